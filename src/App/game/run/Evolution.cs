/*
 * Builds the truck's body and suspension from its current stage and keeps the wheels and moving
 * suspension parts in place while it drives. EvolutionManager picks a stage's templates, clones
 * them under the EvolutionBaseController and hands that object the collider mesh and wheel
 * settings. The suspension clone's SuspensionRigger then fills the shared RiggingModule with
 * bones. From there on WheelController and RiggingModule work by themselves in LateUpdate. When
 * parts are swapped, the old wheel visuals must be cleared before the new suspension is spawned.
 * GameEvents.canUpgradeTruck blocks further upgrades while an upgrade presentation runs.
 */
using System.Collections;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// One wheel of the truck as the game tunes it: spring length and force, damper rates, wheel size and the two visuals
/// (the rotating wheel and the non-rotating hub). It hands the values to the engine's wheel collider on the same
/// object and places the visuals on the wheel's pose every frame.
/// </summary>
public sealed class WheelController : Behaviour
{
    /// <summary>Newtons per unit of spring force; the authored forces are in kilonewtons.</summary>
    public const float ForceUnit = 1000f;

    public float springMaxForce = 1f;
    public float springMaxLength = 0.5f;
    public float damperBumpRate = 0.2f;
    public float damperReboundRate = 0.15f;
    public float wheelRadius = 0.5f;
    public float wheelWidth = 0.3f;
    public Transform? wheelVisual;
    public Transform? wheelNonVisual;

    /// <summary>
    /// Looked up on each access, so the methods here read it once into a local and test that for
    /// null.
    /// </summary>
    public WheelCollider? Collider => GetComponent<WheelCollider>();

    /// <summary>Writes the settings to the wheel collider: travel, radius, spring stiffness and damper.</summary>
    public void Apply()
    {
        var wc = Collider;
        if (wc == null) return;
        // A travel of 0.01 or less, or one that is not finite, becomes 0.5, because the stiffness
        // below divides by it.
        float length = springMaxLength > 0.01f && float.IsFinite(springMaxLength) ? springMaxLength : 0.5f;
        wc.SuspensionDistance = length;
        wc.Radius = wheelRadius;
        float force = float.IsFinite(springMaxForce) && springMaxForce > 0 ? springMaxForce : 1f;
        // The collider takes one damper value, so the bump and rebound rates are averaged.
        float damper = (damperBumpRate + damperReboundRate) * 0.5f;
        // Stiffness is the full force spread over the travel. With the field defaults, force 1 and
        // length 0.5 give 1 * 1000 / 0.5 = 2000, and the rates 0.2 and 0.15 average 0.175, which
        // gives a damper of 87.5.
        wc.SuspensionSpring = new JointSpring(force * ForceUnit / length, Math.Max(0f, damper) * ForceUnit * 0.5f);
    }

    /// <summary>Share of the spring travel left when the truck rests on its wheels (the authored forces carry it there).</summary>
    public const float RestExtension = 0.9f;

    /// <summary>Moves the wheel's mount above its hub, so that the wheel at rest sits where the model put it.</summary>
    public void MoveToVisual()
    {
        // The hub is preferred and the rotating wheel is the fallback. Either must still be at its
        // modelled position, so this has to run before LateUpdate starts to move the visuals.
        var target = wheelNonVisual != null ? wheelNonVisual : wheelVisual;
        if (target == null) return;
        // A travel of 1.0 puts the mount 0.9 above the hub along the truck's up axis, so a spring
        // extended by 0.9 brings the wheel back to the hub.
        Transform.Position = target!.Position + Transform.Up * (springMaxLength * RestExtension);
        var wc = Collider;
        if (wc != null) wc.Center = Vector3.Zero;
    }

