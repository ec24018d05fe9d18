using System.Collections;
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// How the track's trigger volumes recognise the truck: by its body (the collider tagged "VehicleCollider") or by its
/// body or a wheel (a collider whose parent object is tagged "WheelController").
/// </summary>
public static class TruckContact
{
    public const string BodyTag = "VehicleCollider";
    public const string WheelTag = "WheelController";

    public static bool IsBody(Collider? other) => other != null && other.CompareTag(BodyTag);

    public static bool IsWheel(Collider? other)
        => other != null && other.Transform.Parent is { } parent && parent.GameObject.CompareTag(WheelTag);

    public static bool IsBodyOrWheel(Collider? other) => IsBody(other) || IsWheel(other);

    /// <summary>The truck's vehicle controller, found from the parent object of its contacting collider upwards.</summary>
    public static VehicleController? VehicleOf(Collider other)
    {
        var parent = other.Transform.Parent;
        return parent != null ? parent.GameObject.GetComponentInParent<VehicleController>() : other.GetComponentInParent<VehicleController>();
    }
}

/// <summary>
/// A boost pad: the first time the truck's body crosses it, the truck's velocity jumps by <see cref="force"/> along
/// the pad's forward direction (at once, whatever the truck's heading) and the "PowerUp" sound plays. It never fires
/// again in the level. A pad authored with a force of zero or less is rejected when it wakes (one warning) and does
/// nothing.
/// </summary>
public class BoostTrigger : Behaviour
{
    public float force = 10f;
    public bool isTriggered;
    [NonSerialized] bool rejectionLogged;

    protected override void Awake() => HasValidForce();

    /// <summary>True when the authored force can be applied; the first failed check logs the rejection.</summary>
    protected bool HasValidForce()
    {
        if (force > 0f && float.IsFinite(force)) return true;
        if (!rejectionLogged)
        {
            rejectionLogged = true;
            Debug.LogWarning($"{GetType().Name} '{Name}': force {force.ToString(CultureInfo.InvariantCulture)} is not above 0; the pad is ignored");
        }
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered || !TruckContact.IsBody(other) || !HasValidForce()) return;
        var vehicle = TruckContact.VehicleOf(other);
        if (vehicle == null) return;
        AddForce(vehicle);
    }

    /// <summary>Fires the pad once for this vehicle: marks it used, plays the sound and adds <see cref="force"/>.</summary>
    public virtual void AddForce(VehicleController vehicle)
    {
        if (!HasValidForce()) return;
        isTriggered = true;
        SoundManager.OnPlaySound.Invoke("PowerUp");
        Push(vehicle, force);
    }

    /// <summary>The truck body's velocity += <paramref name="amount"/> × the pad's forward direction.</summary>
    protected void Push(VehicleController vehicle, float amount)
    {
        var rb = vehicle.Rigidbody;
        if (rb == null) return;
        rb.Velocity += Transform.Forward * amount;
    }
}

/// <summary>
/// A boost pad weakened by the prop strength: the full <see cref="BoostTrigger.force"/> at Chill, two thirds at Easy,
/// half at Medium and a third at Hard (kept in <see cref="updatedForce"/>).
/// </summary>
public sealed class BoostTriggerWithLevel : BoostTrigger
{
    public StrengthHandler? strengthHandler;
    public float updatedForce;

    /// <summary>The boost at a strength for a pad of force <paramref name="force"/> (assumed above 0).</summary>
    public static float ForceAt(Strength strength, float force)
    {
        float f = strength switch
        {
            Strength.Easy => force / 1.5f,
            Strength.Medium => force * 0.5f,
            Strength.Hard => force / 3f,
            _ => force,
        };
        // Min/Max rather than Math.Clamp: the range is only well formed for a positive force.
        return MathF.Min(MathF.Max(f, force / 3f), force);
    }

    public override void AddForce(VehicleController vehicle)
    {
        if (!HasValidForce()) return;
        isTriggered = true;
        SoundManager.OnPlaySound.Invoke("PowerUp");
        var strength = strengthHandler != null ? strengthHandler.GetStrength : Strength.Chill;
        updatedForce = ForceAt(strength, force);
        Push(vehicle, updatedForce);
    }
}

/// <summary>A down-force pad: every time the truck's body enters it, the run's downward pull in the air becomes <see cref="downForce"/>.</summary>
public sealed class DownforceTrigger : Behaviour
{
    public float downForce = 0.05f;
    [NonSerialized] bool rejected;

    protected override void Awake()
    {
        if (float.IsFinite(downForce)) return;
        rejected = true;
        Debug.LogWarning($"DownforceTrigger '{Name}': down force {downForce.ToString(CultureInfo.InvariantCulture)} is not a number; the pad is ignored");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (rejected || !TruckContact.IsBody(other)) return;
        GameEvents.InvokeSetVehicleDownForce(downForce);
    }
}

/// <summary>
/// The landing platform after a ramp: while the props are not at their weakest, each touch of the truck (body or
/// wheel) ends the ramp state, drops the ramp view and raises the dust.
/// </summary>
public sealed class RampPlatformTrigger : Behaviour
{
    public StrengthHandler? strengthHandler;
    public GameObject? rampViewCamera;
    public GameObject? dustRisingFX;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TruckContact.IsBodyOrWheel(other)) return;
        var strength = strengthHandler != null ? strengthHandler.GetStrength : Strength.Chill;
        if (strength == Strength.Chill) return;
        if (GameEvents.SetIsVehicleOnRamp is { Count: > 0 }) GameEvents.SetIsVehicleOnRamp.Invoke(false);
        if (rampViewCamera != null) rampViewCamera.SetActive(false);
        if (dustRisingFX != null) dustRisingFX.SetActive(true);
    }
}

