/*
 * Tests the daily-quest panel on a hand-built QuestPanel, without the gameplay scene. Settings are
 * seeded first, then QuestPanel.Build creates the rows from them, and Open refreshes progress and
 * claim buttons. Claims go through clicks on the row buttons, and their effects are read from the
 * wallet, the settings and the remaining rows. The day-change tests move the world's clock and
 * step frames, so the order of clock change, step and check matters. After gw.Restart a panel has
 * to be built again, and what it shows then comes from the stored state.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.MissionType;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The daily-quest panel: rows and rewards from the day's draw, progress, claims, the badge and the day change.</summary>
public sealed class DailyQuestTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// One hour before midnight UTC, so that a step of one hour crosses the date without ending the
    /// 24-hour quest period.
    /// </summary>
    static readonly DateTime Evening = new(2026, 12, 29, 23, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Four active missions: LaunchTruck finished, CompleteLevels claimed, Collect10kCoins at 0, UpgradeTruck finished;
    /// the day's draw gives them TruckUpgrade, Booster (kept by the claimed one), Gem and Coin; coin index 2 (300), gem index 1 (9).
    /// </summary>
    static void SeedDay()
    {
        QuestPanel.Seed((LaunchTruck, true, 3, false), (CompleteLevels, true, 2, true), (Collect10kCoins, true, 0, false),
            (TravelDistance, false, 0, false), (UpgradeTruck, true, 2, false));
        // Active missions take these numbers in mission order, and an inactive one uses none.
        // LaunchTruck gets 3, CompleteLevels 5 and Collect10kCoins 1; TravelDistance is skipped,
        // so UpgradeTruck gets 0, the coins. The last number is left over.
        PlayerPrefs.SetString("ActiveReward", "3,5,1,0,2");
        PlayerPrefs.SetInt("CoinRewardMissionIndex", 2);
        PlayerPrefs.SetInt("GemRewardMissionIndex", 1);
    }

    /// <summary>
    /// Builds a UIManager with just the fields the badge needs. The object is inactive while they
    /// are assigned, so that whatever the component does on activation finds them filled.
    /// </summary>
    UIManager Shell(QuestPanel p, out Text count)
    {
        var go = new GameObject("Shell");
        go.SetActive(false);
        var shell = go.AddComponent<UIManager>();
        shell.dailyQuest = p.Panel;
        shell.claimIndicator = new GameObject("Badge").Transform;
        count = new GameObject("BadgeCount").AddComponent<Text>();
        shell.claimCountTxt = count;
        go.SetActive(true);
        return shell;
    }

    [Fact]
    public void Rows_take_the_days_rewards_in_mission_order_and_a_claimed_mission_keeps_its_place()
    {
        SeedDay();
        var p = QuestPanel.Build(gw);
        Assert.Equal([LaunchTruck, Collect10kCoins, UpgradeTruck], p.Rows.Select(r => r.GetMissionType()));
        // The claimed CompleteLevels has no row but still uses up the second number of the draw.
        // If it did not, Collect10kCoins would show the booster instead of the gems.
        Assert.Equal(["TruckUpgrade +1", "Gem +9", "Coin +300"], p.Rows.Select(QuestPanel.RewardText));
        Assert.Equal("Launch 3 times", p.Row(LaunchTruck).TaskTitleText!.text);

        p.Open();
        // Progress is read after Open. The targets come from the missions: 3 launches, 1000 coins
        // and 2 upgrades.
        Assert.Equal(["3/3", "0/1000", "2/2"], p.Rows.Select(QuestPanel.Progress));
        Assert.Equal([true, false, true], p.Rows.Select(QuestPanel.Claimable));
        Assert.True(p.Row(Collect10kCoins).LockedClaim!.ActiveSelf);
        Assert.Equal(1f, p.Row(LaunchTruck).FillBar!.fillAmount, 3);
    }

    [Fact]
    public void The_badge_counts_finished_unclaimed_quests_and_recounts_when_the_panel_closes()
    {
        SeedDay();
        var p = QuestPanel.Build(gw);
        var shell = Shell(p, out var count);
        shell.SetDailyQuestRewardIndicator();
        // LaunchTruck and UpgradeTruck count. CompleteLevels is finished too but already claimed,
        // and Collect10kCoins stands at 0.
        Assert.Equal("2", count.text);
        Assert.True(shell.claimIndicator!.GameObject.ActiveSelf);

        p.Open();
        Ui.Click(gw, p.Row(LaunchTruck).ClaimRewardButton!);
        Ui.Click(gw, p.Row(UpgradeTruck).ClaimRewardButton!);
        Assert.Equal("2", count.text);                               // not recounted until the panel closes
        // Counts the close event, so that a close which raised it twice would be noticed.
        int closes = 0;
        MissionSystemEvents.OnCloseDailyQuest += () => closes++;
        p.Close();
        Assert.Equal(1, closes);
        Assert.False(p.Panel.dailyQuestUi!.ActiveSelf);
        Assert.Equal("0", count.text);
        Assert.False(shell.claimIndicator.GameObject.ActiveSelf);
    }

    [Fact]
    public void Claims_pay_store_and_survive_a_restart_and_a_free_upgrade_replaces_the_unspent_count()
    {
        SeedDay();
        PlayerPrefs.SetInt("TruckUpgrade", 4);                       // four free truck upgrades not spent yet
        var p = QuestPanel.Build(gw);
        p.Open();
        // Taken before the claims, because the payment is checked as a difference of 300 and not
        // as a fixed balance.
        int coins = p.Coins.totalPrice;

        Ui.Click(gw, p.Row(LaunchTruck).ClaimRewardButton!);
        Assert.Equal(1, PreferenceHandler.GetUpgradeStatus(RewardMissionType.TruckUpgrade));   // replaced, not 5
        Assert.Contains("\"TruckUpgrade\": 1", gw.SettingsFileText());                        // flushed at once
        Ui.Click(gw, p.Row(UpgradeTruck).ClaimRewardButton!);
        Assert.Equal(coins + 300, p.Coins.totalPrice);
        // Besides the wallet's balance, the claimed amount is stored under the reward's own name.
        Assert.Equal(300, PlayerPrefs.GetInt("Coin", 0));
        // The prefix filter keeps other design events out of the comparison, while the order of
        // the two claims is still checked.
        Assert.Equal(["DailyQuest:Claim:TruckUpgrade", "DailyQuest:Claim:Coin"], Analytics.Design().Where(e => e.StartsWith("DailyQuest:", StringComparison.Ordinal)));
        Assert.False(p.Row(UpgradeTruck).ClaimRewardButton!.Interactable);
        Assert.Equal("CLAIMED", p.Row(UpgradeTruck).ClaimRewardButton!.GetComponentInChildren<Text>()!.text);

        gw.StepSeconds(0.3);
        Assert.False(p.Row(LaunchTruck).GameObject.ActiveSelf);          // a free upgrade's row shrinks away at once
        Assert.True(p.Row(UpgradeTruck).GameObject.ActiveSelf);          // a coin row waits for its coins to fly
        // Together with the 0.3 seconds above this makes 1.8 seconds, enough for the coin row to
        // go as well.
        gw.StepSeconds(1.5);
        Assert.Equal([Collect10kCoins], p.Rows.Select(r => r.GetMissionType()));
        Assert.Contains("\"IsRewardClaimed\":true,\"currentCount\":2", PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));

        gw.Restart();
        var again = QuestPanel.Build(gw);
        // Of the four active missions three are now claimed, so the gem row is the one left. It
        // keeps its +9 because the claimed missions still hold their places in the draw.
        Assert.Equal(["Gem +9"], again.Rows.Select(QuestPanel.RewardText));
        Assert.Equal(coins + 300, again.Coins.totalPrice);
        Assert.True(again.Missions.GetData()[LaunchTruck].isActive);     // claimed missions stay active until the day change
    }

    [Fact]
    public void Closing_the_panel_right_after_a_coin_claim_still_pays_and_removes_the_row()
    {
        SeedDay();
        var p = QuestPanel.Build(gw);
        p.Open();
        int coins = p.Coins.totalPrice;
        Ui.Click(gw, p.Row(UpgradeTruck).ClaimRewardButton!);
        // Closes with no step in between, while the claimed row is still waiting for its coins.
        // Payment and removal therefore must not depend on the panel staying open.
        p.Close();
        gw.StepSeconds(2.0);
        p.Open();
        Assert.Equal(coins + 300, p.Coins.totalPrice);
        // The claimed UpgradeTruck row is gone, while LaunchTruck is finished but was not claimed
        // and so stays.
        Assert.Equal([LaunchTruck, Collect10kCoins], p.Rows.Select(r => r.GetMissionType()));
    }

    [Fact]
    public void Progress_comes_from_mission_events_credited_coins_and_the_travel_distance()
    {
        // Collect10kCoins starts with a stored progress of 700, so the test can tell whether later
        // coins replace that number or add to it.
        QuestPanel.Seed((LaunchTruck, true, 0, false), (CompleteLevels, false, 0, false), (Collect10kCoins, true, 700, false),
            (TravelDistance, true, 0, false), (UpgradeTruck, false, 0, false));
        PreferenceHandler.TruckTravelDistance = 400f;                  // from an earlier process: cleared at this process's first build
        var p = QuestPanel.Build(gw);
        var system = new GameObject("Missions").AddComponent<MissionSystem>();
        // The mission system must work on the same data object as the panel, or the counted
        // launches would not show in the rows.
        system.missionsData = p.Missions;
        Assert.Equal(0f, PreferenceHandler.TruckTravelDistance);

        p.Open();
        Assert.Equal("700/1000", QuestPanel.Progress(p.Row(Collect10kCoins)));   // the stored progress until coins arrive

        // Four launches against a target of 3 check that the count stops there.
        for (int i = 0; i < 4; i++) MissionSystemEvents.InvokeUpdateMissionData(LaunchTruck);
        p.Coins.AddPrice(1200, CurrencyPlacement.LevelReward, 0);
        PreferenceHandler.TruckTravelDistance = 320.8f;
        // The panel is closed and opened again because the rows take up new progress on opening.
        p.Close();
        p.Open();
        Assert.Equal("3/3", QuestPanel.Progress(p.Row(LaunchTruck)));            // counting stops at the target
        // The result is 1200 and not 1900: the credited coins replace the stored 700.
        Assert.Equal("1200/1000", QuestPanel.Progress(p.Row(Collect10kCoins)));  // the coins since the quest started, past the target
        // The distance of 320.8 is shown without its fraction, and at 320 of 500 the quest cannot
        // be claimed.
        Assert.Equal("320/500", QuestPanel.Progress(p.Row(TravelDistance)));
        Assert.True(QuestPanel.Claimable(p.Row(Collect10kCoins)));
        Assert.False(QuestPanel.Claimable(p.Row(TravelDistance)));
    }

    [Fact]
    public void The_countdown_runs_across_midnight_and_backwards_and_its_end_brings_a_new_day_of_quests()
    {
        // The clock is set before the build, since the first build stores an end time 24 hours
        // after the current moment. The fixed seed makes the draw repeatable.
        gw.World.Clock.SetUtc(Evening);
        GameRandom.Seed(3);
        var p = QuestPanel.Build(gw);
        Assert.Equal(3, p.Rows.Count);
        Assert.True(PreferenceHandler.TryLoadQuestTimerEndTime(out var end));
        Assert.Equal(Evening.AddHours(24), end);
        // Each active mission gets progress and a claimed reward, so that the reset after the day
        // change can be told from untouched data.
        foreach (var m in p.Missions.GetData().Values.Where(m => m.isActive)) { m.currentCount = 1; m.IsRewardClaimed = true; }
        p.Missions.SaveMissions();
        var draw = PlayerPrefs.GetString("ActiveReward");

        gw.World.Clock.Advance(TimeSpan.FromHours(1));                 // past midnight: the same day of quests
        gw.Step();
        // One of the 24 hours has passed and 23 remain, although the date has changed.
        Assert.Equal("23:00:00", p.TimerText!.text);
        gw.World.Clock.Advance(TimeSpan.FromHours(-3));                // the clock set back: longer to wait, nothing redrawn
        gw.Step();
        // The end time is fixed, so three hours back turn 23 remaining hours into 26.
        Assert.Equal("26:00:00", p.TimerText.text);
        Assert.Equal(draw, PlayerPrefs.GetString("ActiveReward"));

        // The clock stands at 21:00 on the first day; 26 hours more lead exactly to the stored
        // end, 23:00 on the second.
        gw.World.Clock.Advance(TimeSpan.FromHours(26));                // the end time itself: shown as 0, then the change
        gw.Step();
        Assert.Equal("00:00:00", p.TimerText.text);
        // The claimed flags are still there in the frame that shows zero; the reset follows with
        // the next step.
        Assert.Contains(p.Missions.GetData().Values, m => m.IsRewardClaimed);
        gw.Step();
        Assert.Equal(3, p.Rows.Count);                                 // every mission reset and three drawn afresh
        Assert.All(p.Missions.GetData().Values, m => Assert.False(m.IsRewardClaimed));
        Assert.All(p.Rows, r => Assert.Equal(0, p.Missions.GetData()[r.GetMissionType()].currentCount));
        // The new draw holds five numbers with no repeats, one for each possible quest of the day.
        Assert.Equal(5, PlayerPrefs.GetString("ActiveReward").Split(',').Distinct().Count());
        Assert.False(PreferenceHandler.IsDailyQuestFinished);
        Assert.True(PreferenceHandler.TryLoadQuestTimerEndTime(out var next));
        // The first period ended at Evening + 24 hours and the next one lasts 24 hours from that
        // moment, which makes 48.
        Assert.Equal(Evening.AddHours(48), next);
        gw.Step();
        Assert.Equal("24:00:00", p.TimerText.text);
    }

    [Fact]
    public void A_day_that_ended_while_the_game_was_closed_changes_on_the_first_frame_after_a_restart()
    {
        gw.World.Clock.SetUtc(Evening);
        var p = QuestPanel.Build(gw);
        // With all active missions claimed, a panel that missed the day change would have no rows
        // after the restart.
        foreach (var m in p.Missions.GetData().Values.Where(m => m.isActive)) m.IsRewardClaimed = true;
        p.Missions.SaveMissions();
        var claimedDay = PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS);

        gw.Restart();
        gw.World.Clock.SetUtc(Evening.AddDays(3));
        var again = QuestPanel.Build(gw);
        Assert.NotEqual(claimedDay, PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));
        Assert.Equal(3, again.Rows.Count);
        Assert.True(PreferenceHandler.TryLoadQuestTimerEndTime(out var next));
        // Three days away bring one change and not three: the new end is the moment of the build,
        // Evening + 3 days, plus 24 hours.
        Assert.Equal(Evening.AddDays(4), next);                        // the new period starts at that moment

        gw.Restart();                                                  // a due change that no panel heard is carried by the flag
        PlayerPrefs.SetInt("DailyQuestFinished", 1);
        // Marks exactly the active missions as claimed in the loaded data. Three rows can then
        // appear below if the build itself carries out the day change.
        foreach (var m in Resources.Load<AllMissionsData>(gw.WriteRecord("Missions/All", "AllMissionsData", QuestPanel.Catalogue))!.GetData().Values)
            m.IsRewardClaimed = m.isActive;
        // Built without the timer, so the stored flag alone has to trigger the change.
        var third = QuestPanel.Build(gw, timer: false);
        Assert.Equal(3, third.Rows.Count);
        // The default of -1 separates a stored 0 from a missing key: the flag must have been
        // written back as 0.
        Assert.Equal(0, PlayerPrefs.GetInt("DailyQuestFinished", -1));
    }

    /// <summary>
    /// 18753.9 seconds are 5 hours (18000), 12 minutes (720) and 33 seconds, with the fraction
    /// dropped. Hours do not roll over into days, so 360000 seconds show as 100 hours.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(18753.9f, "05:12:33")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(360000f, "100:00:00")]
    public void The_countdown_shows_hours_minutes_and_seconds(float seconds, string text)
        => Assert.Equal(text, QuestTimerCountdown.Format(seconds));

    [Fact]
    public void An_unusable_truck_or_tyre_reward_shows_as_gems_or_coins()
    {
        QuestPanel.Seed((LaunchTruck, true, 0, false), (CompleteLevels, true, 0, false), (Collect10kCoins, false, 0, false),
            (TravelDistance, false, 0, false), (UpgradeTruck, false, 0, false));
        PlayerPrefs.SetString("ActiveReward", "4,2,0,1,3");            // TyreUpgrade, SlingshotUpgrade
        PreferenceHandler.IsAllTireBought = true;
        var p = QuestPanel.Build(gw);
        // After the build the row still holds the reward as drawn; the replacement happens when
        // the panel opens.
        Assert.Equal(RewardMissionType.TyreUpgrade, p.Row(LaunchTruck).GetRewardType());
        p.Open();
        // Either currency is accepted, because the test does not fix which of the two takes the
        // place of the tyre upgrade.
        Assert.Contains(p.Row(LaunchTruck).GetRewardType(), new[] { RewardMissionType.Coin, RewardMissionType.Gem });
        Assert.Equal(RewardMissionType.SlingshotUpgrade, p.Row(CompleteLevels).GetRewardType());
        Assert.Equal("4,2,0,1,3", PlayerPrefs.GetString("ActiveReward"));   // the stand-in is not stored
    }
}
