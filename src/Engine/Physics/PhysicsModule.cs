using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Slingtruck.Engine;

/// <summary>Conversions between System.Numerics and Jitter's maths types (same memory layout).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>One Jitter body: a rigid body component's, or a static collider's.</summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsModule Module;
    public readonly RigidBody J;
    public readonly Rigidbody? Rb;
    public readonly Transform T;
    public readonly List<Collider> Colliders = new(1);
    public int SyncedVersion = int.MinValue;
    public Vector3 SyncedScale;
    /// <summary>Centre of mass relative to the transform, in the transform's rotated (unscaled) frame.</summary>
    public Vector3 Com;
    public bool ShapesDirty = true;
    public bool Listed; // in the module's dirty list
    public bool Frozen; // beyond the world extent: held still until moved back (logged once)
    public bool WarnedFar;
    public PhysicMaterial Material = PhysicMaterial.Default;
    public bool KinematicMoving;
    public bool InPending;      // in the module's list of bodies with queued forces or moves
    public bool Independent;    // a root transform with no other body below: a worker thread may write it back
    public bool Deferred;       // left by a worker thread for the main thread
    public bool WatchColliders; // has colliders on other transforms or mesh colliders: check them for moves
    public int Depth;
    public int ScannedVersion = int.MinValue; // transform version at the last kinematic trigger scan
    public Vector3 KinematicTargetPos;
    public Quaternion KinematicTargetRot = Quaternion.Identity;

    public PhysicsBody(PhysicsModule module, RigidBody j, Rigidbody? rb, Transform t)
    {
        Module = module; J = j; Rb = rb; T = t;
        j.Tag = this;
    }

    public bool IsStatic => Rb is null;
    public bool IsDynamic => Rb is not null && !Rb.IsKinematic;
}

/// <summary>
/// The physics of one world on a Jitter2 world: keeps bodies and colliders in step with their components and
/// transforms, steps the simulation on every fixed step (after the FixedUpdate pass), then delivers trigger and
/// collision callbacks on the main thread in a deterministic order. Stepping is single-threaded unless
/// <see cref="Multithreaded"/> is set (the program sets it; tests keep single-threaded stepping, which repeats exactly).
/// </summary>
public sealed partial class PhysicsModule : WorldModule
{
    JWorld? jw;
    readonly List<PhysicsBody> bodies = new(256);      // rigid bodies, in the order they were added
    readonly List<PhysicsBody> statics = new(256);     // static colliders
    readonly List<PhysicsBody> dirtyBodies = new();
    readonly List<Collider> dirtyColliders = new();
    readonly HashSet<Collider> dirtySet = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly List<IPhysicsStepListener> stepListeners = new();
    readonly List<RigidBodyShape> shapeBuffer = new();
    int triggerCount;
    bool inStepListeners;
    bool parentHooked;

    public override int Order => -100;

    /// <summary>
    /// Step with Jitter's worker threads (while at least <see cref="MultithreadedStepThreshold"/> bodies are awake; smaller
    /// worlds step faster on one thread). Off by default (repeatable results); the program turns it on.
    /// </summary>
    public bool Multithreaded { get; set; }

