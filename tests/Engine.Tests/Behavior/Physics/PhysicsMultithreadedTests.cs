using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// Multithreaded stepping runs the per-body passes in batches on Jitter's workers. Jitter's worker pool is shared by the
/// whole process, so these tests run alone (in the serial collection), never beside another multithreaded world.
/// </summary>
[Collection(PlatformSerialCollection.Name)]
public class PhysicsMultithreadedTests
{
    sealed class Landing : Behaviour
    {
        public int enters;
        protected override void OnCollisionEnter(Collision c) => enters++;
    }

    /// <summary>300 boxes dropped apart from each other (each lands alone, so both modes agree), some under a plain parent.</summary>
    static (Vector3[] landed, Vector3[] relanded, int enters) Run(bool multithreaded)
    {
        using var w = new TestWorld();
        w.World.GetModule<PhysicsModule>().Multithreaded = multithreaded;
        PhysicsScene.Floor();
        var level = new GameObject("level");
        level.Transform.Position = new Vector3(0, 1, 0);
        var boxes = new List<Rigidbody>();
        var landings = new List<Landing>();
        for (int i = 0; i < 300; i++)
        {
            var rb = PhysicsScene.Box("b" + i, new Vector3(i % 20 * 3f, 2f + i % 7 * 0.5f, i / 20 * 3f));
            // every tenth box lives under a parent: written back on the main thread
            if (i % 10 == 0) rb.Transform.SetParent(level.Transform, true);
            if (i % 3 == 0) landings.Add(rb.GameObject.AddComponent<Landing>());
            boxes.Add(rb);
        }
        w.Steps(150);
        var landed = boxes.Select(b => b.Transform.Position).ToArray();
        // teleport a handful by their transforms (the moved-transform check), the rest stay where they sleep
        for (int i = 0; i < 300; i += 37) boxes[i].Transform.Position += new Vector3(0, 3, 0);
        w.Steps(150);
        var relanded = boxes.Select(b => b.Transform.Position).ToArray();
        return (landed, relanded, landings.Sum(l => l.enters));
    }

    [Fact]
    public void Batched_passes_land_every_box_where_single_threaded_stepping_does()
    {
        var st = Run(false);
        var mt = Run(true);
        for (int i = 0; i < 300; i++)
        {
            Assert.InRange(mt.landed[i].Y, 0.48f, 0.52f);
            Assert.True(Vector3.Distance(st.landed[i], mt.landed[i]) < 1e-3f, $"box {i}: {st.landed[i]} / {mt.landed[i]}");
            Assert.True(Vector3.Distance(st.relanded[i], mt.relanded[i]) < 1e-3f, $"box {i} after the teleports: {st.relanded[i]} / {mt.relanded[i]}");
        }
        Assert.InRange(mt.relanded[37].Y, 0.48f, 0.52f);
        // each listening box landed once, and once more for the teleported ones among them
        Assert.Equal(st.enters, mt.enters);
        Assert.InRange(mt.enters, 100, 110);
    }
    /// <summary>
    /// With hundreds of bodies awake every pass of the step runs in batches on Jitter's workers (the moved-transform
    /// scan, the forces, the write-back) and Jitter steps on them too: once the pile rests, with its contacts tracked for
    /// listeners, a step allocates nothing on the stepping thread (a batch pass that made a delegate or a list per step
    /// would show here first).
    /// </summary>
    [Fact]
    public void Batched_steps_of_an_awake_resting_pile_allocate_nothing_on_the_stepping_thread()
    {
        using var w = new TestWorld();
        var physics = w.World.GetModule<PhysicsModule>();
        physics.Multithreaded = true;
        PhysicsScene.Floor();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            var rb = PhysicsScene.Box("b" + i, new Vector3(i % 20 * 1.5f, 0.5f, i / 20 * 1.5f));
            rb.SleepThreshold = 0f; // kept awake: every step runs every batch
            if (i % 3 == 0) rb.GameObject.AddComponent<Landing>();
            boxes.Add(rb);
        }
        w.Steps(60); // lists, pools and Jitter's contact sets reach their size
        Assert.True(physics.JW.RigidBodies.ActiveCount >= PhysicsModule.ParallelThreshold, $"{physics.JW.RigidBodies.ActiveCount} bodies awake");
        // A one-off on the stepping thread (112 bytes once, on a loaded machine) is not a step's allocation: the steady
        // state is one window of steps that allocates nothing.
        SteadyAllocation.AssertNone(() => w.Steps(120), "120 batched steps");
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
    }
}
