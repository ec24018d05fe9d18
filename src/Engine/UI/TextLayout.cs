/*
 * Turns a string and a Settings value into glyphs positioned relative to a text rect. Populate is
 * the entry point: Parse strips the tags into Chars, Break cuts Chars into lines at a given size,
 * and Place drops lines that don't fit, aligns the rest and fills Glyphs. The steps hand data on
 * through the instance's lists, so they must run in that order, and best fit repeats Break at
 * several sizes before the final one. Results stay valid until the next Populate on the same
 * generator. Generators are recycled through a static pool, so an owner that gives one back must
 * drop its reference.
 */
using System.Globalization;

namespace Slingtruck.Engine.UI;

/// <summary>
/// The order of the values matters: Place takes value % 3 as the column and value / 3 as the row.
/// MiddleRight is 5, so column 2 gives a horizontal factor of 1 and row 1 a vertical factor of 0.5.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One character of parsed text with the style its rich-text tags gave it.</summary>
internal struct StyledChar
{
    /// <summary>
    /// A full Unicode code point, with surrogate pairs already joined.
    /// </summary>
    public int Codepoint;
    public Color Color;
    /// <summary>
    /// When HasColor is false, Color holds just the default value and the text's own colour
    /// applies.
    /// </summary>
    public bool HasColor, Bold, Italic;
    public float TagSize; // 0: the text's size; otherwise the size a <size=N> tag gave
}

/// <summary>A glyph placed by the layout: pen position on the baseline relative to the text rect's top-left (y up).</summary>
internal struct PlacedGlyph
{
    public int Glyph;
    public Font Font;
    /// <summary>
    /// With y up from the rect's top edge, a baseline inside the rect has a negative Y.
    /// </summary>
    public float X, Y, Size;
    public Color Color;
    public bool HasColor, Italic;
}

/// <summary>
/// Rich-text parsing, line breaking, alignment and best fit of a text, from the font's metrics only. A text keeps one
/// generator and re-runs it only when its input (text, size, rect, settings) changed.
/// </summary>
internal sealed class TextGenerator
{
    /// <summary>
    /// Tags and carriage returns are gone from this list, so its indices differ from those of the
    /// source string. The line ranges index into it.
    /// </summary>
    internal readonly List<StyledChar> Chars = new();
    internal readonly List<PlacedGlyph> Glyphs = new();
    /// <summary>
    /// Ranges in Chars with an exclusive end. The width leaves out trailing spaces once Break is
    /// done, and size is the largest character size on the line, which sets its height.
    /// </summary>
    readonly List<(int start, int end, float width, float size)> lines = new();
    /// <summary>
    /// Stacks, so that a closing tag brings back the value of the tag around it.
    /// </summary>
    readonly List<Color> colorStack = new();
    readonly List<float> sizeStack = new();

    /// <summary>
    /// Key of the parse, kept apart from the layout's key: a new rect or size breaks the lines
    /// again but reuses Chars.
    /// </summary>
    string? parsedText;
    bool parsedRich;

