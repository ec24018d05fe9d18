/*
 * Turns run events, physics contacts and the truck's speed into engine, tyre and impact sounds,
 * smoke, wind lines, booster fire and skid marks. The components do not call one another. Those
 * tied to the run's phases add handlers to the shared GameEvents in OnEnable and remove the same
 * ones in OnDisable, while the rest react to trigger or collision callbacks or run from Start and
 * Update. Effects that last longer than a frame run as coroutines. Engine and rolling sounds play
 * on their own audio sources at a level derived from PreferenceHandler.LoadSFX, and contact sounds
 * go by name through SoundManager.OnPlaySound.
 */
using System.Collections;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The truck's engine: a start and idle loop from the gameplay state on (only trucks above level 6, or the event
/// truck, have an engine), a rev at launch, the booster rev, and volume and pitch that follow the speed every frame.
/// </summary>
public sealed class CarEngineSound : Behaviour
{
    public PowerupMeta? truckUpgrades;
    public AudioClip? engineStart, engineIdle, engineRev, BoosterEngineRev;
    public Rigidbody? carRigidbody;
    public AudioSource? engineAudioSource;

    public const float minPitch = 1.0f, maxPitch = 4.0f, maxSpeed = 15.0f, minVolume = 0.25f;

    public float SfxVolume => PreferenceHandler.LoadSFX();

    /// <summary>
    /// An authored source wins; the one on the same object is only the fallback.
    /// </summary>
    protected override void Awake() { if (engineAudioSource == null) engineAudioSource = GetComponent<AudioSource>(); }

    protected override void Start()
    {
        if (engineAudioSource != null) engineAudioSource!.Volume = SfxVolume;
    }

    protected override void OnEnable()
    {
        // Each handler added here needs its counterpart in OnDisable. GameEvents outlives a
        // disabled component, so a forgotten one would still be called and would run twice per
        // event after the next enable.
        GameEvents.OnCompleteLevel += StopEngineSoundsAtLevelEnd;
        GameEvents.OnMainMenu += StopEngineSounds;
        GameEvents.OnGameplay += StartEngineSounds;
        GameEvents.OnSlingShotReleased += RevEngine;
        GameEvents.OnBoosterBtnPressed += BoosterEngineSound;
        GameEvents.OnCompleteBooster += StopBoosterSound;
    }

    protected override void OnDisable()
    {
        GameEvents.OnCompleteLevel -= StopEngineSoundsAtLevelEnd;
        GameEvents.OnMainMenu -= StopEngineSounds;
        GameEvents.OnGameplay -= StartEngineSounds;
        GameEvents.OnSlingShotReleased -= RevEngine;
        GameEvents.OnBoosterBtnPressed -= BoosterEngineSound;
        GameEvents.OnCompleteBooster -= StopBoosterSound;
    }

    /// <summary>
    /// A missing upgrade record counts as level 0, which leaves only the event state to grant an
    /// engine. Level 6 is still silent; 7 is the first level with an engine.
    /// </summary>
    public bool DoesCarHaveEngine() => (truckUpgrades?.currentLevel ?? 0) > 6 || TruckManager.currentState == TruckSelectionState.FreedomEvent;

    public void StartEngineSounds()
    {
        if (DoesCarHaveEngine()) StartCoroutine(PlayEngineSounds());
    }

    IEnumerator PlayEngineSounds()
    {
        var src = engineAudioSource;
        if (src == null) yield break;
        // StopEngineSounds disables the source, so it has to be enabled again before anything can
        // play on it.
        src!.Enabled = true;
        src.PlayOneShot(engineStart);
        yield return new WaitForSeconds(1.3f);
        src.Enabled = true;
        // The start clip went out as a one-shot, which leaves the source's own clip slot free for
        // the looping idle.
        src.Clip = engineIdle;
        src.Loop = true;
        src.Play();
    }

    /// <summary>
    /// Adapts the event's bool argument to the parameterless stop; winning and losing silence the
    /// engine alike. Being a named method, it can be unsubscribed again.
    /// </summary>
    void StopEngineSoundsAtLevelEnd(bool won) => StopEngineSounds();

