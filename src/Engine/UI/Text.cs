using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>
/// Text in a rect, in the shipped TrueType font unless another is set: size, style, colour, alignment, wrapping,
/// line spacing, best fit between a minimum and a maximum size, and rich-text tags (<c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;color=name&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c>). Metrics come from the font
/// on the CPU, so preferred sizes and best fit are the same headless. Outline and shadow are the
/// <see cref="Outline"/> and <see cref="Shadow"/> components on the same object.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font = Font.Default;
    public int fontSize = 40;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    [NonSerialized] TextGenerator? gen;
    [NonSerialized] TextGenerator? measureWidth, measureHeight;
    [NonSerialized] bool reportedMissingFont;
    [NonSerialized] string shownText = "";

    internal TextGenerator Generator => gen ??= TextGenerator.Take();

    Font UsedFont
    {
        get
        {
            if (font is not null && !font.IsDestroyed) return font;
            if (!reportedMissingFont)
            {
                reportedMissingFont = true;
                Debug.LogWarning($"Text '{Name}' has no font; using the default font", this);
            }
            return Font.Default;
        }
    }

    /// <summary>
    /// The string that is laid out and drawn: <see cref="text"/>, or the equal string already shown when another
    /// instance with the same characters was assigned. Layouts and the draw list compare strings by reference, so
    /// assigning an equal string (a label set every frame to the value it shows) rebuilds nothing.
    /// </summary>
    string Shown
    {
        get
        {
            var t = text ?? "";
            if (ReferenceEquals(t, shownText) || string.Equals(t, shownText, StringComparison.Ordinal)) return shownText;
            return shownText = t;
        }
    }

    int SafeSize => fontSize > 0 ? Math.Min(fontSize, 1000) : 1;

    TextGenerator.Settings SettingsFor(Vector2 size, bool forMeasure, bool wrap)
    {
        return new TextGenerator.Settings
        {
            Font = UsedFont,
            Size = SafeSize,
            Style = fontStyle,
            Width = size.X,
            Height = size.Y,
            Alignment = forMeasure ? TextAnchor.UpperLeft : alignment,
            HorizontalOverflow = wrap ? horizontalOverflow : HorizontalWrapMode.Overflow,
            VerticalOverflow = forMeasure ? VerticalWrapMode.Overflow : verticalOverflow,
            LineSpacing = float.IsFinite(lineSpacing) ? lineSpacing : 1f,
            BestFit = !forMeasure && resizeTextForBestFit,
            MinSize = resizeTextMinSize,
            MaxSize = resizeTextMaxSize,
            Rich = supportRichText,
        };
    }

    /// <summary>Lays the text out in its current rect (done when drawn; tests and layout call it too).</summary>
    internal TextGenerator Layout()
    {
        var size = RectTransform.SizeNow();
        var s = SettingsFor(size, false, true);
        Generator.Populate(Shown, s);
        return Generator;
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            measureWidth ??= TextGenerator.Take();
            measureWidth.Populate(Shown, SettingsFor(new Vector2(float.PositiveInfinity, float.PositiveInfinity), true, false));
            return measureWidth.Width;
        }
    }

    /// <summary>Height of all lines when wrapped to the current rect width.</summary>
    public float PreferredHeight => PreferredHeightFor(RectTransform.SizeNow().X);

    internal float PreferredHeightFor(float width)
    {
        measureHeight ??= TextGenerator.Take();
        measureHeight.Populate(Shown, SettingsFor(new Vector2(width, float.PositiveInfinity), true, true));
        return measureHeight.Height;
    }

    /// <summary>Font size the last layout used (smaller than <see cref="fontSize"/> under best fit).</summary>
    public int CachedFontSize => (int)Layout().UsedSize;
    /// <summary>Lines shown by the current layout.</summary>
    public int LineCount => Layout().LineCount;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TextGenerator.Give(gen);
        TextGenerator.Give(measureWidth);
        TextGenerator.Give(measureHeight);
        gen = measureWidth = measureHeight = null;
    }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(PreferredWidth, PreferredHeightFor(PreferredWidth + 0.01f));
    }

    internal override void GetLayoutInput(int axis, RectTransform rt, out float min, out float preferred, out float flexible)
    {
        min = 0; flexible = -1;
        preferred = axis == 0 ? PreferredWidth : PreferredHeightFor(rt.rectSize.X);
    }

    internal override void AddMeshKey(UiStateKey k)
    {
        k.Ref(Shown);
        k.Ref(font);
        k.Add(font is not null && font.IsDestroyed);
        k.Add(fontSize); k.Add((int)fontStyle); k.Add((int)alignment);
        k.Add((int)horizontalOverflow); k.Add((int)verticalOverflow); k.Add(lineSpacing);
        k.Add(supportRichText); k.Add(resizeTextForBestFit); k.Add(resizeTextMinSize); k.Add(resizeTextMaxSize);
    }

    internal override void Populate(UiMeshBuilder mb, Rect r, Color c, in UiDrawContext ctx)
    {
        var g = Generator;
        g.Populate(Shown, SettingsFor(r.Size, false, true));
        if (g.Glyphs.Count == 0) return;
        float ppu = ctx.PixelsPerUnit;
        if (ppu <= 0.0001f) return;
        for (int i = 0; i < g.Glyphs.Count; i++)
        {
            var pg = g.Glyphs[i];
            int px = PixelSize(pg.Size * ppu);
            if (px < 2) continue;
            var atlas = pg.Font.Atlas;
            var e = atlas.Get(pg.Glyph, px);
            if (e.Empty) continue;
            mb.SetTexture(atlas.Pages[e.Page]);
            float k = pg.Size / px; // local units per atlas pixel
            float x0 = r.XMin + pg.X + e.Left * k, y1 = r.YMax + pg.Y + e.Top * k;
            float x1 = x0 + e.W * k, y0 = y1 - e.H * k;
            float inv = 1f / GlyphAtlas.PageSize;
            float u0 = e.X * inv, u1 = (e.X + e.W) * inv, vTop = e.Y * inv, vBottom = (e.Y + e.H) * inv;
            var col = c;
            if (pg.HasColor) col = new Color(pg.Color.R, pg.Color.G, pg.Color.B, pg.Color.A * c.A);
            if (!pg.Italic) mb.Quad(x0, y0, x1, y1, u0, vBottom, u1, vTop, col);
            else
            {
                float baseY = r.YMax + pg.Y;
                const float shear = 0.2f;
                Vector2 P(float x, float y) => new(x + (y - baseY) * shear, y);
                mb.Quad(P(x0, y0), P(x0, y1), P(x1, y1), P(x1, y0),
                    new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), col);
            }
        }
    }

    /// <summary>Pixel size a glyph is rasterised at: exact up to 24 px, then in steps of about 6 % (the rest is scaling).</summary>
    internal static int PixelSize(float px)
    {
        if (!float.IsFinite(px) || px <= 0) return 0;
        if (px <= 24f) return (int)MathF.Round(px);
        int step = (int)MathF.Round(MathF.Log(px / 24f) / MathF.Log(1.06f));
        return Math.Min(160, (int)MathF.Round(24f * MathF.Pow(1.06f, step)));
    }
}
