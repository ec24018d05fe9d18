/*
 * Pins down the JSON library in three directions: text to property tree, tree to compact or
 * indented text, and text to typed objects and back. A parsed tree keeps each scalar's kind and
 * raw text, which is what lets the writers reproduce numbers exactly. Typed calls map the tree
 * onto Record, whose fields gather the kinds under test. Broken syntax raises
 * InvalidJsonFormatException, while a value that merely does not fit its field is logged and the
 * default stays. The log and exception checks depend on message wording, so rewording a message
 * breaks them.
 */
using Halcyra;
using Halcyra.Serialization.Json;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

public interface IShape { }
public sealed class Circle : IShape { public float radius = 1; }
/// <summary>
/// Members start at 1, so a field left at Calm by its initializer can be told apart from one reset
/// to zero.
/// </summary>
public enum Mood { Calm = 1, Busy = 2 }

/// <summary>
/// The initial values matter: tests recognise a field that was not read by finding its initializer
/// still in place, such as hidden at 5.
/// </summary>
public sealed class Record
{
    public int count;
    public string? name = "n";
    public Mood mood = Mood.Calm;
    public DateTime when;
    public TimeSpan span;
    public List<string> tags = new();
    public Dictionary<string, int> scores = new();
    [SerializeToJsonAs("alias")] public double renamed;
    [DontSerializeToJson] public int hidden = 5;
    /// <summary>
    /// Private, so it is read and written only because of the attribute; the Secret property lets
    /// the tests see it.
    /// </summary>
    [SerializeToJson] int secret = 9;
    /// <summary>
    /// The declared type is an interface, so the JSON has to name the concrete class through
    /// core_InstanceType.
    /// </summary>
    public IShape? shape;
    public int Secret => secret;
}

public sealed class JsonTests : AppTest
{
    [Fact]
    public void Values_keep_their_kinds_and_exact_text_and_write_back_unchanged()
    {
        const string text = """{"a":1,"b":[true,null,"x"]}""";
        var tree = Json.GetPropertyTreeFromJson(text);
        var a = (JsonProperty)tree.GetProperty("a")!;
        Assert.Equal((JsonObjectType.Number, "1"), (a.ObjectType, a.Value));
        var b = tree.GetPropertyTree("b")!;
        Assert.True(b.HasSequentialLayout);
        // Array items live in the tree under their index as a text key, so "0" is true, "1" is
        // null and "2" is "x".
        Assert.Equal([JsonObjectType.Boolean, JsonObjectType.Null, JsonObjectType.String],
            new[] { "0", "1", "2" }.Select(k => ((JsonProperty)b.GetProperty(k)!).ObjectType));
        Assert.Equal(text, Json.GetJsonFromPropertyTree(tree));
        // Outer white space goes, but the number is not normalised: -1.50e+3 does not become
        // -1500.
        Assert.Equal("""{"n":-1.50e+3}""", Json.GetJsonFromPropertyTree(Json.GetPropertyTreeFromJson(""" { "n" : -1.50e+3 } """)));
    }

