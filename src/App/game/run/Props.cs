using System.Collections;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The shared part of the two shattering props: the whole mesh and its broken pieces (kinematic, without gravity until
/// the break), the strength they listen to, the release of the pieces and the routine that hides the whole mesh, shows
/// the pieces and, when the prop was broken at its weakest, turns the pieces' colliders off and clears them away.
/// </summary>
public abstract class BreakableProp : Behaviour
{
    public StrengthHandler? strengthHandler;
    public GameObject? mesh;
    public GameObject? meshPieces;
    public Rigidbody[] rbBrokenPieces = [];
    public Collider[] collidersForBrokenPieces = [];
    public string destructionAudioClipName = "";
    public bool isBroken;
    public float waitSecondsToDisableBrokenColliders = 2f;

    [NonSerialized] StrengthHandler? subscribedTo;
    /// <summary>Set when the break routine has ended (pieces kept, or all of them cleared away).</summary>
    [NonSerialized] internal bool breakRoutineDone;

    /// <summary>The strength the prop meets now: its handler's, or the weakest when it has none.</summary>
    protected Strength CurrentStrength => strengthHandler != null ? strengthHandler!.GetStrength : Strength.Chill;

    protected override void OnEnable()
    {
        if (strengthHandler == null) return;
        subscribedTo = strengthHandler;
        subscribedTo.OnSettingStrength += SetMassOfBrokenPieces;
    }

    protected override void OnDisable()
    {
        if (subscribedTo == null) return;
        subscribedTo.OnSettingStrength -= SetMassOfBrokenPieces;
        subscribedTo = null;
    }

    public abstract void SetMassOfBrokenPieces();

    public void SetMassOfRigidbodies(int mass)
    {
        foreach (var rb in rbBrokenPieces)
            if (rb != null) rb.Mass = mass;
    }

    public void EnableGravitySimulation()
    {
        foreach (var rb in rbBrokenPieces)
        {
            if (rb == null) continue;
            rb.UseGravity = true;
            rb.IsKinematic = false;
        }
    }

    protected void PlayBreakSound()
    {
        if (!string.IsNullOrEmpty(destructionAudioClipName)) SoundManager.OnPlaySound.Invoke(destructionAudioClipName);
    }

    public void BreakMesh() => StartCoroutine(BreakRoutine());

    /// <summary>Whether the pieces stay in the track for the rest of the level instead of being cleared away.</summary>
    protected virtual bool KeepsPieces() => false;

    // The pieces are bodies the truck may still touch: the routine counts its time in physics steps, so they lose
    // their colliders and leave the track on the same step at any frame rate.
    IEnumerator BreakRoutine()
    {
        if (mesh != null) mesh!.SetActive(false);
        if (meshPieces != null) meshPieces!.SetActive(true);
        if (KeepsPieces()) { breakRoutineDone = true; yield break; }
        for (float t = 0f; t < waitSecondsToDisableBrokenColliders; t += Time.FixedDeltaTime) yield return WaitForFixedUpdate.Instance;
        foreach (var c in collidersForBrokenPieces)
            if (c != null) c.Enabled = false;
        for (float t = 0f; t < 1f; t += Time.FixedDeltaTime) yield return WaitForFixedUpdate.Instance;
        int n = rbBrokenPieces.Length;
        if (n == 0) { breakRoutineDone = true; yield break; }
        float step = 1f / n, acc = 0f;
        int next = 0;
        while (next < n)
        {
            acc += Time.FixedDeltaTime;
            if (acc > step)
            {
                acc = 0f;
                var rb = rbBrokenPieces[next++];
                if (rb != null) Destroy(rb.GameObject);
            }
            if (next < n) yield return WaitForFixedUpdate.Instance;
        }
        breakRoutineDone = true;
    }
}

/// <summary>
/// A wall or stack that always shatters when the truck hits it. The strength decides how heavy its pieces are and
/// whether they are cleared away: only a prop broken at <see cref="Strength.Chill"/> loses its pieces; at any other
/// strength they stay in the track with their colliders.
/// </summary>
public sealed class DestructionHandler : BreakableProp
{
    public int massOnHard = 1000;
    public int massOnMedium = 500;
    public int massOnEasy = 50;
    public int massOnChill = 50;

    public override void SetMassOfBrokenPieces()
    {
        if (isBroken) return;
        int mass = CurrentStrength switch
        {
            Strength.Chill => massOnChill,
            Strength.Easy => massOnEasy,
            Strength.Medium => massOnMedium,
            _ => massOnHard,
        };
        SetMassOfRigidbodies(mass);
        Debug.Log("mass of object is ............." + mass);
    }

    protected override bool KeepsPieces() => CurrentStrength != Strength.Chill;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isBroken || !TruckContact.IsBodyOrWheel(other)) return;
        PlayBreakSound();
        isBroken = true;
        EnableGravitySimulation();
        // one break, one flush of the stored settings for both missions
        using (PlayerPrefs.HoldFlushes())
        {
            MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakObstacles);
            MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakWalls);
        }
        BreakMesh();
        GameEvents.InvokeOnBreakingProp();
    }
}

