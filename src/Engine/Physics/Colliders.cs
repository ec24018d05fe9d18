using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slingtruck.Engine;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or above it
/// (several colliders on one body form a compound shape); without one it is static. A trigger collider detects
/// overlaps (OnTriggerEnter / Stay / Exit) and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    bool enabled = true;
    bool isTrigger;
    PhysicMaterial? sharedMaterial;

    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new(1);
    [NonSerialized] internal bool live;
    // cached "does anything on my objects listen to contacts": valid while no component was added to the world since
    // and the collider belongs to the same body
    [NonSerialized] internal int listenVersion = -1;
    [NonSerialized] internal PhysicsBody? listenBody;
    [NonSerialized] internal ContactHooks listens;
    // pose relative to the body when its shape was last built, to see child colliders move
    [NonSerialized] internal int syncedVersion = int.MinValue;
    [NonSerialized] internal Vector3 syncedScale;
    [NonSerialized] internal Vector3 relPosition;
    [NonSerialized] internal Quaternion relRotation = Quaternion.Identity;
    [NonSerialized] internal bool warnedConcave;

    /// <summary>A disabled collider takes no part in the simulation or in queries.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (gameObject is not null && enabledCalled) Module?.OnColliderEnabledChanged(this);
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; if (live) Module?.OnTriggerFlagChanged(this); }
    }

    /// <summary>The material (shared: editing it changes every collider that uses it). Null means the default material.</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; MaterialChanged(); }
    }

    /// <summary>The collider's material; assigning replaces it.</summary>
    public PhysicMaterial Material
    {
        get => sharedMaterial ??= new PhysicMaterial("Instance");
        set { sharedMaterial = value; MaterialChanged(); }
    }

    internal PhysicMaterial EffectiveMaterial => sharedMaterial ?? PhysicMaterial.Default;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (!live) return gameObject?.GetComponentInParent<Rigidbody>(true);
            Module?.EnsureSynced();
            return body?.Rb;
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    internal bool IsSimulated => live && enabled && !IsDestroyed && shapes.Count > 0;

    /// <summary>World-space bounding box (empty when the collider is not in the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            Module?.EnsureSynced();
            if (shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = shapes[0].WorldBoundingBox;
            var min = b.Min.N(); var max = b.Max.N();
            for (int i = 1; i < shapes.Count; i++)
            {
                var bb = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, bb.Min.N()); max = Vector3.Max(max, bb.Max.N());
            }
            var r = new Bounds(); r.SetMinMax(min, max);
            return r;
        }
    }

    /// <summary>The point of the collider closest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Module?.EnsureSynced();
        if (shapes.Count == 0 || !position.IsFinite()) return position;
        Vector3 best = position; float bestD = float.PositiveInfinity;
        var point = SupportPrimitives.CreatePoint();
        var pj = position.J();
        var identity = JQuaternion.Identity;
        foreach (var shape in shapes)
        {
            var s = shape;
            var rb = s.RigidBody;
            if (rb is null) continue;
            var bo = rb.Orientation; var bp = rb.Position;
            if (!NarrowPhase.Distance(in point, in s, in identity, in bo, in pj, in bp, out _, out var pB, out _, out float d))
                return position; // inside
            if (d < bestD) { bestD = d; best = pB.N(); }
        }
        return best;
    }

    internal PhysicsModule? Module => gameObject?.world.FindModule<PhysicsModule>() ?? (gameObject is null ? null : gameObject.world.GetModule<PhysicsModule>());

    internal void ShapeChanged() { if (live) Module?.MarkColliderDirty(this); }

    void MaterialChanged() { if (live) Module?.MarkColliderDirty(this); }

    internal override void OnEngineEnable() => gameObject.world.GetModule<PhysicsModule>().AddCollider(this);
    internal override void OnEngineDisable() => gameObject.world.GetModule<PhysicsModule>().RemoveCollider(this);
    internal override void OnEngineDestroy() { }

    /// <summary>
    /// Makes the collision shape in the collider's own space, sizes multiplied by the absolute world scale.
    /// <paramref name="offset"/> and <paramref name="rotation"/> place it in the object's local space (offset before scaling).
    /// Returns null (after logging) when the geometry is unusable.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    internal static float Positive(float v, float fallback, string what, Component c)
    {
        if (float.IsFinite(v) && v > 0f) return v;
        if (!(float.IsFinite(v) && v == 0f)) Debug.LogWarning($"{c.GetType().Name} on '{c.Name}': invalid {what} {v}; using {fallback}", c);
        return fallback;
    }
}

