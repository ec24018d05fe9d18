using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slingtruck.Engine;

/// <summary>A spring and damper: force = Spring · compression + Damper · compression speed.</summary>
[Serializable]
public struct JointSpring
{
    public float Spring;
    public float Damper;

    public JointSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}

/// <summary>
/// Tyre grip as a function of slip speed (units per second): rises to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// then falls to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there. The value times
/// <see cref="Stiffness"/> times the wheel's load is the largest friction force. Below the extremum slip the tyre holds
/// with the extremum grip (it sticks), so a parked vehicle does not creep.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };

    /// <summary>Grip coefficient at a slip speed.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float v;
        if (slip <= ExtremumSlip) v = ExtremumValue;
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip) v = AsymptoteValue;
        else v = ExtremumValue + (AsymptoteValue - ExtremumValue) * (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return MathF.Max(0f, v * Stiffness);
    }
}

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force (the wheel's load), newtons.</summary>
    public float Force;
    /// <summary>Slip speed along the wheel (tyre surface speed minus ground speed).</summary>
    public float ForwardSlip;
    /// <summary>Sideways sliding speed.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A wheel on a vehicle's rigid body (found in the parents). Each physics step the suspension casts a ray (or a sphere
/// of the wheel's radius) down the object's -Y from <see cref="Center"/>, the wheel centre at full compression, over
/// <see cref="SuspensionDistance"/> of travel. When it touches, the spring and damper push the body up at the contact
/// point, and the tyre's forward and sideways friction push it along the ground there: the motor torque drives the
/// wheel, the brake torque holds it, the steer angle turns it about the object's up axis.
/// </summary>
public sealed class WheelCollider : Component
{
    bool enabled = true;
    Vector3 center;
    float radius = 0.5f;
    float suspensionDistance = 0.3f;
    JointSpring suspensionSpring = new(35000f, 4500f);
    float mass = 20f;
    WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    bool sphereCast;

    /// <summary>Drive torque (N·m); positive drives forwards.</summary>
    public float MotorTorque;
    /// <summary>Brake torque (N·m), always against the wheel's spin.</summary>
    public float BrakeTorque;
    /// <summary>Steer angle in degrees about the object's up axis.</summary>
    public float SteerAngle;

    [NonSerialized] internal bool grounded;
    [NonSerialized] internal WheelHit hit;
    [NonSerialized] internal float extension;
    [NonSerialized] internal float angularVelocity;
    [NonSerialized] internal float spinDegrees;
    [NonSerialized] internal bool registered;

    public bool Enabled
    {
        get => enabled;
        set { enabled = value; if (!value) { grounded = false; } }
    }

    public Vector3 Center { get => center; set { if (value.IsFinite()) center = value; else Warn("centre", value.ToString()); } }
    public float Radius { get => radius; set => radius = Positive(value, "radius", radius); }
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = NonNegative(value, "suspension distance", suspensionDistance); }
    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || value.Spring < 0 || value.Damper < 0) { Warn("suspension spring", $"{value.Spring}/{value.Damper}"); return; }
            suspensionSpring = value;
        }
    }
    /// <summary>Mass of the wheel (its inertia is that of a disc: mass · radius² / 2).</summary>
    public float Mass { get => mass; set => mass = Positive(value, "mass", mass); }
    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = value; }
    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = value; }
    /// <summary>Sweep a sphere of the wheel's radius instead of casting a ray (rolls over edges more smoothly).</summary>
    public bool UseSphereCast { get => sphereCast; set => sphereCast = value; }

    public bool IsGrounded => grounded;
    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => angularVelocity * 60f / (2f * MathF.PI);
    /// <summary>Compression of the suspension from 0 (fully extended) to 1 (fully compressed).</summary>
    public float Compression => suspensionDistance > 0 ? 1f - extension / suspensionDistance : 0f;
    public Rigidbody? AttachedRigidbody => gameObject?.GetComponentInParent<Rigidbody>();

    [NonSerialized] Rigidbody? stepBody;
    [NonSerialized] long stepBodyFor = long.MinValue;

    /// <summary>
    /// <see cref="AttachedRigidbody"/> for the wheel system, which asks for it several times a step: looked up again only
    /// after components were added, objects re-parented, or a rigid body joined or left the simulation (the only ways
    /// the nearest active rigid body above an active wheel can change).
    /// </summary>
    internal Rigidbody? StepBody(PhysicsModule physics)
    {
        var world = gameObject.world;
        long stamp = ((long)world.ComponentAdds << 40) ^ ((long)world.ParentChanges << 20) ^ physics.BodyMembership;
        if (stamp != stepBodyFor)
        {
            stepBody = AttachedRigidbody;
            stepBodyFor = stamp;
        }
        return stepBody;
    }

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return grounded;
    }

    /// <summary>Where the wheel is now: centre on its suspension, turned by the steer angle and spun about its axle.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.TransformPoint(center) - up * extension;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinDegrees * Mathf.Deg2Rad);
    }

    internal override void OnEngineEnable()
    {
        extension = suspensionDistance;
        gameObject.world.GetModule<PhysicsModule>().Extension<WheelSystem>().Add(this);
    }

    internal override void OnEngineDisable()
    {
        grounded = false;
        gameObject.world.FindModule<PhysicsModule>()?.Extension<WheelSystem>().Remove(this);
    }

    void Warn(string what, string v) => Debug.LogWarning($"WheelCollider '{Name}': ignored an invalid {what} {v}", this);
    float Positive(float v, string what, float keep) { if (float.IsFinite(v) && v > 0f) return v; Warn(what, v.ToString(System.Globalization.CultureInfo.InvariantCulture)); return keep; }
    float NonNegative(float v, string what, float keep) { if (float.IsFinite(v) && v >= 0f) return v; Warn(what, v.ToString(System.Globalization.CultureInfo.InvariantCulture)); return keep; }
}

