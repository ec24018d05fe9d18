/*
 * Checks the callbacks the physics engine raises when bodies touch solids or cross triggers, and
 * how layers, bounciness and friction change what a contact does. Each test opens its own
 * TestWorld, builds a small scene, advances it with Steps, then asserts on ContactProbe logs or on
 * the bodies' positions and velocities. A change such as a teleport, a disable or a destroy is
 * followed by at least one step before its effect is checked. A probe records only what happens
 * after it is added, so it has to be attached before the step it should hear.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// Without kinematicBody the object gets no Rigidbody, so the trigger is a static collider;
    /// with it the same box belongs to a kinematic body. The probe sits on the collider's own
    /// object.
    /// </summary>
    static (GameObject go, BoxCollider col, ContactProbe probe) Trigger(string name, Vector3 pos, Vector3 size, bool kinematicBody = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var col = go.AddComponent<BoxCollider>();
        col.Size = size;
        col.IsTrigger = true;
        if (kinematicBody) go.AddComponent<Rigidbody>().IsKinematic = true;
        return (go, col, go.AddComponent<ContactProbe>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Falling_body_enters_stays_in_and_exits_a_static_or_kinematic_trigger(bool kinematic)
    {
        using var w = new TestWorld();
        // The zone spans y 4 to 6. The ball has radius 0.5, so it enters after falling 1.5 m and
        // is clear once its centre drops below 3.5.
        var (_, _, zone) = Trigger("zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), kinematic);
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 8, 0));
        ball.GameObject.Tag = "VehicleCollider";
        var ballProbe = ball.GameObject.AddComponent<ContactProbe>();
        string? seenTag = null;
        zone.OnTriggerEntered = (_, other) => seenTag = other.Tag;
        w.Steps(120);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(1, zone.Count("TriggerExit"));
        // The number of stays depends on the ball's speed and the step length, so only a lower
        // bound is asserted, while enter and exit must be exact.
        Assert.True(zone.Count("TriggerStay") > 3);
        Assert.Equal("VehicleCollider", seenTag);
        // both sides hear it, in order
        Assert.Equal(1, ballProbe.Count("TriggerEnter"));
        // A log entry reads owner.Event(other). Checking the first and last entries proves that no
        // stay comes before the enter or after the exit.
        Assert.Equal("ball.TriggerEnter(zone)", ballProbe.Log[0]);
        Assert.Equal("ball.TriggerExit(zone)", ballProbe.Log[^1]);
        // a trigger never pushes: the ball fell straight through
        Assert.True(ball.Transform.Position.Y < 0);
    }

    /// <summary>
    /// StaticSolid is the one zone that is not a trigger. Its row makes the mover the trigger
    /// instead, so at least one side of the pair is a trigger in each row.
    /// </summary>
    public enum Zone { StaticTrigger, KinematicTrigger, StaticSolid }
    public enum Move { MovePosition, Transform }

    /// <summary>Jitter tests no pair of two non-dynamic bodies: the engine finds these trigger overlaps itself.</summary>
    [Theory]
    [InlineData(Zone.StaticTrigger, false, Move.MovePosition)]
    [InlineData(Zone.StaticTrigger, false, Move.Transform)]
    [InlineData(Zone.KinematicTrigger, false, Move.MovePosition)]
    [InlineData(Zone.KinematicTrigger, false, Move.Transform)]
    [InlineData(Zone.StaticSolid, true, Move.MovePosition)]   // a kinematic trigger passing over static geometry
    [InlineData(Zone.KinematicTrigger, true, Move.MovePosition)]
    public void Kinematic_body_passing_through_a_static_or_kinematic_zone_raises_trigger_callbacks(Zone zoneKind, bool moverIsTrigger, Move move)
    {
        using var w = new TestWorld();
        var zoneGo = new GameObject("zone");
        zoneGo.Transform.Position = new Vector3(0, 5, 0);
        var zoneCol = zoneGo.AddComponent<BoxCollider>();
        zoneCol.Size = new Vector3(2, 2, 2);
        zoneCol.IsTrigger = zoneKind != Zone.StaticSolid;
        if (zoneKind == Zone.KinematicTrigger) zoneGo.AddComponent<Rigidbody>().IsKinematic = true;
        var zone = zoneGo.AddComponent<ContactProbe>();

        // The mover is 0.5 wide and starts at x = -4, while the zone covers -1 to 1. They overlap
        // while the mover's centre is between -1.25 and 1.25, about 25 steps of 0.1, which fits
        // the 15 to 30 stays allowed below.
        var mover = PhysicsScene.Box("mover", new Vector3(-4, 5, 0), new Vector3(0.5f, 0.5f, 0.5f));
        mover.IsKinematic = true;
        mover.GetComponent<BoxCollider>()!.IsTrigger = moverIsTrigger;
        var probe = mover.GameObject.AddComponent<ContactProbe>();
        // These steps run with a gap between the two, so the empty log shows that later callbacks
        // come from the crossing and not from the setup.
        w.Steps(2);
        Assert.Empty(zone.Log);

        // across the zone at 0.1 per step: inside for about 20 steps, then 1.5 beyond it
        for (int i = 0; i < 55; i++)
        {
            // The target is read from the transform on each pass, so the single step at the end of
            // the loop matters: MovePosition needs it to carry the body there before the next 0.1
            // is added.
            var next = mover.Transform.Position + new Vector3(0.1f, 0, 0);
            if (move == Move.MovePosition) mover.MovePosition(next); else mover.Transform.Position = next;
            w.Steps(1);
        }

        foreach (var p in new[] { zone, probe })
        {
            Assert.Equal(1, p.Count("TriggerEnter"));
            Assert.Equal(1, p.Count("TriggerExit"));
            Assert.InRange(p.Count("TriggerStay"), 15, 30);
            // Holds for the solid zone too: a trigger on either side turns the pair into trigger
            // callbacks only.
            Assert.Equal(0, p.Count("CollisionEnter"));
        }
        Assert.Equal("zone.TriggerEnter(mover)", zone.Log[0]);
        Assert.Equal("mover.TriggerExit(zone)", probe.Log[^1]);
    }

    [Fact]
    public void Kinematic_body_resting_in_a_static_trigger_stays_in_while_it_sleeps_and_exits_when_moved_out()
    {
        using var w = new TestWorld();
        var (_, _, zone) = Trigger("zone", new Vector3(0, 5, 0), new Vector3(4, 4, 4));
        // The mover is created at the zone's centre and never travels in, so the enter has to come
        // from the overlap itself.
        var mover = PhysicsScene.Box("mover", new Vector3(0, 5, 0));
        mover.IsKinematic = true;
        w.Steps(150);
        // The equal stay counts below mean something only if the body really sleeps, so that is
        // asserted first.
        Assert.True(mover.IsSleeping);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        int stays = zone.Count("TriggerStay");
        w.Steps(20);
        Assert.Equal(stays, zone.Count("TriggerStay"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        // Writing the transform of a sleeping body must still be noticed. At x = 10 it is far
        // outside the zone, which ends at x = 2.
        mover.Transform.Position = new Vector3(10, 5, 0);
        w.Steps(2);
        Assert.Equal(1, zone.Count("TriggerExit"));
    }

    [Fact]
    public void Exit_is_raised_when_either_side_is_disabled_or_destroyed()
    {
        using var w = new TestWorld();
        var (zoneGo, zoneCol, zone) = Trigger("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 0, 0));
        // With gravity off the ball stays at the zone's centre, so an exit can only come from
        // switching a side off, not from the ball falling out.
        ball.UseGravity = false;
        w.Steps(2);
        Assert.Equal(1, zone.Count("TriggerEnter"));

        ball.GameObject.SetActive(false);
        w.Steps(1);
        Assert.Equal(1, zone.Count("TriggerExit"));

        ball.GameObject.SetActive(true);
        w.Steps(2);
        // Counts add up over the whole test: coming back to life inside the zone is a second
        // enter, not a continued stay.
        Assert.Equal(2, zone.Count("TriggerEnter"));

        // Added after the second enter, so this probe starts from zero. Its first exit comes from
        // disabling the zone's collider and its second from destroying the zone's object, heard
        // from the side that survives.
        var ballProbe = ball.GameObject.AddComponent<ContactProbe>();
        zoneCol.Enabled = false;
        w.Steps(1);
        Assert.Equal(1, ballProbe.Count("TriggerExit"));
        zoneCol.Enabled = true;
        // The ball has to enter the re-enabled zone again before the destroy, or there would be no
        // overlap left to end.
        w.Steps(2);
        EngineObject.Destroy(zoneGo);
        w.Steps(2);
        Assert.Equal(2, ballProbe.Count("TriggerExit"));
    }

    [Fact]
    public void Sleeping_body_stays_inside_a_trigger_without_stay_or_exit()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        // The zone reaches from the floor to y = 2 and holds the whole box, which rests between y
        // 0 and 1.
        var (_, _, zone) = Trigger("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0));
        w.Steps(150);
        Assert.True(box.IsSleeping);
        int stays = zone.Count("TriggerStay");
        w.Steps(50);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        Assert.Equal(stays, zone.Count("TriggerStay"));
    }

    [Fact]
    public void Collision_callbacks_carry_the_other_collider_contacts_and_impact_velocity()
    {
        using var w = new TestWorld();
        var floor = PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 3, 0));
        var probe = ball.GameObject.AddComponent<ContactProbe>();
        var floorProbe = floor.AddComponent<ContactProbe>();
        w.Steps(60);
        Assert.Equal(1, probe.Count("CollisionEnter"));
        Assert.Equal("ball.CollisionEnter(Floor)", probe.Log[0]);
        Assert.Equal(1, floorProbe.Count("CollisionEnter"));
        // The values recorded at the first enter: relative velocity, contact normal and number of
        // contacts. Both vectors are as the ball sees them, so each points up, from the floor to
        // the ball.
        var (rel, normal, contacts) = probe.Enters[0];
        // fell 2.5 m: about sqrt(2 g h) = 7 m/s, seen from the ball the floor comes up at it
        Assert.InRange(rel.Y, 6.3f, 7.5f);
        Assert.True(contacts >= 1);
        Assert.True(normal.Y > 0.99f, $"normal {normal}");
        Assert.True(probe.Count("CollisionStay") > 5);

        // The upward velocity breaks the contact, and both probes must hear the one exit.
        ball.Velocity = new Vector3(0, 10, 0);
        w.Steps(20);
        Assert.Equal(1, probe.Count("CollisionExit"));
        Assert.Equal(1, floorProbe.Count("CollisionExit"));
    }

    [Fact]
    public void Callbacks_reach_the_body_object_for_a_child_collider_and_deactivating_inside_one_is_safe()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var truck = new GameObject("truck");
        truck.Transform.Position = new Vector3(0, 2, 0);
        var rb = truck.AddComponent<Rigidbody>();
        var bodyProbe = truck.AddComponent<ContactProbe>();
        // The hull has the only collider but no Rigidbody, so it collides as part of the truck's
        // body. The probe on the truck must hear the landing although its own object has no
        // collider.
        var hull = new GameObject("hull");
        hull.Transform.SetParent(truck.Transform, false);
        hull.AddComponent<BoxCollider>();
        var hullProbe = hull.AddComponent<ContactProbe>();
        // the truck turns itself off the moment it lands
        bodyProbe.OnCollisionEntered = (p, c) => p.GameObject.SetActive(false);
        w.Steps(60);
        Assert.Equal(1, bodyProbe.Count("CollisionEnter"));
        // The hull's probe must still get its enter from this landing, even though the truck's
        // handler deactivates the hull's parent while callbacks are being delivered.
        Assert.Equal(1, hullProbe.Count("CollisionEnter"));
        Assert.False(truck.ActiveInHierarchy);
        Assert.Equal(0, rb.Velocity.Y, 1);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        using var w = new TestWorld();
        LayerMask.SetLayerName(8, "Ghost");
        int ghost = LayerMask.NameToLayer("Ghost");
        Assert.Equal(8, ghost);
        var floor = PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 2, 0));
        ball.GameObject.Layer = ghost;
        Physics.IgnoreLayerCollision(0, ghost);
        // Set as (0, ghost) and read as (ghost, 0): the order of the two layers must not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(ghost, 0));
        w.Steps(60);
        Assert.True(ball.Transform.Position.Y < -1f);
        // Lifting the rule lets a second ball on the same layer land. It drops at x = 3 and rests
        // with its centre one radius, 0.5, above the floor.
        Physics.IgnoreLayerCollision(0, ghost, false);
        var ball2 = PhysicsScene.Ball("ball2", new Vector3(3, 2, 0));
        ball2.GameObject.Layer = ghost;
        w.Steps(60);
        Assert.Equal(0.5f, ball2.Transform.Position.Y, 1);
        Assert.Equal(1 << 8 | 1, LayerMask.GetMask("Ghost", "Default"));
    }

    /// <summary>
    /// The floor adds no bounce, so a ball of 1 gives (1 + 0) / 2 = 0.5 and a ball of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    public void Bounciness_combines_by_average(float ballBounce, float expectedRatio)
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var ball = PhysicsScene.Ball("ball", new Vector3(0, 5, 0));
        ball.GetComponent<SphereCollider>()!.Material = new PhysicMaterial { Bounciness = ballBounce };
        float impact = 0, rebound = 0;
        for (int i = 0; i < 150; i++)
        {
            float before = ball.Velocity.Y;
            w.Steps(1);
            // Gravity only makes Velocity.Y smaller, so a rise of more than 1 m/s within one step
            // marks the impact. After a 4.5 m drop that is about -9.4 before and, at ratio 0.5,
            // about 4.7 after.
            if (impact == 0 && before < -1f && ball.Velocity.Y > before + 1f) { impact = -before; rebound = ball.Velocity.Y; break; }
        }
        // Also catches a loop that never saw the impact, where impact is still 0 and the division
        // below would be meaningless.
        Assert.True(impact > 5f);
        Assert.Equal(expectedRatio, MathF.Max(0, rebound) / impact, 1);
    }

    [Fact]
    public void Friction_stops_a_sliding_box_and_ice_lets_it_slide()
    {
        using var w = new TestWorld();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("box", new Vector3(0, 0.5f, 0));
        var ice = PhysicsScene.Box("ice", new Vector3(0, 0.5f, 5));
        // Minimum takes the smaller friction of the pair, so the ice's 0 wins whatever the floor
        // has.
        var iceMat = new PhysicMaterial { DynamicFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };
        ice.GetComponent<BoxCollider>()!.SharedMaterial = iceMat;
        // Both boxes settle on the floor before the push, so friction acts from the start of the
        // slide. They are 5 apart in z and slide along x, so they never meet.
        w.Steps(5);
        box.Velocity = new Vector3(5, 0, 0);
        ice.Velocity = new Vector3(5, 0, 0);
        w.Steps(100);
        // mu = 0.6: stops after v^2 / (2 mu g) = 2.1 m
        Assert.InRange(box.Transform.Position.X, 1.7f, 2.6f);
        // At 5 m/s without friction, 9 m takes 1.8 s; any real friction would leave the ice box
        // short of it.
        Assert.True(ice.Transform.Position.X > 9f);
    }
}
