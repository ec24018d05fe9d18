/*
 * Generates JSON from seeded random numbers and feeds it to the reader whole, cut short, with
 * characters replaced, or as plain noise. Value builds a document recursively and RandomDocument
 * wraps it; ReadsOrRejects accepts a successful read or InvalidJsonFormatException, so any other
 * exception fails the test. Seeds are constants, so a failing document comes back on the next run,
 * but adding or reordering a random call changes all that follow it.
 */
using System.Text;
using Halcyra;
using Halcyra.Serialization.Json;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>Random, truncated and mutated documents: the reader either reads them or raises its format error, nothing else.</summary>
public sealed class JsonFuzzTests : AppTest
{
    static string RandomDocument(Random r, int depth)
    {
        var sb = new StringBuilder();
        Value(sb, r, depth, container: true);
        return sb.ToString();
    }

    /// <summary>
    /// With container set, only kinds 0 and 1 are drawn, so a document's root is an object or an
    /// array.
    /// </summary>
    static void Value(StringBuilder sb, Random r, int depth, bool container)
    {
        // Above depth 0, four of eight kinds are containers (0, 1, 6, 7); from there down it is
        // two of six. Depth is thus no hard limit: nesting dies out because a value then has on
        // average 1/3 * 2 children, fewer than one.
        int kind = container ? r.Next(2) : r.Next(depth > 0 ? 8 : 6);
        switch (kind)
        {
            case 0 or 6:
                sb.Append('{');
                for (int i = 0, n = r.Next(5); i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    // The index keeps keys unique within an object. About one in three gets
                    // escapes appended, so the reader must also decode keys.
                    sb.Append('"').Append("k").Append(i).Append(r.Next(3) == 0 ? "\\u00e9\\n" : "").Append("\":");
                    Value(sb, r, depth - 1, false);
                }
                sb.Append('}');
                break;
            case 1 or 7:
                sb.Append('[');
                for (int i = 0, n = r.Next(5); i < n; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Value(sb, r, depth - 1, false);
                }
                sb.Append(']');
                break;
            // Gives an integer such as -12 or, with the suffix, a fraction with an exponent such
            // as -12.5e-3.
            case 2: sb.Append(r.Next(-1000, 1000)).Append(r.Next(2) == 0 ? ".5e-3" : ""); break;
            case 3: sb.Append(r.Next(2) == 0 ? "true" : "null"); break;
            case 4: sb.Append("\"s\\\"\\\\\\/").Append((char)r.Next(0x20, 0x3000)).Append('"'); break;
            default: sb.Append("\"\""); break;
        }
    }

    static void ReadsOrRejects(string text)
    {
        try { Json.GetPropertyTreeFromJson(text); }
        catch (InvalidJsonFormatException) { }
    }

    [Fact]
    public void Random_documents_round_trip_through_the_writer()
    {
        var r = new Random(1234);
        for (int i = 0; i < 300; i++)
        {
            var text = RandomDocument(r, 5);
            var tree = Json.GetPropertyTreeFromJson(text);
            var written = Json.GetJsonFromPropertyTree(tree);
            // Compares texts, not trees: what the writer produced must read back and be written
            // the same again. The source text itself may differ in spacing and escapes.
            Assert.Equal(written, Json.GetJsonFromPropertyTree(Json.GetPropertyTreeFromJson(written)));
            // Output written with the second argument set to true must read back to the same
            // content.
            Assert.Equal(written, Json.GetJsonFromPropertyTree(Json.GetPropertyTreeFromJson(Json.GetJsonFromPropertyTree(tree, true))));
        }
    }

    [Fact]
    public void Every_truncation_of_random_documents_reads_or_raises_the_format_error()
    {
        var r = new Random(99);
        for (int i = 0; i < 60; i++)
        {
            var text = RandomDocument(r, 4);
            // Cuts at each position from the empty text up to one character short, so a cut also
            // lands inside escapes, numbers and literals.
            for (int cut = 0; cut < text.Length; cut++) ReadsOrRejects(text[..cut]);
        }
    }

    [Fact]
    public void Mutated_and_random_texts_read_or_raise_the_format_error()
    {
        var r = new Random(7);
        const string alphabet = "{}[]\":,\\ \tabtrue0-9.eE+u\u2028null";
        for (int i = 0; i < 3000; i++)
        {
            var chars = RandomDocument(r, 4).ToCharArray();
            // Replaces one to three characters in place, which keeps most of the structure and so
            // gets deeper into the reader than noise does.
            for (int m = 0, n = r.Next(1, 4); m < n && chars.Length > 0; m++) chars[r.Next(chars.Length)] = alphabet[r.Next(alphabet.Length)];
            ReadsOrRejects(new string(chars));
            var noise = new char[r.Next(40)];
            for (int k = 0; k < noise.Length; k++) noise[k] = alphabet[r.Next(alphabet.Length)];
            ReadsOrRejects(new string(noise));
        }
    }

    [Fact]
    public void Deserializing_fuzzed_documents_into_records_never_throws_beyond_the_format_error()
    {
        var r = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            // The closing quote is left out of the pattern, so keys with appended escapes are
            // renamed too. Values stay random, so count may receive an object or a string.
            var doc = RandomDocument(r, 3).Replace("\"k0", "\"count").Replace("\"k1", "\"tags").Replace("\"k2", "\"scores");
            try { Json.DeserializeFromString<Behavior.Record>(doc); }
            catch (InvalidJsonFormatException) { }
        }
    }
}
