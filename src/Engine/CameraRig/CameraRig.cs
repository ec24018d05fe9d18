using System.Numerics;

namespace Slingtruck.Engine;

public enum BindingMode { WorldSpace, LockToTarget, LockToTargetWithWorldUp }
public enum BlendStyle { Cut, EaseInOut, EaseIn, EaseOut, HardIn, HardOut, Linear }

/// <summary>How the brain moves from one live virtual camera to the next.</summary>
[Serializable]
public struct CameraBlend
{
    public BlendStyle style;
    public float time;
    public CameraBlend(BlendStyle style, float time) { this.style = style; this.time = time; }

    /// <summary>Blend weight of the incoming camera at fraction <paramref name="t"/> (0..1) of the blend time.</summary>
    public readonly float Ease(float t)
    {
        t = Mathf.Clamp01(t);
        return style switch
        {
            BlendStyle.Cut => 1f,
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            BlendStyle.HardIn => t * t * t,
            BlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>
/// A camera pose the brain can show: position, rotation and vertical field of view, and the point the camera aims at
/// when it has a look-at target (<see cref="LookAtTarget"/>, with <see cref="LookAtOffset"/> from it).
/// </summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;
    /// <summary>The target this pose aims at, or null.</summary>
    public Transform? LookAtTarget;
    public Vector3 LookAtOffset;
    /// <summary>The aimed-at point when the pose was taken.</summary>
    public Vector3 LookAtPoint;

    public readonly bool HasLookAt => LookAtTarget is not null;

    /// <summary>
    /// The pose the fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>. When
    /// either aims at a target, the blend aims at the blended aim point (a pose without a target aims along its own
    /// view, as far out as the other's aim): two views of one truck, one behind it and one ahead, would otherwise swing
    /// sideways through a view of neither. The blended pose keeps the target (the incoming one's from halfway), with
    /// its aim point as an offset from it, so a blend that starts from it mid-way aims on at the moving target.
    /// </summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t)
    {
        var s = new CameraState
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
            FieldOfView = Mathf.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
        };
        bool ha = a.HasLookAt, hb = b.HasLookAt;
        if (!ha && !hb) return s;
        var pa = ha ? a.LookAtPoint : AlongView(a, Vector3.Distance(a.Position, b.LookAtPoint));
        var pb = hb ? b.LookAtPoint : AlongView(b, Vector3.Distance(b.Position, a.LookAtPoint));
        s.LookAtPoint = Vector3.Lerp(pa, pb, t);
        // the position swings round the aim point rather than across it (a view from behind the truck blending into
        // one from ahead of it would pass through the truck): direction slerped, distance lerped
        Vector3 ra = a.Position - pa, rb = b.Position - pb;
        float la = ra.Length(), lb = rb.Length();
        if (la > 1e-3f && lb > 1e-3f)
            s.Position = s.LookAtPoint + SlerpDirection(ra / la, rb / lb, t) * Mathf.LerpUnclamped(la, lb, t);
        var target = hb && (t >= 0.5f || !ha) ? b.LookAtTarget! : a.LookAtTarget!;
        if (target)
        {
            s.LookAtTarget = target;
            s.LookAtOffset = s.LookAtPoint - target.Position;
        }
        var aim = s.LookAtPoint - s.Position;
        if (aim.LengthSquared() > 1e-6f)
        {
            // turn the blended rotation the shortest way onto the aim (its roll and any shake stay)
            var forward = Vector3.Transform(VectorMath.Forward, s.Rotation);
            s.Rotation = Quaternion.Normalize(FromTo(forward, Vector3.Normalize(aim)) * s.Rotation);
        }
        return s;
    }

    static Vector3 AlongView(in CameraState c, float distance)
        => c.Position + Vector3.Transform(VectorMath.Forward, c.Rotation) * MathF.Max(distance, 1f);

    static Vector3 SlerpDirection(Vector3 from, Vector3 to, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.9999f) return Vector3.Normalize(Vector3.Lerp(from, to, t));
        var turn = FromTo(from, to);
        turn.W = Math.Clamp(turn.W, -1f, 1f);
        float angle = 2f * MathF.Acos(turn.W);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        if (axis.LengthSquared() < 1e-12f) return from;
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            // opposite directions: half a turn about any axis across them
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}

/// <summary>
/// A virtual camera: a view the <see cref="CameraBrain"/> can show. The active one with the highest
/// <see cref="priority"/> is live (ties: the one enabled last). With a <see cref="follow"/> target it keeps
/// <see cref="followOffset"/> from it (in the target's yaw frame by default), reaching a moved target in about
/// <see cref="followDamping"/> seconds per axis; with a <see cref="lookAt"/> target it turns to face it. Its own
/// transform carries the resulting pose. A <see cref="CameraNoise"/> on the same object shakes it.
/// Authored data are public fields; game code may change them every frame.
/// </summary>
public class VirtualCamera : Behaviour
{
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public Vector3 followOffset = new(0, 2, -10);
    public BindingMode bindingMode = BindingMode.LockToTargetWithWorldUp;
    /// <summary>Seconds to (almost) catch up with the target, per axis of the binding frame; 0 follows rigidly.</summary>
    public Vector3 followDamping = new(1, 1, 1);
    /// <summary>Seconds to (almost) turn to the look-at target; 0 turns at once.</summary>
    public float lookAtDamping;
    /// <summary>Offset of the look-at point from the target, in world space.</summary>
    public Vector3 lookAtOffset;
    public float fieldOfView = 60f;