    /// <summary>
    /// The collider's simulated pose drives both visuals. The hub takes the position but not the
    /// rotation, so parts attached to it do not spin with the wheel.
    /// </summary>
    protected override void LateUpdate()
    {
        var wc = Collider;
        if (wc == null) return;
        wc.GetWorldPose(out var pos, out var rot);
        if (wheelVisual != null) wheelVisual!.SetPositionAndRotation(pos, rot);
        if (wheelNonVisual != null) wheelNonVisual!.Position = pos;
    }
}

/// <summary>One moving part of a suspension that follows its targets.</summary>
[Serializable]
public class RigBone
{
    public Transform? bone;
    public Transform? target;
    public Transform? secondTarget;
    /// <summary>
    /// Also turns the bone towards its target, so lookAtTarget is not needed beside it.
    /// </summary>
    public bool stretchToTarget;
    public bool doubleSided;
    public bool lookAtTarget;
    /// <summary>
    /// Distance measured by AddBone when the bone is registered. It is the divisor for stretching,
    /// so it must not be zero.
    /// </summary>
    [NonSerialized] public float restLength;
    /// <summary>
    /// Scale at registration. Stretching starts from this value each frame, so the factors do not
    /// build up.
    /// </summary>
    [NonSerialized] public Vector3 restScale;
}

/// <summary>
/// The suspension's rigging: every frame after the wheels moved, each bone follows its targets. A double-sided bone
/// (an axle) sits between its two targets and spans them; a stretching bone (a shaft, rod or shock) keeps its root and
/// points its +Z at its target, scaling along Z by the distance; a look-at bone only turns.
/// </summary>
public sealed class RiggingModule : Behaviour
{
    public List<RigBone> bones = new();

    /// <summary>
    /// Forgets the bones but does not put their position, rotation or scale back.
    /// </summary>
    public void ResetToDefaults() => bones.Clear();

    /// <summary>
    /// Registers a bone in its present pose, which becomes its rest pose, so the parts must still
    /// stand as modelled. An entry without a bone is dropped. One without a target is kept, and
    /// LateUpdate passes over it.
    /// </summary>
    public void AddBone(RigBone b)
    {
        if (b.bone == null) return;
        b.restScale = b.bone!.LocalScale;
        var t = b.doubleSided ? b.secondTarget : b.target;
        // For an axle the rest length is the distance between its two targets, for other bones the
        // distance from the bone to its target. A missing target gives 1.
        b.restLength = b.target != null && t != null ? Vector3.Distance(b.doubleSided ? b.target!.Position : b.bone.Position, t!.Position) : 1f;
        // Coinciding points would make LateUpdate divide by almost zero, so the length falls back
        // to 1.
        if (b.restLength < 1e-4f) b.restLength = 1f;
        bones.Add(b);
    }

    protected override void LateUpdate()
    {
        foreach (var b in bones)
        {
            if (b.bone == null || b.target == null) continue;
            var bone = b.bone!;
            // A double-sided bone that lacks its second target falls through to the single-target
            // handling below.
            if (b.doubleSided && b.secondTarget != null)
            {
                var a = b.target!.Position;
                var c = b.secondTarget!.Position;
                bone.Position = (a + c) * 0.5f;
                var span = a - c;
                // The bone's +Z points from the second target to the first. When the two nearly
                // coincide there is no direction to normalize, so the last rotation stays.
                if (span.LengthSquared() > 1e-8f) bone.Rotation = VectorMath.LookRotation(Vector3.Normalize(span));
                continue;
            }
            var d = b.target!.Position - bone.Position;
            float len = d.Length();
            // A bone that sits on its target has no direction, so it keeps its rotation and scale
            // for this frame.
            if (len < 1e-5f) continue;
            if (b.lookAtTarget || b.stretchToTarget) bone.Rotation = VectorMath.LookRotation(d / len);
            // X and Y keep their rest scale and Z follows the distance. With a rest length of 2
            // and a rest Z scale of 1, a target now 2.5 away gives a Z scale of 1.25.
            if (b.stretchToTarget) bone.LocalScale = new Vector3(b.restScale.X, b.restScale.Y, b.restScale.Z * len / b.restLength);
        }
    }
}

