using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Slingtruck.Engine;

/// <summary>
/// The per-body passes of the fixed step: queued forces and moves and gravity, drag and the spin cap before Jitter's
/// step, transforms written back after it. They only visit what needs them: bodies with queued work (forces, moves) from
/// a list that the rigid bodies fill, and awake bodies from Jitter's own active list, so a sleeping pile costs nothing.
/// With multithreaded stepping the awake-body passes run in batches on Jitter's workers; only work that touches nothing
/// but the body itself (its velocities, a root transform with no other body below it) runs on a worker, everything else
/// stays on the main thread in a fixed order.
/// </summary>
internal sealed class BodyStepper(PhysicsModule module)
{
    readonly List<PhysicsBody> pendingBodies = new();
    readonly List<PhysicsBody> kinematicMoved = new();
    /// <summary>Bodies whose transform has a parent or another body below it: written back on the main thread, parents first.</summary>
    readonly List<PhysicsBody> dependentBodies = new();
    /// <summary>Bodies a worker may write back (see <see cref="BodyFlags.Independent"/>): the write-back pass is batched only when they are many.</summary>
    int independentBodies;
    bool hierarchyDirty;

    // read by the batch passes
    long passStamp;
    Vector3 passGravityDv;
    float passDt;
    volatile bool deferredSeen;
    Action<Parallel.Batch>? integrateBatch, writeBatch;

    /// <summary>Bodies came or went, or a parent changed: the write-back order is worked out again at the next sync.</summary>
    public void HierarchyChanged() => hierarchyDirty = true;

    public void RefreshHierarchyIfChanged(List<PhysicsBody> bodies)
    {
        if (hierarchyDirty) RefreshHierarchy(bodies);
    }

    /// <summary>A body has forces or a move queued for the next step (called by <see cref="Rigidbody"/>).</summary>
    public void NotePending(PhysicsBody pb)
    {
        if (pb.Raise(BodyFlags.InPending)) pendingBodies.Add(pb);
    }

    /// <summary>A body leaves the simulation: it is taken off the lists of queued work.</summary>
    public void Forget(PhysicsBody pb)
    {
        if (pb.Has(BodyFlags.InPending)) { pendingBodies.Remove(pb); pb.Clear(BodyFlags.InPending); }
        if (pb.Has(BodyFlags.KinematicMoving)) { kinematicMoved.Remove(pb); pb.Clear(BodyFlags.KinematicMoving); }
        hierarchyDirty = true;
    }

    // ---- before the step ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ApplyForces(float dt)
    {
        long stamp = module.StepCount;
        passStamp = stamp;
        passDt = dt;
        passGravityDv = module.Gravity * dt;

        // queued work first, on the main thread: moves teleport and may rebuild shapes
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var pb = pendingBodies[i];
            pb.Clear(BodyFlags.InPending);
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
            if (pb.Has(BodyFlags.Frozen)) { rb.ClearPending(); continue; }
            ref var d = ref j.Data;
            float invMass = 1f / rb.Mass;
            var dv = (rb.accForce * invMass + rb.accAccel) * dt + rb.accImpulse * invMass + rb.accDeltaV;
            var angularImpulse = rb.accTorque * dt + rb.accAngImpulse;
            var dw = JVector.Transform(angularImpulse.J(), d.InverseInertiaWorld).N() + rb.accAngAccel * dt + rb.accDeltaW;
            d.Velocity = (d.Velocity.N() + PhysicsModule.MaskLinear(rb.Constraints, dv)).J();
            d.AngularVelocity = (d.AngularVelocity.N() + PhysicsModule.MaskAngular(rb.Constraints, dw)).J();
            rb.ClearPending();
            // asleep until Jitter wakes it at the start of the step: the awake pass below does not see it
            if (!j.IsActive) Integrate(rb, ref d);
        }
        pendingBodies.Clear();