    [NonSerialized] internal long activationStamp;
    [NonSerialized] internal CameraState state;
    [NonSerialized] bool hasState;
    [NonSerialized] CameraNoise? noise;

    public int Priority { get => priority; set => priority = value; }
    public Transform? Follow { get => follow; set => follow = value; }
    public Transform? LookAt { get => lookAt; set => lookAt = value; }
    public Vector3 FollowOffset { get => followOffset; set => followOffset = value; }

    /// <summary>The pose this camera shows now (noise included).</summary>
    public CameraState State
    {
        get
        {
            var s = hasState ? state : new CameraState { Position = Transform.Position, Rotation = Transform.Rotation, FieldOfView = fieldOfView };
            var n = Noise;
            if (n is not null && n.IsActiveAndEnabled) n.Apply(ref s);
            return s;
        }
    }

    /// <summary>The noise component on this object, if any (the shake hook game code sets the gains of).</summary>
    public CameraNoise? Noise => noise is not null && !noise.IsDestroyed ? noise : noise = GetComponent<CameraNoise>();

    public bool IsLive => gameObject.world.FindModule<CameraRigModule>()?.IsLive(this) ?? false;

    protected override void OnEnable()
    {
        var rig = gameObject.world.GetModule<CameraRigModule>();
        activationStamp = ++rig.stamp;
        rig.Add(this);
        hasState = false;
    }

    protected override void OnDisable() => gameObject.world.GetModule<CameraRigModule>().Remove(this);

    /// <summary>Snaps to the target at once on the next update (after a teleport).</summary>
    public void OnTargetObjectWarped() => hasState = false;

    internal void UpdateState(float dt)
    {
        var t = Transform;
        Vector3 pos = hasState ? state.Position : t.Position;
        Quaternion rot = t.Rotation;
        bool snap = !hasState || dt <= 0;
        if (follow is not null && follow)
        {
            var frame = bindingMode switch
            {
                BindingMode.WorldSpace => Quaternion.Identity,
                BindingMode.LockToTarget => follow.Rotation,
                _ => VectorMath.AngleAxis(VectorMath.ToEuler(follow.Rotation).Y, VectorMath.Up),
            };
            var desired = follow.Position + Vector3.Transform(followOffset, frame);
            if (snap) pos = desired;
            else
            {
                // damp in the binding frame, so that "behind" and "above" have their own damping
                var inv = Quaternion.Inverse(frame);
                var delta = Vector3.Transform(desired - pos, inv);
                delta = new Vector3(Damp(delta.X, followDamping.X, dt), Damp(delta.Y, followDamping.Y, dt), Damp(delta.Z, followDamping.Z, dt));
                pos += Vector3.Transform(delta, frame);
            }
        }
        Transform? aimTarget = null;
        Vector3 aimPoint = default;
        if (lookAt is not null && lookAt)
        {
            aimTarget = lookAt;
            aimPoint = lookAt.Position + lookAtOffset;
            var d = aimPoint - pos;
            if (d.LengthSquared() > 1e-10f)
            {
                var want = VectorMath.LookRotation(d, VectorMath.Up);
                rot = snap || lookAtDamping <= 0 ? want : Quaternion.Slerp(state.Rotation, want, DampFraction(lookAtDamping, dt));
            }
        }
        if (follow is null || !follow) pos = t.Position;
        state = new CameraState { Position = pos, Rotation = Quaternion.Normalize(rot), FieldOfView = fieldOfView,
                                  LookAtTarget = aimTarget, LookAtOffset = lookAtOffset, LookAtPoint = aimPoint };
        hasState = true;
        // The virtual camera's object sits where its view is (without noise).
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != state.Rotation) t.Rotation = state.Rotation;
    }

