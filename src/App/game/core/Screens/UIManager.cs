/*
 * Turns the static game events and button clicks of the gameplay scene into panel, popup and
 * counter changes. Awake credits the default currency, OnEnable subscribes to the events and only
 * then applies the stored tutorial state, and Start wires the remaining buttons, sets both
 * counters and starts the wiggle loop. Several button handlers act by raising a game event, which
 * comes back to the handlers here and also reaches other listeners such as the progress bar. The
 * counters count from the number they display to the wallet's balance, so a wallet has to change
 * before its counter is refreshed. LateUpdate works apart from all this and only fits the
 * full-height screens above an ad banner.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>
/// The screen shell of the gameplay scene: switches the main-menu, gameplay, level-selection and level-end panels on
/// the game's state callbacks, keeps the coin and gem counters in step with the wallets (counting in steps of ten),
/// wires the menu buttons and forwards the bonus callbacks to their banners. References to screens that are not
/// part of this build stay unset; the shell skips them with a log line.
/// </summary>
public sealed class UIManager : Behaviour
{
    public UpgradeBtn? slingshotUpgradeBtn, truckUpgradeBtn, incomeUpgradeBtn;
    /// <summary>
    /// The transforms that AttentionWiggle tilts and shakes, set separately from the upgrade
    /// buttons above; an unset one is passed over.
    /// </summary>
    public Transform? SlingShotObj, TruckUpgradeObj, IncomeUpgradeObj;
    public Canvas? canvas;
    public GameObject? mainMenuPanel, gamePlayPanel, lvlSelection;
    public LevelEnd? lvlEnd;
    /// <summary>
    /// An unset slingshot is looked up when the tyre shop first opens and then kept here, so that
    /// closing the shop can show it again.
    /// </summary>
    public GameObject? boosterBtn, slingshot, tyreShopPanel, LoadingScreen, MissionSystem;
    public Button? settingBtn, backBtn, SkipBtn, openTyreShopBtn, closeTyreShopBtn, openShopBtn, lvlSelectionBtn,
        DailyQuestBtn, DailyQuestBtnForFreedomEvent, FreedomEventPopUp, LeaderBoardBtn, GemBtn, CoinBtn;
    public Text? coinTxt, GemTxt, TyreText;
    public Transform? claimIndicator;
    public Text? claimCountTxt;
    public Shop? Shop;
    public OfflineReward? OfflineReward;
    public DailyQuest? dailyQuest;
    /// <summary>The bonus banners: each is activated, then shows and credits the bonus.</summary>
    public AirTimeUIEffect? airTimeUi;
    public DestructionBonusUIEffect? destructionComboUi;
    public EconomyManager? economyManager;
    public GemManager? GemManager;
    public CurrencyAnimationHandler? currencyAnimationHandler;
    /// <summary>
    /// A Resources path, loaded anew at each press of the settings button.
    /// </summary>
    public string settingPanelPath = "PopUps/Settings";

    /// <summary>
    /// Static, so subscribers stay attached beyond the life of one UIManager until ResetState
    /// clears both callbacks.
    /// </summary>
    public static GameCallback? OnSettingBtn;
    public static GameCallback? OnBackBtn;

    protected override void Awake()
    {
        Debug.Log("Set default currency");
        // The default currency goes in before Start reads the balance, so the first coin count
        // already includes it.
        if (economyManager != null) economyManager.AddDefaultCurrency();
        else Debug.LogWarning("UIManager: no coin wallet is set");
        foreach (var b in new[] { slingshotUpgradeBtn, truckUpgradeBtn, incomeUpgradeBtn })
            if (b != null) b.GameObject.SetActive(true);
    }

    /// <summary>
    /// The two branches must mirror each other line for line. The events are static and keep a
    /// reference to this object: a handler missing from the second branch would still be called
    /// while the shell is disabled, and would run twice per event after the next enable.
    /// </summary>
    void RegisterEvents(bool isBind)
    {
        if (isBind)
        {
            GameEvents.OnMainMenu += OnMainMenu;
            GameEvents.OnGameplay += OnGameplay;
            GameEvents.OnUpgradeBtn += UpgradeCoins;
            GameEvents.OnCompleteLevel += LevelStatus;
            GameEvents.OnUpdateSlingModel += DisableUi;
            GameEvents.OnUpdateTruckEvolution += DisableUi;
            GameEvents.OnLevelSelection += OnLevelSelection;
            GameEvents.OnLevelEnd += DisableBoosterUi;
            GameEvents.OnLevelEnd += ShowCurrencyUi;
            GameEvents.OnGarageSelection += OnGarageSelection;
            GameEvents.OnShowOfflineReward += ShowOfflineReward;
            GameEvents.airTimeBonus += GiveAirTimeBonus;
            GameEvents.OnAwardDestructionComboBonus += GiveDestructionComboBonus;
            GameEvents.OnUpdateDailyQuestRewardIndicator += SetDailyQuestRewardIndicator;
        }
        else
        {
            GameEvents.OnMainMenu -= OnMainMenu;
            GameEvents.OnGameplay -= OnGameplay;
            GameEvents.OnUpgradeBtn -= UpgradeCoins;
            GameEvents.OnCompleteLevel -= LevelStatus;
            GameEvents.OnUpdateSlingModel -= DisableUi;
            GameEvents.OnUpdateTruckEvolution -= DisableUi;
            GameEvents.OnLevelSelection -= OnLevelSelection;
            GameEvents.OnLevelEnd -= DisableBoosterUi;
            GameEvents.OnLevelEnd -= ShowCurrencyUi;
            GameEvents.OnGarageSelection -= OnGarageSelection;
            GameEvents.OnShowOfflineReward -= ShowOfflineReward;
            GameEvents.airTimeBonus -= GiveAirTimeBonus;
            GameEvents.OnAwardDestructionComboBonus -= GiveDestructionComboBonus;
            GameEvents.OnUpdateDailyQuestRewardIndicator -= SetDailyQuestRewardIndicator;
        }
    }

    protected override void OnEnable()
    {
        // Subscribing comes before SetCurrency below, because that method reaches
        // OnTutorialComplete and HandleCurrencyInteractable here only by raising their events.
        RegisterEvents(true);
        GameEvents.OnSlingShotReleased += EnableSkipBtn;
        GameEvents.OnLevelEnd += disableSkipBtn;
        GameEvents.OnShopEnable += ShowShop;
        GameEvents.OnUpdateCurrency += UpdateCurrency;
        GameEvents.OnTutorialComplete += OnTutorialComplete;
        GameEvents.OnShowLoadingScreen += LoadingScreenHandler;
        GameEvents.OnCurrencyInteractable += HandleCurrencyInteractable;
        // Closing the daily quests can follow a change in the tyre reward, so the tyre button's
        // caption is read again then.
        MissionSystemEvents.OnCloseDailyQuest += SetTyreText;
        if (DailyQuestBtn != null) DailyQuestBtn.onClick.AddListener(DailyQuestButtonPressed);
        if (DailyQuestBtnForFreedomEvent != null) DailyQuestBtnForFreedomEvent.onClick.AddListener(DailyQuestButtonPressed);
        SetCurrency();
        SetTyreText();
        if (openShopBtn != null) openShopBtn.onClick.AddListener(OnPressOpenShopBtn);
        CheckFreedomEvent();
    }

    protected override void OnDisable()
    {
        RegisterEvents(false);
        GameEvents.OnSlingShotReleased -= EnableSkipBtn;
        GameEvents.OnLevelEnd -= disableSkipBtn;
        GameEvents.OnShopEnable -= ShowShop;
        GameEvents.OnUpdateCurrency -= UpdateCurrency;
        GameEvents.OnTutorialComplete -= OnTutorialComplete;
        GameEvents.OnShowLoadingScreen -= LoadingScreenHandler;
        GameEvents.OnCurrencyInteractable -= HandleCurrencyInteractable;
        MissionSystemEvents.OnCloseDailyQuest -= SetTyreText;
        if (DailyQuestBtn != null) DailyQuestBtn.onClick.RemoveListener(DailyQuestButtonPressed);
        if (DailyQuestBtnForFreedomEvent != null) DailyQuestBtnForFreedomEvent.onClick.RemoveListener(DailyQuestButtonPressed);
        if (openShopBtn != null) openShopBtn.onClick.RemoveListener(OnPressOpenShopBtn);
    }

    protected override void Start()
    {
        // These listeners are added in Start and not in OnEnable, so disabling and enabling the
        // shell again does not add them twice. The ones added in OnEnable are removed in OnDisable
        // for the same reason.
        AddClickListeners();
        ShowCoins(Balance.ToString(CultureInfo.InvariantCulture), 0f);
        ShowGem();
        StartCoroutine(AttentionWiggle());
    }

    /// <summary>
    /// Without a coin wallet the balance reads as 0, so the counter still shows a number.
    /// </summary>
    int Balance => economyManager?.totalPrice ?? 0;

    /// <summary>
    /// The gap last applied to the screens. It starts at 0, so nothing is moved until a banner
    /// takes up space.
    /// </summary>
    float bannerGap;

    /// <summary>
    /// While a banner shows along the bottom of the screen, the screens that fill the canvas end above it, so the
    /// banner never covers one of their buttons; when it goes, they reach the bottom again.
    /// </summary>
    protected override void LateUpdate()
    {
        var root = (canvas != null ? canvas : GameObject.GetComponent<Canvas>())?.RectTransform;
        if (root == null) return;
        // The banner's share of the screen height becomes canvas units: a share of 0.1 on a canvas
        // 1920 units high gives a gap of 192.
        float gap = Slingtruck.Kits.Ads.SimulatedAdView.BannerScreenShare * root.Rect.Height;
        // The gap is computed every frame, but the screens are touched only when it has moved by
        // at least 0.01 units, as when a banner appears or goes or the canvas changes height.
        if (Math.Abs(gap - bannerGap) < 0.01f) return;
        bannerGap = gap;
        // Only direct children of the canvas anchored from its bottom edge to its top edge are
        // resized. Their lower offset is replaced by the gap and not added to, so a screen of this
        // kind cannot keep a bottom margin of its own; the left offset is preserved.
        foreach (var child in root.Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { anchorMin.Y: 0f, anchorMax.Y: 1f } screen)
                screen.OffsetMin = new Vector2(screen.OffsetMin.X, gap);
    }

    /// <summary>The canvas units kept free at the bottom for a banner (0 without one).</summary>
    public float BannerGap => bannerGap;

    void AddClickListeners()
    {
        if (settingBtn != null) settingBtn.onClick.AddListener(OnPress_SettingBtn);
        if (backBtn != null) backBtn.onClick.AddListener(OnPress_BackBtn);
        if (SkipBtn != null) SkipBtn.onClick.AddListener(OnPressSkipBtn);
        if (openTyreShopBtn != null) openTyreShopBtn.onClick.AddListener(OnPress_OpenTyreShopBtn);
        if (closeTyreShopBtn != null) closeTyreShopBtn.onClick.AddListener(OnPress_CloseTyreShopBtn);
    }

    /// <summary>
    /// The two overloads let the panel code pass an object, a button or a component without a null
    /// check at every call.
    /// </summary>
    static void Set(GameObject? go, bool on) { if (go != null) go.SetActive(on); }
    static void Set(Component? c, bool on) { if (c != null) c.GameObject.SetActive(on); }

    /// <summary>Draws the widget's bar (its parent) over its siblings.</summary>
    static void BringParentToFront(Component? c)
    {
        // The last sibling is drawn on top, so moving the parent lifts the icon and background
        // together with the text. A widget without a parent is left alone.
        var bar = c != null ? c.Transform.Parent : null;
        if (bar != null) bar.SetAsLastSibling();
    }

    /// <summary>
    /// Undoes DisableUi. The methods that show a panel call it first, since a panel set active
    /// under a disabled canvas would stay invisible.
    /// </summary>
    void EnableCanvas() { if (canvas != null) canvas.Enabled = true; }

    // ---- panels ----

    public void OnMainMenu()
    {
        EnableCanvas();
        Set(mainMenuPanel, true); Set(gamePlayPanel, false); Set(lvlSelection, false);
        if (!Onboarding.HasPlayedBoosterTutorial && TruckManager.currentState != TruckSelectionState.FreedomEvent) Set(lvlSelectionBtn, true);
        CurrencyHandler(true);
        // The daily quests appear from level number 3 on.
        if (PreferenceHandler.LevelNumber > 2)
        {
            ShowDailyQuestButton();
            // The badge is counted a second after the menu opens, and the link ties the pending
            // call to this component so it does not run on a destroyed one.
            Tweens.DelayedCall(1f, SetDailyQuestRewardIndicator).SetLink(this);
        }
    }

    public void ShowDailyQuestButton()
    {
        if (MissionSystem != null) MissionSystem.SetActive(true);
        // A stored value of 1 means the event is over and picks the ordinary quest button; any
        // other value picks the event's button. Exactly one of the two is switched on, and both
        // open the same quest screen.
        bool over = PreferenceHandler.CheckEventComplete == 1;
        Set(DailyQuestBtn, over);
        Set(DailyQuestBtnForFreedomEvent, !over);
    }

    public void OnGameplay()
    {
        EnableCanvas();
        Set(gamePlayPanel, true); Set(mainMenuPanel, false); Set(lvlSelection, false);
        CurrencyHandler(false);
    }

    public void OnLevelSelection()
    {
        EnableCanvas();
        Set(mainMenuPanel, false); Set(gamePlayPanel, false); Set(lvlSelection, true);
    }

    /// <summary>
    /// The level-selection panel is not touched here, and a missing loading prefab is skipped
    /// without a log line.
    /// </summary>
    public void OnGarageSelection()
    {
        EnableCanvas();
        Set(mainMenuPanel, false); Set(gamePlayPanel, false);
        var prefab = Resources.Load<GameObject>("LoadingScreen/LoadingUI");
        if (prefab != null) Instantiate(prefab);
    }

    /// <summary>
    /// Turns off only the canvas component. The panels keep their active state and their scripts
    /// keep running, so EnableCanvas brings back the same picture.
    /// </summary>
    public void DisableUi() { if (canvas != null) canvas.Enabled = false; }

    public void LevelStatus(bool status)
    {
        Set(boosterBtn, false);
        if (lvlEnd == null) { Debug.LogWarning("UIManager: no level-end screen is set"); return; }
        lvlEnd.GameObject.SetActive(true);
        lvlEnd.PassFail(status);
    }

    void DisableBoosterUi() => Set(boosterBtn, false);
    void ShowCurrencyUi() => CurrencyHandler(true);
    void EnableSkipBtn() => Set(SkipBtn, true);
    void disableSkipBtn() => Set(SkipBtn, false);
    void LoadingScreenHandler(bool val) => Set(LoadingScreen, val);

    public void CurrencyHandler(bool status) { Set(GemBtn, status); Set(CoinBtn, status); }

    /// <summary>
    /// Sets whether the counters react to presses, while CurrencyHandler sets whether they are
    /// visible. The two states are independent: a visible counter can be inert.
    /// </summary>
    public void HandleCurrencyInteractable(bool status)
    {
        if (GemBtn != null) GemBtn.Enabled = status;
        if (CoinBtn != null) CoinBtn.Enabled = status;
    }

    void Skipped(string what) => Debug.Log($"UIManager: {what} is not part of this build; skipped");

    void ShowOfflineReward(int earning)
    {
        if (OfflineReward == null) { Skipped("the offline-earnings popup"); return; }
        // The popup's parent is switched on when it has one, otherwise the popup itself.
        // OnTutorialComplete therefore tests ActiveInHierarchy, which is false while that parent
        // is off.
        Set(OfflineReward.Transform.Parent?.GameObject ?? OfflineReward.GameObject, true);
        OfflineReward.SetOfflineTime(earning);
    }

    void GiveAirTimeBonus(int bonus)
    {
        if (airTimeUi == null) { Skipped("the air-time banner"); return; }
        airTimeUi.GameObject.SetActive(true);
        airTimeUi.SetRewardText(bonus);
    }

    void GiveDestructionComboBonus(int bonus)
    {
        if (destructionComboUi == null) { Skipped("the destruction-combo banner"); return; }
        destructionComboUi.GameObject.SetActive(true);
        destructionComboUi.SetRewardText(bonus);
    }

    void ShowShop(int val)
    {
        if (Shop == null) { Skipped("the shop"); return; }
        Shop.GameObject.SetActive(true);
        // The tab is chosen after activation because the shop selects its default tab as it is
        // enabled. With a default of 0 and a requested tab 2, the reverse order would end on tab
        // 0. If the shop is already open, only the tab changes.
        Shop.SelectTab(val);
    }
    void DailyQuestButtonPressed() { if (dailyQuest == null) Skipped("the daily quests"); else dailyQuest.ShowDailyQuestUi(); }

    void OnPressOpenShopBtn()
    {
        GAHandler.LogDesignEvent("Store:Open:Tap");
        // Unlike ShowShop, this passes no tab, so the shop opens on its default one.
        if (Shop == null) Skipped("the shop"); else Shop.GameObject.SetActive(true);
    }

    public void SetDailyQuestRewardIndicator()
    {
        if (dailyQuest == null) { Skipped("the daily-quest badge"); return; }
        int count = 0;
        // Counts the rewards that are earned but not yet collected: of three active quests with
        // two claimable and one of those already claimed, the badge shows 1. At 0 the indicator is
        // hidden.
        foreach (var q in dailyQuest.ActiveQuests)
            if (q != null && q.CanClaimReward() && !q.IsRewardClaimed()) count++;
        if (claimIndicator != null) claimIndicator.GameObject.SetActive(count > 0);
        if (claimCountTxt != null) claimCountTxt.text = count.ToString(CultureInfo.InvariantCulture);
    }

    void SetCurrency()
    {
        // A stored 1 marks the tutorial as done and its completion event is raised again, so this
        // and other listeners set themselves up as if it had just ended. A missing key reads as 0,
        // which hides the counters and makes them inert until that event comes.
        if (PlayerPrefs.GetInt("SlingshotFirstTime", 0) == 1) GameEvents.InvokeOnTutorialComplete();
        else
        {
            CurrencyHandler(false);
            GameEvents.InvokeOnCurrencyInteractable(false);
        }
    }

    public void SetTyreText()
    {
        if (TyreText != null) TyreText.text = PreferenceHandler.GetUpgradeStatus(RewardMissionType.TyreUpgrade) >= 1 ? "FREE" : "TIRES";
    }

    void CheckFreedomEvent()
    {
        // Until the event is complete, the popup, leaderboard button and quest button stay as they
        // are.
        if (PreferenceHandler.CheckEventComplete != 1) return;
        Set(FreedomEventPopUp, false);
        Set(LeaderBoardBtn, true);
        Set(DailyQuestBtnForFreedomEvent, false);
    }

    void OnTutorialComplete()
    {
        BringParentToFront(GemTxt);
        BringParentToFront(coinTxt);
        // the offline-earnings popup keeps the counters waiting until it closes (it gives them back itself)
        HandleCurrencyInteractable(OfflineReward == null || !OfflineReward.GameObject.ActiveInHierarchy);
    }

    void UpdateCurrency(CurrencyType type)
    {
        // Any currency type other than coins refreshes the gem counter.
        if (type == CurrencyType.Coins) ShowCoinUI(); else ShowGem();
    }

    // ---- buttons ----

    public void OnPress_SettingBtn()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        // The callback below is raised even when the popup cannot be loaded.
        var prefab = Resources.Load<GameObject>(settingPanelPath);
        if (prefab == null) Debug.LogWarning($"UIManager: the settings popup '{settingPanelPath}' is missing");
        else Instantiate(prefab, Transform).SetActive(true);
        OnSettingBtn.Invoke();
    }

    public void OnPress_BackBtn()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        OnBackBtn.Invoke();
    }

    public void OnPressSkipBtn()
    {
        // Normal speed is restored before the level-end handlers run, so whatever they time is not
        // slowed or frozen by an earlier time scale.
        Time.TimeScale = 1f;
        // This also comes back to the shell, where it hides the booster and skip buttons and shows
        // the currency counters, before the session result goes out.
        GameEvents.InvokeOnLevelEnd();
        Set(SkipBtn, false);
        GameEvents.InvokeSessionComplete(0, false);
    }

    /// <summary>
    /// Ends the level through the same two events in the same order as the skip button, but with 3
    /// and true in place of 0 and false. In the freedom event a third event follows them.
    /// </summary>
    public void levelcompletemanualy()
    {
        GameEvents.InvokeOnLevelEnd();
        GameEvents.InvokeSessionComplete(3, true);
        if (TruckManager.currentState == TruckSelectionState.FreedomEvent) GameEvents.InvokeSessionFreedomEventComplete();
    }

    public void OnPress_OpenTyreShopBtn()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        // the slingshot lives in the rig prefab, whose ids the scene cannot name: found by its name while it is shown
        if (slingshot == null) slingshot = GameObject.Find("SlingShot");
        // The slingshot has to be found before this line hides it, because the lookup by name sees
        // only active objects.
        Set(mainMenuPanel, false); Set(slingshot, false); Set(tyreShopPanel, true);
        GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeTruckTyreCamera);
    }

    public void OnPress_CloseTyreShopBtn()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        Set(mainMenuPanel, true); Set(slingshot, true); Set(tyreShopPanel, false);
        GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeCamera);
        // The upgrade status may have changed while the shop was open, so the caption is chosen
        // again on the way out.
        SetTyreText();
    }

    public void OnFreedomEventButtonClicked() => SoundManager.OnPlaySound.Invoke("ButtonClick");

    public void AddCoins()
    {
        economyManager?.AddPrice(1000, CurrencyPlacement.DefaultCurrency, 1);
        if (currencyAnimationHandler != null) currencyAnimationHandler.UpgradeCoins();
    }

    // ---- counters ----

    public void ShowCoins(string totalCoins, float duration)
    {
        // Accepts plain digits with an optional leading sign. Text such as "1,500" or a value
        // beyond the int range is logged and leaves the counter as it was.
        if (!int.TryParse(totalCoins, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int target))
        {
            Debug.LogWarning($"UIManager.ShowCoins: '{totalCoins}' is not a whole number");
            return;
        }
        // The count starts from the number on the label and not from the previous balance, so a
        // refresh in the middle of a count carries on from what the player sees.
        AnimateCoinsInSteps(CounterText.Parse(coinTxt), target, duration, coinTxt);
    }

    public void ShowCoinUI() => ShowCoins(Balance.ToString(CultureInfo.InvariantCulture), 0.5f);
    /// <summary>
    /// Has the same target as ShowCoinUI, but takes a full second instead of half of one.
    /// </summary>
    public void UpgradeCoins() => ShowCoins(Balance.ToString(CultureInfo.InvariantCulture), 1f);

    public void ShowGem()
    {
        // Thousands separators are stripped before parsing, so "1,250" starts the count at 1250. A
        // missing label, or text that is not a whole number, starts it at 0.
        int start = GemTxt != null && int.TryParse(GemTxt.text.Replace(",", ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int g) ? g : 0;
        AnimateCoinsInSteps(start, GemManager?.totalPrice ?? 0, 0.5f, GemTxt);
    }

    /// <summary>
    /// Shared by both counters, so coins and gems are abbreviated alike. The static lambda captures
    /// nothing, so starting a count needs no new closure.
    /// </summary>
    public void AnimateCoinsInSteps(int startCoins, int targetCoins, float duration, Text? currencyText)
        => CounterText.Count(currencyText, startCoins, targetCoins, duration, static v => DevUtility.AbbreviateNumber(v));

    // ---- attention wiggle of the upgrade buttons ----

    static readonly WaitForSeconds BetweenWiggles = new(0.45f), AfterLastWiggle = new(1.2f);
    // One kept sequence per wiggled object, replayed for each wiggle (see Wiggle).
    [NonSerialized] Sequence? slingWiggle, truckWiggle, incomeWiggle;

    IEnumerator AttentionWiggle()
    {
        // With nothing to wiggle the loop ends here instead of waking up for no purpose.
        if (SlingShotObj == null && TruckUpgradeObj == null && IncomeUpgradeObj == null) yield break;
        yield return null;   // after the first layout, so the shake returns the buttons to their laid-out places
        while (true)
        {
            // One round takes 0.45 + 0.45 + 1.2 = 2.1 seconds. An unset button still uses up its
            // wait, so the rhythm of the others does not change.
            Wiggle(SlingShotObj, ref slingWiggle); yield return BetweenWiggles;
            Wiggle(TruckUpgradeObj, ref truckWiggle); yield return BetweenWiggles;
            Wiggle(IncomeUpgradeObj, ref incomeWiggle); yield return AfterLastWiggle;
        }
    }

    /// <summary>
    /// One wiggle of <paramref name="t"/>: a tilt to -3 degrees with a sideways shake, to +3 with another shake, and
    /// back upright. The sequence is made on the object's first wiggle and kept; each later wiggle replays it, which
    /// reads the object's rotation and position afresh and lays out a new shake, as a new sequence would.
    /// </summary>
    static void Wiggle(Transform? t, ref Sequence? wiggle)
    {
        if (t == null) return;
        // The ref parameter is the caller's field, so the sequence made below is found here next
        // time. A field still empty, or a sequence that has been killed, falls through and is
        // built anew.
        if (wiggle.IsActive()) { wiggle!.Replay(); return; }
        // Three rotations follow one another and the shakes run beside the first two, so a wiggle
        // lasts 3 × 0.1485 = 0.4455 seconds. That is just under the 0.45-second wait, so one
        // button is at rest before the next starts; a longer step would make them overlap.
        const float step = 0.1485f;
        var shake = new Vector3(3, 0, 0);
        // Auto-kill is turned off at the end of this chain because a finished sequence would
        // otherwise be discarded, and the replay above would have nothing to reuse.
        wiggle = Tweens.Sequence()
            .Append(t.TweenRotate(new Vector3(0, 0, -3), step).SetEase(Ease.OutQuad))
            .Join(t.TweenShakePosition(step, shake, 10, 90, true).SetEase(Ease.OutQuad))
            .Append(t.TweenRotate(new Vector3(0, 0, 3), step).SetEase(Ease.InOutQuad))
            .Join(t.TweenShakePosition(step, shake, 10, 90, true).SetEase(Ease.OutQuad))
            .Append(t.TweenRotate(Vector3.Zero, step).SetEase(Ease.InQuad))
            .SetTarget(t)
            .SetAutoKill(false);
    }

    /// <summary>
    /// Drops the subscribers of both static callbacks, which would otherwise carry over into the
    /// next use of the class.
    /// </summary>
    internal static void ResetState() { OnSettingBtn = null; OnBackBtn = null; }
}
