/*
 * Runs the JavaCrashChild helper on a new data folder and judges the crash from outside, by the
 * exit code and text that ChildDotnet.RunToExit returns once the child has ended.
 */
using Slingtruck.Kits.Java;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Kits.Tests.Robustness;

/// <summary>The main thread's uncaught-exception handler ends the process for real, so it is raised in a child process.</summary>
public sealed class MainThreadCrashTests
{
    [Fact]
    public async Task The_test_crash_is_collected_by_the_crash_reporter_and_ends_the_process()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "slingtruck-kit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // A child that outlives 30 seconds is killed and fails the test here. The output is
        // standard output followed by standard error, so the checks below say nothing about the
        // order between the two.
        var (exitCode, output) = await ChildDotnet.RunToExit(ChildDotnet.Helper("JavaCrashChild.dll"), 30, dataDir);

        Assert.True(JavaAndroid.CrashExitCode == exitCode, $"exit code {exitCode}:\n{output}");
        Assert.Contains("reported java.lang.Exception: This is a test crash, ignore.", output, StringComparison.Ordinal);
        Assert.Contains("collected: fatal: java.lang.Exception: This is a test crash, ignore.", output, StringComparison.Ordinal);
        Assert.Contains("FATAL EXCEPTION: main", output, StringComparison.Ordinal);
        Assert.DoesNotContain("still running", output, StringComparison.Ordinal);
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