    // Exponential approach that covers 99% of the way in dampTime seconds, whatever the frame rate.
    const float LogResidual = -4.6051702f; // ln(0.01)

    internal static float DampFraction(float dampTime, float dt) => dampTime <= 1e-4f ? 1f : 1f - MathF.Exp(LogResidual * dt / dampTime);
    internal static float Damp(float amount, float dampTime, float dt) => amount * DampFraction(dampTime, dt);
}

/// <summary>
/// Smooth random shake of a virtual camera: position and rotation offsets of <see cref="positionAmplitude"/> and
/// <see cref="rotationAmplitude"/> (degrees) times <see cref="amplitudeGain"/>, moving at <see cref="frequency"/> Hz
/// times <see cref="frequencyGain"/>. Both gains are meant to be set at run time (0 amplitude: still).
/// </summary>
public class CameraNoise : Behaviour
{
    public float amplitudeGain = 1f;
    public float frequencyGain = 1f;
    public Vector3 positionAmplitude = new(0.1f, 0.1f, 0f);
    public Vector3 rotationAmplitude = new(0.5f, 0.5f, 0.25f);
    public float frequency = 1f;
    public int seed;

    [NonSerialized] float phase;
    [NonSerialized] Vector3 posOffset, rotOffset;

    public float AmplitudeGain { get => amplitudeGain; set => amplitudeGain = value; }
    public float FrequencyGain { get => frequencyGain; set => frequencyGain = value; }

    internal void Advance(float dt)
    {
        phase += dt * frequency * frequencyGain;
        float s = seed != 0 ? seed : GetInstanceID() % 1000;
        posOffset = new Vector3(Smooth(phase, s), Smooth(phase, s + 17.3f), Smooth(phase, s + 41.9f)) * positionAmplitude * amplitudeGain;
        rotOffset = new Vector3(Smooth(phase, s + 63.1f), Smooth(phase, s + 87.7f), Smooth(phase, s + 101.3f)) * rotationAmplitude * amplitudeGain;
    }

    /// <summary>The current offsets (position, rotation in degrees); zero when the amplitude gain is zero.</summary>
    public (Vector3 position, Vector3 rotation) Offsets => (posOffset, rotOffset);

    internal void Apply(ref CameraState s)
    {
        s.Position += Vector3.Transform(posOffset, s.Rotation);
        s.Rotation = Quaternion.Normalize(s.Rotation * VectorMath.Euler(rotOffset));
    }

    // Sum of incommensurate sines: smooth, bounded by 1, different for each seed.
    static float Smooth(float t, float seed)
    {
        float a = MathF.Sin(t * 6.2831853f + seed * 1.7f);
        float b = MathF.Sin(t * 6.2831853f * 2.137f + seed * 3.1f);
        float c = MathF.Sin(t * 6.2831853f * 3.913f + seed * 5.3f);
        return (a * 0.55f + b * 0.3f + c * 0.15f);
    }
}

/// <summary>
/// Sends a shake to every camera brain of the world: <see cref="GenerateImpulse(float)"/> starts an impulse of
/// <see cref="amplitude"/> × force that rattles at <see cref="frequency"/> Hz and fades out over <see cref="duration"/> seconds.
/// </summary>
public class CameraImpulseSource : Behaviour
{
    public float amplitude = 0.3f;
    public float frequency = 12f;
    public float duration = 0.4f;
    public Vector3 defaultVelocity = new(0, -1, 0);

    public void GenerateImpulse() => GenerateImpulse(1f);
    public void GenerateImpulse(float force) => GenerateImpulse(defaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity)
    {
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z))
        {
            Debug.LogWarning($"CameraImpulseSource '{Name}': ignored a non-finite impulse");
            return;
        }
        gameObject.world.GetModule<CameraRigModule>().AddImpulse(velocity * amplitude, frequency, duration);
    }
}

/// <summary>
/// Put on the object of the real <see cref="Camera"/>: each frame after LateUpdate it shows the live virtual camera,
/// blending from the previous one over <see cref="defaultBlend"/> when the live camera changes, and adds the world's
/// shake impulses.
/// </summary>
public class CameraBrain : Behaviour
{
    public CameraBlend defaultBlend = new(BlendStyle.EaseInOut, 2f);
    public bool ignoreTimeScale;

    [NonSerialized] internal VirtualCamera? live;
    [NonSerialized] CameraState blendFrom;
    [NonSerialized] VirtualCamera? blendFromCamera;
    [NonSerialized] float blendElapsed, blendDuration;
    [NonSerialized] CameraBlend activeBlend;
    [NonSerialized] bool blending;
    [NonSerialized] internal CameraState output;

