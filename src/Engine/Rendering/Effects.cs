using System.Numerics;

namespace Slingtruck.Engine;

public struct GradientColorKey
{
    public Color color; public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha; public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>A colour ramp over 0..1: colour keys and alpha keys, linearly blended between neighbours.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    public GradientAlphaKey[] alphaKeys = [new(1, 0), new(1, 1)];

    public Gradient() { }

    public Gradient(Color from, Color to)
    {
        colorKeys = [new(from, 0), new(to, 1)];
        alphaKeys = [new(from.A, 0), new(to.A, 1)];
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas) { colorKeys = colors; alphaKeys = alphas; }

    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        var c = EvalColor(t);
        c.A = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var k = colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.LerpUnclamped(k[i - 1].color, k[i].color, span > 1e-6f ? (t - k[i - 1].time) / span : 1f);
            }
        return k[^1].color;
    }

    float EvalAlpha(float t)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Mathf.LerpUnclamped(k[i - 1].alpha, k[i].alpha, span > 1e-6f ? (t - k[i - 1].time) / span : 1f);
            }
        return k[^1].alpha;
    }
}

public enum LineTextureMode { Stretch, Tile }

/// <summary>Which way a line's or trail's ribbon faces: the camera (the default), or its own transform's Z axis (marks lying on the ground).</summary>
public enum LineAlignment { View, TransformZ }

/// <summary>One corner of a camera-facing ribbon (lines and trails), in world space.</summary>
public struct RibbonVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public Color Color;
}

/// <summary>Builds camera-facing ribbons (two vertices per point, drawn as quads between consecutive points).</summary>
internal static class Ribbon
{
    /// <summary>
    /// Appends four vertices per segment of the strip <paramref name="pts"/>. <paramref name="along"/> gives each point's
    /// place from 0 (start) to 1 (end) for width and colour; <paramref name="u"/> its texture coordinate along the ribbon.
    /// </summary>
    /// <remarks>With a <paramref name="facing"/> direction the ribbon faces it everywhere instead of the camera at <paramref name="viewPos"/>.</remarks>
    public static void Build(List<RibbonVertex> quads, ReadOnlySpan<Vector3> pts, ReadOnlySpan<float> along, ReadOnlySpan<float> u,
        float startWidth, float endWidth, Color startColor, Color endColor, Gradient? gradient, Vector3 viewPos, Vector3? facing = null)
    {
        int n = pts.Length;
        if (n < 2) return;
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        float prevU = 0;
        for (int i = 0; i < n; i++)
        {
            var tangent = i == 0 ? pts[1] - pts[0] : i == n - 1 ? pts[n - 1] - pts[n - 2] : pts[i + 1] - pts[i - 1];
            var toView = facing ?? viewPos - pts[i];
            var side = Vector3.Cross(tangent, toView);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, VectorMath.Up);
            if (side.LengthSquared() < 1e-12f) side = VectorMath.Right;
            side = Vector3.Normalize(side);
            float t = along[i];
            float w = Mathf.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var c = gradient is not null ? gradient.Evaluate(t) : Color.LerpUnclamped(startColor, endColor, t);
            var l = pts[i] - side * w;
            var r = pts[i] + side * w;
            if (i > 0)
            {
                quads.Add(new RibbonVertex { Position = prevL, UV = new Vector2(prevU, 0), Color = prevC });
                quads.Add(new RibbonVertex { Position = l, UV = new Vector2(u[i], 0), Color = c });
                quads.Add(new RibbonVertex { Position = r, UV = new Vector2(u[i], 1), Color = c });
                quads.Add(new RibbonVertex { Position = prevR, UV = new Vector2(prevU, 1), Color = prevC });
            }
            prevL = l; prevR = r; prevC = c; prevU = u[i];
        }
    }

    /// <summary>
    /// Cuts the quads of <paramref name="quads"/> (four vertices each) at the camera's near plane, the plane
    /// <paramref name="near"/> in front of <paramref name="viewPos"/> along <paramref name="viewForward"/>: a quad wholly in
    /// front stays, one wholly behind goes, and one that crosses keeps only its part in front (as a quad, or as a quad
    /// and a triangle drawn as a quad with a repeated corner), its colours and texture coordinates cut with it. A trail
    /// that runs past the camera would otherwise draw its segments through the eye, projected across the whole screen.
    /// <paramref name="scratch"/> is working room; it is left empty.
    /// </summary>
    public static void ClipToNearPlane(List<RibbonVertex> quads, List<RibbonVertex> scratch, Vector3 viewPos, Vector3 viewForward, float near)
    {
        int n = quads.Count & ~3;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = Depth(quads[i].Position, viewPos, viewForward, near) < 0f;
        if (!any) return;
        scratch.Clear();
        Span<RibbonVertex> poly = stackalloc RibbonVertex[5];
        for (int q = 0; q < n; q += 4)
        {
            int count = 0;
            for (int k = 0; k < 4; k++)
            {
                var a = quads[q + k];
                var b = quads[q + (k + 1) % 4];
                float da = Depth(a.Position, viewPos, viewForward, near), db = Depth(b.Position, viewPos, viewForward, near);
                if (da >= 0f) poly[count++] = a;
                if ((da >= 0f) != (db >= 0f)) poly[count++] = Lerp(a, b, da / (da - db));
            }
            if (count < 3) continue;
            for (int k = 0; k < 4; k++) scratch.Add(poly[Math.Min(k, count - 1)]);
            if (count == 5) { scratch.Add(poly[0]); scratch.Add(poly[3]); scratch.Add(poly[4]); scratch.Add(poly[4]); }
        }
        quads.Clear();
        quads.AddRange(scratch);
        scratch.Clear();
    }

    static float Depth(Vector3 p, Vector3 viewPos, Vector3 viewForward, float near) => Vector3.Dot(p - viewPos, viewForward) - near;

    static RibbonVertex Lerp(in RibbonVertex a, in RibbonVertex b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        UV = Vector2.Lerp(a.UV, b.UV, t),
        Color = Color.LerpUnclamped(a.Color, b.Color, t),
    };

    /// <summary>Texture coordinates along a strip: 0..1 over its length (stretch) or one repeat per world unit (tile).</summary>
    public static void Coordinates(ReadOnlySpan<Vector3> pts, Span<float> along, Span<float> u, LineTextureMode mode)
    {
        int n = pts.Length;
        if (n == 0) return;
        float total = 0;
        u[0] = 0;
        for (int i = 1; i < n; i++) { total += Vector3.Distance(pts[i - 1], pts[i]); u[i] = total; }
        for (int i = 0; i < n; i++)
        {
            along[i] = n == 1 ? 0 : total > 1e-6f ? u[i] / total : (float)i / (n - 1);
            if (mode == LineTextureMode.Stretch) u[i] = along[i];
        }
    }
}

