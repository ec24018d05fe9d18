using System.Diagnostics;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>
/// One frame of the truck in flight, headless: the authored gameplay rig (truck on four wheel colliders, the bands,
/// eleven camera rigs, effects) launched at full pull down the heaviest authored layout. Prints the frame cost as a
/// fraction of the 16.7 ms budget (mean and 95th percentile) and the managed bytes allocated per frame in flight.
/// With <c>--flights N</c> it first flies N more times and prints each run's end (physics steps from the release,
/// how it ended, where the truck was): the same pull gives the same run, at any <c>--fps</c> (60 by default).
/// Usage: dotnet run -c Release --project bench/Bench -- truckrun [--flights N] [--fps N]
/// </summary>
public static class TruckRunBench
{
    static double Dt = 1.0 / 60;

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    public static int Run(string[] args)
    {
        Slingtruck.Engine.Debug.WriteToConsole = false;
        Dt = 1.0 / IntArg(args, "--fps", 60);
        // The layouts' parts take their meshes and colliders from components of the game (Shape): its assembly is
        // loaded before the first layout is read, or the ramps would have no colliders.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameEvents).TypeHandle);
        var dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        using var world = RigLaunch.NewWorld("truckrun-bench");

        // The heaviest authored layout: the one with the most objects.
        GameObject? heaviest = null; string heaviestName = ""; int most = -1;
        for (int n = 1; Resources.Load<GameObject>("Levels/lvl_" + n) is { } layout; n++)
        {
            int count = layout.GetComponentsInChildren<Transform>(true).Length;
            if (count > most) { most = count; heaviest = layout; heaviestName = "lvl_" + n; }
        }
        Console.WriteLine($"truckrun: layout {heaviestName} ({most} objects)");
        // A first flight warms what a process does once (code, contact tables, effect buffers, type look-ups); the
        // second, on a fresh copy of the layout and the rig, is what a player gets from the second level on.
        Fly(world, heaviest!, measure: false);
        for (int k = 0, flights = IntArg(args, "--flights", 0); k < flights; k++)
        {
            var f = Fly(world, heaviest!, measure: false);
            Console.WriteLine($"truckrun: flight {k + 1}: {f.Steps} physics steps from the release to the run's end ({f.End}), truck at {f.EndAt}");
        }
        var m = Fly(world, heaviest!, measure: true);
        Console.WriteLine($"truckrun: {m.Frames} frames from the release to the run's end ({m.End}), truck at z {m.EndZ:F0}");
        Console.WriteLine($"truckrun: frame mean {m.Mean:F3} ms = {m.Mean / Program.FrameBudgetMs:F3} of budget (target < 0.10), p95 {m.P95:F3} ms = {m.P95 / Program.FrameBudgetMs:F3} (target < 0.2); managed bytes per frame {m.Bytes / (double)m.Frames:F1} (target 0), {m.AllocatingFrames} frames allocated");
        world.RunQuit();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    sealed record Flight(int Frames, double Mean, double P95, long Bytes, int AllocatingFrames, string End, float EndZ, long Steps = 0, string EndAt = "");

    /// <summary>Builds the layout and the rig, launches at full pull and steps until the run ends (finish, fail zone or stall).</summary>
    static Flight Fly(World world, GameObject layout, bool measure)
    {
        bool trace = measure && Environment.GetEnvironmentVariable("TRUCKRUN_TRACE") is not null;
        GameEvents.hasLevelEnd = false;
        var (level, rig, run) = RigLaunch.Launch(world, layout, Dt);
        var physics = world.GetModule<PhysicsModule>();
        long released = physics.StepCount, endStep = -1;
        string endAt = "";
        // where the truck is on the physics step that ends the run, whatever the frame rate
        Action onEnd = () =>
        {
            endStep = physics.StepCount;
            var p = run.Transform.Position;
            endAt = FormattableString.Invariant($"({p.X:R}, {p.Y:R}, {p.Z:R})");
        };
        GameEvents.OnLevelEnd += onEnd;
        // the slingshot's own half second (bands springing back, the exit trigger) is the launch, not the flight
        for (double t = 0; t < 0.5 - 1e-9; t += Dt) world.Step(Dt);

        var times = new List<double>(2400);
        long bytes = 0; int allocating = 0, slow = 0;
        string end = "frame cap";
        var sw = new Stopwatch();
        for (int i = 0; i < 2400; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(Dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            times.Add(ms);
            bytes += b;
            if (b > 0)
            {
                allocating++;
                if (trace) Console.WriteLine($"  frame {i}: {b} bytes at z {run.Transform.Position.Z:F1}");
            }
            if (GameEvents.hasLevelEnd) { end = "level end"; break; }
            slow = run.vehicleRigidbody!.Velocity.Length() < 0.5f ? slow + 1 : 0;
            if (slow >= 60) { end = "stall"; break; }
        }
        float z = run.Transform.Position.Z;
        GameEvents.OnLevelEnd -= onEnd;
        long steps = (endStep >= 0 ? endStep : physics.StepCount) - released;
        EngineObject.Destroy(rig);
        EngineObject.Destroy(level);
        world.Step(Dt);
        if (!measure) return new Flight(times.Count, 0, 0, 0, 0, end, z, steps, endAt);
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return new Flight(sorted.Length, sorted.Average(), sorted[(int)(sorted.Length * 0.95)], bytes, allocating, end, z);
    }
}
