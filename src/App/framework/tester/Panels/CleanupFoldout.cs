using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Halcyra.TesterGUI;

/// <summary>
/// The panel "Cleanup": clear the program's files in the data folder, clear the stored settings, the test crash, quit
/// and a restart of the framework's services. Each action but the restart waits for its confirmation. The running
/// process keeps what it holds in memory.
/// </summary>
public sealed class CleanupFoldout : ITesterGUIFoldout
{
    public const string TestCrashMessage = "This is a test crash, ignore.";

    public string Name => "Cleanup";

    public void FillContent(IElementFactory factory)
    {
        factory.AddLabel(Application.PersistentDataPath);
        factory.AddConfirmation("Clear Persistent Data Path", () => ClearDataFolder(factory));
        factory.AddConfirmation("Clear Stored Settings", () =>
        {
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Save();
            factory.LogResult("Stored settings deleted");
        });
        factory.AddConfirmation("CrashTest", () =>
        {
            factory.LogResult("Starting crash test (Android only)");
            CrashMainThread(factory);
        });
        factory.AddConfirmation("Quit", () => Application.Quit());
        factory.AddButton("Core Reinit", () =>
        {
            Debug.Log("Re-initializing Core");
            Core.Deinitialize(Core.Initialize);
        });
    }

    /// <summary>
    /// Deletes the program's own files in the data folder (<see cref="ProgramDataFiles"/>): the folder may be one the
    /// user keeps other files in, its lock stays held and the stored settings stay. A missing or unreadable folder and
    /// files that cannot be deleted are shown as errors.
    /// </summary>
    static void ClearDataFolder(IElementFactory factory)
    {
        factory.LogResult("Deleting the persistent data folder");
        var folder = Application.PersistentDataPath;
        try
        {
            var result = ProgramDataFiles.Clear(folder);
            factory.LogResult($"Deleted {result.Deleted.Count} files of the program from {folder}");
            if (result.Failed.Count == 0) return;
            var failed = $"Could not delete {result.Failed.Count} files: {string.Join("; ", result.Failed)}";
            Debug.LogError("[TesterGUI] " + failed);
            factory.LogResult(failed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failed = $"Could not clear the persistent data folder: {e.Message}";
            Debug.LogError("[TesterGUI] " + failed);
            factory.LogResult(failed);
        }
    }

    /// <summary>Hands a Java exception to the Java main thread's uncaught-exception handler, which ends the application as a crash.</summary>
    static void CrashMainThread(IElementFactory factory)
    {
        if (JavaMainThreadCrash.Raise(TestCrashMessage) is not { } failed) return;
        Debug.LogError("[TesterGUI] Crash test: " + failed);
        factory.LogResult("Crash test failed: " + failed);
    }
}
