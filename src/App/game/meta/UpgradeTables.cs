using System.Collections;
using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>One row of the slingshot's force table.</summary>
[Serializable]
public class SlingshotUpgradesMeta
{
    public float launchForce;
}

/// <summary>The slingshot's force table: row i belongs to upgrade level i.</summary>
[Serializable]
public class SlingshotUpgradesData
{
    public List<SlingshotUpgradesMeta> data = new();
}

/// <summary>One row of a truck force table.</summary>
[Serializable]
public class TruckUpgradesMeta
{
    /// <summary>A label for the author; nothing reads it.</summary>
    public int myIndex;
    public float launchForce;
    public float downForce;
    /// <summary>Seconds of grounded travel during which the run pushes the truck.</summary>
    public float fuel;
}

/// <summary>A truck force table: row i belongs to upgrade level i.</summary>
[Serializable]
public class TruckUpgradesData
{
    public List<TruckUpgradesMeta> data = new();
}

/// <summary>
/// The force tables (an authored record, shared for the life of the process): the slingshot's, the truck table of the
/// limited-time event, the truck table everywhere else, and the working truck table chosen from those two.
/// </summary>
public class UpgradeMeta : DataRecord
{
    public SlingshotUpgradesData slingshotUpgrades = new();
    /// <summary>The working truck table; <see cref="GetCurrentTruckUpgrade"/> overwrites it.</summary>
    public TruckUpgradesData truckUpgrades = new();
    public TruckUpgradesData freedomTruckUpgrade = new();
    public TruckUpgradesData normalTruckUpgrade = new();

    /// <summary>The event's table while the event truck is driven, the normal one in every other state.</summary>
    public void GetCurrentTruckUpgrade()
        => truckUpgrades = TruckManager.currentState == TruckSelectionState.FreedomEvent ? freedomTruckUpgrade : normalTruckUpgrade;

    /// <summary>
    /// The row index of a level in a table of <paramref name="count"/> rows: the level itself below the count, else
    /// the last row. A level below 1 (only a damaged stored level gives one) reads the first playable row.
    /// </summary>
    public static int RowIndex(int level, int count)
    {
        if (count <= 0) return -1;
        if (level < 1) return Math.Min(1, count - 1);
        return level < count ? level : count - 1;
    }
}

