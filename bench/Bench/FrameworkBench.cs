/*
 * Times the framework's start-up and its JSON code and prints the figures to the console. Run
 * clears what earlier suites left, then calls StartUp and after it JsonThroughput. StartUp goes
 * through OneStart once cold and then 50 times warm, with ResetFramework before each warm start
 * because the framework keeps static state between worlds. JsonThroughput needs a live world only
 * while MakeDocument reads the shipped configuration; its timings then work on the resulting
 * string through Time.
 */
using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using Halcyra;
using Halcyra.Config;
using Halcyra.ModuleInfo;
using Halcyra.Platform;
using Halcyra.Serialization.Json;
using Halcyra.Utility;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using StjNode = System.Text.Json.Nodes.JsonNode;

namespace Slingtruck.Bench;

/// <summary>
/// The framework host: start-up from process start (and from a fresh world) to InitializationSucceeded with the
/// shipped configuration, and the framework JSON reader and writer against System.Text.Json's DOM on a 1 MB
/// configuration document, as ratios.
/// </summary>
public static class FrameworkBench
{
    public static int Run(string[] args)
    {
        ProgramWorlds.ResetProcessState(); // earlier suites of the same run made program worlds
        StartUp();
        JsonThroughput();
        return 0;
    }

    /// <summary>
    /// Puts the framework's static classes back to their initial state, so that the next world goes
    /// through initialization again in the same process. JIT-compiled code survives, which is why
    /// later starts count as warm.
    /// </summary>
    static void ResetFramework()
    {
        Core.ResetForTests();
        ConfigTools.ResetForTests();
        Exceptions.ResetForTests();
        ThreadUtility.ResetForTests();
        CoreModuleInfo.ResetForTests();
    }

