using System.Collections;
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Game;

namespace Slingtruck.Demos;

/// <summary>
/// The preview scene's stand-in for the level loader: wakes the truck rig as a level build does (truck and wheels on
/// the first frame, the slingshot on the second) and then enters the main menu or gameplay, so the trucks, their
/// stages and the launch can be looked at without the rest of the game. The environment variable
/// SLINGTRUCK_PREVIEW picks what is shown: "truck=3 stage=2 view=menu" (view: menu, play, sling, tyre, upgrade).
/// </summary>
public sealed class TruckPreview : Behaviour
{
    public GameObject? rig;
    public int truck = 1;
    public int stage = -1;
    public string view = "play";
    /// <summary>A layout to build in place of the preview's own road (a resource path such as "Levels/lvl_3").</summary>
    public string layout = "";
    /// <summary>The preview's own road, removed when a layout is built.</summary>
    public GameObject? road;

    protected override void Awake()
    {
        foreach (var part in (Environment.GetEnvironmentVariable("SLINGTRUCK_PREVIEW") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2) continue;
            if (kv[0] == "truck" && int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int t)) truck = t;
            else if (kv[0] == "stage" && int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) stage = s;
            else if (kv[0] == "view") view = kv[1];
            else if (kv[0] == "layout") layout = kv[1];
        }
        PreferenceHandler.SelectedTruckId = truck;
        if (stage >= 0) PlayerPrefs.SetInt("EvolutionTruck" + truck.ToString(CultureInfo.InvariantCulture), stage);
        Onboarding.IsFirstTimePlay = false;
        BuildLayout();
        StartCoroutine(Wake());
    }

    void BuildLayout()
    {
        if (layout.Length == 0 || rig == null) return;
        var prefab = Resources.Load<GameObject>(layout);
        if (prefab == null) { Debug.LogWarning($"TruckPreview: no layout '{layout}'"); return; }
        if (road != null) road!.SetActive(false);
        var built = Instantiate(prefab!);
        var start = built.Transform.Find("StartPoint");
        if (start != null) rig!.Transform.Position = start!.Position;
    }

    IEnumerator Wake()
    {
        if (rig == null) yield break;
        var root = rig!.Transform;
        yield return null;
        root.Find("Truck/EvolutionBase")?.GameObject.SetActive(true);
        var vehicle = rig.GetComponentInChildren<VehicleController>(true);
        if (vehicle is not null) vehicle.Enabled = true;
        rig.GetComponentInChildren<EvolutionManager>(true)?.SetInitialEvolution();
        yield return null;
        root.Find("SlingShot")?.GameObject.SetActive(true);
        root.Find("SlingshotController")?.GameObject.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        switch (view)
        {
            case "menu":
                GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeCamera);
                GameEvents.InvokeOnMainMenu();
                break;
            case "sling": GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeSlingCamera); break;
            case "tyre": GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeTruckTyreCamera); break;
            case "upgrade": GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeTruckCamera); break;
            default:
                GameEvents.OnSwitchCamera.Invoke(CameraType.ViewCamera);
                GameEvents.InvokeOnGameplay();
                break;
        }
    }
}
