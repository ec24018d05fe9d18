using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Drives the truck from the slingshot's release until the level ends: the launch speed from the pull fraction and the
/// launch force, ground thrust while the wheels touch and the fuel lasts, a downward pull and pitch levelling in the
/// air, the booster thrust, the damping after the exit trigger, and the loss when the truck rolls backwards or stalls.
/// The run's forces, the damping routine and the stop test act on the physics step (FixedUpdate), once per step of
/// the fixed length, and the launch speed is the pull times the launch force: the run is the same at any frame rate
/// and the same input gives the same run. <see cref="FrameRate"/> is still computed (<see cref="GetIndependentFrameForce"/>)
/// but decides nothing: the fixed step already makes the run independent of the frame rate. Only the camera's follow
/// offset, which is drawn, follows the frame. The wheels, springs and contacts are the vehicle kit's; this component
/// only sets velocities, damping, forces and gravity on its rigid body.
/// </summary>
public sealed class AutoCarController : Behaviour
{
    public VehicleController? vehicleController;
    public PowerupMeta? BoosterMeta;
    public VirtualCamera? virtualCamera;
    public float downwardForce = 0.05f;
    public float movementDrag = 0.3f;
    public float dragDecreaseDuration = 0.5f;
    public float angularStabilityFactor = 0.001f;
    public float speedThreshold = 2f;
    public float stallDuration = 3f;
    public Vector3 targetFollowOffset;
    public float minSpeedForCameraMovement = 10f;
    public float maxSpeedForCameraMovement = 20f;
    public float cameraSmoothingSpeed = 1f;
    public Vector3 initialFollowOffset;
    public float stallTime;
    public float magnitude;
    public float launchForce = 1f;
    public bool isFired;
    public float maxSpeedLimit = 20f;
    public float fuel = 1f;
    public bool isVehicleOnRamp;
    public float applyContinuousForceTime;

