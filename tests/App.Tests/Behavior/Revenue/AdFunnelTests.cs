/*
 * Runs real interstitial and rewarded controllers over scripted ad providers and checks which
 * analytics, attribution and social events come out. StartFunnel registers the providers, writes
 * the configuration, boots, scripts the providers to load and show at once, and returns when both
 * controllers are ready. The tests then show ads and report clicks and endings through the
 * provider, as an ad network would. Results are read from the recorded Firebase events, the
 * AppsFlyer call list and the analytics history.
 */
using System.Text.Json.Nodes;
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Rewarded;
using Halcyra.BusinessLogic;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Attribution;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The ad funnel through real controllers over scripted providers: fills, displays, failures and clicks.</summary>
public sealed class AdFunnelTests : AdTest
{
    static BasicAnalyticsTracking Analytics => ((BusinessLogicService)Core.GetService<IBusinessLogicService>()!).AnalyticsTracking!;
    /// <summary>
    /// Evaluated anew at each use, so it reflects the events so far. An event becomes text such as
    /// "ad ad_type=rewarded,ad_location=revive", with parameters in recorded order, so the
    /// expectations also fix that order.
    /// </summary>
    static IEnumerable<string> Funnel => FirebaseAnalyticsPlugin.Events.Where(e => e.Name is "ad" or "ad_video" or "ad_fill" or "ad_fail")
        .Select(e => e.Name + " " + string.Join(",", e.Parameters!.Select(p => p.Key + "=" + p.Value)));

    (InterstitialController interstitial, RewardedController rewarded) StartFunnel(params Type[] interstitialProviders)
    {
        // Providers have to be registered before Boot. A rewarded one is always added, because the
        // wait at the end needs both controllers ready.
        foreach (var t in interstitialProviders.Append(typeof(RewardedA))) AdvertisementsTestTypes.AddProvider(t);
        // Cross-promotion clicks are switched on for Facebook only; the matching attribution
        // switch is left out on purpose, and the last test depends on that.
        var doc = new JsonObject
        {
            [AdvertisementsConfigNode.ConfigKey] = AdSection((Inter, FirstReady, true), ("IRewardedAdResult", FirstReady, true)),
            [BusinessLogicConfigNode.ConfigKey] = new JsonObject
            {
                ["facebookMediationClickedEvents"] = true, ["mmpMediationClickedEvents"] = true, ["facebookCrossPromotionClickedEvents"] = true,
            },
        };
        HostFacilities.Resources = FakeResources.WithConfig(doc.ToJsonString());
        Boot();
        var ads = Core.GetService<IAdvertisementsService>()!;
        var interstitial = Assert.IsType<InterstitialController>(ads.GetInterstitialController());
        var rewarded = Assert.IsType<RewardedController>(ads.GetRewardedController());
        // The two provider lists have different generic types, so they are joined as objects and
        // sorted out again by pattern. Reporting Ready and Showing straight from the hooks saves
        // the tests from answering each load and show by hand.
        foreach (var p in ScriptedProvider<IInterstitialAdResult>.Made.Concat<object>(ScriptedProvider<IRewardedAdResult>.Made))
        {
            if (p is ScriptedProvider<IInterstitialAdResult> i) { i.OnPrepare = x => x.Report(AdState.Ready); i.OnShow = x => x.Report(AdState.Showing); }
            if (p is ScriptedProvider<IRewardedAdResult> r) { r.OnPrepare = x => x.Report(AdState.Ready); r.OnShow = x => x.Report(AdState.Showing); }
        }
        Run(() => interstitial.IsReady && rewarded.IsReady);
        return (interstitial, rewarded);
    }

    const string Inter = "IInterstitialAdResult";

    [Fact]
    public void Rewarded_fills_and_shows_report_the_funnel_and_one_click_per_show()
    {
        var (interstitial, rewarded) = StartFunnel(typeof(InterstitialA));
        var provider = ScriptedProvider<IRewardedAdResult>.Made.Single();
        Assert.Equal(["ad_fill ad_type=rewarded"], Funnel);       // an interstitial fill is not reported

        rewarded.Show("double_coins");
        provider.Report(AdState.Clicked);
        provider.Report(AdState.Clicked);
        provider.FinishWatched();
        // The next show needs a new fill, which is the second "ad_fill" expected below.
        Run(() => rewarded.IsReady);
        rewarded.Show("revive");
        provider.Report(AdState.Clicked);
        provider.Report(AdState.Finished);                      // closed early: a failed show

        // The "revive" show adds only "ad_fail" and no "ad", so "ad" stands for a show watched to
        // its end and not for a mere display. Take(5) ignores whatever follows.
        Assert.Equal(["ad_fill ad_type=rewarded", "ad ad_type=rewarded,ad_location=double_coins", "ad_video ad_location=double_coins",
            "ad_fill ad_type=rewarded", "ad_fail ad_type=rewarded,ad_location=revive"], Funnel.Take(5));
        // The event name is the text between the first pair of quotes in the call. Three clicks
        // over two shows give two events, since the repeated click in the first show is dropped.
        Assert.Equal(["mediation_click", "mediation_click"], AppsFlyer.Calls.Where(c => c.StartsWith("sendEvent", StringComparison.Ordinal))
            .Select(c => c.Split('\'')[1]));
        Assert.Equal(2, Analytics.EventHistory.Events.Count(e => e == "facebook: mediation_click"));

        interstitial.Show("level_end");
        ScriptedProvider<IInterstitialAdResult>.Made.Single().FinishWatched();
        Assert.Equal("ad ad_type=interstitial,ad_location=level_end", Funnel.Last());   // no "ad_video" for an interstitial
    }

    [Fact]
    public void A_click_on_a_cross_promotion_ad_is_a_cp_click_sent_only_where_switched_on()
    {
        var (interstitial, _) = StartFunnel(typeof(InterstitialPromo));
        interstitial.Show("level_end");
        // The same Clicked report as in the previous test; only the provider type turns it into a
        // cross-promotion click.
        ScriptedProvider<IInterstitialAdResult>.Made.Single().Report(AdState.Clicked);
        Assert.Contains("facebook: cp_click", Analytics.EventHistory.Events);
        Assert.DoesNotContain(AppsFlyer.Calls, c => c.Contains("cp_click", StringComparison.Ordinal));   // the attribution switch is off
        Assert.Equal(1, CountLogs("BusinessLogicService :: InterstitialClicked :: Current Provider Type => InterstitialPromo"));
    }
}
