using Slingtruck.Engine;
using Slingtruck.Kits.Java;
using Slingtruck.Tests.Shared;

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
        string helper = ChildDotnet.Helper("OverlayCrashChild.dll");
        string dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            var (exitCode, output) = await ChildDotnet.RunToExit(helper, 60, dataDir, "kept-across-the-crash");

            Assert.True(JavaAndroid.CrashExitCode == exitCode, $"exit code {exitCode}:\n{output}");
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
