using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;
using Slingtruck.Game;
using static Slingtruck.Bench.ScreenInput;

namespace Slingtruck.Bench;

/// <summary>
/// Managed bytes per steady frame, counted on every thread of the process (<see cref="GC.GetTotalAllocatedBytes"/>),
/// for the real main menu (the program's world from the splash to the gameplay scene's menu, with its quests'
/// countdown, income pill, buttons and attention wiggles) beside an empty engine world; and for the process's second
/// flight (what a player gets from the second level on), the whole frame and the UI module's share of it (events,
/// layout and the draw list). The world clock moves with the frames, so countdowns tick once every 60
/// frames as they do in play. Figures are bytes, not time.
/// Usage: dotnet run -c Release --project bench/Bench -- menu [--frames N]
/// </summary>
public static class MenuBench
{
    const double Dt = 1.0 / 60;

    readonly record struct Bytes(double All, double Main, int AllocatingFrames, int Frames)
    {
        public override string ToString()
            => $"{All:F2} bytes per frame on all threads, {Main:F2} on the main thread, {AllocatingFrames} of {Frames} frames allocated on the main thread";
    }

    public static int Run(string[] args)
    {
        Debug.WriteToConsole = false;
        int i = Array.IndexOf(args, "--frames");
        int measure = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0 ? n : 3600;

        Console.WriteLine($"menu: empty engine world: {EmptyWorld(measure)}");
        return ProgramMenu(measure);
    }

    /// <summary>Steps the world <paramref name="frames"/> frames of 1/60 s, the clock moving with them, and counts the bytes.</summary>
    static Bytes Count(World world, int frames, Func<bool>? stop = null)
    {
        long all0 = GC.GetTotalAllocatedBytes(true), main0 = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0, f = 0;
        for (; f < frames && stop?.Invoke() != true; f++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            world.Clock.Advance(TimeSpan.FromSeconds(Dt));
            world.Step(Dt);
            if (GC.GetAllocatedBytesForCurrentThread() != b) allocating++;
        }
        long main = GC.GetAllocatedBytesForCurrentThread() - main0, all = GC.GetTotalAllocatedBytes(true) - all0;
        return new Bytes((double)all / Math.Max(1, f), (double)main / Math.Max(1, f), allocating, f);
    }

