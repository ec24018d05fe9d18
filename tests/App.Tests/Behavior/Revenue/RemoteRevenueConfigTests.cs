/*
 * Checks how remote configuration values steer ad-revenue reporting, from the first fetch through
 * a live update, and that switching the import off leaves the local settings in charge.
 * StartRevenue brings the program up with the simulated plug-in, the step helpers let time pass,
 * and Impression adds revenue whose events are read from AttributionEvents and SocialNames.
 * Revenue adds up within a test, so the order and size of the impressions decide which thresholds
 * are crossed.
 */
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>Remote values fetched at start-up and changed in real time, through the simulated remote-configuration plug-in.</summary>
public sealed class RemoteRevenueConfigTests : RevenueTest
{
    const string Values = "\"AF_TRACKING_IMPRESSION\": \"true\", \"MEDIATION_CLICK_MMP\": \"TRUE\", \"FB_REVENUE_BLACKLIST\": \"unknown, organic\"";

    static string RemoteKit => "\"firebaseRemoteConfig\": {\"fetchDelaySeconds\": 0, \"initializeDelaySeconds\": 0, \"values\": {" + Values + "}}";

    [Fact]
    public void Fetched_values_apply_at_once_and_a_real_time_update_applies_again()
    {
        StartRevenue(kits: RemoteKit);
        Assert.True(StepUntil(() => Service.RemoteConfig is not null));
        Assert.True(Tracking.MmpThresholdCalculator.EventsEnabled);
        Assert.True(Analytics.MmpMediationClickedEvents);

        Impression(0.35);
        Assert.Equal(["ad_revenue_over_0_3"], AttributionEvents);
        Assert.DoesNotContain(SocialNames, n => n.StartsWith("ad_revenue", StringComparison.Ordinal));   // "unknown" is black-listed

        RemoteConfigPlugin.PushUpdate(new Dictionary<string, string> { ["MEDIATION_CLICK_MMP"] = "false" }, ["FB_REVENUE_BLACKLIST"]);
        Assert.True(StepUntil(() => !Analytics.MmpMediationClickedEvents));
        // The total is now 0.45. Only the 0.40 event appears, so thresholds passed while the
        // source was black-listed are not reported afterwards.
        Impression(0.1);
        Assert.Equal(["ad_revenue_0_40_usd"], SocialNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_import_switched_off_the_remote_values_are_neither_fetched_nor_followed()
    {
        StartRevenue("\"importFirebaseConfig\": false, \"mmpMediationClickedEvents\": true", kits: RemoteKit);
        // Stepping gives a wrongly started fetch time to show up before the null check.
        StepFor(0.5);
        RemoteConfigPlugin.PushUpdate(new Dictionary<string, string> { ["MEDIATION_CLICK_MMP"] = "false" }, []);
        StepFor(0.3);
        Assert.Null(Service.RemoteConfig);
        Assert.False(Tracking.MmpThresholdCalculator.EventsEnabled);
        Assert.True(Analytics.MmpMediationClickedEvents);
        Impression(0.35);
        Assert.Empty(AttributionEvents);
        Assert.Contains("ad_revenue_0_30_usd", SocialNames);
    }
}