    /// <summary>Gravity of this world (units per second squared).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { if (!value.IsFinite()) { Debug.LogWarning("Physics: ignored a non-finite gravity"); return; } gravity = value; WakeAll(); }
    }
    Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>Whether queries report triggers when they do not say (QueryTriggerInteraction.UseGlobal).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies farther than this from the origin are taken out of the simulation (with a log line): a safety net against runaway bodies.</summary>
    public float WorldExtent { get; set; } = 100_000f;

    /// <summary>Solver iterations per step (contacts and joints); more makes stacks stiffer.</summary>
    public int SolverIterations
    {
        get => JW.SolverIterations.solver;
        set => JW.SolverIterations = (Math.Max(1, value), JW.SolverIterations.relaxation);
    }

    /// <summary>Jitter substeps per fixed step.</summary>
    public int SubstepCount { get => JW.SubstepCount; set => JW.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>The number of fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    internal JWorld JW
    {
        get
        {
            if (jw is not null) return jw;
            jw = new JWorld();
            jw.Gravity = JVector.Zero; // gravity is applied with the forces, so it acts on the step it is set in
            if (!parentHooked && World is not null) { World.ParentChanged += OnParentChanged; parentHooked = true; }
            InitContacts();
            return jw;
        }
    }

    internal IReadOnlyList<PhysicsBody> Bodies => bodies;

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        var j = JW.CreateRigidBody();
        var pb = new PhysicsBody(this, j, rb, rb.Transform);
        rb.body = pb;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = false;
        j.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyConstraints(pb);
        HookContacts(pb);
        bodies.Add(pb);
        // claim the colliders below that have no nearer body
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true)) if (c.live) MarkColliderDirty(c);
        MarkBodyDirty(pb);
        var v = rb.OfflineVelocity; var w = rb.OfflineAngularVelocity;
        if (!rb.IsKinematic) { j.Velocity = MaskLinear(rb.Constraints, v).J(); j.AngularVelocity = MaskAngular(rb.Constraints, w).J(); }
        if (rb.hasPending || rb.hasMoveTarget || rb.hasRotateTarget) NotePending(pb);
        if (rb.IsKinematic) TrackKinematic(pb, true);
        hierarchyDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb is null) return;
        rb.SetOfflineVelocities(pb.J.Velocity.N(), pb.J.AngularVelocity.N());
        foreach (var c in pb.Colliders)
        {
            DetachShapes(c, true);
            c.body = null;
            MarkColliderDirty(c); // becomes static, or joins a body further up
        }
        pb.Colliders.Clear();
        bodies.Remove(pb);
        dirtyBodies.Remove(pb);
        if (pb.InPending) { pendingBodies.Remove(pb); pb.InPending = false; }
        if (pb.KinematicMoving) { kinematicMoved.Remove(pb); pb.KinematicMoving = false; }
        TrackKinematic(pb, false);
        hierarchyDirty = true;
        materialMixDirty = true;
        if (pb.J.IsValid) JW.Remove(pb.J);
        rb.body = null;
        rb.ClearPending();
    }

    internal void OnKinematicChanged(PhysicsBody pb)
    {
        var rb = pb.Rb!;
        pb.J.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        TrackKinematic(pb, rb.IsKinematic);
        pb.ScannedVersion = int.MinValue;
        if (rb.IsKinematic) { pb.J.Velocity = JVector.Zero; pb.J.AngularVelocity = JVector.Zero; rb.ClearPending(); }
        MarkBodyDirty(pb);
        pb.J.SetActivationState(true);
    }

    internal static void ApplyConstraints(PhysicsBody pb)
    {
        var c = pb.Rb!.Constraints;
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        pb.J.AllowedMotion = m;
        pb.J.Velocity = MaskLinear(c, pb.J.Velocity.N()).J();
        pb.J.AngularVelocity = MaskAngular(c, pb.J.AngularVelocity.N()).J();
    }

    internal static Vector3 MaskLinear(RigidbodyConstraints c, Vector3 v)
    {
        if ((c & RigidbodyConstraints.FreezePosition) == 0) return v;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal static Vector3 MaskAngular(RigidbodyConstraints c, Vector3 v)
    {
        if ((c & RigidbodyConstraints.FreezeRotation) == 0) return v;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    internal void MarkBodyDirty(PhysicsBody pb)
    {
        pb.ShapesDirty = true;
        if (!pb.Listed) { pb.Listed = true; dirtyBodies.Add(pb); }
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.live || !c.Enabled) return;
        _ = JW;
        c.live = true;
        if (c.IsTrigger) triggerCount++;
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.live) return;
        ForgetContacts(c);
        DetachCollider(c);
        c.live = false;
        if (c.IsTrigger) triggerCount--;
        if (dirtySet.Remove(c)) dirtyColliders.Remove(c);
    }

    internal void OnColliderEnabledChanged(Collider c)
    {
        if (c.Enabled) AddCollider(c); else RemoveCollider(c);
    }

    /// <summary>A live collider's trigger flag changed (its shapes are rebuilt as well).</summary>
    internal void OnTriggerFlagChanged(Collider c)
    {
        if (!c.live) return;
        triggerCount += c.IsTrigger ? 1 : -1;
        MarkColliderDirty(c);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (dirtySet.Add(c)) dirtyColliders.Add(c);
    }

    void OnParentChanged(Transform t, Transform? oldParent)
    {
        if (jw is null) return;
        bool colliders = false, rigidbodies = false;
        ScanSubtree(t, ref colliders, ref rigidbodies);
        // colliders under the moved transform may now belong to another body
        if (colliders) MarkCollidersBelow(this, t);
        if (rigidbodies) hierarchyDirty = true;
    }

    static PhysicsBody? OwnerBodyOf(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.body is not null) return rb.body;
        }
        return null;
    }

    void DetachCollider(Collider c)
    {
        var pb = c.body;
        if (pb is null) return;
        DetachShapes(c, true);
        c.body = null;
        materialMixDirty = true;
        if (pb.IsStatic)
        {
            statics.Remove(pb);
            if (pb.Listed) dirtyBodies.Remove(pb);
            if (pb.J.IsValid) JW.Remove(pb.J);
        }
        else
        {
            pb.Colliders.Remove(c);
            MarkBodyDirty(pb);
        }
    }

    void DetachShapes(Collider c, bool wake)
    {
        var pb = c.body;
        if (pb is null || c.shapes.Count == 0) return;
        if (c.IsTrigger) { } // trigger count follows the collider, not its shapes
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (pb.J.IsValid && s.RigidBody is not null) pb.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (wake && pb.J.IsValid && !pb.IsStatic) pb.J.SetActivationState(true);
        if (wake && pb.IsStatic) WakeTouching(pb);
    }

    // ---- sync ----

    /// <summary>Brings Jitter up to date with the components: attachments, shapes, masses and moved transforms.</summary>
    internal void EnsureSynced()
    {
        if (jw is null || inStepListeners) return;
        if (dirtyColliders.Count > 0) ResolveColliders();
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var pb = dirtyBodies[i];
                pb.Listed = false;
                if (pb.ShapesDirty && pb.J.IsValid) Rebuild(pb);
            }
            dirtyBodies.Clear();
        }
        if (hierarchyDirty) RefreshHierarchy();
        SyncMovedTransforms(bodies);
        SyncMovedTransforms(statics);
        if (materialMixDirty) { materialMixDirty = false; UpdateMaterialMix(); }
        UpdateFilters();
    }

    void ResolveColliders()
    {
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            if (!c.live || c.IsDestroyed) continue;
            var want = OwnerBodyOf(c);
            if (c.body is not null && (want is null ? c.body.IsStatic : ReferenceEquals(c.body, want)))
            {
                MarkBodyDirty(c.body); // same owner: shapes changed
                continue;
            }
            if (c.body is not null) { ForgetContacts(c); DetachCollider(c); }
            if (want is not null)
            {
                c.body = want;
                want.Colliders.Add(c);
                MarkBodyDirty(want);
            }
            else
            {
                var j = JW.CreateRigidBody();
                j.MotionType = MotionType.Static;
                j.AffectedByGravity = false;
                var pb = new PhysicsBody(this, j, null, c.Transform);
                pb.Colliders.Add(c);
                c.body = pb;
                HookContacts(pb);
                statics.Add(pb);
                MarkBodyDirty(pb);
            }
        }
        dirtyColliders.Clear();
        dirtySet.Clear();
    }

    /// <summary>
    /// Bodies whose transform (or a child collider's) was moved since the last sync are teleported or rebuilt. With
    /// multithreaded stepping the check itself runs in batches; the moves are then handled in list order, as the
    /// single-threaded scan does.
    /// </summary>
    void SyncMovedTransforms(List<PhysicsBody> list)
    {
        int n = list.Count;
        if (!UseBatches(n, ScanThreshold))
        {
            for (int i = 0; i < n; i++) if (Moved(list[i])) HandleMoved(list[i]);
            return;
        }
        if (movedIndices.Length < n) movedIndices = new int[Math.Max(n, movedIndices.Length * 2)];
        movedCount = 0;
        scanList = list;
        Jitter2.Parallelization.Parallel.ForBatch(0, n, BatchCount(n), scanBatch ??= b => ScanMoved(b.Start, b.End));
        scanList = null;
        int m = movedCount;
        if (m == 0) return;
        Array.Sort(movedIndices, 0, m);
        for (int k = 0; k < m; k++) HandleMoved(list[movedIndices[k]]);
    }

    int[] movedIndices = new int[64];
    int movedCount;
    List<PhysicsBody>? scanList;
    Action<Jitter2.Parallelization.Parallel.Batch>? scanBatch;

    void ScanMoved(int start, int end)
    {
        var list = scanList!;
        for (int i = start; i < end; i++)
            if (Moved(list[i])) movedIndices[Interlocked.Increment(ref movedCount) - 1] = i;
    }

    static bool Moved(PhysicsBody pb)
    {
        if (pb.T.Version != pb.SyncedVersion) return true;
        if (!pb.WatchColliders) return false;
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

    void Teleport(PhysicsBody pb)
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
        if (pb.Rb is { } rb)
        {
            if (rb.hasMoveTarget && rb.IsKinematic) { } // the move target still applies
            j.SetActivationState(true);
        }
        else WakeTouching(pb);
        RefreshProxies(pb);
        CheckFar(pb, pos);
    }

    bool RelativePosesChanged(PhysicsBody pb)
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

    void RefreshProxies(PhysicsBody pb)
    {
        var tree = JW.DynamicTree;
        foreach (var c in pb.Colliders)
            foreach (var s in c.shapes)
            {
                s.UpdateWorldBoundingBox(0f);
                tree.Update(s);
            }
    }

    void WakeTouching(PhysicsBody pb)
    {
        if (!pb.J.IsValid) return;
        foreach (var a in pb.J.Contacts)
        {
            var other = ReferenceEquals(a.Body1, pb.J) ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    void WakeAll()
    {
        foreach (var pb in bodies) if (pb.IsDynamic) pb.J.SetActivationState(true);
    }

    /// <summary>A body beyond <see cref="WorldExtent"/> is held where it is, asleep and deaf to forces, until it is moved back.</summary>
    void CheckFar(PhysicsBody pb, Vector3 pos)
    {
        if (pos.LengthSquared() <= WorldExtent * WorldExtent)
        {
            pb.WarnedFar = false;
            if (pb.Frozen) { pb.Frozen = false; if (pb.Rb is not null) pb.J.SetActivationState(true); }
            return;
        }
        if (!pb.WarnedFar)
        {
            pb.WarnedFar = true;
            Debug.LogWarning($"Physics: '{pb.T.Name}' is {pos.Length():F0} units from the origin, beyond the world extent {WorldExtent:F0}; it is held still until moved back", pb.T);
        }
        if (!pb.IsStatic)
        {
            pb.Frozen = true;
            pb.J.Velocity = JVector.Zero;
            pb.J.AngularVelocity = JVector.Zero;
            pb.J.SetActivationState(false);
            pb.Rb!.ClearPending();
        }
    }

    /// <summary>Re-creates the Jitter shapes of a body from its colliders and recomputes its mass properties.</summary>
    void Rebuild(PhysicsBody pb)
    {
        var j = pb.J;
        var t = pb.T;
        pb.ShapesDirty = false;
        pb.WatchColliders = false;
        foreach (var c in pb.Colliders) DetachShapes(c, false);

        var rot = t.Rotation;
        var origin = t.Position;
        var inv = Quaternion.Inverse(rot);
        var rb = pb.Rb;
        bool canConcave = rb is null || rb.IsKinematic;

        // 1. shapes relative to the body's origin, for the mass properties
        float totalMass = 0f;
        Vector3 weighted = Vector3.Zero;
        var inertiaOrigin = new JSymmetricMatrix();
        var list = shapeBuffer;
        list.Clear();
        var plan = planBuffer;
        plan.Clear();
        int plainSolids = 0, placedSolids = 0;
        bool watch = false;
        foreach (var c in pb.Colliders)
        {
            var ct = c.Transform;
            if (!ReferenceEquals(ct, t) || c is MeshCollider) watch = true;
            var scale = Vector3.Abs(ct.LossyScale);
            c.syncedVersion = ct.Version;
            c.syncedScale = ct.LossyScale;
            c.relPosition = Vector3.Transform(ct.Position - origin, inv);
            c.relRotation = Quaternion.Normalize(inv * ct.Rotation);
            if (c is MeshCollider mc && !mc.Convex && canConcave)
            {
                var toBody = Matrix4x4.CreateScale(ct.LossyScale) * Matrix4x4.CreateFromQuaternion(c.relRotation) * Matrix4x4.CreateTranslation(c.relPosition);
                int before = list.Count;
                if (mc.CreateTriangles(toBody, list)) plan.Add(new ShapePlan(c, before, list.Count - before, Vector3.Zero, Quaternion.Identity, true));
                continue;
            }
            if (c is MeshCollider { Convex: false } && !canConcave && !c.warnedConcave)
            {
                c.warnedConcave = true;
                Debug.LogWarning($"MeshCollider '{c.Name}': a non-convex mesh cannot move with a dynamic body; using its convex hull", c);
            }
            var shape = c.CreateShape(scale, out var offset, out var localRot);
            if (shape is null) continue;
            var relPos = c.relPosition + Vector3.Transform(offset * ct.LossyScale, c.relRotation);
            var relRot = Quaternion.Normalize(c.relRotation * localRot);
            plan.Add(new ShapePlan(c, list.Count, 1, relPos, relRot, false));
            list.Add(shape);
            if (!c.IsTrigger && rb is not null)
            {
                var probe = new TransformedShape(shape, relPos.J(), JMatrix.CreateFromQuaternion(relRot.J()));
                probe.CalculateMassInertia(out var inertia, out var com, out float m);
                bool measurable = float.IsFinite(m) && m > 0f;
                if (measurable && relPos == Vector3.Zero && relRot.IsIdentity) plainSolids++; else placedSolids++;
                if (measurable)
                {
                    totalMass += m;
                    weighted += com.N() * m;
                    inertiaOrigin = Add(inertiaOrigin, inertia);
                }
            }
        }

        // 2. centre of mass and inertia about it, scaled to the body's mass
        Vector3 comLocal = Vector3.Zero;
        JSymmetricMatrix inertiaCom = default;
        if (rb is not null)
        {
            Vector3 autoCom = totalMass > 0f ? weighted / totalMass : Vector3.Zero;
            comLocal = rb.AutomaticCenterOfMass ? autoCom : rb.AuthoredCenterOfMass;
            float mass = rb.Mass;
            if (totalMass > 0f)
            {
                // parallel axis: from the origin to the centre of mass, then scale to the body's mass
                var c = comLocal.J();
                var shift = ParallelAxis(totalMass, c);
                inertiaCom = Scale(Sub(inertiaOrigin, shift), mass / totalMass);
                if (!(inertiaCom.M11 > 0 && inertiaCom.M22 > 0 && inertiaCom.M33 > 0)) inertiaCom = Diagonal(mass * 0.1f);
            }
            else inertiaCom = Diagonal(mass * 0.1f);
            pb.Com = comLocal;
        }
        else pb.Com = Vector3.Zero;

        // 3. place the body, then the shapes relative to the centre of mass
        j.Position = (origin + Vector3.Transform(comLocal, rot)).J();
        j.Orientation = rot.J();
        foreach (var p in plan)
        {
            var c = p.Collider;
            for (int k = 0; k < p.Count; k++)
            {
                var s = list[p.Start + k];
                RigidBodyShape final = s;
                if (!p.Baked)
                {
                    var pos = p.Position - comLocal;
                    bool plain = pos.LengthSquared() < 1e-12f && MathF.Abs(p.Rotation.W) > 0.9999995f;
                    if (!plain) final = new ColliderTransformedShape(c, s, pos.J(), JMatrix.CreateFromQuaternion(p.Rotation.J()));
                }
                else if (comLocal != Vector3.Zero)
                {
                    final = new ColliderTransformedShape(c, s, (-comLocal).J(), JMatrix.Identity);
                }
                j.AddShape(final, MassInertiaUpdateMode.Preserve);
                c.shapes.Add(final);
                shapeOwners[final.ShapeId] = c;
            }
        }
        list.Clear();
        plan.Clear();
        pb.WatchColliders = watch;

        if (rb is not null)
        {
            if (rb.IsKinematic) j.MotionType = MotionType.Kinematic;
            // one solid shape at the origin and nothing else: Jitter's own mass properties, the same numbers a bare Jitter body gets
            if (plainSolids == 1 && placedSolids == 0 && rb.AutomaticCenterOfMass && j.Shapes.Count == 1) j.SetMassInertia(rb.Mass);
            else j.SetMassInertia(inertiaCom, rb.Mass, false);
            ApplyConstraints(pb);
            j.SetActivationState(true);
        }
        ApplyMaterial(pb);
        pb.SyncedVersion = t.Version;
        pb.SyncedScale = t.LossyScale;
        RefreshProxies(pb);
        CheckFar(pb, j.Position.N());
    }

    readonly record struct ShapePlan(Collider Collider, int Start, int Count, Vector3 Position, Quaternion Rotation, bool Baked);
    readonly List<ShapePlan> planBuffer = new();

    static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);
    static JSymmetricMatrix Sub(JSymmetricMatrix a, JSymmetricMatrix b)
        => new(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M22 - b.M22, a.M23 - b.M23, a.M33 - b.M33);
    static JSymmetricMatrix Scale(JSymmetricMatrix a, float s)
        => new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);
    static JSymmetricMatrix Diagonal(float d) => new(d, 0, 0, d, 0, d);
    static JSymmetricMatrix ParallelAxis(float m, JVector d)
        => new(m * (d.Y * d.Y + d.Z * d.Z), -m * d.X * d.Y, -m * d.X * d.Z, m * (d.X * d.X + d.Z * d.Z), -m * d.Y * d.Z, m * (d.X * d.X + d.Y * d.Y));

    /// <summary>A body's friction and restitution come from its first solid collider's material; pairs are combined after narrow phase.</summary>
    void ApplyMaterial(PhysicsBody pb)
    {
        PhysicMaterial? m = null;
        foreach (var c in pb.Colliders) if (!c.IsTrigger && c.shapes.Count > 0) { m = c.EffectiveMaterial; break; }
        m ??= PhysicMaterial.Default;
        pb.J.Friction = m.DynamicFriction;
        pb.J.Restitution = m.Bounciness;
        pb.Material = m;
        materialMixDirty = true;
    }

    // ---- step listeners (wheels, ropes) ----

    readonly Dictionary<Type, object> extensions = new();

    /// <summary>A per-world helper of another engine part (the wheel system, the rope system), made on first use.</summary>
    internal T Extension<T>() where T : class, IPhysicsStepListener, new()
    {
        if (extensions.TryGetValue(typeof(T), out var e)) return (T)e;
        var t = new T();
        extensions[typeof(T)] = t;
        AddStepListener(t);
        return t;
    }

    internal void AddStepListener(IPhysicsStepListener l) { if (!stepListeners.Contains(l)) stepListeners.Add(l); }
    internal void RemoveStepListener(IPhysicsStepListener l) => stepListeners.Remove(l);

    protected internal override void Shutdown()
    {
        if (parentHooked && World is not null) World.ParentChanged -= OnParentChanged;
        parentHooked = false;
        jw?.Dispose();
        jw = null;
    }

    // ---- layers ----

    readonly string[] layerNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", ""];
    readonly uint[] layerMatrix = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    bool anyIgnoredLayers;

    internal int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (layerNames[i] == name) return i;
        return -1;
    }

    internal string LayerToName(int layer) => (uint)layer < 32 ? layerNames[layer] : "";

    internal void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) { Debug.LogWarning($"LayerMask.SetLayerName: layer {layer} is not in 0..31"); return; }
        layerNames[layer] = name ?? "";
    }

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) { Debug.LogWarning($"Physics.IgnoreLayerCollision: layers {a} and {b} must be in 0..31"); return; }
        if (ignore) { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
        else { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
        anyIgnoredLayers = false;
        for (int i = 0; i < 32; i++) if (layerMatrix[i] != uint.MaxValue) anyIgnoredLayers = true;
        // pairs that are now ignored separate on the next step; wake everything so the change shows at once
        WakeAll();
    }

    internal bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a < 32 && (uint)b < 32 && (layerMatrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || (layerMatrix[a] & (1u << b)) != 0;
}

/// <summary>Engine parts that act on every physics step: before it (wheels add their forces) and after it (ropes follow their ends).</summary>
internal interface IPhysicsStepListener
{
    void BeforeStep(PhysicsModule physics, float dt);
    void AfterStep(PhysicsModule physics, float dt);
}
