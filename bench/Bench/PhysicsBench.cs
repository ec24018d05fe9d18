using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slingtruck.Engine;

namespace Slingtruck.Bench;

/// <summary>
/// A pile of boxes collapsing onto a floor while a heavy ball rams into it, at 100, 300 and 1 000 boxes: once through
/// the engine, once on raw Jitter2 with the same scene and step settings. Both scenes are built side by side and stepped
/// in turn (which one goes first alternates), so both pass through the same phase of the collapse under the same
/// machine load; each size runs in several fresh trials, whose measured steps are pooled.
/// Usage: dotnet run -c Release --project bench/Bench -- physics [--single] [--trials N] [--verbose (every trial)]
/// </summary>
public static class PhysicsBench
{
    const float Dt = 0.02f;
    const int Warm = 60, Measure = 300;
    const float RamMass = 200f, RamRadius = 1.5f, RamSpeed = 25f;
    /// <summary>The engine's default material (friction 0.6, no bounce); Jitter's own default friction is 0.2.</summary>
    const float Friction = 0.6f;
    static readonly JVector GravityDv = new JVector(0, -9.81f, 0) * Dt;

    sealed class Counter : Behaviour
    {
        public int hits;
        protected override void OnCollisionEnter(Collision c) => hits++;
    }

    static Vector3 Slot(int i, int side) => new((i % side) * 1.02f, 0.5f + i / (side * side) * 1.02f, (i / side % side) * 1.02f);
    static int Side(int n) => (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f) * 1.6f);

    public static int Run(string[] args)
    {
        bool mt = !args.Contains("--single");
        verbose = args.Contains("--verbose");
        int trials = 7;
        int ti = Array.IndexOf(args, "--trials");
        if (ti >= 0 && ti + 1 < args.Length && int.TryParse(args[ti + 1], out var tn)) trials = Math.Max(1, tn);
        Console.WriteLine($"physics: fixed step {Dt} s, {(mt ? "multithreaded" : "single-threaded")} stepping, {Measure} measured steps after {Warm}, in each of {trials} trials, pooled");
        Console.WriteLine("physics: the same scene on both sides: 1 m boxes of mass 1 on a grid, created first, then the ball (radius 1.5 m, mass 200,");
        Console.WriteLine("physics:   25 m/s), then the floor (200 x 1 x 200, static); friction 0.6 and no bounce everywhere; no damping (Jitter's");
        Console.WriteLine("physics:   damping 0 on the raw side, drag and angular drag 0 in the engine) and no spin cap; 1 substep, default solver iterations.");
        Console.WriteLine("physics:   Gravity the engine's way on both sides: its velocity change is added to each awake dynamic body before the step it");
        Console.WriteLine("physics:   belongs to (raw: a loop over Jitter's active bodies, Jitter's own gravity off; engine: its force pass).");
        if (mt) Console.WriteLine($"physics:   Multithreaded: both sides step on Jitter's workers only while at least {PhysicsModule.MultithreadedStepThreshold} bodies are awake (the engine's policy).");
        Console.WriteLine("physics: raw times World.Step plus that loop; engine times PhysicsModule.Simulate: syncing moved transforms, forces,");
        Console.WriteLine("physics:   the same Jitter step, transforms written back, contact tracking and OnCollisionEnter on every tenth box and the ball.");
        Console.WriteLine("physics: own = the engine's time outside Jitter's step (sync / before / after / contacts). Managed bytes per step on the");
        Console.WriteLine("physics:   stepping thread: the engine's own (outside Jitter's step; in brackets the steps of all trials that allocated, lists");
        Console.WriteLine("physics:   reaching a new high while the pile still collapses), Jitter's inside the engine's step, raw Jitter's.");
        Console.WriteLine("physics: targets: engine/raw <= 1.15 at every size; the engine's own bytes 0. mean = of all steps; median = of the per-step ratios.");
        Console.WriteLine("physics:  boxes | engine ms mean   p95  budget | raw ms mean   p95 | engine/raw mean median | own ms  sync   before after  contacts | bytes own (steps) jitter raw");
        foreach (int n in new[] { 100, 300, 1000 })
        {
            var results = new List<TrialResult>();
            for (int t = 0; t < trials; t++) results.Add(Trial(n, mt));
            // every measured step of every trial together: one slow trial (a busy machine, a scene that settled
            // differently) weighs as much as its steps
            var te = results.SelectMany(r => r.Engine).ToArray();
            var tr = results.SelectMany(r => r.Raw).ToArray();
            var ratios = results.SelectMany(r => r.Engine.Zip(r.Raw, (e, w) => e / w)).ToArray();
            double engMean = te.Average(), rawMean = tr.Average();
            var ph = new double[(int)PhysicsModule.Phase.Count];
            foreach (var r in results) for (int k = 0; k < ph.Length; k++) ph[k] += r.Phases[k] / results.Count;
            double ownBytes = results.Average(r => r.EngBytes), jitBytes = results.Average(r => r.EngJitterBytes), rawBytes = results.Average(r => r.RawBytes);
            int allocSteps = results.Sum(r => r.EngAllocSteps);
            Console.WriteLine($"physics: {n,6} | {engMean,13:F3} {P95(te),6:F3} {engMean / Program.FrameBudgetMs,6:F3} | {rawMean,10:F3} {P95(tr),6:F3} | {engMean / rawMean,13:F2} {Median(ratios),6:F2} | {ph[0] + ph[1] + ph[3] + ph[4],6:F3} {ph[0],6:F3} {ph[1],6:F3} {ph[3],6:F3} {ph[4],6:F3}   | {ownBytes,3:F0} ({allocSteps}) {jitBytes,4:F0} {rawBytes,4:F0}");
            if (results.Any(r => r.Hits == 0)) Console.WriteLine("physics: note: the ball never touched the pile in a trial");
        }
        return 0;
    }

    static double P95(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[(int)(c.Length * 0.95)]; }
    static double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }

    readonly record struct TrialResult(double[] Engine, double[] Raw, double[] Phases, double EngBytes, int EngAllocSteps, double EngJitterBytes, double RawBytes, int Hits);

    static bool verbose;

    static TrialResult Trial(int n, bool mt)
    {
        using var raw = BuildRaw(n);
        using var world = BuildEngine(n, mt, out var physics, out var counter);
        // managed bytes allocated inside Jitter's step on this thread, to tell Jitter's allocations from the engine's own
        long jitterBytes = 0, mark = 0;
        physics.JW.PreStep += _ => mark = GC.GetAllocatedBytesForCurrentThread();
        physics.JW.PostStep += _ => jitterBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        for (int i = 0; i < Warm; i++) { RawStep(raw, mt); physics.Simulate(Dt); }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        Array.Clear(physics.PhaseTicks);
        jitterBytes = 0;
        int recordsBefore = physics.RecordsMade;

        var tr = new double[Measure];
        var te = new double[Measure];
        long rawBytes = 0, engBytes = 0;
        int ownAllocSteps = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < Measure; i++)
        {
            bool rawFirst = (i & 1) == 0;
            if (rawFirst) StepRaw(i);
            StepEngine(i);
            if (!rawFirst) StepRaw(i);
        }

        void StepRaw(int i)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart(); RawStep(raw, mt); tr[i] = sw.Elapsed.TotalMilliseconds;
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }

        void StepEngine(int i)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long jb = jitterBytes;
            sw.Restart(); physics.Simulate(Dt); te[i] = sw.Elapsed.TotalMilliseconds;
            long all = GC.GetAllocatedBytesForCurrentThread() - b;
            if (all - (jitterBytes - jb) != 0) ownAllocSteps++;
            engBytes += all;
        }

        var phases = physics.PhaseTicks.Select(t => t * 1000.0 / Stopwatch.Frequency / Measure).ToArray();
        if (verbose) Console.WriteLine($"  trial n={n}: engine {te.Average():F3} (jitter {phases[2]:F3}, own {phases[0] + phases[1] + phases[3] + phases[4]:F3}) raw {tr.Average():F3}; awake at end {physics.JW.RigidBodies.ActiveCount} vs {raw.RigidBodies.ActiveCount}; contact records made while measured {physics.RecordsMade - recordsBefore}, own bytes {(engBytes - jitterBytes) / (double)Measure:F1}");
        return new TrialResult(te, tr, phases, (double)(engBytes - jitterBytes) / Measure, ownAllocSteps, (double)jitterBytes / Measure, (double)rawBytes / Measure, counter.hits);
    }

    /// <summary>A raw Jitter step with the engine's gravity handling (Jitter's own gravity acts from the step after it is set).</summary>
    static void RawStep(Jitter2.World w, bool mt)
    {
        foreach (var b in w.RigidBodies.Active)
        {
            ref var d = ref b.Data; // not the Velocity property, which would wake the body
            if (d.MotionType == MotionType.Dynamic) d.Velocity += GravityDv;
        }
        // the engine's policy: Jitter's workers only while enough bodies are awake to pay for waking them
        w.Step(Dt, mt && w.RigidBodies.ActiveCount >= PhysicsModule.MultithreadedStepThreshold);
    }

    static Jitter2.World BuildRaw(int n)
    {
        var w = new Jitter2.World();
        w.Gravity = JVector.Zero;
        int side = Side(n);
        for (int i = 0; i < n; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.SetMassInertia(1f);
            b.Damping = (0f, 0f);
            b.Friction = Friction;
            var p = Slot(i, side);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        var ram = w.CreateRigidBody();
        ram.AddShape(new SphereShape(RamRadius));
        ram.SetMassInertia(RamMass);
        ram.Damping = (0f, 0f);
        ram.Friction = Friction;
        ram.Position = new JVector(-8, RamRadius, side * 0.5f);
        ram.Velocity = new JVector(RamSpeed, 0, 0);
        // the engine makes a static collider's body when it first syncs, after the rigid bodies: same order here
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        floor.Friction = Friction;
        return w;
    }

    static Slingtruck.Engine.World BuildEngine(int n, bool mt, out PhysicsModule physics, out Counter counter)
    {
        var world = new Slingtruck.Engine.World("physics-bench");
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        physics = world.GetModule<PhysicsModule>();
        physics.Multithreaded = mt;
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        int side = Side(n);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("box" + i);
            go.Transform.Position = Slot(i, side);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.AngularDrag = 0f;
            rb.MaxAngularVelocity = 1e6f;
            if (i % 10 == 0) go.AddComponent<Counter>();
        }
        var ramGo = new GameObject("ram");
        ramGo.Transform.Position = new Vector3(-8, RamRadius, side * 0.5f);
        ramGo.AddComponent<SphereCollider>().Radius = RamRadius;
        var ram = ramGo.AddComponent<Rigidbody>();
        ram.Mass = RamMass;
        ram.AngularDrag = 0f;
        ram.MaxAngularVelocity = 1e6f;
        counter = ramGo.AddComponent<Counter>();
        ram.Velocity = new Vector3(RamSpeed, 0, 0);
        // the scene is built: make the bodies' shapes now, as the first fixed step would
        physics.EnsureSynced();
        return world;
    }
}
