/*
 * Turns a property tree back into JSON text and escapes strings for it. Write builds the compact
 * form through WriteTree, which recurses into nested trees and sends leaves to WriteValue; Pretty
 * then works on that finished text alone and knows nothing of the tree. Arrays take a separate
 * path through TryWriteSequential, because leaves and nested trees live in two dictionaries and
 * their common order survives only in the index keys.
 */
using System.Globalization;
using System.Text;

namespace Halcyra.Serialization.Json;

/// <summary>Writes trees as compact JSON (no spaces) and re-lays compact text for people (tabs, one entry a line).</summary>
public static class JsonWriter
{
    public static string Write(PropertyTree tree, bool prettyPrint = false)
    {
        var sb = new StringBuilder(256);
        WriteTree(sb, tree, 0);
        var compact = sb.ToString();
        return prettyPrint ? Pretty(compact) : compact;
    }

    static void WriteTree(StringBuilder sb, PropertyTree tree, int depth)
    {
        // The root has depth 0, so depths up to 1024 are written, well above what JsonParser
        // accepts. A tree that contains itself ends here too, not in a stack overflow.
        if (depth > JsonParser.MaxDepth * 4) throw new InvalidOperationException("Property tree is nested too deeply to be written.");
        if (tree.HasSequentialLayout && TryWriteSequential(sb, tree, depth)) return;
        // Reached by objects, and by arrays whose keys are not a full run of indices. Those still
        // get square brackets and no keys, with leaves first and nested trees after them.
        sb.Append(tree.HasSequentialLayout ? '[' : '{');
        bool first = true;
        foreach (var (key, value) in tree.properties)
        {
            if (!first) sb.Append(',');
            first = false;
            if (!tree.HasSequentialLayout) { WriteQuoted(sb, key); sb.Append(':'); }
            WriteValue(sb, value);
        }
        foreach (var (key, sub) in tree.propertyTrees)
        {
            if (!first) sb.Append(',');
            first = false;
            if (!tree.HasSequentialLayout) { WriteQuoted(sb, key); sb.Append(':'); }
            WriteTree(sb, sub, depth + 1);
        }
        sb.Append(tree.HasSequentialLayout ? ']' : '}');
    }

    /// <summary>An array whose keys are its indices is written in index order, so values and nested elements keep their places.</summary>
    static bool TryWriteSequential(StringBuilder sb, PropertyTree tree, int depth)
    {
        int n = tree.Count;
        // All indices are checked before anything is appended, so a false result leaves sb
        // untouched for the caller's other path. With a Count of 2 and the keys "0" and "2", the
        // lookup of "1" fails.
        for (int i = 0; i < n; i++)
        {
            var k = i.ToString(CultureInfo.InvariantCulture);
            if (!tree.properties.ContainsKey(k) && !tree.propertyTrees.ContainsKey(k)) return false;
        }
        sb.Append('[');
        // For [1,{},2] the leaves are "0" and "2" and the tree is "1"; going by index gives that
        // order back, where one dictionary after the other would give [1,2,{}].
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            var k = i.ToString(CultureInfo.InvariantCulture);
            if (tree.properties.TryGetValue(k, out var v)) WriteValue(sb, v);
            else WriteTree(sb, tree.propertyTrees[k], depth + 1);
        }
        sb.Append(']');
        return true;
    }

    static void WriteValue(StringBuilder sb, SmartProperty<string?> value)
    {
        // Values that are not a JsonProperty carry no quoting flag and are written as strings.
        // Unquoted text goes out exactly as stored, so it must already be valid JSON.
        bool quote = value is not JsonProperty jp || jp.EnquoteValue;
        var text = value.Value;
        if (value is JsonProperty { ObjectType: JsonObjectType.Null } || (text is null && !quote)) { sb.Append("null"); return; }
        if (text is null) { sb.Append("null"); return; }
        if (quote) WriteQuoted(sb, text);
        else sb.Append(text);
    }

    internal static void WriteQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        EscapeInto(sb, text);
        sb.Append('"');
    }

    /// <summary>
    /// Covers control characters, invisible formatting marks and separators such as U+2028.
    /// Surrogates fall outside the ranges, so characters stored as pairs are written as they are.
    /// </summary>
    static bool NeedsUnicodeEscape(char c) =>
        c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == 0xAD || (c >= 0x600 && c <= 0x604) || c == 0x70F || c == 0x17B4 || c == 0x17B5
        || (c >= 0x200C && c <= 0x200F) || (c >= 0x2028 && c <= 0x202F) || (c >= 0x2060 && c <= 0x206F) || c == 0xFEFF || c >= 0xFFF0;

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' || c == '\\' || NeedsUnicodeEscape(c)) break;
        }
        // With nothing to escape, the same string is returned without an allocation.
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        EscapeInto(sb, text);
        return sb.ToString();
    }

    internal static void EscapeInto(StringBuilder sb, string text)
    {
        // Start of the stretch not yet copied. For a, line break, b, the break at index 1 flushes
        // "a", appends its short escape and sets run to 2; the last line of the method adds "b".
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? rep = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\b' => "\\b",
                '\f' => "\\f",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => null,
            };
            if (rep is null && !NeedsUnicodeEscape(c)) continue;
            if (i > run) sb.Append(text, run, i - run);
            if (rep is not null) sb.Append(rep);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            run = i + 1;
        }
        if (run < text.Length) sb.Append(text, run, text.Length - run);
    }

    /// <summary>
    /// Re-lays compact JSON: a line break after "{", "[" and ",", one tab per level, closing brackets on their own
    /// line, ": " after keys; quoted text is copied unchanged. Empty objects and arrays stay "{}" and "[]".
    /// </summary>
    public static string Pretty(string compact)
    {
        var sb = new StringBuilder(compact.Length * 2);
        int level = 0;
        bool inQuote = false;
        for (int i = 0; i < compact.Length; i++)
        {
            char c = compact[i];
            if (inQuote)
            {
                sb.Append(c);
                // The character after a backslash is copied along with it, so an escaped quote
                // does not end the string.
                if (c == '\\' && i + 1 < compact.Length) { sb.Append(compact[++i]); continue; }
                if (c == '"') inQuote = false;
                continue;
            }
            switch (c)
            {
                case '"': inQuote = true; sb.Append(c); break;
                case '{':
                case '[':
                    // Looks one character ahead and consumes the closing bracket as well, so level
                    // stays unchanged for an empty container.
                    if (i + 1 < compact.Length && compact[i + 1] == (c == '{' ? '}' : ']')) { sb.Append(c).Append(compact[++i]); break; }
                    sb.Append(c);
                    level++;
                    NewLine(sb, level);
                    break;
                case '}':
                case ']':
                    // The level drops before the line break, which puts the closing bracket at the
                    // indent of the line that opened it.
                    level--;
                    NewLine(sb, level);
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c);
                    NewLine(sb, level);
                    break;
                case ':': sb.Append(": "); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    static void NewLine(StringBuilder sb, int level)
    {
        sb.Append('\n');
        for (int i = 0; i < level; i++) sb.Append('\t');
    }
}
