using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The booster on the gameplay screen. On the main menu it shows the lock button until the booster is unlocked (a
/// free, guided step offered from level 3 on), then the upgrade button with its ad or free variant and the booster
/// level. In the run the booster button appears after the launch; one tap per level drives the truck forward for as
/// many seconds as the booster level while the gauge drains, and for that time the truck record it is given counts
/// one level higher, which weakens the props. The in-run tutorial (a level with the two booster triggers) slows the
/// game down until the player taps, or the exit trigger presses the booster for them.
/// </summary>
public sealed class BoosterUiController : Behaviour
{
    /// <summary>The time scale of the in-run tutorial while it waits for the tap.</summary>
    public const float TutorialTimeScale = 0.05f;
    /// <summary>The seconds of the tutorial's gauge, whatever the booster level.</summary>
    public const int TutorialGaugeSeconds = 2;

    public Button? boosterLockBtn, boosterBtn, boosterUpgradeBtn;
    public GameObject? AdBtn, FreeBtn;
    public GameObject? boosterParent, OverLayForBooster, OverlayBoosterOnboarding, HandForBoosterOnboarding, BoosterFillBG;
    public Image? Filler_Image;
    public Text? CurrentLevel;
    /// <summary>The truck upgrade record whose level the booster raises while it runs.</summary>
    public PowerupMeta? truck;
    /// <summary>The booster's record: its level is the boost in seconds, its placement names it in ads and analytics.</summary>
    public PowerupMeta? booster;
    public RewardMissionType rewardMissionType = RewardMissionType.BoosterUpgrade;

    [NonSerialized] public int BoosterLevel;
    [NonSerialized] public bool BoosterBtnPressed;
    [NonSerialized] public int currentTruckLevel;
    [NonSerialized] public bool isTruckLevelTemporaryBoosted;
    [NonSerialized] public bool isFreeUpgrade;
    [NonSerialized] public int freeUpgradeAmount;
    /// <summary>This controller answered a tutorial trigger, which slowed the game down, and no press has ended it yet.</summary>
    [NonSerialized] bool tutorialSlowdown;
    [NonSerialized] Tween? gauge;

    protected override void OnEnable()
    {
        GameEvents.OnUpdateTruck += CheckBoosterLvl;
        GameEvents.OnSlingShotReleased += EnableBoosterBtn_GP;
        GameEvents.OnLevelEnd += DisableBoosterUi;
        GameEvents.OnMainMenu += CheckCurrentLevel;
        GameEvents.OnEnterBoosterTrigger += EnableBoosterBtn;
        GameEvents.OnExitBoosterTrigger += AutoPressBoosterBtn;
        MissionSystemEvents.OnCloseDailyQuest += OnBackButtonPressed;
        CheckForUpgrade();
    }

    protected override void OnDisable()
    {
        GameEvents.OnUpdateTruck -= CheckBoosterLvl;
        GameEvents.OnSlingShotReleased -= EnableBoosterBtn_GP;
        GameEvents.OnLevelEnd -= DisableBoosterUi;
        GameEvents.OnMainMenu -= CheckCurrentLevel;
        GameEvents.OnEnterBoosterTrigger -= EnableBoosterBtn;
        GameEvents.OnExitBoosterTrigger -= AutoPressBoosterBtn;
        MissionSystemEvents.OnCloseDailyQuest -= OnBackButtonPressed;
        // Neither the tutorial's slow motion nor the raised truck level may outlive this screen: the next scene would
        // crawl at a twentieth of the speed, or the truck record would keep the extra level for the rest of the process.
        EndTutorialSlowdown();
        if (gauge.IsActive()) gauge!.Kill();
        gauge = null;
        ResetTruckLevel();
    }

    protected override void Start()
    {
        if (boosterLockBtn != null) boosterLockBtn.onClick.AddListener(OnPress_BoosterLock);
        if (boosterBtn != null) boosterBtn.onClick.AddListener(OnPress_BoosterBtn);
        if (boosterUpgradeBtn != null) boosterUpgradeBtn.onClick.AddListener(OnPress_BoosterUpgrade);
        CheckBoosterLvl();
    }

    static void Set(GameObject? go, bool on) { if (go != null) go.SetActive(on); }
    static void Set(Component? c, bool on) { if (c != null) c.GameObject.SetActive(on); }

    string PlacementName => (booster?.placement ?? CurrencyPlacement.BoosterUpgrade).ToString();

    // ---- lock state and texts ----

    /// <summary>Shows the booster panel with the lock button while locked, the upgrade button once unlocked, and the level.</summary>
    public void CheckBoosterLvl()
    {
        Set(boosterParent, true);
        bool unlocked = PreferenceHandler.BoosterUnLock;
        Set(boosterLockBtn, !unlocked);
        Set(boosterUpgradeBtn, unlocked);
        UpdateLevelText();
    }

    void UpdateLevelText()
    {
        if (CurrentLevel != null) CurrentLevel.text = (booster?.currentLevel ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Refreshes the free-upgrade state and the upgrade button's ad or free variant.</summary>
    public void CheckForUpgrade()
    {
        freeUpgradeAmount = PreferenceHandler.GetUpgradeStatus(rewardMissionType);
        isFreeUpgrade = freeUpgradeAmount > 0;
        Set(AdBtn, !isFreeUpgrade);
        Set(FreeBtn, isFreeUpgrade);
    }

    void OnBackButtonPressed() => CheckForUpgrade();

    // ---- unlock step ----

    /// <summary>On the main menu from level 3 on, while the unlock step is pending, the guide overlay points at the lock.</summary>
    void CheckCurrentLevel()
    {
        if (PreferenceHandler.ActiveLevel > 2 && Onboarding.HasUnlockBooster && TruckManager.currentState != TruckSelectionState.FreedomEvent)
        {
            Set(OverLayForBooster, true);
            UpdateLevelText();
        }
    }

    public void OnPress_BoosterLock()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (!Onboarding.HasUnlockBooster) return;
        SoundManager.OnPlaySound.Invoke("LevelUp");
        PreferenceHandler.BoosterUnLock = true;
        CheckBoosterLvl();
        Onboarding.HasUnlockBooster = false;
        Set(OverLayForBooster, false);
        GAHandler.LogDesignEvent("Unlock:OnBoarding:" + PlacementName);
    }

    // ---- the run ----

    /// <summary>After the launch the booster button appears once unlocked; during the pending tutorial the trigger shows it.</summary>
    void EnableBoosterBtn_GP()
    {
        if (Onboarding.HasPlayedBoosterTutorial) return;
        Set(boosterBtn, PreferenceHandler.BoosterUnLock);
    }

    /// <summary>The tutorial trigger: the overlay and the hand, and the button if the booster is unlocked.</summary>
    void EnableBoosterBtn()
    {
        tutorialSlowdown = true;
        Set(OverlayBoosterOnboarding, true);
        Set(HandForBoosterOnboarding, true);
        if (HandForBoosterOnboarding != null)
        {
            // The game runs at a twentieth of its speed here, so the hand's beckoning runs in real time.
            var t = HandForBoosterOnboarding.Transform;
            t.LocalScale = Vector3.One;
            t.TweenScale(0.85f, 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(HandForBoosterOnboarding);
        }
        if (PreferenceHandler.BoosterUnLock) Set(boosterBtn, true);
    }

    void DisableBoosterUi()
    {
        Set(BoosterFillBG, false);
        EndTutorialSlowdown();
    }

    void EndTutorialSlowdown()
    {
        if (!tutorialSlowdown) return;
        tutorialSlowdown = false;
        Time.TimeScale = 1f;
    }

    /// <summary>The exit trigger of the tutorial presses the booster unless the player already did; it counts no mission step.</summary>
    void AutoPressBoosterBtn()
    {
        if (BoosterBtnPressed) return;
        Press(byPlayer: false);
    }

    public void OnPress_BoosterBtn() => Press(byPlayer: true);

    void Press(bool byPlayer)
    {
        if (Onboarding.HasPlayedBoosterTutorial)
        {
            tutorialSlowdown = false;
            Time.TimeScale = 1f;
            Set(OverlayBoosterOnboarding, false);
            if (HandForBoosterOnboarding != null) HandForBoosterOnboarding.Transform.KillTweens();
            Set(HandForBoosterOnboarding, false);
            if (booster != null)
            {
                BoosterLevel = booster.currentLevel;
                booster.currentLevel = TutorialGaugeSeconds;
            }
        }
        if (byPlayer) MissionSystemEvents.InvokeUpdateMissionData(MissionType.UseBooster);
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        TemporaryIncreaseTruckLevel();
        GameEvents.OnBoosterBtnPressed.Invoke();
        EnableBoosterFillerUI();
        if (boosterBtn != null) boosterBtn.Interactable = false;
        GAHandler.LogDesignEvent("OnPressBoostBtn__Level_" + PreferenceHandler.ActiveLevel.ToString(CultureInfo.InvariantCulture));
        if (byPlayer) BoosterBtnPressed = true;
    }

    /// <summary>Raises the truck record's level by one, in memory only, and remembers the real level.</summary>
    public void TemporaryIncreaseTruckLevel()
    {
        if (truck is null) return;
        // A second raise before the restore keeps the first saved level, so the restore always lands on the real one.
        if (!isTruckLevelTemporaryBoosted) currentTruckLevel = truck.currentLevel;
        isTruckLevelTemporaryBoosted = true;
        truck.currentLevel = currentTruckLevel + 1;
    }

    /// <summary>Puts the truck record back to its real level if it is raised.</summary>
    public void ResetTruckLevel()
    {
        if (!isTruckLevelTemporaryBoosted) return;
        if (truck != null) truck.currentLevel = currentTruckLevel;
        isTruckLevelTemporaryBoosted = false;
    }

    /// <summary>The gauge: full, draining linearly over the booster's seconds, coloured by what is left.</summary>
    void EnableBoosterFillerUI()
    {
        Set(BoosterFillBG, true);
        float seconds = booster?.currentLevel ?? 0;
        if (gauge.IsActive()) gauge!.Kill();
        if (Filler_Image != null)
        {
            var fill = Filler_Image;
            fill.FillAmount = 1f;
            fill.color = GaugeColour(1f);
            gauge = fill.TweenFillAmount(0f, seconds).SetEase(Ease.Linear)
                .OnUpdate(() => fill.color = GaugeColour(fill.FillAmount))
                .OnComplete(OnGaugeEmpty)
                .SetLink(this);
        }
        else
        {
            gauge = Tweens.DelayedCall(seconds, OnGaugeEmpty).SetLink(this);
        }

        if (Onboarding.HasPlayedBoosterTutorial)
        {
            Onboarding.HasPlayedBoosterTutorial = false;
            if (booster != null) booster.currentLevel = BoosterLevel;
            UpdateLevelText();
        }
    }

    void OnGaugeEmpty()
    {
        gauge = null;
        ResetTruckLevel();
        GameEvents.OnCompleteBooster.Invoke();
        Set(BoosterFillBG, false);
    }

    /// <summary>The gauge's colour for a fill amount: green to orange above one half, orange to red above 0.2, red below.</summary>
    public static Color GaugeColour(float f)
    {
        if (f > 0.5f)
        {
            float t = Mathf.Clamp01((f - 0.5f) * 2f);
            return new Color(1f - t, 0.4f + 0.6f * t, 0f, 1f);
        }
        if (f > 0.2f)
        {
            float t = Mathf.Clamp01((f - 0.2f) / 0.3f);
            return new Color(1f, 0.4f * t, 0f, 1f);
        }
        return new Color(1f, 0f, 0f, 1f);
    }

    // ---- upgrades ----

    public void OnPress_BoosterUpgrade()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (booster is null) { Debug.LogWarning("BoosterUiController: no booster record is set"); return; }
        if (isFreeUpgrade)
        {
            PreferenceHandler.SetFreeUpgrade(rewardMissionType, freeUpgradeAmount - 1);
            booster.Upgrade();
            UpdateLevelText();
            CheckForUpgrade();
            return;
        }
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady())
        {
            GAHandler.LogDesignEvent("Upgrade:OnRad:" + PlacementName + ":" + (booster.currentLevel + 1).ToString(CultureInfo.InvariantCulture));
            ads.ShowRewardedVideo(booster.placement, () =>
            {
                booster.Upgrade();
                UpdateLevelText();
            });
            return;
        }
        GAHandler.LogDesignEvent("OnRad:" + PlacementName + ":NoAdsAvailable");
        if (ads == null) { Debug.LogWarning("BoosterUiController: no ad facade; the no-ad toast is skipped"); return; }
        ads.ShowNoAdPanel(1f, Vector2.Zero, new Vector2(0, 400));
        ads.LoadRewardedVideo();
    }
}

/// <summary>
/// The first trigger of the booster tutorial: the truck body entering it slows the game and shows the tap guide. The
/// lesson waits for an unlocked booster (a locked one has no button to tap), so the triggers stand in every level from
/// the tutorial level on and the lesson runs in the first of them played after the unlock.
/// </summary>
public sealed class BoosterOnboardingTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("VehicleCollider")) return;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (!BoosterExitTrigger.LessonPending) return;
        GameEvents.OnEnterBoosterTrigger.Invoke();
        Time.TimeScale = BoosterUiController.TutorialTimeScale;
    }
}

