using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Slingtruck.Engine;

/// <summary>
/// Puts an object under physics control. Its colliders (on the object and on children without a rigid body of their own)
/// form its shape; the transform follows the body after every fixed step, and moving the transform teleports the body.
/// Drag d slows the velocity by the factor 1 / (1 + d·dt) each step; forces added with <see cref="AddForce(Vector3, ForceMode)"/>
/// act on the next fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    RigidbodyConstraints constraints;
    Vector3 centerOfMass;
    bool automaticCenterOfMass = true;
    float maxAngularVelocity = 7f;
    CollisionDetectionMode collisionDetectionMode;

    [NonSerialized] internal PhysicsBody? body;
    // what the next step adds, kept apart by kind so each is scaled right
    [NonSerialized] internal Vector3 accForce, accAccel, accImpulse, accDeltaV;
    [NonSerialized] internal Vector3 accTorque, accAngAccel, accAngImpulse, accDeltaW;
    [NonSerialized] internal bool hasPending;
    [NonSerialized] internal bool hasMoveTarget;
    [NonSerialized] internal Vector3 movePosition;
    [NonSerialized] internal bool hasRotateTarget;
    [NonSerialized] internal Quaternion moveRotation = Quaternion.Identity;
    [NonSerialized] Vector3 offlineVelocity, offlineAngularVelocity;
    [NonSerialized] internal Vector3 preStepVelocity;
    // the step whose velocity preStepVelocity holds; a body asleep before a step was standing still
    [NonSerialized] internal long preStepStamp = -1;
    [NonSerialized] internal bool sleepRequested;

    PhysicsModule Module => gameObject.world.GetModule<PhysicsModule>();

    /// <summary>Mass in kilograms. Zero, negative or non-finite values are logged and replaced by a small positive mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Debug.LogWarning($"Rigidbody '{Name}': mass {value} is not a positive number; using {MinMass}", this);
                value = MinMass;
            }
            if (value == mass) return;
            mass = value;
            body?.Module.MarkBodyDirty(body);
        }
    }

    internal const float MinMass = 1e-4f;

    public float Drag { get => drag; set => drag = NonNegative(value, "drag", drag); }
    public float AngularDrag { get => angularDrag; set => angularDrag = NonNegative(value, "angular drag", angularDrag); }
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = NonNegative(value, "max angular velocity", maxAngularVelocity); }

    public bool UseGravity
    {
        get => useGravity;
        set { if (useGravity == value) return; useGravity = value; if (value) WakeUp(); }
    }

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>; forces and contacts do not move it, but it pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is not null) body.Module.OnKinematicChanged(body);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (body is not null) PhysicsModule.ApplyConstraints(body); }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set { collisionDetectionMode = value; if (body is not null) body.J.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Centre of mass in the object's local space. Setting it turns off the automatic centre computed from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { body?.Module.EnsureSynced(); return body is not null ? body.Com : centerOfMass; }
        set
        {
            if (!value.IsFinite()) { Debug.LogWarning($"Rigidbody '{Name}': ignored a non-finite centre of mass", this); return; }
            centerOfMass = value;
            automaticCenterOfMass = false;
            body?.Module.MarkBodyDirty(body);
        }
    }

    internal bool AutomaticCenterOfMass => automaticCenterOfMass;
    internal Vector3 AuthoredCenterOfMass => centerOfMass;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        automaticCenterOfMass = true;
        body?.Module.MarkBodyDirty(body);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (body is null) return Transform.TransformPoint(centerOfMass);
            body.Module.EnsureSynced();
            return body.J.Position.N();
        }
    }

    public Vector3 Velocity
    {
        get => body is not null ? body.J.Velocity.N() : offlineVelocity;
        set
        {
            if (!value.IsFinite()) { Debug.LogWarning($"Rigidbody '{Name}': ignored a non-finite velocity", this); return; }
            if (body is null) { offlineVelocity = value; return; }
            if (isKinematic) return;
            if (!body.J.IsActive) body.Module.NotePending(body); // its velocity before the next step is this one
            body.J.Velocity = PhysicsModule.MaskLinear(constraints, value).J();
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second (world space).</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null ? body.J.AngularVelocity.N() : offlineAngularVelocity;
        set
        {
            if (!value.IsFinite()) { Debug.LogWarning($"Rigidbody '{Name}': ignored a non-finite angular velocity", this); return; }
            if (body is null) { offlineAngularVelocity = value; return; }
            if (isKinematic) return;
            if (!body.J.IsActive) body.Module.NotePending(body);
            body.J.AngularVelocity = PhysicsModule.MaskAngular(constraints, VectorMath.ClampMagnitude(value, maxAngularVelocity)).J();
            WakeUp();
        }
    }

    /// <summary>The body's position (its transform's position); setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    internal Vector3 OfflineVelocity => offlineVelocity;
    internal Vector3 OfflineAngularVelocity => offlineAngularVelocity;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force")) return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accAccel += force; break;
            case ForceMode.Impulse: accImpulse += force; break;
            case ForceMode.VelocityChange: accDeltaV += force; break;
            default: Debug.LogWarning($"Rigidbody '{Name}': unknown force mode {mode}", this); return;
        }
        Pending();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a torque (world space); the inertia of the body turns it into angular velocity, except in the two mass-less modes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque")) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngAccel += torque; break;
            case ForceMode.Impulse: accAngImpulse += torque; break;
            case ForceMode.VelocityChange: accDeltaW += torque; break;
            default: Debug.LogWarning($"Rigidbody '{Name}': unknown force mode {mode}", this); return;
        }
        Pending();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Adds a force at a world point: the force itself plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || !Check(position, "force position")) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with a force that falls off linearly to zero at
    /// <paramref name="explosionRadius"/> (0: no fall-off). The upwards modifier moves the explosion centre down, lifting the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !explosionPosition.IsFinite())
        { Debug.LogWarning($"Rigidbody '{Name}': ignored an explosion with non-finite values", this); return; }
        var com = WorldCenterOfMass;
        var d = com - explosionPosition;
        float dist = d.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var origin = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = (com - origin).NormalizedOrZero();
        if (dir == Vector3.Zero) dir = VectorMath.Up;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Point velocity straight from the simulation (the caller knows it is in sync).</summary>
    internal Vector3 PointVelocityNow(Vector3 worldPoint)
    {
        if (body is null) return GetPointVelocity(worldPoint);
        var j = body.J;
        return j.Velocity.N() + Vector3.Cross(j.AngularVelocity.N(), worldPoint - j.Position.N());
    }

    /// <summary>A force at a point, with the centre of mass read straight from the simulation.</summary>
    internal void AddForceAtPositionNow(Vector3 force, Vector3 position)
    {
        if (isKinematic || body is null || !force.IsFinite() || !position.IsFinite()) return;
        accForce += force;
        accTorque += Vector3.Cross(position - body.J.Position.N(), force);
        Pending();
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic: moves to <paramref name="position"/> during the next step, pushing what is in the way. Dynamic: teleports there at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Check(position, "move position")) return;
        movePosition = position;
        hasMoveTarget = true;
        if (body is not null) body.Module.NotePending(body);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!rotation.IsFinite() || rotation.LengthSquared() < 1e-12f) { Debug.LogWarning($"Rigidbody '{Name}': ignored an invalid move rotation", this); return; }
        moveRotation = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
        if (body is not null) body.Module.NotePending(body);
    }

    // ---- sleeping ----

    public bool IsSleeping => body is not null && (sleepRequested || !body.J.IsActive) && !hasPending;

    public void Sleep()
    {
        if (body is null) return;
        sleepRequested = true;
        body.J.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (body is null) return;
        sleepRequested = false;
        body.J.SetActivationState(true);
    }

    /// <summary>Linear speed (units per second) below which a body may fall asleep; the angular threshold follows in radians per second.</summary>
    public float SleepThreshold
    {
        get => body is null ? 0.1f : body.J.DeactivationThreshold.Item2;
        set
        {
            float v = NonNegative(value, "sleep threshold", 0.1f);
            if (body is not null) body.J.DeactivationThreshold = (v, v);
        }
    }

    // ---- lifecycle ----

    internal override void OnEngineEnable() => Module.AddBody(this);
    internal override void OnEngineDisable() => Module.RemoveBody(this);

    void Pending()
    {
        if (isKinematic) { ClearPending(); return; }
        hasPending = true;
        if (body is not null) { body.Module.NotePending(body); if (!body.J.IsActive) WakeUp(); }
        sleepRequested = false;
    }

    internal void ClearPending()
    {
        accForce = accAccel = accImpulse = accDeltaV = default;
        accTorque = accAngAccel = accAngImpulse = accDeltaW = default;
        hasPending = false;
    }

    internal void SetOfflineVelocities(Vector3 v, Vector3 w) { offlineVelocity = v; offlineAngularVelocity = w; }

    bool Check(Vector3 v, string what)
    {
        if (v.IsFinite()) return true;
        Debug.LogWarning($"Rigidbody '{Name}': ignored a non-finite {what}", this);
        return false;
    }

    float NonNegative(float v, string what, float keep)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Debug.LogWarning($"Rigidbody '{Name}': {what} {v} is invalid; keeping {keep}", this);
        return keep;
    }
}