/// <summary>
/// A polyline drawn as a camera-facing ribbon: positions (world or local), widths and colours from start to end, a
/// material whose texture offset can scroll (the aiming line). Authored data are public fields.
/// </summary>
public class LineRenderer : Renderer
{
    public Vector3[] positions = [];
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.White, endColor = Color.White;
    /// <summary>When set, colours come from this gradient instead of start/end colour.</summary>
    public Gradient? colorGradient;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    public LineAlignment alignment = LineAlignment.View;
    Vector3? Facing => alignment == LineAlignment.TransformZ ? Transform.Forward : null;

    [NonSerialized] Vector3[] worldBuf = [];
    [NonSerialized] float[] alongBuf = [], uBuf = [];

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == positions.Length) return;
            var p = positions;
            Array.Resize(ref p, value);
            positions = p;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positions.Length) { Debug.LogWarning($"LineRenderer '{Name}': position index {index} is outside 0..{positions.Length - 1}"); return; }
        positions[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positions.Length ? positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] points)
    {
        if (points.Length != positions.Length) positions = new Vector3[points.Length];
        Array.Copy(points, positions, points.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, positions.Length);
        Array.Copy(positions, into, n);
        return n;
    }

    public override Bounds Bounds
    {
        get
        {
            if (positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var first = useWorldSpace ? positions[0] : Vector3.Transform(positions[0], m);
            var b = new Bounds(first, Vector3.Zero);
            foreach (var p in positions) b.Encapsulate(useWorldSpace ? p : Vector3.Transform(p, m));
            return b;
        }
    }

    /// <summary>Appends the ribbon's quads (four vertices each) as seen from <paramref name="viewPos"/>; used by the renderer and tests.</summary>
    public void BuildGeometry(List<RibbonVertex> quads, Vector3 viewPos)
    {
        int n = positions.Length;
        if (n < 2) return;
        int count = loop ? n + 1 : n;
        if (worldBuf.Length < count) { int cap = Math.Max(count, worldBuf.Length * 2); worldBuf = new Vector3[cap]; alongBuf = new float[cap]; uBuf = new float[cap]; }
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++)
        {
            var p = positions[i % n];
            worldBuf[i] = useWorldSpace ? p : Vector3.Transform(p, m);
        }
        var pts = worldBuf.AsSpan(0, count);
        Ribbon.Coordinates(pts, alongBuf, uBuf, textureMode);
        Ribbon.Build(quads, pts, alongBuf.AsSpan(0, count), uBuf.AsSpan(0, count),
            startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, colorGradient, viewPos, Facing);
    }
}

