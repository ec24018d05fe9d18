using System.Diagnostics;
using System.Runtime.InteropServices;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Bench;

/// <summary>
/// Cold start of the published program, timed as whole processes: from starting the process to the end of its first
/// frame (the line the host writes when a run of <c>--frames 1</c> ends, before the window closes) and to its exit,
/// windowed (under X: a private Xvfb when DISPLAY is unset) and headless, each in a fresh data folder (a player's
/// first start), beside an empty .NET program (bench/Empty) published and timed the same way, to its one line. Rounds
/// interleave the three, so a busy machine weighs on all of them alike; one round is run first and not counted.
/// Usage: dotnet run -c Release --project bench/Bench -- coldstart [--runs N (10)] [--no-publish] [--out DIR]
///   publishes both programs ReadyToRun into DIR (default: slingtruck-coldstart under the temporary folder) with
///   dotnet publish -c Release -r RID -p:PublishReadyToRun=true, unless --no-publish says they are there already.
/// </summary>
public static class ColdStartBench
{
    const double GoalWindowedMs = 400;
    const string WindowedEnd = "Windowed run ended after 1 frames", HeadlessEnd = "Headless run ended after 1 frames", EmptyLine = "Empty program ready";

    public static int Run(string[] args)
    {
        int runs = 10;
        bool publish = true;
        string outDir = Path.Combine(Path.GetTempPath(), "slingtruck-coldstart");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) runs = r;
            else if (args[i] == "--no-publish") publish = false;
            else if (args[i] == "--out" && i + 1 < args.Length) outDir = Path.GetFullPath(args[++i]);
            else { Console.Error.WriteLine($"coldstart: unknown option '{args[i]}'"); return 2; }
        }
        string appDir = Path.Combine(outDir, "app"), emptyDir = Path.Combine(outDir, "empty");
        string app = Path.Combine(appDir, OperatingSystem.IsWindows() ? "Slingtruck.exe" : "Slingtruck");
        string empty = Path.Combine(emptyDir, OperatingSystem.IsWindows() ? "Slingtruck.Empty.exe" : "Slingtruck.Empty");
        if (publish)
        {
            var root = RepoRoot();
            if (root is null) { Console.WriteLine("coldstart: the repository (Slingtruck.slnx) was not found above the bench; use --no-publish --out DIR"); return 1; }
            if (!Publish(Path.Combine(root, "src", "App", "App.csproj"), appDir) || !Publish(Path.Combine(root, "bench", "Empty", "Empty.csproj"), emptyDir)) return 1;
        }
        foreach (var exe in new[] { app, empty })
            if (!File.Exists(exe)) { Console.WriteLine($"coldstart: '{exe}' is missing (publish first, or leave out --no-publish)"); return 1; }

        using var x = BenchDisplay.Acquire();
        IDisposable? hold = null;
        if (x.Display is not null)
        {
            // The programs inherit DISPLAY; holding a connection keeps Xvfb from resetting between their windows, as a
            // desktop's server never does.
            Environment.SetEnvironmentVariable("DISPLAY", x.Display);
            if (!OperatingSystem.IsWindows()) setenv("DISPLAY", x.Display, 1);
            hold = WindowedHost.HoldDisplay(out var why);
            if (why.Length > 0) { Console.WriteLine($"coldstart: no window can be opened ({why}); the windowed figures are skipped"); hold.Dispose(); hold = null; }
        }
        else Console.WriteLine($"coldstart: no display could be had ({x.Reason}); the windowed figures are skipped");

        var emptyRuns = new List<Timing>(); var windowed = new List<Timing>(); var headless = new List<Timing>();
        var scratch = Directory.CreateTempSubdirectory("slingtruck-coldstart-data-").FullName;
        try
        {
            for (int round = 0; round <= runs; round++)
            {
                var e = Time(empty, [], EmptyLine);
                var w = hold is null ? null : Time(app, ["--frames", "1", "--data-dir", FreshFolder(scratch)], WindowedEnd);
                var h = Time(app, ["--headless", "--frames", "1", "--data-dir", FreshFolder(scratch)], HeadlessEnd);
                if (e is null || h is null || (hold is not null && w is null)) return 1;
                if (round == 0) continue; // the first round also reads the programs from disk
                emptyRuns.Add(e.Value); headless.Add(h.Value);
                if (w is not null) windowed.Add(w.Value);
            }
        }
        finally
        {
            hold?.Dispose();
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }

        var em = Median(emptyRuns);
        Console.WriteLine($"coldstart: empty .NET program, process start to its line median {em.ToLine:F0} ms, to exit {em.ToExit:F0} ms ({runs} runs)");
        if (windowed.Count > 0)
        {
            var wm = Median(windowed);
            Console.WriteLine($"coldstart: windowed, process start to the end of the first splash frame median {wm.ToLine:F0} ms (max {windowed.Max(t => t.ToLine):F0}), to exit {wm.ToExit:F0} ms; "
                              + $"{wm.ToLine / em.ToLine:F1} x the empty program; goal <= {GoalWindowedMs:F0} ms: {(wm.ToLine <= GoalWindowedMs ? "met" : "NOT met")}");
        }
        var hm = Median(headless);
        Console.WriteLine($"coldstart: headless, process start to the end of the first splash frame median {hm.ToLine:F0} ms (max {headless.Max(t => t.ToLine):F0}), to exit {hm.ToExit:F0} ms; {hm.ToLine / em.ToLine:F1} x the empty program");
        return 0;
    }

    readonly record struct Timing(double ToLine, double ToExit);

    static Timing Median(List<Timing> ts)
    {
        var lines = ts.Select(t => t.ToLine).Order().ToArray();
        var exits = ts.Select(t => t.ToExit).Order().ToArray();
        return new Timing(lines[lines.Length / 2], exits[exits.Length / 2]);
    }

    static int folders;

    static string FreshFolder(string scratch) => Directory.CreateDirectory(Path.Combine(scratch, "run-" + ++folders)).FullName;

    /// <summary>Starts <paramref name="exe"/> and times it to the first output line that contains <paramref name="mark"/>
    /// and to its exit; null (with the reason printed) when it fails or never writes the line.</summary>
    static Timing? Time(string exe, string[] args, string mark)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        double toLine = -1;
        var sw = new Stopwatch();
        var gate = new object();
        var tail = new List<string>();
        void OnLine(string? line)
        {
            if (line is null) return;
            double at = sw.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                if (toLine < 0 && line.Contains(mark, StringComparison.Ordinal)) toLine = at;
                if (tail.Count < 40) tail.Add(line);
            }
        }
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        sw.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Console.WriteLine($"coldstart: '{Path.GetFileName(exe)} {string.Join(' ', args)}' did not end within a minute");
            return null;
        }
        double toExit = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit(); // the output readers have delivered every line
        lock (gate)
        {
            if (p.ExitCode == 0 && toLine >= 0) return new Timing(toLine, toExit);
            Console.WriteLine($"coldstart: '{Path.GetFileName(exe)} {string.Join(' ', args)}' exited with {p.ExitCode}{(toLine < 0 ? $" without writing \"{mark}\"" : "")}:");
            foreach (var l in tail) Console.WriteLine("  | " + l);
            return null;
        }
    }

    static bool Publish(string project, string into)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
                                  "-p:PublishReadyToRun=true", "-o", into, "-nologo", "-v", "quiet" })
            psi.ArgumentList.Add(a);
        Console.WriteLine($"coldstart: dotnet {string.Join(' ', psi.ArgumentList)}");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.WriteLine($"coldstart: publishing '{project}' failed ({p.ExitCode}):");
        Console.WriteLine(output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
        return false;
    }

    static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slingtruck.slnx"))) return d.FullName;
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);
}
