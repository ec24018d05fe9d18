using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>An axis-aligned box given by its centre and half sizes.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) * 0.5f; Center = min + Extents; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public readonly bool Contains(Vector3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>
/// Triangle mesh data on the CPU: vertices, triangle indices (three per triangle, wound so that (b - a) x (c - a) points outwards),
/// normals and texture coordinates. Physics uses it for mesh colliders; the renderer uploads it.
/// <see cref="Version"/> counts changes, so users of a mesh can see that it was edited.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = [];
    int[] triangles = [];
    Vector3[] normals = [];
    Vector2[] uv = [];

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    public int Version { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; Version++; } }
    public int[] Triangles { get => triangles; set { triangles = value ?? []; Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Version++; } }
    public Vector2[] UV { get => uv; set { uv = value ?? []; Version++; } }
    public Bounds Bounds { get; set; }
    public int VertexCount => vertices.Length;

    public void Clear() { vertices = []; triangles = []; normals = []; uv = []; Bounds = default; Version++; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds(); b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the area-weighted normals of its triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].NormalizedOrZero();
        normals = n;
        Version++;
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    static void Quad(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // wind the quad so that (b - a) x (c - a) points along the normal
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) { (b, d) = (d, b); }
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c); v.Add(d);
        n.Add(normal); n.Add(normal); n.Add(normal); n.Add(normal);
        uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
        t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    /// <summary>A box of the given size centred on the origin (24 vertices, flat faces).</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        List<Vector3> v = new(), n = new(); List<Vector2> uv = new(); List<int> t = new();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        Quad(v, n, uv, t, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), VectorMath.Forward);
        Quad(v, n, uv, t, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), VectorMath.Back);
        Quad(v, n, uv, t, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), VectorMath.Right);
        Quad(v, n, uv, t, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), VectorMath.Left);
        Quad(v, n, uv, t, P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), VectorMath.Up);
        Quad(v, n, uv, t, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), VectorMath.Down);
        return Build("Box", v, n, uv, t);
    }

    /// <summary>A flat plane in XZ facing +Y, centred on the origin.</summary>
    public static Mesh CreatePlane(float sizeX, float sizeZ)
    {
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        List<Vector3> v = new(), n = new(); List<Vector2> uv = new(); List<int> t = new();
        Quad(v, n, uv, t, new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z), VectorMath.Up);
        return Build("Plane", v, n, uv, t);
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh CreateSphere(float radius, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        List<Vector3> v = new(), n = new(); List<Vector2> uv = new(); List<int> t = new();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius); n.Add(d); uv.Add(new((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                t.Add(a); t.Add(a + 1); t.Add(b);
                t.Add(a + 1); t.Add(b + 1); t.Add(b);
            }
        return Build("Sphere", v, n, uv, t);
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        List<Vector3> v = new(), n = new(); List<Vector2> uv = new(); List<int> t = new();
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(d * radius + new Vector3(0, -hy, 0)); n.Add(d); uv.Add(new((float)s / segments, 0));
            v.Add(d * radius + new Vector3(0, hy, 0)); n.Add(d); uv.Add(new((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            t.Add(a); t.Add(a + 1); t.Add(a + 2);
            t.Add(a + 1); t.Add(a + 3); t.Add(a + 2);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            int c = v.Count;
            v.Add(new(0, hy * side, 0)); n.Add(new(0, side, 0)); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                v.Add(new(MathF.Cos(th) * radius, hy * side, MathF.Sin(th) * radius)); n.Add(new(0, side, 0));
                uv.Add(new(0.5f + 0.5f * MathF.Cos(th), 0.5f + 0.5f * MathF.Sin(th)));
            }
            for (int s = 0; s < segments; s++)
            {
                if (side > 0) { t.Add(c); t.Add(c + s + 2); t.Add(c + s + 1); }
                else { t.Add(c); t.Add(c + s + 1); t.Add(c + s + 2); }
            }
        }
        return Build("Cylinder", v, n, uv, t);
    }

    /// <summary>A capsule along Y: total height includes both caps.</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 16, int rings = 8)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings & ~1);
        float half = MathF.Max(0, height * 0.5f - radius);
        List<Vector3> v = new(), n = new(); List<Vector2> uv = new(); List<int> t = new();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float shift = r <= rings / 2 ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius + new Vector3(0, shift, 0)); n.Add(d); uv.Add(new((float)s / segments, 1f - (float)r / rings));
            }
            if (r == rings / 2)
            {
                // second ring at the same latitude, shifted down, so the straight part joins the two caps
                for (int s = 0; s <= segments; s++)
                {
                    float th = 2f * MathF.PI * s / segments;
                    var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                    v.Add(d * radius + new Vector3(0, -half, 0)); n.Add(d); uv.Add(new((float)s / segments, 0.5f));
                }
            }
        }
        int row = segments + 1, total = rings + 1;
        for (int r = 0; r < total; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                t.Add(a); t.Add(a + 1); t.Add(b);
                t.Add(a + 1); t.Add(b + 1); t.Add(b);
            }
        return Build("Capsule", v, n, uv, t);
    }

    /// <summary>
    /// A wedge ramp: a box of the given size whose top face slopes from height 0 at -Z up to <c>size.Y</c> at +Z.
    /// The base is centred on the origin at y = 0.
    /// </summary>
    public static Mesh CreateRamp(Vector3 size)
    {
        float x = size.X * 0.5f, h = size.Y, z = size.Z * 0.5f;
        List<Vector3> v = new(), n = new(); List<Vector2> uv = new(); List<int> t = new();
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -h));
        Quad(v, n, uv, t, new(-x, 0, -z), new(x, 0, -z), new(x, h, z), new(-x, h, z), slopeN);      // slope
        Quad(v, n, uv, t, new(x, 0, z), new(-x, 0, z), new(-x, h, z), new(x, h, z), VectorMath.Forward); // back wall
        Quad(v, n, uv, t, new(-x, 0, -z), new(-x, 0, z), new(x, 0, z), new(x, 0, -z), VectorMath.Down);  // base
        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 nn)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), nn) < 0) (b, c) = (c, b);
            int i = v.Count; v.Add(a); v.Add(b); v.Add(c); n.Add(nn); n.Add(nn); n.Add(nn);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); t.Add(i); t.Add(i + 1); t.Add(i + 2);
        }
        Tri(new(x, 0, -z), new(x, 0, z), new(x, h, z), VectorMath.Right);
        Tri(new(-x, 0, z), new(-x, 0, -z), new(-x, h, z), VectorMath.Left);
        return Build("Ramp", v, n, uv, t);
    }
}