/// <summary>
/// Turns named suspension parts into bones: an axle is held between two wheel bearings, while a
/// shaft or shock rod reaches from its own root to one target.
/// </summary>
public interface IRig
{
    void RigAxle(Transform? axle, Transform? wheelBearingR, Transform? wheelBearingL);
    void RigShaft(Transform? shaft, Transform? shaftTarget);
    void RigShockRod(Transform? shockRod, Transform? shockTarget);
}

/// <summary>A suspension model: its wheel size, spring settings, wheels and hubs, and how its moving parts are rigged.</summary>
public abstract class SuspensionRigger : Behaviour
{
    public float radius = 0.5f;
    public float width = 0.3f;
    public float springLength = 1.0f;
    /// <summary>
    /// In kilonewtons, like the wheel's own force. It also scales the damper rates in
    /// EvolutionBaseController.SetWheelController.
    /// </summary>
    public float springMaxForce = 1.0f;
    public Transform? wheel_FL, wheel_FR, wheel_RL, wheel_RR;
    public Transform? wheelBearing_FL, wheelBearing_FR, wheelBearing_RL, wheelBearing_RR;

    public float Radius => radius;
    public float Width => width;

    /// <summary>
    /// The holder belongs to the truck root and outlives a suspension swap, so an implementation
    /// must clear it before adding bones. Otherwise the bones of the previous suspension would stay
    /// in the list.
    /// </summary>
    public abstract void InitializeRig(RiggingModule? holder);
}

/// <summary>A suspension without moving rig parts.</summary>
public sealed class MissingRigSuspensionRigger : SuspensionRigger
{
    /// <summary>
    /// Has no bones to add, but still clears those of the suspension that was there before.
    /// </summary>
    public override void InitializeRig(RiggingModule? holder) { if (holder != null) holder.ResetToDefaults(); }
}

/// <summary>Two axles, two drive shafts and four shock rods.</summary>
public class BasicSuspensionRigger : SuspensionRigger, IRig
{
    public Transform? axleFront, axleRear, shaftFront, shaftRear, shaftFrontTarget, shaftRearTarget;
    public Transform? shockRod_FL, shockRod_FR, shockRod_RL, shockRod_RR;
    public Transform? shockTarget_FL, shockTarget_FR, shockTarget_RL, shockTarget_RR;
    public RiggingModule? riggingModule;

    /// <summary>
    /// Stores the holder for the Rig methods and empties it. With a null holder those methods do
    /// nothing.
    /// </summary>
    public void SetRiggingModule(RiggingModule? holder)
    {
        riggingModule = holder;
        if (riggingModule != null) riggingModule.ResetToDefaults();
    }

    public override void InitializeRig(RiggingModule? holder)
    {
        SetRiggingModule(holder);
        RigAxle(axleFront, wheelBearing_FR, wheelBearing_FL);
        RigAxle(axleRear, wheelBearing_RR, wheelBearing_RL);
        RigShaft(shaftFront, shaftFrontTarget);
        RigShaft(shaftRear, shaftRearTarget);
        RigShockRod(shockRod_FL, shockTarget_FL);
        RigShockRod(shockRod_FR, shockTarget_FR);
        RigShockRod(shockRod_RL, shockTarget_RL);
        RigShockRod(shockRod_RR, shockTarget_RR);
    }

    public void RigAxle(Transform? axle, Transform? wheelBearingR, Transform? wheelBearingL)
    {
        // The right bearing is the first target, so the axle's +Z points from left to right.
        if (riggingModule != null) riggingModule.AddBone(new RigBone { bone = axle, target = wheelBearingR, secondTarget = wheelBearingL, doubleSided = true });
    }

    public void RigShaft(Transform? shaft, Transform? shaftTarget)
    {
        if (riggingModule != null) riggingModule.AddBone(new RigBone { bone = shaft, target = shaftTarget, stretchToTarget = true, lookAtTarget = true });
    }

