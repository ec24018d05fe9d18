/*
 * Checks the multiplier rule at both entrances of the economy table: a remote delivery through
 * GAHandler, and a stored text applied directly by JSONHandler.SetValues. Each test looks at the
 * upgrade records as well as the log, since a refused table must not change a record.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// A remote economy table with an upgrade multiplier below 1 made that upgrade cheaper at every level and free from
/// level 9 on (200, 100, 50 ... 0). Such a table is refused whole with one line; the table stored before stays.
/// </summary>
public sealed class EconomyTableNeverFreeTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Differs from the remote Income row in both numbers (300 and 1.5 against 200 and 1.3), so the
    /// record shows which table was applied.
    /// </summary>
    const string Stored = "{\"Income\":{\"cost\":300,\"multiplier\":1.5}}";

    [Theory]
    [InlineData("Income", "0.5")]
    [InlineData("Truck2", "0.999")]
    public void A_table_with_a_shrinking_upgrade_is_refused_and_the_stored_table_applies(string row, string multiplier)
    {
        PreferenceHandler.JSONData = Stored;
        // The result still holds backslash-quote pairs because it is embedded as a JSON string
        // below. With row Truck2 the sound Income row comes first and must not be applied either;
        // with row Income the key appears twice and the 0.5 has to be caught.
        string remote = $"{{\\\"Income\\\":{{\\\"cost\\\":200,\\\"multiplier\\\":1.3}},\\\"{row}\\\":{{\\\"cost\\\":200,\\\"multiplier\\\":{multiplier}}}}}";
        KitsFile.Write(gw, $$"""{ "analytics": { "remoteConfigsDelaySeconds": 0, "remoteConfigs": { "Economy": "{{remote}}" } } }""");
        var income = DataRecord.CreateInstance<PowerupMeta>();
        var truck2 = DataRecord.CreateInstance<PowerupMeta>();
        var go = new GameObject("Analytics");
        var json = go.AddComponent<JSONHandler>();
        json.income = income;
        json.truck2 = truck2;
        go.AddComponent<GAHandler>().jsonHandler = json;
        Assert.True(gw.StepUntil(() => GameAnalytics.RemoteConfigDeliveries > 0, 60));

        Assert.Equal(Stored, PreferenceHandler.JSONData);
        // The record was created without these values, so they prove that the stored table was
        // applied and not merely kept.
        Assert.Equal((300, 1.5f), (income.startCost, income.costMultiplier));
        Assert.Equal(1, gw.CountLogs($"remote economy table refused: its {row}.multiplier {multiplier} is below 1"));
        Assert.Equal(0, gw.CountLogs("Economy table refused"));          // the stored table is sound: one line in all
        income.currentLevel = 9;
        Assert.True(income.GetUpgradeCost() > 0);
    }

    [Fact]
    public void A_stored_table_that_would_make_an_upgrade_free_is_not_applied_either()
    {
        PreferenceHandler.JSONData = "{\"Slingshot\":{\"cost\":200,\"multiplier\":0.5}}";
        var sling = DataRecord.CreateInstance<PowerupMeta>();
        var json = new GameObject("Economy").AddComponent<JSONHandler>();
        json.slingshot = sling;
        json.SetValues();
        // Neither number comes from the table, which would have given 200 and 0.5: the record
        // stays as it was created.
        Assert.Equal((50, 155f), (sling.startCost, sling.costMultiplier));
        Assert.Equal(1, gw.CountLogs("Economy table refused: its Slingshot.multiplier 0.5 is below 1"));
    }
}
