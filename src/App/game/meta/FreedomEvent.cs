using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The main menu's entry to the limited-time event: opens the event popup with its countdown to the event's end,
/// hides the HUD counters while it is open and, when the player chooses to play, sets the event truck and loads the
/// "FreedomEvent" scene behind the loading screen. The whole event is dormant while the stored "CheckEventComplete"
/// holds 1, its default: then the popup never opens.
/// </summary>
public sealed class FreedomEventLoader : Behaviour
{
    public const string PopupPath = "FreedomEvent/FreedomEventPopUp";

    /// <summary>The popup template's resources path.</summary>
    public string popupPath = PopupPath;
    /// <summary>The event's end, in coordinated universal time.</summary>
    public DateTime endTime = new(2025, 7, 9, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>The dated event record; nothing reads it.</summary>
    public LimitedTimeEventSO? freedomEventSO;
    /// <summary>Where the popup flies when it closes.</summary>
    public RectTransform? bottomTargetButton;
    /// <summary>The event truck.</summary>
    public TruckData? useTruckInEvent;
    /// <summary>The parent for the popup.</summary>
    public Transform? UICanvas;
    public SceneLoader? sceneLoader;
    /// <summary>The HUD's currency counters, hidden while the popup is open.</summary>
    public Button? LibertyCoins, Gemscoins;
    [NonSerialized] public Text? timerText;
    [NonSerialized] Coroutine? countdown;

    /// <summary>True from process start; the tutorial sets it too, so the popup routine offers the popup at most once.</summary>
    public static bool hasPopupShownThisSession = true;
    /// <summary>Asks the loader to show the HUD counters again (the popup raises it when it has closed).</summary>
    public static GameCallback? InvokeEnableCurrencyHud;

    internal static void ResetState()
    {
        hasPopupShownThisSession = true;
        InvokeEnableCurrencyHud = null;
    }

    protected override void OnEnable()
    {
        GameEvents.OnShowFreedomEventPopUp += EnableFreedomPopUp;
        GameEvents.OnPressPlayFreedomEvent += PlayFreedomEvent;
        InvokeEnableCurrencyHud += EnableCurrencyHud;
    }

    protected override void OnDisable()
    {
        GameEvents.OnShowFreedomEventPopUp -= EnableFreedomPopUp;
        GameEvents.OnPressPlayFreedomEvent -= PlayFreedomEvent;
        InvokeEnableCurrencyHud -= EnableCurrencyHud;
    }

    protected override void Start()
    {
        var remaining = endTime - Clock.UtcNow;
        Debug.Log("Remaining Time :" + remaining.ToString());
        if (remaining >= TimeSpan.Zero && PreferenceHandler.CheckEventComplete != 1) Debug.Log("Enable Popup Call");
    }

    /// <summary>Opens the event popup under <see cref="UICanvas"/> and starts its countdown; nothing while the event is over.</summary>
    public void EnableFreedomPopUp()
    {
        if (PreferenceHandler.CheckEventComplete == 1) return;
        var template = Resources.Load<GameObject>(popupPath);
        if (template == null) Debug.LogError("FreedomEventLoader: the event popup template was not found at " + popupPath);
        else
        {
            var popup = UICanvas != null ? Instantiate(template, UICanvas) : Instantiate(template);
            popup.SetActive(true);
            var view = popup.GetComponent<FreedomEventPopUp>();
            if (view != null)
            {
                view.SetTarget(bottomTargetButton);
                view.SetLoader(this);
                timerText = view.GetTimerText();
                if (timerText != null)
                {
                    StopTimer();
                    countdown = StartCoroutine(StartCountdown());
                }
            }
        }
        SetCounters(false);
    }

    static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>The popup's countdown: "hours:mm:ss" every second until the end, then "00:00:00", the text hidden and the event closed.</summary>
    public IEnumerator StartCountdown()
    {
        while (true)
        {
            var left = endTime - Clock.UtcNow;
            if (left <= TimeSpan.Zero) break;
            if (timerText != null) timerText.text = FormatRemaining(left);
            yield return OneSecond;
        }
        if (timerText != null)
        {
            timerText.text = "00:00:00";
            timerText.GameObject.SetActive(false);
        }
        PreferenceHandler.CheckEventComplete = 1;
        countdown = null;
    }

    /// <summary>Whole hours of the total (as many digits as needed), then the minutes and seconds components.</summary>
    public static string FormatRemaining(TimeSpan left)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (long)Math.Truncate(left.TotalHours), left.Minutes, left.Seconds);

