using System.Diagnostics;

namespace Slingtruck.Tests.Shared;

/// <summary>
/// Runs a helper assembly that the build copied next to the test assembly in a child process of the same dotnet host,
/// for the tests whose subject ends the process for real (a crash, a kill in the middle of a write).
/// </summary>
internal static class ChildDotnet
{
    /// <summary>The dotnet host that runs the tests: the test platform's own, this process when it is dotnet, else the one on the path.</summary>
    public static string Host()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The path of a helper assembly beside the test assembly; a missing one fails the test with its path.</summary>
    public static string Helper(string assemblyFile)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, assemblyFile);
        Assert.True(File.Exists(helper), $"the child-process helper is missing: {helper}");
        return helper;
    }

    /// <summary>Starts the helper with its standard streams redirected and the given arguments.</summary>
    public static Process Start(string helper, params string[] args)
    {
        var start = new ProcessStartInfo(Host()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(helper);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("the child process did not start: " + helper);
    }

    /// <summary>
    /// Runs the helper to its end, at most <paramref name="seconds"/> long (a child still running then is killed and the
    /// test fails), and returns its exit code and everything it wrote, standard output first.
    /// </summary>
    public static async Task<(int exitCode, string output)> RunToExit(string helper, int seconds, params string[] args)
    {
        var cancel = TestContext.Current.CancellationToken;
        using var child = Start(helper, args);
        var stdout = child.StandardOutput.ReadToEndAsync(cancel);
        var stderr = child.StandardError.ReadToEndAsync(cancel);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(seconds));
        try { await child.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail($"the child process was still running after {seconds} s: {helper}");
        }
        return (child.ExitCode, await stdout + await stderr);
    }
}