/// <summary>The second trigger of the booster tutorial: the truck body entering it presses the booster if the player has not.</summary>
public sealed class BoosterExitTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("VehicleCollider")) return;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        if (!LessonPending) return;
        GameEvents.OnExitBoosterTrigger.Invoke();
    }

    /// <summary>The in-run lesson is still to be given and the booster is unlocked.</summary>
    internal static bool LessonPending => Onboarding.HasPlayedBoosterTutorial && PreferenceHandler.BoosterUnLock;
}

/// <summary>
/// The booster-slingshot offer on the main menu after a narrowly failed level: once per failure streak, when the truck
/// had crossed the middle of the level. A rewarded ad adds the two extra slingshots, which strengthen the next launch.
/// </summary>
public sealed class BoosterSlingShot : Behaviour
{
    public GameObject? RightSlingshot, LeftSlingshot;
    public Button? PlayWithBooster, BackBtn;
    public GameObject? upgradeSlingVFX, upgradeSlingVfx_small;
    public GameObject? BoosterPanel;

    protected override void OnEnable() => GameEvents.OnMainMenu += EnableBoosterPanel;
    protected override void OnDisable() => GameEvents.OnMainMenu -= EnableBoosterPanel;

    protected override void Start()
    {
        if (PlayWithBooster != null) PlayWithBooster.onClick.AddListener(BoosterSlingShotOnRad);
        if (BackBtn != null) BackBtn.onClick.AddListener(DisableBoosterPanel);
    }