    public void StopEngineSounds()
    {
        if (engineAudioSource == null) return;
        engineAudioSource!.Stop();
        engineAudioSource.Enabled = false;
    }

    public void RevEngine()
    {
        if (!DoesCarHaveEngine() || engineAudioSource == null) return;
        engineAudioSource!.Volume = SfxVolume;
        engineAudioSource.PlayOneShot(engineRev);
    }

    /// <summary>
    /// Not gated by DoesCarHaveEngine, unlike RevEngine, so a truck without an engine gets the
    /// booster rev too.
    /// </summary>
    public void BoosterEngineSound() { if (engineAudioSource != null) engineAudioSource.PlayOneShot(BoosterEngineRev); }

    public void StopBoosterSound()
    {
        if (engineAudioSource != null) StartCoroutine(FadeOutBoosterSound(0.1f, engineAudioSource!.Volume));
    }

    IEnumerator FadeOutBoosterSound(float fadeTime, float startVolume)
    {
        var src = engineAudioSource;
        while (src != null && src!.Volume > 0.05f)
        {
            // The step is scaled by the frame time: starting from 0.8 with a fadeTime of 0.1, a
            // 0.02 s frame takes off 0.16.
            src.Volume -= startVolume * Time.DeltaTime / fadeTime;
            yield return null;
        }
        if (src != null) src!.Volume = SfxVolume;
    }

    protected override void Update() => UpdateEngineSound();

    /// <summary>Volume and pitch from the speed: full at 15 units per second.</summary>
    public void UpdateEngineSound()
    {
        if (engineAudioSource == null || carRigidbody == null) return;
        var (volume, pitch) = Mix(carRigidbody!.Velocity.Length(), SfxVolume);
        engineAudioSource!.Volume = volume;
        engineAudioSource.Pitch = pitch;
    }

    /// <summary>
    /// Blends linearly from standstill to maxSpeed. At speed 7.5 with sfx 1, t is 0.5, giving
    /// volume 0.25 + 0.5 × 0.75 = 0.625 and pitch 2.5. Above 15 both stay at their maximum.
    /// </summary>
    public static (float volume, float pitch) Mix(float speed, float sfx)
    {
        float t = Math.Min(speed / maxSpeed, 1f);
        // The idle volume may not exceed the player's setting. With sfx at 0.1 the volume is 0.1
        // at every speed, and with 0 it stays silent; a fixed 0.25 would be heard when muted and
        // would fall as the truck sped up.
        float m = sfx <= minVolume ? sfx : minVolume;
        return (m + t * (sfx - m), minPitch + (maxPitch - minPitch) * t);
    }
}

/// <summary>
/// A prop that plays a named effect when the truck hits it, at most once every 1.5 seconds. The truck is what carries
/// the tag "Vehicle": the other collider's object, or the object of its rigid body (the truck's colliders are
/// children of its body with tags of their own).
/// </summary>
public sealed class CarCollisionSound : Behaviour
{
    public string clipName = "";
    public bool isHitted;

    static bool IsVehicle(Collision c)
        => (c.Collider != null && c.GameObject.CompareTag("Vehicle")) || (c.Rigidbody != null && c.Rigidbody.GameObject.CompareTag("Vehicle"));

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isHitted || collision == null || !IsVehicle(collision)) return;
        // Set before the sound so that further contacts are dropped until ResetTheBool clears it.
        // Dropped contacts do not extend the wait: after a hit at 0 s, one at 1.0 s is ignored and
        // one at 1.6 s plays.
        isHitted = true;
        SoundManager.OnPlaySound.Invoke(clipName);
        StartCoroutine(ResetTheBool());
    }

    IEnumerator ResetTheBool()
    {
        yield return new WaitForSeconds(1.5f);
        isHitted = false;
    }
}

/// <summary>A prop that plays a named effect every time a tyre trigger enters it.</summary>
public sealed class CarTriggerSound : Behaviour
{
    public string clipName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        // There is no pause between plays, so two tyre triggers entering together play the clip
        // twice.
        if (other != null && other.CompareTag("TyreTrigger")) SoundManager.OnPlaySound.Invoke(clipName);
    }
}

