using Halcyra.Advertisements;
using Halcyra.Advertisements.LevelPlay;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Ads;
using Slingtruck.Kits.Mediation;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>
/// The LevelPlay providers against the simulated mediation kit: the states they report for the kit's callbacks, the
/// rewarded show ending on the later of "rewarded" and "closed", the banner's queued show, hide and destroy, and the
/// dynamic segment chosen by a loaded ad's eCPM.
/// </summary>
public sealed class LevelPlayProviderTests : LevelPlayTest
{
    static List<AdState> Watch(IAdState provider)
    {
        var states = new List<AdState>();
        provider.StateChanged += states.Add;
        return states;
    }

    /// <summary>The program with no ad units of its own, the consent given and the kit started.</summary>
    void StartKit(string kits = "", string levelPlay = "")
    {
        QuickAds(kits);
        StartProgram(providers: false, levelPlay: levelPlay);
        AnswerLegal(true);
        LevelPlayUtils.EnsureIronSourceIsInitialized(null);
        Assert.True(StepUntil(() => LevelPlayUtils.IronSourceInitialized), "the kit never started");
    }

    static int KitCalls(string call) => MediationKit.Calls.Count(c => c == call);

    [Fact]
    public void An_interstitial_prepared_before_the_kit_starts_loads_once_it_has_and_a_close_with_the_next_ad_loaded_ends_ready()
    {
        QuickAds();
        StartProgram(providers: false);
        var p = new LevelPlayInterstitialProvider();
        p.Initialize();
        var seen = Watch(p);
        p.Prepare("default");
        Step(5);
        Assert.Equal(AdState.Preparing, p.State);
        Assert.Equal(0, KitCalls("loadInterstitial"));                       // nothing is loaded before the kit runs
        AnswerLegal(true);
        Assert.True(StepUntil(() => p.State == AdState.Ready));
        Assert.Equal(1, KitCalls("loadInterstitial"));
        Assert.True(p.ExpectedRevenue > 0);

        p.Prepare("default");                                                 // ready already: nothing happens
        Assert.Equal(1, KitCalls("loadInterstitial"));
        p.Show("level_end");
        Assert.True(StepUntil(() => p.State == AdState.Showing));
        p.Prepare("default");                                                 // the next ad loads while this one shows
        Assert.True(StepUntil(() => seen.Contains(AdState.Finished)));
        Assert.Equal([AdState.Preparing, AdState.Ready, AdState.WillShow, AdState.Showing, AdState.Preparing, AdState.Ready, AdState.Finished, AdState.Ready], seen);
        var r = Assert.IsType<LevelPlayInterstitialAdResult>(p.CurrentResult);
        Assert.Equal(("level_end", true), (r.Placement, r.WasSuccess));
        Assert.NotNull(r.adInfo);
    }

    /// <summary>
    /// The kit's "rewarded" and "closed" callbacks in both orders: the show ends on the later of the two, and a close
    /// without a reward waits a short grace for a late one before it ends unrewarded.
    /// </summary>
    [Theory]
    [InlineData("rewardedFirst", 0, "watch", true)]
    [InlineData("closedFirst", 0, "watch", true)]
    [InlineData("closedFirst", 0.6, "watch", true)]
    [InlineData("closedFirst", 1.6, "watch", false)]
    [InlineData("rewardedFirst", 0, "closeEarly", false)]
    public void A_rewarded_show_ends_on_the_later_of_rewarded_and_closed(string order, double delay, string player, bool rewarded)
    {
        QuickAds($$"""
            "mediation": {"rewardedCallbackOrder": "{{order}}", "rewardedCallbackDelaySeconds": {{delay.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "player": "{{player}}"}
            """);
        StartProgram(providers: true);
        AnswerLegal(true);
        var unit = Ads.GetRewardedController()!;
        Assert.True(StepUntil(() => unit.IsReady), "no rewarded ad got ready");
        IRewardedAdResult? result = null;
        int answers = 0;
        unit.Show(r => { result = r; answers++; }, "double_coins");
        Assert.True(StepUntil(() => result is not null), "the show never ended");
        StepFor(2);
        Assert.Equal(1, answers);
        Assert.Equal((true, rewarded, "double_coins"), (result!.WasSuccess, result.WasRewarded, result.Placement));
        Assert.Equal(typeof(LevelPlayRewardedProvider), result.ProviderType);
        Assert.True(StepUntil(() => unit.IsReady), "the next rewarded ad did not load by itself");
    }

    /// <summary>
    /// The banner: a show before any load is queued and loads it (a second show meanwhile does nothing); a hide before
    /// the load ends hides it when it arrives; a destroy without a loaded banner calls nothing, and one during the
    /// load keeps the banner off the screen when it arrives.
    /// </summary>
    [Theory]
    [InlineData("show show", "Preparing Ready Showing", true, 1, 0)]
    [InlineData("show hide", "Preparing Hidden Ready Hidden", false, 0, 0)]
    [InlineData("destroy", "Hidden", false, 0, 0)]
    [InlineData("show destroy", "Preparing Hidden Ready Hidden", false, 0, 0)]
    public void The_banner_queues_a_show_until_it_loads_and_keeps_a_hide_or_destroy_asked_meanwhile(string actions, string states, bool onScreen, int displays, int destroys)
    {
        StartKit();
        var p = new LevelPlayBannerProvider();
        p.Initialize();
        var seen = Watch(p);
        foreach (var a in actions.Split(' '))
        {
            if (a == "show") p.Show("menu");
            else if (a == "hide") p.Hide();
            else p.Destroy();
        }
        StepFor(1);
        Assert.Equal(states, string.Join(" ", seen));
        Assert.Equal(onScreen, SimulatedAdView.BannerScreenShare > 0);
        Assert.Equal(displays, KitCalls("displayBanner"));
        Assert.Equal(destroys, KitCalls("destroyBanner"));
        Assert.Equal(actions.StartsWith("show", StringComparison.Ordinal) ? 1 : 0, SimulatedAdView.Calls.Count(c => c.StartsWith("load Banner", StringComparison.Ordinal)));
        Assert.Equal(actions == "show show" ? 1 : 0, CountLogs("[LevelPlay] Banner showing queued already, aborting show (waiting for banner to load)"));
        if (actions == "show hide") Assert.False(p.HideRequested);           // the hide was carried out when the banner came
    }

    /// <summary>The dynamic segment by the eCPM of a loaded interstitial, with the default table.</summary>
    [Theory]
    [InlineData(true, 100, "HigherValuable")]
    [InlineData(true, 150, "HigherValuable")]
    [InlineData(true, 400, "istestwithbid")]
    [InlineData(true, 0, "LowestValuable")]
    [InlineData(false, 100, "HigherValuable")]
    [InlineData(false, 140, "HighestValuable")]
    public void A_loaded_ad_moves_the_user_into_the_segment_of_its_eCPM(bool android, double ecpm, string segment)
    {
        var platform = Application.Platform;
        Application.Platform = android ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
        try
        {
            string revenue = (ecpm / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            StartKit($"\"mediation\": {{\"interstitialRevenue\": {revenue}, \"revenueSpread\": 0}}", "\"interstitialDynamicSegmentation\": true");
            var p = new LevelPlayInterstitialProvider();
            p.Initialize();
            p.Prepare("default");
            Assert.True(StepUntil(() => p.State == AdState.Ready));
            Assert.Equal(segment, MediationKit.Segment);
        }
        finally { Application.Platform = platform; }
    }
}
