using System.Text;
using Slingtruck.Engine;

namespace Halcyra.Platform;

/// <summary>Resources loaded by path without extension ("Core/config" for resources/Core/config.json).</summary>
public interface IResourceText
{
    /// <summary>The text of a text resource, or none when it does not exist.</summary>
    string? LoadText(string path);
    /// <summary>The bytes of a bytes resource ("Core/compressed_config" for Core/compressed_config.bytes), or none.</summary>
    byte[]? LoadBytes(string path);
    /// <summary>The text of a file in the streaming-assets folder (a path with its extension), or none.</summary>
    string? LoadStreamingAssetText(string relativePath);
}

/// <summary>The stored text settings the framework keeps (the phone's preference store).</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Flushes to disk.</summary>
    void Save();
}

/// <summary>Files in the application's data folder. Writes are atomic: the old file stays whole when a write fails.</summary>
public interface IDataFolder
{
    bool Exists(string name);
    string? ReadAllText(string name);
    void WriteAllText(string name, string text);
    bool Delete(string name);
}

/// <summary>
/// The platform facilities the framework host uses, behind small interfaces so that tests can inject faults.
/// The defaults are the engine's: resources by path, the stored settings, atomic files in the data folder and the
/// UI event system.
/// </summary>
public static class HostFacilities
{
    public static IResourceText Resources { get; set; } = new EngineResources();
    public static IKeyValueStore Settings { get; set; } = new StoredSettingsStore();
    public static IDataFolder DataFolder { get; set; } = new FileDataFolder();
    public static Func<string, GameObject?> LoadTemplate { get; set; } = DefaultLoadTemplate;
    /// <summary>Adds the UI event system (with its pointer input) to the "Event System" object.</summary>
    public static Action<GameObject>? EventSystemInstaller { get; set; } = DefaultEventSystem;

    static GameObject? DefaultLoadTemplate(string path) => Slingtruck.Engine.Resources.Load<GameObject>(path);
    static void DefaultEventSystem(GameObject go) => go.AddComponent<Slingtruck.Engine.UI.EventSystem>();

    internal static void ResetForTests()
    {
        Resources = new EngineResources();
        Settings = new StoredSettingsStore();
        DataFolder = new FileDataFolder();
        LoadTemplate = DefaultLoadTemplate;
        EventSystemInstaller = DefaultEventSystem;
    }
}

/// <summary>Resources through the engine's path-loaded resources of the current world (one instance per path).</summary>
public sealed class EngineResources : IResourceText
{
    public string? LoadText(string path) => Slingtruck.Engine.Resources.Load<TextAsset>(path)?.Text;
    public byte[]? LoadBytes(string path) => Slingtruck.Engine.Resources.Load<TextAsset>(path)?.Bytes;
    static readonly FileResources files = new();
    public string? LoadStreamingAssetText(string relativePath) => files.LoadStreamingAssetText(relativePath);
}

/// <summary>The framework's stored texts in the engine's stored settings (the phone's preference store).</summary>
public sealed class StoredSettingsStore : IKeyValueStore
{
    public bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public string GetString(string key, string defaultValue = "") => PlayerPrefs.GetString(key, defaultValue);
    public void SetString(string key, string value) => PlayerPrefs.SetString(key, value ?? "");
    public void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
    public void Save() => PlayerPrefs.Save();
}

/// <summary>Reads resources from the resources folder next to the program.</summary>
public sealed class FileResources : IResourceText
{
    static readonly string[] textExtensions = [".json", ".txt", ".bytes", ".xml", ".csv"];
    readonly Func<string> root;

    public FileResources() : this(() => Path.Combine(Application.ContentRoot, "resources")) { }
    public FileResources(string root) : this(() => root) { }
    public FileResources(Func<string> root) { this.root = root; }

    public string Root => root();

    string? Find(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal)) return null;
        var basePath = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public string? LoadText(string path)
    {
        var f = Find(path, textExtensions);
        if (f is null) return null;
        try { return File.ReadAllText(f, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Resource '{path}' could not be read: {e.Message}"); return null; }
    }

    public byte[]? LoadBytes(string path)
    {
        var f = Find(path, [".bytes", ""]);
        if (f is null) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Resource '{path}' could not be read: {e.Message}"); return null; }
    }

    public string? LoadStreamingAssetText(string relativePath)
    {
        var f = Path.Combine(Application.ContentRoot, "StreamingAssets", relativePath.Replace('/', Path.DirectorySeparatorChar));
        try { return File.Exists(f) ? File.ReadAllText(f, Encoding.UTF8) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>Files in a folder (by default the program's data folder), written through a temporary file and a rename.</summary>
public sealed class FileDataFolder : IDataFolder
{
    readonly Func<string> root;

    public FileDataFolder() : this(() => Application.PersistentDataPath) { }
    public FileDataFolder(string root) : this(() => root) { }
    public FileDataFolder(Func<string> root) { this.root = root; }

    string PathOf(string name) => Path.Combine(root(), name);

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>A data-folder file larger than this is not read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The file's text; null when it is missing, or (with a log line) unreadable, too large or not a regular file.</summary>
    public string? ReadAllText(string name)
    {
        var p = PathOf(name);
        var found = DataFile.TryRead(p, MaxFileBytes, out var bytes, out var problem);
        if (found == DataFileState.Missing) return null;
        if (found != DataFileState.Read) { Debug.LogWarning($"'{name}' could not be read: {problem}"); return null; }
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public void WriteAllText(string name, string text)
    {
        var p = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        AtomicFile.WriteAllText(p, text);
    }

    public bool Delete(string name)
    {
        var p = PathOf(name);
        try
        {
            if (!File.Exists(p)) return false;
            File.Delete(p);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"'{name}' could not be deleted: {e.Message}"); return false; }
    }
}

/// <summary>An in-memory store (tests and tools).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, string> map = new(StringComparer.Ordinal);
    public int Saves { get; private set; }
    public bool HasKey(string key) { lock (map) return map.ContainsKey(key); }
    public string GetString(string key, string defaultValue = "") { lock (map) return map.TryGetValue(key, out var v) ? v : defaultValue; }
    public void SetString(string key, string value) { lock (map) map[key] = value ?? ""; }
    public void DeleteKey(string key) { lock (map) map.Remove(key); }
    public void Save() => Saves++;
}
