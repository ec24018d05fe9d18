/*
 * Turns JSON text into a tree in which nested containers go to propertyTrees and leaves to
 * properties, keyed by name or, for arrays, by index text. ParseJsonToPropertyTree picks the route
 * by the first visible character and then insists that nothing follows the value. The nested
 * Reader moves one position, pos, forward over the text; ReadContainer calls itself for nested
 * containers and hands leaves to ReadString or ReadUnquoted. Errors are thrown as
 * InvalidJsonFormatException, so no partial tree is returned.
 */
using System.Globalization;
using System.Text;

namespace Halcyra.Serialization.Json;

/// <summary>
/// Reads JSON text into a <see cref="PropertyTree"/> in one pass. Leaves keep their exact text and their kind.
/// The text may come from outside (remote configuration), so nesting is limited, and truncated text and duplicate
/// keys are format errors rather than crashes.
/// </summary>
public static class JsonParser
{
    /// <summary>
    /// The outermost container has depth 0, so 256 nested levels pass and the 257th opening bracket
    /// throws. The limit bounds the recursion of ReadContainer, since a stack overflow could not be
    /// caught.
    /// </summary>
    public const int MaxDepth = 256;

    /// <summary>Parses an object or array document; empty text gives an empty tree, a lone scalar gives none.</summary>
    public static PropertyTree? ParseJsonToPropertyTree(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new PropertyTree();
        var p = new Reader(text);
        p.SkipWs();
        if (p.AtEnd) return new PropertyTree();
        char c = p.Peek;
        PropertyTree? result = null;
        // A root scalar is still read in full, so a malformed one throws, but its value is dropped
        // and result stays null.
        if (c == '{' || c == '[') result = p.ReadContainer(0);
        else p.ReadScalarAtRoot();
        p.SkipWs();
        if (!p.AtEnd) throw p.Unexpected();
        return result;
    }

    /// <summary>
    /// Cuts up to 30 characters for an error message, starting 10 before pos. At pos 25 in a text
    /// of 40 it takes characters 15 to 39, as only 25 are left.
    /// </summary>
    static string Excerpt(string text, int pos)
    {
        int start = Math.Max(0, pos - 10);
        if (start > text.Length) start = text.Length;
        int len = Math.Min(30, text.Length - start);
        return text.Substring(start, len);
    }

