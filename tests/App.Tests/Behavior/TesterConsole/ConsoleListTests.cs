/*
 * Checks the message buffer and the configuration apart from a running console. MessageList is
 * given a capacity and a chunk and must drop its oldest entries in chunks; built from the lines of
 * a file it must keep all of them. The last test reads ConsoleConfiguration from JSON and checks
 * that listed presets take the place of the built-in ones.
 */
using Halcyra.Serialization.Json;
using Halcyra.TesterGUI;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public class ConsoleListTests
{
    [Theory]
    // capacity, chunk, added, expected count, expected oldest number
    [InlineData(3000, 100, 3100, 3100, 1)]     // grows to capacity + chunk
    [InlineData(3000, 100, 3101, 3001, 101)]   // the next one cuts the oldest chunk
    [InlineData(3000, 100, 3200, 3100, 101)]
    [InlineData(3000, 100, 3201, 3001, 201)]
    [InlineData(5, 0, 9, 5, 5)]                // no chunk: cut back to the capacity each time
    [InlineData(0, 100, 500, 500, 1)]          // unbounded
    [InlineData(-1, 10, 50, 50, 1)]
    public void Trims_the_oldest_chunk_once_past_capacity_plus_chunk(int capacity, int chunk, int added, int count, int oldest)
    {
        var list = new MessageList(capacity, chunk);
        // The number given to each message equals its position of arrival, so the first entry's
        // number tells how many were cut. With capacity 5 and chunk 0, nine messages leave numbers
        // 5 to 9.
        for (int i = 1; i <= added; i++) list.Add(new ConsoleMessage("m" + i, LogType.Log, i));
        Assert.Equal(count, list.Count);
        Assert.Equal(oldest, list[0].sequenceNumber);
        Assert.Equal(added, list[list.Count - 1].sequenceNumber);
    }

    [Fact]
    public void Lines_of_a_file_become_log_messages_numbered_from_one_and_unbounded()
    {
        var lines = Enumerable.Range(0, 5000).Select(i => "line " + i).ToArray();
        var list = new MessageList(lines);
        Assert.Equal(5000, list.Count);
        Assert.Equal((1, "line 0", LogType.Log), (list[0].sequenceNumber, list[0].message, list[0].type));
        Assert.Equal(5000, list[4999].sequenceNumber);
        list.Add(new ConsoleMessage("more", LogType.Log, 5001));
        Assert.Equal(5001, list.Count);
    }

    [Fact]
    public void A_configured_section_replaces_the_default_presets_and_reads_their_colours()
    {
        var json = """
            {"bufferLength": 10, "colorFilters": [{"filterString": "Ads", "color": {"R": 0.5, "G": 0.25, "B": 1, "A": 1}, "enabled": true}],
             "predefinedFilters": ["one"]}
            """;
        var c = Json.DeserializeFromString<ConsoleConfiguration>(json)!;
        Assert.Equal(10, c.bufferLength);
        // A reader that appended to the default list would give six presets here, five defaults
        // and this one.
        var preset = Assert.Single(c.colorFilters);
        Assert.Equal(("Ads", new Color(0.5f, 0.25f, 1f, 1f), true), (preset.filterString, preset.color, preset.enabled));
        Assert.Equal(["one"], c.predefinedFilters);

        // Writing the defaults and reading them back must also give 5 presets, not 10, with
        // colours unchanged.
        var back = Json.DeserializeFromString<ConsoleConfiguration>(Json.SerializeToString(new ConsoleConfiguration()))!;
        Assert.Equal(5, back.colorFilters.Count);
        Assert.Equal(new Color(0.8f, 0.2f, 0.7f, 1f), back.colorFilters[2].color);
    }
}