    public void EnableCurrencyHud() => SetCounters(true);

    void SetCounters(bool on)
    {
        if (LibertyCoins != null) LibertyCoins.GameObject.SetActive(on);
        if (Gemscoins != null) Gemscoins.GameObject.SetActive(on);
    }

    /// <summary>Enters the event: the event truck in use, then the event scene behind the loading screen.</summary>
    public void PlayFreedomEvent()
    {
        if (useTruckInEvent == null) Debug.LogWarning("FreedomEventLoader: no event truck is set; the event runs with truck 5");
        TruckManager.SetTemporaryTruck(useTruckInEvent != null ? useTruckInEvent.id : 5, TruckSelectionState.FreedomEvent);
        LoadScene();
    }

    public void LoadScene()
    {
        if (sceneLoader != null) sceneLoader.LoadWithUI(SceneName.FreedomEvent);
        else Debug.LogWarning("FreedomEventLoader: no scene loader is set; the event scene cannot load");
    }

    public void StopTimer()
    {
        if (countdown != null) StopCoroutine(countdown);
        countdown = null;
    }

    public void ExitEvent() { }

    /// <summary>Offers the popup once a process after the income lesson; nothing in the game starts it.</summary>
    public IEnumerator EnablefreedomPopUp()
    {
        yield return new WaitForSeconds(0.1f);
        int income = PlayerPrefs.GetInt("IncomeFirstTime", 0);
        Debug.Log("Popup Shown This Session: " + hasPopupShownThisSession + "Event Complete " + PreferenceHandler.CheckEventComplete + "Tutoiral " + income);
        if (income == 1 && !hasPopupShownThisSession)
        {
            EnableFreedomPopUp();
            hasPopupShownThisSession = true;
        }
    }
}

/// <summary>The event popup: its countdown text, a play button that enters the event and a back button that flies the window away.</summary>
public sealed class FreedomEventPopUp : Behaviour
{
    public Button? BackButton, PlayFreedomLevelsBtn;
    public GameObject? EventPopup;
    /// <summary>The window that shrinks and flies to the target when the popup closes.</summary>
    public RectTransform? window;
    public RectTransform? TargetButtonTransform;
    public Text? timerText;
    [NonSerialized] public FreedomEventLoader? loader;
    [NonSerialized] bool closing;

    protected override void OnEnable() => GameAnalytics.NewDesignEvent("FreedomEvent:Show");

    protected override void Start()
    {
        if (BackButton != null) BackButton.onClick.AddListener(AnimateFancyClose);
        if (PlayFreedomLevelsBtn != null) PlayFreedomLevelsBtn.onClick.AddListener(InvokeOnPressPlayFreedomLevels);
        SoundManager.OnPlaySound.Invoke("FreedomPopUp");
    }

    public void InvokeOnPressPlayFreedomLevels()
    {
        GameAnalytics.NewDesignEvent("FreedomEvent:Enter");
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GameEvents.OnPressPlayFreedomEvent.Invoke();
    }

    /// <summary>Squashes the window, flies it to the target, then stops the countdown, shows the HUD counters and removes the popup.</summary>
    public void AnimateFancyClose()
    {
        if (closing) return;   // a second press while the window flies would run a second sequence on it
        closing = true;
        GameAnalytics.NewDesignEvent("FreedomEvent:Close");
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        var w = window != null ? window.Transform : Transform;
        Vector3 target = TargetButtonTransform != null ? TargetButtonTransform.Transform.Position : w.Position;
        Tweens.Sequence()
            .Append(w.TweenScaleY(0.1f, 0.25f).SetEase(Ease.InQuad))
            .Append(w.TweenScaleX(0.05f, 0.2f).SetEase(Ease.InQuad))
            .Append(w.TweenMove(target, 0.4f).SetEase(Ease.InBack))
            .OnComplete(Closed)
            .SetLink(this);
    }

    void Closed()
    {
        if (loader != null) loader.StopTimer();
        FreedomEventLoader.InvokeEnableCurrencyHud.Invoke();
        Destroy(GameObject);
    }

    public Text? GetTimerText() => timerText;
    public void SetLoader(FreedomEventLoader l) => loader = l;
    public void SetTarget(RectTransform? target) => TargetButtonTransform = target;
}

