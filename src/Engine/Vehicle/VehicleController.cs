using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>One axle's wheels and what drives them.</summary>
[Serializable]
public sealed class Axle
{
    public WheelCollider? Left;
    public WheelCollider? Right;
    public bool Motor = true;
    public bool Steering;
}

/// <summary>
/// Drives the wheel colliders of a vehicle from its inputs (<see cref="Throttle"/>, <see cref="Steer"/>, <see cref="Brake"/>).
/// Without authored axles, every wheel below the controller drives, and the wheels ahead of the centre of mass steer.
/// Disabled, it stops driving (no torque, no steer) and the wheels roll freely on their springs.
/// </summary>
public sealed class VehicleController : Behaviour
{
    public List<Axle> Axles = new();
    public float MaxMotorTorque = 1500f;
    public float MaxBrakeTorque = 3000f;
    public float MaxSteerAngle = 30f;
    /// <summary>-1 (reverse) to 1 (full drive).</summary>
    public float Throttle;
    /// <summary>-1 (left) to 1 (right).</summary>
    public float Steer;
    /// <summary>0 to 1.</summary>
    public float Brake;

    [NonSerialized] Rigidbody? body;
    [NonSerialized] readonly List<(WheelCollider wheel, bool motor, bool steer)> resolved = new();
    // the wheels found below the body when no axles are set, refilled on each change of the set
    [NonSerialized] readonly List<WheelCollider> found = new();
    [NonSerialized] long resolvedFor = -1;

    /// <summary>The rigid body the wheels push (on this object or above it).</summary>
    public Rigidbody? Rigidbody => body != null ? body : body = GetComponentInParent<Rigidbody>();

    /// <summary>True while at least one wheel touches the ground.</summary>
    public bool IsGrounded
    {
        get { foreach (var w in Wheels()) if (w.wheel.IsGrounded) return true; return false; }
    }

    /// <summary>True while every wheel touches the ground.</summary>
    public bool AllWheelsGrounded
    {
        get
        {
            int n = 0;
            foreach (var w in Wheels()) { if (!w.wheel.IsGrounded) return false; n++; }
            return n > 0;
        }
    }

    public int GroundedWheelCount
    {
        get { int n = 0; foreach (var w in Wheels()) if (w.wheel.IsGrounded) n++; return n; }
    }

    /// <summary>Speed along the vehicle's forward axis.</summary>
    public float ForwardSpeed => Rigidbody is { } rb ? Vector3.Dot(rb.Velocity, Transform.Forward) : 0f;

    bool AllAlive()
    {
        for (int i = 0; i < resolved.Count; i++) if (resolved[i].wheel == null) return false;
        return true;
    }

    List<(WheelCollider wheel, bool motor, bool steer)> Wheels()
    {
        // The wheel set changes only when components are added, objects re-parented, axles edited or a wheel destroyed.
        var world = GameObject.world;
        long stamp = ((long)world.ComponentAdds << 32) ^ ((long)world.ParentChanges << 12) ^ Axles.Count;
        if (stamp == resolvedFor && AllAlive()) return resolved;
        resolved.Clear();
        resolvedFor = stamp;
        if (Axles.Count > 0)
        {
            foreach (var a in Axles)
            {
                if (a.Left != null) resolved.Add((a.Left!, a.Motor, a.Steering));
                if (a.Right != null) resolved.Add((a.Right!, a.Motor, a.Steering));
            }
        }
        else
        {
            var rb = Rigidbody;
            GameObject.GetComponentsInChildren(true, found);
            foreach (var w in found)
            {
                float z = rb is null ? 0f : Vector3.Dot(w.Transform.TransformPoint(w.Center) - rb.WorldCenterOfMass, Transform.Forward);
                resolved.Add((w, true, z > 0.01f));
            }
        }
        return resolved;
    }

    protected override void FixedUpdate()
    {
        float throttle = Math.Clamp(float.IsFinite(Throttle) ? Throttle : 0f, -1f, 1f);
        float steer = Math.Clamp(float.IsFinite(Steer) ? Steer : 0f, -1f, 1f);
        float brake = Math.Clamp(float.IsFinite(Brake) ? Brake : 0f, 0f, 1f);
        var wheels = Wheels();
        int motors = 0;
        foreach (var w in wheels) if (w.motor) motors++;
        foreach (var (wheel, motor, steering) in wheels)
        {
            wheel.MotorTorque = motor && motors > 0 ? throttle * MaxMotorTorque / motors : 0f;
            wheel.BrakeTorque = brake * MaxBrakeTorque;
            wheel.SteerAngle = steering ? steer * MaxSteerAngle : 0f;
        }
    }

    protected override void OnDisable()
    {
        foreach (var (wheel, _, _) in Wheels())
        {
            if (wheel == null) continue;
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 0f;
            wheel.SteerAngle = 0f;
        }
    }
}

/// <summary>A visual wheel and the wheel collider it follows.</summary>
[Serializable]
public sealed class WheelVisual
{
    public WheelCollider? Collider;
    public Transform? Visual;
}

/// <summary>
/// Places each visual wheel at its wheel collider's pose every frame: on the suspension, turned by the steer angle and
/// spun as the wheel rolls. Without authored pairs, each wheel collider's first child is its visual.
/// </summary>
public sealed class SuspensionRig : Behaviour
{
    public List<WheelVisual> Wheels = new();

    protected override void LateUpdate() => Apply();

    /// <summary>Places the visuals now.</summary>
    public void Apply()
    {
        if (Wheels.Count == 0)
        {
            foreach (var wc in GameObject.GetComponentsInChildren<WheelCollider>(true))
                if (wc.Transform.ChildCount > 0) Wheels.Add(new WheelVisual { Collider = wc, Visual = wc.Transform.GetChild(0) });
        }
        foreach (var p in Wheels)
        {
            if (p.Collider == null || p.Visual == null) continue;
            p.Collider!.GetWorldPose(out var pos, out var rot);
            p.Visual!.SetPositionAndRotation(pos, rot);
        }
    }
}
