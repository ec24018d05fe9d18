/*
 * Runs the game's ad manager against simulated ads and checks what the player sees, what is
 * granted and what is reported. Each test installs the manager through RealAds with a fragment of
 * JSON settings that makes ads missing, failing, clicked or closed early, then steps the world
 * until loads, shows and delays have run. Results are read from three places: the manager's own
 * state, the simulated ad view, and the recorded analytics. Analytics are reset partway through
 * some tests so that loading events do not mix with those of the show.
 */
using System.Numerics;
using Halcyra.Advertisements;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Ads;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The game's ad manager over the program's advertisements service and its dummy providers on the simulated ad view:
/// the interstitial gate, the ad break, the rewarded flow, the banner, the toast and the analytics events of every
/// ad step.
/// </summary>
public sealed class AdManagerTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Flattens each ad event to "action type network placement", so tests can compare whole events
    /// as text; design events are read separately through Analytics.Design.
    /// </summary>
    static List<string> AdEvents() => GameAnalytics.Events.Where(e => e.Kind == AnalyticsEventKind.Ad)
        .Select(e => $"{e.AdAction} {e.AdType} {e.AdNetwork} {e.Placement}").ToList();

    [Fact]
    public void With_no_fill_no_ad_is_ever_ready_and_nothing_is_shown()
    {
        var m = RealAds.Install(gw, "\"fillRate\": 0");
        Assert.Same(m, MediationHandler.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        gw.StepSeconds(2);
        Assert.False(m.IsRewardedAdReady());
        Assert.False(m.CanShowIAD());
        bool granted = false;
        // With nothing to show, the callback must neither run nor remain stored, or a later ad
        // could pay out this old request.
        m.ShowRewardedVideo(CurrencyPlacement.DoubleReward, () => granted = true);
        m.ShowBanner();
        gw.StepSeconds(3);
        // The mediation kit's rewarded ads report no failed load: the unit learns of the no-fill from its prepare
        // time-out (10 s).
        Assert.True(gw.StepUntil(() => Analytics.Design().Contains("Tandrel:rAd:NoInventory"), 900), "the rewarded unit never reported no inventory");
        Assert.False(granted);
        Assert.Null(m.OnGrantReward);
        Assert.Null(SimulatedAdView.FullscreenView);
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        Assert.Contains("Tandrel:rAd:NoInventory", Analytics.Design());
        Assert.Contains("Tandrel:iAd:NoInventory", Analytics.Design());
        // A mediation banner counts as ready until it is loaded at its show; a load without fill is its failed show.
        Assert.Contains("Tandrel:Banner:FailToShow", Analytics.Design());
        // Without fill, no unit may even report an attempt to show.
        Assert.DoesNotContain(Analytics.Design(), e => e.Contains("ShowCall", StringComparison.Ordinal));
    }

    /// <summary>
    /// The gate asked twice: first, then after <paramref name="seconds"/> of the run with the device clock moved by
    /// <paramref name="clockHours"/> in between. The time cap is asked only when the play count and readiness pass.
    /// </summary>
    [Theory]
    [InlineData("plays below the ad-free sessions", 1, 2, true, 40, 0, false, false)]
    [InlineData("no interstitial ready", 1, 1, false, 40, 0, false, false)]
    [InlineData("10 s after the first question", 1, 1, true, 10, 0, true, false)]
    [InlineData("31 s after the first question", 3, 1, true, 31, 0, true, true)]
    [InlineData("device clock set back an hour, 31 s later", 1, 1, true, 31, -1, true, true)]
    [InlineData("device clock set forward a day", 1, 1, true, 10, 24, true, false)]
    public void The_interstitial_gate(string situation, int sessions, int adsFree, bool ready, double seconds, double clockHours, bool first, bool second)
    {
        var m = RealAds.Install(gw, ready ? "" : "\"fillRate\": 0");
        // The cap is 30 s, so the rows wait either 10 s (still closed) or 31 s (open again).
        PreferenceHandler.AdsDelay = 30;
        PreferenceHandler.AdsFreeSessions = adsFree;
        PreferenceHandler.SessionCount = sessions;
        gw.StepSeconds(1);
        Assert.Equal(ready, m.IsInterstitialAdReady());
        Assert.True(first == m.CanShowIAD(), situation);
        // Conditions are checked in order: with 1 session against 2 ad-free ones the cap is never
        // reached, so it has no start time and reports no event.
        bool capAsked = sessions >= adsFree && ready;
        Assert.Equal(capAsked, m.TimeCapStartedAt is not null);
        // Moves the device clock without advancing the run, which shows that the cap counts run
        // time: a day forward plus 10 s stays closed, and an hour back plus 31 s opens.
        gw.World.Clock.Advance(TimeSpan.FromHours(clockHours));
        gw.StepSeconds(seconds);
        Assert.True(second == m.CanShowIAD(), situation);
        int capEvents = Analytics.Design().Count(e => e == "Tandrel:iAd:ShowCallFailed:TimeCap");
        // One event is expected only when the cap itself refuses: the 10 s row gives 1, while the
        // 31 s row and the rows stopped earlier give 0.
        Assert.Equal(capAsked && !second ? 1 : 0, capEvents);
    }

    [Fact]
    public void An_interstitial_shows_behind_the_ad_break_panel_hides_the_banner_and_restarts_the_time_cap()
    {
        var m = RealAds.Install(gw);
        var overlay = new GameObject("AdBreak");
        // The panel starts hidden, so finding it active later proves that the show call opened it.
        overlay.SetActive(false);
        m.adBreakPanel = overlay;
        Assert.True(gw.StepUntil(() => m.IsInterstitialAdReady() && m.BannerController is { IsReady: true }, 300));
        m.ShowBanner();
        Assert.True(gw.StepUntil(() => SimulatedAdView.BannerScreenShare > 0, 60), "no banner");
        Assert.True(m.CanShowIAD());
        double started = m.TimeCapStartedAt!.Value;
        // Drops the loading and banner events, so the list checked below starts with the show.
        GameAnalytics.Reset();

        m.ShowInterstitial();
        Assert.True(m.interShowed);
        Assert.True(overlay.ActiveSelf);
        // The ad comes after a pause of a little over 2 s: nothing is on screen at 2.05 s, and the
        // ad is there by 2.2 s. The panel outlives the start of the ad and is gone 0.5 s later.
        gw.StepSeconds(2.05);
        Assert.Null(SimulatedAdView.FullscreenView);
        gw.StepSeconds(0.15);
        Assert.NotNull(SimulatedAdView.FullscreenView);                 // the ad is over the game
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);              // and the banner is gone meanwhile
        Assert.True(overlay.ActiveSelf);
        gw.StepSeconds(0.5);
        Assert.False(overlay.ActiveSelf);
        RealAds.PlayThrough(gw);
        Assert.True(m.TimeCapStartedAt > started);                        // a finished interstitial restarts the clock
        Assert.False(m.CanShowAdByTimeCap());
        Assert.True(gw.StepUntil(() => SimulatedAdView.BannerScreenShare > 0, 120), "the banner did not come back");
        var design = Analytics.Design();
        // Only the first four interstitial events are compared, in order, so events from loading
        // the next ad do not matter.
        Assert.Equal(["Tandrel:iAd:ShowCall", "Tandrel:iAd:WillDisplay", "Tandrel:iAd:Displayed", "Tandrel:iAd:Closed"],
            design.Where(e => e.StartsWith("Tandrel:iAd", StringComparison.Ordinal)).Take(4));
        Assert.Contains("Show Interstitial Tandrel Tandrel", AdEvents());
    }

    /// <summary>
    /// The panel is left active here, so the test fails if the missing ad stops the code that hides
    /// it.
    /// </summary>
    [Fact]
    public void The_ad_break_without_an_interstitial_still_hides_its_panel()
    {
        var m = RealAds.Install(gw, "\"fillRate\": 0");
        var overlay = new GameObject("AdBreak");
        m.adBreakPanel = overlay;
        m.ShowInterstitial();
        gw.StepSeconds(3);
        Assert.False(overlay.ActiveSelf);
        Assert.Null(SimulatedAdView.FullscreenView);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_restarts_the_time_cap_like_a_watched_one()
    {
        var m = RealAds.Install(gw, "\"showFails\": true");
        PreferenceHandler.AdsDelay = 30;
        Assert.True(gw.StepUntil(m.IsInterstitialAdReady, 300));
        Assert.True(m.CanShowIAD());
        double started = m.TimeCapStartedAt!.Value;
        // Waiting past the 30 s delay matters: the cap would be open again by now, so finding it
        // closed at the end can only come from the restart.
        gw.StepSeconds(31);                                               // the delay has run out
        m.ShowInterstitial();
        Assert.True(gw.StepUntil(() => Analytics.Design().Contains("Tandrel:iAd:Closed"), 300), "the failed show never ended");
        Assert.Contains("Tandrel:iAd:ShowCallFailed", Analytics.Design());
        Assert.True(m.TimeCapStartedAt > started + 30);
        Assert.False(m.CanShowAdByTimeCap());
    }

    /// <summary>
    /// A click still earns the reward, while closing early or failing to show does not. In every
    /// row the stored callback is cleared and the unit loads another ad.
    /// </summary>
    [Theory]
    [InlineData("", 1, "Reward granted")]
    [InlineData("\"player\": \"click\"", 1, "Reward granted")]
    [InlineData("\"player\": \"closeEarly\"", 0, "Reward not granted")]
    [InlineData("\"showFails\": true", 0, "Reward not granted")]
    public void A_rewarded_ad_grants_once_when_watched_and_not_at_all_otherwise(string player, int grants, string log)
    {
        var m = RealAds.Install(gw, player);
        RealAds.WaitRewardedReady(gw, m);
        GameAnalytics.Reset();
        int granted = 0;
        m.ShowRewardedVideo(CurrencyPlacement.TryTruckOnRad, () => granted++);
        // Adds 100 so that a wrongly accepted second tap is plain to see: the total would reach at
        // least 100 instead of 0 or 1.
        m.ShowRewardedVideo(CurrencyPlacement.TryTruckOnRad, () => granted += 100);   // a second tap while it shows
        // An exact match, so the second tap must leave no event of its own.
        Assert.Equal(["Tandrel:rAd:ShowCall", "Tandrel:rAd:WillDisplay"], Analytics.Design());
        gw.StepSeconds(RealAds.RewardedSeconds + 1);
        RealAds.PlayThrough(gw);
        Assert.Equal(grants, granted);
        // Neither log text contains the other, so this count cannot confuse a grant with a
        // refusal.
        Assert.Equal(1, gw.CountLogs(log));
        Assert.Null(m.OnGrantReward);
        // One show call for two requests proves that the second never reached the ad view.
        Assert.Equal(1, SimulatedAdView.Calls.Count(c => c.StartsWith("show Rewarded", StringComparison.Ordinal)));
        Assert.Equal(grants, AdEvents().Count(e => e == "RewardReceived RewardedVideo Tandrel Tandrel"));
        Assert.Equal(player.Contains("click") ? 1 : 0, Analytics.Design().Count(e => e == "Tandrel:rAd:Clicked"));
        if (grants == 1) Assert.Contains("Tandrel:rAd:Reward", Analytics.Design());
        if (player.Contains("showFails")) Assert.Contains("FailedShow RewardedVideo Tandrel Tandrel", AdEvents());
        else Assert.Contains("Show RewardedVideo Tandrel Tandrel", AdEvents());
        Assert.Contains("Tandrel:rAd:Closed", Analytics.Design());

        // The unit prepares the next ad by itself, and it rewards again.
        RealAds.WaitRewardedReady(gw, m);
        Assert.Contains("Loaded RewardedVideo Tandrel Tandrel", AdEvents());
    }

    [Fact]
    public void The_banner_shows_only_when_ready_and_is_forgotten_once_destroyed()
    {
        var m = RealAds.Install(gw);
        // An early request is dropped, not queued: the banner needs a second call once it is
        // ready.
        m.ShowBanner();                                            // not loaded yet: nothing
        gw.Step(2);
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        Assert.True(gw.StepUntil(() => m.BannerController is { IsReady: true }, 120));
        m.ShowBanner();
        Assert.True(gw.StepUntil(() => m.BannerController!.State == AdState.Showing, 60));
        Assert.True(SimulatedAdView.BannerScreenShare > 0);
        Assert.Contains("Tandrel:Banner:ShowCall", Analytics.Design());
        m.RemoveBannerAds();
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        // Showing after removal must neither bring the banner back nor create a new controller.
        m.ShowBanner();
        gw.StepSeconds(1);
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        Assert.Null(m.BannerController);
    }

    [Fact]
    public void The_no_ad_toast_slides_to_its_target_and_hides_and_a_second_call_while_it_shows_does_nothing()
    {
        var m = RealAds.Install(gw, "\"fillRate\": 0");
        var toast = Ui.Rect("NoAds", Ui.Canvas(gw), new Vector2(600, 120));
        toast.GameObject.SetActive(false);
        m.noAdsTxt = toast;
        m.ShowNoAdPanel(1f, new Vector2(0, -200), new Vector2(0, 300));
        Assert.True(toast.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, -200), toast.anchoredPosition);
        gw.StepSeconds(0.5);
        // The second call uses far-off end points, so a restart would move the toast to -900,
        // outside the range checked next.
        m.ShowNoAdPanel(1f, new Vector2(0, -900), new Vector2(0, 900));
        Assert.InRange(toast.anchoredPosition.Y, -199f, 299f);
        // Brings the total to 1.1 s, just past the first call's 1 s. Ending at 300 rather than 900
        // shows that the first slide ran to its end undisturbed.
        gw.StepSeconds(0.6);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 300), toast.anchoredPosition);
    }

    [Fact]
    public void The_first_facade_stays_the_instance_and_a_later_one_dies_with_its_scene()
    {
        // The builder makes a new manager on every load, so each load after the first adds a rival
        // to the existing instance.
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => new GameObject("Ads").AddComponent<TandrelAdsManager>());
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        var first = MediationHandler.Instance;
        Assert.NotNull(first);
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.Same(first, MediationHandler.Instance);
        var all = gw.World.FindObjectsOfType<TandrelAdsManager>(includeInactive: false);
        // Two are alive: the first, which outlived its scene, and the one built by the second
        // load.
        Assert.Equal(2, all.Length);
        var later = all.Single(a => !ReferenceEquals(a, first));
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        // Uses the engine's own equality, under which a destroyed object equals null; Assert.Null
        // would look at the reference, which is still set.
        Assert.True(later == null);                              // unloaded with its scene
        // Relies on the conversion to bool, which tells whether the object is still alive after
        // three loads.
        Assert.True(first);
    }
}
