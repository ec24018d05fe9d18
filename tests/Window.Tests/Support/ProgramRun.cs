using System.Diagnostics;
using System.Text;

namespace Slingtruck.Window.Tests;

/// <summary>Starts the real program (dotnet Slingtruck.dll) with a command line, on a display, and collects its output.</summary>
public static class ProgramRun
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    /// <summary>The program's assembly: copied beside the tests by the project reference.</summary>
    public static string ProgramPath
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "Slingtruck.dll");
            if (File.Exists(beside)) return beside;
            throw new FileNotFoundException("Slingtruck.dll is not beside the tests", beside);
        }
    }

    /// <summary>A temporary folder with an ALSA configuration whose default device is a silent null device.</summary>
    public static string SilentAlsaConfig(string folder)
    {
        var path = Path.Combine(folder, "asound-null.conf");
        File.WriteAllText(path, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return "/usr/share/alsa/alsa.conf:" + path;
    }

    public sealed record Shot(Picture Picture, string Output, string DataDir);

    /// <summary>
    /// Runs the program silently for <paramref name="frames"/> frames from a data folder <paramref name="name"/> under
    /// <paramref name="dir"/> seeded with <paramref name="settingsJson"/>, optionally first in <paramref name="scene"/> and
    /// driven by an <paramref name="input"/> script, and loads its last frame; the run must end in time with exit code 0.
    /// </summary>
    public static async Task<Shot> Screenshot(string? display, string dir, string name, string settingsJson, int frames,
        string? input = null, string? scene = "Gameplay")
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
        var shot = Path.Combine(dir, name + ".png");
        var args = new List<string>();
        if (scene is not null) args.AddRange(["--scene", scene]);
        args.AddRange(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data]);
        if (input is not null)
        {
            var script = Path.Combine(dir, name + "-input.txt");
            File.WriteAllText(script, input);
            args.AddRange(["--input", script]);
        }
        var run = await Run(display, args, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = SilentAlsaConfig(dir) });
        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        return new Shot(Picture.Load(shot), run.Output, data);
    }

    public static async Task<Result> Run(string? display, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var list = args.ToList();
        var result = await RunOnce(display, list, env, timeoutSeconds);
        // A busy machine's X server can refuse a first connection; the program's own behaviour is judged on a second try.
        if (display is not null && result.Output.Contains("Failed to open display", StringComparison.Ordinal))
        {
            await Task.Delay(500);
            result = await RunOnce(display, list, env, timeoutSeconds);
        }
        return result;
    }

    static async Task<Result> RunOnce(string? display, IEnumerable<string> args, IDictionary<string, string>? env, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        bool timedOut = false;
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            timedOut = true;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        lock (output) return new Result(timedOut ? -1 : p.ExitCode, output.ToString(), timedOut);
    }
}
