/*
 * Reads a TrueType font from a byte array and turns its glyph outlines into pixel coverage.
 * TrueTypeFace.Parse locates the tables and loads character map, kerning and advances at once, so
 * layout needs only lookups; outlines are decoded from the retained bytes each time GetOutline is
 * called. GetOutline flattens composite glyphs into one list of lines and quadratic curves in font
 * units. GlyphRasterizer takes that list in a fixed order of calls: Begin sizes and clears the
 * buffer, AddOutline accumulates edges, and Resolve writes the pixels. Its buffer is reused, so
 * one instance handles one glyph at a time.
 */
using System.Buffers.Binary;

namespace Slingtruck.Engine.UI;

/// <summary>
/// A TrueType (glyf-outline) font decoded on the CPU: character map, horizontal metrics, the old-style kerning table
/// and glyph outlines, plus a coverage rasterizer. Text layout needs only the metrics, so it runs headless; glyph
/// bitmaps are made when text is first drawn.
/// </summary>
internal sealed class TrueTypeFace
{
    /// <summary>
    /// Held without copying and read again for each outline, so the array must not change while the
    /// face is in use.
    /// </summary>
    readonly byte[] data;
    /// <summary>
    /// The first three are byte offsets of tables in data, the other two are counts.
    /// </summary>
    readonly int glyf, loca, hmtx, numHMetrics, numGlyphs;
    readonly bool longLoca;
    readonly Dictionary<int, int> cmap = new();
    /// <summary>
    /// Keyed by the left glyph in the upper 16 bits and the right glyph in the lower 16.
    /// </summary>
    readonly Dictionary<uint, short> kern = new();
    readonly ushort[] advances;

    /// <summary>
    /// At least 16, so layout can divide by it.
    /// </summary>
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public string FamilyHint { get; }

