using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slingtruck.Engine;

/// <summary>
/// A Verlet rope of <see cref="Segments"/> segments between <see cref="Root"/> and <see cref="FreeEnd"/>. Both ends are
/// pinned to their objects every physics step (so an end parented to a moving body, or moved by a tween, drags the
/// rope along); the points in between swing under gravity and keep their segment lengths, stretching when the ends are
/// farther apart than the rope is long. <see cref="Points"/> are what a line renderer draws, <see cref="Width"/> wide.
/// </summary>
public sealed class VerletRope : Behaviour
{
    public Transform? Root;
    public Transform? FreeEnd;
    public int Segments = 16;
    /// <summary>Rest length of the whole rope; 0 takes the distance between the ends when the rope starts.</summary>
    public float Length;
    public float Width = 0.05f;
    /// <summary>Share of the velocity kept each step (1: none lost).</summary>
    public float Damping = 0.98f;
    public int Iterations = 12;
    public float GravityScale = 1f;

    [NonSerialized] Vector3[] points = [];
    [NonSerialized] Vector3[] previous = [];
    [NonSerialized] float restLength;

    public ReadOnlySpan<Vector3> Points => points;
    public int PointCount => points.Length;

    /// <summary>Current length along the points divided by the rest length (1: slack or exactly taut).</summary>
    public float Stretch
    {
        get
        {
            if (points.Length < 2 || restLength <= 0f) return 1f;
            float l = 0f;
            for (int i = 1; i < points.Length; i++) l += Vector3.Distance(points[i - 1], points[i]);
            return l / restLength;
        }
    }

    protected override void OnEnable()
    {
        gameObject.world.GetModule<PhysicsModule>().Extension<RopeSystem>().Add(this);
        if (points.Length == 0) Build();
    }

    protected override void OnDisable() => gameObject.world.FindModule<PhysicsModule>()?.Extension<RopeSystem>().Remove(this);

    /// <summary>Lays the rope straight between its ends again.</summary>
    public void Build()
    {
        int segs = Math.Clamp(Segments, 1, 1024);
        if (segs != Segments) Debug.LogWarning($"VerletRope '{Name}': segment count {Segments} is out of range; using {segs}", this);
        Segments = segs;
        var a = Root != null ? Root!.Position : Transform.Position;
        var b = FreeEnd != null ? FreeEnd!.Position : a;
        points = new Vector3[segs + 1];
        previous = new Vector3[segs + 1];
        for (int i = 0; i <= segs; i++) points[i] = previous[i] = Vector3.Lerp(a, b, (float)i / segs);
        restLength = Length > 0f && float.IsFinite(Length) ? Length : Vector3.Distance(a, b);
    }

    // runs every physics step from the first one: optimised code at once rather than after tiering has caught up
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Simulate(Vector3 gravity, float dt)
    {
        if (points.Length < 2) Build();
        var a = Root != null ? Root!.Position : Transform.Position;
        var b = FreeEnd != null ? FreeEnd!.Position : points[^1];
        if (!a.IsFinite() || !b.IsFinite()) return;
        // spans of one length: the loops below run without bounds checks
        var pts = points.AsSpan();
        var prev = previous.AsSpan(0, pts.Length);
        int last = pts.Length - 1;
        float keep = Math.Clamp(float.IsFinite(Damping) ? Damping : 0.98f, 0f, 1f);
        var g = gravity * (GravityScale * dt * dt);
        for (int i = 1; i < last; i++)
        {
            var p = pts[i];
            var next = p + (p - prev[i]) * keep + g;
            prev[i] = p;
            pts[i] = next.IsFinite() ? next : p;
        }
        pts[0] = prev[0] = a;
        pts[last] = prev[last] = b;
        float seg = restLength / last;
        int iters = Math.Clamp(Iterations, 1, 100);
        for (int it = 0; it < iters; it++) Relax(pts, seg);
    }

    /// <summary>One pass over the segments: each is pulled back to its rest length; the ends stay where their objects are, inner points share the correction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Relax(Span<Vector3> pts, float seg)
    {
        int last = pts.Length - 1;
        // the first segment moves only its second point, the last only its first, the others both
        var p1 = pts[1];
        {
            var d = p1 - pts[0];
            float l = d.Length();
            if (!(l < 1e-9f)) p1 -= d * ((l - seg) / l);
        }
        if (last == 1) { pts[1] = p1; return; }
        for (int i = 1; i < last - 1; i++)
        {
            var p2 = pts[i + 1];
            var d = p2 - p1;
            float l = d.Length();
            if (!(l < 1e-9f))
            {
                var corr = d * ((l - seg) / l);
                p1 += corr * 0.5f;
                p2 -= corr * 0.5f;
            }
            pts[i] = p1;
            p1 = p2;
        }
        {
            var d = pts[last] - p1;
            float l = d.Length();
            if (!(l < 1e-9f)) p1 += d * ((l - seg) / l);
        }
        pts[last - 1] = p1;
    }

    /// <summary>Pins the ends to their objects' current positions (after tweens and late updates moved them).</summary>
    protected override void LateUpdate()
    {
        if (points.Length < 2) return;
        if (Root != null) points[0] = Root!.Position;
        if (FreeEnd != null) points[^1] = FreeEnd!.Position;
    }
}

/// <summary>Steps every rope of a world after each physics step, so the ends follow the bodies that moved.</summary>
internal sealed class RopeSystem : IPhysicsStepListener
{
    readonly List<VerletRope> ropes = new();
    public void Add(VerletRope r) { if (!ropes.Contains(r)) ropes.Add(r); }
    public void Remove(VerletRope r) => ropes.Remove(r);
    public void BeforeStep(PhysicsModule physics, float dt) { }
    public void AfterStep(PhysicsModule physics, float dt)
    {
        for (int i = 0; i < ropes.Count; i++) ropes[i].Simulate(physics.Gravity, dt);
    }
}
