/*
 * Gives one settings test its own folder under the system temp path, created at construction and
 * removed on disposal. The GUID in the path keeps parallel tests apart.
 */
namespace Slingtruck.Engine.Tests;

/// <summary>A fresh data folder for one test, deleted afterwards.</summary>
public sealed class SettingsTempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "slingtruck-tests", Guid.NewGuid().ToString("N"));

    public SettingsTempFolder() { Directory.CreateDirectory(Path); }

    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string SettingsFile => File(SettingsStore.FileName);
    public string BackupFile => File(SettingsStore.FileName + SettingsStore.BackupSuffix);

    /// <summary>File names in the folder, sorted.</summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Returns full paths, unlike Names; the wildcard accepts whatever follows the corrupt infix.
    /// </summary>
    public string[] Corrupt(string of = SettingsStore.FileName)
        => Directory.GetFiles(Path, of + SettingsStore.CorruptInfix + "*").Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // A folder still in use or locked is left behind rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
