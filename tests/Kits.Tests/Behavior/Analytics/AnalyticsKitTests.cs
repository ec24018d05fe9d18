/*
 * Drives the static GameAnalytics class and checks two behaviours: configured remote values
 * replace the caller's defaults only once their delay has run out, and the event record stays
 * bounded while its counter does not. The settings are written before Initialize, and stepped time
 * then brings the delivery.
 */
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Kits.Tests.Behavior;

/// <summary>The simulated analytics kit: the remote values of kits.json, delivered once after the configured delay.</summary>
public sealed class AnalyticsKitTests : IDisposable
{
    readonly KitWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void The_analytics_kit_delivers_its_remote_values_after_the_configured_delay()
    {
        KitsFile.Write(gw, """{ "analytics": { "remoteConfigsDelaySeconds": 0.5, "remoteConfigs": { "AdsDelay": "12" } } }""");
        int raised = 0;
        GameAnalytics.OnRemoteConfigsUpdatedEvent += () => raised++;
        GameAnalytics.Initialize();
        Assert.Equal("30", GameAnalytics.GetRemoteConfigsValueAsString("AdsDelay", "30"));
        // The first step stops at 0.45 s, short of the 0.5 s delay; the next brings the total to
        // 0.55 s, so the event must fall between the two checks.
        gw.StepSeconds(0.45);
        Assert.Equal(0, raised);
        gw.StepSeconds(0.1);
        Assert.Equal(1, raised);
        Assert.Equal("12", GameAnalytics.GetRemoteConfigsValueAsString("AdsDelay", "30"));
        // This key is missing from the configured values, so the caller's default still comes back
        // after delivery.
        Assert.Equal("1", GameAnalytics.GetRemoteConfigsValueAsString("AdsFreeSessions", "1"));
        gw.StepSeconds(5);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_analytics_record_keeps_the_latest_events_and_counts_every_one()
    {
        int total = GameAnalytics.HistoryLimit + 10;
        for (int i = 0; i < total; i++) GameAnalytics.NewDesignEvent("e" + i);
        var kept = GameAnalytics.Events;
        Assert.Equal(GameAnalytics.HistoryLimit, kept.Count);
        // Ten events beyond the limit push out e0 to e9, which leaves e10 as the oldest.
        Assert.Equal("e10", kept[0].Name);
        Assert.Equal("e" + (total - 1), kept[^1].Name);
        Assert.Equal(total, GameAnalytics.RecordedCount);
        GameAnalytics.Reset();
        Assert.Empty(GameAnalytics.Events);
        Assert.Equal(0, GameAnalytics.RecordedCount);
    }
}
