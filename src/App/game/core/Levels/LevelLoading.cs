using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>The environment scenes; the member name is the scene's name. <see cref="None"/> names no scene.</summary>
public enum LevelSceneName
{
    None = 0,
    Day = 1,
    Evening = 2,
    LAScene = 3,
    MonsterCity = 4,
    NYEnv = 5,
}

/// <summary>The environment scene of one level.</summary>
[Serializable]
public sealed class LevelScenePair
{
    public int level;
    public LevelSceneName scene;
    public LevelScenePair() { }
    public LevelScenePair(int level, LevelSceneName scene) { this.level = level; this.scene = scene; }
}

/// <summary>
/// An authored set of levels: where their layouts live, which environment each one plays in (the entry at the list
/// position equal to the level), and the key suffix under which its progress is stored.
/// </summary>
public sealed class LevelDatabase : DataRecord
{
    public int initialLevel = 1;
    public string pathToLevels = "";
    public List<LevelScenePair> levels = new();
    public string databaseId = "default";

    /// <summary>The layout's resource path: the prefix, "lvl_" and the level in decimal.</summary>
    public string GetLevelName(int level) => pathToLevels + "lvl_" + level.ToString(CultureInfo.InvariantCulture);

    public int CurrentLevel
    {
        get => PreferenceHandler.GetCurrentLevel(databaseId, initialLevel);
        set => PreferenceHandler.SetCurrentLevel(databaseId, value);
    }

    public int UnlockLevel
    {
        get => PreferenceHandler.GetLevelUnlocked(databaseId);
        set => PreferenceHandler.SetLevelUnlocked(databaseId, value);
    }

    /// <summary>The environment of a level; a level outside the list plays in the last authored environment (logged).</summary>
    public LevelSceneName SceneOf(int level)
    {
        if (level >= 0 && level < levels.Count && levels[level] is { } pair) return pair.scene;
        var fallback = levels.Count > 0 && levels[^1] is { } last ? last.scene : LevelSceneName.None;
        Debug.LogWarning($"LevelDatabase '{databaseId}': no environment entry for level {level.ToString(CultureInfo.InvariantCulture)} ({levels.Count.ToString(CultureInfo.InvariantCulture)} entries); using {fallback}");
        return fallback;
    }
}

/// <summary>At the root of each layout: its start point and its finish line.</summary>
public sealed class LevelController : Behaviour
{
    public Transform? dataPlacement;
    public CompletionTrigger? completionTrigger;

    public Transform? DataPlacement => dataPlacement;

    /// <summary>The world position of the finish line (the layout's own position when it has none).</summary>
    public Vector3 GetFinishPoint() => completionTrigger != null ? completionTrigger.Transform.Position : Transform.Position;
}

