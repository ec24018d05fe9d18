using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>A UI vertex: position (local while a graphic builds it, screen pixels from the top-left once placed), uv and colour.</summary>
internal struct UiVertex
{
    public Vector2 Pos;
    public Vector2 Uv;
    public Color Color;
}

/// <summary>
/// The triangles a graphic draws, in its local space (y up), before the renderer places them on the screen. One
/// builder is reused for every graphic of a frame, so steady frames allocate nothing.
/// </summary>
internal sealed class UiMeshBuilder
{
    internal UiVertex[] V = new UiVertex[1024];
    internal int Count;
    /// <summary>Local units per screen pixel, for anti-aliasing fringes.</summary>
    internal float PixelSize = 1f;

    /// <summary>Texture of each run of vertices: (first vertex, texture).</summary>
    internal readonly List<(int Start, Texture2D Tex)> Segments = new();

    public void Clear() { Count = 0; Segments.Clear(); }

    /// <summary>Vertices added from now on sample this texture.</summary>
    public void SetTexture(Texture2D tex)
    {
        if (Segments.Count > 0)
        {
            var last = Segments[^1];
            if (ReferenceEquals(last.Tex, tex)) return;
            if (last.Start == Count) { Segments[^1] = (Count, tex); return; }
        }
        Segments.Add((Count, tex));
    }

    void Ensure(int extra)
    {
        if (Count + extra <= V.Length) return;
        Array.Resize(ref V, Math.Max(V.Length * 2, Count + extra));
    }

    public void Tri(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, Color ca, Color cb, Color cc)
    {
        Ensure(3);
        V[Count++] = new UiVertex { Pos = a, Uv = ua, Color = ca };
        V[Count++] = new UiVertex { Pos = b, Uv = ub, Color = cb };
        V[Count++] = new UiVertex { Pos = c, Uv = uc, Color = cc };
    }

    /// <summary>An axis-aligned quad with a uv rectangle (u0, v0 at the bottom-left corner; v grows downwards in the texture).</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop, Color c)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var a = new Vector2(x0, y0); var b = new Vector2(x0, y1); var d = new Vector2(x1, y1); var e = new Vector2(x1, y0);
        var ua = new Vector2(u0, vBottom); var ub = new Vector2(u0, vTop); var ud = new Vector2(u1, vTop); var ue = new Vector2(u1, vBottom);
        Tri(a, b, d, ua, ub, ud, c, c, c);
        Tri(a, d, e, ua, ud, ue, c, c, c);
    }

    /// <summary>A general quad (corners in order), e.g. a sheared italic glyph.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 d, Vector2 e, Vector2 ua, Vector2 ub, Vector2 ud, Vector2 ue, Color c)
    {
        Tri(a, b, d, ua, ub, ud, c, c, c);
        Tri(a, d, e, ua, ud, ue, c, c, c);
    }

    /// <summary>
    /// A convex polygon (counter-clockwise), filled as a fan, with uvs mapped linearly from <paramref name="uvFrom"/>
    /// to the uv rect; with <paramref name="antialias"/> a one-pixel fringe fades out around it.
    /// </summary>
    public void ConvexPolygon(ReadOnlySpan<Vector2> pts, Rect uvFrom, Vector4 uv, Color c, bool antialias)
    {
        int n = pts.Length;
        if (n < 3) return;
        Vector2 centre = default;
        for (int i = 0; i < n; i++) centre += pts[i];
        centre /= n;
        var uc = Uv(centre, uvFrom, uv);
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            Tri(centre, p, q, uc, Uv(p, uvFrom, uv), Uv(q, uvFrom, uv), c, c, c);
        }
        if (!antialias) return;
        var clear = c.WithAlpha(0);
        float f = PixelSize;
        for (int i = 0; i < n; i++)
        {
            var p = pts[i]; var q = pts[(i + 1) % n];
            var np = VertexNormal(pts, i) * f; var nq = VertexNormal(pts, (i + 1) % n) * f;
            var up = Uv(p, uvFrom, uv); var uq = Uv(q, uvFrom, uv);
            Tri(p, p + np, q + nq, up, up, uq, c, clear, clear);
            Tri(p, q + nq, q, up, uq, uq, c, clear, c);
        }
    }

    static Vector2 VertexNormal(ReadOnlySpan<Vector2> pts, int i)
    {
        int n = pts.Length;
        var prev = pts[(i + n - 1) % n]; var p = pts[i]; var next = pts[(i + 1) % n];
        var e0 = p - prev; var e1 = next - p;
        var n0 = e0.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(e0.Y, -e0.X)) : Vector2.Zero;
        var n1 = e1.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(e1.Y, -e1.X)) : Vector2.Zero;
        var s = n0 + n1;
        return s.LengthSquared() > 1e-12f ? Vector2.Normalize(s) : n0;
    }

    internal static Vector2 Uv(Vector2 p, Rect from, Vector4 uv)
    {
        float tx = from.Width != 0 ? (p.X - from.X) / from.Width : 0;
        float ty = from.Height != 0 ? (p.Y - from.Y) / from.Height : 0;
        // uv = (u0, vBottom, u1, vTop)
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty);
    }

    /// <summary>Appends copies of vertices [start, end) moved by an offset and recoloured (shadows and outlines).</summary>
    public void CopyRange(int start, int end, Vector2 offset, Color color, bool useGraphicAlpha)
    {
        int n = end - start;
        Ensure(n);
        for (int i = 0; i < n; i++)
        {
            var v = V[start + i];
            v.Pos += offset;
            float a = useGraphicAlpha ? v.Color.A * color.A : color.A;
            v.Color = new Color(color.R, color.G, color.B, a);
            V[Count++] = v;
        }
    }

    /// <summary>Moves vertices [a, b) to after [b, c): the effect copies made after a graphic draw beneath it.</summary>
    public void MoveToFront(int a, int b, int c)
    {
        // rotate [a, c) left by (b - a): [copies][original]
        if (b <= a || c <= b) return;
        Array.Reverse(V, a, b - a);
        Array.Reverse(V, b, c - b);
        Array.Reverse(V, a, c - a);
    }
}

