using System.Diagnostics;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Parallelization;
using Parallel = Jitter2.Parallelization.Parallel;
using ThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Slingtruck.Engine;

/// <summary>
/// The fixed step. Per-body work before and after Jitter's step only visits what needs it: bodies with queued work
/// (forces, moves) from a list that the rigid bodies fill, and awake bodies from Jitter's own active list, so a sleeping
/// pile costs nothing. With <see cref="Multithreaded"/> Jitter steps on its worker threads while enough bodies are awake,
/// and the awake-body passes run in batches there too; only work that touches nothing but the body itself (its
/// velocities, a root transform with no other body below it) runs on a worker, everything else stays on the main thread
/// in a fixed order.
/// </summary>
public sealed partial class PhysicsModule
{
    /// <summary>Below this many awake bodies a pass runs on the main thread: batches cost more than they save.</summary>
    internal const int ParallelThreshold = 64;

    /// <summary>The moved-transform check is cheaper per body than the other passes: batched from this many bodies.</summary>
    internal const int ScanThreshold = 256;

    /// <summary>
    /// Jitter's own step uses its worker threads only while at least this many bodies are awake: waking the workers
    /// costs more than a small world's step (measured on a collapsing pile: even at about 50 awake boxes, a clear gain from 150).
    /// </summary>
    internal const int MultithreadedStepThreshold = 64;

    readonly List<PhysicsBody> pendingBodies = new();
    readonly List<PhysicsBody> kinematicMoved = new();
    /// <summary>Bodies whose transform has a parent or another body below it: written back on the main thread, parents first.</summary>
    readonly List<PhysicsBody> dependentBodies = new();
    bool hierarchyDirty;
    bool materialMixDirty;

    // read by the batch passes
    long passStamp;
    Vector3 passGravityDv;
    float passDt;
    volatile bool deferredSeen;
    Action<Parallel.Batch>? integrateBatch, writeBatch;

    protected internal override void FixedStep(float dt)
    {
        if (jw is null && bodies.Count == 0 && stepListeners.Count == 0) return;
        Simulate(dt);
    }

    /// <summary>Where the time of the fixed steps went, in Stopwatch ticks summed over steps (read by the physics bench).</summary>
    internal readonly long[] PhaseTicks = new long[(int)Phase.Count];

    internal enum Phase { Sync, BeforeStep, JitterStep, AfterStep, Contacts, Count }

