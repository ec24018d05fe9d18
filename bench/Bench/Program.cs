namespace Slingtruck.Bench;

/// <summary>
/// Performance harness. Each suite prints its own ratios (frame cost as a fraction of the 16.7 ms budget of a
/// 60 frames-a-second phone frame, and managed bytes allocated per steady frame).
/// Usage: dotnet run -c Release --project bench/Bench -- [suite [its options]]   (no suite: every one not run only on request)
/// </summary>
public static class Program
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>Whether this run goes through every suite in one process (so figures "since process start" include earlier suites).</summary>
    public static bool EverySuite { get; private set; }

    /// <summary>A suite: what it measures, its entry (given the arguments after its name), and whether it runs only when named.</summary>
    sealed record Suite(string Description, Func<string[], int> Run, bool OnlyOnRequest = false);

    /// <summary>Every suite, in the order "run every suite" runs them and the help text lists them.</summary>
    static readonly OrderedDictionary<string, Suite> Suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frameloop"] = new("the engine's frame loop: 1 000 objects with updating behaviours and coroutines", FrameLoopBench.Run),
        ["soak"] = new("plays N levels headless through the real scenes (soak N)", SoakRunner.Run, OnlyOnRequest: true),
        ["tween"] = new("many running tweens, tween creation and a churn of short tweens", TweenBench.Run),
        ["physics"] = new("a collapsing pile of 100 to 1 000 boxes, engine against raw Jitter2", PhysicsBench.Run),
        ["ui"] = new("a menu screen of about 100 widgets: layout, hit test, CPU half of drawing", UiBench.Run),
        ["uielements"] = new("a retained-mode document's console list of 3 000 lines: scrolling and steady frames", UIElementsBench.Run),
        ["console"] = new("the tester overlay's console: bytes per captured log line, and 3 000 lines shown while scrolling and steady", ConsoleBench.Run),
        ["framework"] = new("the framework host's start-up and its JSON reader and writer", FrameworkBench.Run),
        ["render"] = new("drawing cost under X against plain Raylib-cs; headless, the CPU-side effects", RenderBench.Run),
        ["collapse"] = new("breakable props at their largest collapse, and physics cost as pieces grow", CollapseBench.Run),
        ["leaderboard"] = new("the leaderboard's 500-entry list on the gameplay scene, open and scrolling", LeaderboardBench.Run),
        ["levels"] = new("the gameplay scene's reload between levels, each layout's build, the longest layout's frame", LevelBench.Run),
        ["menu"] = new("bytes per steady frame of the real main menu on all threads, beside an empty engine world", MenuBench.Run),
        ["truckrun"] = new("the truck's flight in the gameplay scene down the heaviest authored layout, from a full pull to the result screen", TruckRunBench.Run),
        ["coldstart"] = new("the published program's start to its first frame, windowed and headless, beside an empty .NET program (publishes both)", ColdStartBench.Run, OnlyOnRequest: true),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && (args[0] == "--help" || args[0] == "-h"))
        {
            Console.WriteLine("suites: " + string.Join(", ", Suites.Keys));
            foreach (var (name, suite) in Suites)
                Console.WriteLine($"  {name,-12} {suite.Description}{(suite.OnlyOnRequest ? " [only when named]" : "")}");
            return 0;
        }
        if (args.Length > 0 && Suites.TryGetValue(args[0], out var one)) return one.Run(args[1..]);
        if (args.Length > 0) { Console.Error.WriteLine($"unknown suite '{args[0]}'; suites: {string.Join(", ", Suites.Keys)}"); return 2; }
        int rc = 0;
        EverySuite = true;
        foreach (var (name, suite) in Suites)
        {
            if (suite.OnlyOnRequest) continue;
            Console.WriteLine($"== {name}");
            rc |= suite.Run([]);
        }
        return rc;
    }
}
