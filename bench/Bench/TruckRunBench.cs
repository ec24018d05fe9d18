using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>
/// One frame of the truck in flight, headless: the authored gameplay rig (truck on four wheel colliders, the bands,
/// eleven camera rigs, effects) launched at full pull down the heaviest authored layout. Prints the frame cost as a
/// fraction of the 16.7 ms budget (mean and 95th percentile) and the managed bytes allocated per frame in flight.
/// Usage: dotnet run -c Release --project bench/Bench -- truckrun
/// </summary>
public static class TruckRunBench
{
    [ModuleInitializer]
    internal static void Register() => Program.AddSuite("truckrun", Run);

    const double Dt = 1.0 / 60;

    public static int Run(string[] args)
    {
        Slingtruck.Engine.Debug.WriteToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        Application.PersistentDataPath = dataDir;
        using var world = new World("truckrun-bench", headless: true, makeMain: true);
        EngineFacilities.RegisterAll();
        EngineSetup.Install(world, new HostOptions { Headless = true, DataDir = dataDir, Frames = 1 });
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);

        // The heaviest authored layout: the one with the most objects.
        GameObject? heaviest = null; string heaviestName = ""; int most = -1;
        for (int n = 1; Resources.Load<GameObject>("Levels/lvl_" + n) is { } layout; n++)
        {
            int count = layout.GetComponentsInChildren<Transform>(true).Length;
            if (count > most) { most = count; heaviest = layout; heaviestName = "lvl_" + n; }
        }
        var level = EngineObject.Instantiate(heaviest!);
        var start = level.Transform.Find("StartPoint");
        var rig = EngineObject.Instantiate(Resources.Load<GameObject>("Gameplay/Rig")!);
        rig.Transform.Position = start is not null ? start.Position : new Vector3(0, 0.5f, 6);
        Console.WriteLine($"truckrun: layout {heaviestName} ({most} objects)");
        world.Step(Dt);
        rig.Transform.Find("Truck/EvolutionBase")!.GameObject.SetActive(true);
        var run = rig.GetComponentInChildren<AutoCarController>(true)!;
        run.vehicleController!.Enabled = true;
        rig.GetComponentInChildren<EvolutionManager>(true)!.SetInitialEvolution();
        world.Step(Dt);
        rig.Transform.Find("SlingShot")!.GameObject.SetActive(true);
        rig.Transform.Find("SlingshotController")!.GameObject.SetActive(true);
        for (int i = 0; i < 120; i++) world.Step(Dt);
        GameEvents.InvokeOnGameplay();
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        // in flight: the first landing, effects and camera blends warm, trails and particle buffers reach their peak
        for (int i = 0; i < 240; i++) world.Step(Dt);

        const int frames = 600;
        var t = new double[frames];
        var sw = new Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Step(Dt);
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(t);
        double mean = t.Average(), p95 = t[(int)(frames * 0.95)];
        Console.WriteLine($"truckrun: {frames} frames in flight, truck at z {run.Transform.Position.Z:F0}, speed {run.vehicleRigidbody!.Velocity.Length():F1}");
        Console.WriteLine($"truckrun: frame mean {mean:F3} ms = {mean / Program.FrameBudgetMs:F3} of budget (target < 0.10), p95 {p95:F3} ms = {p95 / Program.FrameBudgetMs:F3} (target < 0.2); managed bytes per frame {bytes / (double)frames:F0} (target 0)");
        world.RunQuit();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }
}
