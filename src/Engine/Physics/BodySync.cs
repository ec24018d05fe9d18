using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Slingtruck.Engine;

/// <summary>
/// Keeps each Jitter body in step with its transform and colliders: a moved transform teleports its body, a changed
/// scale or a collider moved relative to its body rebuilds the shapes (through <see cref="ShapeBuilder"/>), and a body
/// beyond the world extent is held still until it is moved back.
/// </summary>
internal sealed class BodySync(PhysicsModule module)
{
    readonly ShapeBuilder builder = new();
    readonly List<ColliderPlacement> placements = new();
    int[] movedIndices = new int[64];
    int movedCount;
    List<PhysicsBody>? scanList;
    Action<Jitter2.Parallelization.Parallel.Batch>? scanBatch;

    /// <summary>
    /// Bodies whose transform (or a child collider's) was moved since the last sync are teleported or rebuilt. With
    /// multithreaded stepping the check itself runs in batches; the moves are then handled in list order, as the
    /// single-threaded scan does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SyncMovedTransforms(List<PhysicsBody> list)
    {
        int n = list.Count;
        if (!module.UseBatches(n, PhysicsModule.ScanThreshold))
        {
            for (int i = 0; i < n; i++) if (Moved(list[i])) HandleMoved(list[i]);
            return;
        }
        if (movedIndices.Length < n) movedIndices = new int[Math.Max(n, movedIndices.Length * 2)];
        movedCount = 0;
        scanList = list;
        Jitter2.Parallelization.Parallel.ForBatch(0, n, PhysicsModule.BatchCount(n), scanBatch ??= b => ScanMoved(b.Start, b.End));
        scanList = null;
        int m = movedCount;
        if (m == 0) return;
        Array.Sort(movedIndices, 0, m);
        for (int k = 0; k < m; k++) HandleMoved(list[movedIndices[k]]);
    }

    void ScanMoved(int start, int end)
    {
        var list = scanList!;
        for (int i = start; i < end; i++)
            if (Moved(list[i])) movedIndices[Interlocked.Increment(ref movedCount) - 1] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Moved(PhysicsBody pb)
    {
        if (pb.T.Version != pb.SyncedVersion) return true;
        if (!pb.Has(BodyFlags.WatchColliders)) return false;
        var cs = pb.Colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            if (c.syncedVersion != c.Transform.Version || c is MeshCollider { MeshEdited: true }) return true;
        }
        return false;
    }

    void HandleMoved(PhysicsBody pb)
    {
        if (pb.T.Version != pb.SyncedVersion) Teleport(pb);
        else Rebuild(pb); // a collider on a child moved relative to its body, or a mesh was edited: rebuild the shape
    }

    public void Teleport(PhysicsBody pb)
    {
        var t = pb.T;
        if (!ApproxEqual(t.LossyScale, pb.SyncedScale) || RelativePosesChanged(pb)) { Rebuild(pb); return; }
        var rot = t.Rotation;
        var pos = t.Position + Vector3.Transform(pb.Com, rot);
        var j = pb.J;
        j.Position = pos.J();
        j.Orientation = rot.J();
        pb.SyncedVersion = t.Version;
        foreach (var c in pb.Colliders) c.syncedVersion = c.Transform.Version;
        if (pb.Rb is not null) j.SetActivationState(true); // a kinematic body's move target still applies
        else WakeTouching(pb);
        RefreshProxies(pb);
        CheckFar(pb, pos);
    }