    /// <summary>One program start: a program world, its first scene, the frame that runs the load hook.</summary>
    static (double ms, double sinceProcessStartMs) OneStart(string dataDir)
    {
        var sw = Stopwatch.StartNew();
        // Stays -1 when the success event never fires; the caller prints the figure as it is.
        double sinceStart = -1;
        var world = Slingtruck.Boot.CreateWorld(new HostOptions { Headless = true, DataDir = dataDir, Scene = "Bench" });
        bool done = false;
        // Subscribed after the world exists but before the step that runs the load hook, so the
        // handler is in place when initialization finishes.
        Core.InitializationSucceeded += () =>
        {
            done = true;
            sinceStart = (Clock.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        };
        world.Scenes.RegisterBuilder("Bench", _ => new GameObject("probe"));
        world.Scenes.LoadScene("Bench");
        world.Step(1.0 / 60);
        // Read before Dispose, so tearing the world down is not part of the start's cost.
        double ms = sw.Elapsed.TotalMilliseconds;
        world.Dispose();
        if (!done) Console.WriteLine("framework: start-up did not succeed");
        return (ms, sinceStart);
    }

    static void StartUp()
    {
        bool console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-bench-" + Environment.ProcessId);
        try
        {
            // Must come before the loop: only the first start in the process pays for type
            // discovery and JIT, and only its time since process start is kept.
            var (cold, sinceProcess) = OneStart(dataDir);
            const int runs = 50;
            var times = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                ResetFramework();
                times[i] = OneStart(dataDir).ms;
            }
            Array.Sort(times);
            // With 50 sorted times this is index 25, the upper of the two middle values.
            double warm = times[runs / 2];
            Console.WriteLine(Program.EverySuite
                ? "framework: start-up, process start to InitializationSucceeded: not measured when every suite runs in one process (run the suite alone)"
                : $"framework: start-up, process start to InitializationSucceeded {sinceProcess:F1} ms (includes the runtime's own start)");
            Console.WriteLine($"framework: start-up, first in process (type discovery, JIT, config) {cold:F2} ms = {cold / Program.FrameBudgetMs:F2} of a frame budget");
            Console.WriteLine($"framework: start-up, warm median of {runs} {warm:F3} ms = {warm / Program.FrameBudgetMs:F3} of a frame budget (world, scene, configuration, 5 services)");
        }
        finally
        {
            // Runs even when a start throws, so the console setting is restored and the JSON part
            // begins with a reset framework.
            Debug.WriteToConsole = console;
            ResetFramework();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>A configuration document of about <paramref name="bytes"/> bytes: the shipped sections plus many module sections.</summary>
    internal static string MakeDocument(int bytes)
    {
        var shipped = ConfigTools.LoadConfigText(false) ?? "{}";
        var sb = new StringBuilder(bytes + 4096);
        // Drops the closing brace so that more sections can join the same top-level object; the
        // brace is put back after the loop.
        sb.Append(shipped.TrimEnd().TrimEnd('}').TrimEnd());
        // The fixed seed gives the same numbers on each call, which keeps runs comparable.
        var r = new Random(42);
        // The length is checked only between sections, so the text can pass the requested size by
        // up to one section plus the closing brace.
        for (int i = 0; sb.Length < bytes; i++)
        {
            sb.Append(",\n\t\"module").Append(i).Append("ConfigNode\": {\n");
            sb.Append("\t\t\"enabled\": ").Append(i % 3 == 0 ? "false" : "true").Append(",\n");
            sb.Append("\t\t\"name\": \"Module \\\"").Append(i).Append("\\\" caf\\u00e9\",\n");
            sb.Append("\t\t\"retryDelayMs\": ").Append(r.Next(100, 240000)).Append(",\n");
            // The invariant culture keeps a point as decimal separator; a comma would break the
            // JSON.
            sb.Append("\t\t\"floor\": ").Append((r.NextDouble() * 100).ToString("F6", CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("\t\t\"placements\": [");
            for (int p = 0; p < 6; p++)
            {
                if (p > 0) sb.Append(", ");
                sb.Append("{\"id\": \"pl_").Append(i).Append('_').Append(p).Append("\", \"cap\": ").Append(r.Next(1, 20)).Append(", \"active\": null}");
            }
            sb.Append("],\n\t\t\"tags\": [\"a\", \"b\", \"c\"]\n\t}");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Mean milliseconds per call, after ten untimed calls that take the first-call costs.
    /// </summary>
    static double Time(int reps, Action a)
    {
        for (int i = 0; i < 10; i++) a();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reps; i++) a();
        return sw.Elapsed.TotalMilliseconds / reps;
    }

    /// <summary>
    /// Touches each node and reads each string; the sum only gives the walk a result. For example
    /// {"a": 1, "b": "xy"} gives (1 + 1) + (1 + 0) = 3.
    /// </summary>
    static int Walk(StjNode? n) => n switch
    {
        System.Text.Json.Nodes.JsonObject o => o.Sum(kv => 1 + Walk(kv.Value)),
        System.Text.Json.Nodes.JsonArray a => a.Sum(x => 1 + Walk(x)),
        System.Text.Json.Nodes.JsonValue v => v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>().Length & 1 : 1,
        _ => 0,
    };

    static void JsonThroughput()
    {
        // The shipped configuration is a resource: it loads through a world, and the start-up part disposed its own.
        string text;
        using (new World("framework-json", headless: true)) text = MakeDocument(1 << 20);
        double mb = Encoding.UTF8.GetByteCount(text) / (1024.0 * 1024.0);
        const int reps = 20;
        PropertyTree? tree = null;
        StjNode? node = null;
        // The parse timings also leave their last result in tree and node, which the write timings
        // below use, so they have to run first.
        double ownParse = Time(reps, () => tree = Json.GetPropertyTreeFromJson(text));
        // System.Text.Json's nodes materialise lazily: walk them so that both sides build the whole tree.
        double stjParse = Time(reps, () => { node = StjNode.Parse(text); Walk(node); });
        double ownWrite = Time(reps, () => Json.GetJsonFromPropertyTree(tree!));
        double stjWrite = Time(reps, () => node!.ToJsonString());
        double ownPretty = Time(reps, () => Json.GetJsonFromPropertyTree(tree!, true));
        Console.WriteLine($"framework: JSON document {mb:F2} MB");
        // Megabytes over milliseconds times 1000 is MB/s: 1 MB in 5 ms is 200 MB/s. A ratio below
        // 1 means the framework's own parser is faster.
        Console.WriteLine($"framework: parse  own {ownParse:F2} ms ({mb / ownParse * 1000:F0} MB/s), System.Text.Json DOM {stjParse:F2} ms; ratio own/STJ {ownParse / stjParse:F2}");
        Console.WriteLine($"framework: write  own {ownWrite:F2} ms ({mb / ownWrite * 1000:F0} MB/s), System.Text.Json DOM {stjWrite:F2} ms; ratio own/STJ {ownWrite / stjWrite:F2}");
        Console.WriteLine($"framework: pretty own {ownPretty:F2} ms; ratio to compact write {ownPretty / ownWrite:F2}");
    }
}
