namespace Slingtruck.Bench;

/// <summary>
/// Performance harness. Each suite prints its own ratios (frame cost as a fraction of the 16.7 ms budget of a
/// 60 frames-a-second phone frame, and managed bytes allocated per steady frame).
/// Usage: dotnet run -c Release --project bench/Bench -- [suite ...]   (no suite: all of them)
/// </summary>
public static class Program
{
    public const double FrameBudgetMs = 1000.0 / 60.0;

    static readonly Dictionary<string, Func<string[], int>> suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frameloop"] = FrameLoopBench.Run,
        ["soak"] = SoakRunner.Run,
        ["tween"] = TweenBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["ui"] = UiBench.Run,
        ["framework"] = FrameworkBench.Run,
        ["render"] = RenderBench.Run,
    };

    /// <summary>Other benchmark files add their suites here.</summary>
    public static void AddSuite(string name, Func<string[], int> run) => suites[name] = run;

    public static int Main(string[] args)
    {
        SuiteRegistry.RegisterAll();
        if (args.Length > 0 && (args[0] == "--help" || args[0] == "-h"))
        {
            Console.WriteLine("suites: " + string.Join(", ", suites.Keys));
            return 0;
        }
        if (args.Length > 0 && suites.TryGetValue(args[0], out var one)) return one(args[1..]);
        if (args.Length > 0) { Console.Error.WriteLine($"unknown suite '{args[0]}'; suites: {string.Join(", ", suites.Keys)}"); return 2; }
        int rc = 0;
        foreach (var (name, run) in suites.Where(s => !SuiteRegistry.OnlyOnRequest.Contains(s.Key)))
        {
            Console.WriteLine($"== {name}");
            rc |= run([]);
        }
        return rc;
    }
}

/// <summary>Suites that later benchmark files contribute (physics, rendering, soak) register themselves here.</summary>
public static partial class SuiteRegistry
{
    /// <summary>Suites that only run when named (long soak runs).</summary>
    public static readonly HashSet<string> OnlyOnRequest = new(StringComparer.OrdinalIgnoreCase) { "soak" };
    static partial void RegisterMore();
    public static void RegisterAll() => RegisterMore();
}
