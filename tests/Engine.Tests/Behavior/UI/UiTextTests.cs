/*
 * Exercises the text widget and the fonts behind it: metrics and kerning, wrapping, best fit,
 * rich-text tags, the fallback font and the glyph atlas. Tests build widgets through NewText on
 * the canvas of the ui fixture, then read measured values such as PreferredWidth or LineCount,
 * which follow a changed property without a step in between. Expected sizes come mostly from the
 * default font's own metrics, not from pixel values written by hand.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own fixture,
    /// and Dispose ends it afterwards.
    /// </summary>
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Callers that only want a PreferredWidth pass a 1 by 1 rect, because that value does not
    /// depend on the rect's size.
    /// </summary>
    Text NewText(string s, Vector2 size, int fontSize = 40)
    {
        var t = UiFixture.Widget<Text>("text", ui.Canvas, size);
        t.text = s;
        t.fontSize = fontSize;
        return t;
    }

    [Fact]
    public void The_shipped_font_gives_real_metrics()
    {
        var f = Font.Default;
        Assert.Equal(2048, f.UnitsPerEm);
        // Ascent plus descent is 2384 of 2048 units per em, so a line at size 40 is 46.5625 high.
        Assert.Equal(40 * (1901 + 483) / 2048f, f.LineHeight(40), 3);
        Assert.True(f.GetAdvance('W', 40) > f.GetAdvance('i', 40) * 2);
        Assert.NotNull(f.BoldFace);
        Assert.True(f.BoldFace!.GetAdvance('a', 40) > f.GetAdvance('a', 40)); // bold is wider
        // pair kerning from the font: "AV" is narrower than A + V
        var t = NewText("AV", new(1000, 100));
        Assert.True(t.PreferredWidth < f.GetAdvance('A', 40) + f.GetAdvance('V', 40) - 0.5f);
    }

    [Fact]
    public void Text_wraps_at_words_and_reports_its_preferred_size()
    {
        var f = Font.Default;
        float oneTwo = NewText("one two", new(1000, 100)).PreferredWidth;
        // The extra unit lets "one two" fit despite rounding, while "one two three" stays too
        // wide, so the first break falls after "two".
        var t = NewText("one two three four", new(oneTwo + 1, 500));
        ui.Step();
        Assert.Equal(f.GetAdvance('o', 40) + f.GetAdvance('n', 40) + f.GetAdvance('e', 40), NewText("one", new(1, 1)).PreferredWidth, 2);
        Assert.Equal(3, t.LineCount); // "one two" / "three" / "four"
        Assert.Equal(3 * f.LineHeight(40), t.PreferredHeight, 2);
        // a narrower rect: one word per line, and a word longer than the line is split
        t.RectTransform.sizeDelta = new(NewText("three", new(1, 1)).PreferredWidth + 1, 500);
        Assert.Equal(4, t.LineCount);
        t.text = "abcdefghijklmnopqrstuvwxyz";
        Assert.True(t.LineCount > 1);
        // explicit line breaks and line spacing
        t.text = "a\nb\nc";
        t.lineSpacing = 2;
        // The spacing applies to two of the three lines: 1 + 2 + 2 = 5 line heights, about 232.8
        // at size 40.
        Assert.Equal(f.LineHeight(40) * 5, t.PreferredHeight, 2);
        // lines that do not fit the height are dropped unless it overflows
        t.lineSpacing = 1;
        // Room for about 94.1, while three lines need about 139.7, so the third line goes.
        t.RectTransform.sizeDelta = new(400, f.LineHeight(40) * 2 + 1);
        Assert.Equal(2, t.LineCount);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.LineCount);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_between_min_and_max()
    {
        var t = NewText("Collect your reward", new(300, 100));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10; t.resizeTextMaxSize = 80;
        int size = t.CachedFontSize;
        // The range leaves out both limits, 10 and 80, so the size must come from the fitting and
        // not from a clamp.
        Assert.InRange(size, 11, 79);
        // the chosen size fits without splitting a word; one size more does not
        bool Fits(int s)
        {
            var probe = NewText("Collect your reward", new(300, 100), s);
            // Without overflow the lines beyond the height would be dropped, and the measured
            // height could not show that a size is too large.
            probe.verticalOverflow = VerticalWrapMode.Overflow;
            var g = probe.Layout();
            float longestWord = new[] { "Collect", "your", "reward" }.Max(w => NewText(w, new(1, 1), s).PreferredWidth);
            return g.Height <= 100 && longestWord <= 300;
        }
        Assert.True(Fits(size));
        Assert.False(Fits(size + 1));
        // a short text grows to the maximum; a huge one stops at the minimum
        t.text = "Hi";
        // One line at size 80 is 93.125 high, which still fits the height of 100.
        Assert.Equal(80, t.CachedFontSize);
        t.text = string.Join(" ", Enumerable.Repeat("word", 400));
        Assert.Equal(10, t.CachedFontSize);
    }

    [Fact]
    public void Rich_text_tags_colour_and_embolden_and_unknown_tags_stay_text()
    {
        var t = NewText("<color=#FF000080>red</color> <b>bold</b> <color=lime>x</color> <bogus> <color=nope>y</color>", new(2000, 200));
        var g = t.Layout();
        string visible = string.Concat(g.Chars.Select(c => char.ConvertFromUtf32(c.Codepoint)));
        // The closing tag after "y" disappears even though its unknown opening tag stays as text.
        // The indexes below count these visible characters, so 3 is the space after "red" and 4 is
        // the "b".
        Assert.Equal("red bold x <bogus> <color=nope>y", visible);
        Assert.True(g.Chars[0].HasColor);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.Chars[0].Color);
        Assert.False(g.Chars[3].HasColor);
        Assert.True(g.Chars[4].Bold);
        // The search also accepts a "b" from the regular face, so bold text drawn with the wrong
        // font is found and fails the comparison.
        Assert.Same(Font.Default.BoldFace, g.Glyphs.First(x => x.Glyph == Font.Default.Face.GlyphIndex('b') || x.Font == Font.Default.BoldFace).Font);
        Assert.Equal(Color.FromBytes(0, 255, 0), g.Chars["red bold ".Length].Color);
        // without rich text support the tags are shown
        t.supportRichText = false;
        Assert.StartsWith("<color=#FF000080>red", string.Concat(t.Layout().Chars.Select(c => (char)c.Codepoint)));
    }

    [Fact]
    public void A_missing_or_broken_font_logs_once_and_falls_back_to_the_default()
    {
        // The GUID makes the path new on each run, so the file cannot exist and no earlier load
        // can have used up its single log line.
        string path = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf");
        Assert.Same(Font.Default, Font.FromFile(path));
        Assert.Same(Font.Default, Font.FromFile(path));
        Assert.Equal(1, ui.Tw.CountLogs("no-such-font"));
        Assert.Same(Font.Default, Font.FromBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk-" + Guid.NewGuid()));
        Assert.Equal(1, ui.Tw.CountLogs("could not be read"));

        var t = NewText("still drawn", new(400, 100));
        t.font = null;
        ui.Step(3);
        Assert.True(t.PreferredWidth > 0);
        Assert.Equal(1, ui.Tw.CountLogs("has no font"));
    }

    [Fact]
    public void Glyphs_rasterise_into_the_atlas_with_coverage()
    {
        var f = Font.DefaultBold;
        var e = f.Atlas.Get(f.Face.GlyphIndex('O'), 32);
        Assert.False(e.Empty);
        Assert.InRange(e.W, 20, 32);
        var page = f.Atlas.Pages[e.Page];
        int opaque = 0, partial = 0;
        for (int y = 0; y < e.H; y++)
            for (int x = 0; x < e.W; x++)
            {
                // Pixels are four bytes each in rows of PageSize, with alpha as the fourth byte.
                // The entry's X and Y offset the glyph inside the page.
                byte a = page.Pixels[((e.Y + y) * GlyphAtlas.PageSize + e.X + x) * 4 + 3];
                if (a == 255) opaque++; else if (a > 0) partial++;
            }
        Assert.True(opaque > 50, $"opaque {opaque}");
        Assert.True(partial > 10, $"antialiased {partial}"); // smooth edges
        // the ring's centre is empty
        byte centre = page.Pixels[((e.Y + e.H / 2) * GlyphAtlas.PageSize + e.X + e.W / 2) * 4 + 3];
        Assert.Equal(0, centre);
        Assert.True(f.Atlas.Get(f.Face.GlyphIndex(' '), 32).Empty);
        // composite glyphs (an accented letter) have outlines too
        Assert.False(f.Atlas.Get(f.Face.GlyphIndex('é'), 32).Empty);
    }
}
