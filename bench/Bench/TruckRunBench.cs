using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;
using Slingtruck.Game;
using static Slingtruck.Bench.ScreenInput;

namespace Slingtruck.Bench;

/// <summary>
/// The truck's flight in the real game, headless: the program's world with the gameplay scene (its HUD, screens and
/// camera rigs) on the heaviest authored layout, the main menu's play button tapped and the truck launched by a full
/// straight pull (a drag of a third of the screen's height through the input module, as a player's finger gives it),
/// then every frame from the release to the result screen. Prints the frame cost as a share of the 16.7 ms budget
/// (median, 95th percentile, max), the physics share of it, and the managed bytes per frame on all threads (Jitter's
/// workers included). A player with the starting upgrades flies first; when that flight does not reach the finish, the
/// measured flights are those of a player who bought the upgrades the layout is planned for, stored in the settings as
/// the upgrade screen stores them, and the printout says so.
/// With <c>--flights N</c> it first flies N more times and prints each run's end (physics steps from the release to the
/// level end, where the truck was): the same pull gives the same run, at any <c>--fps</c> (60 by default).
/// Set TRUCKRUN_TRACE=frames to list the measured frames that allocated, TRUCKRUN_TRACE=alloc to sample what they
/// allocated by type and thread (<see cref="AllocationProbe"/>).
/// Usage: dotnet run -c Release --project bench/Bench -- truckrun [--flights N] [--fps N]
/// </summary>
public static class TruckRunBench
{
    static double Dt = 1.0 / 60;
    const int FlightFrameCap = 60 * 60;

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    public static int Run(string[] args)
    {
        Engine.Debug.WriteToConsole = false;
        Dt = 1.0 / IntArg(args, "--fps", 60);
        var data = Directory.CreateTempSubdirectory("slingtruck-bench-truckrun-").FullName;
        try
        {
            using var world = ProgramWorlds.Create(new HostOptions { Headless = true, DataDir = data, Frames = int.MaxValue });
            world.Screen.SetSize(540, 960);
            world.Scenes.LoadScene("Splash");
            world.Step(Dt);

            // The heaviest authored layout: the one with the most objects.
            var db = Resources.Load<LevelDatabase>("Levels/LevelDatabase")!;
            int heaviest = 1, most = -1;
            for (int n = 1; Resources.Load<GameObject>("Levels/lvl_" + n.ToString(CultureInfo.InvariantCulture)) is { } layout; n++)
            {
                int count = layout.GetComponentsInChildren<Transform>(true).Length;
                if (count > most) (most, heaviest) = (count, n);
            }
            Console.WriteLine($"truckrun: layout lvl_{heaviest} ({most} objects, {db.SceneOf(heaviest)}), in the gameplay scene with its HUD and screens");

            // A returning player on that layout: the first play and the lessons done, the game rated (the rate-us
            // prompt of every third level would hold the result screen), the starting upgrades.
            foreach (var key in new[] { "LunchFirstTime", "SlingshotFirstTime", "TruckFirstTime", "IncomeFirstTime", "UpgradeFirstTime", "UnlockFirstTime" })
                PlayerPrefs.SetInt(key, 1);
            PlayerPrefs.SetInt("rate", 1);

            // The first flight also warms what a process does once (code, contact tables, effect buffers).
            var first = Fly(world, heaviest, measure: false);
            string upgrades = $"the starting upgrades (slingshot {UpgradeLevel("Slingshot")}, truck {UpgradeLevel("Truck1")})";
            if (!first.Won)
            {
                // the upgrades the content build plans the layout for: slingshot 1 + 1.2 (L - 1), truck 1 + 0.8 (L - 1)
                int sling = (int)MathF.Round(1 + 1.2f * (heaviest - 1)), truck = (int)MathF.Round(1 + 0.8f * (heaviest - 1));
                Console.WriteLine($"truckrun: with {upgrades} the full pull ends short of the finish ({first.Describe()}); "
                    + $"the flights below are a player's who bought slingshot level {sling} and truck level {truck}, given through the stored settings");
                PlayerPrefs.SetInt("Slingshot_Level", sling);
                PlayerPrefs.SetInt("Truck1_Level", truck);
                PlayerPrefs.Save();
                Resources.Load<PowerupMeta>("Upgrades/Slingshot")!.LoadLevel();
                Resources.Load<PowerupMeta>("Upgrades/Truck1")!.LoadLevel();
                upgrades = $"slingshot level {sling} and truck level {truck} bought (stored settings)";
                Fly(world, heaviest, measure: false);
            }
            for (int k = 0, flights = IntArg(args, "--flights", 0); k < flights; k++)
                Console.WriteLine($"truckrun: flight {k + 1}: {Fly(world, heaviest, measure: false).Describe()}");

            using var probe = Environment.GetEnvironmentVariable("TRUCKRUN_TRACE") == "alloc" ? new AllocationProbe(AllocationProbe.CurrentOsThread()) : null;
            Probe = probe;
            var m = Fly(world, heaviest, measure: true);
            if (probe is not null) foreach (var line in probe.Report()) Console.WriteLine("truckrun: allocation ticks " + line);
            Console.WriteLine($"truckrun: measured flight with {upgrades}: {m.Describe()}; {m.Frames} frames from the release to the result screen");
            double B(double ms) => ms / Program.FrameBudgetMs;
            Console.WriteLine($"truckrun: frame median {m.Median:F3} ms = {B(m.Median):F3} of budget, p95 {m.P95:F3} ms = {B(m.P95):F3}, max {m.Max:F3} ms = {B(m.Max):F3} (frame {m.MaxFrame} of {m.Frames}, {(m.MaxFrame < m.FlightFrames ? "in flight" : "after the level end")}) (targets: p95 < 0.2)");
            Console.WriteLine($"truckrun: physics {m.PhysicsMs:F3} ms a frame = {m.PhysicsMs / m.Mean:P0} of the frame ({B(m.PhysicsMs):F3} of budget): Jitter's step {m.JitterMs:F3} ms, the engine's own {m.PhysicsMs - m.JitterMs:F3} ms");
            Console.WriteLine($"truckrun: managed bytes per frame on all threads {m.Bytes / (double)m.Frames:F1} (target 0), {m.AllocatingFrames} of {m.Frames} frames allocated; "
                + $"in flight (release to level end) {m.FlightBytes / (double)Math.Max(1, m.FlightFrames):F1}, {m.FlightAllocating} of {m.FlightFrames} frames allocated");
            world.RunQuit();
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>With TRUCKRUN_TRACE=alloc: samples the measured frames' allocations by type and thread.</summary>
    static AllocationProbe? Probe;

    static int UpgradeLevel(string record) => Resources.Load<PowerupMeta>("Upgrades/" + record)?.currentLevel ?? 0;

    sealed record Flight(bool Won, bool Ended, long Steps, string EndAt, float EndZ, float FinishZ, int Frames = 0, double Mean = 0, double Median = 0,
                         double P95 = 0, double Max = 0, double PhysicsMs = 0, double JitterMs = 0, long Bytes = 0, int AllocatingFrames = 0,
                         long FlightBytes = 0, int FlightFrames = 0, int FlightAllocating = 0, int MaxFrame = 0)
    {
        public string Describe() => !Ended ? $"no level end, truck at z {EndZ:F0} of the finish's {FinishZ:F0}"
            : $"{(Won ? "won" : "lost")}, {Steps} physics steps from the release to the level end, truck at {EndAt} (finish at z {FinishZ:F0})";
    }

    static void Tap(World world, Vector2 p) => ScreenInput.Tap(world, p, () => world.Step(Dt));

    static bool StepUntil(World world, Func<bool> cond, double seconds)
    {
        for (int i = 0, cap = (int)Math.Ceiling(seconds / Dt); i < cap; i++) { if (cond()) return true; world.Step(Dt); }
        return cond();
    }

    static void StepSeconds(World world, double seconds)
    {
        for (int i = 0, n = (int)Math.Ceiling(seconds / Dt - 1e-6); i < n; i++) world.Step(Dt);
    }

    /// <summary>
    /// Loads the gameplay scene (a fresh one, as the next level's reload gives it), taps play on its menu, pulls the truck
    /// straight back by a third of the screen's height and lets go, then steps to the result screen.
    /// </summary>
    static Flight Fly(World world, int layout, bool measure)
    {
        // every flight starts on the layout: a won run moves the stored level on
        foreach (var key in new[] { "levelUnlocked_default", "currentLevel_default", "LevelNumber" }) PlayerPrefs.SetInt(key, layout);
        var old = EngineObject.FindObjectOfType<AutoCarController>();
        world.Scenes.LoadScene("Gameplay");
        if (!StepUntil(world, () => EngineObject.FindObjectOfType<AutoCarController>() is { } c && c != old && Find<Button>("TapToPlay") is not null, 30))
            throw new InvalidOperationException($"truckrun: the gameplay scene of layout {layout} never showed its menu");
        StepSeconds(world, 0.5);
        // offers a player may meet on the menu
        foreach (var (panel, button) in new[] { ("BoosterSlingShotOffer", "Back"), ("OfflinePopup", "Later") })
        {
            var close = Find<RectTransform>(panel)?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.GameObject.ActiveInHierarchy);
            if (close is null) continue;
            Tap(world, Centre(close.GameObject.GetComponent<RectTransform>()!));
            StepSeconds(world, 0.5);
        }
        Tap(world, Centre(Find<Button>("TapToPlay")!.GameObject.GetComponent<RectTransform>()!));
        StepSeconds(world, 0.5);

        var car = EngineObject.FindObjectOfType<AutoCarController>()!;
        float finishZ = EngineObject.FindObjectOfType<LevelController>()!.GetFinishPoint().Z;
        var physics = world.GetModule<PhysicsModule>();
        long released = -1, endStep = -1;
        bool? won = null;
        string endAt = "";
        Action onRelease = () => released = physics.StepCount;
        // where the truck is on the physics step that ends the run, whatever the frame rate
        Action onEnd = () =>
        {
            endStep = physics.StepCount;
            var p = car.Transform.Position;
            endAt = FormattableString.Invariant($"({p.X:R}, {p.Y:R}, {p.Z:R})");
        };
        Action<bool> onResult = w => won = w;
        GameEvents.OnSlingShotReleased += onRelease;
        GameEvents.OnLevelEnd += onEnd;
        GameEvents.OnCompleteLevel += onResult;
        try
        {
            // the full pull: pressed on the truck, dragged back a third of the screen's height over 40 frames, held
            // while the bands stretch, let go
            var cam = Camera.Main!;
            var p3 = cam.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.8f, 0));
            var from = new Vector2(p3.X, p3.Y);
            var pull = new Vector2(0, -world.Screen.Height / 3f);
            var input = world.GetModule<InputModule>();
            input.PointerDown(from);
            world.Step(Dt);
            for (int i = 1; i <= 40; i++) { input.PointerMove(from + pull * i / 40); world.Step(Dt); }
            StepSeconds(world, 1.5);
            input.PointerUp(from + pull);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

            var times = new List<double>(FlightFrameCap);
            long bytes = 0, flightBytes = 0;
            int allocating = 0, flightFrames = 0, flightAllocating = 0;
            Array.Clear(physics.PhaseTicks);
            bool trace = measure && Environment.GetEnvironmentVariable("TRUCKRUN_TRACE") == "frames";
            var sw = new Stopwatch();
            if (measure) Probe?.Start();
            for (int i = 0; i < FlightFrameCap; i++)
            {
                bool inFlight = endStep < 0;
                long b0 = GC.GetTotalAllocatedBytes(true), m0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                world.Step(Dt);
                double ms = sw.Elapsed.TotalMilliseconds;
                long b = GC.GetTotalAllocatedBytes(true) - b0, mainBytes = GC.GetAllocatedBytesForCurrentThread() - m0;
                times.Add(ms);
                bytes += b;
                if (inFlight) { flightBytes += b; flightFrames++; if (b > 0) flightAllocating++; }
                if (b > 0)
                {
                    allocating++;
                    if (trace) Console.WriteLine($"  frame {i}: {b} bytes ({mainBytes} on the main thread){(inFlight ? " in flight" : "")}, truck at z {car.Transform.Position.Z:F1}");
                }
                if (Find<Button>("Collect") is not null) break;
            }
            Probe?.Stop();
            if (released < 0) throw new InvalidOperationException("truckrun: the pull did not release the truck");
            var flight = new Flight(won == true, endStep >= 0, endStep - released, endAt, car.Transform.Position.Z, finishZ);
            if (!measure) return flight;
            var sorted = times.ToArray();
            Array.Sort(sorted);
            double PerFrame(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / sorted.Length;
            long all = 0;
            foreach (long t in physics.PhaseTicks) all += t;
            return flight with
            {
                Frames = sorted.Length, Mean = sorted.Average(), Median = sorted[sorted.Length / 2], P95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))],
                Max = sorted[^1], MaxFrame = times.IndexOf(sorted[^1]), PhysicsMs = PerFrame(all), JitterMs = PerFrame(physics.PhaseTicks[(int)PhysicsModule.Phase.JitterStep]),
                Bytes = bytes, AllocatingFrames = allocating, FlightBytes = flightBytes, FlightFrames = flightFrames, FlightAllocating = flightAllocating,
            };
        }
        finally
        {
            GameEvents.OnSlingShotReleased -= onRelease;
            GameEvents.OnLevelEnd -= onEnd;
            GameEvents.OnCompleteLevel -= onResult;
        }
    }
}
