using System.Diagnostics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>
/// The level road headless: the reload of the gameplay scene between levels (scene, layout and environment), each
/// authored layout's build, and the steady frame of the longest layout on the main menu.
/// Usage: dotnet run -c Release --project bench/Bench -- levels [reloads (20)]
/// </summary>
public static class LevelBench
{
    const int Reloads = 20;

    /// <summary>One read and parse of the gameplay scene document and of the prefab documents it places, as a load
    /// with no kept models would do (a fresh store, so nothing is cached), after one warm-up parse; in milliseconds.</summary>
    static double ParseOnce(World world)
    {
        var file = Path.Combine(SceneDocumentSource.DefaultFolder, "Gameplay.json");
        double best = double.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var store = new ResourceStore(Resources.ForWorld(world).Root, world);
            var sw = Stopwatch.StartNew();
            using (var doc = DocumentParser.ReadJson(file)!)
                store.PreparePrefabModels(DocumentParser.ParseScene(doc.RootElement, file));
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    public static int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("slingtruck-bench-levels-").FullName;
        Engine.Debug.WriteToConsole = false;
        try
        {
            var boot = Stopwatch.StartNew();
            using var world = ProgramWorlds.Create(new HostOptions { Headless = true, DataDir = data, Frames = 1 });
            world.Scenes.LoadScene("Splash");
            world.Step(1.0 / 60);
            Console.WriteLine($"levels: start-up to the first splash frame {boot.Elapsed.TotalMilliseconds:F1} ms (world set-up, splash scene, first frame; the process start before Main is not counted)");
            PlayerPrefs.SetInt("LunchFirstTime", 1);

            // reloads between levels: from the request to the layout built and the environment active
            var reloads = new List<double>();
            int count = args.Length > 0 && int.TryParse(args[0], out var n0) && n0 > 0 ? n0 : Reloads;
            // Load 0 comes from the splash; load 1, the first reload of the process, also compiles the unload and
            // menu paths and fills the process's caches once (printed on its own); loads 2.. are the reloads measured.
            double first = 0;
            for (int i = 0; i <= count + 1; i++)
            {
                var old = SceneManager.GetSceneByName("Gameplay");
                var sw = Stopwatch.StartNew();
                world.Scenes.LoadScene("Gameplay");
                int frames = 0;
                bool Ready() => SceneManager.GetSceneByName("Gameplay") is { } s && s != old && SceneManager.GetActiveScene().Name != "Gameplay"
                                && EngineObject.FindObjectOfType<LevelController>() is not null;
                while (frames++ < 600 && !Ready()) world.Step(1.0 / 60);
                if (i == 1) first = sw.Elapsed.TotalMilliseconds;
                else if (i > 1) reloads.Add(sw.Elapsed.TotalMilliseconds);
                world.StepFrames(5);
            }
            double parse = ParseOnce(world);
            reloads.Sort();
            double median = reloads[reloads.Count / 2], max = reloads[^1];
            Console.WriteLine($"levels: reload of the gameplay scene between levels median {median:F1} ms, mean {reloads.Average():F1} ms, max {max:F1} ms ({reloads.Count} reloads; goal: median <= 50, max <= 80); the process's first reload {first:F1} ms");
            Console.WriteLine($"levels: one read and parse of the gameplay scene's documents (the scene and the prefabs it places) {parse:F1} ms; reload median / parse {median / parse:F2}");

            // layout builds
            var db = Resources.Load<LevelDatabase>("Levels/LevelDatabase")!;
            double worst = 0; int worstLevel = 0; float longest = 0; int longestLevel = 1;
            for (int n = 1; n <= 20; n++)
            {
                var prefab = Resources.Load<GameObject>(db.GetLevelName(n))!;
                var sw = Stopwatch.StartNew();
                var layout = EngineObject.Instantiate(prefab);
                double ms = sw.Elapsed.TotalMilliseconds;
                float len = layout.GetComponent<LevelController>()!.GetFinishPoint().Z;
                if (ms > worst) (worst, worstLevel) = (ms, n);
                if (len > longest) (longest, longestLevel) = (len, n);
                EngineObject.DestroyImmediate(layout);
            }
            Console.WriteLine($"levels: slowest layout build lvl_{worstLevel} {worst:F2} ms; longest layout lvl_{longestLevel} ({longest:F0} units)");

            // the longest layout on the main menu: steady frames
            PlayerPrefs.SetInt("currentLevel_default", longestLevel);
            PlayerPrefs.SetInt("levelUnlocked_default", longestLevel);
            LevelManager.isNewGameSession = true;
            world.Scenes.LoadScene("Gameplay");
            world.StepFrames(300);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            const int measure = 1200;
            var times = new double[measure];
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = new Stopwatch();
            for (int i = 0; i < measure; i++) { clock.Restart(); world.Step(1.0 / 60); times[i] = clock.Elapsed.TotalMilliseconds; }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            double mean = times.Average(), p95 = times[(int)(measure * 0.95)];
            Console.WriteLine($"levels: lvl_{longestLevel} main-menu frame mean {mean / Program.FrameBudgetMs:F4} of budget, p95 {p95 / Program.FrameBudgetMs:F4} of budget; managed bytes per frame {(double)bytes / measure:F1}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
