/*
 * Checks that a settled physics world steps without allocating while contacts and trigger overlaps
 * go on. The test builds a resting box, a trigger zone with a floating ball and a kinematic box in
 * it, warms up for 30 steps and then measures 200 more. The Tally counts are read afterwards to
 * prove that the callbacks really ran, since a world with nothing to report would pass the
 * allocation check too easily.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Engine.Tests;

public class PhysicsAllocationTests
{
    /// <summary>Counts contact callbacks without allocating (the journal of <see cref="ContactProbe"/> builds strings).</summary>
    sealed class Tally : Behaviour
    {
        public int enters, stays, exits;
        protected override void OnCollisionEnter(Collision c) => enters++;
        /// <summary>
        /// A stay that brings no contact points is not counted, so the total also shows that the
        /// contact data reached the callback.
        /// </summary>
        protected override void OnCollisionStay(Collision c) => stays += c.ContactCount > 0 ? 1 : 0;
        protected override void OnCollisionExit(Collision c) => exits++;
        protected override void OnTriggerEnter(Collider other) => enters++;
        protected override void OnTriggerStay(Collider other) => stays++;
        protected override void OnTriggerExit(Collider other) => exits++;
    }

    /// <summary>
    /// A trigger without a Rigidbody, which makes it a static one: it reports overlaps and pushes
    /// nothing.
    /// </summary>
    static GameObject Zone(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return go;
    }

    [Fact]
    public void Steady_steps_with_resting_contacts_and_trigger_overlaps_allocate_nothing()
    {
        using var w = new TestWorld();
        var floor = PhysicsScene.Floor();
        var floorTally = floor.AddComponent<Tally>();
        // kept awake so that every step tracks their contacts and overlaps
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0));
        // With a threshold of zero the box does not fall asleep; a sleeping body would stop
        // producing the stays that are counted below.
        box.SleepThreshold = 0f;
        var boxTally = box.GameObject.AddComponent<Tally>();
        var zone = Zone("zone", new Vector3(5, 2, 0), new Vector3(4, 4, 4));
        var zoneTally = zone.AddComponent<Tally>();
        var floater = PhysicsScene.Ball("floater", new Vector3(5, 2, -1));
        floater.UseGravity = false;
        floater.SleepThreshold = 0f;
        // a kinematic body inside a static trigger, nudged back and forth
        var mover = PhysicsScene.Box("mover", new Vector3(5, 2, 1.2f));
        mover.IsKinematic = true;
        var moverTally = mover.GameObject.AddComponent<Tally>();

        var nudge = new Vector3(0.01f, 0, 0);
        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                // Even steps add 0.01 and odd steps take it away, so the box moves in each step
                // yet is back at its start after each pair and cannot drift out of the zone.
                mover.MovePosition(mover.Transform.Position + ((i & 1) == 0 ? nudge : -nudge));
                floater.AddForce(new Vector3(0, 0.001f, 0));
                w.Steps(1);
            }
        }
        Run(30); // warm-up: lists and pools reach their size
        SteadyAllocation.AssertNone(() => Run(200), "200 steps");
        // 230 steps were run in all, so asking for 200 leaves room for the first steps, in which a
        // contact starts and is not yet a stay.
        Assert.True(boxTally.stays >= 200 && floorTally.stays >= 200, $"collision stays {boxTally.stays} / {floorTally.stays}");
        // the ball and the kinematic box both stay in the zone
        Assert.True(zoneTally.stays >= 400, $"trigger stays {zoneTally.stays}");
        Assert.True(moverTally.stays >= 200, $"kinematic trigger stays {moverTally.stays}");
        // An exit would mean that an overlap was lost and found again, and the steps would not
        // have been steady.
        Assert.Equal(0, zoneTally.exits + boxTally.exits);
    }
}
