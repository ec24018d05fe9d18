/*
 * Feeds the ad revenue tracking with faulty input and checks three things each time: the logged
 * error, the fallback value, and that later impressions still count correctly. Faults enter
 * through the impression itself, the stored lifetime total, the configuration document, a run-time
 * patch and a Java call that throws. Log counts are exact in most checks, so a fault reported
 * twice also fails.
 */
using Halcyra;
using Halcyra.BusinessLogic;
using Halcyra.Config;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>Bad amounts, bad stored values, bad threshold lists and a failing display probe: logged, with a safe fallback.</summary>
public sealed class RevenueFaultTests : RevenueTest
{
    const string Key = AdImpressionTracking.LifetimeRevenueKey;

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(-0.01)]
    public void An_impression_with_an_unusable_revenue_is_ignored_and_never_poisons_the_total(double revenue)
    {
        StartRevenue();
        // The bad amount sits between two good ones: 0.02 + 0.2 gives 0.22, which shows that the
        // total before it survived and that counting went on after it.
        Impression(0.02);
        Impression(revenue);
        Impression(0.2);
        Assert.Equal("0.22", PlayerPrefs.GetString(Key));
        Assert.Equal(2, FirebaseNames.Count(n => n == "ad_impression"));
        Assert.Equal(2, AdRevenueCalls.Length);
        Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2"], FirebaseRevenueEvents);
        Assert.Equal(1, CountLogs("AdImpressionTracking :: TrackAdImpression :: ignoring an impression with the revenue", LogType.Error));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0,45")]
    [InlineData("1,000")]        // no thousands separators: this is not a thousand dollars
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-3")]
    [InlineData("")]
    public void An_unreadable_stored_total_is_logged_and_reset_to_0(string stored)
    {
        StartRevenue();
        PlayerPrefs.SetString(Key, stored);
        // The total is read at start-up, so the bad text is stored first and a restarted program
        // then has to load it.
        Restart();
        StartRevenue();
        Assert.Equal(0, Tracking.LifetimeRevenue.Revenue);
        Assert.Equal("0", PlayerPrefs.GetString(Key));
        Assert.Equal(1, CountLogs($"the stored value '{stored}' under {Key} is not an amount; the lifetime revenue is reset to 0.", LogType.Error));
        // Counting resumes from 0: 0.15 passes only 0.1, and the stored text is readable again.
        Impression(0.15);
        Assert.Equal(["ad_revenue_over_0_1"], FirebaseRevenueEvents);
        Assert.Equal("0.15", PlayerPrefs.GetString(Key));
    }

    [Theory]
    [InlineData("[0.5, 1]", false)]                 // not from 0
    [InlineData("[0, 0.3, 0.2]", false)]            // not ascending
    [InlineData("[0, 0.2, 0.2]", false)]            // a repeated threshold
    [InlineData("[]", false)]
    [InlineData("[0, 0.25, 3]", true)]
    public void A_threshold_list_from_the_document_is_used_only_when_it_ascends_from_0(string list, bool kept)
    {
        // The mmp list is set to null in each row, so the missing-list fallback is checked beside
        // the list under test.
        StartRevenue($"\"firebaseAdRevenueThresholds\": {{\"thresholds\": {list}, \"eventsEnabled\": true}}, \"mmpAdRevenueThresholds\": null");
        var configuration = Service.ConfigNode;
        // The calculator must hold the node's own object, or it would go on using the rejected
        // list after the node was given its defaults.
        Assert.Same(configuration.firebaseAdRevenueThresholds, Tracking.FirebaseThresholdCalculator.Configuration);
        var expected = kept ? [0f, 0.25f, 3f] : BusinessLogicConfigNode.DefaultFirebaseThresholds().thresholds;
        Assert.Equal(expected, configuration.firebaseAdRevenueThresholds.thresholds);
        Assert.Equal(kept ? 0 : 1, CountLogs("BusinessLogicConfigNode :: EnsureValidThresholds :: firebaseAdRevenueThresholds", LogType.Error));
        Assert.Equal(BusinessLogicConfigNode.DefaultMmpThresholds().thresholds, configuration.mmpAdRevenueThresholds.thresholds);
        Assert.Equal(1, CountLogs("mmpAdRevenueThresholds is missing; using the default thresholds.", LogType.Error));
    }

    [Fact]
    public void A_failing_display_probe_is_logged_sends_no_tablet_event_and_the_start_up_goes_on()
    {
        // Makes the display measurement throw during start-up; it has to be set before
        // StartRevenue, which runs the probe.
        JavaVM.FailOn(JavaActivity.DisplayClass, "getMetrics", new AndroidJavaException("java.lang.IllegalStateException", "display detached"));
        StartRevenue();
        Assert.True(Core.IsInitialized);
        Assert.DoesNotContain("no_tablet", FirebaseNames);
        Assert.False(PlayerPrefs.HasKey("event_no_tablet_tracked"));   // a later start with a working display may still send it
        Assert.Equal(1, CountLogs("BasicAnalyticsTracking :: IsTablet :: the display could not be measured", LogType.Error));
    }

    [Fact]
    public void A_configuration_patch_of_the_thresholds_is_checked_and_the_calculators_walk_the_new_lists()
    {
        StartRevenue();
        // Brings the total to 0.15 under the default lists, so the 0.1 event is already sent when
        // the patch arrives.
        Impression(0.15);
        // A patch replaces list entries by position and keeps the rest, so a short list mixes with the old tail.
        Assert.True(ConfigTools.ApplyPatch("""
            {"businessLogic": {"firebaseAdRevenueThresholds": {"thresholds": [0, 0.05, 0.1, 0.14, 0.5, 0.6, 1, 2]},
                               "facebookAdRevenueThresholds": {"thresholds": [0.3, 0.2]}}}
            """, false));
        Assert.Equal(0, CountLogs("EnsureValidThresholds :: firebaseAdRevenueThresholds", LogType.Error));
        // The two patched values replace the first two entries and the old tail follows, giving
        // 0.3, 0.2, 0.2, 0.3 and so on. That neither starts at 0 nor ascends, so the defaults come
        // back.
        Assert.Equal(1, CountLogs("EnsureValidThresholds :: facebookAdRevenueThresholds [0.3, 0.2, 0.2, 0.3, ", LogType.Error));
        Assert.Equal(BusinessLogicConfigNode.DefaultFacebookThresholds().thresholds, Service.ConfigNode.facebookAdRevenueThresholds.thresholds);

        // The total goes from 0.15 to 0.55. The patched list has only 0.5 in that span, so one
        // Firebase event follows; the restored Facebook list has 0.2, 0.3, 0.4 and 0.5, and each
        // one passed gets its event.
        Impression(0.4);
        Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_5"], FirebaseRevenueEvents);   // 0.05 to 0.14 were passed before the patch
        Assert.Equal(["ad_revenue_0_10_usd", "ad_revenue_0_20_usd", "ad_revenue_0_30_usd", "ad_revenue_0_40_usd", "ad_revenue_0_50_usd"],
            SocialNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)));
    }
}