        int n = module.JW.RigidBodies.ActiveCount;
        if (module.UseBatches(n)) Parallel.ForBatch(0, n, PhysicsModule.BatchCount(n), integrateBatch ??= b => IntegrateRange(b.Start, b.End));
        else IntegrateRange(0, n);
    }

    /// <summary>Gravity, drag and the spin cap of awake dynamic bodies; notes every awake body's velocity before the step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IntegrateRange(int start, int end)
    {
        var active = module.JW.RigidBodies.Active;
        long stamp = passStamp;
        for (int i = start; i < end; i++)
        {
            if (active[i].Tag is not PhysicsBody { Rb: { } rb } pb) continue;
            ref var d = ref active[i].Data;
            if (rb.preStepStamp != stamp) { rb.preStepVelocity = d.Velocity.N(); rb.preStepStamp = stamp; }
            if (d.MotionType != MotionType.Dynamic || pb.Has(BodyFlags.Frozen)) continue;
            Integrate(rb, ref d);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Integrate(Rigidbody rb, ref RigidBodyData d)
    {
        var v = d.Velocity.N();
        var wv = d.AngularVelocity.N();
        float dt = passDt;
        if (rb.UseGravity) v += PhysicsModule.MaskLinear(rb.Constraints, passGravityDv);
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
        if (pb.Raise(BodyFlags.KinematicMoving)) kinematicMoved.Add(pb);
        rb.hasMoveTarget = rb.hasRotateTarget = false;
    }

    void DynamicMove(PhysicsBody pb)
    {
        var rb = pb.Rb!;
        var t = pb.T;
        if (rb.hasRotateTarget) t.Rotation = rb.moveRotation;
        if (rb.hasMoveTarget) t.Position = rb.movePosition;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        module.Sync.Teleport(pb);
    }

    // ---- after the step ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WriteBack()
    {
        // kinematic bodies moved by MovePosition end exactly on their targets
        for (int i = 0; i < kinematicMoved.Count; i++)
        {
            var pb = kinematicMoved[i];
            pb.Clear(BodyFlags.KinematicMoving);
            var j = pb.J;
            if (!j.IsValid || !ReferenceEquals(pb.Rb?.body, pb)) continue;
            j.Position = pb.KinematicTargetPos.J();
            j.Orientation = pb.KinematicTargetRot.J();
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            WriteTransform(pb, false);
        }
        kinematicMoved.Clear();

        var jw = module.JW;
        int n = jw.RigidBodies.ActiveCount;
        if (module.UseBatches(Math.Min(n, independentBodies)))
        {
            deferredSeen = false;
            Parallel.ForBatch(0, n, PhysicsModule.BatchCount(n), writeBatch ??= b => WriteRange(b.Start, b.End, true));
            // what the batches left: bad states and far-away bodies, which log and touch the world
            if (deferredSeen)
            {
                var active = jw.RigidBodies.Active;
                for (int i = 0; i < active.Length; i++)
                    if (active[i].Tag is PhysicsBody pb && pb.Has(BodyFlags.Deferred)) { pb.Clear(BodyFlags.Deferred); WriteTransform(pb, false); }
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteRange(int start, int end, bool batched)
    {
        var active = module.JW.RigidBodies.Active;
        for (int i = start; i < end; i++)
        {
            if (active[i].Tag is not PhysicsBody { Rb: not null } pb || !pb.Has(BodyFlags.Independent)) continue;
            if (active[i].Data.MotionType != MotionType.Dynamic) continue;
            WriteTransform(pb, batched);
        }
    }

    /// <summary>Puts the transform where the body is. On a worker thread a body in a bad state is left for the main thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteTransform(PhysicsBody pb, bool batched)
    {
        ref var d = ref pb.J.Data;
        var pos = d.Position.N();
        var rot = d.Orientation.N();
        bool finite = pos.IsFinite() && rot.IsFinite();
        float extent = module.WorldExtent;
        bool far = finite && pos.LengthSquared() > extent * extent;
        if (batched && (!finite || far))
        {
            pb.Set(BodyFlags.Deferred);
            deferredSeen = true;
            return;
        }
        if (!finite) { RecoverNonFinite(pb); return; }
        var t = pb.T;
        t.SetPositionAndRotation(pos - Vector3.Transform(pb.Com, rot), rot);
        pb.SyncedVersion = t.Version;
        // colliders on the body's own transform are checked through the body; others moved with it
        if (pb.Has(BodyFlags.WatchColliders))
        {
            var cs = pb.Colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].syncedVersion = cs[k].Transform.Version;
        }
        if (far) module.Sync.CheckFar(pb, pos);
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
        module.Sync.RefreshProxies(pb);
    }

    // ---- hierarchy ----

    /// <summary>
    /// Sorts bodies into those a batch may write back (a root transform with no other body below it: writing it touches
    /// only its own subtree) and the rest, kept in parent-first order. Runs only after bodies or parents changed.
    /// </summary>
    void RefreshHierarchy(List<PhysicsBody> bodies)
    {
        hierarchyDirty = false;
        dependentBodies.Clear();
        independentBodies = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var t = pb.T;
            bool independent = t.Parent is null && !HasBodyBelow(t);
            pb.Set(BodyFlags.Independent, independent);
            if (independent) { independentBodies++; continue; }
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
}
