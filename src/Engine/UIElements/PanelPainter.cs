/*
 * Turns a placed element tree into pixel vertices and draw commands. Paint resets the output and
 * calls Visit on the root, which for each shown element sets the clip, then draws box, content and
 * children, so later vertices lie over earlier ones. The shape and text methods build into the
 * scratch builder in panel units and finish with Flush, which scales to pixels and extends the
 * last command or adds a new one. Flush reads the current clip fields, so vertices must be flushed
 * before SetClip changes them.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.UIElements;

/// <summary>What the painter carries down the tree: the opacity of the ancestors.</summary>
internal readonly struct DrawState
{
    public readonly float Opacity;
    public DrawState(float opacity) { Opacity = opacity; }
}

/// <summary>
/// The CPU half of drawing a panel: every shown element's background (colour or picture, rounded corners per corner),
/// border and content (text through the canvas UI's text layout and glyph atlases), in tree order, into the vertex
/// list and draw commands of a canvas-UI renderer, which uploads and draws them (one vertex buffer, one draw per run
/// of texture and clip). Elements with overflow hidden clip their children by scissor. Vertices are screen pixels.
/// </summary>
internal sealed class PanelPainter
{
    internal readonly UiRenderer Output = new();
    readonly UiMeshBuilder mb = new();
    /// <summary>
    /// Screen pixels per panel unit, copied from the panel for the length of a build.
    /// </summary>
    float scale = 1f;
    Rect clip;
    bool clipOn;
    /// <summary>
    /// Scissor rectangle in screen pixels; it has meaning only while clipOn is true.
    /// </summary>
    int sx, sy, sw, sh;
    /// <summary>
    /// Equal to the root clip that Panel.Validate passes to Place, so visiting the root leaves the
    /// scissor off.
    /// </summary>
    static readonly Rect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);
    /// <summary>
    /// Reused scratch outlines with room for four corners of MaxSeg + 1 points, 52 in all.
    /// </summary>
    readonly Vector2[] outer = new Vector2[4 * (MaxSeg + 1)], inner = new Vector2[4 * (MaxSeg + 1)];
    const int MaxSeg = 12;

    /// <summary>Draw list builds so far (tests and benchmarks).</summary>
    internal int Builds;

    public void Paint(Panel panel)
    {
        Builds++;
        scale = panel.scale;
        // Resets the count alone; the vertex array keeps its capacity between builds.
        Output.VertCount = 0;
        Output.Commands.Clear();
        mb.Clear();
        mb.PixelSize = 1f;
        clip = NoClip;
        clipOn = false;
        Visit(panel.visualTree, new DrawState(1f));
        Output.Version++;
    }

    void Visit(VisualElement e, DrawState parent)
    {
        var s = e.computed;
        // Either state cuts off the whole subtree, not just this element.
        if (s.display == DisplayStyle.None || s.visibility == Visibility.Hidden) return;
        // Opacity multiplies down the tree, 0.5 inside 0.5 giving 0.25. Elements are blended one
        // by one, so overlapping translucent ones show through each other.
        float opacity = parent.Opacity * Math.Clamp(s.opacity, 0, 1);
        if (opacity <= 0.001f) return;
        var state = new DrawState(opacity);
        SetClip(e.clipRect);
        var wb = e.worldBound;
        // An element without width or height has no box to draw, but still gets its DrawContent
        // call.
        bool inView = wb.Overlaps(e.clipRect) || wb.Width == 0 || wb.Height == 0;
        if (inView && wb.Width > 0 && wb.Height > 0) DrawBox(e, wb, opacity);
        if (inView) e.DrawContent(this, state);
        // Children are visited even when this element is out of view, as they may lie outside its
        // bounds.
        for (int i = 0; i < e.children.Count; i++) Visit(e.children[i], state);
    }

    void DrawBox(VisualElement e, Rect wb, float opacity)
    {
        var s = e.computed;
        // Corner radii follow the horizontal scale, while the border widths below use the scale of
        // their own axis.
        float k = e.worldScale.X;
        var radii = new Vector4(s.borderTopLeftRadius, s.borderTopRightRadius, s.borderBottomRightRadius, s.borderBottomLeftRadius) * k;
        var bg = s.backgroundColor;
        if (bg.A > 0) FillRounded(wb, radii, bg.WithAlpha(bg.A * opacity));
        if (s.backgroundImage.texture is { } tex && !tex.IsDestroyed)
        {
            var tint = s.unityBackgroundImageTintColor;
            DrawTexture(wb, tex, tint.WithAlpha(tint.A * opacity));
        }
        float bl = s.borderLeftWidth * e.worldScale.X, br = s.borderRightWidth * e.worldScale.X;
        float bt = s.borderTopWidth * e.worldScale.Y, bb = s.borderBottomWidth * e.worldScale.Y;
        if (bl > 0 || br > 0 || bt > 0 || bb > 0) DrawBorder(wb, radii, bl, bt, br, bb, s, opacity);
    }

    void SetClip(Rect c)
    {
        if (c == clip) return;
        clip = c;
        // One edge within 1e8 is enough to turn the scissor on.
        bool on = c.X > -1e8f || c.Y > -1e8f || c.XMax < 1e8f || c.YMax < 1e8f;
        clipOn = on;
        if (on)
        {
            // Rounds outwards so partly covered pixels are kept: 10.3 to 20.2 at scale 1 becomes
            // 10 to 21, 11 pixels wide.
            int x0 = (int)MathF.Floor(c.X * scale), y0 = (int)MathF.Floor(c.Y * scale);
            int x1 = (int)MathF.Ceiling(c.XMax * scale), y1 = (int)MathF.Ceiling(c.YMax * scale);
            sx = x0; sy = y0; sw = Math.Max(0, x1 - x0); sh = Math.Max(0, y1 - y0);
        }
    }

    /// <summary>Moves what the scratch builder holds into the output, splitting commands at texture and clip changes.</summary>
    void Flush()
    {
        // Clearing here also drops a texture that was set without any vertices following.
        if (mb.Count == 0) { mb.Clear(); return; }
        var o = Output;
        // At least doubles the array, so many small shapes do not each cause a copy.
        if (o.Verts.Length < o.VertCount + mb.Count) Array.Resize(ref o.Verts, Math.Max(o.Verts.Length * 2, o.VertCount + mb.Count));
        for (int si = 0; si < mb.Segments.Count; si++)
        {
            var (start, tex) = mb.Segments[si];
            // A segment stores just its start; it runs to the start of the next one, or to the end
            // of the builder.
            int end = si + 1 < mb.Segments.Count ? mb.Segments[si + 1].Start : mb.Count;
            int n = end - start;
            if (n <= 0) continue;
            for (int i = 0; i < n; i++)
            {
                var v = mb.V[start + i];
                v.Pos *= scale;
                o.Verts[o.VertCount + i] = v;
            }
            var cmds = o.Commands;
            if (cmds.Count > 0)
            {
                var last = cmds[^1];
                // Vertices join the last command if texture and scissor agree and they follow it
                // directly. A command with start 0 and count 6 grows to 12 when six more arrive at
                // vertex 6. Scissor values are not compared while clipping is off.
                if (ReferenceEquals(last.Texture, tex) && last.Scissor == clipOn && (!clipOn || last.SX == sx && last.SY == sy && last.SW == sw && last.SH == sh)
                    && last.Start + last.Count == o.VertCount)
                {
                    last.Count += n;
                    cmds[^1] = last;
                    o.VertCount += n;
                    continue;
                }
            }
            cmds.Add(new UiDrawCommand { Texture = tex, Start = o.VertCount, Count = n, Scissor = clipOn, SX = sx, SY = sy, SW = sw, SH = sh });
            o.VertCount += n;
        }
        mb.Clear();
    }

    // ---- shapes (panel coordinates; the flush converts to pixels) ----

    public void FillRect(Rect r, Color c)
    {
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Solid shapes share the white texture, so neighbouring ones can merge into one command.
        mb.SetTexture(Texture2D.White);
        mb.Quad(r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, c);
        Flush();
    }

    public void FillRounded(Rect r, Vector4 radii, Color c)
    {
        if (radii == Vector4.Zero) { FillRect(r, c); return; }
        mb.SetTexture(Texture2D.White);
        int n = Outline(r, radii, outer, Seg(radii));
        // One screen pixel in panel units, 0.5 at scale 2, for the antialiased edge. It is put
        // back to 1 afterwards.
        mb.PixelSize = 1f / scale;
        mb.ConvexPolygon(outer.AsSpan(0, n), r, new Vector4(0, 0, 1, 1), c, antialias: true);
        mb.PixelSize = 1f;
        Flush();
    }

    public void DrawTexture(Rect r, Texture2D tex, Color tint)
    {
        if (tint.A <= 0) return;
        mb.SetTexture(tex);
        mb.Quad(r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, tint);
        Flush();
    }

    static int Seg(Vector4 radii)
    {
        float m = MathF.Max(MathF.Max(radii.X, radii.Y), MathF.Max(radii.Z, radii.W));
        // Segments per corner grow with the root of the largest radius: 16 gives 4 * 1.2 = 4.8, so
        // 5; small radii get 2 and large ones stop at MaxSeg, which the outline arrays rely on.
        return Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(m) * 1.2f), 2, MaxSeg);
    }

    /// <summary>Writes a rounded rect's outline (tl, tr, br, bl corners, each <paramref name="seg"/> + 1 points) and returns the point count.</summary>
    static int Outline(Rect r, Vector4 radii, Vector2[] into, int seg)
    {
        // Radii are limited to half the shorter side so corners cannot overlap: a 40 by 20 box
        // allows 10, which makes a pill shape.
        float lim = MathF.Min(r.Width, r.Height) * 0.5f;
        float tl = MathF.Min(radii.X, lim), tr = MathF.Min(radii.Y, lim), brr = MathF.Min(radii.Z, lim), bl = MathF.Min(radii.W, lim);
        int k = 0;
        // With y pointing down, 180 to 270 degrees runs from the left edge to the top, so the four
        // corners follow each other clockwise on screen.
        k = Corner(into, k, seg, tl, r.X + tl, r.Y + tl, 180f);
        k = Corner(into, k, seg, tr, r.XMax - tr, r.Y + tr, 270f);
        k = Corner(into, k, seg, brr, r.XMax - brr, r.YMax - brr, 0f);
        k = Corner(into, k, seg, bl, r.X + bl, r.YMax - bl, 90f);
        return k;
    }

    static int Corner(Vector2[] into, int k, int seg, float radius, float cx, float cy, float startDeg)
    {
        // Both ends are included, giving seg + 1 points. A radius of 0 repeats one point, so the
        // total stays 4 * (seg + 1).
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + 90f * i / seg) * (MathF.PI / 180f);
            into[k++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
        return k;
    }

    void DrawBorder(Rect r, Vector4 radii, float bl, float bt, float br, float bb, ComputedStyle s, float opacity)
    {
        mb.SetTexture(Texture2D.White);
        Color A(Color c) => c.WithAlpha(c.A * opacity);
        if (radii == Vector4.Zero)
        {
            var ct = A(s.borderTopColor); var cb = A(s.borderBottomColor); var cl = A(s.borderLeftColor); var cr = A(s.borderRightColor);
            // Top and bottom span the full width and the sides fit between them, so translucent
            // colours do not overlap at the corners.
            if (bt > 0 && ct.A > 0) mb.Quad(r.X, r.Y, r.XMax, r.Y + bt, 0, 0, 1, 1, ct);
            if (bb > 0 && cb.A > 0) mb.Quad(r.X, r.YMax - bb, r.XMax, r.YMax, 0, 0, 1, 1, cb);
            if (bl > 0 && cl.A > 0) mb.Quad(r.X, r.Y + bt, r.X + bl, r.YMax - bb, 0, 0, 1, 1, cl);
            if (br > 0 && cr.A > 0) mb.Quad(r.XMax - br, r.Y + bt, r.XMax, r.YMax - bb, 0, 0, 1, 1, cr);
            Flush();
            return;
        }
        // A ring between the outline and the inner outline (radii less the widths), in the top colour.
        int seg = Seg(radii);
        float maxW = MathF.Max(MathF.Max(bl, br), MathF.Max(bt, bb));
        var innerR = new Rect(r.X + bl, r.Y + bt, MathF.Max(0, r.Width - bl - br), MathF.Max(0, r.Height - bt - bb));
        // The widest side is taken off all radii, never below 0: radius 8 with widths 1 and 3
        // gives an inner radius of 5.
        var innerRadii = Vector4.Max(Vector4.Zero, radii - new Vector4(maxW));
        int n = Outline(r, radii, outer, seg);
        // The same seg gives both outlines equal point counts, so index i pairs an outer point
        // with its inner one.
        Outline(innerR, innerRadii, inner, seg);
        var c = A(s.borderTopColor);
        if (c.A <= 0) return;
        var uv = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            // Wraps from the last point to the first to close the ring.
            int j = (i + 1) % n;
            mb.Tri(outer[i], outer[j], inner[j], uv, uv, uv, c, c, c);
            mb.Tri(outer[i], inner[j], inner[i], uv, uv, uv, c, c, c);
        }
        // A soft outer edge, as the filled shapes have.
        var clear = c.WithAlpha(0);
        float f = 1f / scale;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ci = (outer[i] - CentreOf(r)); var cj = (outer[j] - CentreOf(r));
            // Pushes the point one screen pixel away from the centre, where alpha reaches 0. The
            // length test avoids normalising a zero vector, which would give NaN.
            var ni = ci.LengthSquared() > 0 ? Vector2.Normalize(ci) * f : Vector2.Zero;
            var nj = cj.LengthSquared() > 0 ? Vector2.Normalize(cj) * f : Vector2.Zero;
            mb.Tri(outer[i], outer[i] + ni, outer[j] + nj, uv, uv, uv, c, clear, clear);
            mb.Tri(outer[i], outer[j] + nj, outer[j], uv, uv, uv, c, clear, c);
        }
        Flush();
    }

    static Vector2 CentreOf(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Draws laid-out text whose box starts at <paramref name="origin"/> (panel coordinates, top-left), scaled by
    /// <paramref name="k"/>; glyphs are rasterised at the pixel size they cover on the screen.
    /// </summary>
    public void DrawText(TextGenerator g, Vector2 origin, float k, Color c)
    {
        if (g.Glyphs.Count == 0 || c.A <= 0) return;
        float ppu = scale * k;
        for (int i = 0; i < g.Glyphs.Count; i++)
        {
            var pg = g.Glyphs[i];
            int px = Text.PixelSize(pg.Size * ppu);
            // Glyphs that would cover fewer than 2 pixels are left out.
            if (px < 2) continue;
            var atlas = pg.Font.Atlas;
            var e = atlas.Get(pg.Glyph, px);
            if (e.Empty) continue;
            mb.SetTexture(atlas.Pages[e.Page]);
            // Size 16 rasterised at 32 pixels gives 0.5, so the glyph keeps its laid-out size
            // whatever resolution the atlas holds.
            float unit = pg.Size / px; // text units per atlas pixel
            // Text coordinates point up and panel coordinates down, hence the minus: Y -12 with
            // Top 20 at unit 0.5 puts the top edge 2 below the origin.
            float x0 = pg.X + e.Left * unit, top = -(pg.Y + e.Top * unit);
            float x1 = x0 + e.W * unit, bottom = top + e.H * unit;
            float inv = 1f / GlyphAtlas.PageSize;
            float u0 = e.X * inv, u1 = (e.X + e.W) * inv, vTop = e.Y * inv, vBottom = (e.Y + e.H) * inv;
            var col = c;
            // A glyph's own colour replaces the text colour, but its alpha is still multiplied by
            // c.A so that it fades with the element.
            if (pg.HasColor) col = new Color(pg.Color.R, pg.Color.G, pg.Color.B, pg.Color.A * c.A);
            float X0 = origin.X + x0 * k, X1 = origin.X + x1 * k, Y0 = origin.Y + top * k, Y1 = origin.Y + bottom * k;
            if (!pg.Italic) mb.Quad(X0, Y0, X1, Y1, u0, vTop, u1, vBottom, col);
            else
            {
                // The slant pivots on the baseline: a point 10 above it moves 2 to the right, one
                // below it moves left, and the baseline itself stays put.
                float baseY = origin.Y - pg.Y * k;
                const float shear = 0.2f;
                Vector2 P(float x, float y) => new(x + (baseY - y) * shear, y);
                mb.Quad(P(X0, Y0), P(X0, Y1), P(X1, Y1), P(X1, Y0),
                    new Vector2(u0, vTop), new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), col);
            }
        }
        // One flush for the whole text, so it splits into several commands only where the atlas
        // page changes.
        Flush();
    }
}