/// <summary>The tyre trigger: a thud on steps and concrete beams, lighter for a low truck.</summary>
public sealed class TyreTriggerController : Behaviour
{
    public PowerupMeta? truckUpgrade;
    public string[] thudFxTags = ["Step", "ConcreteBeam"];

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        foreach (var tag in thudFxTags)
        {
            if (!other.CompareTag(tag)) continue;
            // A missing record counts as level 1 and so takes the low-truck sound. Level 3 still
            // gets it; level 4 is the first with the other.
            SoundManager.OnPlaySound.Invoke((truckUpgrade?.currentLevel ?? 1) <= 3 ? "MetalFrameConcreteImpact" : "Tyer2Thud");
            return;
        }
    }
}

/// <summary>Tyre smoke and the rolling sound while every wheel touches the ground, from launch to the level result.</summary>
public sealed class TyreSmokeFxController : Behaviour
{
    public VehicleController? vehicleController;
    public ParticleSystem?[] particleSystems = [];
    public AudioSource? audioSource;
    public bool isPlayingLevel;
    public const float maxSpeed = 10.0f;

    public float SfxVolume => PreferenceHandler.LoadSFX();

    public void SetVehicleController(VehicleController? controller) => vehicleController = controller;

    protected override void OnEnable()
    {
        GameEvents.OnSlingShotReleased += ActivateTyreSmoke;
        GameEvents.OnCompleteLevel += DeactivateTyreSmoke;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= ActivateTyreSmoke;
        GameEvents.OnCompleteLevel -= DeactivateTyreSmoke;
    }

    /// <summary>
    /// Without a controller the truck counts as off the ground.
    /// </summary>
    bool Grounded => vehicleController != null && vehicleController!.AllWheelsGrounded;

    public void ActivateTyreSmoke()
    {
        // Must be true before the coroutine starts, because its loop runs only while this flag
        // holds.
        isPlayingLevel = true;
        StartCoroutine(UpdateSmokeEmission());
    }

    IEnumerator UpdateSmokeEmission()
    {
        // Remembers the last state so that smoke and sound are switched only when it flips.
        // Calling Play or Stop on every frame would keep restarting the sound.
        bool grounded = Grounded;
        if (audioSource != null) audioSource.Play();
        while (isPlayingLevel)
        {
            UpdateTyreSound();
            bool now = Grounded;
            if (now != grounded)
            {
                grounded = now;
                foreach (var ps in particleSystems)
                {
                    if (ps == null) continue;
                    // StopEmitting ends new smoke but lets the particles already in the air live
                    // out their time.
                    if (grounded) ps!.Play();
                    else ps!.Stop(false, ParticleSystemStopBehavior.StopEmitting);
                }
                if (grounded && audioSource != null) { audioSource.Stop(); audioSource.Play(); }
                else if (audioSource != null) audioSource.Stop();
            }
            yield return null;
        }
    }

    void UpdateTyreSound()
    {
        if (audioSource == null) return;
        var rb = vehicleController != null ? vehicleController!.Rigidbody : null;
        float speed = rb != null ? rb.Velocity.Length() : 0f;
        // At 5 units per second with SFX at 0.8 the volume is 0.4; from 10 upwards it equals the
        // SFX setting. Without a rigid body the speed counts as 0, which mutes the sound.
        audioSource!.Volume = Math.Min(speed / maxSpeed, 1f) * SfxVolume;
    }

    public void DeactivateTyreSmoke(bool won)
    {
        // The loop sees the cleared flag when it next resumes and leaves without touching the
        // sound, so the source is stopped here.
        isPlayingLevel = false;
        if (audioSource != null) audioSource.Stop();
    }
}

/// <summary>Wind lines for two seconds after launch; the booster's fire effects and camera.</summary>
public sealed class WindlinesFxController : Behaviour
{
    public GameObject? windLinesFX;
    public ParticleSystem?[] FireVFX = [];
    public const float Duration = 2.0f;

