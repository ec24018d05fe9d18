/*
 * Checks that a deinitialized revenue service no longer feeds its trackers. The tests start the
 * service through the base class, take hold of the tracking object while the service lives,
 * deinitialize it, and then send input along routes that would normally reach it: a queued
 * impression, the ad callback, a direct call, an attribution message and a remote-config update.
 * The result is read from the tracking object, PlayerPrefs and the kits' static records.
 */
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.BusinessLogic;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Attribution;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Regression;

/// <summary>After the service's deinitialization nothing reaches its trackers, not even an impression posted just before.</summary>
public sealed class DeinitializedRevenueTests : RevenueTest
{
    [Fact]
    public void Nothing_reaches_the_trackers_after_deinitialization()
    {
        StartRevenue();
        var service = Service;
        var tracking = Tracking;
        var ads = Ads;
        // Delegates are immutable, so this reference stays callable even when deinitialization
        // clears the callback on the kit.
        var kept = ads.AdImpression;
        var posted = new Thread(() => Impression(0.3));         // on the kit's thread, waiting for the next frame
        posted.Start();
        // Join makes sure the impression is posted before Deinitialize; as no Step runs in
        // between, it is still queued then.
        posted.Join();

        ((ICoreServiceBase)service).Deinitialize();
        // Counted after Deinitialize, so whatever that call records itself does not disturb the
        // comparison.
        int events = FirebaseAnalyticsPlugin.Events.Count, calls = AppsFlyer.Calls.Count;
        var properties = FirebaseAnalyticsPlugin.UserProperties;
        Step();
        kept?.Invoke(new AdImpressionInfo("LevelPlay", "p", 0.5, "n", "f", "i"));   // a kit that read the callback before the removal
        ads.AdImpression?.Invoke(new AdImpressionInfo("LevelPlay", "p", 0.5, "n", "f", "i"));
        service.TrackCustomAdImpression(new AdImpressionInfo("LevelPlay", "p", 0.5, "n", "f", "i"));
        world!.Messages.Send("AppsFlyerListener", "onConversionDataSuccess", """{"af_status":"Non-organic","media_source":"late"}""");
        Step();

        Assert.Equal(0, tracking.LifetimeRevenue.Revenue);
        Assert.False(PlayerPrefs.HasKey(AdImpressionTracking.LifetimeRevenueKey));
        Assert.False(PlayerPrefs.HasKey(AdImpressionTracking.AdSourceKey));
        Assert.Equal(events, FirebaseAnalyticsPlugin.Events.Count);
        Assert.Equal(properties, FirebaseAnalyticsPlugin.UserProperties);
        Assert.Equal(calls, AppsFlyer.Calls.Count);
        Assert.Equal(0, tracking.EventHistory.TotalEvents);
    }

    [Fact]
    public void A_remote_update_after_deinitialization_changes_nothing()
    {
        StartRevenue(kits: "\"firebaseRemoteConfig\": {\"fetchDelaySeconds\": 0, \"initializeDelaySeconds\": 0, \"values\": {\"CP_CLICK_FB\": \"false\"}}");
        Assert.True(StepUntil(() => Service.RemoteConfig is not null));
        var tracking = Tracking;
        ((ICoreServiceBase)Service).Deinitialize();

        RemoteConfigPlugin.PushUpdate(new Dictionary<string, string> { ["AF_TRACKING_IMPRESSION"] = "true" }, []);
        // The update must be active in the plug-in first; otherwise the final check could pass
        // merely because nothing had arrived yet.
        Assert.True(StepUntil(() => RemoteConfigPlugin.ActiveValues.ContainsKey("AF_TRACKING_IMPRESSION")));
        StepFor(0.2);
        Assert.False(tracking.MmpThresholdCalculator.EventsEnabled);
    }
}
