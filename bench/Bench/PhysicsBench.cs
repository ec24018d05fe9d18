using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slingtruck.Engine;

namespace Slingtruck.Bench;

/// <summary>
/// A pile of boxes collapsing onto a floor while a heavy body rams into it, at 100, 300 and 1 000 boxes: once through the
/// engine (components, colliders, transforms synced, collision callbacks on some boxes), once on raw Jitter2 with the
/// same step settings. Prints the engine's cost per fixed step against the 16.7 ms frame and its ratio to raw Jitter2.
/// Usage: dotnet run -c Release --project bench/Bench -- physics [--single]
/// </summary>
public static class PhysicsBench
{
    const float Dt = 0.02f;
    const int Warm = 60, Measure = 300;

    sealed class Counter : Behaviour
    {
        public int hits;
        protected override void OnCollisionEnter(Collision c) => hits++;
    }

    static Vector3 Slot(int i, int side) => new((i % side) * 1.02f, 0.5f + i / (side * side) * 1.02f, (i / side % side) * 1.02f);

    public static int Run(string[] args)
    {
        bool mt = !args.Contains("--single");
        Console.WriteLine($"physics: fixed step {Dt} s, {(mt ? "multithreaded" : "single-threaded")} stepping, {Measure} measured steps after {Warm}");
        foreach (int n in new[] { 100, 300, 1000 })
        {
            var raw = RawJitter(n, mt);
            var eng = Engine(n, mt, out double bytesPerStep);
            Array.Sort(raw); Array.Sort(eng);
            double rawMean = raw.Average(), engMean = eng.Average();
            double engP95 = eng[(int)(eng.Length * 0.95)];
            Console.WriteLine($"physics: {n,5} boxes: engine mean {engMean:F3} ms = {engMean / Program.FrameBudgetMs:F3} of budget, p95 {engP95:F3} ms = {engP95 / Program.FrameBudgetMs:F3}; raw Jitter2 {rawMean:F3} ms; engine/raw {engMean / rawMean:F2} (target <= 1.15); managed bytes per step {bytesPerStep:F0}");
        }
        return 0;
    }

    static double[] RawJitter(int n, bool mt)
    {
        using var w = new Jitter2.World();
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        int side = (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f) * 1.6f);
        for (int i = 0; i < n; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            var p = Slot(i, side);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        var ram = w.CreateRigidBody();
        ram.AddShape(new SphereShape(1.5f));
        ram.SetMassInertia(200);
        ram.Position = new JVector(-8, 1.5f, side * 0.5f);
        ram.Velocity = new JVector(25, 0, 0);
        for (int i = 0; i < Warm; i++) w.Step(Dt, mt);
        var t = new double[Measure];
        var sw = new Stopwatch();
        for (int i = 0; i < Measure; i++) { sw.Restart(); w.Step(Dt, mt); t[i] = sw.Elapsed.TotalMilliseconds; }
        return t;
    }

    static double[] Engine(int n, bool mt, out double bytesPerStep)
    {
        using var world = new Slingtruck.Engine.World("physics-bench");
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        var physics = world.GetModule<PhysicsModule>();
        physics.Multithreaded = mt;
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        int side = (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f) * 1.6f);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("box" + i);
            go.Transform.Position = Slot(i, side);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.AngularDrag = 0f;
            if (i % 10 == 0) go.AddComponent<Counter>();
        }
        var ramGo = new GameObject("ram");
        ramGo.Transform.Position = new Vector3(-8, 1.5f, side * 0.5f);
        ramGo.AddComponent<SphereCollider>().Radius = 1.5f;
        var ram = ramGo.AddComponent<Rigidbody>();
        ram.Mass = 200;
        ram.AngularDrag = 0f;
        ram.MaxAngularVelocity = 1000f;
        var counter = ramGo.AddComponent<Counter>();
        ram.Velocity = new Vector3(25, 0, 0);
        for (int i = 0; i < Warm; i++) world.Step(Dt);
        GC.Collect();
        var t = new double[Measure];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measure; i++) { sw.Restart(); physics.Simulate(Dt); t[i] = sw.Elapsed.TotalMilliseconds; }
        bytesPerStep = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Measure;
        if (counter.hits == 0) Console.WriteLine("physics: note: the ram never touched the pile");
        return t;
    }
}
