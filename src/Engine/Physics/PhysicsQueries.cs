/*
 * Answers ray, sphere-sweep and overlap queries by searching Jitter's dynamic tree and translating
 * the shapes it finds back into the colliders that own them. A query validates its arguments,
 * gives up if no Jitter world has been made, and calls BeginQuery, which syncs the module and
 * stores the filter settings. Accept then reads those settings, either through the tree's filter
 * delegates or directly in a loop over candidates. Because the settings and scratch lists are
 * shared fields, one query must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtruck.Engine;

/// <summary>
/// Raycasts, sphere casts and overlaps on one physics world's shapes, with layer masks, the trigger switch and an
/// optional body to ignore (a wheel ignores its own car). Each query first brings the world in step with the
/// components. Queries run on the main thread; the tree filters are cached delegates that read the query in hand, so a
/// query allocates nothing beyond what it returns.
/// </summary>
internal sealed class PhysicsQueries(PhysicsModule module)
{
    // query state read by the cached filter delegates (queries run on the main thread)
    int qMask;
    bool qTriggers;
    PhysicsBody? qIgnore;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;
    /// <summary>
    /// Shapes the tree proposes to RaycastAll and OverlapSphere. It is cleared after use as well as
    /// before, so it does not keep references to shapes between queries.
    /// </summary>
    readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>A list the static facade fills and clears within one call.</summary>
    public readonly List<Collider> OverlapScratch = new();
    readonly List<RaycastHit> hitScratch = new();

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Owner;
        if (!c.live || !c.Enabled || c.IsDestroyed) return false;
        if (c.IsTrigger && !qTriggers) return false;
        // Without the null test, a query that ignores nothing would reject every collider whose
        // body is null.
        if (qIgnore is not null && ReferenceEquals(c.body, qIgnore)) return false;
        int layer = c.gameObject.Layer;
        // The unsigned cast turns a negative layer into a huge number, so one comparison covers
        // both ends of the range. The range test is needed because C# uses only the low five bits
        // of the shift count: layer 33 would otherwise be tested as layer 1.
        return (uint)layer < 32 && (qMask & (1 << layer)) != 0;
    }

    void BeginQuery(int mask, QueryTriggerInteraction q, PhysicsBody? ignore)
    {
        module.EnsureSynced();
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && module.QueriesHitTriggers);
        qIgnore = ignore;
        // The delegate captures this object rather than the settings, so the one made on first use
        // also serves later queries with other masks.
        rayPre ??= p => Accept(p);
        // a ray that starts inside a shape does not hit it
        rayPost ??= static r => !(r.Lambda <= 0f && r.Normal.X == 0 && r.Normal.Y == 0 && r.Normal.Z == 0);
        sweepPre ??= p => Accept(p);
        // Only hits after some travel count, so a shape reported at distance zero is passed over
        // and the sweep goes on to others.
        sweepPost ??= static r => r.Lambda > 0f;
    }

    /// <summary>
    /// Scales the direction to unit length so that the lambda of a hit is a distance in world
    /// units: (0, 0, 2) with a limit of 10 becomes (0, 0, 1) and reaches 10 units, not 20.
    /// Non-finite input is logged, while a near-zero direction or a limit of zero or less fails
    /// silently. Positive infinity is allowed and becomes 1e7.
    /// </summary>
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

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance, "Raycast")) return false;
        var jw = module.JitterWorldIfMade;
        if (jw is null) return false;
        BeginQuery(mask, q, ignore);
        if (!jw.DynamicTree.RayCast(origin.J(), direction.J(), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape cs) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.N(), Distance = lambda, Collider = cs.Owner };
        return true;
    }

    /// <summary>
    /// Appends to the list without clearing it; merging and sorting touch only the entries added
    /// here.
    /// </summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        if (!ValidRay(origin, ref direction, ref maxDistance, "RaycastAll")) return;
        var jw = module.JitterWorldIfMade;
        if (jw is null) return;
        BeginQuery(mask, q, null);
        candidates.Clear();
        var o = origin.J(); var d = direction.J();
        // This search takes neither a length nor the filter delegates, so the loop has to apply
        // Accept, the distance limit and the starts-inside rule itself.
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

    /// <summary>
    /// Collects and sorts the hits before cutting them to the array's size, so the nearest survive:
    /// five hits and an array of three give the three nearest and return 3. Slots past the returned
    /// count keep their old contents.
    /// </summary>
    public int RaycastAllInto(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, RaycastHit[] results)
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
            // The span sort is not stable, so without the ID tie-break equal distances could come
            // out in varying order.
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.GetInstanceID().CompareTo(b.Collider.GetInstanceID());
        };
    }

    /// <summary>
    /// The reported distance is how far the sphere's centre travelled, not how far the contact
    /// point lies from the origin.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius < 0f) { Debug.LogWarning($"Physics.SphereCast: invalid radius {radius}"); return false; }
        if (!ValidRay(origin, ref direction, ref maxDistance, "SphereCast")) return false;
        var jw = module.JitterWorldIfMade;
        if (jw is null) return false;
        // A radius this small is treated as a plain ray, which also makes zero a valid radius.
        if (radius < 1e-6f) return Raycast(origin, direction, maxDistance, mask, q, ignore, out hit);
        BeginQuery(mask, q, ignore);
        var o = origin.J(); var d = direction.J();
        if (!jw.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out var proxy, out _, out var pB, out var normal, out float lambda)) return false;
        if (proxy is not IColliderShape cs) return false;
        var n = normal.N();
        // For a sweep along (0, -1, 0), a normal of (0, -1, 0) has dot product 1 and is flipped to
        // (0, 1, 0).
        if (Vector3.Dot(n, direction) > 0f) n = -n; // the surface normal faces the incoming sphere
        // the contact point at impact: the hit shape does not move during the query
        var centre = origin + direction * lambda;
        var point = pB.N();
        // Falls back to the point on the sphere that faces the surface, one radius from the centre
        // against the normal.
        if (!point.IsFinite()) point = centre - n * radius;
        hit = new RaycastHit { Point = point, Normal = n, Distance = lambda, Collider = cs.Owner };
        return true;
    }

    public void OverlapSphere(Vector3 position, float radius, int mask, QueryTriggerInteraction q, List<Collider> into)
    {
        if (!position.IsFinite() || !float.IsFinite(radius) || radius < 0f) { Debug.LogWarning("Physics.OverlapSphere: ignored a query with invalid values"); return; }
        var jw = module.JitterWorldIfMade;
        if (jw is null) return;
        BeginQuery(mask, q, null);
        candidates.Clear();
        // The box only narrows the search: its corners lie about 1.73 radii from the centre, so
        // the exact test below is still needed.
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
            // Only colliders already found are skipped, so one whose first shape missed still gets
            // its other shapes tested.
            for (int i = start; i < into.Count; i++) if (ReferenceEquals(into[i], c)) { dup = true; break; }
            if (dup) continue;
            var bo = rb.Orientation; var bp = rb.Position;
            var shape = s;
            if (NarrowPhase.Overlap(in sphere, in shape, in ident, in bo, in pos, in bp)) into.Add(c);
        }
        candidates.Clear();
    }
}