    /// <summary>One fixed step: sync, step listeners (wheels), forces, the Jitter step, transforms, ropes, callbacks.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var w = JW;
        long t0 = Stopwatch.GetTimestamp();
        EnsureSynced();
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
        ApplyForces(dt);
        long t2 = Stopwatch.GetTimestamp();
        try { w.Step(dt, Multithreaded && w.RigidBodies.ActiveCount >= MultithreadedStepThreshold); }
        catch (Exception e) { Debug.LogException(e); }
        long t3 = Stopwatch.GetTimestamp();
        StepCount++;
        WriteBack();
        for (int i = 0; i < stepListeners.Count; i++)
        {
            try { stepListeners[i].AfterStep(this, dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
        long t4 = Stopwatch.GetTimestamp();
        ScanKinematicTriggers();
        ProcessContacts();
        long t5 = Stopwatch.GetTimestamp();
        var pt = PhaseTicks;
        pt[0] += t1 - t0; pt[1] += t2 - t1; pt[2] += t3 - t2; pt[3] += t4 - t3; pt[4] += t5 - t4;
    }

    /// <summary>A body has forces or a move queued for the next step (called by <see cref="Rigidbody"/>).</summary>
    internal void NotePending(PhysicsBody pb)
    {
        if (pb.InPending) return;
        pb.InPending = true;
        pendingBodies.Add(pb);
    }

    bool UseBatches(int count, int threshold = ParallelThreshold) => Multithreaded && count >= threshold;

    static int BatchCount(int count) => Math.Clamp(count / 48, 2, Math.Max(2, ThreadPool.Instance.ThreadCount));

    // ---- before the step ----

    void ApplyForces(float dt)
    {
        long stamp = StepCount;
        passStamp = stamp;
        passDt = dt;
        passGravityDv = gravity * dt;

        // queued work first, on the main thread: moves teleport and may rebuild shapes
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var pb = pendingBodies[i];
            pb.InPending = false;
            var rb = pb.Rb!;
            if (!ReferenceEquals(rb.body, pb) || !pb.J.IsValid) continue;
            var j = pb.J;
            if (rb.preStepStamp != stamp) { rb.preStepVelocity = j.Velocity.N(); rb.preStepStamp = stamp; }
            bool moves = rb.hasMoveTarget || rb.hasRotateTarget;
            if (rb.IsKinematic)
            {
                if (moves) KinematicMove(pb, dt);
                continue;
            }
            if (moves) DynamicMove(pb);
            if (!rb.hasPending) continue;
            if (pb.Frozen) { rb.ClearPending(); continue; }
            ref var d = ref j.Data;
            float invMass = 1f / rb.Mass;
            var dv = (rb.accForce * invMass + rb.accAccel) * dt + rb.accImpulse * invMass + rb.accDeltaV;
            var angularImpulse = rb.accTorque * dt + rb.accAngImpulse;
            var dw = JVector.Transform(angularImpulse.J(), d.InverseInertiaWorld).N() + rb.accAngAccel * dt + rb.accDeltaW;
            d.Velocity = (d.Velocity.N() + MaskLinear(rb.Constraints, dv)).J();
            d.AngularVelocity = (d.AngularVelocity.N() + MaskAngular(rb.Constraints, dw)).J();
            rb.ClearPending();
            // asleep until Jitter wakes it at the start of the step: the awake pass below does not see it
            if (!j.IsActive) Integrate(rb, ref d);
        }
        pendingBodies.Clear();

        int n = jw!.RigidBodies.ActiveCount;
        if (UseBatches(n)) Parallel.ForBatch(0, n, BatchCount(n), integrateBatch ??= b => IntegrateRange(b.Start, b.End));
        else IntegrateRange(0, n);
    }

    /// <summary>Gravity, drag and the spin cap of awake dynamic bodies; notes every awake body's velocity before the step.</summary>
    void IntegrateRange(int start, int end)
    {
        var active = jw!.RigidBodies.Active;
        long stamp = passStamp;
        for (int i = start; i < end; i++)
        {
            if (active[i].Tag is not PhysicsBody { Rb: { } rb } pb) continue;
            ref var d = ref active[i].Data;
            if (rb.preStepStamp != stamp) { rb.preStepVelocity = d.Velocity.N(); rb.preStepStamp = stamp; }
            if (d.MotionType != MotionType.Dynamic || pb.Frozen) continue;
            Integrate(rb, ref d);
        }
    }

    void Integrate(Rigidbody rb, ref RigidBodyData d)
    {
        var v = d.Velocity.N();
        var wv = d.AngularVelocity.N();
        float dt = passDt;
        if (rb.UseGravity) v += MaskLinear(rb.Constraints, passGravityDv);
        float drag = rb.Drag, adrag = rb.AngularDrag;
        if (drag > 0f) v *= 1f / (1f + drag * dt);
        if (adrag > 0f) wv *= 1f / (1f + adrag * dt);
        float maxW = rb.MaxAngularVelocity;
        if (wv.LengthSquared() > maxW * maxW) wv = VectorMath.ClampMagnitude(wv, maxW);
        d.Velocity = v.J();
        d.AngularVelocity = wv.J();
    }

    void KinematicMove(PhysicsBody pb, float dt)
    {
        var rb = pb.Rb!;
        var j = pb.J;
        var rot = j.Orientation.N();
        var targetRot = rb.hasRotateTarget ? rb.moveRotation : rot;
        var targetPos = (rb.hasMoveTarget ? rb.movePosition : pb.T.Position) + Vector3.Transform(pb.Com, targetRot);
        j.Velocity = ((targetPos - j.Position.N()) / dt).J();
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
        if (dq.W < 0) dq = -dq;
        VectorMath.ToAngleAxis(dq, out float angle, out var axis);
        j.AngularVelocity = (angle > 1e-6f ? axis * (angle * Mathf.Deg2Rad / dt) : Vector3.Zero).J();
        j.SetActivationState(true);
        pb.KinematicTargetPos = targetPos;
        pb.KinematicTargetRot = targetRot;
        if (!pb.KinematicMoving) { pb.KinematicMoving = true; kinematicMoved.Add(pb); }
        rb.hasMoveTarget = rb.hasRotateTarget = false;
    }

    static void DynamicMove(PhysicsBody pb)
    {
        var rb = pb.Rb!;
        var t = pb.T;
        if (rb.hasRotateTarget) t.Rotation = rb.moveRotation;
        if (rb.hasMoveTarget) t.Position = rb.movePosition;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        pb.Module.Teleport(pb);
    }

    // ---- after the step ----

    void WriteBack()
    {
        // kinematic bodies moved by MovePosition end exactly on their targets
        for (int i = 0; i < kinematicMoved.Count; i++)
        {
            var pb = kinematicMoved[i];
            pb.KinematicMoving = false;
            var j = pb.J;
            if (!j.IsValid || !ReferenceEquals(pb.Rb?.body, pb)) continue;
            j.Position = pb.KinematicTargetPos.J();
            j.Orientation = pb.KinematicTargetRot.J();
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            WriteTransform(pb, false);
        }
        kinematicMoved.Clear();

        int n = jw!.RigidBodies.ActiveCount;
        if (UseBatches(n))
        {
            deferredSeen = false;
            Parallel.ForBatch(0, n, BatchCount(n), writeBatch ??= b => WriteRange(b.Start, b.End, true));
            // what the batches left: bad states and far-away bodies, which log and touch the world
            if (deferredSeen)
            {
                var active = jw.RigidBodies.Active;
                for (int i = 0; i < active.Length; i++)
                    if (active[i].Tag is PhysicsBody { Deferred: true } pb) { pb.Deferred = false; WriteTransform(pb, false); }
            }
        }
        else WriteRange(0, n, false);

        // bodies in a hierarchy with other bodies: parents first, so that a child ends where its body is
        for (int i = 0; i < dependentBodies.Count; i++)
        {
            var pb = dependentBodies[i];
            var j = pb.J;
            if (!j.IsValid || !j.IsActive || j.MotionType != MotionType.Dynamic) continue;
            WriteTransform(pb, false);
        }
    }

    void WriteRange(int start, int end, bool batched)
    {
        var active = jw!.RigidBodies.Active;
        for (int i = start; i < end; i++)
        {
            if (active[i].Tag is not PhysicsBody { Rb: not null, Independent: true } pb) continue;
            if (active[i].Data.MotionType != MotionType.Dynamic) continue;
            WriteTransform(pb, batched);
        }
    }

    /// <summary>Puts the transform where the body is. On a worker thread a body in a bad state is left for the main thread.</summary>
    void WriteTransform(PhysicsBody pb, bool batched)
    {
        ref var d = ref pb.J.Data;
        var pos = d.Position.N();
        var rot = d.Orientation.N();
        bool finite = pos.IsFinite() && rot.IsFinite();
        bool far = finite && pos.LengthSquared() > WorldExtent * WorldExtent;
        if (batched && (!finite || far))
        {
            pb.Deferred = true;
            deferredSeen = true;
            return;
        }
        if (!finite) { RecoverNonFinite(pb); return; }
        var t = pb.T;
        t.SetPositionAndRotation(pos - Vector3.Transform(pb.Com, rot), rot);
        pb.SyncedVersion = t.Version;
        // colliders on the body's own transform are checked through the body; others moved with it
        if (pb.WatchColliders)
        {
            var cs = pb.Colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].syncedVersion = cs[k].Transform.Version;
        }
        if (far) CheckFar(pb, pos);
    }

