/*
 * Sends paid impressions through the ad service's callback and follows each into a running
 * lifetime total, the threshold events it triggers and the three kits. The total is kept in
 * PlayerPrefs, so several tests restart to check that thresholds already passed stay silent.
 * Remote values given to SetConfiguration decide which kits receive threshold events and whether
 * the dynamic event is on, so they are set before the impression under test. The last test covers
 * the bounded event history on its own.
 */
using System.Globalization;
using Halcyra.Attribution;
using Halcyra.BusinessLogic;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>Paid impressions through the ad service's callback into the lifetime total, the threshold events and the kits.</summary>
public sealed class ImpressionTrackingTests : RevenueTest
{
    [Fact]
    public void An_impression_reaches_all_three_kits_and_the_lifetime_total_survives_a_restart_without_repeating_thresholds()
    {
        StartRevenue();
        // The first impression passes 0.1 and 0.2; the second raises the total to 0.31 and passes
        // 0.3. That makes three threshold events from two impressions.
        Impression(0.25);
        Impression(0.06, network: "applovin");

        var impression = FirebaseAnalyticsPlugin.Events.First(e => e.Name == "ad_impression");
        Assert.Equal(new Dictionary<string, object?>
        {
            ["ad_platform"] = "ironSource", ["ad_source"] = "unity", ["ad_format"] = "interstitial",
            ["ad_unit_name"] = "level_end", ["currency"] = "USD", ["value"] = 0.25,
        }, impression.Parameters);
        // The suffix depends on whether the kit was already running at the time of the call, which
        // is not the point here, so it is removed.
        Assert.Equal(["logAdRevenue 'unity' mediation 2 0.25 USD {ad_unit=interstitial}", "logAdRevenue 'applovin' mediation 2 0.06 USD {ad_unit=interstitial}"],
            AdRevenueCalls.Select(c => c.Replace(" (before the kit started)", "", StringComparison.Ordinal)));
        Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3"], FirebaseRevenueEvents);
        // Filtered by prefix, because other events may reach the same kit.
        Assert.Equal(["ad_revenue_0_10_usd", "ad_revenue_0_20_usd", "ad_revenue_0_30_usd"], SocialNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)));
        Assert.Empty(AttributionEvents);                        // attribution threshold events are off until switched on remotely
        Assert.Equal("0.31", PlayerPrefs.GetString(AdImpressionTracking.LifetimeRevenueKey));
        PlayerPrefs.Save();

        Restart();
        StartRevenue();
        // Compared to 12 decimals, as a sum of doubles need not be exact.
        Assert.Equal(0.31, Tracking.LifetimeRevenue.Revenue, 12);
        // Index 3 means three thresholds count as passed, so the next due is 0.4. The total of
        // 0.31 + 0.15 = 0.46 then passes just that one.
        Assert.Equal(3, Tracking.FacebookThresholdCalculator.ActualThresholdIndex);
        Impression(0.15);
        Assert.Equal(["ad_revenue_over_0_4"], FirebaseRevenueEvents);
        Assert.Equal(["ad_revenue_0_40_usd"], SocialNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)));
        Assert.Equal(0.46, Tracking.LifetimeRevenue.Revenue, 12);
    }

    [Fact]
    public void The_stored_total_is_invariant_text_whatever_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German writes the decimal comma, so any number formatted with the current culture would
        // show up in the stored text or the event names.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            StartRevenue();
            Impression(1.5);
            Assert.Equal("1.5", PlayerPrefs.GetString(AdImpressionTracking.LifetimeRevenueKey));
            Assert.Contains("ad_revenue_1_50_usd", SocialNames);
            Assert.Contains("ad_revenue_over_1", FirebaseNames);
            Assert.Contains("firebase: ad_revenue_over_0,1", Tracking.EventHistory.Events);   // the history shows local text
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The black list decides first. After that an empty white list lets every source through, and
    /// a filled one only those it names. Entries are separated by commas, and a space after a comma
    /// or a trailing comma does no harm.
    /// </summary>
    public static TheoryData<string?, string, string, bool> Sources => new()
    {
        // stored source, white list, black list, allowed
        { null, "", "", true },                                  // no source stored reads "unknown", allowed by empty lists
        { null, "facebook, google", "", false },
        { "facebook", "facebook, google", "", true },
        { "facebook", "facebook", "facebook", false },          // on both lists: black wins
        { "organic", "", "organic,", false },
        { "Facebook", "facebook", "", false },                  // exact, case-sensitive match
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_outside_kits_get_threshold_events_only_for_allowed_sources(string? source, string whitelist, string blacklist, bool allowed)
    {
        StartRevenue();
        if (source is not null) PlayerPrefs.SetString(AdImpressionTracking.AdSourceKey, source);
        // Both kits get the same lists, so one expected result serves for both. The attribution
        // events also need their own switch, as they are off by default.
        Tracking.SetConfiguration(Service.ConfigNode, Remote(("FB_REVENUE_WHITELIST", whitelist), ("FB_REVENUE_BLACKLIST", blacklist),
            ("AF_REVENUE_WHITELIST", whitelist), ("AF_REVENUE_BLACKLIST", blacklist), ("AF_TRACKING_IMPRESSION", "True")));
        // Start-up lines are dropped, so the count at the end covers only this impression.
        ClearLogs();

        Impression(0.35);

        // One impression of 0.35 passes three thresholds. The social kit gets an event for each,
        // while the attribution kit gets a single one, for 0.3.
        string[] social = allowed ? ["ad_revenue_0_10_usd", "ad_revenue_0_20_usd", "ad_revenue_0_30_usd"] : [];
        Assert.Equal(social, SocialNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)));
        Assert.Equal(allowed ? ["ad_revenue_over_0_3"] : [], AttributionEvents);
        Assert.Equal(3, FirebaseRevenueEvents.Length);          // analytics is never filtered
        // A source that was never stored is logged as "unknown", the same word the lists are
        // matched against.
        var expectedLog = $"AdImpressionTracking :: IsFbWhitelisted :: source=>{source ?? "unknown"} :: isWhitelisted=>{allowed}";
        Assert.Equal(3, CountLogs(expectedLog));                 // once per threshold reported
    }

    [Theory]
    [InlineData("true", null, 0.0, true)]
    [InlineData("TRUE", "0.2", 0.0, false)]                     // raised threshold not reached by 0.1
    [InlineData("1", null, 0.0, false)]                         // only "true" in any case switches it on
    [InlineData("true", "0,1", 0.0, true)]                      // unreadable threshold: back to 0.05 (not 1 by a thousands separator)
    [InlineData("true", null, 0.06, false)]                     // a stored total already past 0.05 has reached it
    public void The_dynamic_revenue_event_goes_out_once_when_the_total_reaches_its_remote_threshold(string flag, string? threshold, double stored, bool sent)
    {
        StartRevenue();
        // A total from an earlier session is imitated by writing the stored text and restarting,
        // because the total is loaded at start-up. Invariant text is required, as that is the
        // stored format.
        if (stored > 0)
        {
            PlayerPrefs.SetString(AdImpressionTracking.LifetimeRevenueKey, stored.ToString(CultureInfo.InvariantCulture));
            Restart();
            StartRevenue();
        }
        var remote = new List<(string, string)> { ("AD_REVENUE_DYNAMIC_FB", flag), ("AD_REVENUE_DYNAMIC_MMP", flag) };
        if (threshold is not null) remote.Add(("AD_REVENUE_DYNAMIC_THRESHOLD", threshold));
        Tracking.SetConfiguration(Service.ConfigNode, Remote([.. remote]));

        // The first impression passes the default threshold of 0.05; the second is there to catch
        // a repeated event. Together they reach 0.11, which stays below the raised threshold of
        // 0.2.
        Impression(0.1);
        Impression(0.01);

        Assert.Equal(sent ? 1 : 0, SocialNames.Count(n => n == "ad_revenue_dynamic_fb"));
        Assert.Equal(sent ? 1 : 0, AttributionEvents.Count(n => n == "ad_revenue_dynamic_mmp"));
    }

    [Fact]
    public void With_import_switched_off_remote_values_change_nothing()
    {
        StartRevenue("\"importFirebaseConfig\": false");
        // Each value would have a visible effect if imported. Black-listing "unknown", for
        // instance, would silence the social threshold event that is expected below.
        Tracking.SetConfiguration(Service.ConfigNode, Remote(("AF_TRACKING_IMPRESSION", "true"), ("FB_REVENUE_BLACKLIST", "unknown"), ("AD_REVENUE_DYNAMIC_FB", "true")));
        Analytics.SetConfiguration(Service.ConfigNode, Remote(("MEDIATION_CLICK_FB", "true")));
        Impression(0.5);
        Assert.False(Tracking.MmpThresholdCalculator.EventsEnabled);
        Assert.Empty(AttributionEvents);
        Assert.Contains("ad_revenue_0_50_usd", SocialNames);
        Assert.DoesNotContain("ad_revenue_dynamic_fb", SocialNames);
        Assert.False(Analytics.FacebookMediationClickedEvents);
    }

    [Fact]
    public void A_custom_impression_with_another_mediation_code_goes_out_as_custom()
    {
        StartRevenue();
        // The mediation reads differently in each place: Firebase gets "appLovinMAX", the
        // attribution kit gets code 13 and the history says "Custom".
        Service.TrackCustomAdImpression(new CustomAdImpressionInfo(AdRevenueMediation.Direct, "tester", 0.01, "dummy", "dummy_ad", "id"));
        Assert.Equal("appLovinMAX", FirebaseAnalyticsPlugin.Events.Single(e => e.Name == "ad_impression").Parameters!["ad_platform"]);
        Assert.StartsWith("logAdRevenue 'dummy' mediation 13 0.01 USD {ad_unit=dummy_ad}", Assert.Single(AdRevenueCalls));
        Assert.Equal("ad impression :dummy_ad revenue 0.01 (Custom/dummy) ", Tracking.EventHistory.Events[^1]);
    }

    [Fact]
    public void The_history_keeps_the_last_twenty_entries_and_rebuilds_its_panel_on_the_main_thread()
    {
        StartRevenue();
        var history = new EventHistory("AdImpressionTracking");
        Assert.Equal("Ad Impression Tracking", history.FormattedName);
        var rebuildThreads = new List<int>();
        history.Rebuild = () => rebuildThreads.Add(Environment.CurrentManagedThreadId);
        // One entry more than the history holds: "e1" is dropped and counted as removed, while the
        // total still counts all 21.
        var worker = new Thread(() => { for (int i = 1; i <= 21; i++) history.AddToHistory("e" + i); });
        worker.Start();
        worker.Join();
        Assert.Equal(Enumerable.Range(2, 20).Select(i => "e" + i), history.Events);
        Assert.Equal(1, history.EntriesRemoved);
        Assert.Equal(21, history.TotalEvents);
        // The tolerance is in ticks: 10,000,000 of them make one second.
        Assert.All(history.Entries, e => Assert.Equal(Clock.Now.Ticks, e.ticks, 10_000_000.0));
        // The worker has finished, yet no rebuild has run, because each is queued for the main
        // thread until the next frame.
        Assert.Empty(rebuildThreads);
        Step();
        // Every addition brings its own rebuild, 21 in all; they are not merged into one.
        Assert.Equal(Enumerable.Repeat(MainThread, 21), rebuildThreads);
    }
}