/// <summary>
/// The event scene's manager: shows the introduction panel when a level opens (again after a won level, not after a
/// lost one), the back confirmation, and every way out (back to the gameplay scene in the normal truck state).
/// </summary>
public sealed class FreedomEventManager : Behaviour
{
    public GameObject? backPopupPanel, levelRevealPanel;
    public SceneLoader? sceneLoader;
    public Button? backButton, backToGameplayButton, cancelButton;
    public Button? LibertyCoins, Gemscoins;
    public TruckManager? truckManager;

    public static bool isIntroductionPanelShown;

    internal static void ResetState() => isIntroductionPanelShown = false;

    protected override void OnEnable()
    {
        GameEvents.OnFreedomEventEndCheck += CloseFreedomEvent;
        GameEvents.OnCompleteLevel += OnLevelComplete;
    }

    protected override void OnDisable()
    {
        GameEvents.OnFreedomEventEndCheck -= CloseFreedomEvent;
        GameEvents.OnCompleteLevel -= OnLevelComplete;
    }

    protected override void Start()
    {
        if (backButton != null) backButton.onClick.AddListener(OnPressBackBtn);
        if (backToGameplayButton != null) backToGameplayButton.onClick.AddListener(OnPressBackToGameplayBtn);
        if (cancelButton != null) cancelButton.onClick.AddListener(OnPressCancelBtn);
        if (isIntroductionPanelShown) return;
        if (levelRevealPanel != null) levelRevealPanel.SetActive(true);
        isIntroductionPanelShown = true;
        SetCurrentLevelShown(PreferenceHandler.ActiveLevel, 1);
    }

    void OnLevelComplete(bool win) => isIntroductionPanelShown = !win;

    void SetCounters(bool on)
    {
        if (LibertyCoins != null) LibertyCoins.GameObject.SetActive(on);
        if (Gemscoins != null) Gemscoins.GameObject.SetActive(on);
    }

    public void OnPressBackBtn()
    {
        SetCounters(false);
        if (backPopupPanel != null) backPopupPanel.SetActive(true);
    }

    public void OnPressCancelBtn()
    {
        SetCounters(true);
        if (backPopupPanel != null) backPopupPanel.SetActive(false);
    }

    public void OnPressBackToGameplayBtn()
    {
        TruckManager.ResetToNormalState();
        if (backPopupPanel != null) backPopupPanel.SetActive(false);
        isIntroductionPanelShown = false;
        LoadGameplay();
    }

    public void CloseFreedomEvent() => LoadGameplay();

    void LoadGameplay()
    {
        if (sceneLoader != null) sceneLoader.LoadWithUI(SceneName.Gameplay);
        else Debug.LogWarning("FreedomEventManager: no scene loader is set; the event cannot be left");
    }

    public static string LevelShownKey(int levelId) => string.Format(CultureInfo.InvariantCulture, "freedomlevelShown_{0}", levelId);

    public void SetCurrentLevelShown(int levelId, int value) => PlayerPrefs.SetInt(LevelShownKey(levelId), value);

    public bool IsCurrentLevelShown(int levelId) => PlayerPrefs.GetInt(LevelShownKey(levelId), 0) != 0;
}

/// <summary>
/// The liberty-coin offer of the event scene: the level's liberty coins for a rewarded ad, or for gems; "later"
/// closes it. Its amount is 500, 2,000 and 3,500 on event levels 1 to 3 and nothing later.
/// </summary>
public sealed class GiveLibertyCoins : Behaviour
{
    public Button? GetIt, LooseIt, GemButton;
    public int GemPrice = 10;
    public Text? RewardAmountText;
    public EconomyManager? libertyManager;
    public CurrencyAnimationHandler? currencyAnimationHandler, GemAnimationHandler;
    public GemManager? GemManager;
    /// <summary>The offer's popup object, hidden when the offer closes (optional; the scene may hide it itself).</summary>
    public GameObject? popupRoot;
    [NonSerialized] public int RewardAmount;
    [NonSerialized] bool paying;

    public static int AmountForLevel(int level) => level is >= 1 and <= 3 ? 500 + 1500 * (level - 1) : 0;

    protected override void OnEnable()
    {
        if (GetIt != null) GetIt.onClick.AddListener(OnPress_GetIt);
        if (LooseIt != null) LooseIt.onClick.AddListener(OnPress_LooseIt);
        if (GemButton != null) GemButton.onClick.AddListener(OnPress_GemButton);
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GameEvents.InvokeOnCurrencyInteractable(false);
    }

