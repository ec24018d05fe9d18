/*
 * Launches the built program as a separate dotnet process and checks what a caller sees from
 * outside: the exit code and the printed text. The tests go through Run, which starts the process,
 * gathers both output streams and returns them joined with the exit code. Tests that let the
 * program run frames point it at a fresh folder under the temp path, by option or by environment
 * variable, and delete that folder in a finally block.
 */
using System.Diagnostics;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The program as a user starts it: exit codes of the command line and a short headless run.</summary>
public sealed class ProgramProcessTests
{
    static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Slingtruck.dll");

    static (int code, string output) Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    /// <summary>
    /// The given variables are laid over the inherited environment, so a name not in the dictionary
    /// keeps the value the test process has.
    /// </summary>
    static (int code, string output) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. If they began after it, a child that fills a pipe
        // buffer would block on writing and never exit, and the wait would run to its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 60 seconds the whole process tree is killed, so a hung program fails one test
        // instead of stalling the run.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    [Fact]
    public void A_headless_run_of_n_frames_exits_0_and_reports_the_framework_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slingtruck-process", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = Run("--headless", "--frames", "20", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("'Core' initialization finished with success.", output);
            Assert.DoesNotContain("[error]", output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--headless --frames 2 --screenshot x.png")]
    public void A_usage_error_prints_usage_and_exits_2(string args)
    {
        // Each row is one string cut at spaces, so the third becomes five arguments; no single
        // argument here can contain a space.
        var (code, output) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains("usage: Slingtruck", output);
    }

    [Fact]
    public void The_program_names_itself_in_its_usage_and_keeps_its_data_in_the_slingtruck_folder()
    {
        var (code, help) = Run("--help");
        Assert.Equal(0, code);
        // The comparison is exact and Run appends the error stream, so a stray line on either
        // stream or a different line ending fails it.
        Assert.Equal(
            "usage: Slingtruck [options]\n" +
            "  --headless          run without a window, drawing or sound\n" +
            "  --frames N          run N frames, then quit through the normal quit path\n" +
            "  --screenshot FILE   save the last frame as a PNG before quitting (windowed only)\n" +
            "  --data-dir DIR      folder of stored settings and data files\n" +
            "  --scene NAME        first scene (default: Splash)\n" +
            "  --input FILE        script of pointer events by frame, in 1080x1920 reference coordinates\n" +
            "  --help              print this text\n", help);

        // Without --data-dir the data folder is the user's data home / slingtruck (XDG_DATA_HOME on Linux).
        if (!OperatingSystem.IsLinux()) return;
        var home = Path.Combine(Path.GetTempPath(), "slingtruck-process", Guid.NewGuid().ToString("N"));
        try
        {
            var (runCode, output) = Run(new Dictionary<string, string> { ["XDG_DATA_HOME"] = home }, "--headless", "--frames", "5");
            Assert.True(runCode == 0, output);
            Assert.Equal([Path.Combine(home, "slingtruck")], Directory.GetDirectories(home));
        }
        finally { try { Directory.Delete(home, true); } catch (IOException) { } }
    }
}
