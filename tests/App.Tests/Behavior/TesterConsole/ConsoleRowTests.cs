/*
 * Checks how a single message becomes a row, without a console or a view. Handler builds a
 * ConsoleLineHandler from default settings that a test may adjust; LineText then gives the row's
 * text, trimmed, zoomed or numbered, and LineColor gives its colour, by preset or by kind of
 * message.
 */
using Halcyra.TesterGUI;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public class ConsoleRowTests
{
    static ConsoleLineHandler Handler(Action<ConsoleLineHandlerConfiguration>? set = null)
    {
        var config = new ConsoleLineHandlerConfiguration(new ConsoleConfiguration());
        // The changes go in before the line handler is created, so it never sees the unadjusted
        // settings; null keeps the defaults.
        set?.Invoke(config);
        // A capacity of 0 means unbounded, and the list stays empty because the tests pass their
        // messages in directly.
        return new ConsoleLineHandler(config, new MessageList(0, 0));
    }

    [Theory]
    // text length, zoom, line numbers, expected
    [InlineData(300, false, false, "300 whole")]
    [InlineData(301, false, false, "300 trimmed")]
    [InlineData(10, true, false, "empty window")]
    [InlineData(250, true, false, "window 20..220")]
    [InlineData(5, false, true, "numbered")]
    public void A_row_shows_the_trimmed_text_or_the_zoom_window(int length, bool zoom, bool numbers, string expect)
    {
        // The repeating alphabet makes a window that starts one character off differ from the
        // expected text, which a single repeated letter would not.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var handler = Handler(c => { c.useMessageZoom = zoom; c.lineNumbers = numbers; });
        var shown = handler.LineText(new ConsoleMessage(text, LogType.Log, 1));
        // The limit is 300: a text of exactly 300 stays whole, and one of 301 loses its last
        // character and gains the suffix. With zoom on, the window covers positions 20 to 219, so
        // a text of 10 characters leaves nothing between the brackets.
        var expected = expect switch
        {
            "300 whole" => text,
            "300 trimmed" => text[..300] + " (log trimmed)",
            "empty window" => "\u3016   \u3017",
            "window 20..220" => "\u3016  " + text.Substring(20, 200) + " \u3017",
            "numbered" => "1 " + text,
            _ => throw new ArgumentException(expect),
        };
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_negative_length_limit_shows_every_line_whole()
    {
        var text = new string('x', 5000);
        // A negative limit turns trimming off, so 5000 characters pass unchanged.
        Assert.Equal(text, Handler(c => c.maxMessageLen = -1).LineText(new ConsoleMessage(text, LogType.Log, 1)));
    }

    [Theory]
    // presets as "text:enabled" separated by '|', case-insensitive, line, expected colour index (-1 dim)
    [InlineData("Ads:1|Host:1", false, "Host says Ads", 0)]   // the first matching preset in list order wins
    [InlineData("Ads:0|Host:1", false, "Host says Ads", 1)]   // a disabled preset is passed by
    [InlineData("Ads:1", false, "nothing here", -1)]
    [InlineData("ads:1", false, "ADS", -1)]
    [InlineData("ads:1", true, "ADS", 0)]
    [InlineData(":1|Host:1", false, "Host", 0)]               // an empty preset colours every line
    public void Colour_presets_colour_a_row_by_the_first_enabled_match(string presets, bool ignoreCase, string line, int expected)
    {
        // A preset takes its colour by its position, so the expected index names the preset that
        // won; two colours allow at most two presets per case.
        var palette = new[] { new Color(1, 0, 0, 1), new Color(0, 0, 1, 1) };
        var handler = Handler(c =>
        {
            c.enableColorFiltering = true;
            c.caseInsensitive = ignoreCase;
            c.settings.colorFilters = presets.Split('|').Select((p, i) => new ColorFilterConfiguration
            {
                filterString = p.Split(':')[0], enabled = p.Split(':')[1] == "1", color = palette[i],
            }).ToList();
        });
        // The message is an error on purpose: while colouring by presets is on, a line without a
        // match must be dim and not take the error colour.
        var colour = handler.LineColor(new ConsoleMessage(line, LogType.Error, 1));
        Assert.Equal(expected < 0 ? UIStyles.dimColor : palette[expected], colour);
    }

    [Theory]
    [InlineData(LogType.Log, 1f, 1f, 1f)]
    [InlineData(LogType.Assert, 1f, 1f, 1f)]
    [InlineData(LogType.Warning, 1f, 1f, 0f)]
    [InlineData(LogType.Error, 1f, 0.2f, 0.4f)]
    [InlineData(LogType.Exception, 1f, 0.2f, 0.4f)]
    public void Without_colour_presets_a_row_is_coloured_by_its_kind(LogType type, float r, float g, float b)
        => Assert.Equal(new Color(r, g, b, 1), Handler().LineColor(new ConsoleMessage("x", type, 1)));
}
