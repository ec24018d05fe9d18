using System.Collections;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Owns the camera rigs, one per view, and keeps the wanted one switched on when a view is asked for. The front-view
/// rig is never switched off by a later view: once on it stays on until the scene is loaded again.
/// </summary>
public sealed class CameraController : Behaviour
{
    public GameObject? viewCamera, followCamera, upgradeCamera, upgradeSlingCamera, upgradeTruckCamera, upgradeTruckSuspension;
    public GameObject? FrontViewCamera, BackViewCamera, SideViewCamera, UpgradeTruckTyreCamera, Buildingcamera;
    public EvolutionManager? evolutionManager;

    protected override void OnEnable()
    {
        GameEvents.OnSwitchCamera += SwitchCamera;
        GameEvents.OnCompleteLevel += DisableCamera;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSwitchCamera -= SwitchCamera;
        GameEvents.OnCompleteLevel -= DisableCamera;
    }

    static void Set(GameObject? rig, bool on)
    {
        if (rig != null) rig!.SetActive(on);
    }

    BodyController? Body
    {
        get
        {
            var body = evolutionManager != null ? evolutionManager.Body : null;
            return body != null ? body.GetComponentInChildren<BodyController>() : null;
        }
    }

    public void SwitchCamera(CameraType type)
    {
        // every rig but the front view goes off first (the references are read afresh: a rig may be set late)
        Set(viewCamera, false); Set(followCamera, false); Set(upgradeCamera, false); Set(upgradeSlingCamera, false);
        Set(upgradeTruckCamera, false); Set(upgradeTruckSuspension, false); Set(BackViewCamera, false);
        Set(SideViewCamera, false); Set(UpgradeTruckTyreCamera, false); Set(Buildingcamera, false);

        switch (type)
        {
            case CameraType.UpgradeCamera:
                Place(upgradeCamera, Body?.UpgradeCameraTransformForMainMenu, rotation: true);
                Set(upgradeCamera, true);
                break;
            case CameraType.UpgradeTruckCamera:
                Place(upgradeTruckCamera, Body?.UpgradeCameraTransform, rotation: true);
                Set(upgradeTruckCamera, true);
                break;
            case CameraType.upgradeTruckSuspension:
                Place(upgradeTruckSuspension, Body?.UpgradeCameraTransform, rotation: false);
                Set(upgradeTruckSuspension, true);
                break;
            case CameraType.ViewCamera: Set(viewCamera, true); break;
            case CameraType.FollowCamera: Set(followCamera, true); break;
            case CameraType.UpgradeSlingCamera: Set(upgradeSlingCamera, true); break;
            case CameraType.FrontViewCamera: Set(FrontViewCamera, true); break;
            case CameraType.BackViewCamera: Set(BackViewCamera, true); break;
            case CameraType.SideViewCamera: Set(SideViewCamera, true); break;
            case CameraType.UpgradeTruckTyreCamera: Set(UpgradeTruckTyreCamera, true); break;
            case CameraType.BuildingCamera: Set(Buildingcamera, true); break;
            default:
                Debug.LogWarning($"Warning: Unhandled CameraType: {type}");
                break;
        }
    }

    static void Place(GameObject? rig, Transform? point, bool rotation)
    {
        if (rig == null || point == null) return;
        rig!.Transform.Position = point!.Position;
        if (rotation) rig.Transform.Rotation = point.Rotation;
        rig.GetComponent<VirtualCamera>()?.OnTargetObjectWarped();
    }

    public void ActivateCamera(GameObject? rig) => Set(rig, true);

    void DisableCamera(bool won) => Set(followCamera, false);
}

/// <summary>
/// On the truck: reacts to the track's trigger volumes by their tags. Shake volumes shake the camera, camera volumes
/// switch the view, and a fail zone loses the level at once (only while no other end has happened).
/// </summary>
public sealed class CarTriggerController : Behaviour
{
    public HitController? hitController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag("ShakeAble") && hitController != null) hitController.TriggerCameraShake();
        if (other.CompareTag("FrontViewCamera")) Switch(CameraType.FrontViewCamera);
        if (other.CompareTag("BackViewCamera")) Switch(CameraType.BackViewCamera);
        if (other.CompareTag("FollowCamera")) Switch(CameraType.FollowCamera);
        if (other.CompareTag("SideViewCamera")) Switch(CameraType.SideViewCamera);
        if (other.CompareTag("BuildingCamera")) Switch(CameraType.BuildingCamera);
        if (other.CompareTag("LevelFail") && !GameEvents.hasLevelEnd)
        {
            Debug.Log("Level Failed");
            GameEvents.InvokeOnLevelEnd();
            GameEvents.InvokeSessionComplete(0, false);
        }
    }

    static void Switch(CameraType type)
    {
        if (GameEvents.OnSwitchCamera is { Count: > 0 }) GameEvents.OnSwitchCamera.Invoke(type);
    }
}

/// <summary>Shakes one camera rig through its noise for <see cref="shakeDuration"/> seconds.</summary>
public sealed class HitController : Behaviour
{
    public VirtualCamera? virtualCamera;
    public float shakeDuration = 1f;
    public float shakeIntensity = 1f;
    [NonSerialized] CameraNoise? noise;

    protected override void Start()
    {
        noise = virtualCamera != null ? virtualCamera.Noise : null;
        if (noise != null) noise.AmplitudeGain = 0f;
    }

    public void TriggerCameraShake()
    {
        if (noise == null) return;
        noise.AmplitudeGain = shakeIntensity;
        Debug.Log("Camera shake");
        // each shake stops shakeDuration seconds of scaled frame time later (an earlier shake's stop also ends a later
        // one), checked in the coroutine pass from the next frame on, as a routine per shake waiting that long would
        var time = World.Current.Time;
        stops.Add((time.TimeAsDouble + shakeDuration, time.FrameCount));
        stopWatcher ??= StartCoroutine(WatchStops());
    }

    readonly List<(double at, int frame)> stops = new();
    [NonSerialized] Coroutine? stopWatcher;

    IEnumerator WatchStops()
    {
        while (true)
        {
            yield return null;
            var time = World.Current.Time;
            for (int i = 0; i < stops.Count; i++)
            {
                if (stops[i].frame == time.FrameCount || time.TimeAsDouble < stops[i].at) continue;
                stops.RemoveAt(i--);
                StopCameraShake();
            }
        }
    }

    // the object's routines stop with it, and so do the stops they were waiting to make
    protected override void OnDisable()
    {
        stopWatcher = null;
        stops.Clear();
    }

    public void StopCameraShake()
    {
        if (noise != null) noise.AmplitudeGain = 0f;
    }
}

/// <summary>On an event level's trigger volume: switches a fixed camera on or off as the event truck passes.</summary>
public sealed class StaticCamHandling : Behaviour
{
    public GameObject? cam;
    public bool isEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("VehicleCollider") || TruckManager.currentState != TruckSelectionState.FreedomEvent) return;
        if (cam != null) cam!.SetActive(isEnter);
    }
}
