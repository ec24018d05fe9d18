/*
 * Checks which files ProgramDataFiles.Clear deletes from a data folder, using real files in the
 * test's own directory. One test mixes names that must go with close look-alikes that must stay,
 * and clears while the folder lock is held. The other covers a file still open for writing and a
 * folder that does not exist.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

/// <summary>The data-folder clean-up deletes the program's own files and nothing the user keeps beside them.</summary>
public sealed class DataFolderCleanupTests : AppTest
{
    static readonly string[] ProgramFiles =
    [
        "lastPatch.json", "lastCounterPatch.json", "usercentrics.json", "notifications.json",
        "Log 26-03-05 14-07-09.log", "Partial 26-03-05 14-07-09 (2).log",
        "settings.json.corrupt-20260305T140709.000Z", "lastPatch.json.0a1b2c3d.tmp",
    ];

    /// <summary>
    /// Near misses of the deleted names: the same .tmp suffix on settings.json instead of
    /// lastPatch.json, or extra text after a recording's time.
    /// </summary>
    static readonly string[] KeptFiles =
    [
        "settings.json", "settings.json.bak", "kits.json", "notes.txt", "Log of my own.log", "Log 26-03-05 14-07-09 old.log", "photo.png",
        "settings.json.0a1b2c3d.tmp", "lastPatch.json.backup",
    ];

    [Fact]
    public void Only_the_programs_files_go_and_the_folder_stays_locked()
    {
        var folder = Path.Combine(DataDir, "user-folder");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        foreach (var f in ProgramFiles.Concat(KeptFiles)) File.WriteAllText(Path.Combine(folder, f), "x");
        // This name would be deleted at the top level; it survives because the clean-up does not
        // descend into subfolders.
        File.WriteAllText(Path.Combine(folder, "sub", "Log 26-03-05 14-07-09.log"), "x");
        using var held = DataFolderLock.Acquire(folder);

        var result = ProgramDataFiles.Clear(folder);

        Assert.Equal(ProgramFiles.Order(), result.Deleted.Order());
        Assert.Empty(result.Failed);
        Assert.Equal(KeptFiles.Append(DataFolderLock.FileName).Order(),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(folder, "sub", "Log 26-03-05 14-07-09.log")));
        Assert.True(held.IsHeld);
        // Dispose runs only if the second Acquire wrongly succeeds, so that a failing test does
        // not leave another lock behind.
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(folder).Dispose());
    }

    [Fact]
    public void A_recording_still_being_written_is_reported_and_kept_and_a_missing_folder_throws()
    {
        var recording = Path.Combine(DataDir, "Log 26-03-05 14-07-09.log");
        File.WriteAllText(Path.Combine(DataDir, "lastPatch.json"), "{}");
        // The writer stays open across the call. Clear must put that file in Failed as "name:
        // reason" and go on deleting the others instead of throwing.
        using (var writer = new StreamWriter(recording))
        {
            writer.WriteLine("line");
            var result = ProgramDataFiles.Clear(DataDir);
            Assert.Equal(["lastPatch.json"], result.Deleted);
            Assert.Single(result.Failed, f => f.StartsWith("Log 26-03-05 14-07-09.log: ", StringComparison.Ordinal));
        }
        Assert.True(File.Exists(recording));
        Assert.Throws<DirectoryNotFoundException>(() => ProgramDataFiles.Clear(Path.Combine(DataDir, "gone")));
    }
}
