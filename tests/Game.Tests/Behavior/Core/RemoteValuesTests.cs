/*
 * Checks how remote values delivered by the analytics kit end up in PreferenceHandler and in the
 * upgrade and reward records. StartWith writes the kit's settings and the records, then creates
 * the handlers; Deliver runs frames until the kit has answered, and the assertions follow. The
 * tests cover a full table, no values at all, a table with bad or absent members, and text that is
 * not JSON. In each of these cases the configs-loaded event must arrive once.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The analytics kit's remote values turned into stored settings and the economy table.</summary>
public sealed class RemoteValuesTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// StartWith fills these, so they are null until it has run. The JSON handler gets the same
    /// instances, which is why a test sees its changes directly through them.
    /// </summary>
    PowerupMeta income = null!, slingshot = null!, truck1 = null!, truck2 = null!;
    LevelCompletionMeta reward = null!;
    int configsLoaded;

    /// <summary>Authored records at 10 / 2.0 (reward 600 / 600), a JSON handler over them and the analytics facade, with kits.json holding <paramref name="remoteConfigs"/>.</summary>
    void StartWith(string remoteConfigs)
    {
        // The 0.2 s delay leaves a span in which the authored values can still be observed. The
        // argument is pasted in as raw JSON, so it must be a complete object, "{}" at the least.
        KitsFile.Write(gw, $$"""{ "analytics": { "remoteConfigsDelaySeconds": 0.2, "remoteConfigs": {{remoteConfigs}} } }""");
        PowerupMeta Meta(string name) => Resources.Load<PowerupMeta>(gw.WriteRecord("Upgrades/" + name, "PowerupMeta",
            $"{{\"powerupName\": \"{name}\", \"startCost\": 10, \"costMultiplier\": 2.0}}"))!;
        income = Meta("Income");
        slingshot = Meta("Slingshot");
        truck1 = Meta("Truck1");
        truck2 = Meta("Truck2");
        reward = Resources.Load<LevelCompletionMeta>(gw.WriteRecord("Upgrades/LevelCompletion", "LevelCompletionMeta", "{}"))!;

        var go = new GameObject("Analytics");
        var json = go.AddComponent<JSONHandler>();
        json.income = income; json.slingshot = slingshot; json.truck1 = truck1; json.truck2 = truck2; json.levelCompletion = reward;
        // Subscribed before GAHandler is added, so that no raise can be missed and the count is
        // exact.
        GAHandler.OnGAConfigsLoaded_Event += () => configsLoaded++;
        // jsonHandler is assigned after AddComponent has returned but before any frame is stepped,
        // so it is in place well before the delayed delivery.
        go.AddComponent<GAHandler>().jsonHandler = json;
    }

    /// <summary>
    /// Waits up to 60 frames, about one second at 60 frames a second, which comfortably covers the
    /// 0.2 s delay.
    /// </summary>
    void Deliver() => Assert.True(gw.StepUntil(() => GameAnalytics.RemoteConfigDeliveries > 0, 60));

    [Fact]
    public void Good_remote_values_are_stored_and_the_remote_table_applied()
    {
        // Every value is a string, and Economy is itself JSON text inside a string, hence the
        // escaped quotes. The costs and multipliers all differ, so a row applied to the wrong
        // record would show up.
        StartWith("""
            { "AdsDelay": "45", "RecursiveIadReq": "2", "AdsFreeSessions": "3",
              "Economy": "{\"Income\":{\"cost\":300,\"multiplier\":1.5},\"Slingshot\":{\"cost\":310,\"multiplier\":1.6},\"LevelReward\":{\"cost\":170,\"multiplier\":1.7},\"Truck1\":{\"cost\":320,\"multiplier\":1.8},\"Truck2\":{\"cost\":330,\"multiplier\":1.9}}" }
            """);
        Assert.Equal(1, gw.CountLogs("GA:Init called"));
        Assert.Equal(10, income.startCost);                       // authored values until the kit answers
        Deliver();

        Assert.Equal(45, PreferenceHandler.AdsDelay);
        Assert.Equal(2, PreferenceHandler.RecursiveIadReq);
        Assert.Equal(3, PreferenceHandler.AdsFreeSessions);
        Assert.StartsWith("{\"Income\"", PreferenceHandler.JSONData);
        Assert.Equal((300, 1.5f), (income.startCost, income.costMultiplier));
        Assert.Equal((310, 1.6f), (slingshot.startCost, slingshot.costMultiplier));
        Assert.Equal((320, 1.8f), (truck1.startCost, truck1.costMultiplier));
        Assert.Equal((330, 1.9f), (truck2.startCost, truck2.costMultiplier));
        Assert.Equal((170, 1.7f), (reward.levelCompleteReward, reward.rewardMultiplier));
        Assert.Equal(1, configsLoaded);
        Assert.Equal(1, gw.CountLogs("GT >> GameAnalytics Remote Confiq Event"));
    }

    [Fact]
    public void Without_remote_values_the_defaults_are_stored_and_the_built_in_table_applied()
    {
        // A value other than the default is stored first, so the 30 expected below proves that the
        // delivery overwrote it.
        PreferenceHandler.AdsDelay = 99;
        StartWith("{}");
        Deliver();
        Assert.Equal(30, PreferenceHandler.AdsDelay);
        Assert.Equal(0, PreferenceHandler.RecursiveIadReq);
        Assert.Equal(1, PreferenceHandler.AdsFreeSessions);
        Assert.True(PlayerPrefs.HasKey(""));
        Assert.Equal("", PreferenceHandler.JSONData);
        Assert.Equal((200, 1.3f), (income.startCost, income.costMultiplier));
        Assert.Equal((200, 1.3f), (slingshot.startCost, slingshot.costMultiplier));
        Assert.Equal((200, 1.4f), (truck1.startCost, truck1.costMultiplier));
        Assert.Equal((200, 1.4f), (truck2.startCost, truck2.costMultiplier));
        Assert.Equal((150, 1.6f), (reward.levelCompleteReward, reward.rewardMultiplier));
        // With a start cost of 200 and a multiplier of 1.3, level 2 costs 200 × 1.3 = 260, so the
        // applied table also reaches the price calculation.
        Assert.Equal(260, WithLevel(income, 2).GetUpgradeCost());
        Assert.Equal(1, configsLoaded);
    }

    /// <summary>
    /// Changes the record it is given and returns that same one, so the call can be chained.
    /// </summary>
    static PowerupMeta WithLevel(PowerupMeta m, int level) { m.currentLevel = level; return m; }

    [Fact]
    public void The_built_in_table_text_is_what_the_JSON_mapping_writes_of_the_built_in_table()
    {
        // The text is written member by member at start-up; it must stay the mapping's text of the table, byte for byte.
        Assert.Equal(JsonMapping.ToJson(JSONHandler.DefaultTable()), JSONHandler.DefaultJson);
    }

    [Fact]
    public void A_partial_table_changes_only_the_members_it_holds_with_valid_values()
    {
        // Each row breaks in its own way: Income has no multiplier, Slingshot's cost is a word,
        // Truck1 has a zero cost and a negative multiplier, Truck2 is a number instead of an
        // object, and LevelReward is absent. Members are judged one at a time, so Slingshot still
        // takes its 2.5 while its cost stays at 10.
        StartWith("""
            { "Economy": "{\"Income\":{\"cost\":500},\"Slingshot\":{\"cost\":\"cheap\",\"multiplier\":2.5},\"Truck1\":{\"cost\":0,\"multiplier\":-1},\"Truck2\":7}" }
            """);
        Deliver();
        Assert.Equal((500, 2.0f), (income.startCost, income.costMultiplier));        // no multiplier: kept, never 0
        Assert.Equal((10, 2.5f), (slingshot.startCost, slingshot.costMultiplier));
        Assert.Equal((10, 2.0f), (truck1.startCost, truck1.costMultiplier));         // a free or shrinking upgrade is refused
        Assert.Equal((10, 2.0f), (truck2.startCost, truck2.costMultiplier));
        Assert.Equal((600, 600f), (reward.levelCompleteReward, reward.rewardMultiplier)); // no LevelReward row
        Assert.Equal(1, configsLoaded);
        // Skipped members are not silent: the log names the exact member or row that was absent.
        Assert.Equal(1, gw.CountLogs("Income.multiplier is missing"));
        Assert.Equal(1, gw.CountLogs("LevelReward row"));
    }

    [Fact]
    public void A_malformed_table_changes_nothing_and_the_configs_loaded_event_still_follows()
    {
        // The outer JSON is valid and only the Economy text breaks off in the middle. AdsDelay is
        // therefore still stored as 12, while no record is touched, not even by the Income cost
        // that can be read before the break.
        StartWith("""{ "AdsDelay": "12", "Economy": "{\"Income\":{\"cost\":300," }""");
        Deliver();
        Assert.Equal(12, PreferenceHandler.AdsDelay);
        Assert.Equal((10, 2.0f), (income.startCost, income.costMultiplier));
        Assert.Equal((600, 600f), (reward.levelCompleteReward, reward.rewardMultiplier));
        Assert.Equal(1, configsLoaded);
        Assert.Equal(1, gw.CountLogs("Economy table is not valid JSON"));
    }
}