    public void RigShockRod(Transform? shockRod, Transform? shockTarget)
    {
        if (riggingModule != null) riggingModule.AddBone(new RigBone { bone = shockRod, target = shockTarget, stretchToTarget = true });
    }
}

/// <summary>The basic rig and eight control rods.</summary>
public sealed class AdvanceSuspensionRigger : BasicSuspensionRigger
{
    public Transform? rodLower_FL, rodLower_FR, rodUpper_FL, rodUpper_FR, rodLower_RL, rodLower_RR, rodUpper_RL, rodUpper_RR;
    public Transform? rodLowerTarget_FL, rodLowerTarget_FR, rodUpperTarget_FL, rodUpperTarget_FR;
    public Transform? rodLowerTarget_RL, rodLowerTarget_RR, rodUpperTarget_RL, rodUpperTarget_RR;

    public override void InitializeRig(RiggingModule? holder)
    {
        // The base call must come first because it clears the module. Run after the rods, it would
        // remove them again.
        base.InitializeRig(holder);
        RigShaft(rodLower_FL, rodLowerTarget_FL);
        RigShaft(rodLower_FR, rodLowerTarget_FR);
        RigShaft(rodUpper_FL, rodUpperTarget_FL);
        RigShaft(rodUpper_FR, rodUpperTarget_FR);
        RigShaft(rodLower_RL, rodLowerTarget_RL);
        RigShaft(rodLower_RR, rodLowerTarget_RR);
        RigShaft(rodUpper_RL, rodUpperTarget_RL);
        RigShaft(rodUpper_RR, rodUpperTarget_RR);
    }
}

/// <summary>The truck root: the rigging, the body collider and the four wheels.</summary>
public sealed class EvolutionBaseController : Behaviour
{
    public RiggingModule? riggingModule;
    public MeshCollider? bodyCollider;
    public WheelController? wheelControllerFL, wheelControllerFR, wheelControllerRL, wheelControllerRR;

    public RiggingModule? RiggingModule => riggingModule;

    /// <summary>
    /// Gives the four wheels the same spring and size values. Only the visual and the hub differ
    /// from wheel to wheel.
    /// </summary>
    public void SetWheelControllers(float length, float maxForce, float radius, float width,
        Transform? wheelFL, Transform? wheelFR, Transform? wheelRL, Transform? wheelRR,
        Transform? wheelBearingFL, Transform? wheelBearingFR, Transform? wheelBearingRL, Transform? wheelBearingRR)
    {
        SetWheelController(length, maxForce, radius, width, wheelControllerFL, wheelFL, wheelBearingFL);
        SetWheelController(length, maxForce, radius, width, wheelControllerFR, wheelFR, wheelBearingFR);
        SetWheelController(length, maxForce, radius, width, wheelControllerRL, wheelRL, wheelBearingRL);
        SetWheelController(length, maxForce, radius, width, wheelControllerRR, wheelRR, wheelBearingRR);
    }

    public void SetWheelController(float length, float maxForce, float radius, float width, WheelController? wheel, Transform? wheelVisual, Transform? wheelNonVisual)
    {
        if (wheel == null) return;
        var w = wheel!;
        // The damper rates grow with the spring force, so a stronger spring is damped in
        // proportion. A force of 2 gives 0.4 and 0.3, which Apply turns into a damper of 175.
        w.damperBumpRate = 0.2f * maxForce;
        w.damperReboundRate = 0.15f * maxForce;
        w.springMaxForce = maxForce;
        w.springMaxLength = length;
        w.wheelRadius = radius;
        w.wheelWidth = width;
        w.wheelVisual = wheelVisual;
        w.wheelNonVisual = wheelNonVisual;
        // Needs the length and the visuals assigned above, so it comes after them.
        w.MoveToVisual();
        w.Apply();
    }