    [Fact]
    public void The_compact_writer_puts_values_before_sub_trees_and_keeps_array_order()
    {
        var tree = Json.GetPropertyTreeFromJson("""{"z":{"k":"v"},"a":"t\"q\\","n":2,"arr":[1,{"x":[]},"s",{}]}""");
        // In an object the scalars a and n move ahead of z and arr, keeping their order within
        // each group. Inside the array the object stays between 1 and "s", because there position
        // carries meaning.
        Assert.Equal("""{"a":"t\"q\\","n":2,"z":{"k":"v"},"arr":[1,{"x":[]},"s",{}]}""", Json.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void The_pretty_writer_indents_with_tabs_and_leaves_quoted_text_alone()
    {
        var tree = Json.GetPropertyTreeFromJson("""{"a":"x,{y}:","b":[true,null],"c":{},"d":{"e":1}}""");
        // The braces, comma and colon inside the string of "a" must not trigger indentation, and
        // an empty object stays on one line as {}.
        Assert.Equal("{\n\t\"a\": \"x,{y}:\",\n\t\"b\": [\n\t\ttrue,\n\t\tnull\n\t],\n\t\"c\": {},\n\t\"d\": {\n\t\t\"e\": 1\n\t}\n}",
            Json.GetJsonFromPropertyTree(tree, true));
    }

    /// <summary>
    /// The rows probe the edges of the escaped ranges. U+2027, U+2030 and U+0605 sit just outside
    /// U+2028 to U+202F and U+0600 to U+0604 and so stay as they are, as do the slash and é.
    /// </summary>
    [Theory]
    [InlineData("plain/slash é", "plain/slash é")]
    [InlineData("q\"b\\", "q\\\"b\\\\")]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\u0001\u001f\u007f\u009f", "\\u0001\\u001f\\u007f\\u009f")]
    [InlineData("\u00ad\u0600\u0604\u070f\u17b4\u17b5", "\\u00ad\\u0600\\u0604\\u070f\\u17b4\\u17b5")]
    [InlineData("\u200c\u200f\u2028\u202f\u2060\u206f\ufeff\ufff0\uffff", "\\u200c\\u200f\\u2028\\u202f\\u2060\\u206f\\ufeff\\ufff0\\uffff")]
    [InlineData("\u2027\u2030\u0605", "\u2027\u2030\u0605")]
    [InlineData("", "")]
    public void Escaping_covers_exactly_the_listed_characters(string raw, string escaped)
    {
        Assert.Equal(escaped, Json.Escape(raw));
        // Reading the escaped form back must restore the raw text; the empty row checks the writer
        // alone.
        if (raw.Length > 0) Assert.Equal(raw, Json.GetPropertyTreeFromJson("{\"k\":\"" + escaped + "\"}").GetProperty("k")!.Value);
    }

    [Fact]
    public void An_unquoted_non_json_value_is_logged_and_kept_as_text()
    {
        var p = (JsonProperty)Json.GetPropertyTreeFromJson("""{"a":01x}""").GetProperty("a")!;
        Assert.Equal((JsonObjectType.String, "01x"), (p.ObjectType, p.Value));
        Assert.Equal(1, CountLogs("The value 01x is not a proper unescaped value in JSON. This will throw exceptions in future updates", LogType.Error));
    }

    /// <summary>
    /// Positions count from zero: in {:1} the colon is at 1. Text that ends too early reports its
    /// length, 9 for the unclosed array, and a duplicate key reports the opening quote of its
    /// second occurrence. The excerpt begins at most ten characters before the position, so the
    /// error at 38 quotes from index 28 and drops the start of the long key.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"\q"}""", "The incoming character 'q' (113) is not a valid escaped character!")]
    [InlineData("""{"a":"\u12G4"}""", "The incoming unicode sequence '0x12G4' can not be parsed to an integer!")]
    [InlineData("""{"a":tr"ue}""", "JSON error at '7' '{\"a\":tr\"ue}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!")]
    [InlineData("""{:1}""", "JSON error at '1' '{:1}': Read a ':' character, but there is no key before it.")]
    [InlineData("""{"a" 1}""", "JSON error at '5' '{\"a\" 1}': Read a '1' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("""{"abcdefghijklmnopqrstuvwxyz":1,"b":2}}""", "JSON error at '38' '\":1,\"b\":2}}': Read a '}' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("""{"a":[1,2""", "JSON error at '9' '{\"a\":[1,2': The text ended while parsing a value; the document is incomplete.")]
    [InlineData("""{"a":"open""", "The text ended while parsing a string")]
    [InlineData("""{"a":1,"a":2}""", "JSON error at '7' '{\"a\":1,\"a\":2}': Duplicate key 'a' in an object.")]
    [InlineData("""[1,]""", "Read a ']' character")]
    [InlineData("""{"a":1} x""", "Read a 'x' character")]
    public void Malformed_text_raises_the_format_error_with_its_position_and_excerpt(string text, string message)
    {
        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson(text));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_beyond_the_limit_is_a_format_error_not_a_stack_overflow()
    {
        // Deep enough that unbounded recursion would risk ending the test process, which no
        // assertion could catch. The 200 levels below stay under the limit of 256 and must still
        // parse.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        var e = Assert.Throws<InvalidJsonFormatException>(() => Json.GetPropertyTreeFromJson(deep));
        Assert.Contains("Nesting deeper than 256 levels", e.Message, StringComparison.Ordinal);
        Assert.NotNull(Json.GetPropertyTreeFromJson(new string('[', 200) + new string(']', 200)));
    }

    [Fact]
    public void Empty_text_gives_an_empty_tree_and_a_lone_scalar_gives_no_object()
    {
        Assert.True(Json.GetPropertyTreeFromJson("  ").IsEmpty);
        // A scalar has no fields to fill, so the result is null with one log entry, not an
        // exception.
        Assert.Null(Json.DeserializeFromString<Record>("42"));
        Assert.Equal(1, CountLogs("Can't deserialize as object"));
    }

    [Fact]
    public void Typed_records_read_fields_by_name_alias_and_instance_type()
    {
        // One document mixes the cases: a quoted number for an int, an enum by member name, an
        // alias, a private marked field, an excluded field and an unknown key that is passed over.
        var r = Json.DeserializeFromString<Record>("""
            {"count":"12","mood":"Busy","when":"2024-02-03T04:05:06","span":"01:02:03","tags":["a","b"],"scores":{"x":1},
             "alias":2.5,"hidden":1,"secret":4,"unknown":[1],"name":null,
             "shape":{"core_InstanceType":"Slingtruck.App.Tests.Behavior.Circle, Slingtruck.App.Tests","radius":3}}
            """)!;
        Assert.Equal(12, r.count);
        Assert.Equal(Mood.Busy, r.mood);
        Assert.Equal(new DateTime(2024, 2, 3, 4, 5, 6), r.when);
        Assert.Equal(new TimeSpan(1, 2, 3), r.span);
        Assert.Equal(["a", "b"], r.tags);
        Assert.Equal(1, r.scores["x"]);
        Assert.Equal(2.5, r.renamed);
        Assert.Equal((5, 4), (r.hidden, r.Secret));
        Assert.Null(r.name);
        Assert.Equal(3f, Assert.IsType<Circle>(r.shape).radius);
        // By default a JSON null makes the string null, as checked above; NullToString turns it
        // into the four-letter text instead.
        Assert.Equal("null", Json.DeserializeFromString<Record>("""{"name":null}""", StringNullTreatment.NullToString)!.name);
    }

    [Theory]
    [InlineData("""{"mood":2}""", Mood.Busy)]
    [InlineData("""{"mood":7}""", Mood.Calm)]     // no member 7: logged, default kept
    [InlineData("""{"mood":"Sleepy"}""", Mood.Calm)]
    public void Enumerations_read_by_defined_number_or_member_name(string text, Mood expected)
        => Assert.Equal(expected, Json.DeserializeFromString<Record>(text)!.mood);

    [Fact]
    public void A_value_that_does_not_fit_its_field_is_logged_and_the_rest_is_still_read()
    {
        var r = Json.DeserializeFromString<Record>("""{"count":"many","name":"ok"}""")!;
        // The failing count keeps its 0, and name, which comes after it in the text, is still
        // filled.
        Assert.Equal((0, "ok"), (r.count, r.name));
        Assert.Equal(1, CountLogs("Can't parse and match type for field: count with value 'many'"));
    }

    [Fact]
    public void Typed_records_are_written_with_aliases_instance_types_and_invariant_numbers()
    {
        var r = new Record { count = -3, name = "a\"b", mood = Mood.Busy, when = new DateTime(2024, 1, 2, 3, 4, 5), span = TimeSpan.FromMinutes(90), renamed = 0.1, shape = new Circle { radius = 2.5f } };
        r.tags.Add("t");
        r.scores["s"] = 1;
        var text = Json.SerializeToString(r);
        // Scalars come first, with the private secret after the public ones, then the sub-trees.
        // The enum is written as its number 2, the excluded hidden is missing, and Circle appears
        // without an assembly name.
        Assert.Equal("""{"count":-3,"name":"a\"b","mood":2,"when":"2024-01-02T03:04:05","span":"01:30:00","alias":0.1,"secret":9,"tags":["t"],"scores":{"s":1},"shape":{"core_InstanceType":"Slingtruck.App.Tests.Behavior.Circle","radius":2.5}}""", text);
        var back = Json.DeserializeFromString<Record>(text)!;
        // Record has no value equality, so the round trip is compared through its text.
        Assert.Equal(Json.SerializeToString(r), Json.SerializeToString(back));
        Assert.Equal("\"x\"", Json.SerializeToString("x"));
        Assert.Equal("null", Json.SerializeToString(null));
        Assert.Equal("[1,2]", Json.SerializeToString(new[] { 1, 2 }));
    }

    [Fact]
    public void Dictionaries_with_unsupported_keys_are_logged_and_skipped()
    {
        var holder = new Dictionary<object, int> { [new object()] = 1 };
        // An object key has no usable text form here, so the result is null and the only trace is
        // the log entry.
        Assert.Null(Json.SerializeToPropertyTree(holder));
        Assert.Equal(1, CountLogs("Type System.Object can't be used as a key in serialized dictionary!"));
    }
}