    TrueTypeFace(byte[] data, string name)
    {
        this.data = data;
        FamilyHint = name;
        if (data.Length < 12) throw new InvalidDataException("file too short");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType font (no glyf outlines)");
        int numTables = U16(4);
        int head = -1, hhea = -1, maxp = -1, cmapOff = -1, kernOff = -1;
        // -1 marks a table as not found. All but kern are required further down.
        glyf = loca = hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            Need(rec + 16);
            uint tag = U32(rec);
            // An offset of 2^31 or more turns negative in the cast and is then treated like a
            // missing table.
            int off = (int)U32(rec + 8);
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x6D617870: maxp = off; break; // maxp
                case 0x636D6170: cmapOff = off; break; // cmap
                case 0x6B65726E: kernOff = off; break; // kern
                case 0x676C7966: glyf = off; break; // glyf
                case 0x6C6F6361: loca = off; break; // loca
                case 0x686D7478: hmtx = off; break; // hmtx
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || cmapOff < 0 || glyf < 0 || loca < 0 || hmtx < 0)
            throw new InvalidDataException("a required table is missing");
        // Covers the fixed parts of these tables before their fields are read.
        Need(head + 54); Need(hhea + 36); Need(maxp + 6);
        UnitsPerEm = Math.Max(16, (int)U16(head + 18));
        longLoca = S16(head + 50) != 0;
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        // At least one, because the advance lookup below uses numHMetrics - 1 as an index.
        numHMetrics = Math.Max(1, (int)U16(hhea + 34));
        numGlyphs = U16(maxp + 4);
        Need(hmtx + numHMetrics * 4);
        advances = new ushort[Math.Max(1, numGlyphs)];
        // Glyphs beyond the last stored metric share its advance, which is how fixed-width fonts
        // keep the table short. The array has at least one entry, so Advance can fall back to
        // entry 0.
        for (int g = 0; g < advances.Length; g++) advances[g] = U16(hmtx + 4 * Math.Min(g, numHMetrics - 1));
        ReadCmap(cmapOff);
        if (kernOff >= 0) ReadKern(kernOff);
    }

    /// <summary>
    /// The way to create a face, as the constructor is private. Reads outside the array surface as
    /// InvalidDataException, so a caller has one exception type to handle for a damaged file.
    /// </summary>
    public static TrueTypeFace Parse(byte[] data, string name)
    {
        try { return new TrueTypeFace(data, name); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("truncated font file"); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("truncated font file"); }
    }

    /// <summary>
    /// The test for a negative end catches offsets that overflowed int.
    /// </summary>
    void Need(int end) { if (end > data.Length || end < 0) throw new InvalidDataException("truncated font file"); }
    /// <summary>
    /// Font data is big-endian. AsSpan throws ArgumentOutOfRangeException beyond the array, and
    /// Parse, ReadKern and GetOutline rely on catching exactly that type.
    /// </summary>
    ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o, 2));
    short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o, 2));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o, 4));

    /// <summary>
    /// Picks the best supported subtable and expands it into the cmap dictionary, so a lookup later
    /// costs one hash access.
    /// </summary>
    void ReadCmap(int off)
    {
        int n = U16(off + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = off + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = off + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 covers all of Unicode and wins over format 4, which stops at U+FFFF.
            // Within a format, platform 3 wins over platform 0. Any other combination ranks -1 and
            // can't be chosen.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no usable character map");
        if (U16(best) == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint start = U32(rec), end = U32(rec + 4), glyph = U32(rec + 8);
                // Skips oversized groups, which bounds the work a damaged file can cause. A group
                // whose end lies before its start is skipped as well, because the unsigned
                // difference wraps to a huge number.
                if (end - start > 0x10000) continue;
                for (uint c = start; c <= end; c++) cmap[(int)c] = (int)(glyph + (c - start));
            }
        }
        else
        {
            // The file stores twice the segment count, which is also the byte length of each of
            // the four parallel arrays. The extra 2 after the end codes skips a padding field.
            int segX2 = U16(best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
                short delta = S16(deltas + 2 * s);
                int rangeOff = U16(ranges + 2 * s);
                // The closing segment starts at 0xFFFF and maps no real character.
                if (start == 0xFFFF) continue;
                for (int c = start; c <= end; c++)
                {
                    int g;
                    // The sum is taken modulo 65536: code 65 with a delta of -29 gives glyph 36.
                    if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from the position of its own entry in the ranges
                        // array, hence the ranges + 2 * s.
                        int addr = ranges + 2 * s + rangeOff + 2 * (c - start);
                        if (addr + 2 > data.Length) continue;
                        g = U16(addr);
                        // Glyph 0 means "missing" and must not be shifted by the delta.
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    // Leaving out glyph 0 makes HasGlyph answer false for such codes, while
                    // GlyphIndex still returns 0.
                    if (g != 0) cmap[c] = g;
                }
            }
        }
    }

    /// <summary>
    /// Kerning is optional: if a read runs past the end, the pairs are dropped and the font loads
    /// without them.
    /// </summary>
    void ReadKern(int off)
    {
        try
        {
            int nTables = U16(off + 2);
            int sub = off + 4;
            for (int t = 0; t < nTables; t++)
            {
                int length = U16(sub + 2);
                int coverage = U16(sub + 4);
                // Format 0, horizontal, not minimum, not cross-stream.
                if ((coverage >> 8) == 0 && (coverage & 0x7) == 0x1)
                {
                    int nPairs = U16(sub + 6);
                    for (int p = 0; p < nPairs; p++)
                    {
                        // A subtable has 14 bytes of headers, then 6 bytes per pair: left glyph,
                        // right glyph, value.
                        int rec = sub + 14 + 6 * p;
                        // Reading both glyph numbers as one 32-bit value yields the same key that
                        // Kerning builds. A pair repeated in a later subtable overwrites the
                        // earlier value.
                        kern[U32(rec)] = S16(rec + 4);
                    }
                }
                sub += length;
            }
        }
        catch (ArgumentOutOfRangeException) { kern.Clear(); }
    }

    /// <summary>
    /// Unmapped characters get glyph 0, the font's missing-glyph shape.
    /// </summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;
    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);
    /// <summary>
    /// The unsigned comparison rejects negative numbers too; those and indices past the end get
    /// glyph 0's advance.
    /// </summary>
    public int Advance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : advances[0];
    /// <summary>
    /// In font units, often negative, and 0 for a pair that isn't listed. Fonts without pairs skip
    /// the lookup.
    /// </summary>
    public int Kerning(int left, int right)
        => kern.Count != 0 && kern.TryGetValue(((uint)left << 16) | (uint)right, out var k) ? k : 0;

    // ---- outlines ----

    /// <summary>One piece of an outline in font units: a line (when <see cref="Line"/>) or a quadratic curve.</summary>
    internal struct Segment
    {
        /// <summary>
        /// CX and CY are the control point of a curve and stay 0 for a line.
        /// </summary>
        public float X0, Y0, CX, CY, X1, Y1;
        public bool Line;
    }

    (int start, int end) GlyphRange(int glyph)
    {
        // An empty range, which AppendOutline treats as a glyph without an outline.
        if ((uint)glyph >= (uint)numGlyphs) return (0, 0);
        int a, b;
        // A glyph ends where the next one starts, so the table has one more entry than there are
        // glyphs. Two equal offsets mean no outline, as for a space.
        if (longLoca) { a = (int)U32(loca + 4 * glyph); b = (int)U32(loca + 4 * glyph + 4); }
        else { a = U16(loca + 2 * glyph) * 2; b = U16(loca + 2 * glyph + 2) * 2; }
        return (glyf + a, glyf + b);
    }

    /// <summary>Appends the glyph's outline (font units, y up) to <paramref name="into"/>; returns false for an empty glyph.</summary>
    public bool GetOutline(int glyph, List<Segment> into, out float xMin, out float yMin, out float xMax, out float yMax)
    {
        // Whatever the list held is discarded, so one list can serve many glyphs.
        into.Clear();
        try { AppendOutline(glyph, into, System.Numerics.Matrix3x2.Identity, 0); }
        catch (ArgumentOutOfRangeException) { into.Clear(); }
        // For an empty glyph the bounds keep these reversed extremes, so they mean something just
        // when the method returns true.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var s in into)
        {
            x0 = MathF.Min(x0, MathF.Min(s.X0, s.X1)); x1 = MathF.Max(x1, MathF.Max(s.X0, s.X1));
            y0 = MathF.Min(y0, MathF.Min(s.Y0, s.Y1)); y1 = MathF.Max(y1, MathF.Max(s.Y0, s.Y1));
            // A quadratic curve lies within the triangle of its three points. Including the
            // control point may make the box too large, but not too small.
            if (!s.Line) { x0 = MathF.Min(x0, s.CX); x1 = MathF.Max(x1, s.CX); y0 = MathF.Min(y0, s.CY); y1 = MathF.Max(y1, s.CY); }
        }
        xMin = x0; yMin = y0; xMax = x1; yMax = y1;
        return into.Count > 0;
    }

    /// <summary>
    /// Adds a glyph's segments, transformed by m, calling itself for the parts of a composite
    /// glyph. The depth limit ends the recursion for a glyph that contains itself.
    /// </summary>
    void AppendOutline(int glyph, List<Segment> into, System.Numerics.Matrix3x2 m, int depth)
    {
        if (depth > 8) return;
        var (start, end) = GlyphRange(glyph);
        // Ten bytes is the glyph header: the contour count and four bounds.
        if (end - start < 10) return;
        int nContours = S16(start);
        // A negative contour count marks a composite glyph, whose component records follow the
        // header.
        if (nContours >= 0) { AppendSimple(start, nContours, into, m); return; }
        int p = start + 10;
        while (true)
        {
            int flags = U16(p), sub = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes. p must advance by exactly the size
            // read, as the optional scale and the next record follow directly.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; } // point matching is not supported; place at the origin
            float a = 1, b = 0, c = 0, d = 1;
            // At most one form of scale is present: one factor for both axes, one per axis, or a
            // full 2x2 matrix. With none of the flags, the identity values above stay.
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            var local = new System.Numerics.Matrix3x2(a, b, c, d, dx, dy);
            // System.Numerics multiplies row vectors, so local * m applies the component's own
            // placement first and the enclosing glyph's second. Swapping them would misplace
            // nested parts.
            AppendOutline(sub, into, local * m, depth + 1);
            // Bit 0x20 says that another component follows.
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x4000 is 1 and 0x2000 is 0.5.
    /// </summary>
    float F2Dot14(int o) => S16(o) / 16384f;

    /// <summary>
    /// Decodes flags, then x deltas, then y deltas. None of the three runs stores its byte length,
    /// so each has to be read completely to find where the next begins.
    /// </summary>
    void AppendSimple(int start, int nContours, List<Segment> into, System.Numerics.Matrix3x2 m)
    {
        if (nContours == 0) return;
        int endPts = start + 10;
        // The last contour's end index is the highest point number, so one more is the point
        // count.
        int nPoints = U16(endPts + 2 * (nContours - 1)) + 1;
        int instrLen = U16(endPts + 2 * nContours);
        int p = endPts + 2 * nContours + 2 + instrLen;
        // Up to 512 points are held on the stack; larger glyphs use heap arrays.
        Span<byte> flags = nPoints <= 512 ? stackalloc byte[nPoints] : new byte[nPoints];
        for (int i = 0; i < nPoints;)
        {
            byte f = data[p++];
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                // Bit 8 means that a count follows, saying how many more points share this flag.
                int rep = data[p++];
                while (rep-- > 0 && i < nPoints) flags[i++] = f;
            }
        }
        Span<float> xs = nPoints <= 512 ? stackalloc float[nPoints] : new float[nPoints];
        Span<float> ys = nPoints <= 512 ? stackalloc float[nPoints] : new float[nPoints];
        int v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            // Bit 2 marks a one-byte delta whose sign is bit 16: a byte of 50 adds 50 with the bit
            // and subtracts 50 without. When bit 2 is clear, bit 16 means "same x as before" and
            // no bytes are stored.
            if ((f & 2) != 0) { int dv = data[p++]; v += (f & 16) != 0 ? dv : -dv; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y deltas start again from 0 and use bits 4 and 32 in the same manner.
        v = 0;
        for (int i = 0; i < nPoints; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int dv = data[p++]; v += (f & 32) != 0 ? dv : -dv; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        bool identity = m.IsIdentity;
        for (int i = 0; i < nPoints; i++)
        {
            if (identity) break;
            var t = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(xs[i], ys[i]), m);
            xs[i] = t.X; ys[i] = t.Y;
        }

        int first = 0;
        for (int c = 0; c < nContours; c++)
        {
            int last = U16(endPts + 2 * c);
            // End indices must rise and stay below the point count; at the first that doesn't, the
            // remaining contours are dropped.
            if (last < first || last >= nPoints) break;
            EmitContour(flags, xs, ys, first, last, into);
            first = last + 1;
        }
    }

    /// <summary>
    /// Keeps an index inside its contour, for negative values too: with first 10 and n 4, i = 5
    /// gives 11 and i = -1 gives 13.
    /// </summary>
    static int Wrap(int first, int n, int i) => first + (i % n + n) % n;
    static bool On(Span<byte> f, int first, int n, int i) => (f[Wrap(first, n, i)] & 1) != 0;
    static float X(Span<float> xs, int first, int n, int i) => xs[Wrap(first, n, i)];
    static float Y(Span<float> ys, int first, int n, int i) => ys[Wrap(first, n, i)];

    /// <summary>
    /// Turns one closed contour of on-curve and off-curve points into segments, keeping the current
    /// point in cx, cy and a pending control point in qx, qy.
    /// </summary>
    static void EmitContour(Span<byte> flags, Span<float> xs, Span<float> ys, int first, int last, List<Segment> into)
    {
        int n = last - first + 1;
        if (n < 2) return;
        // Start at an on-curve point, or at the midpoint of two off-curve points.
        int s = -1;
        for (int i = 0; i < n; i++) if (On(flags, first, n, i)) { s = i; break; }
        float sx, sy;
        // With no on-curve point, the walk starts midway between points 0 and 1, goes on from
        // point 1 and reaches point 0 last, which then controls the closing curve.
        if (s < 0) { sx = (X(xs, first, n, 0) + X(xs, first, n, 1)) * 0.5f; sy = (Y(ys, first, n, 0) + Y(ys, first, n, 1)) * 0.5f; s = 0; }
        else { sx = X(xs, first, n, s); sy = Y(ys, first, n, s); }
        float cx = sx, cy = sy;
        bool haveCtrl = false;
        float qx = 0, qy = 0;
        // Running up to k = n returns to point s, so a contour that began on an on-curve point is
        // closed by the loop itself.
        for (int k = 1; k <= n; k++)
        {
            int i = s + k;
            float x = X(xs, first, n, i), y = Y(ys, first, n, i);
            if (On(flags, first, n, i))
            {
                if (haveCtrl) into.Add(new Segment { X0 = cx, Y0 = cy, CX = qx, CY = qy, X1 = x, Y1 = y });
                else into.Add(new Segment { X0 = cx, Y0 = cy, X1 = x, Y1 = y, Line = true });
                cx = x; cy = y; haveCtrl = false;
            }
            else
            {
                if (haveCtrl)
                {
                    // Two control points in a row imply an on-curve point halfway between them:
                    // (10, 0) and (20, 10) give (15, 5).
                    float mx = (qx + x) * 0.5f, my = (qy + y) * 0.5f;
                    into.Add(new Segment { X0 = cx, Y0 = cy, CX = qx, CY = qy, X1 = mx, Y1 = my });
                    cx = mx; cy = my;
                }
                qx = x; qy = y; haveCtrl = true;
            }
        }
        // Close back to the start point.
        if (haveCtrl) into.Add(new Segment { X0 = cx, Y0 = cy, CX = qx, CY = qy, X1 = sx, Y1 = sy });
        else if (cx != sx || cy != sy) into.Add(new Segment { X0 = cx, Y0 = cy, X1 = sx, Y1 = sy, Line = true });
    }
}

/// <summary>
/// Signed-area coverage rasterizer for glyph outlines: every edge adds its area and coverage to an accumulation
/// buffer, and a running sum along each row gives the coverage of every pixel (non-zero winding, anti-aliased).
/// </summary>
internal sealed class GlyphRasterizer
{
    /// <summary>
    /// Holds, per pixel, the change in coverage from the pixel before it. It grows on demand and
    /// does not shrink.
    /// </summary>
    float[] acc = new float[64];
    int w, h;

    public void Begin(int width, int height)
    {
        w = width; h = height;
        // The spare entries take what an edge in the last column of the last row adds to the pixel
        // after it.
        int n = w * h + 4;
        if (acc.Length < n) acc = new float[Math.Max(n, acc.Length * 2)];
        Array.Clear(acc, 0, n);
    }

    /// <summary>Adds the outline, mapped to pixels by x' = (x - ox) * scale, y' = (oy - y) * scale (rows go down).</summary>
    public void AddOutline(List<TrueTypeFace.Segment> segs, float scale, float ox, float oy)
    {
        foreach (var s in segs)
        {
            float x0 = (s.X0 - ox) * scale, y0 = (oy - s.Y0) * scale;
            float x1 = (s.X1 - ox) * scale, y1 = (oy - s.Y1) * scale;
            if (s.Line) { Line(x0, y0, x1, y1); continue; }
            float cx = (s.CX - ox) * scale, cy = (oy - s.CY) * scale;
            float ddx = x0 - 2 * cx + x1, ddy = y0 - 2 * cy + y1;
            float dd = MathF.Sqrt(ddx * ddx + ddy * ddy);
            // The number of straight pieces grows with the bend: dd = 6 gives 1 + sqrt(9) = 4, a
            // straight curve gives 1, and 64 is the cap.
            int n = Math.Clamp(1 + (int)MathF.Sqrt(dd * 1.5f), 1, 64);
            float px = x0, py = y0;
            for (int i = 1; i <= n; i++)
            {
                // At i = n, t is exactly 1 and the point equals x1, y1, so the next segment joins
                // without a gap.
                float t = (float)i / n, u = 1 - t;
                float qx = u * u * x0 + 2 * u * t * cx + t * t * x1;
                float qy = u * u * y0 + 2 * u * t * cy + t * t * y1;
                Line(px, py, qx, qy);
                px = qx; py = qy;
            }
        }
    }

    /// <summary>
    /// Adds one edge row by row. Each row receives the signed height the edge covers there, split
    /// between pixels by where the edge crosses them.
    /// </summary>
    void Line(float x0, float y0, float x1, float y1)
    {
        // A horizontal edge covers no height and adds nothing.
        if (y0 == y1) return;
        float dir;
        // The sign records the edge's direction, so contours running the opposite way subtract and
        // cut holes. The ends are then swapped so that y increases.
        if (y0 < y1) dir = 1;
        else { dir = -1; (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        // Moves x to where the edge crosses row 0: from y0 = -2 with a slope of 0.5, x grows by 1.
        if (y0 < 0) { x -= y0 * dxdy; }
        int yStart = Math.Max(0, (int)y0);
        int yEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * w;
            // The height of the edge inside this row, at most 1. An edge starting at 2.25 covers
            // 0.75 of row 2.
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = x < xnext ? x : xnext, xb = x < xnext ? xnext : x;
            // Parts beyond the sides are pushed to the border so that their winding still counts.
            // The 0.001 keeps the column index at w - 1 or less. x itself isn't clamped, so the
            // slope carries on correctly.
            xa = Math.Clamp(xa, 0, w - 0.001f); xb = Math.Clamp(xb, 0, w - 0.001f);
            float xaf = MathF.Floor(xa);
            int xai = (int)xaf;
            float xbc = MathF.Ceiling(xb);
            int xbi = (int)xbc;
            if (xbi <= xai + 1)
            {
                // The edge stays in one column. From 3.2 to 3.6 with d = 1, xmf is 0.4: pixel 3
                // gets 0.6 and pixel 4 gets 0.4, so the running sum reads 0.6, then 1.
                float xmf = 0.5f * (xa + xb) - xaf;
                acc[row + xai] += d - d * xmf;
                acc[row + xai + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, and the shares add up to d. From 0.5 to 2.5
                // with d = 1, pixels 0 to 3 get 0.0625, 0.4375, 0.4375 and 0.0625, so the running
                // sum reads 0.0625, 0.5, 0.9375, 1.
                float sInv = 1f / (xb - xa);
                float x0f = xa - xaf;
                float a0 = 0.5f * sInv * (1 - x0f) * (1 - x0f);
                float x1f = xb - xbc + 1;
                float am = 0.5f * sInv * x1f * x1f;
                acc[row + xai] += d * a0;
                if (xbi == xai + 2) acc[row + xai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = sInv * (1.5f - x0f);
                    acc[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++) acc[row + xi] += d * sInv;
                    float a2 = a1 + (xbi - xai - 3) * sInv;
                    acc[row + xbi - 1] += d * (1 - a2 - am);
                }
                acc[row + xbi] += d * am;
            }
            x = xnext;
        }
    }

    /// <summary>Writes the coverage (0..255) into an RGBA block of <paramref name="dest"/> as white with alpha.</summary>
    public void Resolve(byte[] dest, int destWidth, int dx, int dy)
    {
        // One running sum over the whole buffer: an edge's spill past a row's end belongs to the next pixel in memory.
        float sum = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            // Four bytes per pixel. The caller has to supply a dest in which the whole block at
            // dx, dy fits.
            int o = ((dy + y) * destWidth + dx) * 4;
            for (int x = 0; x < w; x++, o += 4)
            {
                sum += acc[row + x];
                // The absolute value makes either contour direction count as filled, and the limit
                // of 1 handles overlapping contours, whose sum may reach 2.
                float cov = MathF.Min(1f, MathF.Abs(sum));
                dest[o] = 255; dest[o + 1] = 255; dest[o + 2] = 255;
                // Adding 0.5 rounds to the nearest value: a coverage of 0.5 becomes 128.
                dest[o + 3] = (byte)(cov * 255f + 0.5f);
            }
        }
    }
}