    static void Set(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    void EnableBoosterPanel()
    {
        if (!GameEvents.wasLastLevelFailed || GameEvents.IsLevelFailedBefore || !GameEvents.WasCrossMidPoint) return;
        Set(BoosterPanel, true);
        GameEvents.IsLevelFailedBefore = true;
        GameEvents.WasCrossMidPoint = false;
    }

    public void DisableBoosterPanel() => Set(BoosterPanel, false);

    public void BoosterSlingShotOnRad()
    {
        GameAnalytics.NewDesignEvent("gameplay:booster slingshot tap");
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady())
        {
            ads.ShowRewardedVideo(CurrencyPlacement.BoosterSlingShot, () =>
            {
                Set(RightSlingshot, true);
                Set(LeftSlingshot, true);
                Set(BoosterPanel, false);
                StartCoroutine(UpgradeEffect());
            });
            return;
        }
        GameAnalytics.NewDesignEvent("OnRad:" + nameof(CurrencyPlacement.BoosterSlingShot) + ":NoAdsAvailable");
        if (ads == null) { Debug.LogWarning("BoosterSlingShot: no ad facade; the no-ad toast is skipped"); return; }
        ads.ShowNoAdPanel(1f, Vector2.Zero, new Vector2(0, 400));
        ads.LoadRewardedVideo();
    }

