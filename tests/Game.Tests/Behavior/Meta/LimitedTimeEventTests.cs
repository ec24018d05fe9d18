/*
 * Plays the limited-time event from the menu button to the completion grant, and tests its smaller
 * pieces on hand-built objects. The full-scene tests set the clock and the CheckEventComplete
 * switch, load the gameplay scene, enter through EnterEvent and then tap buttons as they become
 * available. The remaining tests build only a loader, an introduction manager, an event record or
 * a coin offer, and drive it by events and stepped time. The clock, the preferences and the static
 * truck state decide what is open, so the clock and the switch are set before anything is loaded
 * or built.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The limited-time event: dormant in a fresh install, and, once its stored switch opens it, the popup on the main
/// menu, the event scene with its levels, the back confirmation, the liberty-coin offer and the completion grant.
/// </summary>
public sealed class LimitedTimeEventTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>The loader's own default end; the authored scene sets this build's run, <see cref="AuthoredEnd"/>.</summary>
    static readonly DateTime EventEnd = new(2025, 7, 9, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Tests that load the authored scene place the clock relative to this date. The bare loader
    /// built by Loader runs to EventEnd instead.
    /// </summary>
    static readonly DateTime AuthoredEnd = new(2027, 7, 9, 0, 0, 0, DateTimeKind.Utc);
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Includes inactive objects, so hidden buttons and panels can be found before they show.
    /// Throws when nothing has the name.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>
    /// Looks at the whole hierarchy: an object that is itself active counts as hidden when one of
    /// its parents is switched off.
    /// </summary>
    static bool Shown(string name) => Find<RectTransform>(name).GameObject.ActiveInHierarchy;

    /// <summary>
    /// Waits until the button is both visible and interactable before clicking, because screens
    /// appear only after loads and animations. The failure message names the button that never
    /// came.
    /// </summary>
    void Tap(Button b)
    {
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy && b.Interactable, 600), b.GameObject.Name + " never showed");
        Ui.Click(gw, b);
    }

    /// <summary>
    /// Stores the state of a player who is past the first-time steps and stands at level 4. The
    /// preferences come first because the scene reads them while loading.
    /// </summary>
    void LoadGameplay()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PlayerPrefs.SetInt("levelUnlocked_default", 4);
        PlayerPrefs.SetInt("LevelNumber", 4);
        gw.LoadGameplay();
    }

    /// <summary>Opens the event from the main menu's event button and plays into the event scene.</summary>
    void EnterEvent()
    {
        Tap(Find<Button>("FreedomEventBtn"));
        var popup = EngineObject.FindObjectOfType<FreedomEventPopUp>();
        Assert.NotNull(popup);
        Tap(Find<Button>("Play"));
        Assert.Equal(TruckSelectionState.FreedomEvent, TruckManager.currentState);
        // The event lends truck 5 through a temporary id; the stored selection is a separate
        // value.
        Assert.Equal(5, TruckManager.temporaryTruckId);
        // Both conditions are needed: the event scene has to be present, and its environment scene
        // has to have become the active one.
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("FreedomEvent") is not null && SceneManager.GetActiveScene().Name == "NYEnv", 900), "the event scene never loaded");
        gw.Step(5);
    }

    [Fact]
    public void A_fresh_install_keeps_the_event_dormant()
    {
        LoadGameplay();
        Assert.Equal(1, PreferenceHandler.CheckEventComplete);
        Assert.False(Shown("FreedomEventBtn"));
        Assert.False(Shown("QuestsEvent"));
        Assert.True(Shown("Ranks"));
        GameEvents.InvokeShowFreedomEventPopUp();      // even when asked, the loader opens nothing
        EngineObject.FindObjectOfType<FreedomEventLoader>()!.EnableFreedomPopUp();
        gw.Step();
        Assert.Null(EngineObject.FindObjectOfType<FreedomEventPopUp>());
        Assert.True(Shown("Coins"));
        // The switch read 1 above although its key does not exist, so 1 is the value for a missing
        // key. Neither loading nor the refused popup may have written it.
        Assert.False(PlayerPrefs.HasKey("CheckEventComplete"));
    }

    /// <summary>
    /// Turns the corners into a rectangle, with corner 0 as the minimum and corner 2 as the
    /// opposite maximum.
    /// </summary>
    static Rect ScreenRect(string name)
    {
        var c = new Vector3[4];
        Find<RectTransform>(name).GetWorldCorners(c);
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    [Fact]
    public void While_the_event_runs_its_button_and_the_leaderboards_each_have_a_place_and_open_their_screens()
    {
        // The clock is set before the scene loads, so the loader finds the event still running.
        gw.World.Clock.SetUtc(AuthoredEnd - new TimeSpan(125, 4, 5, 6));
        PreferenceHandler.CheckEventComplete = 0;
        LoadGameplay();
        Assert.True(Shown("FreedomEventBtn") && Shown("Ranks"));
        Rect ev = ScreenRect("FreedomEventBtn"), ranks = ScreenRect("Ranks");
        Assert.True(ev.Width > 0 && ranks.Width > 0);
        Assert.False(ev.Overlaps(ranks), $"event {ev} and ranks {ranks} overlap");
        var screen = new Rect(0, 0, 540, 960);
        // One unit is taken off the far corner, so a button that ends exactly at the edge of the
        // 540 by 960 screen still counts as inside.
        Assert.True(screen.Contains(ev.Min) && screen.Contains(ev.Max - Vector2.One), $"event button {ev} is off the screen");
        // the booster, caption and lock, sits below both, clear of the screen's left edge
        var caption = new Vector3[4];
        Find<RectTransform>("BoosterPanel").Transform.Find("Caption")!.GetComponent<RectTransform>()!.GetWorldCorners(caption);
        var lockRect = ScreenRect("BoosterLock");
        Assert.True(caption[2].Y <= ev.YMin && lockRect.XMin >= 10, $"booster caption top {caption[2].Y}, lock {lockRect}, event button {ev}");

        Tap(Find<Button>("Ranks"));
        Assert.True(gw.StepUntil(() => Shown("Leaderboard"), 120), "the leaderboard never opened");
        // Closes the board through its own button first, so that the event button is then tried
        // from the plain menu.
        Tap(EngineObject.FindObjectOfType<OpenLeaderBoardManager>()!.closeButton!);
        gw.Step(30);
        Tap(Find<Button>("FreedomEventBtn"));
        Assert.True(gw.StepUntil(() => EngineObject.FindObjectOfType<FreedomEventPopUp>() is not null, 60), "the event popup never opened");
    }

    [Fact]
    public void The_opened_event_is_entered_played_and_completed_back_to_the_normal_gameplay_scene()
    {
        // Leaves 125 days, 4 hours, 5 minutes and 6 seconds. The popup shows no days, so its hours
        // must read 125 * 24 + 4 = 3004.
        gw.World.Clock.SetUtc(AuthoredEnd - new TimeSpan(125, 4, 5, 6));
        PreferenceHandler.CheckEventComplete = 0;
        PlayerPrefs.SetInt("currentLevel_freedom", 3);    // the first two event levels were won before
        LevelEnd.sessionCount = 2;                        // two levels played in this process: the blender reward screen next
        LoadGameplay();
        Assert.True(Shown("FreedomEventBtn"));
        Assert.True(Shown("Ranks"));                      // the leaderboard stays in reach beside the event
        Assert.True(Shown("QuestsEvent"));
        Assert.False(Shown("Quests"));

        // the popup: its countdown with hours beyond 99, the HUD counters hidden while it is open
        Tap(Find<Button>("FreedomEventBtn"));
        Assert.Equal("3004:05:06", EngineObject.FindObjectOfType<FreedomEventPopUp>()!.GetTimerText()!.text);
        Assert.False(Shown("Coins"));
        Assert.Contains("FreedomEvent:Show", Analytics.Design());
        EnterEvent();
        Assert.Contains("FreedomEvent:Enter", Analytics.Design());

        // the event scene: level 3 of the event levels, introduction shown once for it, liberty coins on the counter
        Assert.Equal(3, PreferenceHandler.ActiveLevel);
        Assert.Equal("lvl_3", EngineObject.FindObjectOfType<LevelController>()!.GameObject.Name.Replace("(Clone)", ""));
        Assert.True(Shown("EventIntro"));
        // The introduction is remembered per level, under a key that ends in the level number.
        Assert.Equal(1, PlayerPrefs.GetInt("freedomlevelShown_3", 0));
        Tap(Find<Button>("Go"));
        Assert.False(Shown("EventIntro"));
        // Inside the event the same UI works on the liberty record, so earnings and the counter no
        // longer touch the normal coins.
        Assert.Same(Resources.Load<EconomyManager>("Economy/Liberty"), EngineObject.FindObjectOfType<UIManager>()!.economyManager);

        // a won run of the third level: the blender reward leads to the completion screen instead of a reload
        var truck = new GameObject("Truck");
        var tracker = truck.AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta = Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion");
        tracker.earnedCoins = Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins");
        Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Shown("BlenderReward"), 900), "no blender reward screen");
        // Read just before the tap, so the comparison below covers only what this reward pays.
        int liberty = Resources.Load<EconomyManager>("Economy/Liberty")!.totalPrice;
        Tap(Find<BlenderReward>("BlenderReward").earnCoinBtn!);
        Assert.True(gw.StepUntil(() => Shown("EventComplete"), 300), "no completion screen");
        Assert.True(Resources.Load<EconomyManager>("Economy/Liberty")!.totalPrice > liberty);   // the event pays liberty coins
        Assert.False(Shown("Coins"));
        Assert.Equal(TruckSelectionState.FreedomEvent, TruckManager.currentState);

        // the completion popup's one button claims and continues; the claim's return behind the loading screen is the one load
        var claim = EngineObject.FindObjectOfType<FreedomEventCompleteScreen>()!.ClaimBtn!;
        Assert.Same(claim, Find<CompletionPopUpController>("EventComplete").continueBtn);
        // Counts completed loads of the gameplay scene. The handler is attached before the claim,
        // since the claim itself starts the load.
        int gameplayLoads = 0;
        gw.World.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == "Gameplay") gameplayLoads++; };
        Tap(claim);
        // The one button both claims and continues, so two loads are asked for. The second must be
        // turned down, which leaves exactly one log line.
        Assert.Equal(1, gw.CountLogs("no second load"));
        Assert.Equal(1, PreferenceHandler.CheckEventComplete);
        Assert.True(PreferenceHandler.FreedomOfferPack);
        Assert.Equal(1, PlayerPrefs.GetInt("TruckPurchase_5", 0));
        Assert.Equal(100, PreferenceHandler.LoadAbilityLevel("Truck5", 0));
        var evolution = Resources.Load<EvolutionMeta>("Trucks/Evolution5")!;
        // Stages count from 0, so the last one is Count - 1. The fallback of -1 makes a missing
        // key fail the check.
        Assert.Equal(evolution.evolutions.Count - 1, PlayerPrefs.GetInt(evolution.StageKey, -1));
        Assert.Equal(5, PreferenceHandler.SelectedTruckId);
        Assert.Equal(TruckSelectionState.Normal, TruckManager.currentState);

        // The return is complete only when the event scene is gone and the normal environment is
        // active again.
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("FreedomEvent") is null && SceneManager.GetActiveScene().Name == "Day", 900), "not back in the gameplay scene");
        gw.Step(5);
        Assert.False(Shown("FreedomEventBtn"));
        Assert.True(Shown("Ranks"));
        Assert.Equal(5, EngineObject.FindObjectOfType<TruckManager>()!.SelectedTruckData!.id);
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Error or LogType.Exception);
        // Checked after the extra steps, so a late second load would have been counted as well.
        Assert.Equal(1, gameplayLoads);
        Find<SceneLoader>("Canvas").LoadWithUI(SceneName.Gameplay);            // no load was left waiting: the next one goes through
        Assert.True(gw.StepUntil(() => gameplayLoads == 2, 600), "the next scene change stalled");
    }

    [Fact]
    public void A_won_event_level_pays_liberty_coins_and_reloads_the_event_scene_at_the_next_event_level()
    {
        // Two days before the end, so the event stays open for the whole test.
        gw.World.Clock.SetUtc(AuthoredEnd.AddDays(-2));
        PreferenceHandler.CheckEventComplete = 0;
        LoadGameplay();
        EnterEvent();
        // No event level was stored beforehand, so the event starts at its first level, whatever
        // the normal level number is.
        Assert.Equal(1, PreferenceHandler.ActiveLevel);
        Tap(Find<Button>("Go"));
        var liberty = Resources.Load<EconomyManager>("Economy/Liberty")!;
        var coins = Resources.Load<EconomyManager>("Economy/Coins")!;
        // Both balances are noted, because the win must raise the liberty coins and leave the
        // normal coins as they were.
        int libertyBefore = liberty.totalPrice, coinsBefore = coins.totalPrice;

        var tracker = new GameObject("Truck").AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta = Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion");
        tracker.earnedCoins = Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins");
        Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Shown("NormalReward"), 900), "no reward screen");
        Tap(Find<NormalReward>("NormalReward").earnCoinBtn!);
        // The level number is the sign that the reload went through; the scene names would be the
        // same before and after it.
        Assert.True(gw.StepUntil(() => PreferenceHandler.ActiveLevel == 2, 900), "the next event level never loaded");
        gw.Step(5);
        Assert.NotNull(SceneManager.GetSceneByName("FreedomEvent"));
        Assert.Equal(TruckSelectionState.FreedomEvent, TruckManager.currentState);
        Assert.True(liberty.totalPrice > libertyBefore);
        Assert.Equal(coinsBefore, coins.totalPrice);
        // LoadGameplay stored 4, so one event win brings the normal level number to 5.
        Assert.Equal(5, PreferenceHandler.LevelNumber);          // event wins count as won levels
        Assert.True(Shown("EventIntro"));                         // shown again after a won level
        Assert.Equal(0, PreferenceHandler.CheckEventComplete);    // only a level above the second ends the event
    }

    [Fact]
    public void The_back_confirmation_cancels_or_leaves_the_event_in_the_normal_truck_state()
    {
        gw.World.Clock.SetUtc(AuthoredEnd.AddDays(-2));
        PreferenceHandler.CheckEventComplete = 0;
        LoadGameplay();
        EnterEvent();
        Tap(Find<Button>("Go"));

        // The first round cancels: the counters come back and the event scene stays loaded. The
        // second round leaves for good.
        Tap(Find<Button>("ExitEvent"));
        Assert.True(Shown("BackConfirm"));
        Assert.False(Shown("Coins"));
        Tap(Find<Button>("Stay"));
        Assert.False(Shown("BackConfirm"));
        Assert.True(Shown("Coins"));
        Assert.NotNull(SceneManager.GetSceneByName("FreedomEvent"));

        Tap(Find<Button>("ExitEvent"));
        Tap(Find<Button>("Leave"));
        Assert.Equal(TruckSelectionState.Normal, TruckManager.currentState);
        // This flag is static and would outlive the scene change, so leaving has to clear it.
        Assert.False(FreedomEventManager.isIntroductionPanelShown);
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("Gameplay") is not null && SceneManager.GetActiveScene().Name == "Day", 900), "not back in the gameplay scene");
        gw.Step(5);
        Assert.Equal(0, PreferenceHandler.CheckEventComplete);      // leaving does not end the event
        Assert.True(Shown("FreedomEventBtn"));
    }

    [Theory]
    [InlineData(false, false)]   // a lost level keeps the introduction away
    [InlineData(true, true)]     // a won one shows it again on the next level
    public void The_introduction_shows_again_only_after_a_won_level(bool win, bool shownAgain)
    {
        // Builds a new manager with its own panel, much as a reloaded scene would. The panel
        // starts switched off, so finding it active later shows that the manager opened it.
        GameObject Manager()
        {
            var panel = new GameObject("Reveal");
            panel.SetActive(false);
            var m = new GameObject("Event").AddComponent<FreedomEventManager>();
            m.levelRevealPanel = panel;
            return panel;
        }
        PreferenceHandler.ActiveLevel = 2;
        var first = Manager();
        gw.Step(2);
        Assert.True(first.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("freedomlevelShown_2", 0));
        // Only this result differs between the two cases. The second manager has to learn of it
        // through shared state, since it is created after the event was raised.
        GameEvents.InvokeLevelComplete(win);
        var second = Manager();
        gw.Step(2);
        Assert.Equal(shownAgain, second.ActiveSelf);
    }

    /// <summary>
    /// 359999.9 seconds are 4 days, 3 hours, 59 minutes and 59.9 seconds. The hours component alone
    /// would give 03, and rounding would give 100:00:00; the expected text is 99:59:59.
    /// </summary>
    [Theory]
    [InlineData(1, "00:00:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(359999.9, "99:59:59")]      // the hours of the total (not the hours component), truncated
    [InlineData(360000, "100:00:00")]
    public void The_countdown_shows_the_whole_hours_of_the_total(double seconds, string shown)
        => Assert.Equal(shown, FreedomEventLoader.FormatRemaining(TimeSpan.FromSeconds(seconds)));

    /// <summary>A main-menu loader with its HUD counters and a canvas for the popup.</summary>
    (FreedomEventLoader loader, Button coins, Button gems) Loader()
    {
        var canvas = Ui.Canvas(gw);
        var coins = Ui.Widget<Button>("Coins", canvas, new Vector2(100, 50));
        var gems = Ui.Widget<Button>("Gems", canvas, new Vector2(100, 50));
        var loader = new GameObject("Loader").AddComponent<FreedomEventLoader>();
        loader.UICanvas = canvas.Transform;
        loader.LibertyCoins = coins;
        loader.Gemscoins = gems;
        // The first frame passes only after all fields are set, so the loader never runs a frame
        // without its canvas and counters.
        gw.Step();
        return (loader, coins, gems);
    }

    [Fact]
    public void The_countdown_reaching_the_end_closes_the_event_and_the_popup_closes_back_to_the_counters()
    {
        // Two seconds before the loader's own end date, as no authored scene replaces it here.
        gw.World.Clock.SetUtc(EventEnd.AddSeconds(-2));
        PreferenceHandler.CheckEventComplete = 0;
        var (loader, coins, gems) = Loader();
        GameEvents.InvokeShowFreedomEventPopUp();
        var popup = EngineObject.FindObjectOfType<FreedomEventPopUp>()!;
        var timer = popup.GetTimerText()!;
        Assert.Equal("00:00:02", timer.text);
        Assert.False(coins.GameObject.ActiveSelf || gems.GameObject.ActiveSelf);
        // Moves the clock to the end date. The 1.1 simulated seconds that follow give the
        // countdown time to refresh and notice it.
        gw.World.Clock.Advance(TimeSpan.FromSeconds(2));
        gw.StepSeconds(1.1);
        Assert.Equal("00:00:00", timer.text);
        Assert.False(timer.GameObject.ActiveSelf);
        Assert.Equal(1, PreferenceHandler.CheckEventComplete);

        // Calls the click handlers directly, without a pointer or a check that the button can be
        // reached.
        popup.BackButton!.onClick.Invoke();
        gw.StepSeconds(0.5);
        Assert.True(popup != null);                      // still flying
        gw.StepSeconds(0.5);
        // The variable still holds the same reference, so this relies on the engine's own
        // comparison, which treats a destroyed object as null. A plain reference test would not
        // notice the destruction.
        Assert.True(popup == null);
        Assert.True(coins.GameObject.ActiveSelf && gems.GameObject.ActiveSelf);
        Assert.Equal(["FreedomEvent:Show", "FreedomEvent:Close"], Analytics.Design().Where(e => e.StartsWith("FreedomEvent:", StringComparison.Ordinal)));
        // The end stored a 1 in the switch, and the loader has to respect it even on a direct
        // call.
        loader.EnableFreedomPopUp();                     // the event is over now: nothing opens again
        Assert.Null(EngineObject.FindObjectOfType<FreedomEventPopUp>());
    }

    [Fact]
    public void A_missing_popup_template_logs_an_error_and_still_hides_the_counters()
    {
        PreferenceHandler.CheckEventComplete = 0;
        var (loader, coins, _) = Loader();
        // The path is replaced after the loader has started, so it has to be read when the popup
        // is opened.
        loader.popupPath = "FreedomEvent/Nothing";
        loader.EnableFreedomPopUp();
        Assert.Equal(1, gw.CountLogs("popup template was not found at FreedomEvent/Nothing"));
        Assert.False(coins.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first day counts from midnight and the last one up to its final second: 10 June 23:59:59
    /// is inside, and one second later is outside.
    /// </summary>
    [Theory]
    [InlineData("2025-05-31T23:59:59Z", false)]
    [InlineData("2025-06-01T00:00:00Z", true)]
    [InlineData("2025-06-10T23:59:59Z", true)]
    [InlineData("2025-06-11T00:00:00Z", false)]
    public void The_event_record_is_active_between_its_universal_dates_and_stores_its_claim(string now, bool active)
    {
        var record = DataRecord.CreateInstance<LimitedTimeEventSO>();
        record.eventName = "Freedom";
        // Keeps the parsed time in UTC. Without the style it would be converted to the machine's
        // zone, and the result at the borders could depend on where the test runs.
        var at = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(active, record.IsActive(at));
        Assert.Equal(DateTimeKind.Utc, record.StartDate.Kind);
        Assert.False(record.IsRewardClaimed());
        // The claim is stored under a key built from the event name, here Event_Freedom_Completed.
        record.ClaimReward();
        Assert.True(record.IsRewardClaimed());
        Assert.Contains("\"Event_Freedom_Completed\": 1", gw.SettingsFileText());   // flushed at once
    }

    // ---------------------------------------------------------------- the liberty-coin offer

    sealed class Offer
    {
        public required GiveLibertyCoins View;
        public required TestAds Ads;
        public EconomyManager Liberty => View.libertyManager!;
        public GemManager Gems => View.GemManager!;
    }

    /// <summary>
    /// Builds the offer by hand and opens it. The level is set before the view exists, because the
    /// amount on offer depends on it.
    /// </summary>
    Offer MakeOffer(int level, bool adReady)
    {
        PreferenceHandler.ActiveLevel = level;
        var ads = TestAds.Install();
        ads.rewardedReady = adReady;
        var canvas = Ui.Canvas(gw);
        var root = Ui.Rect("Offer", canvas, new Vector2(800, 800));
        // Switched off while the view is added and wired, so that it is first enabled with every
        // field in place.
        root.GameObject.SetActive(false);
        var view = root.GameObject.AddComponent<GiveLibertyCoins>();
        view.GetIt = Ui.Widget<Button>("GetIt", root, new Vector2(200, 100), new Vector2(-200, 0));
        view.GemButton = Ui.Widget<Button>("Gem", root, new Vector2(200, 100), new Vector2(200, 0));
        view.LooseIt = Ui.Widget<Button>("Later", root, new Vector2(200, 100), new Vector2(0, -200));
        view.RewardAmountText = Ui.Widget<Text>("Amount", root, new Vector2(300, 100), new Vector2(0, 200));
        view.libertyManager = Resources.Load<EconomyManager>("Economy/Liberty");
        view.GemManager = Resources.Load<GemManager>("Economy/Gems");
        view.GemPrice = 10;
        view.popupRoot = root.GameObject;
        gw.Step();
        // Activating the root is what opens the offer; the step after it lets the texts settle
        // before the caller reads them.
        root.GameObject.SetActive(true);
        gw.Step();
        return new Offer { View = view, Ads = ads };
    }

    /// <summary>
    /// Invokes the handlers directly, so a press also works on a button that is not interactable;
    /// tests check Interactable separately. One frame follows for the effects.
    /// </summary>
    void Press(Button b)
    {
        b.onClick.Invoke();
        gw.Step();
    }

    /// <summary>
    /// Each of the first three levels adds 1500: level 3 pays 500 + 2 * 1500 = 3500. A level beyond
    /// them pays 0, yet the offer still shows the ad and closes.
    /// </summary>
    [Theory]
    [InlineData(1, 500)]
    [InlineData(2, 2000)]
    [InlineData(3, 3500)]
    [InlineData(4, 0)]
    public void The_ad_pays_the_levels_liberty_coins_and_closes_the_offer(int level, int amount)
    {
        var o = MakeOffer(level, adReady: true);
        var interactable = new List<bool>();
        GameEvents.OnCurrencyInteractable += interactable.Add;
        int rechecks = 0;
        GameEvents.OnUpgradeBtninFreedomEvent += () => rechecks++;
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), o.View.RewardAmountText!.text);
        int before = o.Liberty.totalPrice, coins = Resources.Load<EconomyManager>("Economy/Coins")!.totalPrice;
        Press(o.View.GetIt!);
        Assert.Contains("ShowRewardedVideo:DefaultCurrency", o.Ads.calls);
        Assert.Equal(before + amount, o.Liberty.totalPrice);
        Assert.Equal(coins, Resources.Load<EconomyManager>("Economy/Coins")!.totalPrice);
        // The new balance must already be stored, not just held in memory. The fallback of -1
        // cannot be mistaken for a real total.
        Assert.Equal(before + amount, PlayerPrefs.GetInt("TotalLibertyCoins", -1));
        // The other way to pay is locked once the ad has paid, so one offer cannot be taken twice.
        Assert.False(o.View.GemButton!.Interactable);
        // The offer stays open for a while after paying and must be gone after these 1.3 seconds,
        // with the upgrade buttons asked to check again exactly once.
        gw.StepSeconds(1.3);
        Assert.False(o.View.GameObject.ActiveSelf);
        Assert.Equal(1, rechecks);
        Assert.Equal([true], interactable);           // the HUD's currency buttons react again once the offer is gone
        Assert.Equal(["LibertyCoinsPopup:Show", "LibertyCoins:Claim", "LibertyCoins:Claim:AdWatched"], Analytics.Design());
    }

    [Fact]
    public void Without_a_ready_ad_the_offer_only_asks_for_one()
    {
        var o = MakeOffer(2, adReady: false);
        int before = o.Liberty.totalPrice;
        Press(o.View.GetIt!);
        // Longer than a paid offer takes to close after an ad, so a late payment or closing would
        // show up in the checks below.
        gw.StepSeconds(2);
        Assert.Contains("LoadRewardedVideo", o.Ads.calls);
        Assert.DoesNotContain("ShowRewardedVideo:DefaultCurrency", o.Ads.calls);
        Assert.Equal(before, o.Liberty.totalPrice);
        Assert.True(o.View.GameObject.ActiveSelf && o.View.GetIt!.Interactable);
        Assert.Contains("LibertyCoins:Claim:NoAdsAvailable", Analytics.Design());
    }

    [Fact]
    public void Gems_buy_the_liberty_coins_and_too_few_gems_open_the_shop_instead()
    {
        var o = MakeOffer(3, adReady: false);
        var tabs = new List<int>();
        GameEvents.OnShopEnable += tabs.Add;
        // One gem short of the price of 10: the press opens shop tab 2, takes nothing and leaves
        // the button usable for the second try.
        o.Gems.totalPrice = 9;
        int before = o.Liberty.totalPrice;
        Press(o.View.GemButton!);
        Assert.Equal([2], tabs);
        Assert.Equal(9, o.Gems.totalPrice);
        Assert.True(o.View.GemButton!.Interactable);

        o.Gems.totalPrice = 25;
        // 25 - 10 leaves 15. No ad is ready here, so buying with gems must not depend on one.
        Press(o.View.GemButton!);
        Assert.Equal(15, o.Gems.totalPrice);
        Assert.False(o.View.GetIt!.Interactable);
        Assert.Equal(before + 3500, o.Liberty.totalPrice);   // credited with the gems at the press; only the coins' flight waits
        gw.StepSeconds(1.5);
        // The same amount as right after the press, which shows that the coin animation does not
        // credit a second time.
        Assert.Equal(before + 3500, o.Liberty.totalPrice);
        gw.StepSeconds(1.3);
        Assert.False(o.View.GameObject.ActiveSelf);
    }

    /// <summary>
    /// An ad is ready here, so an unchanged balance shows that Later itself pays nothing. The offer
    /// closes within the one frame of the press, without the delay of a paid one.
    /// </summary>
    [Fact]
    public void Later_closes_the_offer_at_once_without_paying()
    {
        var o = MakeOffer(1, adReady: true);
        int before = o.Liberty.totalPrice;
        Press(o.View.LooseIt!);
        Assert.False(o.View.GameObject.ActiveSelf);
        Assert.Equal(before, o.Liberty.totalPrice);
        Assert.Contains("LibertyCoins:Later", Analytics.Design());
    }
}
