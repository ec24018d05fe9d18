using System.Text.RegularExpressions;
using Halcyra.Config;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Kits.Consent;
using Slingtruck.Kits.Notifications;

namespace Halcyra.TesterGUI;

/// <summary>
/// The one list of the files this program writes in its data folder, and the clean-up that deletes them. The data
/// folder may be one the user named with --data-dir and keeps other files in, so the clean-up deletes only files on
/// this list, at the folder's top level, and never the folder itself:
/// <list type="bullet">
/// <item>the framework's stored configuration patch ("lastPatch.json", "lastCounterPatch.json");</item>
/// <item>the simulated kits' state (the consent platform's "usercentrics.json", local notifications' "notifications.json");</item>
/// <item>the console's recordings ("Log " or "Partial ", the start time "yy-MM-dd HH-mm-ss", a " (2)" for a second one of the same second, ".log");</item>
/// <item>the stored settings' damaged copies kept aside ("settings.json.corrupt-…", "settings.json.bak.corrupt-…");</item>
/// <item>the temporary files that an interrupted atomic write of one of the files above left behind.</item>
/// </list>
/// Kept on purpose: the lock file ".lock" (it holds the folder for this process), the stored settings "settings.json"
/// and its backup (they are cleared by the stored-settings action, and the running store keeps its values in memory),
/// and "kits.json", which a tester writes, not the program. A new file the program writes in the data folder is added
/// here.
/// </summary>
public static partial class ProgramDataFiles
{
    /// <summary>Fixed names of the program's data files that the clean-up deletes.</summary>
    public static readonly IReadOnlyList<string> DeletedNames =
    [
        ConfigTools.LastPatchFileName,
        ConfigTools.LastCounterPatchFileName,
        ConsentPlatform.StateFileName,
        LocalNotifications.StateFileName,
    ];

    /// <summary>Names the clean-up never deletes, even when a pattern would match them.</summary>
    public static readonly IReadOnlyList<string> KeptNames =
    [
        DataFolderLock.FileName,
        SettingsStore.FileName,
        SettingsStore.FileName + SettingsStore.BackupSuffix,
        Slingtruck.Kits.KitSettings.FileName,
    ];

    // The console's recording names: prefix, start time, " (2)" and up for a second recording of the same second, extension.
    [GeneratedRegex("^(" + OutputPanel.FullRecordingPrefix + "|" + OutputPanel.PartialRecordingPrefix + @")\d{2}-\d{2}-\d{2} \d{2}-\d{2}-\d{2}( \(\d+\))?" + "\\" + OutputPanel.RecordingExtension + "$", RegexOptions.CultureInvariant)]
    private static partial Regex RecordingName();

    [GeneratedRegex(@"\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempSuffix();

    /// <summary>Whether <paramref name="fileName"/> (a name, no folder) is one the clean-up deletes.</summary>
    public static bool IsDeleted(string fileName)
    {
        if (KeptNames.Contains(fileName)) return false;
        if (DeletedNames.Contains(fileName)) return true;
        if (RecordingName().IsMatch(fileName)) return true;
        if (fileName.StartsWith(SettingsStore.FileName + SettingsStore.CorruptInfix, StringComparison.Ordinal)
            || fileName.StartsWith(SettingsStore.FileName + SettingsStore.BackupSuffix + SettingsStore.CorruptInfix, StringComparison.Ordinal))
            return true;
        // A leftover of an interrupted atomic write of a deleted file: NAME + '.' + 8 hex digits + ".tmp".
        var tmp = TempSuffix().Match(fileName);
        return tmp.Success && DeletedNames.Contains(fileName[..tmp.Index]);
    }

    /// <summary>What a clean-up did: the files deleted and those that could not be deleted, each with its reason.</summary>
    public sealed record CleanupResult(IReadOnlyList<string> Deleted, IReadOnlyList<string> Failed);

    /// <summary>
    /// Deletes the program's files (<see cref="IsDeleted"/>) at the top level of <paramref name="folder"/>; every other
    /// file, every sub-folder and the folder itself stay. A file that is open elsewhere (a recording being written)
    /// or cannot be deleted is listed in <see cref="CleanupResult.Failed"/> and the others go on. Throws
    /// <see cref="DirectoryNotFoundException"/> for a missing folder and the system's fault for one that cannot be read.
    /// </summary>
    public static CleanupResult Clear(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"the data folder '{full}' does not exist");
        var deleted = new List<string>();
        var failed = new List<string>();
        foreach (var path in Directory.GetFiles(full))
        {
            var name = Path.GetFileName(path);
            if (!IsDeleted(name)) continue;
            try
            {
                // A file another holder keeps open (the console's running recording) is in use: deleting it on Unix
                // would only unlink it and the writer would go on into a file nobody can read.
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1)) { }
                File.Delete(path);
                deleted.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed.Add($"{name}: {e.Message}");
            }
        }
        return new CleanupResult(deleted, failed);
    }
}
