using System.Globalization;

namespace Slingtruck.Engine.Hosting;

public enum ScriptedInputKind { Down, Move, Up, KeyDown, KeyUp }

/// <summary>One scripted input event: at a frame, a pointer event at reference coordinates (1080 × 1920, origin top-left) or a key.</summary>
public readonly record struct ScriptedInput(int Frame, ScriptedInputKind Kind, float X, float Y, string Key);

/// <summary>
/// A script of input events by frame, one per line: <c>FRAME down|move|up X Y</c> or <c>FRAME key|keyup NAME</c>.
/// Blank lines and lines starting with '#' are ignored. The same events a mouse would give are fed to the input path.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptedInput> Parse(string text, string sourceName = "input script")
    {
        var list = new List<ScriptedInput>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            { Debug.LogWarning($"{sourceName}:{lineNo}: expected 'FRAME EVENT ...', skipped"); continue; }
            var kindText = parts[1].ToLowerInvariant();
            if (kindText is "key" or "keydown" or "keyup")
            {
                if (parts.Length < 3) { Debug.LogWarning($"{sourceName}:{lineNo}: key event without a key name, skipped"); continue; }
                list.Add(new ScriptedInput(frame, kindText == "keyup" ? ScriptedInputKind.KeyUp : ScriptedInputKind.KeyDown, 0, 0, parts[2]));
                continue;
            }
            ScriptedInputKind? kind = kindText switch { "down" => ScriptedInputKind.Down, "move" => ScriptedInputKind.Move, "up" => ScriptedInputKind.Up, _ => null };
            if (kind is null) { Debug.LogWarning($"{sourceName}:{lineNo}: unknown event '{parts[1]}', skipped"); continue; }
            if (parts.Length < 4
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
            { Debug.LogWarning($"{sourceName}:{lineNo}: pointer event needs X and Y numbers, skipped"); continue; }
            list.Add(new ScriptedInput(frame, kind.Value, x, y, ""));
        }
        list.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return list;
    }
}