    /// <summary>Size used by the last layout (differs from the text's size under best fit).</summary>
    public float UsedSize { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount => lines.Count;
    /// <summary>Lines the last layout produced before vertical truncation.</summary>
    public int TotalLines { get; private set; }
    /// <summary>
    /// Set by Break when it had to cut inside a word because the line offered no earlier space.
    /// Fits rejects such a size.
    /// </summary>
    bool splitWord;

    internal struct Settings : IEquatable<Settings>
    {
        public Font Font;
        public float Size;
        public FontStyle Style;
        public float Width, Height;
        public TextAnchor Alignment;
        public HorizontalWrapMode HorizontalOverflow;
        public VerticalWrapMode VerticalOverflow;
        public float LineSpacing;
        public bool BestFit;
        public int MinSize, MaxSize;
        public bool Rich;

        /// <summary>
        /// A setting added to this struct must be compared here too, or changing it would leave the
        /// old layout in place. Infinite widths and heights, as used for measuring, equal
        /// themselves and so still hit the cache.
        /// </summary>
        public readonly bool Equals(Settings o) => ReferenceEquals(Font, o.Font) && Size == o.Size && Style == o.Style && Width == o.Width
            && Height == o.Height && Alignment == o.Alignment && HorizontalOverflow == o.HorizontalOverflow && VerticalOverflow == o.VerticalOverflow
            && LineSpacing == o.LineSpacing && BestFit == o.BestFit && MinSize == o.MinSize && MaxSize == o.MaxSize && Rich == o.Rich;
        public override readonly bool Equals(object? obj) => obj is Settings s && Equals(s);
        public override readonly int GetHashCode() => HashCode.Combine(Size, Width, Height, Alignment);
    }

    Settings last;
    string? lastText;
    bool valid;

    /// <summary>Lays the text out unless the same input was laid out last time.</summary>
    public void Populate(string text, in Settings s)
    {
        // The text is compared by reference, which is cheap, but an equal string in another
        // instance is laid out again. Text.Shown keeps handing over the same instance for that
        // reason.
        if (valid && ReferenceEquals(text, lastText) && s.Equals(last)) return;
        Parse(text, s.Rich);
        float size = s.Size;
        if (s.BestFit)
        {
            // Limits in the wrong order collapse to one candidate: a minimum of 50 with a maximum
            // of 20 gives lo = hi = 20. Sizes below 1 are raised to 1.
            int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(lo, s.MaxSize);
            // Largest size in [lo, hi] whose lines fit the rect without splitting words.
            int best = lo;
            // Binary search, relying on a larger size fitting no better than a smaller one. From
            // 10 to 40 it tries 25, then 33 if that fits or 17 if not. When nothing fits, best
            // stays at the lower limit.
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Break(s, mid);
                if (Fits(s)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        // Needed after the search as well, because the last size tried may be one that failed and
        // lines still holds its result.
        Break(s, size);
        Place(s, size);
        last = s; lastText = text; valid = true;
    }

    /// <summary>
    /// Makes the next Populate lay out even for equal input. Chars are still reused if the string
    /// and rich flag are unchanged.
    /// </summary>
    public void Invalidate() => valid = false;

    // Generators of texts that went, for the texts that appear next (the next scene's labels mostly): their lists keep
    // their room, so a new label lays out without growing them again.
    static readonly Stack<TextGenerator> free = new();
    const int KeptFree = 1024;

    /// <summary>
    /// The lock is there because the pool is static and shared by all callers. A recycled generator
    /// still holds its former owner's results until Populate runs.
    /// </summary>
    internal static TextGenerator Take()
    {
        lock (free) if (free.TryPop(out var g)) return g;
        return new TextGenerator();
    }

    /// <summary>
    /// Accepts null. The string references are cleared so that the pool doesn't keep old texts
    /// alive, and the next Populate parses afresh. With the pool full, the generator is left to the
    /// garbage collector.
    /// </summary>
    internal static void Give(TextGenerator? g)
    {
        if (g is null) return;
        g.valid = false;
        g.parsedText = null;
        g.lastText = null;
        lock (free) if (free.Count < KeptFree) free.Push(g);
    }

    /// <summary>
    /// Judges the result of the latest Break, so it has to be called right after it. The 0.01
    /// absorbs rounding in the summed sizes.
    /// </summary>
    bool Fits(in Settings s)
    {
        if (splitWord) return false;
        if (Height > s.Height + 0.01f) return false;
        // Under Wrap it is Break that limits the width, so the test applies to Overflow.
        if (s.HorizontalOverflow == HorizontalWrapMode.Overflow && Width > s.Width + 0.01f) return false;
        return true;
    }

    // ---- parsing ----

    void Parse(string text, bool rich)
    {
        if (ReferenceEquals(text, parsedText) && rich == parsedRich) return;
        parsedText = text; parsedRich = rich;
        Chars.Clear(); colorStack.Clear(); sizeStack.Clear();
        // Nesting counts instead of flags: in <b><b>x</b>y</b> the y is still bold.
        int bold = 0, italic = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A tag that TryTag refuses falls through and its '<' is kept as an ordinary
                // character, so "a < b > c" appears as typed.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold, ref italic)) { i = close; continue; }
            }
            int cp = c;
            // Joins a surrogate pair into one character and steps over its second half. A lone
            // surrogate goes through with its own value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i++; }
            // Dropping the carriage return makes "\r\n" count as a single line break.
            if (c == '\r') continue;
            Chars.Add(new StyledChar
            {
                Codepoint = cp,
                HasColor = colorStack.Count > 0,
                Color = colorStack.Count > 0 ? colorStack[^1] : default,
                Bold = bold > 0,
                Italic = italic > 0,
                TagSize = sizeStack.Count > 0 ? sizeStack[^1] : 0f,
            });
        }
    }

    /// <summary>
    /// Returns true when the tag was understood and must vanish from the text. Names match exactly,
    /// so &lt;B&gt; stays visible. A closing tag with nothing open is swallowed without effect.
    /// </summary>
    bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic)
    {
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (italic > 0) italic--; return true; }
        if (tag.SequenceEqual("/color")) { if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizeStack.Count > 0) sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var v = Unquote(tag[6..]);
            if (!TryParseColor(v, out var col)) return false;
            colorStack.Add(col);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = Unquote(tag[5..]);
            // The invariant culture makes "1.5" read the same under every locale. Zero is refused,
            // which leaves 0 free to mean "no tag" in TagSize.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float px) || px <= 0 || !float.IsFinite(px)) return false;
            sizeStack.Add(px);
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // Removes one pair of matching quotes; the length test keeps a lone quote character from
        // being sliced as if it were a pair.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>Colour of a rich-text tag value: #RRGGBB, #RRGGBBAA or a colour name.</summary>
    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            // Checking the length first keeps the value within 32 bits.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // Six digits get full opacity appended: FF8000 becomes FF8000FF, so both forms unpack
            // alike below.
            if (hex.Length == 6) x = (x << 8) | 0xFF;
            c = Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        Span<char> lower = stackalloc char[16];
        // No known name is longer than nine characters. Without this test ToLowerInvariant would
        // return -1 for a value too long for the buffer and the slice below would throw.
        if (v.Length > lower.Length) return false;
        int n = v.ToLowerInvariant(lower);
        uint rgb;
        switch (lower[..n])
        {
            case "aqua": case "cyan": rgb = 0x00FFFF; break;
            case "black": rgb = 0x000000; break;
            case "blue": rgb = 0x0000FF; break;
            case "brown": rgb = 0xA52A2A; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "fuchsia": case "magenta": rgb = 0xFF00FF; break;
            case "green": rgb = 0x008000; break;
            case "grey": case "gray": rgb = 0x808080; break;
            case "lightblue": rgb = 0xADD8E6; break;
            case "lime": rgb = 0x00FF00; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "red": rgb = 0xFF0000; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "teal": rgb = 0x008080; break;
            case "white": rgb = 0xFFFFFF; break;
            case "yellow": rgb = 0xFFFF00; break;
            default: return false;
        }
        c = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }

    // ---- line breaking ----

    Font FaceFor(in Settings s, in StyledChar ch)
    {
        // Bold picks another face. Italic has no part here, since Text.Populate slants the
        // finished quads instead.
        bool bold = ch.Bold || s.Style == FontStyle.Bold || s.Style == FontStyle.BoldAndItalic;
        return s.Font.ForStyle(bold);
    }

    /// <summary>Size of character i when the text is laid out at <paramref name="size"/> (tag sizes scale with best fit).</summary>
    float CharSize(in Settings s, int i, float size)
    {
        float tag = Chars[i].TagSize;
        // A tag of 20 in a text of size 40 that is laid out at 30 gives 20 * 30 / 40 = 15.
        return tag > 0 && s.Size > 0 ? tag * size / s.Size : size;
    }

    /// <summary>
    /// Pen movement for character i: font units scaled by size / UnitsPerEm, plus the kerning
    /// towards the next character. Break and Place both measure with it, so line widths and glyph
    /// positions agree.
    /// </summary>
    float Advance(in Settings s, int i, float size, out int glyph)
    {
        var ch = Chars[i];
        var f = FaceFor(s, ch);
        glyph = f.Face.GlyphIndex(ch.Codepoint);
        float sz = CharSize(s, i, size);
        float adv = f.Face.Advance(glyph) * sz / f.Face.UnitsPerEm;
        if (i + 1 < Chars.Count)
        {
            var next = Chars[i + 1];
            // A kerning pair belongs to one face and is scaled by one size, so it is skipped where
            // either changes.
            if (ReferenceEquals(FaceFor(s, next), f) && next.TagSize == ch.TagSize)
                adv += f.Face.Kerning(glyph, f.Face.GlyphIndex(next.Codepoint)) * sz / f.Face.UnitsPerEm;
        }
        return adv;
    }

    /// <summary>
    /// Rebuilds lines, Width, Height, TotalLines and splitWord for one size without touching
    /// Glyphs, which lets best fit call it repeatedly.
    /// </summary>
    void Break(in Settings s, float size)
    {
        lines.Clear();
        splitWord = false;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxW = wrap ? Math.Max(0f, s.Width) : float.PositiveInfinity;
        int n = Chars.Count;
        int lineStart = 0;
        float x = 0, lineSize = 0;
        // Index of the first space after the latest complete word, or -1, with the line's width
        // and size up to there.
        int lastBreak = -1; float widthAtBreak = 0, sizeAtBreak = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = Chars[i].Codepoint;
            float chSize = CharSize(s, i, size);
            if (cp == '\n')
            {
                // The newline itself belongs to no line. An empty line takes the newline's own
                // size, so it still has a height.
                lines.Add((lineStart, i, x, lineSize > 0 ? lineSize : chSize));
                lineStart = i + 1; x = 0; lineSize = 0; lastBreak = -1;
                continue;
            }
            float adv = Advance(s, i, size, out _);
            bool space = cp == ' ' || cp == '\t';
            // Spaces don't cause a wrap; they may hang over the edge. Requiring i > lineStart puts
            // at least one character on each line, however narrow the rect.
            if (!space && x + adv > maxW + 0.001f && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    lines.Add((lineStart, lastBreak, widthAtBreak, sizeAtBreak));
                    // The skip below ends at i at the latest, because character i is not a space.
                    lineStart = lastBreak;
                    // skip the spaces the line ended with
                    while (lineStart < n && (Chars[lineStart].Codepoint == ' ' || Chars[lineStart].Codepoint == '\t')) lineStart++;
                }
                else
                {
                    lines.Add((lineStart, i, x, lineSize));
                    lineStart = i;
                    splitWord = true;
                }
                lastBreak = -1; lineSize = 0;
                x = 0;
                // Characters between the new line start and i were measured on the old line, so
                // their width and largest size are summed again before i is added.
                for (int j = lineStart; j < i; j++) { x += Advance(s, j, size, out _); lineSize = Math.Max(lineSize, CharSize(s, j, size)); }
            }
            // Marks just the first space of a run, so the recorded width excludes the spaces.
            // Spaces that open a line offer no break.
            if (space && i > lineStart && !(Chars[i - 1].Codepoint == ' ' || Chars[i - 1].Codepoint == '\t'))
            {
                lastBreak = i; widthAtBreak = x; sizeAtBreak = lineSize;
            }
            x += adv;
            lineSize = Math.Max(lineSize, chSize);
        }
        // Added unconditionally: an empty text has one line of normal height, and a text ending in
        // a newline has an empty last line.
        lines.Add((lineStart, n, x, lineSize > 0 ? lineSize : size));

        // Width ignores trailing spaces; height is the sum of the line heights.
        float w = 0, h = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (st, en, lw, ls) = lines[l];
            int e = en;
            // Reduces the width but leaves the end index alone; Place walks over the spaces
            // without emitting glyphs.
            while (e > st && (Chars[e - 1].Codepoint == ' ' || Chars[e - 1].Codepoint == '\t')) { lw -= Advance(s, e - 1, size, out _); e--; }
            lines[l] = (st, en, lw, ls);
            w = Math.Max(w, lw);
            h += LineHeight(s, ls, l);
        }
        Width = w; Height = h;
        TotalLines = lines.Count;
    }

    /// <summary>
    /// Line spacing scales each line but the first. Three lines of height 50 at a spacing of 1.5
    /// take 50 + 75 + 75 = 200.
    /// </summary>
    static float LineHeight(in Settings s, float lineSize, int index)
        => s.Font.LineHeight(lineSize) * (index == 0 ? 1f : s.LineSpacing);

    // ---- placing ----

    void Place(in Settings s, float size)
    {
        Glyphs.Clear();
        UsedSize = size;
        int keep = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float acc = 0;
            for (int l = 0; l < lines.Count; l++)
            {
                acc += LineHeight(s, lines[l].size, l);
                if (acc > s.Height + 0.01f) { keep = l; break; }
            }
            if (keep < lines.Count)
            {
                lines.RemoveRange(keep, lines.Count - keep);
                // Height and Width must describe the kept lines, since the alignment below uses
                // Height. TotalLines keeps the earlier count.
                float h = 0, w = 0;
                for (int l = 0; l < lines.Count; l++) { h += LineHeight(s, lines[l].size, l); w = Math.Max(w, lines[l].width); }
                Height = h; Width = w;
            }
        }
        int a = (int)s.Alignment;
        float hAlign = (a % 3) * 0.5f, vAlign = (a / 3) * 0.5f;
        // For a rect 100 high and a block of 60 in the middle, this is -(100 - 60) * 0.5 = -20. A
        // block taller than the rect gets a positive value and starts above it.
        float top = -(s.Height - Height) * vAlign; // y of the block's top, rect top = 0
        float y = top;
        for (int l = 0; l < lines.Count; l++)
        {
            var (st, en, lw, ls) = lines[l];
            float lh = LineHeight(s, ls, l);
            // Extra line spacing goes above the line: with a natural height of 50 and lh of 75,
            // the baseline lies 25 plus the ascent below y.
            float baseline = y - (lh - s.Font.LineHeight(ls)) - s.Font.Ascent(ls);
            float x = (s.Width - lw) * hAlign;
            for (int i = st; i < en; i++)
            {
                var ch = Chars[i];
                float adv = Advance(s, i, size, out int glyph);
                // Whitespace moves the pen but needs no glyph.
                if (ch.Codepoint != ' ' && ch.Codepoint != '\t' && ch.Codepoint != '\n')
                {
                    Glyphs.Add(new PlacedGlyph
                    {
                        Glyph = glyph, Font = FaceFor(s, ch), X = x, Y = baseline, Size = CharSize(s, i, size),
                        Color = ch.Color, HasColor = ch.HasColor,
                        Italic = ch.Italic || s.Style == FontStyle.Italic || s.Style == FontStyle.BoldAndItalic,
                    });
                }
                x += adv;
            }
            y -= lh;
        }
    }
}