/// <summary>
/// Leaves a fading ribbon behind its moving object (skid marks). While <see cref="emitting"/> is on, a point is added
/// whenever the object moved <see cref="minVertexDistance"/> from the last one; points older than <see cref="time"/>
/// seconds disappear. Switching emission off and on again leaves a gap, so toggling it draws dashes.
/// </summary>
public class TrailRenderer : Renderer
{
    public float time = 5f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.2f, endWidth = 0.2f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.White, endColor = new(1, 1, 1, 0);
    public Gradient? colorGradient;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    public LineAlignment alignment = LineAlignment.View;
    Vector3? Facing => alignment == LineAlignment.TransformZ ? Transform.Forward : null;
    public bool emitting = true;
    public bool autodestruct;

    internal struct Point { public Vector3 Position; public float Birth; public bool BreakBefore; }

    [NonSerialized] Point[] points = new Point[64];
    [NonSerialized] int head, count; // ring buffer: oldest at head
    [NonSerialized] bool wasEmitting;
    [NonSerialized] float age;
    [NonSerialized] Vector3[] ptsBuf = [];
    [NonSerialized] float[] alongBuf = [], uBuf = [];

    public bool Emitting { get => emitting; set => emitting = value; }
    public int PositionCount => count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[(head + index) % points.Length].Position : Vector3.Zero;

    /// <summary>How many separate dashes the trail has now.</summary>
    public int SegmentCount
    {
        get
        {
            int s = 0;
            for (int i = 0; i < count; i++) if (i == 0 || points[(head + i) % points.Length].BreakBefore) s++;
            return s;
        }
    }

    public void Clear() { head = 0; count = 0; }

    public void AddPosition(Vector3 p) => Push(p, age, count > 0 && !wasEmitting);

    void Push(Vector3 p, float birth, bool breakBefore)
    {
        if (count == points.Length)
        {
            var bigger = new Point[points.Length * 2];
            for (int i = 0; i < count; i++) bigger[i] = points[(head + i) % points.Length];
            points = bigger;
            head = 0;
        }
        points[(head + count) % points.Length] = new Point { Position = p, Birth = birth, BreakBefore = breakBefore };
        count++;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        wasEmitting = false;
        // Room for a point a frame at 60 frames a second over the trail's life, taken now rather than while it runs.
        int expected = Math.Clamp((int)MathF.Ceiling(time * 60f) + 4, 16, 4096);
        if (points.Length < expected && count == 0) points = new Point[expected];
    }

    /// <summary>Ages the points and adds the object's position when it moved far enough (both hosts, every frame).</summary>
    internal void Simulate(float dt)
    {
        age += dt;
        float life = MathF.Max(time, 1e-4f);
        while (count > 0 && age - points[head].Birth > life)
        {
            head = (head + 1) % points.Length;
            count--;
            // The new oldest point starts a dash of its own.
            if (count > 0) points[head].BreakBefore = false;
        }
        if (emitting)
        {
            var p = Transform.Position;
            if (count == 0 || !wasEmitting) Push(p, age, count > 0);
            else
            {
                ref var last = ref points[(head + count - 1) % points.Length];
                if (Vector3.DistanceSquared(last.Position, p) >= minVertexDistance * minVertexDistance) Push(p, age, false);
            }
        }
        wasEmitting = emitting;
        if (autodestruct && count == 0 && !emitting && gameObject.ActiveInHierarchy) Destroy(gameObject);
    }

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetPosition(0), Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(GetPosition(i));
            return b;
        }
    }

    /// <summary>Appends the trail's quads (four vertices each), newest point at the start of the width and colour ramp.</summary>
    public void BuildGeometry(List<RibbonVertex> quads, Vector3 viewPos)
    {
        if (count < 2) return;
        // the scratch buffers follow the ring's capacity, so a growing trail does not reallocate them every frame
        if (ptsBuf.Length < count) { int cap = Math.Max(count, points.Length); ptsBuf = new Vector3[cap]; alongBuf = new float[cap]; uBuf = new float[cap]; }
        float life = MathF.Max(time, 1e-4f);
        int runStart = 0;
        for (int i = 0; i <= count; i++)
        {
            bool end = i == count || (i > runStart && points[(head + i) % points.Length].BreakBefore);
            if (!end) continue;
            int n = i - runStart;
            if (n >= 2)
            {
                // newest first, so that "start" is at the object
                for (int k = 0; k < n; k++)
                {
                    ref var p = ref points[(head + i - 1 - k) % points.Length];
                    ptsBuf[k] = p.Position;
                }
                var pts = ptsBuf.AsSpan(0, n);
                Ribbon.Coordinates(pts, alongBuf, uBuf, textureMode);
                for (int k = 0; k < n; k++) alongBuf[k] = Mathf.Clamp01((age - points[(head + i - 1 - k) % points.Length].Birth) / life);
                Ribbon.Build(quads, pts, alongBuf.AsSpan(0, n), uBuf.AsSpan(0, n), startWidth * widthMultiplier, endWidth * widthMultiplier,
                    startColor, endColor, colorGradient, viewPos, Facing);
            }
            runStart = i;
        }
    }
}