/// <summary>
/// A graphic's last mesh (local space) with the inputs it was built from, rebuilt only when they changed; and the
/// same mesh placed on the screen (its effects' copies beneath it, one piece per texture run) with the inputs of that
/// placement, placed again only when the mesh, the matrix, the alpha, the clip or an effect changed.
/// </summary>
internal sealed class UiGraphicMesh
{
    internal readonly UiStateKey Key = new(48, 8);
    internal UiVertex[] V = [];
    internal int Count;
    internal readonly List<(int Start, Texture2D Tex)> Segments = new(2);
    /// <summary>How many times the mesh was built.</summary>
    internal int Builds;

    /// <summary>What the placed pieces were made from (mesh build, matrix, alpha, clip, effects, screen).</summary>
    internal readonly UiStateKey PlaceKey = new(40, 4);
    /// <summary>Placed vertices (screen pixels, top-left origin) of every piece, in painter's order.</summary>
    internal UiVertex[] Placed = [];
    internal int PlacedCount;
    internal readonly List<UiPlacedPiece> Pieces = new(2);
    /// <summary>How many times the mesh was placed on the screen.</summary>
    internal int Placements;
    /// <summary>
    /// The matrix translation the placed vertices were made with. On a screen-space canvas a graphic that only moved
    /// (a scrolled row, a sliding panel) keeps its placed vertices and is drawn shifted by the difference.
    /// </summary>
    internal float PlacedAtX, PlacedAtY;

    public void Store(UiMeshBuilder mb, UiVertexArrays arrays)
    {
        Builds++;
        if (V.Length < mb.Count)
        {
            arrays.Return(V);
            V = arrays.Rent(mb.Count);
        }
        Array.Copy(mb.V, V, mb.Count);
        Count = mb.Count;
        Segments.Clear();
        for (int i = 0; i < mb.Segments.Count; i++) Segments.Add(mb.Segments[i]);
    }

    /// <summary>Gives the vertex arrays back (the graphic is gone); the mesh is empty afterwards.</summary>
    public void Release(UiVertexArrays arrays)
    {
        Invalidate();
        Builds = 0;
        arrays.Return(V);
        arrays.Return(Placed);
        V = [];
        Placed = [];
    }

    /// <summary>Forgets the mesh: the next draw builds it again.</summary>
    public void Invalidate() { Key.Reset(); PlaceKey.Reset(); Count = 0; Segments.Clear(); Pieces.Clear(); PlacedCount = 0; }
}

/// <summary>One placed run of a graphic's vertices with one texture and one clip, and its screen bounds.</summary>
internal struct UiPlacedPiece
{
    public Texture2D Tex;
    public int Start, Count;
    public UiDrawCommand Clip;
    /// <summary>Bounds of the placed vertices (screen pixels, top-left origin), before any shift.</summary>
    public float X0, Y0, X1, Y1;
}

