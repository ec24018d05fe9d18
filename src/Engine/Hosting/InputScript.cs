using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Slingtruck.Engine.Hosting;

public enum ScriptedInputKind { Down, Move, Up, KeyDown, KeyUp }

/// <summary>One scripted input event: at a frame, a pointer event at reference coordinates (1080 × 1920, origin top-left) or a key.</summary>
public readonly record struct ScriptedInput(int Frame, ScriptedInputKind Kind, float X, float Y, string Key);

/// <summary>
/// A script of input events by frame, one per line: <c>FRAME down|move|up X Y</c> or <c>FRAME key|keyup NAME</c>.
/// Blank lines and lines starting with '#' are ignored; a bad line is skipped with a warning (the first
/// <see cref="MaxLineWarnings"/> of them, then one line with the count). The same events a mouse would give are fed to
/// the input path.
/// </summary>
public static class InputScript
{
    /// <summary>The largest script file <see cref="TryReadFile"/> reads.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Bad lines reported one by one; the rest are counted in one line.</summary>
    public const int MaxLineWarnings = 10;

    /// <summary>
    /// Reads a script file: a regular file (not a device or a pipe) of at most <see cref="MaxFileBytes"/> bytes, as text
    /// (UTF-8 unless a byte-order mark says otherwise). On failure returns false and a reason that names the file.
    /// </summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out string? text, [NotNullWhen(false)] out string? error)
    {
        text = null;
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing: error = $"'{path}': no such file"; return false;
            case FileKind.Kind.Folder: error = $"'{path}' is a folder, not a file"; return false;
            case FileKind.Kind.Other: error = $"'{path}' is not a regular file (a device or a pipe)"; return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            // The length is only a first check: a file can grow, and some report none, so the read itself is bounded.
            if (stream.Length > MaxFileBytes) { error = TooLarge(path); return false; }
            var buffer = new byte[MaxFileBytes + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            if (n > MaxFileBytes) { error = TooLarge(path); return false; }
            using var reader = new StreamReader(new MemoryStream(buffer, 0, n, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"'{path}' cannot be read: {e.Message}";
            return false;
        }
    }

    static string TooLarge(string path) => $"'{path}' is larger than {MaxFileBytes / (1024 * 1024)} MB, the limit for an input script";

    public static IReadOnlyList<ScriptedInput> Parse(string text, string sourceName = "input script")
    {
        var list = new List<ScriptedInput>();
        int lineNo = 0, skipped = 0;
        void Skip(string reason)
        {
            if (++skipped <= MaxLineWarnings) Debug.LogWarning($"{sourceName}:{lineNo}: {reason}, skipped");
        }
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            { Skip("expected 'FRAME EVENT ...'"); continue; }
            var kindText = parts[1].ToLowerInvariant();
            if (kindText is "key" or "keydown" or "keyup")
            {
                if (parts.Length < 3) { Skip("key event without a key name"); continue; }
                list.Add(new ScriptedInput(frame, kindText == "keyup" ? ScriptedInputKind.KeyUp : ScriptedInputKind.KeyDown, 0, 0, parts[2]));
                continue;
            }
            ScriptedInputKind? kind = kindText switch { "down" => ScriptedInputKind.Down, "move" => ScriptedInputKind.Move, "up" => ScriptedInputKind.Up, _ => null };
            if (kind is null) { Skip($"unknown event '{Shown(parts[1])}'"); continue; }
            if (parts.Length < 4
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
            { Skip("pointer event needs X and Y numbers"); continue; }
            list.Add(new ScriptedInput(frame, kind.Value, x, y, ""));
        }
        if (skipped > MaxLineWarnings) Debug.LogWarning($"{sourceName}: {skipped - MaxLineWarnings} more bad lines skipped ({skipped} in all)");
        // A stable sort: events of one frame keep the script's order (a down before its up).
        return list.OrderBy(static e => e.Frame).ToList();
    }

    /// <summary>A word of the script as a log line shows it: control characters replaced, at most 40 characters.</summary>
    static string Shown(string word)
    {
        var sb = new StringBuilder(Math.Min(word.Length, 41));
        foreach (var c in word)
        {
            if (sb.Length == 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
