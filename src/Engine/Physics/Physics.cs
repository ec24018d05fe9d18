/*
 * Forwards game code's physics calls to the PhysicsModule of the current world, so no physics
 * state is held here. Casts and overlaps go through the module's Queries object, with a layer mask
 * and a trigger setting passed along. Variants that return arrays fill a new list on every call,
 * while OverlapSphereNonAlloc and CheckSphere borrow one scratch list from the Queries object.
 * That list is shared, so those two must not run at the same time on different threads.
 */
using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>
/// The physics of the current world, as game code reads it: gravity, the layer collision matrix and queries
/// (raycasts, sphere casts, overlaps) with layer masks and a trigger switch.
/// </summary>
public static class Physics
{
    /// <summary>
    /// These are bit masks, one bit per layer: this one is bit 2, with the value 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit but bit 2, so -5 as an int. Casts use it by default and pass over that layer
    /// unless the caller gives another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set. The sphere overlaps default to this and not to DefaultRaycastLayers, so
    /// they also find colliders on the layer that casts skip by default.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up again on each access, so calls follow World.Current when it changes. Gravity and
    /// the other settings are therefore read from and written to whichever world is current at that
    /// moment.
    /// </summary>
    internal static PhysicsModule Module => World.Current.GetModule<PhysicsModule>();

    public static Vector3 Gravity { get => Module.Gravity; set => Module.Gravity = value; }
    public static bool QueriesHitTriggers { get => Module.QueriesHitTriggers; set => Module.QueriesHitTriggers = value; }

    /// <summary>
    /// Ignoring is the default; pass false to let the two layers collide again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Module.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Module.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Applies transform changes to the bodies now (queries and steps do this themselves).</summary>
    public static void SyncTransforms() => Module.EnsureSynced();

    /// <summary>Runs one physics step by hand, with its callbacks (normally the fixed step does this).</summary>
    public static void Simulate(float step)
    {
        // The IsFinite test is needed for NaN, which would pass the `step < 0f` comparison. A step
        // of zero is let through to the module.
        if (!float.IsFinite(step) || step < 0f) { Debug.LogWarning($"Physics.Simulate: ignored a step of {step}"); return; }
        Module.Simulate(step);
    }

    // ---- raycasts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    /// <summary>
    /// The overload without a hit runs this same query and discards the result, so it saves no
    /// work.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    /// <summary>The nearest collider along a ray; the pointer events use it with a ray from the camera through the pointer.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float l = d.Length();
        // Points this close give no usable direction, and dividing by a zero length would make it
        // NaN. The answer is then false, even if the point lies inside a collider.
        if (l < 1e-9f) { hitInfo = default; return false; }
        // The direction is made unit length and the distance becomes the limit: from (0,0,0) to
        // (0,0,10) casts along (0,0,1) for at most 10.
        return Module.Queries.Raycast(start, d / l, l, layerMask, queryTriggerInteraction, null, out hitInfo);
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        Module.Queries.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array; returns the count stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.RaycastAllInto(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, results);

    // ---- sphere casts and overlaps ----

    /// <summary>Sweeps a sphere along a direction; reports the first collider it would touch (not those it overlaps at the start).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out hitInfo);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Module.Queries.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, null, out _);

    /// <summary>The colliders touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Module.Queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    /// <summary>
    /// Returns the number stored, not the number found: with 5 overlaps and an array of 3 it stores
    /// the first 3 and returns 3. A full array may thus mean that colliders were left out. Entries
    /// past the returned count keep their old values, so read only up to it.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Read once, so the scratch list and the query belong to the same world's Queries object.
        var queries = Module.Queries;
        var list = queries.OverlapScratch;
        // An earlier call that threw, for example on a null results array, may have left colliders
        // in the shared list.
        list.Clear();
        queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list);
        int n = Math.Min(results.Length, list.Count);
        for (int i = 0; i < n; i++) results[i] = list[i];
        // Emptied after the copy so that the long-lived list does not keep colliders reachable
        // between calls.
        list.Clear();
        return n;
    }

    /// <summary>
    /// Fills the scratch list with the overlaps and only then looks at the count, so it costs about
    /// as much as the full overlap query but makes no result array.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var queries = Module.Queries;
        var list = queries.OverlapScratch;
        list.Clear();
        queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, list);
        // Must be read before the list is cleared below, or the answer would be false every time.
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }
}
