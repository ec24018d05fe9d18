using System.Diagnostics;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Tests.Robustness;

/// <summary>The main thread's uncaught-exception handler ends the process for real, so it is raised in a child process.</summary>
public sealed class MainThreadCrashTests
{
    [Fact]
    public async Task The_test_crash_is_collected_by_the_crash_reporter_and_ends_the_process()
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "JavaCrashChild.dll");
        Assert.True(File.Exists(helper), $"the crash child is missing: {helper}");
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            var self = Environment.ProcessPath;
            host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(helper);
        string dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-kit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        start.ArgumentList.Add(dataDir);
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        await child.WaitForExitAsync(limit.Token);
        string output = await stdout + await stderr;

        Assert.Equal(JavaAndroid.CrashExitCode, child.ExitCode);
        Assert.Contains("reported java.lang.Exception: This is a test crash, ignore.", output, StringComparison.Ordinal);
        Assert.Contains("collected: fatal: java.lang.Exception: This is a test crash, ignore.", output, StringComparison.Ordinal);
        Assert.Contains("FATAL EXCEPTION: main", output, StringComparison.Ordinal);
        Assert.DoesNotContain("still running", output, StringComparison.Ordinal);
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