    protected override void OnDisable()
    {
        GameEvents.InvokeOnCurrencyInteractable(true);
        if (GetIt != null) GetIt.onClick.RemoveListener(OnPress_GetIt);
        if (LooseIt != null) LooseIt.onClick.RemoveListener(OnPress_LooseIt);
        if (GemButton != null) GemButton.onClick.RemoveListener(OnPress_GemButton);
    }

    protected override void Start()
    {
        GameAnalytics.NewDesignEvent("LibertyCoinsPopup:Show");
        SetInteractable(true);
        RewardAmount = AmountForLevel(PreferenceHandler.ActiveLevel);
        if (RewardAmountText != null) RewardAmountText.text = RewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    void SetInteractable(bool on)
    {
        foreach (var b in new[] { GetIt, LooseIt, GemButton }) if (b != null) b.Interactable = on;
    }

    public void OnPress_GetIt()
    {
        GameAnalytics.NewDesignEvent("LibertyCoins:Claim");
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        var ads = MediationHandler.Instance;
        if (ads != null && ads.IsRewardedAdReady()) ads.ShowRewardedVideo(CurrencyPlacement.DefaultCurrency, Reward);
        else
        {
            if (ads == null) Debug.LogWarning("GiveLibertyCoins: no ad facade; the offer waits for an ad");
            if (ads != null) ads.LoadRewardedVideo();
            GameAnalytics.NewDesignEvent("LibertyCoins:Claim:NoAdsAvailable");
        }
    }

    /// <summary>Pays the offer after the ad: the liberty coins fly to their counter and the popup closes 1.25 s later.</summary>
    public void Reward()
    {
        if (paying) return;   // an ad kit that reports its reward twice pays once
        paying = true;
        GameAnalytics.NewDesignEvent("LibertyCoins:Claim:AdWatched");
        SetInteractable(false);
        if (libertyManager == null) Debug.LogWarning("GiveLibertyCoins: no liberty wallet is set; the offer is lost");
        else libertyManager.AddPrice(RewardAmount, CurrencyPlacement.DefaultCurrency, 0.15f);
        if (currencyAnimationHandler != null && currencyAnimationHandler.currencySettingsList.FirstOrDefault() is { } s)
            currencyAnimationHandler.AnimateCurrency(CurrencyType.Coins, s.SpawnPosition, s.TargetPosition, RewardAmount, false, CurrencyAnimationType.Circular, GetIt);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Coins);
        Tweens.DelayedCall(1.25f, ClosePopup).SetLink(this);
    }

    public void OnPress_GemButton()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        if (paying) return;
        if (GemManager == null || GemManager.totalPrice < GemPrice)
        {
            GameEvents.InvokeOnShopEnable(2);
            return;
        }
        paying = true;
        if (GemButton != null) GemButton.Interactable = false;
        if (GetIt != null) GetIt.Interactable = false;
        // The gems and the liberty coins are stored together at the press, in one write: a quit or a crash while
        // the coins are still on their way keeps both. Only the coins' flight waits.
        using (PlayerPrefs.HoldFlushes())
        {
            GemManager.DeductPrice(GemPrice, CurrencyPlacement.DefaultCurrency);
            if (libertyManager == null) Debug.LogWarning("GiveLibertyCoins: no liberty wallet is set; the offer is lost");
            else libertyManager.AddPrice(RewardAmount, CurrencyPlacement.ThreeXReward, 1f);
        }
        if (GemAnimationHandler != null && GemAnimationHandler.currencySettingsList.FirstOrDefault() is { } g)
        {
            GemAnimationHandler.AnimateCurrency(CurrencyType.Gems, g.TargetPosition, g.SpawnPosition, GemPrice, true, CurrencyAnimationType.Circular, GemButton);
            GemAnimationHandler.UpgradeCoins();
        }
        Tweens.DelayedCall(1.5f, GiveCashCurrency).SetLink(this);
    }

    /// <summary>The liberty coins bought with gems fly in (they were credited at the press); the popup closes 1.25 s later.</summary>
    void GiveCashCurrency()
    {
        var spawn = GemAnimationHandler != null && GemAnimationHandler.currencySettingsList.FirstOrDefault() is { } gems ? gems.SpawnPosition : Vector3.Zero;
        var target = currencyAnimationHandler != null && currencyAnimationHandler.currencySettingsList.FirstOrDefault() is { } coins ? coins.TargetPosition : Vector3.Zero;
        if (currencyAnimationHandler != null) currencyAnimationHandler.AnimateCurrency(CurrencyType.Coins, spawn, target, RewardAmount, false, CurrencyAnimationType.Circular, GemButton);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Coins);
        Tweens.DelayedCall(1.25f, ClosePopup).SetLink(this);
    }

    public void OnPress_LooseIt()
    {
        GameAnalytics.NewDesignEvent("LibertyCoins:Later");
        SoundManager.OnPlaySound.Invoke("PopPanel");
        SetInteractable(false);
        ClosePopup();
    }

    /// <summary>Makes the buttons usable again and lets the upgrade buttons re-check against the new balance.</summary>
    public void ClosePopup()
    {
        paying = false;
        SetInteractable(true);
        GameEvents.InvokeOnUpgradeBtnAfterLibertyCoins();
        if (popupRoot != null) popupRoot.SetActive(false);
    }
}