/// <summary>A box collider: <see cref="Size"/> in the object's local units, centred at <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (!value.IsFinite()) { Debug.LogWarning($"BoxCollider '{Name}': ignored a non-finite centre"); return; } center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { if (!value.IsFinite()) { Debug.LogWarning($"BoxCollider '{Name}': ignored a non-finite size"); return; } size = Vector3.Abs(value); ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center; rotation = Quaternion.Identity;
        var s = size * scale;
        // a flat box (a floor of zero height) still collides: give it a sliver of thickness
        const float min = 1e-3f;
        return new ColliderBoxShape(this, new JVector(MathF.Max(s.X, min), MathF.Max(s.Y, min), MathF.Max(s.Z, min)));
    }
}

/// <summary>A sphere collider; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set { if (!value.IsFinite()) { Debug.LogWarning($"SphereCollider '{Name}': ignored a non-finite centre"); return; } center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = Positive(value, radius, "radius", this); ShapeChanged(); } }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center; rotation = Quaternion.Identity;
        float r = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new ColliderSphereShape(this, MathF.Max(r, 1e-4f));
    }
}

/// <summary>A capsule collider: <see cref="Height"/> includes both caps; <see cref="Direction"/> 0, 1, 2 is the X, Y or Z axis.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public Vector3 Center { get => center; set { if (!value.IsFinite()) { Debug.LogWarning($"CapsuleCollider '{Name}': ignored a non-finite centre"); return; } center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = Positive(value, radius, "radius", this); ShapeChanged(); } }
    public float Height { get => height; set { height = Positive(value, height, "height", this); ShapeChanged(); } }
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) { Debug.LogWarning($"CapsuleCollider '{Name}': direction {value} is not 0, 1 or 2; keeping {direction}"); return; }
            direction = value; ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = center;
        float axisScale, radialScale;
        switch (direction)
        {
            case 0: axisScale = scale.X; radialScale = MathF.Max(scale.Y, scale.Z); rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case 2: axisScale = scale.Z; radialScale = MathF.Max(scale.X, scale.Y); rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            default: axisScale = scale.Y; radialScale = MathF.Max(scale.X, scale.Z); rotation = Quaternion.Identity; break;
        }
        float r = MathF.Max(radius * radialScale, 1e-4f);
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        return new ColliderCapsuleShape(this, r, length);
    }
}

