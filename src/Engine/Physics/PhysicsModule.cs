using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using ThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Slingtruck.Engine;

/// <summary>
/// The physics of one world on a Jitter2 world: keeps bodies and colliders in step with their components and
/// transforms, steps the simulation on every fixed step (after the FixedUpdate pass), then delivers trigger and
/// collision callbacks on the main thread in a deterministic order. Contacts are solved in a fixed order (Jitter's
/// deterministic solver), so the same bodies and forces give the same step in every process, on one thread or on
/// Jitter's workers (<see cref="Multithreaded"/>, which the program sets).
/// <para>
/// The module holds the settings, the registry of bodies and colliders and the order of a step; the work is done by
/// helpers that own their state: <see cref="BodySync"/> (transforms to bodies, shape rebuilds through
/// <see cref="ShapeBuilder"/>), <see cref="BodyStepper"/> (forces before Jitter's step, transforms after it),
/// <see cref="PhysicsContacts"/> (contact tracking and callbacks), <see cref="ContactMaterials"/> (material combine)
/// and <see cref="PhysicsQueries"/> (raycasts, sphere casts, overlaps).
/// </para>
/// <para>
/// The passes that run on every step (here, in those helpers, the wheels and the ropes) are compiled optimised from
/// their first call (<see cref="MethodImplOptions.AggressiveOptimization"/>): a level's first collapse comes seconds
/// after it loads, while tiered compilation would still run them as first-tier code at several times the cost.
/// </para>
/// </summary>
public sealed class PhysicsModule : WorldModule
{
    JWorld? jw;
    readonly List<PhysicsBody> bodies = new(256);      // rigid bodies, in the order they were added
    readonly List<PhysicsBody> statics = new(256);     // static colliders
    readonly List<PhysicsBody> dirtyBodies = new();
    readonly List<Collider> dirtyColliders = new();
    readonly HashSet<Collider> dirtySet = new(ReferenceEqualityComparer.Instance);
    readonly List<IPhysicsStepListener> stepListeners = new();
    bool inStepListeners;
    bool parentHooked;

    internal readonly BodySync Sync;
    internal readonly BodyStepper Stepper;
    internal readonly PhysicsContacts Contacts;
    internal readonly ContactMaterials Materials = new();
    internal readonly PhysicsQueries Queries;

