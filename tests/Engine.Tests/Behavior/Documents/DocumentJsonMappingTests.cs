/*
 * Checks JsonMapping, which turns plain objects into JSON text and back by their fields. The Map
 * types at the top mix fields that belong in the text with members that don't, and the tests
 * compare exact text, a round trip, defaults for missing fields, overwriting in place and the
 * exception for bad input. FromJson builds a new object, while FromJsonOverwrite changes the one
 * it is given.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public class MapBase
{
    public int zeta = 1;
}

public sealed class MapSample : MapBase
{
    public string name = "";
    public float alpha;
    public MapMission[] missions = [];
    public List<int> counts = new();
    public DocMood mood;
    public Vector3 at;
    /// <summary>
    /// Private, but the attribute brings it into the text; the Secret property below lets the tests
    /// read it.
    /// </summary>
    [SerializeField] int secret = 3;
    [NonSerialized] public int runtimeOnly = 9;
    public int Property { get; set; } = 5;
    public Action? onChange;
    public GameObject? engineObject;
    public int Secret => secret;
}

[Serializable]
public sealed class MapMission
{
    public string id = "";
    public int goal;
}

public sealed class MapCollections
{
    /// <summary>
    /// Both fields start as null, so a non-null value after reading an empty object must come from
    /// the mapper.
    /// </summary>
    public int[]? numbers;
    public List<string>? names;
}

public sealed class DocumentJsonMappingTests
{
    [Fact]
    public void Writing_is_compact_keeps_field_order_base_first_and_maps_only_authored_fields()
    {
        var o = new MapSample
        {
            name = "Ünïcode <ok>", alpha = 0.5f, mood = DocMood.Sleepy, at = new Vector3(1, 2, 3),
            missions = [new MapMission { id = "m1", goal = 3 }], counts = [4, 5],
        };
        // The inherited zeta comes first, then the fields in declared order. The enum is written
        // as its number, non-ASCII letters and angle brackets stay unescaped, and runtimeOnly,
        // Property, onChange and engineObject don't appear.
        Assert.Equal(
            """{"zeta":1,"name":"Ünïcode <ok>","alpha":0.5,"missions":[{"id":"m1","goal":3}],"counts":[4,5],"mood":2,"at":{"X":1,"Y":2,"Z":3},"secret":3}""",
            JsonMapping.ToJson(o));
        Assert.Contains("\n", JsonMapping.ToJson(o, pretty: true));
    }

    [Fact]
    public void Reading_back_gives_the_same_values()
    {
        var o = new MapSample { name = "n", alpha = 1.25f, missions = [new MapMission { id = "a", goal = 1 }, new MapMission { id = "b", goal = 2 }], zeta = 7 };
        var back = JsonMapping.FromJson<MapSample>(JsonMapping.ToJson(o));
        Assert.Equal(JsonMapping.ToJson(o), JsonMapping.ToJson(back));
        // The 9 for runtimeOnly comes from the field initialiser of the new object, since the text
        // doesn't contain it.
        Assert.Equal(("n", 1.25f, 7, "b", 9), (back.name, back.alpha, back.zeta, back.missions[1].id, back.runtimeOnly));
    }

    [Fact]
    public void Missing_fields_keep_their_initial_values_and_missing_arrays_read_as_empty()
    {
        var c = JsonMapping.FromJson<MapCollections>("{}");
        Assert.Empty(c.numbers!);
        Assert.Empty(c.names!);
        // The comment and the trailing comma are accepted by the reader; zeta and secret keep
        // their initial 1 and 3.
        var s = JsonMapping.FromJson<MapSample>("""{"name": "x", /* comment */ }""");
        Assert.Equal(("x", 1, 3), (s.name, s.zeta, s.Secret));
    }

    [Fact]
    public void Overwrite_sets_only_the_fields_the_text_names()
    {
        var s = new MapSample { name = "keep", alpha = 2f };
        // The private field is set as well, and the unknown name is skipped without an exception.
        JsonMapping.FromJsonOverwrite("""{"alpha": 3.5, "secret": 8, "unknown": true}""", s);
        Assert.Equal(("keep", 3.5f, 8), (s.name, s.alpha, s.Secret));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("""{"alpha": "fast"}""")]
    [InlineData("""{"missions": 3}""")]
    [InlineData("[1, 2]")]
    public void Text_that_does_not_read_throws_a_json_mapping_exception(string text)
    {
        // Both ways of reading must report the failure with the same exception type, whether the
        // text is blank, cut off, null, of the wrong root kind or has a value that doesn't fit its
        // field.
        Assert.Throws<JsonMappingException>(() => JsonMapping.FromJson<MapSample>(text));
        Assert.Throws<JsonMappingException>(() => JsonMapping.FromJsonOverwrite(text, new MapSample()));
    }
}