    IEnumerator UpgradeEffect()
    {
        yield return new WaitForSeconds(0.5f);
        Set(upgradeSlingVfx_small, true);
        Set(upgradeSlingVFX, true);
        SoundManager.OnPlaySound.Invoke("SlingUpgrade");
        yield return new WaitForSeconds(1f);
        Set(upgradeSlingVfx_small, false);
        Set(upgradeSlingVFX, false);
        GameEvents.OnUpgradeSlingShotBooster.Invoke();
    }
}

/// <summary>The arrow strip in front of the slingshot: its texture starts scrolling forward, for good, at the launch.</summary>
public sealed class BoosterArrowTweener : Behaviour
{
    public Renderer? objectRenderer;
    public float scrollSpeed = 1.0f;
    public float tweenDuration = 5.0f;
    [NonSerialized] public Material? material;
    [NonSerialized] public Vector2 startOffset;

    protected override void OnEnable() => GameEvents.OnSlingShotReleased += StartScrolling;
    protected override void OnDisable() => GameEvents.OnSlingShotReleased -= StartScrolling;

    protected override void Start()
    {
        if (objectRenderer == null) objectRenderer = GetComponent<Renderer>();
        if (objectRenderer == null) return;
        material = objectRenderer.Material;
        if (material is null) return;
        startOffset = material.MainTextureOffset;
        // A scrolling texture has to repeat, or the strip would smear its edge pixels once the offset passes 1.
        if (material.mainTexture is { } tex) tex.WrapMode = TextureWrapMode.Repeat;
    }

    public void StartScrolling()
    {
        if (material is null) return;
        Tweens.Kill(material);
        var end = new Vector2(startOffset.X - scrollSpeed * tweenDuration, startOffset.Y);
        Tweens.To(material, static m => m.MainTextureOffset, static (m, v) => m.MainTextureOffset = v, end, tweenDuration)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetLink(this);
    }
}
