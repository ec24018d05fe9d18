using System.Diagnostics;

namespace Slingtruck.Window.Tests;

/// <summary>
/// An X display for the tests of one class: the session's DISPLAY when there is one, else a private Xvfb started with
/// -displayfd (the server picks a free display number, so parallel test runs never collide). When neither can be
/// had, <see cref="SkipReason"/> says why; tests then skip and print the SKIPPED-WINDOW marker that CI fails on.
/// </summary>
public sealed class XServer : IDisposable
{
    Process? xvfb;
    public string? Display { get; }
    public string? SkipReason { get; }

    public XServer()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        var exe = FindOnPath("Xvfb");
        if (exe is null) { SkipReason = "no DISPLAY and no Xvfb on PATH (install the xvfb package)"; return; }
        try
        {
            var psi = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            xvfb = Process.Start(psi)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out int n))
            {
                SkipReason = "Xvfb did not report a display number";
                Stop();
                return;
            }
            // The number is reported once the server is set up; wait until its socket is there as well.
            var socket = $"/tmp/.X11-unix/X{n}";
            for (int i = 0; i < 100 && !File.Exists(socket); i++) System.Threading.Tasks.Task.Delay(50).GetAwaiter().GetResult();
            Display = ":" + n;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException or InvalidOperationException)
        {
            SkipReason = "Xvfb could not be started: " + e.Message;
            Stop();
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Skips the calling test (with the CI marker) when no display can be had.</summary>
    public void RequireDisplay()
    {
        if (Display is not null) return;
        Console.WriteLine("SKIPPED-WINDOW: " + SkipReason);
        TestContext.Current.SendDiagnosticMessage("SKIPPED-WINDOW: " + SkipReason);
        Assert.Skip("SKIPPED-WINDOW: " + SkipReason);
    }

    void Stop()
    {
        try { if (xvfb is { HasExited: false }) xvfb.Kill(); } catch (InvalidOperationException) { }
        xvfb?.Dispose();
        xvfb = null;
    }

    public void Dispose() => Stop();
}