/// <summary>Outline of shapes as convex polygons, for rounded rectangles and fills.</summary>
internal static class UiShapes
{
    /// <summary>Writes the outline of a rounded rect (counter-clockwise) into <paramref name="into"/>; returns the point count.</summary>
    public static int RoundedRect(Rect r, float radius, Span<Vector2> into, float pixelSize)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        if (radius <= 0.0001f || into.Length < 8)
        {
            into[0] = new Vector2(r.XMin, r.YMin); into[1] = new Vector2(r.XMax, r.YMin);
            into[2] = new Vector2(r.XMax, r.YMax); into[3] = new Vector2(r.XMin, r.YMax);
            return 4;
        }
        float px = radius / MathF.Max(pixelSize, 1e-4f);
        int seg = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(px) * 1.6f), 2, (into.Length / 4) - 1);
        int k = 0;
        // corners: bottom-right (-90..0), top-right (0..90), top-left (90..180), bottom-left (180..270)
        k = Corner(into, k, seg, radius, r.XMax - radius, r.YMin + radius, -90f);
        k = Corner(into, k, seg, radius, r.XMax - radius, r.YMax - radius, 0f);
        k = Corner(into, k, seg, radius, r.XMin + radius, r.YMax - radius, 90f);
        k = Corner(into, k, seg, radius, r.XMin + radius, r.YMin + radius, 180f);
        return k;
    }

    static int Corner(Span<Vector2> into, int k, int seg, float radius, float cx, float cy, float start)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (start + 90f * i / seg) * Mathf.Deg2Rad;
            into[k++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
        }
        return k;
    }

    /// <summary>Clips a convex polygon to the half-plane dot(p, n) ≤ d; returns the new point count.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> src, Span<Vector2> dst, Vector2 n, float d)
    {
        int count = 0;
        for (int i = 0; i < src.Length; i++)
        {
            var a = src[i]; var b = src[(i + 1) % src.Length];
            float da = Vector2.Dot(a, n) - d, db = Vector2.Dot(b, n) - d;
            if (da <= 0) dst[count++] = a;
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                float t = da / (da - db);
                dst[count++] = a + (b - a) * t;
            }
        }
        return count;
    }

    /// <summary>
    /// A radial fill of a convex polygon around <paramref name="centre"/>: the points of a fan (centre first) covering
    /// <paramref name="amount"/> of a turn from <paramref name="startDeg"/>, clockwise or not.
    /// </summary>
    public static int RadialFan(ReadOnlySpan<Vector2> poly, Vector2 centre, float startDeg, float amount, bool clockwise, Span<Vector2> fan)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0) return 0;
        float sweep = amount * 360f;
        int n = poly.Length;
        Span<float> us = stackalloc float[n];
        Span<int> order = stackalloc int[n];
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var d = poly[i] - centre;
            float ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float u = clockwise ? startDeg - ang : ang - startDeg;
            u = ((u % 360f) + 360f) % 360f;
            if (u > 0.0001f && u < sweep - 0.0001f)
            {
                int j = m++;
                while (j > 0 && us[j - 1] > u) { us[j] = us[j - 1]; order[j] = order[j - 1]; j--; }
                us[j] = u; order[j] = i;
            }
        }
        int k = 0;
        fan[k++] = centre;
        fan[k++] = Boundary(poly, centre, startDeg);
        for (int i = 0; i < m; i++) fan[k++] = poly[order[i]];
        fan[k++] = Boundary(poly, centre, clockwise ? startDeg - sweep : startDeg + sweep);
        return k;
    }

    static Vector2 Boundary(ReadOnlySpan<Vector2> poly, Vector2 c, float deg)
    {
        float a = deg * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The far crossing: the centre may lie on the outline itself (quarter and half fills).
        float best = -1f;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Length];
            var e = q - p;
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            var w = p - c;
            float t = (w.X * e.Y - w.Y * e.X) / den;   // along the ray
            float s = (w.X * dir.Y - w.Y * dir.X) / den; // along the edge
            if (t > 1e-4f && s >= -1e-4f && s <= 1 + 1e-4f && t > best) best = t;
        }
        return best < 0 ? c : c + dir * best;
    }
}

/// <summary>
/// Vertex arrays that graphics gave back, by size (powers of two from 64 vertices), for the meshes of graphics drawn
/// later. A scene's widgets are destroyed when the next scene loads, and the next scene's widgets take their arrays
/// instead of making new ones; what is kept is never more than the graphics once held.
/// </summary>
internal sealed class UiVertexArrays
{
    const int Smallest = 64;
    readonly Stack<UiVertex[]>?[] free = new Stack<UiVertex[]>?[26];

    static int SizeClass(int count)
    {
        int c = 0;
        while ((Smallest << c) < count && c < 25) c++;
        return c;
    }

    /// <summary>An array of at least <paramref name="count"/> vertices: a given-back one of its size, or a new one.</summary>
    public UiVertex[] Rent(int count)
    {
        int c = SizeClass(count);
        if ((Smallest << c) < count) return new UiVertex[count];
        if (free[c] is { Count: > 0 } stack) return stack.Pop();
        return new UiVertex[Smallest << c];
    }

    /// <summary>Keeps an array that no mesh uses any more (arrays not of a pooled size are left to the collector).</summary>
    public void Return(UiVertex[] array)
    {
        int n = array.Length;
        if (n < Smallest || (n & (n - 1)) != 0) return;
        int c = SizeClass(n);
        (free[c] ??= new Stack<UiVertex[]>()).Push(array);
    }

    /// <summary>Arrays kept, over every size.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in free) n += s?.Count ?? 0;
            return n;
        }
    }
}
