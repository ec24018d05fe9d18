using System.Diagnostics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>
/// The leaderboard on the authored gameplay scene, headless with the UI's draw list built each frame: the main menu's frame, the frame while the 500-entry list
/// scrolls with its pooled rows, and the same with one row object per entry, as fractions of the 16.7 ms budget, plus
/// the cost of opening the board and the bytes allocated per scrolling frame.
/// </summary>
public static class LeaderboardBench
{
    public static int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("slingtruck-lb-bench-").FullName;
        try
        {
            Slingtruck.Engine.Debug.WriteToConsole = false;
            File.WriteAllText(Path.Combine(data, "settings.json"),
                """{"ints": {"LunchFirstTime": 1, "SlingshotFirstTime": 1, "TotalPrice": 1530, "TotalEarnings": 2500000, "LevelNumber": 2}, "floats": {}, "strings": {}}""");
            double B = Program.FrameBudgetMs;
            var menu = Measure(data, pooled: true, open: false, out _, out _, out _);
            var pooled = Measure(data, pooled: true, open: true, out double openPooled, out long bytesPooled, out int rowsPooled);
            var full = Measure(data, pooled: false, open: true, out double openFull, out long bytesFull, out int rowsFull);
            Console.WriteLine($"leaderboard: main menu frame mean {menu.mean / B:F4} of budget");
            Console.WriteLine($"leaderboard: scrolling, {rowsPooled} pooled rows: frame mean {pooled.mean / B:F4}, p95 {pooled.p95 / B:F4} of budget; opening {openPooled / B:F3} of a frame; {bytesPooled:F0} bytes per frame");
            Console.WriteLine($"leaderboard: scrolling, {rowsFull} rows (one per entry): frame mean {full.mean / B:F4}, p95 {full.p95 / B:F4} of budget; opening {openFull / B:F3} of a frame; {bytesFull:F0} bytes per frame");
            Console.WriteLine($"leaderboard: one-row-per-entry / pooled frame cost {full.mean / pooled.mean:F2}x; opening {openFull / Math.Max(openPooled, 1e-6):F2}x");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static (double mean, double p95) Measure(string data, bool pooled, bool open, out double openMs, out long bytesPerFrame, out int rowObjects)
    {
        using var world = ProgramWorlds.Create(new HostOptions { Headless = true, DataDir = data, Frames = 1 });
        world.Screen.SetSize(540, 960);
        world.Scenes.LoadScene("Gameplay");
        world.StepFrames(180);
        var board = EngineObject.FindObjectsOfType<LeaderboardManager>(includeInactive: true).Single();
        board.poolRows = pooled;
        var scroll = board.scrollRect!;
        openMs = 0;
        if (open)
        {
            var sw = Stopwatch.StartNew();
            OpenLeaderBoardManager.TriggerOpenLeaderboard();
            world.Step(1.0 / 60);
            openMs = sw.Elapsed.TotalMilliseconds;
            world.StepFrames(240);                       // the smooth scroll to the player ends
        }
        rowObjects = board.RowObjectCount;
        for (int i = 0; i < 120; i++) Frame(world, scroll, open, i);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        const int measure = 1200;
        var times = new double[measure];
        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measure; i++) { clock.Restart(); Frame(world, scroll, open, i); times[i] = clock.Elapsed.TotalMilliseconds; }
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / measure;
        Array.Sort(times);
        return (times.Average(), times[(int)(measure * 0.95)]);
    }

    /// <summary>One frame; with the board open the list glides up and down over its whole length.</summary>
    static void Frame(World world, ScrollRect scroll, bool open, int i)
    {
        if (open) scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(i / 90f);
        world.Step(1.0 / 60);   // the world builds the UI's draw list too (ProgramWorlds)
    }
}