    protected override void OnEnable()
    {
        GameEvents.OnSlingShotReleased += ActivateSpeedLines;
        GameEvents.OnBoosterBtnPressed += ActivateBoosterEffect;
        GameEvents.OnCompleteBooster += DeactivateBoosterEffect;
        // The level can end while the booster is still burning, so its end also puts out the fire
        // and returns to the follow camera.
        GameEvents.OnLevelEnd += DeactivateBoosterEffect;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= ActivateSpeedLines;
        GameEvents.OnBoosterBtnPressed -= ActivateBoosterEffect;
        GameEvents.OnCompleteBooster -= DeactivateBoosterEffect;
        GameEvents.OnLevelEnd -= DeactivateBoosterEffect;
    }

    public void ActivateSpeedLines() => StartCoroutine(SpeedLines());

    IEnumerator SpeedLines()
    {
        if (windLinesFX != null) windLinesFX!.SetActive(true);
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (elapsed > Duration) break;
            yield return null;
        }
        if (windLinesFX != null) windLinesFX!.SetActive(false);
    }

    public void ActivateBoosterEffect()
    {
        GameEvents.OnSwitchCamera.Invoke(CameraType.FrontViewCamera);
        foreach (var ps in FireVFX) if (ps != null) ps!.Play();
    }

    public void DeactivateBoosterEffect()
    {
        GameEvents.OnSwitchCamera.Invoke(CameraType.FollowCamera);
        // Passes true to include child systems, where the tyre smoke passes false.
        foreach (var ps in FireVFX) if (ps != null) ps!.Stop(true, ParticleSystemStopBehavior.StopEmitting);
    }
}

/// <summary>Dashed skid marks: the rear-wheel trail is switched on and off every half second.</summary>
#pragma warning disable CS8981 // the authored component name
public sealed class skidd : Behaviour
{
    public TrailRenderer? rearWheelTrail;
    public bool trailsEnabled;
    public float trailSegmentInterval = 0.5f;
    public float timeSinceLastTrailToggle;

    protected override void Start()
    {
        // Applies the authored state at once, so the trail agrees with the flag before the first
        // toggle.
        if (rearWheelTrail != null) rearWheelTrail!.Emitting = trailsEnabled;
    }

    protected override void Update()
    {
        timeSinceLastTrailToggle += Time.DeltaTime;
        if (timeSinceLastTrailToggle < trailSegmentInterval) return;
        trailsEnabled = !trailsEnabled;
        if (rearWheelTrail != null) rearWheelTrail!.Emitting = trailsEnabled;
        // Restarts from zero and drops the overshoot, so a dash is never shorter than the
        // interval: with 0.3 s frames and a 0.5 s interval it toggles at 0.6 s and 1.2 s.
        timeSinceLastTrailToggle = 0f;
    }
}

#pragma warning restore CS8981

/// <summary>A one-shot effect player: an optional random volume, and an optional repeat.</summary>
public sealed class HS_EffectSoundd : Behaviour
{
    public bool Repeating = true;
    public float RepeatTime = 2f;
    public float StartTime;
    public bool RandomVolume;
    public float minVolume = 0.4f;
    public float maxVolume = 1f;
    [NonSerialized] AudioSource? soundComponent;
    [NonSerialized] AudioClip? clip;

    protected override void Start()
    {
        soundComponent = GetComponent<AudioSource>();
        clip = soundComponent?.Clip;
        if (RandomVolume && soundComponent != null)
        {
            // Drawn once; the repeats play on the same source and keep this volume.
            soundComponent.Volume = GameRandom.Range(minVolume, maxVolume);
            soundComponent.PlayOneShot(clip);
        }
        if (Repeating) StartCoroutine(Repeat());
    }

    IEnumerator Repeat()
    {
        // StartTime delays only the first play of the loop. With StartTime 0.5 and RepeatTime 2,
        // it plays at about 0.5, 2.5 and 4.5 s. RepeatTime runs from the start of each play, so a
        // longer clip overlaps itself.
        yield return new WaitForSeconds(StartTime);
        while (true)
        {
            if (soundComponent != null) soundComponent.PlayOneShot(clip);
            yield return new WaitForSeconds(RepeatTime);
        }
    }
}
