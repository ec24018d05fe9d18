/*
 * Runs the daily quests inside the loaded gameplay scene, with real button clicks instead of a
 * hand-built panel. Mission states and the reward draw are written to the settings first, because
 * the scene reads them as it loads. The tests then step the world until animations and delayed
 * displays have had time to run, and look up scene objects by name. They cover the way from button
 * to claim, the mission counting after a scene reload, the reward pictures and the level from
 * which quests appear.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.MissionType;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The daily quests in the authored gameplay scene: the QUESTS button, its badge, the panel and the mission system.</summary>
public sealed class DailyQuestSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Inactive objects are included because the tests also look up things that are hidden at that
    /// moment, such as the level end or the quest button at level 2. First throws when no object
    /// has the name, so a renamed scene object stops the test here.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>
    /// The settings must be written before LoadGameplay, since the level number decides whether the
    /// quest button shows: hidden at 2, shown at 5.
    /// </summary>
    void Load(int levelNumber)
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PlayerPrefs.SetInt("LevelNumber", levelNumber);
        gw.LoadGameplay();
    }

    [Fact]
    public void The_menu_button_opens_the_quests_its_badge_counts_claims_and_one_mission_system_counts_across_reloads()
    {
        // A tuple holds the mission, whether it is active, its current count and whether its
        // reward is claimed. Three missions are active here, so the day is two short of five.
        QuestPanel.Seed((LaunchTruck, true, 3, false), (CompleteLevels, true, 0, false), (Collect10kCoins, true, 0, false),
            (TravelDistance, false, 0, false), (UpgradeTruck, false, 0, false));
        PlayerPrefs.SetString("ActiveReward", "0,1,2,3,4");           // the shipped pool starts with a coin reward
        Load(5);
        var button = Find<Button>("Quests");
        Assert.True(button.GameObject.ActiveSelf);
        // The badge appears some frames after the load, so the test waits for it, up to 90 steps.
        // It shows 1 because LaunchTruck is the one finished mission with an unclaimed reward.
        Assert.True(gw.StepUntil(() => Find<RectTransform>("QuestBadge").GameObject.ActiveSelf, 90));
        Assert.Equal("1", Find<Text>("BadgeCount").GetComponent<Text>()!.text);
        Assert.True(Find<MissionSystem>("MissionSystem").GameObject.ActiveSelf);

        Ui.Click(gw, button);
        gw.StepSeconds(1.0);
        var panel = EngineObject.FindObjectOfType<DailyQuest>()!;
        Assert.True(panel.dailyQuestUi!.ActiveSelf);
        Assert.Equal([LaunchTruck, CompleteLevels, Collect10kCoins, TravelDistance, UpgradeTruck], panel.ActiveQuests.Select(q => q.GetMissionType()));   // five a day: two more drawn
        var coins = Resources.Load<EconomyManager>("Economy/Coins")!;
        // The balance is noted first so that the check compares the gain with the amount the row
        // itself reports.
        int before = coins.totalPrice;
        var first = panel.ActiveQuests[0];
        Assert.Equal(RewardMissionType.Coin, first.GetRewardType());
        Ui.Click(gw, first.ClaimRewardButton!);
        Assert.Equal(before + first.GetRewardAmount(), coins.totalPrice);
        gw.StepSeconds(2.0);
        Ui.Click(gw, Find<Button>("QuestsBack"));
        gw.StepSeconds(0.5);
        Assert.False(panel.dailyQuestUi.ActiveSelf);
        Assert.False(Find<RectTransform>("QuestBadge").GameObject.ActiveSelf);

        var missions = Resources.Load<AllMissionsData>("Missions/AllMissions")!;
        gw.World.Scenes.LoadScene("Gameplay");                           // the level's reload: the scene's copy stands down
        Assert.True(gw.StepUntil(() => SceneManager.GetActiveScene().Name == "Day", 60));
        gw.Step(5);
        // The event is raised once by hand. If two mission systems were listening after the
        // reload, the count would be 2 instead of 1.
        MissionSystemEvents.InvokeUpdateMissionData(CompleteLevels);
        Assert.Equal(1, missions.GetData()[CompleteLevels].currentCount);   // counted once
        Assert.Single(EngineObject.FindObjectsOfType<MissionSystem>(includeInactive: true), m => m.Enabled && m.GameObject.ActiveInHierarchy);

        Ui.Click(gw, Find<Button>("TapToPlay"));                          // and a won level counts through the level end
        // Completes the level directly instead of driving the truck to the finish; the level end
        // may take up to 400 steps to appear.
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Find<LevelEnd>("LevelEnd").GameObject.ActiveSelf, 400), "no level end");
        // The event raised by hand gave 1 and the won level adds 1, which reaches the target of 2
        // and completes the mission.
        Assert.Equal((2, true), (missions.GetData()[CompleteLevels].currentCount, missions.GetData()[CompleteLevels].isCompleted));
        Assert.Contains("\"currentCount\":2,\"isCompleted\":true", PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Free_upgrade_rewards_show_their_pictures_and_a_currency_reward_its_badge()
    {
        // All five missions are active, so no more are drawn and row i takes entry i of the reward
        // list below.
        QuestPanel.Seed((LaunchTruck, true, 0, false), (CompleteLevels, true, 0, false), (Collect10kCoins, true, 0, false),
            (TravelDistance, true, 0, false), (UpgradeTruck, true, 0, false));
        PlayerPrefs.SetString("ActiveReward", "1,2,3,4,5");   // the shipped pool: gem, slingshot, truck, income, booster
        Load(5);
        Ui.Click(gw, Find<Button>("Quests"));
        gw.StepSeconds(1.0);
        var quests = EngineObject.FindObjectOfType<DailyQuest>()!.ActiveQuests;
        // Null marks the gem reward, which has no picture: its icon sprite stays null and a
        // diamond character is shown as the mark.
        string?[] pictures = [null, "Icons/SlingshotReward", "Icons/TruckReward", "Icons/IncomeReward", "Icons/BoosterReward"];
        Assert.Equal(pictures.Length, quests.Count);
        for (int i = 0; i < quests.Count; i++)
        {
            var (icon, mark) = (quests[i].RewardIcon!, quests[i].RewardMark!.text);
            if (pictures[i] is { } path)
            {
                Assert.Same(Resources.Load<Sprite>(path), icon.sprite);
                // With a picture the icon is plain white with no rim and an empty mark, so the
                // sprite appears untinted.
                Assert.Equal((Color.White, 0f, ""), (icon.color, icon.rimWidth, mark));
            }
            else Assert.Equal((null, "\u2666"), (icon.sprite, mark));
        }
    }

    [Fact]
    public void Before_the_third_level_the_quest_button_stays_hidden()
    {
        Load(2);
        // The wait gives a delayed appearance time to happen; checking straight after the load
        // could pass too early.
        gw.StepSeconds(1.2);
        Assert.False(Find<Button>("Quests").GameObject.ActiveSelf);
        Assert.False(Find<MissionSystem>("MissionSystem").GameObject.ActiveSelf);
    }
}