/// <summary>
/// Turns the upgrade levels of the slingshot and of the truck in use into the run's launch force, down force and fuel
/// time, and presents the slingshot's model swap every third level and the truck upgrade (through the evolution).
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    public TruckManager? truckManager;
    public UpgradeMeta? upgradeMeta;
    public PowerupMeta? slingshotMeta;
    public Transform? modelParent;
    public GameObject? currentModelInstance;
    public int currentSlingIndex = 1;
    public AutoCarController? autoCarController;
    public GameObject? upgradeSlingVFX;
    public GameObject? upgradeSlingVfx_small;
    public VerletRope? band;
    public EvolutionMeta? evolutionMeta;
    public PowerupMeta? truckMeta;

    public const string SlingIndexKey = "SlingIndex";

    [NonSerialized] bool warnedNoTables;

    public int CurrentTruckLevel => truckMeta?.currentLevel ?? 1;
    public int CurrentSlingshotLevel => slingshotMeta?.currentLevel ?? 1;

    protected override void OnEnable()
    {
        GameEvents.SetActiveTruckData += SetTruckEvolutionMeta;
        GameEvents.OnUpdateSling += OnUpgradeSlingShotBtnPressed;
        GameEvents.OnUpdateTruck += OnUpgradeSuspensionBtnPressed;
    }

    protected override void OnDisable()
    {
        GameEvents.SetActiveTruckData -= SetTruckEvolutionMeta;
        GameEvents.OnUpdateSling -= OnUpgradeSlingShotBtnPressed;
        GameEvents.OnUpdateTruck -= OnUpgradeSuspensionBtnPressed;
    }

    protected override void Awake()
    {
        // The table is chosen before the scene's truck manager announces the truck, so the first force computation
        // of a level already uses this level's table.
        upgradeMeta?.GetCurrentTruckUpgrade();
    }

    protected override void Start()
    {
        upgradeMeta?.GetCurrentTruckUpgrade();
        LoadSlingIndex();
        SpawnSlingshotModel();
        UpdateBandTexture();
    }

    public void SetTruckEvolutionMeta(TruckData truckData)
    {
        if (truckData is null) return;
        Debug.Log("SetTruckEvolutionMeta truck id:" + truckData.id.ToString(CultureInfo.InvariantCulture));
        evolutionMeta = truckData.evolutionMeta;
        truckMeta = truckData.powerupMeta;
        SetTruckForces();
    }

    // ---- lookups ----

    public float GetSlingshotLaunchForceFromLevel(int level) => SlingRow(level)?.launchForce ?? 0f;
    public float GetTruckLaunchForceFromLevel(int level) => TruckRow(level)?.launchForce ?? 0f;
    public float GetTruckDownForceFromLevel(int level) => TruckRow(level)?.downForce ?? 0f;
    public float GetTruckFuelFromLevel(int level) => TruckRow(level)?.fuel ?? 0f;

    SlingshotUpgradesMeta? SlingRow(int level)
    {
        var rows = upgradeMeta?.slingshotUpgrades?.data;
        if (rows is null || rows.Count == 0) return null;
        return rows[UpgradeMeta.RowIndex(level, rows.Count)];
    }

    TruckUpgradesMeta? TruckRow(int level)
    {
        var rows = upgradeMeta?.truckUpgrades?.data;
        if (rows is null || rows.Count == 0) return null;
        return rows[UpgradeMeta.RowIndex(level, rows.Count)];
    }

    /// <summary>Computes the three numbers from the two upgrade levels and hands them to the run.</summary>
    public void SetTruckForces()
    {
        if (upgradeMeta is null || upgradeMeta.slingshotUpgrades.data.Count == 0 || upgradeMeta.truckUpgrades.data.Count == 0)
        {
            // Without force tables the run keeps the forces it has; say so once per manager instead of launching with 0.
            if (!warnedNoTables) Debug.LogWarning($"UpgradeManager '{Name}': no force tables (or an empty one); the run keeps its current forces");
            warnedNoTables = true;
            return;
        }
        int truckLevel = CheckedLevel(CurrentTruckLevel, "truck");
        int slingLevel = CheckedLevel(CurrentSlingshotLevel, "slingshot");
        int reported = CurrentTruckLevel;
        if (TruckManager.currentState == TruckSelectionState.TryPremium)
        {
            int n = upgradeMeta?.truckUpgrades?.data?.Count ?? 1;
            truckLevel = slingLevel = n - 1;
        }
        float launch = GetSlingshotLaunchForceFromLevel(slingLevel) + GetTruckLaunchForceFromLevel(truckLevel);
        float down = GetTruckDownForceFromLevel(truckLevel);
        float fuel = GetTruckFuelFromLevel(truckLevel);
        Debug.Log("Truck forces temporary truck id:" + TruckManager.temporaryTruckId.ToString(CultureInfo.InvariantCulture));
        Debug.Log("Truck forces truck level:" + (evolutionMeta?.ToString() ?? ""));
        Debug.Log("Truck forces truck level:" + reported.ToString(CultureInfo.InvariantCulture));
        if (autoCarController != null) autoCarController!.SetForces(launch, down, fuel);
    }

    /// <summary>Upgrade levels start at 1; a damaged stored level below that is read as 1, with a log line.</summary>
    static int CheckedLevel(int level, string what)
    {
        if (level >= 1) return level;
        Debug.LogWarning($"The stored {what} upgrade level {level.ToString(CultureInfo.InvariantCulture)} is below 1; the forces use level 1");
        return 1;
    }

    // ---- slingshot model ----

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static bool ModelExists(int n) => n >= 1 && Resources.Load<GameObject>("Slingshots/" + Number(n)) != null;

    /// <summary>The highest model number (the numbers have no gaps); 0 when none is authored.</summary>
    public static int HighestModel()
    {
        int n = 0;
        while (n < 64 && ModelExists(n + 1)) n++;
        return n;
    }

    public bool HasReachedMaxSlingshotLevel() => !ModelExists(currentSlingIndex + 1);

    public bool HasReachedMaxEvolutionLevel()
    {
        if (evolutionMeta is null) return true;
        return evolutionMeta.EvolutionIndex >= evolutionMeta.evolutions.Count - 1;
    }

    /// <summary>Reads the stored model number; one outside the authored models is clamped to them, with a log line.</summary>
    public void LoadSlingIndex()
    {
        if (!PlayerPrefs.HasKey(SlingIndexKey)) return;
        int stored = PlayerPrefs.GetInt(SlingIndexKey, currentSlingIndex);
        int highest = Math.Max(1, HighestModel());
        int clamped = Math.Clamp(stored, 1, highest);
        if (clamped != stored)
            Debug.LogWarning($"Stored slingshot model {Number(stored)} is outside the authored models 1-{Number(highest)}; using {Number(clamped)}");
        currentSlingIndex = clamped;
    }

    public void SaveSlingIndex()
    {
        PlayerPrefs.SetInt(SlingIndexKey, currentSlingIndex);
        PlayerPrefs.Save();
    }

    public void SpawnSlingshotModel()
    {
        var model = Resources.Load<GameObject>("Slingshots/" + Number(currentSlingIndex));
        if (model == null || modelParent == null) return;
        if (currentModelInstance != null) Destroy(currentModelInstance!);
        currentModelInstance = Instantiate(model!, modelParent!.Position, System.Numerics.Quaternion.Identity, modelParent);
    }

    public void UpdateBandTexture()
    {
        var texture = Resources.Load<Texture2D>("SlingshotsTexture/" + Number(currentSlingIndex));
        if (band == null) return;
        var line = band!.GetComponent<LineRenderer>();
        var material = line?.SharedMaterial;
        if (material is null) return;
        material.mainTexture = texture;
    }

    public void SlingShotVFXClose()
    {
        if (upgradeSlingVFX != null) upgradeSlingVFX!.SetActive(false);
    }

    // ---- upgrades ----

    public void OnUpgradeSlingShotBtnPressed()
    {
        int level = CurrentSlingshotLevel;
        if (HasReachedMaxSlingshotLevel() || (level - 1) % 3 != 0)
        {
            GameEvents.OnCompleteUpgradations.Invoke();
            StartCoroutine(UpgradeSlingVFX());
            return;
        }
        currentSlingIndex++;
        SaveSlingIndex();
        StartCoroutine(UpgradeSlingWithDelay());
    }

    public IEnumerator UpgradeSlingVFX()
    {
        if (upgradeSlingVfx_small != null) upgradeSlingVfx_small!.SetActive(true);
        SoundManager.OnPlaySound.Invoke("SlingUpgrade");
        yield return new WaitForSeconds(1f);
        if (upgradeSlingVfx_small != null) upgradeSlingVfx_small!.SetActive(false);
    }

    public IEnumerator UpgradeSlingWithDelay()
    {
        GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeSlingCamera);
        GameEvents.InvokeOnChangeSlingShot();
        yield return new WaitForSeconds(1.5f);
        SpawnSlingshotModel();
        UpdateBandTexture();
        if (upgradeSlingVFX != null) upgradeSlingVFX!.SetActive(true);
        SoundManager.OnPlaySound.Invoke("SlingUpdate");
        SetTruckForces();
        yield return new WaitForSeconds(1f);
        SlingShotVFXClose();
        GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeCamera);
        GameEvents.InvokeOnMainMenu();
        GameEvents.OnCompleteUpgradations.Invoke();
    }

    public void OnUpgradeSuspensionBtnPressed()
    {
        if (!HasReachedMaxEvolutionLevel())
        {
            Debug.Log("Has not reached max");
            GameEvents.OnUpgradeTruck.Invoke();
            SetTruckForces();
        }
        else
        {
            Debug.Log("Has reached max");
            GameEvents.OnCompleteUpgradations.Invoke();
        }
    }
}