    public VirtualCamera? ActiveVirtualCamera => live;
    public bool IsBlending => blending;
    /// <summary>0..1 progress of the running blend (1 when not blending).</summary>
    public float BlendProgress => blending && blendDuration > 0 ? Mathf.Clamp01(blendElapsed / blendDuration) : 1f;
    public CameraState Output => output;

    protected override void OnEnable() => gameObject.world.GetModule<CameraRigModule>().Add(this);
    protected override void OnDisable() => gameObject.world.GetModule<CameraRigModule>().Remove(this);

    internal void UpdateBrain(VirtualCamera? best, float dt, Vector3 impulse)
    {
        if (!ReferenceEquals(best, live))
        {
            if (live is not null && best is not null && defaultBlend.style != BlendStyle.Cut && defaultBlend.time > 0)
            {
                // blend from what is on screen now (which may itself be mid-blend)
                blendFrom = output;
                blendFromCamera = blending ? null : live;
                blendElapsed = 0;
                blendDuration = defaultBlend.time;
                activeBlend = defaultBlend;
                blending = true;
            }
            else blending = false;
            live = best;
        }
        if (live is null) return;
        var target = live.State;
        CameraState s;
        if (blending)
        {
            blendElapsed += dt;
            var from = blendFromCamera is not null && blendFromCamera && blendFromCamera.IsActiveAndEnabled ? blendFromCamera.State : blendFrom;
            // a view that went off stays where it was, but still aims at its target as it moves on
            if (from.LookAtTarget is { } aimed && aimed) from.LookAtPoint = aimed.Position + from.LookAtOffset;
            float w = activeBlend.Ease(blendElapsed / MathF.Max(blendDuration, 1e-4f));
            s = CameraState.Lerp(from, target, w);
            if (blendElapsed >= blendDuration) blending = false;
        }
        else s = target;
        output = s;
        var t = Transform;
        t.Position = s.Position + impulse;
        t.Rotation = s.Rotation;
        var cam = GetComponent<Camera>();
        if (cam is not null) cam.fieldOfView = s.FieldOfView;
    }
}

/// <summary>
/// The camera rig of one world: updates every active virtual camera and noise, then every brain, at PostLateUpdate
/// (after game code moved the targets in Update and LateUpdate), in both hosts.
/// </summary>
public sealed class CameraRigModule : WorldModule
{
    public override int Order => -100; // before the render module's own PostLateUpdate work

    internal long stamp;
    readonly List<VirtualCamera> cameras = new();
    readonly List<CameraBrain> brains = new();
    readonly List<(Vector3 v, float freq, float duration, float age)> impulses = new();

    internal void Add(VirtualCamera v) { if (!cameras.Contains(v)) cameras.Add(v); }
    internal void Remove(VirtualCamera v) => cameras.Remove(v);
    internal void Add(CameraBrain b) { if (!brains.Contains(b)) brains.Add(b); }
    internal void Remove(CameraBrain b) => brains.Remove(b);

    internal void AddImpulse(Vector3 v, float freq, float duration) => impulses.Add((v, freq, MathF.Max(duration, 1e-3f), 0f));

    /// <summary>The live virtual camera: highest priority among active ones, ties going to the one enabled last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.priority > best.priority || (c.priority == best.priority && c.activationStamp > best.activationStamp)) best = c;
            }
            return best;
        }
    }

    internal bool IsLive(VirtualCamera v) => ReferenceEquals(Live, v);

    /// <summary>The sum of running impulses now (world-space displacement).</summary>
    public Vector3 ImpulseOffset { get; private set; }

    protected internal override void PostLateUpdate()
    {
        float dt = World.Time.DeltaTime, udt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.UpdateState(dt);
                var n = c.Noise;
                if (n is not null && n.IsActiveAndEnabled) n.Advance(dt);
            }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        var offset = Vector3.Zero;
        for (int i = impulses.Count - 1; i >= 0; i--)
        {
            var (v, f, d, age) = impulses[i];
            age += dt;
            if (age >= d) { impulses.RemoveAt(i); continue; }
            impulses[i] = (v, f, d, age);
            float fade = 1f - age / d;
            offset += v * (MathF.Sin(age * f * MathF.PI * 2f) * fade * fade);
        }
        ImpulseOffset = offset;
        var live = Live;
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            try { b.UpdateBrain(live, b.ignoreTimeScale ? udt : dt, offset); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }
}