    /// <summary>
    /// Destroys the old wheel visuals and clears the references, so LateUpdate stops placing them.
    /// Call it before a new suspension is spawned, because afterwards these fields hold the new
    /// wheels.
    /// </summary>
    public void ResetWheelController()
    {
        foreach (var w in new[] { wheelControllerFL, wheelControllerFR, wheelControllerRL, wheelControllerRR })
        {
            if (w == null || w!.wheelVisual == null) continue;
            Destroy(w.wheelVisual!.GameObject);
            w.wheelVisual = null;
        }
    }

    /// <summary>The body collider moves to the body mesh and takes its shape.</summary>
    public void SetBodyCollider(GameObject? body, MeshFilter? mesh)
    {
        // Without a mesh the collider keeps its former place and shape.
        if (bodyCollider == null || mesh == null) return;
        var c = bodyCollider!;
        c.Transform.Position = mesh!.Transform.Position;
        c.Transform.Rotation = mesh.Transform.Rotation;
        // The mesh's world scale is written as a local scale, so the sizes match as long as the
        // collider's parents are unscaled.
        c.Transform.LocalScale = mesh.Transform.LossyScale;
        c.Convex = true;
        c.SharedMesh = mesh.SharedMesh;
    }
}

/// <summary>
/// Builds the body and suspension of the truck's current stage, swaps them when another truck is chosen, and plays
/// the upgrade presentation when a truck upgrade is bought below the last stage.
/// </summary>
public sealed class EvolutionManager : Behaviour
{
    public TruckManager? truckManager;
    public EvolutionBaseController? evolutionBase;
    public VehicleController? vehicleController;
    public GameObject? fireParticles;
    public EvolutionMeta? evolutionMeta;
    public PowerupMeta? truckUpgrade;
    public GameObject? body;
    public GameObject? suspension;
    /// <summary>
    /// Instance id of the template the body was cloned from, not of the clone, so PickStage can
    /// tell whether a stage needs another model.
    /// </summary>
    public int spawnedBodyId;
    public int spawnedSuspensionId;
    public bool shouldSpawnBody;
    public bool shouldSpawnSuspension;
    public GameObject? bodyToSpawn;
    public GameObject? suspensionToSpawn;
    public GameObject? upgradeCarVfx;
    public GameObject? spawnCarBodyVfx;
    public GameObject? spawnCarBodyVfx_Small;

    /// <summary>
    /// Static, so it can be raised without a reference to the manager. Each enabled manager adds
    /// its handler and must remove it in OnDisable.
    /// </summary>
    public static GameCallback? _suspentionDestroy;

    [NonSerialized] Coroutine? presentation;
    /// <summary>
    /// True while this component holds the upgrade gate closed. RestoreUpgradeGate relies on it to
    /// leave a gate closed elsewhere alone.
    /// </summary>
    [NonSerialized] bool presentationRunning;

    /// <summary>
    /// Reads 0 without a record, and a write is then dropped.
    /// </summary>
    public int EvolutionIndex
    {
        get => evolutionMeta?.EvolutionIndex ?? 0;
        set { if (evolutionMeta is not null) evolutionMeta.EvolutionIndex = value; }
    }

    public int CurrentTruckLevel => truckUpgrade?.currentLevel ?? 1;
    public GameObject? Body => body;

    protected override void OnEnable()
    {
        GameEvents.SetBodyAndSuspension += SetBodyAndSuspension;
        GameEvents.OnUpgradeTruck += EvolveTruck;
        _suspentionDestroy += SuspentionDestroy;
    }

    protected override void OnDisable()
    {
        GameEvents.SetBodyAndSuspension -= SetBodyAndSuspension;
        GameEvents.OnUpgradeTruck -= EvolveTruck;
        _suspentionDestroy -= SuspentionDestroy;
        RestoreUpgradeGate();
    }

    /// <summary>
    /// After OnDisable has already restored the gate, this second call finds the flag cleared and
    /// does nothing.
    /// </summary>
    protected override void OnDestroy() => RestoreUpgradeGate();