/// <summary>
/// A collider from a <see cref="Mesh"/>. Convex: the convex hull of the vertices (for moving bodies). Not convex: the
/// triangles themselves, for static or kinematic level geometry; a dynamic body falls back to the hull with a log line.
/// The mesh can be swapped at run time.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    bool convex;
    [NonSerialized] int meshVersion = -1;

    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; meshVersion = value?.Version ?? -1; ShapeChanged(); } }
    public bool Convex { get => convex; set { convex = value; ShapeChanged(); } }

    /// <summary>Picks up edits of the mesh data made since it was assigned.</summary>
    internal bool MeshEdited => sharedMesh is not null && sharedMesh.Version != meshVersion;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero; rotation = Quaternion.Identity;
        meshVersion = sharedMesh?.Version ?? -1;
        var pts = ValidVertices(scale);
        if (pts is null) return null;
        try { return new ColliderHullShape(this, pts); }
        catch (Exception e)
        {
            Debug.LogWarning($"MeshCollider '{Name}': cannot build a convex hull from mesh '{sharedMesh?.Name}' ({e.Message}); the collider is skipped", this);
            return null;
        }
    }

    JVector[]? ValidVertices(Vector3 scale)
    {
        var mesh = sharedMesh;
        if (mesh is null || mesh == null) { Debug.LogWarning($"MeshCollider '{Name}': no mesh; the collider is skipped", this); return null; }
        var v = mesh.Vertices;
        if (v.Length < 4) { Debug.LogWarning($"MeshCollider '{Name}': mesh '{mesh.Name}' has {v.Length} vertices, a solid needs at least 4; the collider is skipped", this); return null; }
        var pts = new JVector[v.Length];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            if (!v[i].IsFinite()) { Debug.LogWarning($"MeshCollider '{Name}': mesh '{mesh.Name}' has a non-finite vertex; the collider is skipped", this); return null; }
            var p = v[i] * scale;
            pts[i] = p.J();
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        var ext = max - min;
        float big = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
        if (big < 1e-5f || !HasVolume(v, scale, big))
        {
            Debug.LogWarning($"MeshCollider '{Name}': mesh '{mesh.Name}' is flat or degenerate (no volume); the collider is skipped", this);
            return null;
        }
        return pts;
    }

    static bool HasVolume(Vector3[] v, Vector3 scale, float size)
    {
        // find three points spanning a triangle, then one point off its plane
        var a = v[0] * scale;
        int bi = -1; float bd = 0;
        for (int i = 1; i < v.Length; i++) { float d = Vector3.DistanceSquared(v[i] * scale, a); if (d > bd) { bd = d; bi = i; } }
        if (bi < 0) return false;
        var b = v[bi] * scale;
        Vector3 n = default; float best = 0;
        for (int i = 1; i < v.Length; i++) { var c = Vector3.Cross(b - a, v[i] * scale - a); float l = c.LengthSquared(); if (l > best) { best = l; n = c; } }
        if (best < 1e-12f * size * size * size * size) return false;
        n = Vector3.Normalize(n);
        for (int i = 1; i < v.Length; i++) if (MathF.Abs(Vector3.Dot(v[i] * scale - a, n)) > 1e-4f * size) return true;
        return false;
    }

    /// <summary>Triangles of the mesh as static geometry, with <paramref name="toBody"/> applied to each vertex.</summary>
    internal bool CreateTriangles(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        meshVersion = sharedMesh?.Version ?? -1;
        var mesh = sharedMesh;
        if (mesh is null || mesh == null) { Debug.LogWarning($"MeshCollider '{Name}': no mesh; the collider is skipped", this); return false; }
        var v = mesh.Vertices; var t = mesh.Triangles;
        if (t.Length < 3 || t.Length % 3 != 0) { Debug.LogWarning($"MeshCollider '{Name}': mesh '{mesh.Name}' has no whole triangles; the collider is skipped", this); return false; }
        var verts = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!v[i].IsFinite()) { Debug.LogWarning($"MeshCollider '{Name}': mesh '{mesh.Name}' has a non-finite vertex; the collider is skipped", this); return false; }
            verts[i] = Vector3.Transform(v[i], toBody).J();
        }
        var idx = new List<int>(t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var cr = Vector3.Cross(verts[b].N() - verts[a].N(), verts[c].N() - verts[a].N());
            if (cr.LengthSquared() < 1e-14f) continue; // degenerate triangle
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        if (idx.Count == 0) { Debug.LogWarning($"MeshCollider '{Name}': mesh '{mesh.Name}' has only degenerate triangles; the collider is skipped", this); return false; }
        TriangleMesh tm;
        try { tm = new TriangleMesh(verts, idx.ToArray(), true); }
        catch (Exception e) { Debug.LogWarning($"MeshCollider '{Name}': bad triangle mesh '{mesh.Name}' ({e.Message}); the collider is skipped", this); return false; }
        int n = tm.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangleShape(this, tm, i));
        return true;
    }
}

/// <summary>Implemented by the engine's Jitter shapes so that filters and queries find the collider of a shape.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape { public Collider Owner { get; } = owner; }
internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape { public Collider Owner { get; } = owner; }
internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape { public Collider Owner { get; } = owner; }
internal sealed class ColliderHullShape(Collider owner, JVector[] points) : PointCloudShape(points), IColliderShape { public Collider Owner { get; } = owner; }
internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>
    /// Jitter's test lets a ray that passes exactly through an edge or a corner shared by two triangles slip between them
    /// (each triangle rejects it): such a ray is caught here with the edges counted in, from the front side only, as
    /// Jitter's own test does.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;
        var tri = Mesh.Indices[Index];
        var n = tri.Normal.N();
        var d = direction.N();
        float facing = Vector3.Dot(d, n);
        if (!(facing < 0f)) return false;
        var a = Mesh.Vertices[tri.IndexA].N();
        var b = Mesh.Vertices[tri.IndexB].N();
        var c = Mesh.Vertices[tri.IndexC].N();
        var o = origin.N();
        float t = Vector3.Dot(a - o, n) / facing;
        if (!(t >= 0f)) return false;
        var p = o + d * t;
        // barycentric coordinates of the point on the plane, edges included with a small tolerance
        var e0 = b - a; var e1 = c - a; var ep = p - a;
        float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d11 = Vector3.Dot(e1, e1);
        float d20 = Vector3.Dot(ep, e0), d21 = Vector3.Dot(ep, e1);
        float den = d00 * d11 - d01 * d01;
        if (!(MathF.Abs(den) > 1e-20f)) return false;
        float v = (d11 * d20 - d01 * d21) / den;
        float w = (d00 * d21 - d01 * d20) / den;
        const float eps = 1e-5f;
        if (v < -eps || w < -eps || v + w > 1f + eps) return false;
        normal = n.J();
        lambda = t;
        return true;
    }
}
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{ public Collider Owner { get; } = owner; }