/// <summary>
/// A building that shatters only when the truck meets it at <see cref="Strength.Chill"/>; touched at any other
/// strength it stays whole and ignores every later contact in the level.
/// </summary>
public sealed class StaticDestrunctionHandler : BreakableProp
{
    public int massOnChill = 50;
    public ParticleSystem? SmokeEffect;

    public override void SetMassOfBrokenPieces()
    {
        if (isBroken || CurrentStrength != Strength.Chill) return;
        SetMassOfRigidbodies(massOnChill);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isBroken || !TruckContact.IsBodyOrWheel(other)) return;
        PlayBreakSound();
        isBroken = true;
        var strength = CurrentStrength;
        Debug.Log("Strength: " + strength);
        if (strength != Strength.Chill) return;
        if (SmokeEffect != null) SmokeEffect!.Play();
        EnableGravitySimulation();
        BreakMesh();
        GameEvents.InvokeOnBreakingProp();
    }
}

/// <summary>A loose obstacle (barrel, cone) left to the physics; the strength picks its mass and drag, so a heavy, draggy one brakes the truck.</summary>
public sealed class ObstacleHandler : Behaviour
{
    public int massOnHard = 250;
    public float dragOnHard = 3f;
    public int massOnMedium = 100;
    public float dragOnMedium = 2f;
    public int massOnEasy = 50;
    public float dragOnEasy = 1f;
    public int massOnChill;
    public float dragOnChill;
    public StrengthHandler? strengthHandler;
    public Rigidbody? rb;

    [NonSerialized] StrengthHandler? subscribedTo;

    protected override void OnEnable()
    {
        if (strengthHandler == null) return;
        subscribedTo = strengthHandler;
        subscribedTo.OnSettingStrength += SetRigidbodyProperties;
    }

    protected override void OnDisable()
    {
        if (subscribedTo == null) return;
        subscribedTo.OnSettingStrength -= SetRigidbodyProperties;
        subscribedTo = null;
    }

    public void SetRigidbodyProperties()
    {
        var strength = strengthHandler != null ? strengthHandler!.GetStrength : Strength.Chill;
        switch (strength)
        {
            case Strength.Chill: SetRigidBody(massOnChill, dragOnChill); break;
            case Strength.Easy: SetRigidBody(massOnEasy, dragOnEasy); break;
            case Strength.Medium: SetRigidBody(massOnMedium, dragOnMedium); break;
            default: SetRigidBody(massOnHard, dragOnHard); break;
        }
    }

    /// <summary>The body's mass and linear drag (a mass of 0 or less is logged by the body and replaced by a small one).</summary>
    public void SetRigidBody(int mass, float drag)
    {
        if (rb == null) return;
        rb!.Mass = mass;
        rb.Drag = drag;
    }
}