    /// <summary>A presentation cut short (the scene unloaded, the component switched off) gives the upgrade gate back,
    /// so later upgrades are not ignored for the rest of the process.</summary>
    void RestoreUpgradeGate()
    {
        if (!presentationRunning) return;
        presentationRunning = false;
        presentation = null;
        GameEvents.canUpgradeTruck = true;
        Debug.Log("Truck upgrade presentation cut short; upgrades are allowed again");
    }

    protected override void Start()
    {
        var selected = truckManager != null ? truckManager.selectedTruckData : null;
        if (selected is not null) SetData(selected.evolutionMeta, selected.powerupMeta);
    }

    public void SetData(EvolutionMeta? meta, PowerupMeta? powerup)
    {
        evolutionMeta = meta;
        truckUpgrade = powerup;
    }

    /// <summary>
    /// Clamps the index to the list, so with four stages an index of 7 gives the last one and -1
    /// the first. Returns null when there is no record or no stage.
    /// </summary>
    Evolution? Entry(int index)
    {
        var list = evolutionMeta?.evolutions;
        if (list is null || list.Count == 0) return null;
        return list[Math.Clamp(index, 0, list.Count - 1)];
    }

    public void SetInitialEvolution()
    {
        // The truck manager may announce the truck after this component started; take its record now if none yet.
        if (evolutionMeta is null && truckManager != null && truckManager.selectedTruckData is { } selected) SetData(selected.evolutionMeta, selected.powerupMeta);
        var e = Entry(EvolutionIndex);
        if (e is null) return;
        SpawnBody(e.bodyTemplate);
        SpawnSuspension(e.suspensionTemplate);
    }

    /// <summary>
    /// Chooses the templates and compares their ids with the spawned ones. A truck on premium trial
    /// shows its last stage whatever its index. Without a stage the earlier choice stays as it was.
    /// </summary>
    void PickStage()
    {
        var list = evolutionMeta?.evolutions;
        var e = TruckManager.currentState == TruckSelectionState.TryPremium && list is { Count: > 0 } ? list[^1] : Entry(EvolutionIndex);
        if (e is null) return;
        bodyToSpawn = e.bodyTemplate;
        suspensionToSpawn = e.suspensionTemplate;
        shouldSpawnBody = bodyToSpawn != null && spawnedBodyId != bodyToSpawn!.GetInstanceID();
        shouldSpawnSuspension = suspensionToSpawn != null && spawnedSuspensionId != suspensionToSpawn!.GetInstanceID();
    }

    /// <summary>
    /// Swaps both parts at once without a presentation and rebuilds them even when the templates
    /// are unchanged, so it does not consult the two flags. The old objects are destroyed first
    /// because spawning overwrites the references to them.
    /// </summary>
    public void SetBodyAndSuspension()
    {
        PickStage();
        GameEvents.OnUpgradeBody.Invoke();
        if (body != null) Destroy(body!);
        SpawnBody(bodyToSpawn);
        if (suspension != null) Destroy(suspension!);
        if (evolutionBase != null) evolutionBase.ResetWheelController();
        SpawnSuspension(suspensionToSpawn);
        GameEvents.OnUpgradeTruckComplete.Invoke();
    }

    /// <summary>
    /// An upgrade event that arrives while the gate is closed is ignored, not queued.
    /// </summary>
    void EvolveTruck()
    {
        if (GameEvents.canUpgradeTruck) SetBodyAndSuspensionForUpgrade();
    }

    public void SetBodyAndSuspensionForUpgrade()
    {
        PickStage();
        presentation = StartCoroutine(UpgradePresentation());
    }

