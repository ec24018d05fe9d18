using System.Diagnostics;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>
/// Breakable props at their largest collapse, headless:
/// (1) the authored layout with the most prop pieces, with the gameplay rig's truck in flight, at the moment every prop
///     breaks at once (at the strongest strength, so no piece is cleared away) and the pieces fly apart: frame cost as a
///     fraction of the 16.7 ms budget, mean and 95th percentile over the first two seconds of the collapse;
/// (2) the physics cost of 100, 300 and 1 000 live pieces: brick walls broken on a long road, the pieces tumbling;
///     per frame and per piece, and the growth against linear (cost per piece at a size over the cost per piece at 100).
/// Usage: dotnet run -c Release --project bench/Bench -- collapse [--trials N] [--heaviest]   (--heaviest: part (1) only)
/// </summary>
public static class CollapseBench
{
    const double Dt = 1.0 / 60;
    const int CollapseFrames = 120;

    public static int Run(string[] args)
    {
        int trials = 3;
        int ti = Array.IndexOf(args, "--trials");
        if (ti >= 0 && ti + 1 < args.Length && int.TryParse(args[ti + 1], out var tn)) trials = Math.Max(1, tn);
        Slingtruck.Engine.Debug.WriteToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-collapse-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        try
        {
            Heaviest(trials);
            if (!args.Contains("--heaviest")) Growth(trials);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    static int Pieces(GameObject layout)
        => layout.GetComponentsInChildren<BreakableProp>(true).Sum(p => p.rbBrokenPieces.Length)
         + layout.GetComponentsInChildren<BreakableRoof>(true).Sum(r => r.rbBrokenPieces.Length)
         + layout.GetComponentsInChildren<ObstacleHandler>(true).Length;

    /// <summary>Breaks every prop under <paramref name="root"/> at once and throws its pieces about, as a truck ploughing through would.</summary>
    static int BreakAll(GameObject root, Random rnd)
    {
        foreach (var h in root.GetComponentsInChildren<StrengthHandler>(true)) h.strength = Strength.Hard;
        var bodies = new List<Rigidbody>();
        foreach (var p in root.GetComponentsInChildren<BreakableProp>(true))
        {
            p.SetMassOfBrokenPieces();
            p.isBroken = true;
            p.EnableGravitySimulation();
            p.BreakMesh();
            bodies.AddRange(p.rbBrokenPieces);
        }
        foreach (var r in root.GetComponentsInChildren<BreakableRoof>(true)) { r.BreakMesh(); bodies.AddRange(r.rbBrokenPieces); }
        foreach (var o in root.GetComponentsInChildren<ObstacleHandler>(true)) { o.SetRigidbodyProperties(); if (o.rb != null) bodies.Add(o.rb); }
        foreach (var b in root.GetComponentsInChildren<WoodenBridge>(true)) b.OpenBridge();
        foreach (var c in root.GetComponentsInChildren<WreckedCarController>(true)) c.WreckMesh();
        foreach (var rb in bodies)
        {
            rb.Velocity = new Vector3((float)rnd.NextDouble() * 8 - 4, 3 + (float)rnd.NextDouble() * 5, 6 + (float)rnd.NextDouble() * 10);
            rb.AngularVelocity = new Vector3((float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 6 - 3);
        }
        return bodies.Count;
    }

    static double[] Time(World world, int frames) => Time(world, frames, out _, out _, out _);

    /// <summary>Times <paramref name="frames"/> frames; also counts the managed bytes they allocated on all threads and on this one, and the frames that allocated.</summary>
    static double[] Time(World world, int frames, out long allBytes, out long mainBytes, out int allocating)
    {
        var t = new double[frames];
        var sw = new Stopwatch();
        allBytes = mainBytes = 0; allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetTotalAllocatedBytes(true), m0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(Dt);
            t[i] = sw.Elapsed.TotalMilliseconds;
            long a = GC.GetTotalAllocatedBytes(true) - a0;
            allBytes += a;
            mainBytes += GC.GetAllocatedBytesForCurrentThread() - m0;
            if (a > 0) allocating++;
        }
        return t;
    }

    static (double mean, double p95) Stats(List<double> all)
    {
        var a = all.ToArray();
        Array.Sort(a);
        return (a.Average(), a[Math.Min(a.Length - 1, (int)(a.Length * 0.95))]);
    }

    static void Heaviest(int trials)
    {
        string name = ""; int most = -1;
        using (var probe = RigLaunch.NewWorld("collapse-probe"))
        {
            for (int n = 1; Resources.Load<GameObject>("Levels/lvl_" + n) is { } layout; n++)
            {
                int pieces = Pieces(layout);
                if (pieces > most) { most = pieces; name = "lvl_" + n; }
            }
            probe.RunQuit();
        }
        var times = new List<double>();
        var before = new List<double>();
        var phases = new long[(int)PhysicsModule.Phase.Count];
        int broken = 0, allocating = 0;
        long allBytes = 0, mainBytes = 0;
        for (int trial = 0; trial < trials; trial++)
        {
            using var world = RigLaunch.NewWorld("collapse-level");
            var (level, _, _) = RigLaunch.Launch(world, Resources.Load<GameObject>("Levels/" + name)!);
            for (int i = 0; i < 120; i++) world.Step(Dt);
            before.AddRange(Time(world, 60));
            broken = BreakAll(level, new Random(11 + trial));
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var physics = world.GetModule<PhysicsModule>();
            Array.Clear(physics.PhaseTicks);
            times.AddRange(Time(world, CollapseFrames, out long all, out long main, out int allocated));
            allBytes += all; mainBytes += main; allocating += allocated;
            for (int k = 0; k < phases.Length; k++) phases[k] += physics.PhaseTicks[k];
            world.RunQuit();
        }
        var (bm, _) = Stats(before);
        var (mean, p95) = Stats(times);
        Console.WriteLine($"collapse: heaviest layout {name}: {broken} pieces and obstacles set loose at once, truck in flight; {trials} trials x {CollapseFrames} frames");
        Console.WriteLine($"collapse: before the collapse frame mean {bm:F3} ms = {bm / Program.FrameBudgetMs:F3} of budget");
        Console.WriteLine($"collapse: during the collapse frame mean {mean:F3} ms = {mean / Program.FrameBudgetMs:F3} of budget (target < 0.10), p95 {p95:F3} ms = {p95 / Program.FrameBudgetMs:F3} (target < 0.2)");
        int measured = trials * CollapseFrames;
        Console.WriteLine($"collapse: during the collapse managed bytes per frame on all threads {allBytes / (double)measured:F1} (Jitter's workers step the pile), on the main thread {mainBytes / (double)measured:F1}; {allocating} of {measured} frames allocated "
            + "(each trial is a new world: its contact tables and Jitter's grow in its first collapse)");
        // the engine's physics work around Jitter's step in the same frames: sync, the wheels and forces before it,
        // write-back and ropes after it, contact delivery, and the syncs that queries between steps ask for
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / (trials * CollapseFrames);
        double jitter = Ms(phases[(int)PhysicsModule.Phase.JitterStep]);
        double own = 0;
        for (int k = 0; k < phases.Length; k++) if (k != (int)PhysicsModule.Phase.JitterStep) own += Ms(phases[k]);
        Console.WriteLine($"collapse: during the collapse per frame: Jitter's step {jitter:F3} ms; the engine's own physics work {own:F3} ms = {own / jitter:P0} of Jitter's step (target <= 25 %): "
            + $"sync {Ms(phases[(int)PhysicsModule.Phase.Sync]):F3}, before the step {Ms(phases[(int)PhysicsModule.Phase.BeforeStep]):F3}, after it {Ms(phases[(int)PhysicsModule.Phase.AfterStep]):F3}, "
            + $"contacts {Ms(phases[(int)PhysicsModule.Phase.Contacts]):F3}, query syncs {Ms(phases[(int)PhysicsModule.Phase.QuerySync]):F3}");
    }

    static void Growth(int trials)
    {
        Console.WriteLine("collapse: live pieces | frame ms mean   p95   budget | us per piece | growth vs linear (per-piece cost / per-piece cost at 100; target <= 1.5)");
        double perPiece100 = 0;
        foreach (int n in new[] { 100, 300, 1000 })
        {
            var all = new List<double>();
            int live = 0;
            for (int trial = 0; trial < trials; trial++)
            {
                using var world = RigLaunch.NewWorld("collapse-growth");
                var wall = Resources.Load<GameObject>("Track/Props/BrickWall")!;
                var road = Resources.Load<GameObject>("Track/Road")!;
                int walls = (int)Math.Ceiling(n / (double)wall.GetComponent<DestructionHandler>()!.rbBrokenPieces.Length);
                var root = new GameObject("Walls");
                // walls 12 units apart along a road long enough for all of them
                for (int r = 0; r <= walls * 12 / 20 + 1; r++) EngineObject.Instantiate(road, new Vector3(0, 0, r * 20 - 10), Quaternion.Identity);
                int made = 0;
                for (int w = 0; w < walls; w++)
                {
                    var go = EngineObject.Instantiate(wall, new Vector3(0, 0, w * 12), Quaternion.Identity);
                    go.Transform.SetParent(root.Transform, true);
                    var prop = go.GetComponent<DestructionHandler>()!;
                    int keep = Math.Min(prop.rbBrokenPieces.Length, n - made);
                    // the last wall keeps only the pieces the size asks for
                    for (int k = keep; k < prop.rbBrokenPieces.Length; k++) EngineObject.DestroyImmediate(prop.rbBrokenPieces[k].GameObject);
                    prop.rbBrokenPieces = prop.rbBrokenPieces[..keep];
                    prop.collidersForBrokenPieces = prop.collidersForBrokenPieces[..keep];
                    made += keep;
                }
                world.Step(Dt);
                live = BreakAll(root, new Random(5 + trial));
                world.Step(Dt);
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                all.AddRange(Time(world, CollapseFrames));
                world.RunQuit();
            }
            var (mean, p95) = Stats(all);
            double perPiece = mean * 1000 / live;
            if (n == 100) perPiece100 = perPiece;
            Console.WriteLine($"collapse: {live,11} | {mean,13:F3} {p95,6:F3} {mean / Program.FrameBudgetMs,7:F3} | {perPiece,12:F2} | {perPiece / perPiece100,6:F2}");
        }
    }
}