    static readonly Quaternion LevelPitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2617994f);
    static WaitForFixedUpdate NextStep => WaitForFixedUpdate.Instance;

    /// <summary>Velocity added along the motion per physics step of ground thrust.</summary>
    public const float GroundThrustPerStep = 0.1f;

    public Rigidbody? vehicleRigidbody => vehicleController != null ? vehicleController!.Rigidbody : null;

    protected override void Awake() => Application.TargetFrameRate = FrameRate.Target;

    protected override void OnEnable()
    {
        GameEvents.OnSlingShotReleased += SlingshotVehicle;
        GameEvents.OnDragSlingshot += OnDragSlingShot;
        GameEvents.SetVehicleDownForce += OverrideDownForce;
        GameEvents.OnCompleteLevel += DisableController;
        GameEvents.OnBoosterBtnPressed += IncreaseTruckSpeed;
        GameEvents.SetIsVehicleOnRamp += SetIsVehicleOnRamp;
        GameEvents.OnUpgradeSlingShotBooster += IncreaseLaunchForce;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= SlingshotVehicle;
        GameEvents.OnDragSlingshot -= OnDragSlingShot;
        GameEvents.SetVehicleDownForce -= OverrideDownForce;
        GameEvents.OnCompleteLevel -= DisableController;
        GameEvents.OnBoosterBtnPressed -= IncreaseTruckSpeed;
        GameEvents.SetIsVehicleOnRamp -= SetIsVehicleOnRamp;
        GameEvents.OnUpgradeSlingShotBooster -= IncreaseLaunchForce;
    }

    protected override void Start()
    {
        if (virtualCamera != null) initialFollowOffset = virtualCamera!.FollowOffset;
    }

    public void SetForces(float launchForce, float downForce, float fuel)
    {
        this.launchForce = launchForce;
        downwardForce = downForce;
        this.fuel = fuel;
    }

    /// <summary>The frame-rate factor F of <paramref name="force"/> (see <see cref="FrameRate"/>); the run does not use it.</summary>
    public float GetIndependentFrameForce(float force) => FrameRate.Apply(force);

    void OnDragSlingShot(float fraction) => magnitude = fraction;
    void OverrideDownForce(float value) => downwardForce = value;

    public void SetIsVehicleOnRamp(bool onRamp)
    {
        isVehicleOnRamp = onRamp;
        angularStabilityFactor = onRamp ? 0.001f : 0.0025f;
    }

    void IncreaseLaunchForce()
    {
        launchForce += 35f;
        Debug.Log("Launch Force Doubled: " + launchForce.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The launch: gravity on, and the velocity replaced by the forward direction times the launch speed.</summary>
    public void SlingshotVehicle()
    {
        var rb = vehicleRigidbody;
        if (rb == null) return;
        rb.UseGravity = true;
        // While it waits in the slingshot the truck is held upright at its resting height; the launch lets it go.
        rb.Constraints = RigidbodyConstraints.None;
        SoundManager.OnPlaySound.Invoke("SlingRelease");
        isFired = true;
        rb.Velocity = Transform.Forward * MathF.Abs(magnitude * launchForce);
    }

    /// <summary>The run on the physics step: thrust or air control, then the stop test.</summary>
    protected override void FixedUpdate()
    {
        if (!isFired) return;
        var rb = vehicleRigidbody;
        if (rb == null) return;
        if (vehicleController!.IsGrounded) GroundThrust(rb);
        else AirControl(rb);

        if (ShouldVehicleStopMoving(rb))
        {
            GameEvents.InvokeSessionComplete(2, false);
            SoundManager.OnPlaySound.Invoke("crowdoo");
            isFired = false;
            endedThisStep = true;
        }
    }

    // The run ended on a physics step since the last frame: that frame still moves the camera once.
    bool endedThisStep;

    protected override void Update()
    {
        if (!isFired && !endedThisStep) return;
        endedThisStep = false;
        var rb = vehicleRigidbody;
        if (rb != null) FollowOffset(rb);
    }

    void GroundThrust(Rigidbody rb)
    {
        applyContinuousForceTime += Time.FixedDeltaTime;
        var v = rb.Velocity;
        float speed = v.Length();
        if (applyContinuousForceTime <= fuel && speed < maxSpeedLimit && speed > 0.00001f)
            rb.Velocity = v + v / speed * GroundThrustPerStep;
    }

    void AirControl(Rigidbody rb)
    {
        rb.Velocity += new Vector3(0, -1, 0) * downwardForce;

        var delta = LevelPitch * Quaternion.Inverse(rb.Rotation);
        ToAngleAxis(delta, out float angle, out var axis);
        if (angle > 180f) angle -= 360f;
        axis = Vector3.Transform(axis, rb.Rotation);
        rb.AngularVelocity += axis * angle * angularStabilityFactor;
    }

    /// <summary>A rotation as an angle in degrees (0 to 360) about a unit axis.</summary>
    internal static void ToAngleAxis(Quaternion q, out float angle, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(Math.Max(0f, 1f - w * w));
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    /// <summary>True when this frame ends the run: rolling backwards off a ramp, or stalling long enough.</summary>
    bool ShouldVehicleStopMoving(Rigidbody rb)
    {
        if (GameEvents.hasLevelEnd) return false;
        var v = rb.Velocity;
        if (Vector3.Dot(Transform.Forward, v) <= 0f && !isVehicleOnRamp)
        {
            Debug.Log("Vehicle on ramp: level failed");
            return EndRun();
        }
        if (v.Length() >= speedThreshold)
        {
            stallTime = 0f;
            return false;
        }
        stallTime += Time.FixedDeltaTime;
        return stallTime >= stallDuration && EndRun();
    }

    static bool EndRun()
    {
        if (GameEvents.OnSwitchCamera is { Count: > 0 }) GameEvents.OnSwitchCamera.Invoke(CameraType.FrontViewCamera);
        GameEvents.InvokeOnLevelEnd();
        return true;
    }

    void FollowOffset(Rigidbody rb)
    {
        if (virtualCamera == null) return;
        float span = maxSpeedForCameraMovement - minSpeedForCameraMovement;
        float s = Mathf.Clamp01((rb.Velocity.Length() - minSpeedForCameraMovement) / span);
        var desired = targetFollowOffset + (initialFollowOffset - targetFollowOffset) * s;
        var cam = virtualCamera!;
        cam.FollowOffset = Vector3.Lerp(cam.FollowOffset, desired, Mathf.Clamp01(Time.DeltaTime * cameraSmoothingSpeed));
    }

    public void IncreaseTruckSpeed() => StartCoroutine(BoosterThrust());

    /// <summary>An acceleration of 5 along the truck's forward direction on every physics step for the booster's level in seconds.</summary>
    IEnumerator BoosterThrust()
    {
        float elapsed = 0f;
        while (elapsed < (BoosterMeta?.currentLevel ?? 0))
        {
            if (vehicleRigidbody != null) vehicleRigidbody.AddForce(Transform.Forward * 5f, ForceMode.Acceleration);
            elapsed += Time.FixedDeltaTime;
            yield return NextStep;
        }
    }

    public void SetDragForMovement() => StartCoroutine(DecreaseDrag());

    /// <summary>The damping eases to <see cref="movementDrag"/> over <see cref="dragDecreaseDuration"/>, one step per physics step.</summary>
    IEnumerator DecreaseDrag()
    {
        float elapsed = 0f;
        while (elapsed <= dragDecreaseDuration)
        {
            elapsed += Time.FixedDeltaTime;
            var rb = vehicleRigidbody;
            if (rb != null) rb.Drag += (movementDrag - rb.Drag) * Mathf.Clamp01(elapsed / dragDecreaseDuration);
            yield return NextStep;
        }
    }

    /// <summary>The level result: the run stops and the truck leaves the scene until the next level is loaded.</summary>
    public void DisableController(bool won)
    {
        isFired = false;
        var rb = vehicleRigidbody;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (vehicleController != null)
        {
            vehicleController!.Enabled = false;
            vehicleController.GameObject.SetActive(false);
        }
    }
}

/// <summary>The points of one truck body: band attachment, upgrade camera points, aiming arrow, and its mesh.</summary>
public sealed class BodyController : Behaviour
{
    public MeshFilter? mesh;
    public Transform? slingShotAttachment;
    public Transform? UpgradeCamera;
    public Transform? UpgradeCameraforMainMenu;
    public Transform? ArrowTransform;

    public MeshFilter? meshFilter => mesh;
    public Transform? SlingShotAttachment => slingShotAttachment;
    public Transform? UpgradeCameraTransform => UpgradeCamera;
    public Transform? UpgradeCameraTransformForMainMenu => UpgradeCameraforMainMenu;
    public Transform? IndicatorArrowTransform => ArrowTransform;
}