    /// <summary>Frames after a full collection, so that the collector's own work does not land in the figures.</summary>
    static void Settle(World world)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        for (int i = 0; i < 120; i++) { world.Clock.Advance(TimeSpan.FromSeconds(Dt)); world.Step(Dt); }
    }

    static Bytes EmptyWorld(int measure)
    {
        using var world = new World("menu-bench-empty");
        world.Scenes.SetActiveScene(world.Scenes.CreateScene("Empty"));
        world.Clock.SetUtc(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        for (int i = 0; i < 600; i++) world.Step(Dt);
        Settle(world);
        return Count(world, measure);
    }

    static int ProgramMenu(int measure)
    {
        var data = Directory.CreateTempSubdirectory("slingtruck-menu-bench-").FullName;
        try
        {
            // a returning player on level 2 who has rated the game (so the rate-us prompt stays away)
            File.WriteAllText(Path.Combine(data, "settings.json"),
                """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "LevelNumber": 2, "rate": 1}, "floats": {}, "strings": {}}""");
            var world = ProgramWorlds.Create(new HostOptions { Headless = true, DataDir = data, Frames = int.MaxValue });
            try
            {
                world.Screen.SetSize(540, 960);
                world.Clock.SetUtc(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
                var ui = new UiShare();
                world.AddModule(ui.Before);
                world.AddModule(ui.After);
                world.Scenes.LoadScene("Splash");
                if (!StepUntil(world, () => Find("TapToPlay") is not null, 60 * 60)) { Console.WriteLine("menu: the program never reached its main menu"); return 1; }
                StepUntil(world, () => false, 600);
                Settle(world);
                Console.WriteLine($"menu: main menu: {Count(world, measure)} (target 0)");

                // The first flight warms what a process does once; the second level's is measured.
                if (!FlyAndCollect(world)) return 1;
                int level = PreferenceHandler.ActiveLevel;
                var (flight, share) = Fly(world, ui);
                Console.WriteLine($"menu: second flight (level {level}): {flight}");
                Console.WriteLine($"menu: second flight, UI module (events, layout, draw list): {share:F2} bytes per frame (target 0)");
                world.RunQuit();
                return 0;
            }
            finally { world.Dispose(); ProgramWorlds.ResetProcessState(); }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static bool StepUntil(World world, Func<bool> cond, int cap)
    {
        for (int i = 0; i < cap; i++)
        {
            if (cond()) return true;
            world.Clock.Advance(TimeSpan.FromSeconds(Dt));
            world.Step(Dt);
        }
        return cond();
    }

    static Button? Find(string name) => Find<Button>(name);

    static void Tap(World world, Vector2 p)
    {
        var input = world.GetModule<InputModule>();
        input.PointerMove(p); world.Step(Dt);
        input.PointerDown(p); world.Step(Dt);
        input.PointerUp(p); world.Step(Dt);
    }

    /// <summary>From the menu: play, a full pull (a third of the screen's height) and the release.</summary>
    static bool Launch(World world)
    {
        if (Find("TapToPlay") is not { } play) { Console.WriteLine("menu: no play button"); return false; }
        Tap(world, Centre(play));
        StepUntil(world, () => false, 120);
        if (EngineObject.FindObjectOfType<AutoCarController>() is not { } car || Camera.Main is not { } cam) { Console.WriteLine("menu: no truck"); return false; }
        var p3 = cam.WorldToScreenPoint(car.Transform.Position + new Vector3(0, 0.8f, 0));
        var p = new Vector2(p3.X, p3.Y);
        var input = world.GetModule<InputModule>();
        input.PointerMove(p); world.Step(Dt);
        input.PointerDown(p); world.Step(Dt);
        var pull = new Vector2(0, -world.Screen.Height / 3f);
        for (int i = 1; i <= 35; i++) { input.PointerMove(p + pull * i / 35); world.Step(Dt); }
        StepUntil(world, () => false, 90);
        input.PointerUp(p + pull);
        world.Step(Dt);
        return true;
    }

    /// <summary>Flies a level and collects its reward; true once the next level's menu is up.</summary>
    static bool FlyAndCollect(World world)
    {
        bool ended = false;
        Action onEnd = () => ended = true;
        GameEvents.OnLevelEnd += onEnd;
        try
        {
            if (!Launch(world) || !StepUntil(world, () => ended, 60 * 60)) { Console.WriteLine("menu: the first flight never ended"); return false; }
        }
        finally { GameEvents.OnLevelEnd -= onEnd; }
        return Collect(world);
    }

    static bool Collect(World world)
    {
        if (!StepUntil(world, () => Find("Collect") is not null, 60 * 30)) { Console.WriteLine("menu: no reward screen"); return false; }
        StepUntil(world, () => false, 90);
        Tap(world, Centre(Find("Collect")!));
        StepUntil(world, () => Find("TapToPlay") is null, 60 * 10);
        if (!StepUntil(world, () => Find("TapToPlay") is not null, 60 * 30)) { Console.WriteLine("menu: the next level's menu never came"); return false; }
        StepUntil(world, () => false, 120);
        return true;
    }

    /// <summary>The second level's flight, from half a second after the release to the level's end.</summary>
    static (Bytes Flight, double UiShare) Fly(World world, UiShare ui)
    {
        bool ended = false;
        Action onEnd = () => ended = true;
        GameEvents.OnLevelEnd += onEnd;
        try
        {
            if (!Launch(world)) return (default, 0);
            StepUntil(world, () => false, 30);
            ui.Reset();
            var flight = Count(world, 60 * 60, () => ended);
            return (flight, (double)ui.Bytes / Math.Max(1, flight.Frames));
        }
        finally { GameEvents.OnLevelEnd -= onEnd; }
    }

    /// <summary>
    /// The main thread's bytes inside the UI module (order 100) at each of its points, measured by two modules just
    /// before and just after it (no other module has an order between them).
    /// </summary>
    sealed class UiShare
    {
        long start;
        public long Bytes;
        public readonly WorldModule Before, After;

        public UiShare() { Before = new Mark(this, true); After = new Mark(this, false); }
        public void Reset() => Bytes = 0;

        sealed class Mark(UiShare share, bool before) : WorldModule
        {
            public override int Order => before ? 99 : 101;
            void Hit()
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (before) share.start = now; else share.Bytes += now - share.start;
            }
            protected internal override void EarlyUpdate() => Hit();
            protected internal override void PostLateUpdate() => Hit();
            protected internal override void EndOfFrame() => Hit();
        }
    }
}