    public PhysicsModule()
    {
        Sync = new BodySync(this);
        Stepper = new BodyStepper(this);
        Contacts = new PhysicsContacts(this, Materials);
        Queries = new PhysicsQueries(this);
    }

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
            // Jitter's regular solver takes the contacts in the order its broad phase found them, and that order comes
            // from a hash set of pairs hashed with .NET's per-process random seed: the same scene then solves its
            // contacts in another order in every process, and a truck ploughing through a pile ends differently from
            // run to run. The deterministic solver sorts them by island and pair key first, on one thread or many.
            jw.SolveMode = Jitter2.SolveMode.Deterministic;
            jw.Gravity = JVector.Zero; // gravity is applied with the forces, so it acts on the step it is set in
            if (!parentHooked && World is not null) { World.ParentChanged += OnParentChanged; parentHooked = true; }
            Contacts.Attach(jw);
            Materials.Attach(jw);
            return jw;
        }
    }

    /// <summary>The Jitter world, or null while nothing physical was made (queries then find nothing).</summary>
    internal JWorld? JitterWorldIfMade => jw;

    internal IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Contact records made so far: the pools grow to the most contacts tracked at once, then stop (the bench reports it).</summary>
    internal int RecordsMade => Contacts.RecordsMade;

    // ---- bodies ----

    /// <summary>Counts rigid bodies joining and leaving the simulation (caches of "the body above this object" compare it).</summary>
    internal long BodyMembership { get; private set; }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        BodyMembership++;
        var j = JW.CreateRigidBody();
        var pb = new PhysicsBody(this, j, rb, rb.Transform);
        rb.body = pb;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = false;
        j.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyConstraints(pb);
        Contacts.Hook(pb);
        bodies.Add(pb);
        // claim the colliders below that have no nearer body
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true)) if (c.live) MarkColliderDirty(c);
        MarkBodyDirty(pb);
        var v = rb.OfflineVelocity; var w = rb.OfflineAngularVelocity;
        if (!rb.IsKinematic) { j.Velocity = MaskLinear(rb.Constraints, v).J(); j.AngularVelocity = MaskAngular(rb.Constraints, w).J(); }
        if (rb.hasPending || rb.hasMoveTarget || rb.hasRotateTarget) Stepper.NotePending(pb);
        if (rb.IsKinematic) Contacts.TrackKinematic(pb, true);
        Stepper.HierarchyChanged();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb is null) return;
        BodyMembership++;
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
        Stepper.Forget(pb);
        Contacts.TrackKinematic(pb, false);
        Materials.MarkDirty();
        if (pb.J.IsValid) JW.Remove(pb.J);
        rb.body = null;
        rb.ClearPending();
    }

    internal void OnKinematicChanged(PhysicsBody pb)
    {
        var rb = pb.Rb!;
        pb.J.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Contacts.TrackKinematic(pb, rb.IsKinematic);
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
        pb.Set(BodyFlags.ShapesDirty);
        if (pb.Raise(BodyFlags.Listed)) dirtyBodies.Add(pb);
    }

    /// <summary>A body has forces or a move queued for the next step (called by <see cref="Rigidbody"/>).</summary>
    internal void NotePending(PhysicsBody pb) => Stepper.NotePending(pb);

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.live || !c.Enabled) return;
        _ = JW;
        c.live = true;
        if (c.IsTrigger) Contacts.CountTrigger(true);
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.live) return;
        Contacts.ForgetContacts(c);
        DetachCollider(c);
        c.live = false;
        if (c.IsTrigger) Contacts.CountTrigger(false);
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
        Contacts.CountTrigger(c.IsTrigger);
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
        if (rigidbodies) Stepper.HierarchyChanged();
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
        Materials.MarkDirty();
        if (pb.IsStatic)
        {
            statics.Remove(pb);
            if (pb.Has(BodyFlags.Listed)) dirtyBodies.Remove(pb);
            if (pb.J.IsValid) JW.Remove(pb.J);
        }
        else
        {
            pb.Colliders.Remove(c);
            MarkBodyDirty(pb);
        }
    }

    /// <summary>Takes a collider's shapes off its body (the trigger count follows the collider, not its shapes).</summary>
    internal void DetachShapes(Collider c, bool wake)
    {
        var pb = c.body;
        if (pb is null || c.shapes.Count == 0) return;
        foreach (var s in c.shapes)
        {
            Contacts.RemoveShape(s);
            if (pb.J.IsValid && s.RigidBody is not null) pb.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (wake && pb.J.IsValid && !pb.IsStatic) pb.J.SetActivationState(true);
        if (wake && pb.IsStatic) BodySync.WakeTouching(pb);
    }

    // ---- sync ----

    /// <summary>Brings Jitter up to date with the components: attachments, shapes, masses and moved transforms.</summary>
    internal void EnsureSynced()
    {
        if (jw is null || inStepListeners) return;
        if (inSimulate) { SyncNow(); return; }
        // a query or a body's getter between steps: the sync is the engine's physics work too
        long t0 = Stopwatch.GetTimestamp();
        SyncNow();
        PhaseTicks[(int)Phase.QuerySync] += Stopwatch.GetTimestamp() - t0;
    }

    void SyncNow()
    {
        if (dirtyColliders.Count > 0) ResolveColliders();
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var pb = dirtyBodies[i];
                pb.Clear(BodyFlags.Listed);
                if (pb.Has(BodyFlags.ShapesDirty) && pb.J.IsValid) Sync.Rebuild(pb);
            }
            dirtyBodies.Clear();
        }
        Stepper.RefreshHierarchyIfChanged(bodies);
        Sync.SyncMovedTransforms(bodies);
        Sync.SyncMovedTransforms(statics);
        Materials.UpdateIfDirty(statics, bodies);
        Contacts.UpdateFilter();
        UpdateLayerFilter();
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
            if (c.body is not null) { Contacts.ForgetContacts(c); DetachCollider(c); }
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
                Contacts.Hook(pb);
                statics.Add(pb);
                MarkBodyDirty(pb);
            }
        }
        dirtyColliders.Clear();
        dirtySet.Clear();
    }

    void WakeAll()
    {
        foreach (var pb in bodies) if (pb.IsDynamic) pb.J.SetActivationState(true);
    }

    // ---- the step ----

    /// <summary>
    /// Below this many awake bodies a pass of the engine's own (forces before the step, transforms after it) runs on
    /// the main thread: a body costs it tens of nanoseconds, and handing batches to the workers and waiting for them
    /// costs more than that until a few hundred bodies (in the heaviest layout's collapse, 64 bodies, the batched
    /// passes took twice what one thread does). Jitter's step, which wants the workers from
    /// <see cref="MultithreadedStepThreshold"/> bodies on, then wakes them itself.
    /// </summary>
    internal const int ParallelThreshold = 256;

    /// <summary>The moved-transform check is cheaper per body than the other passes: batched from this many bodies.</summary>
    internal const int ScanThreshold = 256;

    /// <summary>
    /// Jitter's own step uses its worker threads only while at least this many bodies are awake: waking the workers
    /// costs more than a small world's step (measured on a collapsing pile: even at about 50 awake boxes, a clear gain from 150).
    /// </summary>
    internal const int MultithreadedStepThreshold = 64;

    internal bool UseBatches(int count, int threshold = ParallelThreshold) => Multithreaded && count >= threshold;

    internal static int BatchCount(int count) => Math.Clamp(count / 48, 2, Math.Max(2, ThreadPool.Instance.ThreadCount));

    protected internal override void FixedStep(float dt)
    {
        if (jw is null && bodies.Count == 0 && stepListeners.Count == 0) return;
        Simulate(dt);
    }

    /// <summary>Where the time of the fixed steps went, in Stopwatch ticks summed over steps (read by the physics bench).</summary>
    internal readonly long[] PhaseTicks = new long[(int)Phase.Count];

    internal enum Phase { Sync, BeforeStep, JitterStep, AfterStep, Contacts, QuerySync, Count }

    /// <summary>The engine's own time in <see cref="PhaseTicks"/>: every phase but Jitter's step.</summary>
    internal long OwnTicks
    {
        get
        {
            long own = 0;
            for (int i = 0; i < PhaseTicks.Length; i++) if (i != (int)Phase.JitterStep) own += PhaseTicks[i];
            return own;
        }
    }

    bool inSimulate;

    /// <summary>One fixed step: sync, step listeners (wheels), forces, the Jitter step, transforms, ropes, callbacks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var w = JW;
        long t0 = Stopwatch.GetTimestamp();
        inSimulate = true;
        try { EnsureSynced(); }
        finally { inSimulate = false; }
        long t1 = Stopwatch.GetTimestamp();
        // the world is in sync for the wheels' queries: they need not scan it again
        inStepListeners = true;
        try
        {
            for (int i = 0; i < stepListeners.Count; i++)
            {
                try { stepListeners[i].BeforeStep(this, dt); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { inStepListeners = false; }
        Stepper.ApplyForces(dt);
        long t2 = Stopwatch.GetTimestamp();
        try { w.Step(dt, Multithreaded && w.RigidBodies.ActiveCount >= MultithreadedStepThreshold); }
        catch (Exception e) { Debug.LogException(e); }
        long t3 = Stopwatch.GetTimestamp();
        StepCount++;
        Stepper.WriteBack();
        for (int i = 0; i < stepListeners.Count; i++)
        {
            try { stepListeners[i].AfterStep(this, dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
        long t4 = Stopwatch.GetTimestamp();
        Contacts.ScanKinematicTriggers();
        Contacts.Process();
        long t5 = Stopwatch.GetTimestamp();
        var pt = PhaseTicks;
        pt[0] += t1 - t0; pt[1] += t2 - t1; pt[2] += t3 - t2; pt[3] += t4 - t3; pt[4] += t5 - t4;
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
        // Components outlive their world (a static event may still reach one): they let go of their Jitter bodies before
        // the Jitter world frees the memory those bodies live in, and act from then on as bodies outside the simulation.
        ReleaseAll(bodies);
        ReleaseAll(statics);
        dirtyBodies.Clear();
        jw?.Dispose();
        jw = null;
    }

    static void ReleaseAll(List<PhysicsBody> list)
    {
        foreach (var pb in list)
        {
            foreach (var c in pb.Colliders)
            {
                if (!ReferenceEquals(c.body, pb)) continue;
                c.body = null;
                c.shapes.Clear();
            }
            pb.Colliders.Clear();
            if (pb.Rb is { } rb && ReferenceEquals(rb.body, pb))
            {
                if (pb.J.IsValid) rb.SetOfflineVelocities(pb.J.Velocity.N(), pb.J.AngularVelocity.N());
                rb.body = null;
                rb.ClearPending();
            }
        }
        list.Clear();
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

    /// <summary>Whether any pair of layers is set not to collide (the layer filter and the trigger scan check layers only then).</summary>
    internal bool AnyIgnoredLayers => anyIgnoredLayers;

    LayerFilter? layerFilter;

    /// <summary>The layer filter costs a call per pair: it is installed only while some layers ignore each other.</summary>
    void UpdateLayerFilter()
    {
        var w = jw!;
        IBroadPhaseFilter? want = anyIgnoredLayers ? (layerFilter ??= new LayerFilter(this)) : null;
        if (!ReferenceEquals(w.BroadPhaseFilter, want)) w.BroadPhaseFilter = want;
    }

    /// <summary>Rejects pairs whose layers do not collide.</summary>
    sealed class LayerFilter(PhysicsModule m) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IColliderShape a && proxyB is IColliderShape b)
                return m.LayersCollide(a.Owner.gameObject.Layer, b.Owner.gameObject.Layer);
            return true;
        }
    }

    // ---- hierarchy ----

    /// <summary>Whether a subtree holds colliders or rigid bodies, without allocating.</summary>
    static void ScanSubtree(Transform t, ref bool colliders, ref bool rigidbodies)
    {
        var comps = t.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider) colliders = true;
            else if (comps[i] is Rigidbody) rigidbodies = true;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) ScanSubtree(children[i], ref colliders, ref rigidbodies);
    }

    static void MarkCollidersBelow(PhysicsModule m, Transform t)
    {
        var comps = t.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { live: true } c) m.MarkColliderDirty(c);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) MarkCollidersBelow(m, children[i]);
    }
}

/// <summary>Engine parts that act on every physics step: before it (wheels add their forces) and after it (ropes follow their ends).</summary>
internal interface IPhysicsStepListener
{
    void BeforeStep(PhysicsModule physics, float dt);
    void AfterStep(PhysicsModule physics, float dt);
}
