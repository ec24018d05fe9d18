using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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

/// <summary>The state of a <see cref="PhysicsBody"/> that the module's passes switch on and off.</summary>
[Flags]
internal enum BodyFlags : ushort
{
    None = 0,
    /// <summary>Its shapes and mass must be rebuilt from its colliders.</summary>
    ShapesDirty = 1 << 0,
    /// <summary>In the module's list of bodies to rebuild.</summary>
    Listed = 1 << 1,
    /// <summary>Beyond the world extent: held still until moved back.</summary>
    Frozen = 1 << 2,
    /// <summary>The far-away warning was logged (once until the body is back within the extent).</summary>
    WarnedFar = 1 << 3,
    /// <summary>Moved by MovePosition in this step: put on its target after the step.</summary>
    KinematicMoving = 1 << 4,
    /// <summary>In the list of bodies with queued forces or moves.</summary>
    InPending = 1 << 5,
    /// <summary>A root transform with no other body below: a worker thread may write it back.</summary>
    Independent = 1 << 6,
    /// <summary>Left by a worker thread for the main thread.</summary>
    Deferred = 1 << 7,
    /// <summary>Has colliders on other transforms or mesh colliders: they are checked for moves.</summary>
    WatchColliders = 1 << 8,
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
    /// <summary>
    /// The passes' switches. A worker thread writes back only bodies of its own batch and sets only
    /// <see cref="BodyFlags.Deferred"/> there, so no two threads write one body's flags at once.
    /// </summary>
    public BodyFlags Flags = BodyFlags.ShapesDirty;
    public PhysicMaterial Material = PhysicMaterial.Default;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(BodyFlags f) => (Flags & f) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(BodyFlags f) => Flags |= f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Clear(BodyFlags f) => Flags &= ~f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(BodyFlags f, bool on) { if (on) Flags |= f; else Flags &= ~f; }

    /// <summary>Sets a flag; false when it was set already (a body joins a list once).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Raise(BodyFlags f)
    {
        if ((Flags & f) != 0) return false;
        Flags |= f;
        return true;
    }
}