/// <summary>
/// The event's completion reward: after a won event level above the second, the claim grants the event truck bought,
/// at full level and its last evolution, selects it, ends the event for good and returns to the gameplay scene.
/// </summary>
public sealed class FreedomEventCompleteScreen : Behaviour
{
    public Button? ClaimBtn;
    public TruckData? truck5;
    public PowerupMeta? truck5Meta;
    public EvolutionMeta? truckEvolution5;
    [NonSerialized] public EvolutionManager? evolutionManager;
    public GameObject? RewardPopup;
    public Button? LibertyCoins, Gemscoins;
    [NonSerialized] bool claimed;

    protected override void Awake() => evolutionManager = FindObjectOfType<EvolutionManager>(includeInactive: true);

    protected override void OnEnable() => GameEvents.OnShowFreedomCompletePopUp += EnableRewardPopUP;
    protected override void OnDisable() => GameEvents.OnShowFreedomCompletePopUp -= EnableRewardPopUP;

    protected override void Start() { if (ClaimBtn != null) ClaimBtn.onClick.AddListener(RewardClaim); }

    public void EnableRewardPopUP()
    {
        if (RewardPopup != null) RewardPopup.SetActive(true);
        if (Gemscoins != null) Gemscoins.GameObject.SetActive(false);
        if (LibertyCoins != null) LibertyCoins.GameObject.SetActive(false);
    }

    public void RewardClaim()
    {
        if (claimed) return;   // the scene is on its way out; a second tap must not load it twice
        claimed = true;
        PreferenceHandler.CheckEventComplete = 1;
        PreferenceHandler.FreedomOfferPack = true;
        BuyAndFullyUpgradeTruck(truck5, truck5Meta, truckEvolution5);
        TruckManager.ResetToNormalState();
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GameEvents.InvokeEndOfFreedomEvent();
    }

    public void BuyAndFullyUpgradeTruck(TruckData? truck, PowerupMeta? meta, EvolutionMeta? evolution)
    {
        if (truck == null) { Debug.LogError("FreedomEventCompleteScreen: no event truck is set; nothing is granted"); return; }
        truck.PurchaseTruck();
        meta?.FullyUpgradeTruck();
        evolution?.FullyUpgradeTruck();
        PreferenceHandler.SelectedTruckId = truck.id;
        TruckSelectionUIController.SelectedTruck.Invoke(truck.id);
        if (evolutionManager == null) return;
        if (evolutionManager.truckManager != null) evolutionManager.truckManager.GetSelectedTruck();
        evolutionManager.SetData(evolution, meta);
        evolutionManager.SetBodyAndSuspensionForUpgrade();
    }
}

/// <summary>A dated event record (authored). Nothing in the game consults it.</summary>
public sealed class LimitedTimeEventSO : DataRecord
{
    public string eventName = "";
    public string startDateTime = "2025-06-01T00:00:00Z";
    public string endDateTime = "2025-06-10T23:59:59Z";

    public string playerPrefKey => "Event_" + eventName + "_Completed";

    public DateTime StartDate => Parse(startDateTime);
    public DateTime EndDate => Parse(endDateTime);

    static DateTime Parse(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)) return d;
        Debug.LogWarning("LimitedTimeEventSO: '" + text + "' is not a date");
        return DateTime.MinValue;
    }

    public bool IsActive(DateTime now) => StartDate <= now && now <= EndDate;

    public bool IsRewardClaimed() => PlayerPrefs.GetInt(playerPrefKey, 0) == 1;

    public void ClaimReward()
    {
        PlayerPrefs.SetInt(playerPrefKey, 1);
        PlayerPrefs.Save();
    }
}
