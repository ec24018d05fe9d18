using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>An axis-aligned box: a centre and half-extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>
/// Triangle geometry kept on the CPU: vertices, triangle indices (three per triangle), normals, texture coordinates and
/// optional vertex colours. Front faces are wound clockwise as seen from outside, in the engine's left-handed axes
/// (+X right, +Y up, +Z forward); <see cref="RecalculateNormals"/> follows that winding. The windowed renderer
/// uploads the data on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public class Mesh : EngineObject
{
    public Vector3[] Vertices = [];
    public int[] Triangles = [];
    public Vector3[] Normals = [];
    public Vector2[] UV = [];
    /// <summary>Optional per-vertex colours (multiplied into the material colour); empty for none.</summary>
    public Color[] Colors = [];
    public Bounds Bounds;

    /// <summary>Counts changes made through this class's methods; call <see cref="MarkChanged"/> after editing the arrays directly.</summary>
    [NonSerialized] public int Version;
    /// <summary>Renderer-owned GPU state.</summary>
    [NonSerialized] internal object? GpuState;

    public Mesh() { Name = "Mesh"; }
    public Mesh(string name) { Name = name; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    public void MarkChanged() => Version++;

    public void Clear()
    {
        Vertices = []; Triangles = []; Normals = []; UV = []; Colors = [];
        Bounds = default;
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles (outward for clockwise-from-outside faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        var t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : VectorMath.Up;
        Normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; Version++; return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
        Version++;
    }

    /// <summary>Checks the index and attribute arrays; returns a reason when the mesh cannot be drawn.</summary>
    public string? Validate()
    {
        if (Triangles.Length % 3 != 0) return $"{Triangles.Length} triangle indices is not a multiple of 3";
        foreach (var i in Triangles) if ((uint)i >= (uint)Vertices.Length) return $"triangle index {i} is outside the {Vertices.Length} vertices";
        if (Normals.Length != 0 && Normals.Length != Vertices.Length) return "normals and vertices differ in count";
        if (UV.Length != 0 && UV.Length != Vertices.Length) return "texture coordinates and vertices differ in count";
        if (Colors.Length != 0 && Colors.Length != Vertices.Length) return "colours and vertices differ in count";
        return null;
    }

    // ---- primitives ----

    /// <summary>A box centred on the origin; each face has its own vertices (flat shading) and a 0..1 texture square.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        b.Quad(new Vector3(0, 0, h.Z), VectorMath.Forward, VectorMath.Up, h.X, h.Y);
        b.Quad(new Vector3(0, 0, -h.Z), VectorMath.Back, VectorMath.Up, h.X, h.Y);
        b.Quad(new Vector3(h.X, 0, 0), VectorMath.Right, VectorMath.Up, h.Z, h.Y);
        b.Quad(new Vector3(-h.X, 0, 0), VectorMath.Left, VectorMath.Up, h.Z, h.Y);
        b.Quad(new Vector3(0, h.Y, 0), VectorMath.Up, VectorMath.Forward, h.X, h.Z);
        b.Quad(new Vector3(0, -h.Y, 0), VectorMath.Down, VectorMath.Back, h.X, h.Z);
        return b.Build("Box");
    }

    public static Mesh CreateBox() => CreateBox(Vector3.One);

    /// <summary>A horizontal plane facing +Y, centred on the origin, of the given width (X) and depth (Z), split into a grid.</summary>
    public static Mesh CreatePlane(float width = 10f, float depth = 10f, int segments = 1)
    {
        segments = Math.Clamp(segments, 1, 256);
        var b = new Builder();
        for (int z = 0; z <= segments; z++)
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, v = (float)z / segments;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), VectorMath.Up, new Vector2(u, v));
            }
        int row = segments + 1;
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
            {
                int i0 = z * row + x, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                b.Tri(i0, i2, i3, VectorMath.Up);
                b.Tri(i0, i3, i1, VectorMath.Up);
            }
        return b.Build("Plane");
    }

    /// <summary>A UV sphere of the given radius centred on the origin.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16)
    {
        longitudeSegments = Math.Clamp(longitudeSegments, 3, 256);
        latitudeSegments = Math.Clamp(latitudeSegments, 2, 256);
        var b = new Builder();
        for (int lat = 0; lat <= latitudeSegments; lat++)
        {
            float v = (float)lat / latitudeSegments;
            float theta = v * MathF.PI; // 0 at the south pole
            float y = -MathF.Cos(theta), r = MathF.Sin(theta);
            for (int lon = 0; lon <= longitudeSegments; lon++)
            {
                float u = (float)lon / longitudeSegments;
                float phi = u * MathF.PI * 2f;
                var n = new Vector3(r * MathF.Sin(phi), y, r * MathF.Cos(phi));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        b.Grid(0, longitudeSegments + 1, latitudeSegments, longitudeSegments);
        return b.Build("Sphere");
    }

    /// <summary>A cylinder along Y of the given radius and height, centred on the origin, with caps.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Clamp(segments, 3, 256);
        var b = new Builder();
        float hh = height * 0.5f;
        int start = b.Count;
        for (int ring = 0; ring <= 1; ring++)
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                b.Vertex(n * radius + new Vector3(0, ring == 0 ? -hh : hh, 0), n, new Vector2(u, ring));
            }
        b.Grid(start, segments + 1, 1, segments);
        b.Disc(new Vector3(0, hh, 0), VectorMath.Up, radius, segments);
        b.Disc(new Vector3(0, -hh, 0), VectorMath.Down, radius, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A capsule along Y: total height (including the round ends) and radius, centred on the origin.</summary>
    public static Mesh CreateCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Clamp(segments, 3, 256);
        capRings = Math.Clamp(capRings, 1, 64);
        height = MathF.Max(height, radius * 2f);
        float half = height * 0.5f - radius;
        var b = new Builder();
        int ringCount = 0;
        // Rings from the bottom pole to the top pole; the two equator rings are split apart by the straight part.
        for (int i = 0; i <= capRings * 2 + 1; i++)
        {
            float theta;
            float yOffset;
            if (i <= capRings) { theta = (float)i / capRings * MathF.PI * 0.5f; yOffset = -half; }
            else { theta = MathF.PI * 0.5f + (float)(i - capRings - 1) / capRings * MathF.PI * 0.5f; yOffset = half; }
            float y = -MathF.Cos(theta), r = MathF.Sin(theta);
            float v = (y * radius + yOffset + height * 0.5f) / height;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, phi = u * MathF.PI * 2f;
                var n = new Vector3(r * MathF.Sin(phi), y, r * MathF.Cos(phi));
                b.Vertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2(u, v));
            }
            ringCount++;
        }
        b.Grid(0, segments + 1, ringCount - 1, segments);
        return b.Build("Capsule");
    }

    /// <summary>
    /// A wedge (ramp): a box of the given size whose top face slopes from height 0 at the back (-Z) to the full height
    /// at the front (+Z). The slope, the back-to-front bottom and the tall front face are solid; the sides are triangles.
    /// </summary>
    public static Mesh CreateWedge(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        // corners
        var bl = new Vector3(-h.X, -h.Y, -h.Z); var br = new Vector3(h.X, -h.Y, -h.Z);      // back bottom
        var fl = new Vector3(-h.X, -h.Y, h.Z); var fr = new Vector3(h.X, -h.Y, h.Z);        // front bottom
        var tl = new Vector3(-h.X, h.Y, h.Z); var tr = new Vector3(h.X, h.Y, h.Z);          // front top
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.QuadCorners(bl, br, tr, tl, slopeN);                        // slope
        b.QuadCorners(fl, fr, br, bl, VectorMath.Down);               // bottom
        b.QuadCorners(fr, fl, tl, tr, VectorMath.Forward);            // front
        b.TriCorners(bl, tl, fl, VectorMath.Left);                    // left side
        b.TriCorners(br, fr, tr, VectorMath.Right);                   // right side
        return b.Build("Wedge");
    }

    public static Mesh CreateWedge() => CreateWedge(Vector3.One);

    /// <summary>Builds meshes triangle by triangle, fixing each triangle's winding against an outward hint.</summary>
    internal sealed class Builder
    {
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> t = new();

        public int Count => v.Count;

        public int Vertex(Vector3 p, Vector3 normal, Vector2 texcoord)
        {
            v.Add(p); n.Add(normal); uv.Add(texcoord);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle wound clockwise as seen from the side <paramref name="outward"/> points to.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (fn.LengthSquared() < 1e-24f) return; // degenerate (a pole): skip
            if (Vector3.Dot(fn, outward) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        /// <summary>A quad facing <paramref name="normal"/>, with <paramref name="up"/> as its vertical direction seen from outside.</summary>
        public void Quad(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
        {
            var right = Vector3.Cross(normal, up); // the viewer's right, looking at the face from outside
            var a = center - right * halfWidth - up * halfHeight;
            var b2 = center + right * halfWidth - up * halfHeight;
            var c = center + right * halfWidth + up * halfHeight;
            var d = center - right * halfWidth + up * halfHeight;
            QuadCorners(a, b2, c, d, normal);
        }

        /// <summary>A quad from corners in order bottom-left, bottom-right, top-right, top-left as seen from outside.</summary>
        public void QuadCorners(Vector3 a, Vector3 b2, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i0 = Vertex(a, normal, new Vector2(0, 0));
            int i1 = Vertex(b2, normal, new Vector2(1, 0));
            int i2 = Vertex(c, normal, new Vector2(1, 1));
            int i3 = Vertex(d, normal, new Vector2(0, 1));
            Tri(i0, i3, i2, normal);
            Tri(i0, i2, i1, normal);
        }

        public void TriCorners(Vector3 a, Vector3 b2, Vector3 c, Vector3 normal)
        {
            int i0 = Vertex(a, normal, new Vector2(0, 0));
            int i1 = Vertex(b2, normal, new Vector2(1, 0));
            int i2 = Vertex(c, normal, new Vector2(0, 1));
            Tri(i0, i1, i2, normal);
        }

        /// <summary>Triangles between consecutive rings of <paramref name="ringSize"/> vertices; outward is the vertex normal.</summary>
        public void Grid(int start, int ringSize, int rings, int segments)
        {
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    int i0 = start + r * ringSize + s, i1 = i0 + 1, i2 = i0 + ringSize, i3 = i2 + 1;
                    var outward = n[i0] + n[i1] + n[i2] + n[i3];
                    Tri(i0, i2, i3, outward);
                    Tri(i0, i3, i1, outward);
                }
        }

        public void Disc(Vector3 center, Vector3 normal, float radius, int segments)
        {
            int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = (float)s / segments * MathF.PI * 2f;
                var d = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                Vertex(center + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int s = 0; s < segments; s++) Tri(c, first + s, first + s + 1, normal);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
            m.RecalculateBounds();
            return m;
        }
    }
}