/// <summary>
/// The cargo-ship set piece: the first body contact before the level ended plays the two ships' and the bridge's
/// authored tweens, starts the effects and sounds the horn three seconds later.
/// </summary>
public sealed class CargoShipTrigger : Behaviour
{
    public TweenAnimation? CargoShip, CargoShip2, Bridge;
    public GameObject[] particles = [];
    public bool isTriggered;

    public const float HornDelay = 3f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TruckContact.IsBody(other) || isTriggered || GameEvents.hasLevelEnd) return;
        if (CargoShip != null) CargoShip.Play();
        if (CargoShip2 != null) CargoShip2.Play();
        if (Bridge != null) Bridge.Play();
        isTriggered = true;
        foreach (var p in particles)
            if (p != null) p.SetActive(true);
        StartCoroutine(HornLater());
    }

    IEnumerator HornLater()
    {
        yield return new WaitForSeconds(HornDelay);
        SoundManager.OnPlaySound.Invoke("Boat Horn");
    }

    /// <summary>Plays a named sound; a callback target for authored tweens and animations.</summary>
    public void OnBridgeAim(string soundName) => SoundManager.OnPlaySound.Invoke(soundName);
}

/// <summary>The train crossing: the first body contact sounds the horn and the passing train and sends both trains off, even after the level ended.</summary>
public sealed class TrainEnterTrigger : Behaviour
{
    public TweenAnimation? trainFromRightTween, trainFromLeftTween;
    public bool isTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TruckContact.IsBody(other) || isTriggered) return;
        SoundManager.OnPlaySound.Invoke("TrainHorn");
        SoundManager.OnPlaySound.Invoke("trainpass");
        isTriggered = true;
        if (trainFromRightTween != null) trainFromRightTween.Play();
        if (trainFromLeftTween != null) trainFromLeftTween.Play();
    }
}

/// <summary>The gate: the first body contact before the level ended swings both leaves open with the gate's sound.</summary>
public sealed class GateOpeningTrigger : Behaviour
{
    public TweenAnimation? GateRight, GateLeft;
    public bool isTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TruckContact.IsBody(other) || isTriggered || GameEvents.hasLevelEnd) return;
        if (GateRight != null) GateRight.Play();
        if (GateLeft != null) GateLeft.Play();
        isTriggered = true;
        SoundManager.OnPlaySound.Invoke("MetalGateOpen");
    }
}

/// <summary>
/// Alternative variants of a stretch of track, one shown at a time; a button cycles through them and the choice is
/// stored under "currentTrack", so it survives restarts. A stored index outside the list counts as 0 and is stored as
/// 0; an empty list does nothing.
/// <para>
/// A level layout is a document of its own and cannot reference the gameplay scene's buttons, so when
/// <see cref="changeTrackBtn"/> is left unset the manager takes the scene's button named <see cref="changeTrackBtnName"/>
/// (the main menu carries one, hidden, so levels without variants never show it), shows it and unbinds it again when
/// the layout goes away.
/// </para>
/// </summary>
public sealed class TracksManager : Behaviour
{
    public const string Key = "currentTrack";

    public Button? changeTrackBtn;
    public string changeTrackBtnName = "ChangeTrackBtn";
    public List<GameObject> tracks = new();
    [NonSerialized] Button? bound;
    [NonSerialized] bool foundByName;

    public int currentTrack
    {
        get => PlayerPrefs.GetInt(Key, 0);
        set => PlayerPrefs.SetInt(Key, value);
    }

    protected override void Start()
    {
        if (tracks.Count == 0)
        {
            Debug.LogWarning($"TracksManager '{Name}': no track variants are set; nothing to switch");
            return;
        }
        int active = ValidTrack();
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i] != null) tracks[i].SetActive(i == active);
        BindButton();
    }

    void BindButton()
    {
        var button = changeTrackBtn;
        if (button == null && !string.IsNullOrEmpty(changeTrackBtnName))
        {
            foreach (var b in FindObjectsOfType<Button>(includeInactive: true))
                if (b.GameObject.Name == changeTrackBtnName) { button = b; foundByName = true; break; }
            if (button == null) Debug.LogWarning($"TracksManager '{Name}': no button named '{changeTrackBtnName}'; the variant cannot be changed");
        }
        if (button == null) return;
        bound = button;
        if (foundByName) button.GameObject.SetActive(true);
        button.onClick.AddListener(ChangeTrack);
    }

    protected override void OnDestroy()
    {
        if (bound == null) return;
        bound.onClick.RemoveListener(ChangeTrack);
        if (foundByName) bound.GameObject.SetActive(false);
        bound = null;
    }

    /// <summary>The stored index when it names a variant; otherwise 0, which is stored in its place.</summary>
    int ValidTrack()
    {
        int stored = currentTrack;
        if (stored >= 0 && stored < tracks.Count) return stored;
        Debug.LogWarning($"TracksManager '{Name}': stored track {stored.ToString(CultureInfo.InvariantCulture)} is not one of the {tracks.Count.ToString(CultureInfo.InvariantCulture)} variants; using 0");
        currentTrack = 0;
        return 0;
    }

    /// <summary>Hides the shown variant and shows the next one (after the last, the first).</summary>
    public void ChangeTrack()
    {
        if (tracks.Count == 0) return;
        Show(ValidTrack(), false);
        currentTrack += 1;
        if (currentTrack >= tracks.Count) currentTrack = 0;
        Show(currentTrack, true);
    }

    void Show(int index, bool on)
    {
        var t = tracks[index];
        if (t != null) t.SetActive(on);
    }
}
