using System.Globalization;
using System.Text.Json;
using Slingtruck.Engine;

namespace Slingtruck.Kits;

/// <summary>
/// The simulation switches of the simulated kits, read from <c>kits.json</c> in the data folder
/// (<see cref="Application.PersistentDataPath"/>) when that file exists, so that a tester can run the real program
/// against a chosen kit behaviour. The file is one JSON object with one section per kit ("analytics", "consent",
/// "review", ...), each an object of switches. src/Kits/README.md lists every section and switch with its default.
/// <para>
/// Bad input never stops a kit: a malformed file (or anything but a regular file, or one over 4 MiB) is logged once
/// and every default applies; an unknown section or switch
/// is logged once and ignored; a switch of the wrong type is logged and its default applies. The file is read again
/// when it changes (or the data folder does), so tests and runs on different data folders see their own file.
/// </para>
/// </summary>
public static class KitSettings
{
    public const string FileName = "kits.json";
    /// <summary>A switch file larger than this is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>The sections the kits read; a kit that adds a section adds its name here.</summary>
    public static readonly IReadOnlyList<string> KnownSections = ["analytics", "consent", "review", "vibrator", "javaBridge", "notifications", "advertisingId", "firebaseAnalytics", "firebaseCrashlytics", "adView",
        "attribution", "social", "firebaseRemoteConfig", "mediation", "adQuality"];

    static readonly object gate = new();
    static string? loadedPath;
    static DateTime loadedStamp;
    static long loadedLength = -1;
    static Dictionary<string, JsonElement> sections = new(StringComparer.Ordinal);
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The switches of one kit. <paramref name="knownSwitches"/> are the switches the kit reads; others are logged once.</summary>
    public static KitSection Section(string kitName, params string[] knownSwitches)
    {
        lock (gate)
        {
            Refresh();
            if (!sections.TryGetValue(kitName, out var element)) return new KitSection(kitName, null);
            foreach (var p in element.EnumerateObject())
                if (Array.IndexOf(knownSwitches, p.Name) < 0)
                    ReportOnce($"switch:{kitName}.{p.Name}", $"{FileName}: unknown switch '{p.Name}' in section '{kitName}' ignored");
            return new KitSection(kitName, element);
        }
    }

    /// <summary>Forgets the file read last, so the next look-up reads it again. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            loadedPath = null;
            loadedLength = -1;
            sections = new(StringComparer.Ordinal);
            reported.Clear();
        }
    }

    static void Refresh()
    {
        string path = FilePath;
        DateTime stamp = DateTime.MinValue;
        long length = -1;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists) { stamp = info.LastWriteTimeUtc; length = info.Length; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (path == loadedPath && stamp == loadedStamp && length == loadedLength) return;
        loadedPath = path;
        loadedStamp = stamp;
        loadedLength = length;
        reported.Clear();
        sections = new(StringComparer.Ordinal);
        if (length < 0) return;

        // Only a regular file is read (a FIFO or device in its place would block the start or never end), and only
        // up to a size no switch file comes near.
        if (DataFile.TryRead(path, MaxFileBytes, out var bytes, out string problem) != DataFileState.Read)
        {
            if (problem.Length > 0) Debug.LogWarning($"{FileName}: {problem}; the kits use their defaults");
            return;
        }
        try
        {
            var json = bytes!.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"{FileName} is not a JSON object; the kits use their defaults");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!KnownSections.Contains(p.Name))
                {
                    Debug.LogWarning($"{FileName}: unknown section '{p.Name}' ignored");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    Debug.LogWarning($"{FileName}: section '{p.Name}' is not an object; its kit uses its defaults");
                    continue;
                }
                sections[p.Name] = p.Value.Clone();
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"{FileName} is malformed ({e.Message}); the kits use their defaults");
        }
    }

    internal static void ReportOnce(string key, string message)
    {
        lock (gate)
        {
            if (reported.Add(key)) Debug.LogWarning(message);
        }
    }
}

/// <summary>The switches of one kit's section (empty when the file or the section is absent).</summary>
public sealed class KitSection
{
    readonly string kit;
    readonly JsonElement? element;

    internal KitSection(string kit, JsonElement? element) { this.kit = kit; this.element = element; }

    public bool Present => element is not null;

    public bool Has(string name) => element is { } e && e.TryGetProperty(name, out _);

    JsonElement? Get(string name) => element is { } e && e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    void Mismatch(string name, string wanted, object fallback)
        => KitSettings.ReportOnce($"type:{kit}.{name}", $"{KitSettings.FileName}: '{kit}.{name}' should be {wanted}; using {Convert.ToString(fallback, CultureInfo.InvariantCulture)}");

    public bool GetBool(string name, bool fallback)
    {
        if (Get(name) is not { } v) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Mismatch(name, "true or false", fallback);
        return fallback;
    }

    /// <summary>A finite number, at least <paramref name="min"/>.</summary>
    public double GetNumber(string name, double fallback, double min = double.MinValue)
    {
        if (Get(name) is not { } v) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min) return d;
        Mismatch(name, min > double.MinValue ? $"a number of at least {min.ToString(CultureInfo.InvariantCulture)}" : "a number", fallback);
        return fallback;
    }

    public string GetString(string name, string fallback)
    {
        if (Get(name) is not { } v) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
        Mismatch(name, "a text", fallback);
        return fallback;
    }

    /// <summary>A text that must be one of <paramref name="allowed"/> (compared ignoring case); returns the allowed spelling.</summary>
    public string GetChoice(string name, string fallback, params string[] allowed)
    {
        string s = GetString(name, fallback);
        foreach (var a in allowed) if (string.Equals(a, s, StringComparison.OrdinalIgnoreCase)) return a;
        KitSettings.ReportOnce($"choice:{kit}.{name}", $"{KitSettings.FileName}: '{kit}.{name}' should be one of {string.Join(", ", allowed)}; using {fallback}");
        return fallback;
    }

    /// <summary>A list of texts (a JSON array of strings; other items are left out with a log line).</summary>
    public IReadOnlyList<string> GetTextList(string name)
    {
        var list = new List<string>();
        if (Get(name) is not { } v) return list;
        if (v.ValueKind != JsonValueKind.Array) { Mismatch(name, "a list of texts", "[]"); return list; }
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString() ?? "");
            else KitSettings.ReportOnce($"item:{kit}.{name}", $"{KitSettings.FileName}: '{kit}.{name}' should hold texts only; {item.GetRawText()} left out");
        }
        return list;
    }

    /// <summary>
    /// An object of texts. Each member's value is kept as text: a JSON string as its content, any other value as its
    /// raw JSON (so 30 and "30" both give "30", and an object is kept as its JSON text); null members are left out.
    /// </summary>
    public IReadOnlyDictionary<string, string> GetTextMap(string name)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Get(name) is not { } v) return map;
        if (v.ValueKind != JsonValueKind.Object) { Mismatch(name, "an object", "{}"); return map; }
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        }
        return map;
    }
}