/// <summary>
/// A bridge deck that swings open when the truck hits it, as far as the strength allows. Only at
/// <see cref="Strength.Chill"/> can the truck cross; otherwise a blocking collider stops it at the half-open deck.
/// </summary>
public sealed class WoodenBridge : Behaviour
{
    public StrengthHandler? strengthHandler;
    public GameObject? mesh;
    public GameObject? blockingCollider;
    public bool hasCarCollided;
    public bool canCrossBridge;
    public float angleOnHard = -15f;
    public float angleOnMedium = -30f;
    public float angleOnEasy = -60f;
    public float angleOnChill = -90f;
    public float openAtAngle;

    [NonSerialized] StrengthHandler? subscribedTo;

    protected override void OnEnable()
    {
        if (strengthHandler == null) return;
        subscribedTo = strengthHandler;
        subscribedTo.OnSettingStrength += SetBridgeOpeningAngle;
    }

    protected override void OnDisable()
    {
        if (subscribedTo == null) return;
        subscribedTo.OnSettingStrength -= SetBridgeOpeningAngle;
        subscribedTo = null;
    }

    public void SetBridgeOpeningAngle()
    {
        var strength = strengthHandler != null ? strengthHandler!.GetStrength : Strength.Chill;
        openAtAngle = strength switch
        {
            Strength.Chill => angleOnChill,
            Strength.Easy => angleOnEasy,
            Strength.Medium => angleOnMedium,
            _ => angleOnHard,
        };
        if (strength == Strength.Chill) canCrossBridge = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasCarCollided || !TruckContact.IsBodyOrWheel(other)) return;
        hasCarCollided = true;
        OpenBridge();
    }

    public void OpenBridge()
    {
        if (mesh != null)
            mesh!.Transform.TweenRotate(new Vector3(0f, -90f, openAtAngle), 0.5f, RotateMode.Fast).SetEase(Ease.OutBack);
        if (!canCrossBridge && blockingCollider != null) blockingCollider!.SetActive(true);
    }
}

/// <summary>A roof that caves in under the truck: its pieces fall when the truck first touches it. No strength, sound or clean-up.</summary>
public sealed class BreakableRoof : Behaviour
{
    public Rigidbody[] rbBrokenPieces = [];
    public bool isBroken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isBroken || !TruckContact.IsBodyOrWheel(other)) return;
        BreakMesh();
    }

    public void BreakMesh()
    {
        isBroken = true;
        StartCoroutine(Release());
    }

    IEnumerator Release()
    {
        foreach (var rb in rbBrokenPieces)
        {
            if (rb == null) continue;
            rb.UseGravity = true;
            rb.IsKinematic = false;
        }
        yield break;
    }
}

/// <summary>A wrecked car that a wheel of the truck crushes: the intact mesh gives way to the crushed one.</summary>
public sealed class WreckedCarController : Behaviour
{
    public GameObject? mesh;
    public GameObject? destroyedMesh;
    public bool isMeshWrecked;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isMeshWrecked || !TruckContact.IsWheel(other)) return;
        WreckMesh();
    }

    /// <summary>
    /// Ray-cast wheels have no collider of their own: while the truck's body is in the volume, a wheel whose mount is
    /// inside it touches the car too. A body passing over or beside the car, wheels clear of it, leaves it whole.
    /// </summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (isMeshWrecked || other == null || !other.CompareTag("VehicleCollider")) return;
        var rb = other.AttachedRigidbody;
        var own = GetComponent<Collider>();
        if (rb == null || own == null) return;
        var volume = own.Bounds;
        foreach (var wheel in rb.GetComponentsInChildren<WheelCollider>())
        {
            if (!wheel.Enabled || !volume.Contains(wheel.Transform.Position)) continue;
            WreckMesh();
            return;
        }
    }

    public void WreckMesh()
    {
        SoundManager.OnPlaySound.Invoke("ImpactMetal");
        isMeshWrecked = true;
        if (mesh != null) mesh!.SetActive(false);
        if (destroyedMesh != null) destroyedMesh!.SetActive(true);
    }
}