    void RecoverNonFinite(PhysicsBody pb)
    {
        Debug.LogError($"Physics: '{pb.T.Name}' got a non-finite position or velocity; it is put back where it was and stopped", pb.T);
        var t = pb.T;
        var rot = t.Rotation;
        pb.J.Position = (t.Position + Vector3.Transform(pb.Com, rot)).J();
        pb.J.Orientation = rot.J();
        pb.J.Velocity = JVector.Zero;
        pb.J.AngularVelocity = JVector.Zero;
        pb.Rb?.ClearPending();
        RefreshProxies(pb);
    }

    // ---- hierarchy ----

    /// <summary>
    /// Sorts bodies into those a batch may write back (a root transform with no other body below it: writing it touches
    /// only its own subtree) and the rest, kept in parent-first order. Runs only after bodies or parents changed.
    /// </summary>
    void RefreshHierarchy()
    {
        hierarchyDirty = false;
        dependentBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var t = pb.T;
            pb.Independent = t.Parent is null && !HasBodyBelow(t);
            if (pb.Independent) continue;
            int depth = 0;
            for (var p = t.Parent; p is not null; p = p.Parent) depth++;
            pb.Depth = depth;
            dependentBodies.Add(pb);
        }
        if (dependentBodies.Count > 1)
        {
            // insertion sort by depth: stable, so bodies of equal depth keep the order they were added in
            for (int i = 1; i < dependentBodies.Count; i++)
            {
                var x = dependentBodies[i];
                int k = i - 1;
                while (k >= 0 && dependentBodies[k].Depth > x.Depth) { dependentBodies[k + 1] = dependentBodies[k]; k--; }
                dependentBodies[k + 1] = x;
            }
        }
    }

    static bool HasBodyBelow(Transform t)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.GameObject.GetComponent<Rigidbody>() is { body: not null }) return true;
            if (HasBodyBelow(c)) return true;
        }
        return false;
    }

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