    /// <summary>
    /// With a new model the gate stays closed for about 2.8 seconds: 1.8 before the swap and 1 for
    /// the closing effect. If the stage's models are already on the truck, the first part is
    /// skipped and about 1 second remains.
    /// </summary>
    IEnumerator UpgradePresentation()
    {
        presentationRunning = true;
        GameEvents.canUpgradeTruck = false;
        if (shouldSpawnBody || shouldSpawnSuspension)
        {
            SoundManager.OnPlaySound.Invoke("SuperPunch");
            if (upgradeCarVfx != null) upgradeCarVfx!.SetActive(true);
            GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeTruckCamera);
            GameEvents.InvokeOnChangeTruckEvolution();
            yield return new WaitForSeconds(1.8f);
            if (shouldSpawnBody)
            {
                GameEvents.OnUpgradeBody.Invoke();
                if (body != null) Destroy(body!);
                SpawnBody(bodyToSpawn);
            }
            // At least one flag is set in this branch, so a stage that changes just the body
            // leaves the suspension alone.
            if (shouldSpawnSuspension || !shouldSpawnBody)
            {
                if (suspension != null) Destroy(suspension!);
                if (evolutionBase != null) evolutionBase.ResetWheelController();
                SpawnSuspension(suspensionToSpawn);
            }
        }
        shouldSpawnBody = shouldSpawnSuspension = false;
        if (upgradeCarVfx != null) upgradeCarVfx!.SetActive(false);
        if (spawnCarBodyVfx != null) spawnCarBodyVfx!.SetActive(true);
        GameEvents.OnUpgradeTruckComplete.Invoke();
        yield return new WaitForSeconds(1f);
        if (spawnCarBodyVfx != null) spawnCarBodyVfx!.SetActive(false);
        GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeCamera);
        GameEvents.InvokeOnMainMenu();
        // Reopened after the main menu event, so an upgrade raised from a handler of that event is
        // still ignored.
        GameEvents.canUpgradeTruck = true;
        // Cleared before the completion event. A handler may start the next upgrade there, and
        // clearing afterwards would wipe that presentation's state.
        presentationRunning = false;
        presentation = null;
        GameEvents.OnCompleteUpgradations.Invoke();
        Debug.Log("Now can click on tap after truck update");
    }

    void SpawnBody(GameObject? template)
    {
        if (template == null || evolutionBase == null) return;
        body = Instantiate(template!, evolutionBase!.Transform, false);
        body.SetActive(true);
        spawnedBodyId = template!.GetInstanceID();
        // The collider takes the mesh named by the clone's BodyController. Without one, null is
        // passed and the collider stays as it was.
        evolutionBase.SetBodyCollider(body, body.GetComponentInChildren<BodyController>()?.meshFilter);
    }

    void SpawnSuspension(GameObject? template)
    {
        if (template == null || evolutionBase == null) return;
        suspension = Instantiate(template!, evolutionBase!.Transform, false);
        suspension.SetActive(true);
        spawnedSuspensionId = template!.GetInstanceID();
        var rigger = suspension.GetComponent<SuspensionRigger>();
        if (rigger != null)
        {
            // Wheel mounts and bone rest lengths are both measured from the fresh clone, so these
            // two calls belong in the same step as the spawn, before LateUpdate moves the hubs.
            evolutionBase.SetWheelControllers(rigger.springLength, rigger.springMaxForce, rigger.radius, rigger.width,
                rigger.wheel_FL, rigger.wheel_FR, rigger.wheel_RL, rigger.wheel_RR,
                rigger.wheelBearing_FL, rigger.wheelBearing_FR, rigger.wheelBearing_RL, rigger.wheelBearing_RR);
            rigger.InitializeRig(evolutionBase.RiggingModule);
        }
        suspension.GetComponentInChildren<TyreSmokeFxController>()?.SetVehicleController(vehicleController);
    }

    /// <summary>
    /// Hides the suspension instead of destroying it, so the next swap still finds and removes it.
    /// The fire is a child of the body and goes when that body is replaced.
    /// </summary>
    void SuspentionDestroy()
    {
        if (suspension != null) suspension!.SetActive(false);
        if (fireParticles != null && body != null) Instantiate(fireParticles!, body!.Transform, false);
    }
}
