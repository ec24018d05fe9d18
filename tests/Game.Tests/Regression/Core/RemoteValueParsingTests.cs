/*
 * Feeds remote values through a kits file written before GAHandler is created, steps until its
 * loaded event is raised, and reads the outcome from PreferenceHandler. One test mixes good and
 * malformed values, the other leaves out the JSON handler.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>A malformed remote number used to stop the whole update: later values and the economy table were lost.</summary>
public sealed class RemoteValueParsingTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void One_malformed_remote_value_keeps_its_stored_value_and_the_others_still_apply()
    {
        // A stored value other than 0 shows that the malformed AdsDelay leaves it alone rather
        // than resetting it.
        PreferenceHandler.AdsDelay = 44;
        // "thirty" is no number and 99999999999 is above int's maximum of 2147483647, so both are
        // refused; "4" is text but parses. RecursiveIadReq has nothing stored here and so still
        // reads 0.
        KitsFile.Write(gw, """{ "analytics": { "remoteConfigsDelaySeconds": 0, "remoteConfigs": { "AdsDelay": "thirty", "RecursiveIadReq": 99999999999, "AdsFreeSessions": "4", "Economy": "{}" } } }""");
        var income = DataRecord.CreateInstance<PowerupMeta>();
        var go = new GameObject("Analytics");
        var json = go.AddComponent<JSONHandler>();
        json.income = income;
        int loaded = 0;
        GAHandler.OnGAConfigsLoaded_Event += () => loaded++;
        go.AddComponent<GAHandler>().jsonHandler = json;
        Assert.True(gw.StepUntil(() => loaded > 0, 10));

        Assert.Equal(44, PreferenceHandler.AdsDelay);
        Assert.Equal(0, PreferenceHandler.RecursiveIadReq);
        Assert.Equal(4, PreferenceHandler.AdsFreeSessions);
        Assert.Equal("{}", PreferenceHandler.JSONData);
        Assert.Equal(1, gw.CountLogs("AdsDelay = 'thirty' is not a whole number"));
        Assert.Equal(1, gw.CountLogs("RecursiveIadReq = '99999999999' is not a whole number"));
    }

    [Fact]
    public void Without_a_JSON_handler_the_text_is_stored_and_the_event_still_raised()
    {
        // The raw string keeps the backslashes, so Economy is a JSON string whose decoded text is
        // the table itself.
        KitsFile.Write(gw, """{ "analytics": { "remoteConfigsDelaySeconds": 0, "remoteConfigs": { "Economy": "{\"Income\":{}}" } } }""");
        int loaded = 0;
        GAHandler.OnGAConfigsLoaded_Event += () => loaded++;
        new GameObject("Analytics").AddComponent<GAHandler>();
        Assert.True(gw.StepUntil(() => loaded > 0, 10));
        Assert.Equal("{\"Income\":{}}", PreferenceHandler.JSONData);
        Assert.Equal(1, GameAnalytics.RemoteConfigDeliveries);
    }
}
