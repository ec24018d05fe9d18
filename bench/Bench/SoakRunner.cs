using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Halcyra.Advertisements;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;
using Slingtruck.Game;
using static Slingtruck.Bench.ScreenInput;

namespace Slingtruck.Bench;

/// <summary>
/// Plays N levels headless from a fresh data folder through the real scenes and frame loop: tap to play, a scripted
/// slingshot pull of varying strength, the run, the level end, the reward screen's collect button and the reload.
/// It counts the tries each level took until its first win and prints them, and their maximum, after the summary, and
/// the interstitials finished by the provider that showed them. The rate-us prompt of every third level end is
/// answered "later".
/// Usage: dotnet run -c Release --project bench/Bench -- soak N [--every-layout] [--probe]
/// The heap after each level is fitted by least squares over the levels after the 20th and printed as a slope per
/// 100 levels. With --probe, every gameplay scene that was unloaded and is still alive after a full collection is
/// reported with the chain of fields that holds it (<see cref="HeapProbe"/>).
/// </summary>
public static class SoakRunner
{
    const double Dt = 1.0 / 60;
    const int LevelFrameCap = 60 * 90;
    static readonly int? SoakPullPixels = int.TryParse(Environment.GetEnvironmentVariable("SOAK_PULL"), out var px) ? px : null;

    sealed class Soak
    {
        public World World = null!;
        public int Frames;
        public double FrameMs;
        readonly Stopwatch sw = new();

        public void Step()
        {
            sw.Restart();
            World.Step(Dt);
            FrameMs += sw.Elapsed.TotalMilliseconds;
            Frames++;
        }

        public bool StepUntil(Func<bool> cond, int cap)
        {
            for (int i = 0; i < cap; i++) { if (cond()) return true; Step(); }
            return cond();
        }
    }

    static void Tap(Soak s, Vector2 p) => ScreenInput.Tap(s.World, p, s.Step);

    /// <summary>
    /// On the main menu, taps the upgrade cards the coins cover, slingshot, truck and income in turn (the order of the
    /// tutorial's lesson, whose overlay leaves only the taught card open), each time waiting until the menu unlocks
    /// after the upgrade's presentation. Returns how many were bought.
    /// </summary>
    static int BuyUpgrades(Soak s)
    {
        int bought = 0;
        for (int round = 0; round < 4; round++)
        {
            bool any = false;
            foreach (var name in new[] { "SlingUpgrade", "TruckUpgrade", "IncomeUpgrade" })
            {
                var card = EngineObject.FindObjectsOfType<UpgradeBtn>().FirstOrDefault(c => c.GameObject.Name == name && c.GameObject.ActiveInHierarchy);
                if (card?.upgradeBtn is not { } button || !button.Interactable || card.economyManager is not { } wallet) continue;
                var record = card.isSlingshot ? card.slingshot : card.isCar ? card.truckUpdate : card.income;
                // the tutorial's lesson waits for a press on the card it shows, paid for or not
                bool taught = Find<RectTransform>("Tutorial" + name.Replace("Upgrade", "")) is not null;
                if (record is null || !card.Enabled || (!taught && wallet.totalPrice < record.GetUpgradeCost())) continue;
                int level = record.currentLevel;
                Tap(s, Centre(button.GameObject.GetComponent<RectTransform>()!));
                if (record.currentLevel > level) bought++;
                any |= record.currentLevel > level || taught;
                // the presentation locks the menu until it is over
                s.StepUntil(() => card.Tap_ToPlay is null || card.Tap_ToPlay.Interactable, 60 * 8);
                // a lesson step shows the next card's panel a second and a half after the press
                s.StepUntil(() => false, taught ? 100 : 20);
            }
            if (!any) break;
        }
        return bought;
    }