    /// <summary>
    /// Walks the number grammar from left to right: optional minus, integer part, optional
    /// fraction, optional exponent. Nothing is converted, so long numbers pass without overflow or
    /// rounding.
    /// </summary>
    internal static bool IsJsonNumber(string s)
    {
        int i = 0, n = s.Length;
        if (n == 0) return false;
        if (s[i] == '-') i++;
        if (i >= n) return false;
        // A leading zero must stand alone: for 01, i stops at 1, neither fraction nor exponent
        // matches, and the final comparison of i with n fails.
        if (s[i] == '0') i++;
        else if (s[i] >= '1' && s[i] <= '9') { while (i < n && char.IsAsciiDigit(s[i])) i++; }
        else return false;
        if (i < n && s[i] == '.')
        {
            i++;
            int d = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            // At least one digit must follow the point, so "1." fails; the exponent has the same
            // rule, so "1e+" fails.
            if (i == d) return false;
        }
        if (i < n && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < n && (s[i] == '+' || s[i] == '-')) i++;
            int d = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == d) return false;
        }
        return i == n;
    }

    sealed class Reader
    {
        readonly string s;
        int pos;
        /// <summary>
        /// Scratch buffer shared by ReadString and ReadUnquoted. Each clears it before use and
        /// copies the result out before returning, so values cannot mix.
        /// </summary>
        readonly StringBuilder sb = new();

        public Reader(string s) { this.s = s; }

        public bool AtEnd => pos >= s.Length;
        public char Peek => s[pos];

        public void SkipWs()
        {
            while (pos < s.Length)
            {
                char c = s[pos];
                if (c == ' ' || c == '\n' || c == '\r' || c == '\t' || char.IsWhiteSpace(c)) pos++;
                else break;
            }
        }

        public InvalidJsonFormatException Unexpected()
        {
            // Tested first because at the end there is no character to quote.
            if (AtEnd) return Truncated("text");
            char c = s[pos];
            if (c == ':')
                return new InvalidJsonFormatException($"JSON error at '{pos}' '{Excerpt(s, pos)}': Read a ':' character, but there is no key before it.");
            return new InvalidJsonFormatException($"JSON error at '{pos}' '{Excerpt(s, pos)}': Read a '{c}' character, but because currently not parsing neither key, nor value, this is not allowed.");
        }

        InvalidJsonFormatException Truncated(string what)
            => new($"JSON error at '{pos}' '{Excerpt(s, pos)}': The text ended while parsing {what}; the document is incomplete.");

        /// <summary>
        /// Expects pos on the opening bracket and returns with pos just after the matching closing
        /// one.
        /// </summary>
        public PropertyTree ReadContainer(int depth)
        {
            if (depth >= MaxDepth)
                throw new InvalidJsonFormatException($"JSON error at '{pos}' '{Excerpt(s, pos)}': Nesting deeper than {MaxDepth} levels is not allowed.");
            bool array = s[pos] == '[';
            pos++;
            var tree = new PropertyTree(array);
            SkipWs();
            if (AtEnd) throw Truncated(array ? "an array" : "an object");
            // Empty containers end here, because the loop below demands an entry. For the same
            // reason a comma right before the closing bracket fails.
            if (s[pos] == (array ? ']' : '}')) { pos++; return tree; }
            int index = 0;
            while (true)
            {
                SkipWs();
                if (AtEnd) throw Truncated(array ? "an array" : "an object");
                string key;
                int keyPos = pos;
                // Elements use their index as key: [7,{}] puts 7 under "0" in properties and the
                // empty object under "1" in propertyTrees. JsonWriter looks up the same keys to
                // restore the order.
                if (array) key = index.ToString(CultureInfo.InvariantCulture);
                else
                {
                    if (s[pos] != '"') throw Unexpected();
                    key = ReadString();
                    SkipWs();
                    if (AtEnd) throw Truncated("an object");
                    if (s[pos] != ':') throw Unexpected();
                    pos++;
                    SkipWs();
                    if (AtEnd) throw Truncated("an object");
                }
                char c = s[pos];
                bool added;
                if (c == '{' || c == '[')
                {
                    var sub = ReadContainer(depth + 1);
                    // A name may sit in only one of the two dictionaries, so the other is checked
                    // before TryAdd covers this one; {"a":1,"a":{}} fails here. Array indices
                    // cannot repeat and skip the check.
                    added = (array || !tree.properties.ContainsKey(key)) && tree.propertyTrees.TryAdd(key, sub);
                }
                else
                {
                    var value = c == '"' ? new JsonProperty(ReadString(), JsonObjectType.String) : ReadUnquoted(array ? ']' : '}');
                    added = (array || !tree.propertyTrees.ContainsKey(key)) && tree.properties.TryAdd(key, value);
                }
                if (!added)
                    throw new InvalidJsonFormatException($"JSON error at '{keyPos}' '{Excerpt(s, keyPos)}': Duplicate key '{key}' in an object.");
                index++;
                SkipWs();
                if (AtEnd) throw Truncated(array ? "an array" : "an object");
                c = s[pos];
                if (c == ',') { pos++; continue; }
                // ReadUnquoted stops at either kind of closing bracket, so the kind is checked
                // here: [1} arrives with the brace at pos and throws.
                if (c == (array ? ']' : '}')) { pos++; return tree; }
                throw Unexpected();
            }
        }

        public void ReadScalarAtRoot()
        {
            if (s[pos] == '"') { ReadString(); return; }
            ReadUnquoted('\0');
        }

        /// <summary>
        /// Reads up to a comma, a closing bracket or the end and leaves pos on that delimiter for
        /// the caller. The closer is only compared with '\0', which marks a root value.
        /// </summary>
        JsonProperty ReadUnquoted(char closer)
        {
            int start = pos;
            bool innerSpace = false;
            int lastNonSpace = -1;
            while (pos < s.Length)
            {
                char c = s[pos];
                if (c == ',' || c == ']' || c == '}') break;
                if (c == '"')
                    throw new InvalidJsonFormatException($"JSON error at '{pos}' '{Excerpt(s, pos)}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!");
                if (c == '{' || c == '[' || c == ':') throw Unexpected();
                if (char.IsWhiteSpace(c)) { if (lastNonSpace >= 0) innerSpace = true; }
                else lastNonSpace = pos;
                pos++;
            }
            // Inside a container the end of the text means a missing bracket; at the root it
            // simply ends the value.
            if (closer != '\0' && AtEnd) throw Truncated("a value");
            // Nothing stood before the delimiter, as in [,1] or {"a":}.
            if (lastNonSpace < 0) throw Unexpected();
            string text;
            var span = s.AsSpan(start, lastNonSpace - start + 1);
            if (span.SequenceEqual("true")) return new JsonProperty("true", JsonObjectType.Boolean);
            if (span.SequenceEqual("false")) return new JsonProperty("false", JsonObjectType.Boolean);
            if (span.SequenceEqual("null")) return JsonProperty.Null();
            // White space outside quotes is skipped, also inside an unquoted value.
            if (innerSpace)
            {
                sb.Clear();
                foreach (var ch in span) if (!char.IsWhiteSpace(ch)) sb.Append(ch);
                text = sb.ToString();
            }
            else
            {
                int lead = 0;
                while (lead < span.Length && char.IsWhiteSpace(span[lead])) lead++;
                text = span[lead..].ToString();
            }
            if (IsJsonNumber(text)) return new JsonProperty(text, JsonObjectType.Number);
            // Other unquoted text, such as abc or 01, is logged and kept as a string instead of
            // failing the document.
            Log.ErrorFormat("The value {0} is not a proper unescaped value in JSON. This will throw exceptions in future updates", text);
            return new JsonProperty(text, JsonObjectType.String);
        }

        /// <summary>
        /// Expects pos on the opening quote and leaves it after the closing one. Text without
        /// escapes is cut out in one piece; at the first backslash the part read so far goes to sb
        /// and the second loop carries on.
        /// </summary>
        string ReadString()
        {
            pos++; // opening quote
            int start = pos;
            // Fast path: no escapes.
            while (pos < s.Length)
            {
                char c = s[pos];
                if (c == '"') { var r = s.Substring(start, pos - start); pos++; return r; }
                if (c == '\\') break;
                pos++;
            }
            if (AtEnd) throw Truncated("a string");
            sb.Clear();
            sb.Append(s, start, pos - start);
            while (pos < s.Length)
            {
                char c = s[pos++];
                if (c == '"') return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                // A backslash as the last character leaves the loop and ends in the truncation
                // error below.
                if (pos >= s.Length) break;
                char e = s[pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        {
                            if (pos + 4 > s.Length) { pos = s.Length; throw Truncated("a string"); }
                            var hex = s.Substring(pos, 4);
                            if (!ushort.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                                throw new InvalidJsonFormatException($"The incoming unicode sequence '0x{hex}' can not be parsed to an integer!");
                            sb.Append((char)code);
                            pos += 4;
                            break;
                        }
                    default:
                        throw new InvalidJsonFormatException($"The incoming character '{e}' ({(int)e}) is not a valid escaped character!");
                }
            }
            throw Truncated("a string");
        }
    }
}