    static bool RelativePosesChanged(PhysicsBody pb)
    {
        var cs = pb.Colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            if (ReferenceEquals(c.Transform, pb.T)) continue;
            if (c.syncedVersion == c.Transform.Version) continue;
            var inv = Quaternion.Inverse(pb.T.Rotation);
            var rp = Vector3.Transform(c.Transform.Position - pb.T.Position, inv);
            var rr = inv * c.Transform.Rotation;
            if (!ApproxEqual(rp, c.relPosition) || MathF.Abs(Quaternion.Dot(rr, c.relRotation)) < 0.999999f || !ApproxEqual(c.Transform.LossyScale, c.syncedScale)) return true;
        }
        return false;
    }

    static bool ApproxEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * MathF.Max(1f, a.LengthSquared());

    public void RefreshProxies(PhysicsBody pb)
    {
        var tree = module.JW.DynamicTree;
        foreach (var c in pb.Colliders)
            foreach (var s in c.shapes)
            {
                s.UpdateWorldBoundingBox(0f);
                tree.Update(s);
            }
    }

    public static void WakeTouching(PhysicsBody pb)
    {
        if (!pb.J.IsValid) return;
        foreach (var a in pb.J.Contacts)
        {
            var other = ReferenceEquals(a.Body1, pb.J) ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    /// <summary>A body beyond the world extent is held where it is, asleep and deaf to forces, until it is moved back.</summary>
    public void CheckFar(PhysicsBody pb, Vector3 pos)
    {
        float extent = module.WorldExtent;
        if (pos.LengthSquared() <= extent * extent)
        {
            pb.Clear(BodyFlags.WarnedFar);
            if (pb.Has(BodyFlags.Frozen)) { pb.Clear(BodyFlags.Frozen); if (pb.Rb is not null) pb.J.SetActivationState(true); }
            return;
        }
        if (pb.Raise(BodyFlags.WarnedFar))
            Debug.LogWarning($"Physics: '{pb.T.Name}' is {pos.Length():F0} units from the origin, beyond the world extent {extent:F0}; it is held still until moved back", pb.T);
        if (!pb.IsStatic)
        {
            pb.Set(BodyFlags.Frozen);
            pb.J.Velocity = JVector.Zero;
            pb.J.AngularVelocity = JVector.Zero;
            pb.J.SetActivationState(false);
            pb.Rb!.ClearPending();
        }
    }

    /// <summary>Re-creates the Jitter shapes of a body from its colliders and recomputes its mass properties.</summary>
    public void Rebuild(PhysicsBody pb)
    {
        var j = pb.J;
        var t = pb.T;
        pb.Clear(BodyFlags.ShapesDirty | BodyFlags.WatchColliders);
        foreach (var c in pb.Colliders) module.DetachShapes(c, false);

        var rot = t.Rotation;
        var origin = t.Position;
        var rb = pb.Rb;
        bool watch = false;
        placements.Clear();
        foreach (var c in pb.Colliders)
        {
            var ct = c.Transform;
            if (!ReferenceEquals(ct, t) || c is MeshCollider) watch = true;
            c.syncedVersion = ct.Version;
            c.syncedScale = ct.LossyScale;
            placements.Add(new ColliderPlacement(c, ct.Position, ct.Rotation, c.syncedScale));
        }
        BodyMass? mass = rb is null ? null : new BodyMass(rb.Mass, rb.AutomaticCenterOfMass, rb.AuthoredCenterOfMass, rb.IsKinematic);
        builder.Build(origin, rot, mass, placements);
        for (int i = 0; i < placements.Count; i++)
        {
            var c = placements[i].Collider;
            (c.relPosition, c.relRotation) = builder.RelativePoses[i];
        }
        placements.Clear();
        var comLocal = builder.CenterOfMass;
        pb.Com = comLocal;

        // place the body, then its shapes relative to the centre of mass
        j.Position = (origin + Vector3.Transform(comLocal, rot)).J();
        j.Orientation = rot.J();
        var contacts = module.Contacts;
        foreach (var (c, s) in builder.Shapes)
        {
            j.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(s);
            contacts.AddShape(s, c);
        }
        builder.Shapes.Clear();
        pb.Set(BodyFlags.WatchColliders, watch);

        if (rb is not null)
        {
            if (rb.IsKinematic) j.MotionType = MotionType.Kinematic;
            if (builder.UsesShapeMass) j.SetMassInertia(rb.Mass);
            else j.SetMassInertia(builder.Inertia, rb.Mass, false);
            PhysicsModule.ApplyConstraints(pb);
            j.SetActivationState(true);
        }
        ApplyMaterial(pb);
        pb.SyncedVersion = t.Version;
        pb.SyncedScale = t.LossyScale;
        RefreshProxies(pb);
        CheckFar(pb, j.Position.N());
    }

    /// <summary>A body's friction and restitution come from its first solid collider's material; pairs are combined after narrow phase.</summary>
    void ApplyMaterial(PhysicsBody pb)
    {
        PhysicMaterial? m = null;
        foreach (var c in pb.Colliders) if (!c.IsTrigger && c.shapes.Count > 0) { m = c.EffectiveMaterial; break; }
        m ??= PhysicMaterial.Default;
        pb.J.Friction = m.DynamicFriction;
        pb.J.Restitution = m.Bounciness;
        pb.Material = m;
        module.Materials.MarkDirty();
    }
}