    static double Heap()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        return GC.GetTotalMemory(true) / (1024.0 * 1024.0);
    }

    /// <summary>Closes the menu's offers that a player may meet between levels (the booster slingshot, offline earnings).</summary>
    static void DismissOffers(Soak s)
    {
        foreach (var (panel, button) in new[] { ("BoosterSlingShotOffer", "Back"), ("OfflinePopup", "Later") })
        {
            var root = Find<RectTransform>(panel);
            var close = root?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.GameObject.ActiveInHierarchy);
            if (close is null) continue;
            Tap(s, Centre(close.GameObject.GetComponent<RectTransform>()!));
            s.StepUntil(() => false, 30);
        }
    }

    /// <summary>Opens the level-selection screen from the menu and taps the layout's button, which starts it.</summary>
    static bool PickLayout(Soak s, int layout)
    {
        if (Find<Button>("LevelSelect") is not { } open) { Console.WriteLine("soak: no LEVELS button on the menu"); return false; }
        Tap(s, Centre(open.GameObject.GetComponent<RectTransform>()!));
        if (!s.StepUntil(() => Find<LevelButton>("Level" + layout.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null, 60 * 3))
        {
            var canvas = EngineObject.FindObjectsOfType<UIManager>().FirstOrDefault()?.GameObject;
            var shown = canvas is null ? "" : string.Join(", ", canvas.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
            Console.WriteLine($"soak: the level-selection screen did not open on layout {layout} (showing: {shown})");
            return false;
        }
        s.StepUntil(() => false, 20);
        var button = Find<LevelButton>("Level" + layout.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        Tap(s, Centre(button.GameObject.GetComponent<RectTransform>()!));
        return true;
    }

    /// <summary>The least-squares slope of heap against level (MB per level) and the range of the heaps fitted.</summary>
    static (double Slope, double Min, double Max) Slope(List<(int Level, double Mb)> points)
    {
        double mx = points.Average(p => p.Level), my = points.Average(p => p.Mb);
        double sxy = points.Sum(p => (p.Level - mx) * (p.Mb - my)), sxx = points.Sum(p => (p.Level - mx) * (p.Level - mx));
        return (sxx > 0 ? sxy / sxx : 0, points.Min(p => p.Mb), points.Max(p => p.Mb));
    }

    /// <summary>Prints what holds each unloaded gameplay scene that survived a full collection (the current one is skipped).</summary>
    static void ProbeUnloadedScenes(World world, List<(int Load, WeakReference<GameObject>[] Roots)> scenes, int current)
    {
        for (int i = scenes.Count - 1; i >= 0; i--)
        {
            var (load, roots) = scenes[i];
            if (load == current) continue;
            var alive = new List<object>();
            // roots that live on (don't-destroy-on-load objects) are not held by mistake
            foreach (var w in roots) if (w.TryGetTarget(out var g) && g.IsDestroyed) alive.Add(g);
            if (alive.Count == 0) { scenes.RemoveAt(i); continue; }
            var path = HeapProbe.PathTo(alive, world);
            Console.WriteLine($"soak: probe: gameplay scene {load} (now {current}) still alive, {alive.Count} roots; "
                + (path is null ? "no path from statics or the world: held from a stack or a handle" : "held by\n    " + path));
            alive.Clear();
        }
    }

    // Scene objects are touched only inside these helpers, never held in the level loop's locals: a long-running
    // method's locals may stay reported to the collector, which would keep the previous level's scene alive.

    /// <summary>Taps the active button of that name, if there is one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool TapButton(Soak s, string name)
    {
        if (Find<Button>(name) is not { } button) return false;
        Tap(s, Centre(button.GameObject.GetComponent<RectTransform>()!));
        return true;
    }

    /// <summary>Steps until <paramref name="done"/> (at most <paramref name="cap"/> frames), answering the rate-us prompt "later" whenever it shows.</summary>
    static bool WaitForResult(Soak s, Func<bool> done, int cap)
    {
        int left = cap;
        while (left > 0)
        {
            int start = s.Frames;
            if (s.StepUntil(() => done() || RateUsShown(), left) && done()) return true;
            left -= Math.Max(1, s.Frames - start);
            if (RateUsShown())
            {
                TapButton(s, "Later");
                s.StepUntil(() => !RateUsShown(), 60 * 3);
            }
        }
        return done();
    }

    static bool RateUsShown() => Find<RectTransform>("RateUsPopup") is not null && Find<Button>("Later") is not null;

    /// <summary>Pulls the slingshot back by a varying amount and lets go.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Launch(Soak s, Random rng)
    {
        var car = EngineObject.FindObjectOfType<AutoCarController>();
        var cam = Camera.Main;
        if (car is null || cam is null) return;
        var p3 = cam.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.8f, 0));
        var p = new Vector2(p3.X, p3.Y);
        // by default from just past the release threshold (a fifth of the pull range: 64 pixels of the 960-pixel
        // screen) to a full pull (a third of the screen's height) and a little more
        var pull = new Vector2(0, -(SoakPullPixels ?? (70 + rng.Next(0, 280))));
        var input = s.World.GetModule<InputModule>();
        input.PointerDown(p);
        s.Step();
        for (int i = 1; i <= 40; i++) { input.PointerMove(p + pull * i / 40); s.Step(); }
        s.StepUntil(() => false, 90);
        input.PointerUp(p + pull);
        s.Step();
    }

    public static int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var k) && k > 0 ? k : 5;
        // --every-layout: every level unlocked and the tutorial done; each run picks the next authored layout in the
        // level-selection screen (1, 2, ... 20, 1, ...), so N of 20 or more plays the whole set
        bool everyLayout = args.Contains("--every-layout");
        bool probe = args.Contains("--probe");
        var dir = Path.Combine(Path.GetTempPath(), "slingtruck-soak", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (everyLayout)
            File.WriteAllText(Path.Combine(dir, "settings.json"), """
                {"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TruckFirstTime": 1, "IncomeFirstTime": 1,
                          "levelUnlocked_default": 20, "currentLevel_default": 1, "LevelNumber": 1}, "floats": {}, "strings": {}}
                """);
        Debug.WriteToConsole = false;
        int exceptions = 0;
        Debug.MessageLogged += e => { if (e.Type == LogType.Exception) Interlocked.Increment(ref exceptions); };
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Interlocked.Increment(ref exceptions);
        TaskScheduler.UnobservedTaskException += (_, _) => Interlocked.Increment(ref exceptions);

        var s = new Soak { World = ProgramWorlds.Create(new HostOptions { Headless = true, DataDir = dir, Frames = int.MaxValue }) };
        s.World.Screen.SetSize(540, 960);
        s.World.Scenes.LoadScene("Splash");
        bool? result = null;
        bool released = false, skipped = false;
        GameEvents.OnCompleteLevel += won => result = won;
        GameEvents.OnSlingShotReleased += () => released = true;
        int gameplayLoads = 0;
        var scenes = new List<(int Load, WeakReference<GameObject>[] Roots)>();
        s.World.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != "Gameplay") return;
            gameplayLoads++;
            if (probe) scenes.Add((gameplayLoads, scene.Roots.Select(r => new WeakReference<GameObject>(r)).ToArray()));
        };
        var heaps = new List<(int Level, double Mb)>();
        string endAt = "";
        GameEvents.OnLevelEnd += () =>
        {
            var c = EngineObject.FindObjectOfType<AutoCarController>();
            endAt = c is null ? "" : $" at z {c.Transform.Position.Z:F0}, y {c.Transform.Position.Y:F1}";
        };

        // Every finished interstitial, by the provider that showed it and whether it was watched.
        var interstitials = new SortedDictionary<string, int>(StringComparer.Ordinal);
        IInterstitialController? watched = null;
        void WatchInterstitials()
        {
            if (watched is not null || Core.GetService<IAdvertisementsService>()?.GetInterstitialController() is not { } unit) return;
            watched = unit;
            unit.Finished += r =>
            {
                var key = (r.ProviderType?.Name ?? "no provider") + (r.WasSuccess ? "" : " (failed)");
                interstitials[key] = interstitials.GetValueOrDefault(key) + 1;
            };
        }

        var coins = () => Resources.Load<EconomyManager>("Economy/Coins")?.totalPrice ?? 0;
        int UpgradeLevel(string record) => Resources.Load<PowerupMeta>("Upgrades/" + record)?.currentLevel ?? 0;
        int won = 0, lost = 0;
        // tries of each layout until its first win (a layout played but never won stays open)
        var tries = new SortedDictionary<int, int>();
        var wonLayouts = new HashSet<int>();
        long memStart = 0;
        var rng = new Random(7);
        for (int level = 1; level <= n; level++)
        {
            s.Frames = 0; s.FrameMs = 0; result = null; released = false; skipped = false;
            int coinsBefore = coins();
            // The menu (or, on the very first play, the gameplay panel straight away).
            if (!s.StepUntil(() => Find<Button>("TapToPlay") is not null || Find<RectTransform>("GameplayPanel") is not null, 60 * 60))
            { Console.WriteLine($"soak: level {level}: the game never reached its menu"); break; }
            if (level == 1) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); memStart = GC.GetTotalMemory(true); }
            WatchInterstitials();
            s.StepUntil(() => false, 30);
            DismissOffers(s);
            int playing = PreferenceHandler.ActiveLevel;
            int before = coins();
            int bought = BuyUpgrades(s);
            int spent = before - coins();
            if (everyLayout && PickLayout(s, (level - 1) % 20 + 1)) playing = (level - 1) % 20 + 1;
            else TapButton(s, "TapToPlay");
            s.StepUntil(() => false, 30);

            Launch(s, rng);
            // The run ends (finish, fail zone or stall); the skip button ends a run that goes nowhere. The rate-us
            // prompt that every third level end brings up is answered "later", as a player in a hurry does.
            if (!WaitForResult(s, () => result is not null, LevelFrameCap))
            {
                skipped = TapButton(s, "Skip");
                s.StepUntil(() => result is not null, 60 * 10);
            }
            // Collect on whichever reward screen comes, then the next level loads.
            bool collected = s.StepUntil(() => Find<Button>("Collect") is not null, 60 * 30);
            if (collected)
            {
                s.StepUntil(() => false, 90);
                TapButton(s, "Collect");
            }
            // the next level's menu is that of a fresh gameplay scene: wait for the reload, not the old scene's menu
            int loads = gameplayLoads;
            s.StepUntil(() => gameplayLoads > loads, 60 * 30);
            s.StepUntil(() => Find<Button>("TapToPlay") is not null, 60 * 30);
            string what = (result switch { true => "won", false => "lost", _ => "no result" }) + (released ? "" : " (no launch)") + (skipped ? " (skipped)" : "") + endAt;
            if (result == true) won++; else lost++;
            if (!wonLayouts.Contains(playing))
            {
                tries[playing] = tries.GetValueOrDefault(playing) + 1;
                if (result == true) wonLayouts.Add(playing);
            }
            string levels = $"slingshot {UpgradeLevel("Slingshot")}, truck {UpgradeLevel("Truck1")}, income {UpgradeLevel("Income")}";
            double heap = Heap();
            heaps.Add((level, heap));
            Console.WriteLine($"soak: level {level} (layout {playing}) {what}, upgrades bought {bought} ({levels}), coins credited {coins() - coinsBefore + spent}, frames {s.Frames}, frame cost {s.FrameMs / Math.Max(1, s.Frames) / Program.FrameBudgetMs:F4} of budget, heap {heap:F1} MB");
            if (probe) ProbeUnloadedScenes(s.World, scenes, gameplayLoads);
        }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        double growth = (GC.GetTotalMemory(true) - memStart) / (1024.0 * 1024.0);
        s.World.RunQuit();
        s.World.Dispose();
        Console.WriteLine($"soak: {n} levels, {won} won, {lost} lost, {exceptions} exceptions, memory growth {growth:F1} MB");
        Console.WriteLine($"soak: interstitials finished {interstitials.Values.Sum()}" + (interstitials.Count == 0 ? "" : " (" + string.Join(", ", interstitials.Select(i => $"{i.Key} {i.Value}")) + ")"));
        var fit = heaps.Where(h => h.Level > 20).ToList();
        if (fit.Count >= 2)
        {
            var (slope, lo, hi) = Slope(fit);
            Console.WriteLine($"soak: heap slope over levels {fit[0].Level}-{fit[^1].Level} (least squares): {slope * 100:F2} MB per 100 levels; heap {lo:F1}-{hi:F1} MB");
        }
        else Console.WriteLine("soak: heap slope needs more than 21 levels");
        // a layout still open counts its tries so far, marked with a '+'
        var perLayout = tries.Select(t => $"{t.Key}:{t.Value}{(wonLayouts.Contains(t.Key) ? "" : "+")}");
        Console.WriteLine($"soak: tries per layout until won {string.Join(" ", perLayout)}; most tries {(tries.Count == 0 ? 0 : tries.Values.Max())}{(tries.Keys.All(wonLayouts.Contains) ? "" : " (a layout not yet won)")}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return exceptions == 0 ? 0 : 1;
    }
}
