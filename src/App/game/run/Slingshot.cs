/*
 * Runs the truck's launch from the first press until the bands come off, and the aiming line shown
 * beforehand. Pointer movement only shifts a drag target; the fixed step eases the truck towards
 * it, and release and strength are judged by where the truck actually stands. Game events open and
 * close the grab box and the line, and move the band ends off and onto the body around an upgrade.
 * Start must record the truck's starting position before any drag, because targets, limits and
 * strength are measured from it. Once the truck reaches the exit trigger, the controller frees the
 * band ends and then disables itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// The launch: the player presses on the slingshot's grab box, drags the truck back (and sideways) against the bands
/// and lets go. A pull of at least a fifth of the pull range releases the truck; a shorter one springs back. While
/// the pointer moves the truck follows a clamped drag target, yaws by its sideways offset, shows the stretch and
/// raises the pull fraction, which the run keeps as the launch strength.
/// </summary>
public sealed class SlingshotController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float dragSensitivity = 1f;
    /// <summary>
    /// The four limits are offsets from the truck's starting position, not world coordinates, and
    /// pulling back is negative z. The strength is divided by this one, so it has to stay below
    /// zero for a pull to count.
    /// </summary>
    public float dragLimitZMin = -6f;
    public float dragLimitZMax = 0f;
    public float dragLimitXMin = -5f;
    public float dragLimitXMax = 5f;
    /// <summary>
    /// A rate per second: multiplied by the delta time it gives the share of the remaining distance
    /// covered in one step, so 10 with a 0.02 s step covers a fifth.
    /// </summary>
    public float smoothSpeed = 10f;
    public float rotationSmoothSpeed = 5f;
    public float maxRotationAngle = 15f;

    public GameObject? MoveableTruck;
    public GameObject? stretchIndicatorImage;
    public Text? stretchPercentageText;
    public GameObject? backButton;
    public GameObject? ControllerOnboardingHand;
    public AudioSource? audioSource;
    public AudioClip? dragSound;
    public AudioClip? releaseSound;
    public GameObject? SlingShotTrigger;
    public EvolutionManager? evolutionManager;

    /// <summary>
    /// The band ends change parents between the body's attachment point and the rope solvers; the
    /// last two transforms only mark where the ends come to rest. The second set below goes through
    /// the same steps at the same moments.
    /// </summary>
    public Transform? EndPointRightSlingShot, EndPointLeftSlingShot, RightRopeSolver, LeftRopeSolver, RightEndPointTransform, LeftEndPointTransform;
    public Transform? EndPointRightSlingShotDummy, EndPointLeftSlingShotDummy, RightRopeSolverDummy, LeftRopeSolverDummy, RightEndPointTransformDummy, LeftEndPointTransformDummy;

    /// <summary>
    /// Filled in by Start from the truck's position and the z limits, so later changes to the
    /// limits do not reach the two distances.
    /// </summary>
    [NonSerialized] public float initialX, initialZ, minDragDistance, maxStretchDistance;
    [NonSerialized] public float targetXPosition, targetZPosition, currentRotationAngle, dragStartZ;
    /// <summary>
    /// hasReleased stops the smoothing, further presses and the idle hint; nothing in this class
    /// clears it again.
    /// </summary>
    [NonSerialized] public bool isDragging, hasReleased, isBoosterMode, GamePlayState, stopsound;
    [NonSerialized] Coroutine? idleTimer;

    Transform? Truck => MoveableTruck != null ? MoveableTruck!.Transform : null;
    /// <summary>
    /// Without a truck this is 0 at press and at release alike, so the pull measures 0 and stays
    /// under any threshold above zero.
    /// </summary>
    float TruckZ => Truck != null ? Truck.Position.Z : 0f;

    /// <summary>
    /// Each subscription needs its counterpart in OnDisable; one left behind would keep calling a
    /// disabled controller, and would run twice after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        GameEvents.OnUpgradeBody += RemoveSlingShotFromBody;
        GameEvents.OnUpgradeBody += RemoveSlingShotFromBodyForBooster;
        GameEvents.OnUpgradeTruckComplete += AttachSlingshotToBody;
        GameEvents.OnUpgradeTruckComplete += AttachSlingshotToBodyForBooster;
        GameEvents.OnGameplay += OnGameplay;
        GameEvents.OnMainMenu += OnMainMenu;
        GameEvents.OnUpgradeSlingShotBooster += EnableBoosterMode;
    }

    protected override void OnDisable()
    {
        GameEvents.OnUpgradeBody -= RemoveSlingShotFromBody;
        GameEvents.OnUpgradeBody -= RemoveSlingShotFromBodyForBooster;
        GameEvents.OnUpgradeTruckComplete -= AttachSlingshotToBody;
        GameEvents.OnUpgradeTruckComplete -= AttachSlingshotToBodyForBooster;
        GameEvents.OnGameplay -= OnGameplay;
        GameEvents.OnMainMenu -= OnMainMenu;
        GameEvents.OnUpgradeSlingShotBooster -= EnableBoosterMode;
    }

    protected override void Start()
    {
        var p = Truck != null ? Truck.Position : Vector3.Zero;
        initialX = p.X;
        initialZ = p.Z;
        targetXPosition = initialX;
        targetZPosition = initialZ;
        maxStretchDistance = MathF.Abs(dragLimitZMax - dragLimitZMin);
        // With limits of -6 and 0 the range is 6 and the truck must move at least 1.2 to be
        // released. The range has to be computed first.
        minDragDistance = 0.2f * maxStretchDistance;
        // The yaw starts from the slingshot's own heading, not the truck's, and is eased from
        // there.
        currentRotationAngle = Transform.EulerAngles.Y;
        if (EndPointRightSlingShot != null) AttachSlingshotToBody();
        if (EndPointRightSlingShotDummy != null) AttachSlingshotToBodyForBooster();
        if (stretchIndicatorImage != null) stretchIndicatorImage!.SetActive(false);
        if (Onboarding.IsFirstTimePlay && backButton != null) backButton!.SetActive(false);
        var back = backButton != null ? backButton.GetComponent<Button>() : null;
        if (back != null) back.onClick.AddListener(OnPressBackButton);
    }

    void OnPressBackButton() => SetGrabBox(false);

    BoxCollider? GrabBox => GetComponent<BoxCollider>();

    void SetGrabBox(bool on)
    {
        var box = GrabBox;
        if (box != null) box.Enabled = on;
    }

    public void DisableSlingshotBoxCollider()
    {
        if (GrabBox == null) Debug.Log("BoxCollider not found on " + Name);
        else SetGrabBox(false);
    }

    public void EnableBoxCollider()
    {
        if (GrabBox == null) Debug.Log("BoxCollider not found on " + Name);
        else SetGrabBox(true);
    }

    /// <summary>
    /// Restarting the timer here gives the player a full wait before the hint, even when an earlier
    /// countdown was still pending.
    /// </summary>
    void OnGameplay()
    {
        GamePlayState = true;
        StartIdleTimer();
        SetGrabBox(true);
    }

    /// <summary>
    /// A pending idle timer is left to run; clearing GamePlayState is what keeps it from showing
    /// the hand.
    /// </summary>
    void OnMainMenu()
    {
        GamePlayState = false;
        SetGrabBox(false);
    }

    /// <summary>
    /// Within this class the flag only doubles the percentage shown; the pull fraction sent to
    /// listeners is unchanged.
    /// </summary>
    void EnableBoosterMode() => isBoosterMode = true;

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (hasReleased) return;
        // Set before the routine starts, because the routine ends as soon as it finds the flag
        // false.
        isDragging = true;
        StopIdleTimer();
        SetHand(false);
        dragStartZ = TruckZ;
        StartCoroutine(DragRoutine());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A pointer-up without an accepted press, such as one after the launch, does nothing.
        if (!isDragging) return;
        isDragging = false;
        StartIdleTimer();
        if (!Onboarding.IsFirstTimePlay) { if (backButton != null) backButton!.SetActive(true); }
        else SetHand(true);

        // Compares the truck's real position with where it stood at the press, not with the drag
        // target. A quick flick let go before the smoothing has caught up can therefore fall short
        // and spring back.
        if (MathF.Abs(TruckZ - dragStartZ) >= minDragDistance) OnRelease();
        else
        {
            // The spring-back moves the slingshot object itself; the smoothing then brings the truck home.
            var y = Truck != null ? Truck.Position.Y : Transform.Position.Y;
            // The targets are reset only when the tween completes, so for its 0.1 s the truck
            // still heads for the last drag point.
            Transform.TweenMove(new Vector3(initialX, y, initialZ), 0.1f).SetEase(Ease.Linear)
                .OnComplete(() => { targetXPosition = initialX; targetZPosition = initialZ; });
        }
        if (stretchIndicatorImage != null) stretchIndicatorImage!.SetActive(false);
    }

    void SetHand(bool on)
    {
        if (ControllerOnboardingHand != null) ControllerOnboardingHand!.SetActive(on);
    }

    IEnumerator DragRoutine()
    {
        float startZ = TruckZ;
        bool movedBefore = false;
        // The press frame's pointer delta is the jump from wherever the pointer was before; movement counts from here.
        bool pressFrame = true;
        while (true)
        {
            // Checked once per pass, so clearing isDragging is enough to end the routine and
            // silence the drag sound.
            if (!isDragging)
            {
                if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
                yield break;
            }
            if (stretchIndicatorImage != null)
            {
                stretchIndicatorImage!.SetActive(true);
                if (backButton != null) backButton!.SetActive(false);
                if (Onboarding.IsFirstTimePlay) SetHand(false);
            }
            float dx = pressFrame ? 0f : Input.GetAxis("Mouse X");
            float dy = pressFrame ? 0f : Input.GetAxis("Mouse Y");
            pressFrame = false;
            // Both axes are summed: 0.006 across and 0.003 back make 0.009, which counts as
            // standing still. Such a frame stops the sound and raises no pull event, though the
            // truck may still be easing towards its target.
            if (MathF.Abs(dx) + MathF.Abs(dy) <= 0.01f)
            {
                if (movedBefore && audioSource != null && audioSource.IsPlaying) audioSource.Stop();
                movedBefore = false;
                yield return null;
                continue;
            }
            // Called before movedBefore is set, since the clip is started only on the first moving
            // frame after a pause.
            DragSound(movedBefore, startZ);
            movedBefore = true;

            // The target itself is clamped, so pointer travel past a limit is dropped and not
            // stored. At the back limit of -6 a further pull changes nothing, and moving 1 forward
            // gives -5 at once.
            targetXPosition = Math.Clamp(targetXPosition + dx * dragSensitivity, initialX + dragLimitXMin, initialX + dragLimitXMax);
            targetZPosition = Math.Clamp(targetZPosition + dy * dragSensitivity, initialZ + dragLimitZMin, initialZ + dragLimitZMax);

            if (stretchPercentageText != null)
            {
                // Measured from the truck's position when this drag began, whereas the strength is
                // measured from its starting position. A truck 3 back out of 6 shows 50%; doubling
                // comes after the clamp, so booster mode can show up to 200%.
                float pct = Math.Clamp(MathF.Abs(TruckZ - startZ) / maxStretchDistance * 100f, 0f, 100f);
                if (isBoosterMode) pct *= 2f;
                // "{0:0}%": rounded half away from zero, as the "0" format rounds
                stretchPercentageText!.text = PercentText.Of((int)MathF.Round(pct, MidpointRounding.AwayFromZero));
            }
            GameEvents.OnDragSlingshot.Invoke(GetNormalizeForceAlongZ(TruckZ));
            yield return null;
        }
    }

    void DragSound(bool movedBefore, float startZ)
    {
        var src = audioSource;
        if (src == null) return;
        if (!movedBefore && dragSound != null && !src!.IsPlaying && !stopsound)
        {
            src.Volume = PreferenceHandler.LoadSFX();
            src.Clip = dragSound;
            src.Loop = true;
            src.Play();
        }
        float d = TruckZ - startZ;
        // Two thresholds keep the sound from flickering: it is silenced at 4.8 back and allowed
        // again only within 2.0. In between, stopsound keeps its last value, so a truck easing
        // from 5 to 3 back stays silent.
        if (d <= -4.8f) { src!.Stop(); stopsound = true; }
        else if (d >= -2.0f)
        {
            stopsound = false;
            if (!src!.IsPlaying) src.Play();
        }
    }

    /// <summary>The pull fraction of a z position: (z − initial z) over the backward limit, 0 to 1.</summary>
    public float GetNormalizeForceAlongZ(float z)
    {
        // Guards the division. With a limit of -6, a truck 3 behind its start gives -3 / -6 = 0.5,
        // and one ahead of its start gives a negative value that is clamped to 0.
        if (dragLimitZMin == 0f) return 0f;
        return Mathf.Clamp01((z - initialZ) / dragLimitZMin);
    }

    protected override void FixedUpdate()
    {
        // After the release nothing here writes the position any more; otherwise the truck would
        // be drawn back to the drag target.
        if (hasReleased || Truck == null) return;
        var truck = Truck!;
        // Capped at 1 so that a long step lands on the target and does not overshoot it.
        float t = Mathf.Clamp01(Time.DeltaTime * smoothSpeed);
        var p = truck.Position;
        p.X = Approach(p.X, targetXPosition, t);
        p.Z = Approach(p.Z, targetZPosition, t);
        truck.Position = p;

        // The yaw follows the sideways offset only away from the world's centre line (world x, as authored).
        if (MathF.Abs(p.X) > 0.1f)
        {
            float lo = initialX + dragLimitXMin, hi = initialX + dragLimitXMax;
            float s = hi > lo ? Mathf.Clamp01((p.X - lo) / (hi - lo)) : 0f;
            // Maps the left limit to the full positive angle, the middle to 0 and the right limit
            // to the full negative one. With limits of ±5 around 0 and a maximum of 15, x = 2.5
            // gives s = 0.75 and a target of -7.5.
            float target = maxRotationAngle * (1f - 2f * s);
            // Wraps the difference so the truck turns the short way: from 350 to 10 the raw -340
            // becomes 20, while a raw -17.5 becomes 342.5 and then -17.5 again.
            float diff = ((target - currentRotationAngle) % 360f + 360f) % 360f;
            if (diff > 180f) diff -= 360f;
            currentRotationAngle += diff * Mathf.Clamp01(Time.DeltaTime * rotationSmoothSpeed);
            var e = truck.EulerAngles;
            truck.Rotation = VectorMath.Euler(e.X, currentRotationAngle, e.Z);
        }
    }

    /// <summary>The fraction <paramref name="t"/> of the way to the target; within a ten-thousandth it arrives, so a
    /// truck held at the drag target stands exactly there and the release threshold does not hang on rounding.</summary>
    static float Approach(float from, float to, float t)
    {
        float next = from + (to - from) * t;
        return MathF.Abs(to - next) < 1e-4f ? to : next;
    }

    // ---- release ----

    void OnRelease()
    {
        // Set first, so the smoothing cannot move the truck further. The final strength goes out
        // before the routine below raises the release event, so listeners already hold it when the
        // launch begins.
        hasReleased = true;
        // The launch strength is the stretch the truck stands at as it is let go: the fraction last raised while the
        // pointer moved is where the smoothing had brought the truck by that frame, which depends on the frame rate.
        GameEvents.OnDragSlingshot.Invoke(GetNormalizeForceAlongZ(TruckZ));
        if (backButton != null) backButton!.SetActive(false);
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.LaunchTruck);
        if (releaseSound != null && audioSource != null)
        {
            audioSource!.Enabled = true;
            audioSource.PlayOneShot(releaseSound);
        }
        if (Onboarding.IsFirstTimePlay) SetHand(false);
        StartCoroutine(CR_ReleaseSlingShot());
    }

    IEnumerator CR_ReleaseSlingShot()
    {
        SetGrabBox(false);
        GameEvents.OnSlingShotReleased.Invoke();
        Debug.Log("slingshot truck id:" + TruckManager.temporaryTruckId.ToString(CultureInfo.InvariantCulture));
        // Comes after the release event and the log line, so both run before the trial state is
        // reset.
        if (TruckManager.currentState == TruckSelectionState.TryPremium) TruckManager.ResetToNormalState();
        if (GameEvents.OnSwitchCamera is { Count: > 0 }) GameEvents.OnSwitchCamera.Invoke(CameraType.FollowCamera);
        if (SlingShotTrigger != null)
        {
            var t = SlingShotTrigger!.Transform;
            // Shifts the trigger forward by the length of the pull: a truck standing 4 behind its
            // start moves it 4 along z.
            t.TweenMoveZ(t.Position.Z + (initialZ - TruckZ), 0.1f);
        }
        yield return new WaitForSeconds(0.5f);
    }

    public void ExitSling() => LetGo(EndPointRightSlingShot, EndPointLeftSlingShot, RightRopeSolver, LeftRopeSolver, RightEndPointTransform, LeftEndPointTransform);

    public void ExitSlingForBooster() => LetGo(EndPointRightSlingShotDummy, EndPointLeftSlingShotDummy, RightRopeSolverDummy, LeftRopeSolverDummy, RightEndPointTransformDummy, LeftEndPointTransformDummy);

    /// <summary>
    /// Each end is reparented before its tween, so it no longer rides on the body while it travels.
    /// The rest position is read once, at the call; an end without a rest transform is only
    /// reparented.
    /// </summary>
    void LetGo(Transform? right, Transform? left, Transform? rightRoot, Transform? leftRoot, Transform? rightRest, Transform? leftRest)
    {
        var seq = Tweens.Sequence();
        if (right != null)
        {
            right!.SetParent(rightRoot, true);
            if (rightRest != null) seq.Join(right.TweenMove(rightRest!.Position, 0.5f).SetEase(Ease.InOutQuad));
        }
        if (left != null)
        {
            left!.SetParent(leftRoot, true);
            if (leftRest != null) seq.Join(left.TweenMove(leftRest!.Position, 0.5f).SetEase(Ease.InOutQuad));
        }
        // The delay outlasts the half-second tweens, and the null check covers a controller
        // destroyed in the meantime. Both exit methods schedule this, and the second merely
        // repeats it.
        Tweens.DelayedCall(1f, () => { if (this != null) Enabled = false; });
    }

    // ---- bands ----

    void AttachSlingshotToBody() => StartCoroutine(Attach(EndPointRightSlingShot, EndPointLeftSlingShot));
    void AttachSlingshotToBodyForBooster() => StartCoroutine(Attach(EndPointRightSlingShotDummy, EndPointLeftSlingShotDummy));

    IEnumerator Attach(Transform? right, Transform? left)
    {
        // The body is looked up only after the wait, so the ends go to whichever body is in place
        // by then. If any link to the attachment point is missing, they keep their present
        // parents.
        yield return new WaitForSeconds(1.5f);
        var body = evolutionManager != null ? evolutionManager.Body : null;
        var attachment = body != null ? body.GetComponentInChildren<BodyController>() : null;
        var point = attachment != null ? attachment.SlingShotAttachment : null;
        if (point == null) yield break;
        if (right != null) right!.SetParent(point, true);
        if (left != null) left!.SetParent(point, true);
    }

    void RemoveSlingShotFromBody() => Detach(EndPointRightSlingShot, EndPointLeftSlingShot, RightRopeSolver, LeftRopeSolver);
    void RemoveSlingShotFromBodyForBooster() => Detach(EndPointRightSlingShotDummy, EndPointLeftSlingShotDummy, RightRopeSolverDummy, LeftRopeSolverDummy);

    /// <summary>
    /// Hands the ends back to the rope solvers when a body upgrade is announced, so they do not
    /// hang on a body that is being changed.
    /// </summary>
    static void Detach(Transform? right, Transform? left, Transform? rightRoot, Transform? leftRoot)
    {
        if (right != null) right!.SetParent(rightRoot, true);
        if (left != null) left!.SetParent(leftRoot, true);
    }

    // ---- idle hint ----

    void StartIdleTimer()
    {
        // Stopping the old countdown first keeps a single timer running, held in idleTimer.
        StopIdleTimer();
        idleTimer = StartCoroutine(IdleHint());
    }

    void StopIdleTimer()
    {
        if (idleTimer is not null) StopCoroutine(idleTimer);
        idleTimer = null;
    }

    IEnumerator IdleHint()
    {
        yield return new WaitForSeconds(10f);
        // The conditions are tested when the wait ends, not when it starts, so a drag, a launch or
        // a return to the menu in between suppresses the hint.
        if (!isDragging && !hasReleased && GamePlayState)
        {
            Debug.Log("Enable hand");
            SetHand(true);
        }
    }

    protected override void Update()
    {
        // Hides the hand during a drag whichever code switched it on.
        if (isDragging && ControllerOnboardingHand != null && ControllerOnboardingHand!.ActiveSelf) SetHand(false);
    }
}

/// <summary>The trigger ahead of the slingshot: the truck passing it lets the bands go and starts the damping.</summary>
public sealed class SlingExitTrigger : Behaviour
{
    public SlingshotController? controller;
    public AutoCarController? autoCarController;

    protected override void OnTriggerEnter(Collider other)
    {
        // Other colliders are ignored, so only one tagged as the vehicle can set off the exit.
        if (other == null || !other.CompareTag("VehicleCollider")) return;
        if (controller != null)
        {
            controller.ExitSling();
            controller.ExitSlingForBooster();
        }
        // Switching off its own object makes the trigger fire once per activation; the method
        // still runs on to the damping call.
        GameObject.SetActive(false);
        if (autoCarController != null) autoCarController.SetDragForMovement();
    }
}

/// <summary>The aiming line: it stands at the body's arrow point while the player aims, its texture running along it.</summary>
public sealed class LaunchIndicatorController : Behaviour
{
    public LineRenderer? lineRenderer;
    public Material? lineMaterial;
    public float textureScrollSpeed = 5f;
    public float textureOffset;
    public bool updateIndicator;
    public EvolutionManager? evolutionManager;

    protected override void OnEnable()
    {
        GameEvents.OnGameplay += EnableLineRendering;
        GameEvents.OnMainMenu += DisableLineRendering;
        GameEvents.OnSlingShotReleased += DisableLineRendering;
    }

    protected override void OnDisable()
    {
        GameEvents.OnGameplay -= EnableLineRendering;
        GameEvents.OnMainMenu -= DisableLineRendering;
        GameEvents.OnSlingShotReleased -= DisableLineRendering;
    }

    protected override void Start()
    {
        // Replaces any material assigned beforehand. It is the renderer's shared material, so the
        // scrolling also shows on whatever else draws with it.
        if (lineRenderer != null) lineMaterial = lineRenderer!.SharedMaterial;
    }

    public void EnableLineRendering()
    {
        if (lineRenderer != null) lineRenderer!.Enabled = true;
        // Must be true before the coroutine starts, as both of its loops give up when it is false.
        updateIndicator = true;
        StartCoroutine(Indicator());
    }

    public void DisableLineRendering()
    {
        // Clearing the flag is what ends the coroutine, at its next check; hiding the renderer
        // alone would leave it following the arrow.
        updateIndicator = false;
        if (lineRenderer != null) lineRenderer!.Enabled = false;
    }

    IEnumerator Indicator()
    {
        // The body may not exist yet when gameplay begins, so this waits frame by frame and leaves
        // if the line is switched off first.
        while (evolutionManager == null || evolutionManager.Body == null)
        {
            if (!updateIndicator) yield break;
            yield return null;
        }
        var body = evolutionManager!.Body!.GetComponentInChildren<BodyController>();
        while (updateIndicator)
        {
            var arrow = body != null ? body.IndicatorArrowTransform : null;
            if (arrow != null)
            {
                Transform.Position = arrow!.Position;
                // Takes only the arrow's heading, so the line stays level when the body pitches or
                // rolls.
                Transform.Rotation = VectorMath.Euler(0f, arrow.EulerAngles.Y, 0f);
            }
            if (lineRenderer != null && lineRenderer!.Enabled && lineMaterial is not null)
            {
                // Scaled by the frame time to keep the speed independent of the frame rate: at 5
                // per second, a 0.02 s frame moves the texture by -0.1.
                textureOffset -= textureScrollSpeed * Time.DeltaTime;
                lineMaterial.mainTextureOffset = new Vector2(textureOffset, 0f);
            }
            yield return null;
        }
    }
}
