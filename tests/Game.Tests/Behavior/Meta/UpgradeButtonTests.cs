/*
 * Drives the upgrade cards with simulated clicks and stepped frames, then checks coins, levels,
 * stored preferences, analytics, ad calls and the menu lock. The constructor hooks a shared
 * journal to the game events; most tests then set levels, balances and stored free upgrades, call
 * Build to wake three cards, and click. The cards share one coin record, one play button and one
 * button list, so a press on one shows on the others. The last test loads the authored scene
 * instead of calling Build.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The main menu's upgrade buttons: what a press spends, what it announces, the menu lock and the display.</summary>
public sealed class UpgradeButtonTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// The cards hold references to these same records. A test can therefore set a level or balance
    /// before or after Build and read the outcome of a press straight from the record.
    /// </summary>
    readonly EconomyManager coins = DataRecord.CreateInstance<EconomyManager>();
    readonly PowerupMeta sling = Meta("Slingshot", CurrencyPlacement.SlingshotUpgrade, 1.3f);
    readonly PowerupMeta truck = Meta("Truck1", CurrencyPlacement.TruckUpgrade, 1.4f);
    readonly PowerupMeta income = Meta("Income", CurrencyPlacement.IncomeUpgrade, 1.3f);
    /// <summary>
    /// Event names in the order they were raised. Tests compare the whole list, a filtered part or
    /// a count, so a new subscription in the constructor changes what the full comparisons expect.
    /// </summary>
    readonly List<string> journal = new();
    /// <summary>
    /// Null until Build runs. The authored-scene test never calls Build, so it must not use these
    /// fields or the helpers that read them.
    /// </summary>
    TestAds ads = null!;
    Button play = null!;
    UpgradeBtn slingBtn = null!, truckBtn = null!, incomeBtn = null!;

    public UpgradeButtonTests()
    {
        GameEvents.OnUpdateSling += () => journal.Add("sling");
        GameEvents.OnUpdateTruck += () => journal.Add("truck");
        GameEvents.OnIncomeUpdate += () => journal.Add("income");
        GameEvents.OnUpdateDailyQuestRewardIndicator += () => journal.Add("indicator");
        MissionSystemEvents.updateMissionData += m => journal.Add("mission " + m);
    }

    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Every record starts at level 1 with a cost of 200, and the cost grows by the factor per
    /// level. With 1.3, level 2 costs 260, level 3 costs 337 (from 338 in exact arithmetic) and
    /// level 4 costs 439 (from 439.4).
    /// </summary>
    static PowerupMeta Meta(string name, CurrencyPlacement placement, float growth)
    {
        var m = DataRecord.CreateInstance<PowerupMeta>();
        m.powerupName = name;
        m.placement = placement;
        m.startCost = 200;
        m.costMultiplier = growth;
        m.currentLevel = 1;
        return m;
    }

    /// <summary>A menu with a play button and the three cards, built as the authored menu is; the cards wake together.</summary>
    void Build()
    {
        ads = TestAds.Install();
        var canvas = Ui.Canvas(gw);
        play = Ui.Widget<Button>("Play", canvas, new Vector2(600, 300), new Vector2(0, 300));
        play.GameObject.AddComponent<Image>();
        var all = new List<Button>();
        // Builds one card and adds its button to the list that all three cards reference, so a
        // card built first still reaches the buttons added after it.
        UpgradeBtn Card(string name, float x, RewardMissionType quest)
        {
            var root = Ui.Rect(name, canvas, new Vector2(300, 350), new Vector2(x, -500));
            // The root is inactive before the component is added, so the card does not wake while
            // its fields are still empty.
            root.GameObject.SetActive(false);
            var u = root.GameObject.AddComponent<UpgradeBtn>();
            u.upgradeBtn = Ui.Widget<Button>("Button", root, new Vector2(290, 340));
            u.upgradeBtn.GameObject.AddComponent<Image>();
            u.upgradeBtn.onClick.AddListener(u.UpgradeButton);
            u.lvlNumberTxt = Ui.Widget<Text>("Level", u.upgradeBtn, new Vector2(130, 70), new Vector2(0, 50));
            u.coinRequired = Ui.Widget<Text>("Cost", u.upgradeBtn, new Vector2(160, 60), new Vector2(30, -100));
            var icons = Ui.Rect("Icons", u.upgradeBtn, new Vector2(60, 60), new Vector2(-80, -100)).GameObject;
            u.coinUpgrade = Ui.Rect("Coin", icons.Transform, new Vector2(60, 60)).GameObject;
            u.adUpgrade = Ui.Rect("Ad", icons.Transform, new Vector2(60, 60)).GameObject;
            var max = Ui.Rect("Max", u.upgradeBtn, new Vector2(60, 60), new Vector2(-80, -100)).GameObject;
            max.SetActive(false);
            // The two lists swap at the cap: the price icons go off and the "max" mark goes on.
            u.maxOffObjects = [icons];
            u.maxOnObjects = [max];
            for (int i = 0; i < 3; i++)
            {
                // Centres the three pips around the middle: x is -56, 0 and 56.
                var pip = Ui.Rect("Pip" + i, u.upgradeBtn, new Vector2(40, 40), new Vector2(-56 + 56 * i, -14)).GameObject;
                pip.SetActive(false);
                u.progressImages.Add(pip);
            }
            u.Tap_ToPlay = play;
            u.upgradeBtns = all;
            u.economyManager = coins;
            u.slingshot = sling; u.truckUpdate = truck; u.income = income;
            u.rewardQuestType = quest;
            all.Add(u.upgradeBtn);
            return u;
        }
        // The role flag can be set after Card returns only because the root is still asleep.
        // Exactly one flag is set per card.
        slingBtn = Card("Sling", -340, RewardMissionType.SlingshotUpgrade); slingBtn.isSlingshot = true;
        truckBtn = Card("Truck", 0, RewardMissionType.TruckUpgrade); truckBtn.isCar = true;
        incomeBtn = Card("Income", 340, RewardMissionType.IncomeUpgrade); incomeBtn.isIncome = true;
        incomeBtn.incoinMultiplierTxt = Ui.Widget<Text>("Multiplier", incomeBtn.upgradeBtn!, new Vector2(130, 60), new Vector2(100, 180));
        // Waking comes last, when the shared list holds all three buttons and each card knows its
        // role.
        foreach (var u in new[] { slingBtn, truckBtn, incomeBtn }) u.GameObject.SetActive(true);
        gw.Step(2);
    }

    static int LitPips(UpgradeBtn u) => u.progressImages.Count(p => p.ActiveSelf);
    /// <summary>
    /// True only if the play button and all three cards are off. A false result proves just that
    /// one of them is usable, so tests that expect a full unlock also check single buttons.
    /// </summary>
    bool MenuLocked => !play.Interactable && new[] { slingBtn, truckBtn, incomeBtn }.All(u => !u.upgradeBtn!.Interactable);
    /// <summary>
    /// Keeps only the upgrade events, so other analytics raised by the same press cannot upset an
    /// exact comparison.
    /// </summary>
    static List<string> UpgradeEvents() => Analytics.Design().Where(e => e.StartsWith("Upgrade:") || e.StartsWith("OnRad:")).ToList();
    /// <summary>
    /// Keeps only the calls that put something on screen, either a rewarded ad or the no-ad panel,
    /// and drops whatever else the test ads recorded.
    /// </summary>
    List<string> AdShows() => ads.calls.Where(c => c.StartsWith("ShowRewardedVideo") || c == "ShowNoAdPanel").ToList();

    // The slingshot at level 4 (its next level costs 439): a stored free upgrade, then coins, then a rewarded ad, then the toast.
    [Theory]
    [InlineData(1, 1000, true, "Free", false, 5, 1000, "", "")]
    [InlineData(0, 1000, true, "439", false, 5, 561, "Upgrade:OnCurrency:SlingshotUpgrade:5", "")]
    [InlineData(0, 100, true, "439", true, 5, 100, "Upgrade:OnRad:SlingshotUpgrade:5", "ShowRewardedVideo:SlingshotUpgrade")]
    [InlineData(0, 100, false, "439", true, 4, 100, "OnRad:SlingshotUpgrade:NoAdsAvailable", "ShowNoAdPanel")]
    public void Press_spends_a_free_upgrade_then_coins_then_a_rewarded_ad_else_shows_the_toast(
        int free, int balance, bool adReady, string shown, bool adIcon, int levelAfter, int balanceAfter, string design, string adShow)
    {
        // Set before Build, because the card's first display is already checked against the stored
        // count, the level and the balance.
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.SlingshotUpgrade, free);
        sling.currentLevel = 4;
        coins.totalPrice = balance;
        Build();
        // Must follow Build, which creates the ads object.
        ads.rewardedReady = adReady;
        // The icon follows the balance, not the ad: with 100 coins against a cost of 439 the ad
        // icon shows even in the row where no ad is ready. The coin icon is its opposite.
        Assert.Equal((shown, adIcon, !adIcon), (slingBtn.coinRequired!.text, slingBtn.adUpgrade!.ActiveSelf, slingBtn.coinUpgrade!.ActiveSelf));

        Ui.Click(gw, slingBtn.upgradeBtn!);
        // Only the toast row stays at level 4, so the level alone tells whether the press bought
        // anything.
        bool upgraded = levelAfter == 5;
        Assert.Equal(levelAfter, sling.currentLevel);
        Assert.Equal(levelAfter, PreferenceHandler.LoadAbilityLevel("Slingshot", 4));   // stored at once, with the press
        Assert.Equal(balanceAfter, coins.totalPrice);
        Assert.Equal(design == "" ? [] : [design], UpgradeEvents());
        Assert.Equal(adShow == "" ? [] : [adShow], AdShows());
        Assert.Equal(0, PreferenceHandler.GetUpgradeStatus(RewardMissionType.SlingshotUpgrade));
        // The mark is set by any press, including the one that ends in the toast.
        Assert.Equal(1, PlayerPrefs.GetInt("SlingshotFirstTime", 0));
        // The free upgrade does not touch the daily-quest badge; every other press asks it to recount.
        var expected = new List<string>();
        // A free upgrade gives only the mission entry, coins or an ad give both entries, and the
        // toast gives only the indicator.
        if (upgraded) expected.Add("mission UpgradeSlingshot");
        if (free == 0) expected.Add("indicator");
        // Both sides are sorted, so the order of the two entries is left open. Comparing the whole
        // journal also shows that "sling" has not been announced yet.
        Assert.Equal(expected.Order(), journal.Order());
        Assert.Equal(upgraded, !play.Interactable);

        // The announcement falls between 0.8 and 1.0 seconds after the press. Counting it
        // afterwards catches a duplicate as well as a missing one.
        gw.StepSeconds(0.8);
        Assert.DoesNotContain("sling", journal);
        gw.StepSeconds(0.2);
        Assert.Equal(upgraded ? 1 : 0, journal.Count(j => j == "sling"));
    }

    [Fact]
    public void Free_upgrades_won_in_the_daily_quests_show_when_the_quests_close_and_are_spent_one_press_each()
    {
        // Plenty of coins for every press, so an unchanged balance proves that the free upgrades
        // go first.
        coins.totalPrice = 10_000;
        Build();
        Assert.Equal("200", incomeBtn.coinRequired!.text);
        // Stored after the card woke, so the button still has the old price until the closing
        // event refreshes it. Only the income card changes; the slingshot keeps its 200.
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.IncomeUpgrade, 2);
        MissionSystemEvents.InvokeOnCloseDailyQuest();
        Assert.Equal(("Free", "200"), (incomeBtn.coinRequired.text, slingBtn.coinRequired!.text));

        // Two are stored and each press takes one, so 1 and then 0 remain.
        for (int left = 1; left >= 0; left--)
        {
            Ui.Click(gw, incomeBtn.upgradeBtn!);
            Assert.Equal(left, PreferenceHandler.GetUpgradeStatus(RewardMissionType.IncomeUpgrade));
            gw.StepSeconds(1.0);                                    // the income announcement unlocks the menu
        }
        Assert.Equal((3, 10_000), (income.currentLevel, coins.totalPrice));
        Assert.Equal("337", incomeBtn.coinRequired.text);          // level 3: 200 × 1.3² in single precision, truncated
        // With no free upgrade left, the third press pays the 337 shown.
        Ui.Click(gw, incomeBtn.upgradeBtn!);
        Assert.Equal(10_000 - 337, coins.totalPrice);
    }

    [Fact]
    public void Coin_upgrade_locks_the_menu_until_its_presentation_completes_and_an_income_upgrade_unlocks_it_by_itself()
    {
        coins.totalPrice = 10_000;
        Build();
        Ui.Click(gw, slingBtn.upgradeBtn!);
        Assert.True(MenuLocked);
        Assert.Equal("260", slingBtn.coinRequired!.text);          // every button refreshed: level 2 costs 200 × 1.3
        Assert.Equal("2", slingBtn.lvlNumberTxt!.text);
        gw.StepSeconds(1.5);
        Assert.Contains("sling", journal);
        Assert.True(MenuLocked);                                    // the upgrade manager is still presenting
        // The test raises the completion event itself. The menu was still locked 1.5 seconds after
        // the press, so it is this event and not elapsed time that opens it.
        GameEvents.OnCompleteUpgradations.Invoke();
        Assert.False(MenuLocked);
        Assert.True(play.Interactable && truckBtn.upgradeBtn!.Interactable);

        Ui.Click(gw, incomeBtn.upgradeBtn!);
        Assert.True(MenuLocked);
        gw.StepSeconds(1.0);
        // The filter leaves out missions and indicators. One entry for each press, in press order,
        // is expected.
        Assert.Equal(["sling", "income"], journal.Where(j => j is "sling" or "income" or "truck"));
        Assert.True(play.Interactable && slingBtn.upgradeBtn!.Interactable);
    }

    [Fact]
    public void Ad_without_reward_grants_nothing_and_the_resume_after_it_unlocks_the_play_button()
    {
        Build();
        ads.rewardedReady = true;
        // The ad is shown but ends without a reward, so the level must stay at 1.
        ads.rewarding = false;
        Ui.Click(gw, truckBtn.upgradeBtn!);
        Assert.Equal(["ShowRewardedVideo:TruckUpgrade"], AdShows());
        Assert.Equal(1, truck.currentLevel);
        // Two seconds are well past the usual announcement delay: nothing is announced, and
        // waiting alone does not unlock the menu.
        gw.StepSeconds(2);
        Assert.False(play.Interactable);
        Assert.DoesNotContain("truck", journal);
        gw.World.SetPaused(true);                                   // the full-screen ad pauses the application around it
        gw.World.SetPaused(false);
        gw.Step();
        Assert.True(play.Interactable);
        Assert.Equal(1, truck.currentLevel);
    }

    // At the cap (level 100, or any level while a premium truck is tried) the truck button shows "100" and "MAX",
    // cannot be pressed and forfeits its stored free upgrades; the slingshot has no cap.
    [Theory]
    [InlineData(100, false, 1)]
    [InlineData(8, true, 2)]
    public void Truck_button_at_its_cap_shows_max_cannot_be_pressed_and_forfeits_free_upgrades(int level, bool trial, int pips)
    {
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.TruckUpgrade, 2);
        // Above the truck's cap of 100, to show at the end that the slingshot can still be bought
        // at such a level.
        sling.currentLevel = 150;
        coins.totalPrice = 1_000_000;
        if (trial) TruckManager.SetTemporaryTruck(3, TruckSelectionState.TryPremium);
        // In the trial row the player's own truck stays at level 1, so the cap display cannot come
        // from its level.
        truck.currentLevel = trial ? 1 : level;
        Build();
        if (trial)
        {
            // The tried truck is announced; the button follows it.
            var tried = DataRecord.CreateInstance<TruckData>();
            // Same id as the temporary truck set above. Its level is 8, yet the label must read
            // "100", so the text is the cap and not the level.
            tried.id = 3;
            tried.powerupMeta = Meta("Truck3", CurrencyPlacement.TruckUpgrade, 1.4f);
            tried.powerupMeta.currentLevel = level;
            GameEvents.SetActiveTruckData.Invoke(tried);
        }
        Assert.Equal(("100", "MAX"), (truckBtn.lvlNumberTxt!.text, truckBtn.coinRequired!.text));
        Assert.False(truckBtn.upgradeBtn!.Enabled);
        Assert.Equal((false, true), (truckBtn.maxOffObjects[0].ActiveSelf, truckBtn.maxOnObjects[0].ActiveSelf));
        Assert.Equal(0, PreferenceHandler.GetUpgradeStatus(RewardMissionType.TruckUpgrade));
        Assert.False(truckBtn.isFreeUpgrade);
        Assert.Equal(0, LitPips(truckBtn));                          // the pips wait three seconds at the cap

        // A click on the disabled button must leave coins, play button and journal untouched.
        Ui.Click(gw, truckBtn.upgradeBtn);
        Assert.Equal(1_000_000, coins.totalPrice);
        Assert.True(play.Interactable);
        Assert.Empty(journal);
        // Past the three-second wait the pips follow the real level: 100 mod 3 lights one, 8 mod 3
        // lights two.
        gw.StepSeconds(3.1);
        Assert.Equal(pips, LitPips(truckBtn));

        Assert.True(slingBtn.upgradeBtn!.Enabled);
        Assert.Equal(sling.GetUpgradeCost().ToString(System.Globalization.CultureInfo.InvariantCulture), slingBtn.coinRequired!.text);
    }

    [Theory]
    [InlineData(1, "1.0X", 1)]
    [InlineData(2, "1.1X", 2)]
    [InlineData(3, "1.2X", 3)]
    [InlineData(4, "1.3X", 1)]
    [InlineData(6, "1.5X", 3)]
    public void Income_button_shows_its_multiplier_and_lights_level_mod_three_pips(int level, string text, int pips)
    {
        // The text is 1 plus 0.1 for each level above the first, so level 6 gives 1.5. A remainder
        // of zero lights all three pips, as levels 3 and 6 show.
        income.currentLevel = level;
        Build();
        Assert.Equal(text, incomeBtn.incoinMultiplierTxt!.text);
        Assert.Equal(pips, LitPips(incomeBtn));
    }

    [Fact]
    public void Authored_menu_buys_a_slingshot_level_and_the_upgrade_manager_unlocks_the_menu()
    {
        // Both preferences are written before the scene loads. The 1000 coins must cover the next
        // slingshot level, which the coin icon check confirms.
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 1000);
        gw.LoadGameplay();

        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        Assert.True(ui.slingshotUpgradeBtn!.isSlingshot && ui.truckUpgradeBtn!.isCar && ui.incomeUpgradeBtn!.isIncome);
        var card = ui.slingshotUpgradeBtn;
        // Read from the scene's record, so the test does not depend on the authored starting
        // level.
        int level = card.slingshot!.currentLevel;
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), card.lvlNumberTxt!.text);
        Assert.True(card.coinUpgrade!.ActiveSelf);

        Ui.Click(gw, card.upgradeBtn!);
        Assert.Equal(level + 1, card.slingshot.currentLevel);
        Assert.False(card.Tap_ToPlay!.Interactable);
        Assert.Equal(3, card.upgradeBtns.Count(b => !b.Interactable));
        // No completion event is raised by hand here: the scene's own objects must finish the
        // presentation and unlock the menu within the bound.
        Assert.True(gw.StepUntil(() => card.Tap_ToPlay.Interactable, 120));
        Assert.True(card.upgradeBtns.All(b => b.Interactable));
    }
}
