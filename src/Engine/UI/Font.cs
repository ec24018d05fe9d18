using System.Collections.Concurrent;

namespace Slingtruck.Engine.UI;

/// <summary>
/// A TrueType font, decoded on the CPU so text metrics, wrapping and best fit work headless. The engine ships one
/// family (DejaVu Sans, regular and bold, embedded in the engine assembly); the program never reads fonts installed
/// on the machine. A font may carry a <see cref="BoldFace"/> that bold text (<c>FontStyle.Bold</c>, <c>&lt;b&gt;</c>) uses.
/// </summary>
public sealed class Font : EngineObject
{
    internal readonly TrueTypeFace Face;
    [NonSerialized] GlyphAtlas? atlas;
    readonly object atlasGate = new();

    /// <summary>The face used for bold text; null draws bold text with this face.</summary>
    public Font? BoldFace { get; set; }

    Font(TrueTypeFace face, string name) { Face = face; Name = name; }

    public int UnitsPerEm => Face.UnitsPerEm;
    /// <summary>Distance from the baseline to the top of a line, for a font size (local units).</summary>
    public float Ascent(float size) => Face.Ascender * size / Face.UnitsPerEm;
    /// <summary>Distance from the baseline to the bottom of a line (positive), for a font size.</summary>
    public float Descent(float size) => -Face.Descender * size / Face.UnitsPerEm;
    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight(float size) => (Face.Ascender - Face.Descender + Face.LineGap) * size / Face.UnitsPerEm;
    public bool HasCharacter(char c) => Face.HasGlyph(c);

    /// <summary>Advance of one character at a size (local units), without kerning.</summary>
    public float GetAdvance(int codepoint, float size) => Face.Advance(Face.GlyphIndex(codepoint)) * size / Face.UnitsPerEm;

    internal GlyphAtlas Atlas
    {
        get
        {
            if (atlas is not null) return atlas;
            lock (atlasGate) return atlas ??= new GlyphAtlas(Face, Name);
        }
    }

    internal Font ForStyle(bool bold) => bold && BoldFace is not null ? BoldFace : this;

    // ---- loading ----

    static readonly Lazy<Font> defaultFont = new(() =>
    {
        var regular = LoadEmbedded("DejaVuSans.ttf", "DejaVu Sans");
        regular.BoldFace = LoadEmbedded("DejaVuSans-Bold.ttf", "DejaVu Sans Bold");
        return regular;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shipped font (DejaVu Sans, with its bold face as <see cref="BoldFace"/>).</summary>
    public static Font Default => defaultFont.Value;

    /// <summary>The shipped bold face on its own (for text that is always bold).</summary>
    public static Font DefaultBold => Default.BoldFace!;

    static Font LoadEmbedded(string file, string name)
    {
        var asm = typeof(Font).Assembly;
        using var s = asm.GetManifestResourceStream("Slingtruck.Engine.UI.Fonts." + file)
            ?? throw new InvalidOperationException($"The engine assembly lacks its embedded font {file}.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(TrueTypeFace.Parse(ms.ToArray(), name), name);
    }

    static readonly ConcurrentDictionary<string, bool> reported = new();

    /// <summary>Decodes a TrueType font; a file that is not one logs once (per name) and gives <see cref="Default"/>.</summary>
    public static Font FromBytes(byte[]? data, string name)
    {
        if (data is null || data.Length == 0)
        {
            ReportOnce(name, $"Font '{name}' is missing or empty; using the default font");
            return Default;
        }
        try { return new Font(TrueTypeFace.Parse(data, name), name); }
        catch (InvalidDataException e)
        {
            ReportOnce(name, $"Font '{name}' could not be read ({e.Message}); using the default font");
            return Default;
        }
    }

    /// <summary>Loads a TrueType file; a missing or unreadable file logs once (per path) and gives <see cref="Default"/>.</summary>
    public static Font FromFile(string path)
    {
        byte[]? data = null;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ReportOnce(path, $"Font '{path}' could not be loaded ({e.Message}); using the default font");
            return Default;
        }
        return FromBytes(data, path);
    }

    internal static void ReportOnce(string key, string message)
    {
        if (reported.TryAdd(key, true)) Debug.LogWarning(message);
    }
}

/// <summary>
/// Glyph bitmaps of one face, packed on shelves into 1024 × 1024 pages (white RGBA with coverage in alpha), keyed by
/// glyph and pixel size. Pages are CPU textures; the UI renderer uploads them and refreshes them when they grow.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    const int Pad = 1;

    internal struct Entry
    {
        public int Page;
        public int X, Y, W, H;        // atlas pixels
        public float Left, Top;       // bitmap's top-left relative to the pen on the baseline, pixels, y up
        public bool Empty;
    }

    readonly TrueTypeFace face;
    readonly string name;
    readonly Dictionary<long, Entry> entries = new();
    internal readonly List<Texture2D> Pages = new();
    readonly List<TrueTypeFace.Segment> scratch = new();
    readonly GlyphRasterizer raster = new();
    readonly object gate = new();
    int shelfX, shelfY, shelfH;
    internal bool Dirty;

    public GlyphAtlas(TrueTypeFace face, string name) { this.face = face; this.name = name; }

    /// <summary>The bitmap of a glyph at a pixel size (rasterised on first use).</summary>
    public Entry Get(int glyph, int pixelSize)
    {
        long key = ((long)pixelSize << 32) | (uint)glyph;
        lock (gate)
        {
            if (entries.TryGetValue(key, out var e)) return e;
            e = Rasterize(glyph, pixelSize);
            entries[key] = e;
            return e;
        }
    }

    Entry Rasterize(int glyph, int px)
    {
        if (!face.GetOutline(glyph, scratch, out float xMin, out float yMin, out float xMax, out float yMax))
            return new Entry { Empty = true };
        float scale = (float)px / face.UnitsPerEm;
        int x0 = (int)MathF.Floor(xMin * scale) - Pad, x1 = (int)MathF.Ceiling(xMax * scale) + Pad;
        int y0 = (int)MathF.Floor(yMin * scale) - Pad, y1 = (int)MathF.Ceiling(yMax * scale) + Pad;
        int w = Math.Clamp(x1 - x0, 1, PageSize - 2), h = Math.Clamp(y1 - y0, 1, PageSize - 2);
        if (Pages.Count == 0 || !Fit(w, h))
        {
            var tex = new Texture2D(PageSize, PageSize) { Name = name + " glyphs " + Pages.Count };
            // White with zero alpha, so bilinear filtering at glyph edges never darkens the colour.
            tex.Fill(new Color(1, 1, 1, 0));
            Pages.Add(tex);
            shelfX = shelfY = shelfH = 0;
            Fit(w, h);
        }
        int page = Pages.Count - 1;
        raster.Begin(w, h);
        raster.AddOutline(scratch, scale, x0 / scale, y1 / scale);
        var pageTex = Pages[page];
        raster.Resolve(pageTex.Pixels, PageSize, shelfX, shelfY);
        var e = new Entry { Page = page, X = shelfX, Y = shelfY, W = w, H = h, Left = x0, Top = y1 };
        shelfX += w + 1;
        pageTex.Apply();
        Dirty = true;
        return e;
    }

    bool Fit(int w, int h)
    {
        if (shelfX + w + 1 > PageSize) { shelfY += shelfH + 1; shelfX = 0; shelfH = 0; }
        if (shelfY + h + 1 > PageSize) return false;
        if (h > shelfH) shelfH = h;
        return true;
    }

    internal int EntryCount { get { lock (gate) return entries.Count; } }
}