/// <summary>Runs every wheel of a world before each physics step: suspension casts first, then the tyre forces, body by body.</summary>
internal sealed class WheelSystem : IPhysicsStepListener
{
    readonly List<WheelCollider> wheels = new();
    readonly Dictionary<Rigidbody, int> groundedPerBody = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Rigidbody, Vector3> pushPerBody = new(ReferenceEqualityComparer.Instance);

    static Vector3 Push(PhysicsModule physics, Rigidbody rb, float dt)
    {
        float invMass = 1f / rb.Mass;
        var push = (rb.accForce * invMass + rb.accAccel) * dt + rb.accImpulse * invMass + rb.accDeltaV;
        if (rb.UseGravity) push += physics.Gravity * dt;
        return push;
    }

    public void Add(WheelCollider w) { if (!w.registered) { w.registered = true; wheels.Add(w); } }
    public void Remove(WheelCollider w) { if (w.registered) { w.registered = false; wheels.Remove(w); } }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeforeStep(PhysicsModule physics, float dt)
    {
        groundedPerBody.Clear();
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var rb = w.StepBody(physics);
            if (!w.Enabled || rb is null || rb.body is null || rb.IsKinematic) { Airborne(w, dt, rb); continue; }
            Suspension(physics, w, rb);
            if (w.grounded) groundedPerBody[rb] = groundedPerBody.TryGetValue(rb, out int n) ? n + 1 : 1;
        }
        // tyres of a body are solved together, like contact friction: a few passes of impulses on a predicted velocity
        // (gravity, springs and the game's forces already in), each tyre's total clamped to its grip
        foreach (var rb in groundedPerBody.Keys) SolveTyres(physics, rb, dt);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var rb = w.StepBody(physics);
            if (rb is null || rb.body is null || rb.IsKinematic || !w.Enabled) continue;
            if (!w.grounded) Airborne(w, dt, rb);
        }
    }

    readonly List<WheelCollider> bodyWheels = new();
    Tyre[] tyres = new Tyre[8];

    struct Tyre
    {
        public WheelCollider W;
        public Vector3 Point, Lever, Fwd, Side, Ground;
        public float KLat, KLong, LatLimit, LongLimit, Lat, Long, Omega, Inertia;
        public bool Locked;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SolveTyres(PhysicsModule physics, Rigidbody rb, float dt)
    {
        var j = rb.body!.J;
        float invMass = 1f / rb.Mass;
        var invI = j.Data.InverseInertiaWorld;
        Vector3 InvI(Vector3 x) => Jitter2.LinearMath.JVector.Transform(x.J(), invI).N();
        var com = j.Position.N();
        var v = j.Velocity.N() + (rb.accForce * invMass + rb.accAccel) * dt + rb.accImpulse * invMass + rb.accDeltaV;
        if (rb.UseGravity) v += physics.Gravity * dt;
        var omega = j.AngularVelocity.N() + InvI(rb.accTorque * dt + rb.accAngImpulse) + rb.accAngAccel * dt + rb.accDeltaW;

        int n = 0;
        foreach (var w in wheels)
        {
            if (!w.grounded || !w.Enabled || !ReferenceEquals(w.StepBody(physics), rb)) continue;
            var t = w.Transform;
            var up = t.Up;
            var nrm = w.hit.Normal.LengthSquared() > 0.5f ? w.hit.Normal : up;
            var fwd = Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * Mathf.Deg2Rad));
            fwd = VectorMath.ProjectOnPlane(fwd, nrm).NormalizedOrZero();
            if (fwd == Vector3.Zero) continue;
            if (n == tyres.Length) Array.Resize(ref tyres, n * 2);
            ref var ty = ref tyres[n++];
            ty.W = w;
            ty.Point = w.hit.Point;
            ty.Lever = ty.Point - com;
            ty.Fwd = fwd;
            ty.Side = Vector3.Normalize(Vector3.Cross(nrm, fwd));
            ty.Ground = GroundVelocity(w.hit.ColliderHit(), ty.Point);
            var aLat = Vector3.Cross(ty.Lever, ty.Side);
            var aLong = Vector3.Cross(ty.Lever, ty.Fwd);
            ty.KLat = invMass + Vector3.Dot(aLat, InvI(aLat));
            ty.Inertia = Inertia(w);
            float r = w.Radius;
            // motor and brake act on the spin first
            ty.Omega = Brake(w.angularVelocity + w.MotorTorque / ty.Inertia * dt, w.BrakeTorque / ty.Inertia * dt);
            ty.Locked = w.BrakeTorque > 0f && ty.Omega == 0f;
            ty.KLong = invMass + Vector3.Dot(aLong, InvI(aLong)) + (ty.Locked ? 0f : r * r / ty.Inertia);
            var vp = v + Vector3.Cross(omega, ty.Lever) - ty.Ground;
            float groundFriction = w.hit.Collider is { } gc ? gc.EffectiveMaterial.DynamicFriction / PhysicMaterial.Default.DynamicFriction : 1f;
            float slipLong = ty.Omega * r - Vector3.Dot(vp, ty.Fwd);
            float slipLat = Vector3.Dot(vp, ty.Side);
            ty.LatLimit = w.hit.Force * w.SidewaysFriction.Evaluate(slipLat) * groundFriction * dt;
            ty.LongLimit = w.hit.Force * w.ForwardFriction.Evaluate(slipLong) * groundFriction * dt;
            ty.Lat = ty.Long = 0f;
            w.hit.ForwardDir = ty.Fwd;
            w.hit.SidewaysDir = ty.Side;
            w.hit.ForwardSlip = slipLong;
            w.hit.SidewaysSlip = slipLat;
        }

        for (int it = 0; it < 8; it++)
        {
            for (int i = 0; i < n; i++)
            {
                ref var ty = ref tyres[i];
                float r = ty.W.Radius;
                // sideways: the impulse that stops the contact sliding
                var vp = v + Vector3.Cross(omega, ty.Lever) - ty.Ground;
                float dLat = -Vector3.Dot(vp, ty.Side) / ty.KLat;
                float newLat = Math.Clamp(ty.Lat + dLat, -ty.LatLimit, ty.LatLimit);
                dLat = newLat - ty.Lat; ty.Lat = newLat;
                Apply(ty.Side * dLat, ty.Lever);
                // along the wheel: the impulse that makes the tyre roll without slipping
                vp = v + Vector3.Cross(omega, ty.Lever) - ty.Ground;
                float slip = ty.Omega * r - Vector3.Dot(vp, ty.Fwd);
                float dLong = slip / ty.KLong;
                float newLong = Math.Clamp(ty.Long + dLong, -ty.LongLimit, ty.LongLimit);
                dLong = newLong - ty.Long; ty.Long = newLong;
                Apply(ty.Fwd * dLong, ty.Lever);
                if (!ty.Locked) ty.Omega -= dLong * r / ty.Inertia;
            }
        }

        for (int i = 0; i < n; i++)
        {
            ref var ty = ref tyres[i];
            var w = ty.W;
            float r = w.Radius;
            if (ty.Locked)
            {
                // the ground overpowers a brake that cannot hold the torque it feels
                float excess = MathF.Abs(ty.Long) / dt * r - w.BrakeTorque;
                if (excess > 0f) ty.Omega = -MathF.Sign(ty.Long) * excess / ty.Inertia * dt;
            }
            w.angularVelocity = ty.Omega;
            w.spinDegrees = (w.spinDegrees + ty.Omega * dt * Mathf.Rad2Deg) % 360f;
            var f = (ty.Fwd * ty.Long + ty.Side * ty.Lat) / dt;
            if (f.LengthSquared() > 0f) Push(rb, w.hit.ColliderHit(), f, ty.Point);
            ty.W = null!;
        }

        void Apply(Vector3 impulse, Vector3 lever)
        {
            v += impulse * invMass;
            omega += InvI(Vector3.Cross(lever, impulse));
        }
    }

    public void AfterStep(PhysicsModule physics, float dt) { }

    static float Inertia(WheelCollider w) => 0.5f * w.Mass * w.Radius * w.Radius;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Suspension(PhysicsModule physics, WheelCollider w, Rigidbody rb)
    {
        var t = w.Transform;
        var up = t.Up;
        var down = -up;
        var anchor = t.TransformPoint(w.Center);
        float travel = w.SuspensionDistance, r = w.Radius;
        bool hitSomething;
        RaycastHit h;
        float x;
        if (w.UseSphereCast)
        {
            hitSomething = physics.Queries.SphereCast(anchor, r, down, travel + 1e-4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, rb.body, out h);
            x = hitSomething ? h.Distance : travel;
        }
        else
        {
            hitSomething = physics.Queries.Raycast(anchor, down, travel + r, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, rb.body, out h);
            x = hitSomething ? h.Distance - r : travel;
        }
        if (!hitSomething || x > travel)
        {
            w.grounded = false;
            w.extension = travel;
            w.hit = default;
            return;
        }
        x = Math.Clamp(x, 0f, travel);
        float compression = travel - x;
        var point = h.Point;
        var vRel = rb.PointVelocityNow(point) - GroundVelocity(h, point);
        float compressionSpeed = -Vector3.Dot(vRel, up);
        var spring = w.SuspensionSpring;
        float force = MathF.Max(0f, spring.Spring * compression + spring.Damper * compressionSpeed);
        w.grounded = true;
        w.extension = x;
        w.hit = new WheelHit { Point = point, Normal = h.Normal, Force = force, Collider = h.Collider };
        if (force > 0f) Push(rb, h, up * force, point);
    }

    static Vector3 GroundVelocity(RaycastHit h, Vector3 point)
    {
        var grb = h.Collider?.body?.Rb;
        return grb is null ? Vector3.Zero : grb.PointVelocityNow(point);
    }

    static void Push(Rigidbody rb, RaycastHit h, Vector3 force, Vector3 point)
    {
        rb.AddForceAtPositionNow(force, point);
        var grb = h.Collider?.body?.Rb;
        if (grb is not null && !grb.IsKinematic) grb.AddForceAtPositionNow(-force, point);
    }

    static float Brake(float omega, float maxChange)
    {
        if (maxChange <= 0f) return omega;
        return MathF.Abs(omega) <= maxChange ? 0f : omega - MathF.Sign(omega) * maxChange;
    }

    static void Airborne(WheelCollider w, float dt, Rigidbody? rb)
    {
        w.grounded = false;
        w.extension = w.SuspensionDistance;
        float inertia = Inertia(w);
        float omega = w.angularVelocity + w.MotorTorque / inertia * dt;
        omega = Brake(omega, w.BrakeTorque / inertia * dt);
        w.angularVelocity = omega;
        w.spinDegrees = (w.spinDegrees + omega * dt * Mathf.Rad2Deg) % 360f;
    }
}

internal static class WheelHitExtensions
{
    public static RaycastHit ColliderHit(this WheelHit h) => new() { Collider = h.Collider, Point = h.Point, Normal = h.Normal };
}
