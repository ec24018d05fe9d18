using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Slingtruck.Engine;

/// <summary>The kind of value a stored-settings key holds.</summary>
public enum SettingKind { Int, Float, String }

/// <summary>Where a store's values came from when it opened its folder.</summary>
public enum SettingsSource { Nothing, File, Backup }

/// <summary>
/// The stored settings: a map of keys to ints, floats and strings, kept in memory and flushed as one JSON file,
/// <c>settings.json</c>, in a data folder. A key holds one kind at a time: reading it as another kind gives the
/// default, setting it with another kind replaces it. The empty key is an ordinary key.
/// </summary>
/// <remarks>
/// <para>File format (human-readable, keys in ordinal order; floats written so that they read back bit for bit,
/// non-finite floats as the strings "NaN", "Infinity" and "-Infinity", a NaN without its payload):</para>
/// <code>{ "ints": { "SessionCount": 3 }, "floats": { "volume": 0.8 }, "strings": { "name": "Ann" } }</code>
/// <para>Every flush writes the whole file through <see cref="AtomicFile"/> and first makes the file it replaces
/// the backup <c>settings.json.bak</c>, so a crash at any instant leaves either the old or the new values.
/// A file that does not parse is renamed aside (<c>settings.json.corrupt-STAMP</c>) with one log line, and the
/// store falls back to the backup, then to empty; the backup is only ever replaced by a file that loaded or that
/// this store wrote. Entries of the wrong kind are skipped with a log line and the rest loads; such a file does
/// not become the backup either (the good backup stays until the file has been written whole once). Only a regular
/// file of at most 64 MiB is read: a FIFO, socket, device or folder in its place, or a larger file, counts as damaged.</para>
/// <para>One player action, one flush: <see cref="HoldFlushes"/> holds every flush back until the hold ends and then
/// writes once, so what is paid and what is bought reach the disk together.</para>
/// <para>Thread-safe. A store made without a folder keeps its values in memory only.</para>
/// </remarks>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string CorruptInfix = ".corrupt-";
    /// <summary>Files larger than this are not settings files.</summary>
    const long MaxFileBytes = 64L * 1024 * 1024;
    const int MaxEntryWarnings = 10;

    readonly struct Entry
    {
        public readonly SettingKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int v) { Kind = SettingKind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = SettingKind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = SettingKind.String; Int = 0; Float = 0; Text = v; }
    }

    readonly object gate = new();
    readonly object flushGate = new();
    Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    long version;           // bumps on every change
    long savedVersion;      // the version the file holds
    // What settings.json holds now, when this store loaded it whole or wrote it (its bytes, valid while hasOnDisk).
    ArrayBufferWriter<byte> onDisk = new(), formatted = new();
    bool hasOnDisk;
    Utf8JsonWriter? jsonWriter;
    // The keys in ordinal order, rebuilt only when a key is added or removed.
    string[] sortedKeys = [];
    bool keysDirty = true;
    bool writeFailing;
    int holds;              // open HoldFlushes scopes
    bool saveHeld;          // a flush was asked for while held
    readonly ClockState clock;

    /// <summary>A store that keeps its values in memory only (Save does nothing).</summary>
    public SettingsStore() { clock = new ClockState(); }

    /// <summary>Opens the stored settings of a data folder (the folder is created at the first write).</summary>
    public SettingsStore(string folder, ClockState? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.clock = clock ?? new ClockState();
        FolderPath = Path.GetFullPath(folder);
        FilePath = Path.Combine(FolderPath, FileName);
        BackupPath = FilePath + BackupSuffix;
        Load();
    }

    public string? FolderPath { get; }
    public string? FilePath { get; }
    public string? BackupPath { get; }
    public SettingsSource LoadedFrom { get; private set; }
    /// <summary>How many times the file was written (tests check the flush rules with it).</summary>
    public int WriteCount { get; private set; }

    public bool HasUnsavedChanges { get { lock (gate) return version != savedVersion; } }

    /// <summary>
    /// Raised after each file the store writes, with its path and the whole text written: the settings file, and the
    /// backup made before it. Lets a caller (a crash-point test) see every state the disk passes through.
    /// </summary>
    public event Action<string, string>? FileWritten;

    // ---- values ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(Key(key), out var e) && e.Kind == SettingKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(Key(key), out var e) && e.Kind == SettingKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(Key(key), out var e) && e.Kind == SettingKind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        key = Key(key);
        lock (gate)
        {
            bool had = entries.TryGetValue(key, out var e);
            if (had && e.Kind == SettingKind.Int && e.Int == value) return;
            entries[key] = new Entry(value);
            keysDirty |= !had;
            version++;
        }
    }

    public void SetFloat(string key, float value)
    {
        key = Key(key);
        lock (gate)
        {
            // Bitwise: 0 and -0, or one NaN and another, are different stored values.
            bool had = entries.TryGetValue(key, out var e);
            if (had && e.Kind == SettingKind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
            entries[key] = new Entry(value);
            keysDirty |= !had;
            version++;
        }
    }

    public void SetString(string key, string value)
    {
        key = Key(key);
        if (value is null) { Debug.LogWarning($"Stored settings: SetString(\"{key}\", null) stores an empty string"); value = ""; }
        lock (gate)
        {
            bool had = entries.TryGetValue(key, out var e);
            if (had && e.Kind == SettingKind.String && e.Text == value) return;
            entries[key] = new Entry(value);
            keysDirty |= !had;
            version++;
        }
    }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(Key(key)); }

    /// <summary>The kind the key holds, or null when it holds nothing.</summary>
    public SettingKind? KindOf(string key) { lock (gate) return entries.TryGetValue(Key(key), out var e) ? e.Kind : null; }

    public void DeleteKey(string key)
    {
        lock (gate) if (entries.Remove(Key(key))) { version++; keysDirty = true; }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            version++;
            keysDirty = true;
        }
    }

    /// <summary>Every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (gate) { var k = entries.Keys.ToArray(); Array.Sort(k, StringComparer.Ordinal); return k; } }
    }

    public int Count { get { lock (gate) return entries.Count; } }

    static string Key(string key)
    {
        if (key is not null) return key;
        Debug.LogWarning("Stored settings: a null key was used; it stands for the empty key");
        return "";
    }

    // ---- flushing ----

    /// <summary>
    /// Writes the file when something changed since the last write. Returns true when the file holds every value
    /// (written now, or nothing to write); false when the write failed (logged once until a write succeeds again).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) { lock (gate) savedVersion = version; return true; }
        lock (gate)
        {
            if (holds > 0) { saveHeld = true; return true; }
        }
        lock (flushGate)
        {
            long v;
            ReadOnlySpan<byte> text;
            lock (gate)
            {
                if (version == savedVersion) return true;
                v = version;
                Format();
                text = formatted.WrittenSpan;
                // Changed and changed back: the file already holds these values.
                if (hasOnDisk && text.SequenceEqual(onDisk.WrittenSpan)) { savedVersion = v; return true; }
            }
            try
            {
                // The file being replaced becomes the backup first; it is one this store loaded or wrote, so a
                // damaged file never takes the backup's place.
                if (hasOnDisk)
                {
                    AtomicFile.WriteAllBytes(BackupPath!, onDisk.WrittenSpan);
                    if (FileWritten is { } backupWritten) backupWritten(BackupPath!, Encoding.UTF8.GetString(onDisk.WrittenSpan));
                }
                AtomicFile.WriteAllBytes(FilePath, text);
                if (FileWritten is { } written) written(FilePath, Encoding.UTF8.GetString(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!writeFailing) Debug.LogWarning($"Stored settings: could not write '{FilePath}': {e.Message}; the values stay in memory and the write is retried");
                writeFailing = true;
                return false;
            }
            if (writeFailing) Debug.Log($"Stored settings: '{FilePath}' written again");
            writeFailing = false;
            // the buffer just written is what the file holds now; the other one takes the next flush
            (onDisk, formatted) = (formatted, onDisk);
            hasOnDisk = true;
            WriteCount++;
            lock (gate) savedVersion = v;
            return true;
        }
    }

    /// <summary>
    /// Holds every flush back (explicit saves and the timed ones alike) until the returned scope is disposed; a flush
    /// asked for meanwhile then happens once, with every value set inside the scope. Scopes nest: the outermost one
    /// writes. Meant for one player action whose payment and purchase must reach the disk in the same write.
    /// </summary>
    public FlushHold HoldFlushes()
    {
        lock (gate) holds++;
        return new FlushHold(this);
    }

    void EndHold()
    {
        bool save;
        lock (gate)
        {
            if (holds == 0) return;
            holds--;
            save = holds == 0 && saveHeld;
            if (holds == 0) saveHeld = false;
        }
        if (save) Save();
    }

    /// <summary>An open <see cref="HoldFlushes"/> scope; disposing it (once) ends it.</summary>
    public sealed class FlushHold : IDisposable
    {
        SettingsStore? store;
        internal FlushHold(SettingsStore store) => this.store = store;
        public void Dispose() => Interlocked.Exchange(ref store, null)?.EndHold();
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps accents and other scripts readable in the file; the file is never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Formats the whole file into <see cref="formatted"/>, reusing its buffer, the JSON writer and the sorted key list,
    /// so a flush of a known set of keys allocates nothing here. Called under <see cref="gate"/>.
    /// </summary>
    void Format()
    {
        if (keysDirty)
        {
            if (sortedKeys.Length != entries.Count) sortedKeys = new string[entries.Count];
            entries.Keys.CopyTo(sortedKeys, 0);
            Array.Sort(sortedKeys, StringComparer.Ordinal);
            keysDirty = false;
        }
        var keys = sortedKeys;
        var map = entries;
        formatted.ResetWrittenCount();
        var w = jsonWriter ??= new Utf8JsonWriter(formatted, WriterOptions);
        w.Reset(formatted);
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var k in keys) { var e = map[k]; if (e.Kind == SettingKind.Int) w.WriteNumber(k, e.Int); }
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var k in keys)
        {
            var e = map[k];
            if (e.Kind != SettingKind.Float) continue;
            if (float.IsFinite(e.Float)) w.WriteNumber(k, e.Float); // shortest text that reads back to the same bits
            else w.WriteString(k, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var k in keys) { var e = map[k]; if (e.Kind == SettingKind.String) w.WriteString(k, e.Text); }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        formatted.Write("\n"u8);
    }

    // ---- loading ----

    enum FileState { Missing, Loaded, Damaged, Unreadable }

    void Load()
    {
        AtomicFile.DeleteLeftovers(FilePath!);
        AtomicFile.DeleteLeftovers(BackupPath!);

        var main = TryLoad(FilePath!, out var map, out var text, out var mainProblem);
        if (main == FileState.Loaded)
        {
            entries = map!;
            // A file that loaded with skipped entries is not one to fall back to: the first flush writes the file
            // whole and leaves the backup as it is.
            if (text is not null) { onDisk.Write(text); hasOnDisk = true; }
            LoadedFrom = SettingsSource.File;
            return;
        }

        // settings.json is missing, damaged (already moved aside) or unreadable: try the backup. The backup stays
        // where it is; the next flush writes settings.json and leaves it alone.
        var bak = TryLoad(BackupPath!, out var bakMap, out _, out var bakProblem);
        if (bak == FileState.Loaded)
        {
            entries = bakMap!;
            LoadedFrom = SettingsSource.Backup;
        }
        else LoadedFrom = SettingsSource.Nothing;

        if (main == FileState.Missing && bak == FileState.Missing) return; // first start
        var sb = new StringBuilder("Stored settings: ");
        sb.Append(main == FileState.Missing ? $"'{FilePath}' is missing" : mainProblem);
        if (bak == FileState.Loaded) sb.Append($"; loaded the backup '{BackupPath}'");
        else
        {
            if (bak != FileState.Missing) sb.Append("; ").Append(bakProblem);
            else sb.Append("; there is no backup");
            sb.Append("; starting with empty settings");
        }
        if (main == FileState.Missing && bak == FileState.Loaded) Debug.Log(sb.ToString());
        else Debug.LogWarning(sb.ToString());
    }

    /// <summary>Loads one file. <paramref name="text"/> is its bytes when every entry loaded, null when some were skipped.</summary>
    FileState TryLoad(string path, out Dictionary<string, Entry>? map, out byte[]? text, out string problem)
    {
        map = null;
        text = null;
        switch (DataFile.TryRead(path, MaxFileBytes, out var read, out problem))
        {
            case DataFileState.Missing: return FileState.Missing;
            case DataFileState.Unreadable: problem = $"'{path}' {problem[3..]}"; return FileState.Unreadable;
            case DataFileState.NotRegular: return Damaged(path, problem, out problem);
            case DataFileState.TooLarge: return Damaged(path, problem + ", too large for a settings file", out problem);
        }
        byte[] bytes = read!;

        try
        {
            // only UTF-8 text is a settings file
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes);
            text = bytes;
            map = Parse(bytes, path, out int skipped);
            if (skipped > 0) text = null;
            return FileState.Loaded;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or FormatException or InvalidOperationException)
        {
            text = null;
            map = null;
            return Damaged(path, Reason(e), out problem);
        }
    }

    static string Reason(Exception e) => e switch
    {
        DecoderFallbackException => "it is not UTF-8 text",
        JsonException j when j.LineNumber is long line => $"not JSON at line {line + 1}: {FirstSentence(j.Message)}",
        _ => FirstSentence(e.Message),
    };

    static string FirstSentence(string m)
    {
        int i = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (i < 0) i = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.', ' ');
    }

    /// <summary>Moves a damaged file aside for inspection, so it can neither be loaded again nor become the backup.</summary>
    FileState Damaged(string path, string reason, out string problem)
    {
        string stamp = clock.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        string aside = path + CorruptInfix + stamp;
        for (int i = 2; File.Exists(aside) || Directory.Exists(aside); i++) aside = path + CorruptInfix + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            problem = $"'{path}' is damaged ({reason}); kept it as '{Path.GetFileName(aside)}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"'{path}' is damaged ({reason}) and could not be moved aside ({e.Message})";
        }
        return FileState.Damaged;
    }

    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the file's values. Throws for a file that is not a settings object; skips (and logs) bad entries.</summary>
    static Dictionary<string, Entry> Parse(ReadOnlySpan<byte> bytes, string path, out int skippedEntries)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        using var doc = JsonDocument.Parse(bytes.ToArray(), ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"the top level is {Describe(root.ValueKind)}, not an object");

        // Check the shape first, so a file of the wrong shape is rejected whole.
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is "ints" or "floats" or "strings" && section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object");
        }

        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var fileName = Path.GetFileName(path);
        int skipped = 0;
        void Skip(string message)
        {
            if (++skipped <= MaxEntryWarnings) Debug.LogWarning($"Stored settings: {fileName}: {message}; skipped");
        }
        void Put(string section, string key, Entry e)
        {
            if (map.TryGetValue(key, out var old) && old.Kind != e.Kind)
                Debug.LogWarning($"Stored settings: {fileName}: key \"{key}\" appears in more than one section; the one in \"{section}\" is kept");
            map[key] = e;
        }

        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "ints":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) Put("ints", p.Name, new Entry(i));
                        else Skip($"\"ints\".\"{p.Name}\" is {Describe(p.Value)}, not a whole number in the int range");
                    }
                    break;
                case "floats":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (TryReadFloat(p.Value, out float f)) Put("floats", p.Name, new Entry(f));
                        else Skip($"\"floats\".\"{p.Name}\" is {Describe(p.Value)}, not a number");
                    }
                    break;
                case "strings":
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String) Put("strings", p.Name, new Entry(p.Value.GetString()!));
                        else Skip($"\"strings\".\"{p.Name}\" is {Describe(p.Value)}, not a string");
                    }
                    break;
                default:
                    Debug.LogWarning($"Stored settings: {fileName}: unknown section \"{section.Name}\" ignored");
                    break;
            }
        }
        if (skipped > MaxEntryWarnings) Debug.LogWarning($"Stored settings: {fileName}: {skipped - MaxEntryWarnings} more bad entries skipped");
        skippedEntries = skipped;
        return map;
    }

    static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // Parse the text straight to float: going through double could round twice.
                return float.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
            case JsonValueKind.String:
                switch (v.GetString())
                {
                    case "NaN": f = float.NaN; return true;
                    case "Infinity": f = float.PositiveInfinity; return true;
                    case "-Infinity": f = float.NegativeInfinity; return true;
                }
                return false;
            default:
                return false;
        }
    }

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Describe(JsonElement v) => v.ValueKind == JsonValueKind.Number ? $"the number {v.GetRawText()}" : Describe(v.ValueKind);
}