/// <summary>
/// Builds the current level when the gameplay scene loads: chooses the level (a cold start resumes at the highest
/// unlocked level; a level without a layout falls back to level 1), creates its layout under the level root, moves
/// the play objects to the start point and wakes the truck and the slingshot over the next frames. Keeps the
/// per-database progress on a level result.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public LevelDatabase? levelDatabase;
    public Transform? levelParent;
    public Transform? data;
    public GameObject? evolutionBase;
    public VehicleController? vehicleController;
    /// <summary>The truck's evolution manager; its <c>SetInitialEvolution</c> runs on the second frame of the build.</summary>
    public EvolutionManager? evolutionManager;
    public GameObject? slingShot;
    public GameObject? slingshotController;
    public TruckManager? truckManager;
    public Behaviour? autoCarController;
    [NonSerialized] public LevelController? levelController;

    /// <summary>True until the first gameplay scene of the process has chosen its level.</summary>
    public static bool isNewGameSession = true;

    /// <summary>The speed, straight down, given to the truck body when it wakes on the build's second frame.</summary>
    public const float DropSpeed = 8.5f;

    public int CurrentLevel
    {
        get => levelDatabase?.CurrentLevel ?? 1;
        set { if (levelDatabase != null) levelDatabase.CurrentLevel = value; }
    }

    public int UnlockLevel
    {
        get => levelDatabase?.UnlockLevel ?? 1;
        set { if (levelDatabase != null) levelDatabase.UnlockLevel = value; }
    }

    public string GetLevelName(int level) => levelDatabase?.GetLevelName(level) ?? "lvl_" + level.ToString(CultureInfo.InvariantCulture);
    public LevelController? GetLevelController() => levelController;

    /// <summary>
    /// The level this gameplay scene builds, with its layout: applies the cold-start rule once per process and falls
    /// back to level 1 (stored) when the current level has no layout. Calling it again in the same scene gives the
    /// same level, so the environment and the layout always agree, whichever asks first.
    /// </summary>
    public static (int level, GameObject? layout) ChooseLevel(LevelDatabase db)
    {
        if (isNewGameSession)
        {
            db.CurrentLevel = db.UnlockLevel;
            isNewGameSession = false;
        }
        int level = db.CurrentLevel;
        var layout = level >= 1 ? Resources.Load<GameObject>(db.GetLevelName(level)) : null;
        if (layout == null)
        {
            if (level != 1) Debug.Log($"No layout for level {level.ToString(CultureInfo.InvariantCulture)}; back to level 1");
            level = 1;
            db.CurrentLevel = 1;
            layout = Resources.Load<GameObject>(db.GetLevelName(1));
            if (layout == null) Debug.LogError($"Level database '{db.databaseId}' has no layout for level 1 ({db.GetLevelName(1)})");
        }
        return (level, layout);
    }

    protected override void Awake()
    {
        GameEvents.ResetLevelEndStatus();
        FindUnsetPlayObjects();
        StartCoroutine(LoadRoutine());
    }

    /// <summary>
    /// The play objects live in the truck half of the scene (a nested prefab), which this scene's references cannot
    /// name: references left unset are looked up under <see cref="data"/> — the vehicle controller, truck manager and
    /// evolution manager by type, the body root and the slingshot objects by their names "EvolutionBase", "SlingShot"
    /// and "SlingshotController".
    /// </summary>
    void FindUnsetPlayObjects()
    {
        if (data == null) { Debug.LogWarning("LevelManager: no play objects (data) are set; the layout is built without a truck"); return; }
        if (vehicleController == null) vehicleController = data.GameObject.GetComponentInChildren<VehicleController>(includeInactive: true);
        if (truckManager == null) truckManager = data.GameObject.GetComponentInChildren<TruckManager>(includeInactive: true) ?? FindObjectOfType<TruckManager>(includeInactive: true);
        if (evolutionManager == null) evolutionManager = data.GameObject.GetComponentInChildren<EvolutionManager>(includeInactive: true);
        if (evolutionBase == null) evolutionBase = FindChild(data, "EvolutionBase");
        if (slingShot == null) slingShot = FindChild(data, "SlingShot");
        if (slingshotController == null) slingshotController = FindChild(data, "SlingshotController");
        var missing = new List<string>();
        if (vehicleController == null) missing.Add("vehicle controller");
        if (evolutionBase == null) missing.Add("EvolutionBase");
        if (slingShot == null) missing.Add("SlingShot");
        if (slingshotController == null) missing.Add("SlingshotController");
        if (missing.Count > 0) Debug.LogWarning($"LevelManager: not found under '{data.GameObject.Name}': {string.Join(", ", missing)}; those build steps are skipped");
    }

    static GameObject? FindChild(Transform root, string name)
    {
        foreach (var t in root.GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.GameObject.Name == name) return t.GameObject;
        return null;
    }

    protected override void OnEnable()
    {
        GameEvents.OnCompleteLevel += OnCompleteLevel;
        LevelSelectionHandling.SelectedLvlNumber += LoadFromLevelSelectionScreen;
    }

    protected override void OnDisable()
    {
        GameEvents.OnCompleteLevel -= OnCompleteLevel;
        LevelSelectionHandling.SelectedLvlNumber -= LoadFromLevelSelectionScreen;
    }

    protected override void OnDestroy() => Resources.UnloadUnusedAssets();

    IEnumerator LoadRoutine()
    {
        if (levelDatabase == null)
        {
            Debug.LogError("LevelManager: no level database is set; no level is built");
            yield break;
        }
        var (level, prefab) = ChooseLevel(levelDatabase);
        PreferenceHandler.DailyQuestStartLevel = level;
        if (prefab != null)
        {
            var layout = levelParent != null ? Instantiate(prefab, levelParent) : Instantiate(prefab);
            levelController = layout.GetComponent<LevelController>();
            if (levelController == null) Debug.LogError($"Layout '{GetLevelName(level)}' has no LevelController at its root");
            else InitializeLevel(levelController);
        }
        PreferenceHandler.ActiveLevel = CurrentLevel;
        PreferenceHandler.LevelUnlocked = UnlockLevel;
        yield return null;
        if (truckManager != null) GameEvents.InvokeBroadcastTruckManager(truckManager);
    }

    public void InitializeLevel(LevelController controller) => StartCoroutine(BuildRoutine(controller));

    IEnumerator BuildRoutine(LevelController controller)
    {
        if (data != null && controller.DataPlacement != null) data.Position = controller.DataPlacement.Position;
        yield return null;
        if (evolutionBase != null) evolutionBase.SetActive(true);
        if (vehicleController != null) vehicleController.Enabled = true;
        SetInitialEvolution();
        var body = vehicleController != null ? vehicleController.GetComponent<Rigidbody>() : evolutionBase != null ? evolutionBase.GetComponentInParent<Rigidbody>() : null;
        if (body != null) body.Velocity = new Vector3(0f, -DropSpeed, 0f);
        yield return null;
        if (slingShot != null) slingShot.SetActive(true);
        if (slingshotController != null) slingshotController.SetActive(true);
        yield return null;
        if (PreferenceHandler.LevelNumber >= 4 && PreferenceHandler.IsPermissionPopUpShown == 0)
            GameEvents.InvokeInitializeNotifications();
    }

    /// <summary>A truck stage that fails to build is logged; the rest of the level build (the drop, the slingshot) still runs.</summary>
    void SetInitialEvolution()
    {
        if (evolutionManager == null) return;
        try { evolutionManager.SetInitialEvolution(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void OnCompleteLevel(bool isSuccess)
    {
        if (!isSuccess)
        {
            Debug.Log("Level failed. Retry.");
            return;
        }
        int current = CurrentLevel;
        if (Resources.Load<GameObject>(GetLevelName(current + 1)) != null && UnlockLevel == current) UnlockLevel = current + 1;
        CurrentLevel = current + 1;
    }

    public void LoadFromLevelSelectionScreen(int levelIndex)
    {
        CurrentLevel = levelIndex;
        SceneManager.LoadScene(nameof(SceneName.Gameplay));
    }
}

/// <summary>Loads the current level's environment scene (sky, light, scenery) beside the gameplay scene and makes it active.</summary>
public sealed class EnvironmentManager : Behaviour
{
    public LevelDatabase? levelDatabase;

    protected override void Awake()
    {
        if (levelDatabase == null) { Debug.LogError("EnvironmentManager: no level database is set"); return; }
        var (level, _) = LevelManager.ChooseLevel(levelDatabase);
        var scene = levelDatabase.SceneOf(level);
        Debug.Log("Environment scene: " + scene);
        if (scene == LevelSceneName.None)
        {
            Debug.LogWarning($"EnvironmentManager: level {level.ToString(CultureInfo.InvariantCulture)} names no environment scene; none is loaded");
            return;
        }
        string name = scene.ToString();
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        op.Completed += _ =>
        {
            if (SceneManager.GetSceneByName(name) is { } s) SceneManager.SetActiveScene(s);
        };
    }
}

/// <summary>The level-selection screen: unlocked, locked and selected looks per level, and the choice of a level.</summary>
public sealed class LevelSelectionHandling : Behaviour
{
    public GameObject?[] unlockLvlBtn = [];
    public GameObject?[] lockLvlBtn = [];
    public GameObject?[] selctLvlBtn = [];

    public static GameCallback<int>? SelectedLvlNumber;

    protected override void OnEnable()
    {
        CheckLevelStatus();
        GAHandler.LogDesignEvent("LevelSelection:Open");
    }

    protected override void OnDisable() => GAHandler.LogDesignEvent("LevelSelection:Close");

    public void CheckLevelStatus()
    {
        int n = unlockLvlBtn.Length;
        if (lockLvlBtn.Length != n || selctLvlBtn.Length != n)
            Debug.LogWarning($"LevelSelectionHandling: button arrays differ in length ({n}, {lockLvlBtn.Length}, {selctLvlBtn.Length}); only the common part is used");
        n = Math.Min(n, Math.Min(lockLvlBtn.Length, selctLvlBtn.Length));
        for (int i = 0; i < n; i++)
        {
            Show(unlockLvlBtn[i], false);
            Show(lockLvlBtn[i], true);
            Show(selctLvlBtn[i], false);
        }
        int unlocked = Math.Min(PreferenceHandler.LevelUnlocked, n);
        for (int i = 0; i < unlocked; i++)
        {
            Show(unlockLvlBtn[i], true);
            Show(lockLvlBtn[i], false);
        }
        int active = PreferenceHandler.ActiveLevel - 1;
        if (active >= 0 && active < n)
        {
            Show(selctLvlBtn[active], true);
            Show(lockLvlBtn[active], false);
            Show(unlockLvlBtn[active], false);
        }
        else if (n > 0)
        {
            Debug.LogWarning($"LevelSelectionHandling: active level {PreferenceHandler.ActiveLevel.ToString(CultureInfo.InvariantCulture)} has no button ({n.ToString(CultureInfo.InvariantCulture)} buttons)");
        }
    }

    static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    public void SelectLevel(int lvlNumber)
    {
        SelectedLvlNumber.Invoke(lvlNumber);
        GameEvents.InvokeOnGameplay();
        GAHandler.LogDesignEvent("LevelSelection:LevelSelected:" + lvlNumber.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPress_CrossBack()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GameEvents.InvokeOnMainMenu();
    }

    internal static void ResetState() => SelectedLvlNumber = null;
}

/// <summary>A level button of the level-selection screen: a click chooses its level.</summary>
public sealed class LevelButton : Behaviour
{
    public int level = 1;
    public LevelSelectionHandling? handler;

    public void OnClick()
    {
        if (handler == null) { Debug.LogWarning($"LevelButton {level.ToString(CultureInfo.InvariantCulture)}: no level-selection screen is set"); return; }
        handler.SelectLevel(level);
    }
}

/// <summary>
/// A plain view of the track from behind the start, used only while the scene has no other camera (the camera rig
/// of the truck half takes over when it is there).
/// </summary>
public sealed class LevelViewCamera : Behaviour
{
    protected override void Start()
    {
        var own = GetComponent<Camera>();
        foreach (var c in Camera.AllCameras)
            if (c != own) { GameObject.SetActive(false); return; }
    }
}
