using System.Diagnostics;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.App.Tests.Robustness.TesterGUI;

/// <summary>
/// The crash-report panel's "Crash" ends the process for real, so it is pressed in a child process that runs the
/// program's framework on a data folder of its own; the stored settings it saved before must survive the crash.
/// </summary>
public sealed class OverlayTestCrashTests
{
    [Fact]
    public async Task The_test_crash_ends_the_process_and_leaves_the_saved_settings_intact()
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "OverlayCrashChild.dll");
        Assert.True(File.Exists(helper), $"the crash child is missing: {helper}");
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            var self = Environment.ProcessPath;
            host = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(helper);
            start.ArgumentList.Add(dataDir);
            start.ArgumentList.Add("kept-across-the-crash");
            using var child = Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            var stderr = child.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            limit.CancelAfter(TimeSpan.FromSeconds(60));
            await child.WaitForExitAsync(limit.Token);
            string output = await stdout + await stderr;

            Assert.True(JavaAndroid.CrashExitCode == child.ExitCode, $"exit code {child.ExitCode}:\n{output}");
            Assert.Contains("saved", output, StringComparison.Ordinal);
            Assert.Contains("reported java.lang.Exception: This is a test crash, ignore.", output, StringComparison.Ordinal);
            Assert.DoesNotContain("still running", output, StringComparison.Ordinal);

            var store = new SettingsStore(dataDir);
            Assert.Equal(SettingsSource.File, store.LoadedFrom);
            Assert.Equal("kept-across-the-crash", store.GetString("crash_probe"));
            Assert.Empty(Directory.GetFiles(dataDir, "*" + SettingsStore.CorruptInfix + "*"));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
