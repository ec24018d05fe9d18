using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtruck.Engine;

/// <summary>
/// The physics of the current world, as game code reads it: gravity, the layer collision matrix and queries
/// (raycasts, sphere casts, overlaps) with layer masks and a trigger switch.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    internal static PhysicsModule Module => World.Current.GetModule<PhysicsModule>();

    public static Vector3 Gravity { get => Module.Gravity; set => Module.Gravity = value; }
    public static bool QueriesHitTriggers { get => Module.QueriesHitTriggers; set => Module.QueriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Module.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Module.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Applies transform changes to the bodies now (queries and steps do this themselves).</summary>
    public static void SyncTransforms() => Module.EnsureSynced();

    /// <summary>Runs one physics step by hand, with its callbacks (normally the fixed step does this).</summary>
    public static void Simulate(float step)
    {
        if (!float.IsFinite(step) || step < 0f) { Debug.LogWarning($"Physics.Simulate: ignored a step of {step}"); return; }
        Module.Simulate(step);
    }

    // ---- raycasts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    /// <summary>The nearest collider along a ray; the pointer events use it with a ray from the camera through the pointer.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float l = d.Length();
        if (l < 1e-9f) { hitInfo = default; return false; }
        return Module.Raycast(start, d / l, l, layerMask, queryTriggerInteraction, null, out hitInfo);
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        Module.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array; returns the count stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.RaycastAllInto(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, results);

    // ---- sphere casts and overlaps ----

    /// <summary>Sweeps a sphere along a direction; reports the first collider it would touch (not those it overlaps at the start).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    /// <summary>The colliders touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Module.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Module.overlapScratch;
        list.Clear();
        Module.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list);
        int n = Math.Min(results.Length, list.Count);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Module.overlapScratch;
        list.Clear();
        Module.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list);
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }
}

public sealed partial class PhysicsModule
{
    // query state read by the cached filter delegates (queries run on the main thread)
    int qMask;
    bool qTriggers;
    PhysicsBody? qIgnore;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;
    readonly List<IDynamicTreeProxy> candidates = new();
    internal readonly List<Collider> overlapScratch = new();
    readonly List<RaycastHit> hitScratch = new();

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Owner;
        if (!c.live || !c.Enabled || c.IsDestroyed) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (qIgnore is not null && ReferenceEquals(c.body, qIgnore)) return false;
        int layer = c.gameObject.Layer;
        return (uint)layer < 32 && (qMask & (1 << layer)) != 0;
    }

    void BeginQuery(int mask, QueryTriggerInteraction q, PhysicsBody? ignore)
    {
        EnsureSynced();
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        qIgnore = ignore;
        rayPre ??= p => Accept(p);
        // a ray that starts inside a shape does not hit it
        rayPost ??= static r => !(r.Lambda <= 0f && r.Normal.X == 0 && r.Normal.Y == 0 && r.Normal.Z == 0);
        sweepPre ??= p => Accept(p);
        sweepPost ??= static r => r.Lambda > 0f;
    }

    static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance, string what)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance))
        {
            Debug.LogWarning($"Physics.{what}: ignored a query with non-finite values");
            return false;
        }
        float l = direction.Length();
        if (l < 1e-12f) return false;
        direction /= l;
        if (maxDistance <= 0f) return false;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance, "Raycast")) return false;
        if (jw is null) return false;
        BeginQuery(mask, q, ignore);
        if (!jw.DynamicTree.RayCast(origin.J(), direction.J(), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape cs) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.N(), Distance = lambda, Collider = cs.Owner };
        return true;
    }

    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        if (!ValidRay(origin, ref direction, ref maxDistance, "RaycastAll")) return;
        if (jw is null) return;
        BeginQuery(mask, q, null);
        candidates.Clear();
        var o = origin.J(); var d = direction.J();
        jw.DynamicTree.Query(candidates, o, d);
        int start = into.Count;
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s) continue;
            if (!s.RayCast(o, d, out var n, out float lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0f && n.X == 0 && n.Y == 0 && n.Z == 0)) continue;
            var c = ((IColliderShape)s).Owner;
            // one hit per collider (a mesh collider is many triangles): keep the nearest
            int found = -1;
            for (int i = start; i < into.Count; i++) if (ReferenceEquals(into[i].Collider, c)) { found = i; break; }
            var hit = new RaycastHit { Point = origin + direction * lambda, Normal = n.N(), Distance = lambda, Collider = c };
            if (found < 0) into.Add(hit);
            else if (lambda < into[found].Distance) into[found] = hit;
        }
        candidates.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into).Slice(start).Sort(HitOrder.Comparison);
    }

    internal int RaycastAllInto(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, RaycastHit[] results)
    {
        hitScratch.Clear();
        RaycastAll(origin, direction, maxDistance, mask, q, hitScratch);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    static class HitOrder
    {
        // nearest first; equal distances in a fixed order. A cached delegate: an IComparer would make one per sort
        public static readonly Comparison<RaycastHit> Comparison = static (a, b) =>
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.GetInstanceID().CompareTo(b.Collider.GetInstanceID());
        };
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius < 0f) { Debug.LogWarning($"Physics.SphereCast: invalid radius {radius}"); return false; }
        if (!ValidRay(origin, ref direction, ref maxDistance, "SphereCast")) return false;
        if (jw is null) return false;
        if (radius < 1e-6f) return Raycast(origin, direction, maxDistance, mask, q, ignore, out hit);
        BeginQuery(mask, q, ignore);
        var o = origin.J(); var d = direction.J();
        if (!jw.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out var proxy, out _, out var pB, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape cs) return false;
        var n = normal.N();
        if (Vector3.Dot(n, direction) > 0f) n = -n; // the surface normal faces the incoming sphere
        // the contact point at impact: the hit shape does not move during the query
        var centre = origin + direction * lambda;
        var point = pB.N();
        if (!point.IsFinite()) point = centre - n * radius;
        hit = new RaycastHit { Point = point, Normal = n, Distance = lambda, Collider = cs.Owner };
        return true;
    }

    internal void OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        if (!position.IsFinite() || !float.IsFinite(radius) || radius < 0f) { Debug.LogWarning("Physics.OverlapSphere: ignored a query with invalid values"); return; }
        if (jw is null) return;
        BeginQuery(mask, q, null);
        candidates.Clear();
        var box = new JBoundingBox((position - new Vector3(radius)).J(), (position + new Vector3(radius)).J());
        jw.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var ident = JQuaternion.Identity;
        var pos = position.J();
        int start = into.Count;
        foreach (var p in candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape s || s.RigidBody is not { } rb) continue;
            var c = ((IColliderShape)s).Owner;
            bool dup = false;
            for (int i = start; i < into.Count; i++) if (ReferenceEquals(into[i], c)) { dup = true; break; }
            if (dup) continue;
            var bo = rb.Orientation; var bp = rb.Position;
            var shape = s;
            if (NarrowPhase.Overlap(in sphere, in shape, in ident, in bo, in pos, in bp)) into.Add(c);
        }
        candidates.Clear();
    }
}
