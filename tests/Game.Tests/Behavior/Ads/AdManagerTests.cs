using System.Numerics;
using Halcyra.Advertisements;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class AdManagerTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    sealed class FakeUnit : IAdUnitLink
    {
        public bool IsReady { get; set; }
        public bool rewards = true;
        public int shows, destroys;
        public Action<bool>? pending;
        public event Action<AdUnitEvent>? StateEvent;
        public void Show(Action<bool>? onResult) { shows++; pending = onResult; }
        public void Destroy() => destroys++;
        public void Raise(AdUnitEvent e) => StateEvent?.Invoke(e);
    }

    readonly FakeUnit banner = new(), interstitial = new(), rewarded = new();

    TandrelAdsManager Manager(bool withUnits)
    {
        if (withUnits) TandrelAdsManager.UnitSource = () => (banner, interstitial, rewarded);
        var m = new GameObject("Ads").AddComponent<TandrelAdsManager>();
        gw.Step();
        return m;
    }

    [Fact]
    public void Without_the_advertising_module_no_ad_is_ever_ready_and_nothing_is_shown()
    {
        var m = Manager(withUnits: false);
        Assert.Same(m, MediationHandler.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(m.IsRewardedAdReady());
        Assert.False(m.CanShowIAD());
        bool granted = false;
        m.ShowRewardedVideo(CurrencyPlacement.DoubleReward, () => granted = true);
        m.ShowBanner();
        m.DestroyBannerAd();
        gw.StepSeconds(3);
        Assert.False(granted);
        Assert.Null(m.OnGrantReward);
        Assert.Empty(Analytics.Design());
    }

    [Fact]
    public void The_interstitial_checks_run_in_order_and_the_time_cap_clock_starts_only_when_reached()
    {
        var m = Manager(withUnits: true);
        PreferenceHandler.AdsFreeSessions = 2;                   // the play count (1) is below it
        interstitial.IsReady = true;
        Assert.False(m.CanShowIAD());
        Assert.Equal("", m.timeDelayString);

        PreferenceHandler.AdsFreeSessions = 1;
        interstitial.IsReady = false;
        Assert.False(m.CanShowIAD());
        Assert.Equal("", m.timeDelayString);

        interstitial.IsReady = true;
        Assert.True(m.CanShowIAD());                            // the first check of the process passes and starts the clock
        Assert.NotEqual("", m.timeDelayString);

        PreferenceHandler.AdsDelay = 30;
        gw.World.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.False(m.CanShowIAD());
        Assert.Equal(["Tandrel:iAd:ShowCallFailed:TimeCap"], Analytics.Design());
        gw.World.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(m.CanShowIAD());

        interstitial.Raise(AdUnitEvent.Finished);                // a closed interstitial restarts the clock
        Assert.Equal("Tandrel:iAd:Closed", Analytics.Design()[^1]);
        Assert.False(m.CanShowIAD());
    }

    [Fact]
    public void An_interstitial_shows_about_two_seconds_after_the_call_behind_the_ad_break_overlay()
    {
        var m = Manager(withUnits: true);
        var overlay = new GameObject("AdBreak");
        overlay.SetActive(false);
        m.adBreakPanel = overlay;
        m.ShowInterstitial();
        Assert.True(m.interShowed);
        Assert.True(overlay.ActiveSelf);
        gw.StepSeconds(2.05);
        Assert.Equal(0, interstitial.shows);
        gw.StepSeconds(0.1);
        Assert.Equal(1, interstitial.shows);
        Assert.Equal(["Tandrel:iAd:ShowCall", "Tandrel:iAd:WillDisplay"], Analytics.Design());
        Assert.True(overlay.ActiveSelf);
        gw.StepSeconds(0.55);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_ad_grants_once_when_watched_and_not_at_all_otherwise()
    {
        var m = Manager(withUnits: true);
        rewarded.IsReady = true;
        int grants = 0;
        m.ShowRewardedVideo(CurrencyPlacement.TryTruckOnRad, () => grants++);
        Assert.Equal(["Tandrel:rAd:ShowCall", "Tandrel:rAd:WillDisplay"], Analytics.Design());
        var result = rewarded.pending!;
        result(true);
        result(true);                                            // a repeated result finds no pending callback
        Assert.Equal(1, grants);
        Assert.Equal(2, gw.CountLogs("Reward granted"));
        var ad = GameAnalytics.Events.First(e => e.Kind == AnalyticsEventKind.Ad);
        Assert.Equal((GAAdAction.RewardReceived, GAAdType.RewardedVideo, "Tandrel", "Tandrel"), (ad.AdAction, ad.AdType, ad.AdNetwork, ad.Placement));

        m.ShowRewardedVideo(CurrencyPlacement.TryTruckOnRad, () => grants += 10);
        rewarded.pending!(false);
        Assert.Equal(1, grants);
        Assert.Equal(1, gw.CountLogs("Reward not granted"));
        Assert.Null(m.OnGrantReward);
    }

    [Theory]
    [InlineData(AdUnitKind.Banner, new[] { "Banner:Loaded", "Banner:NoInventory", "Banner:ShowCall", "Banner:FailToShow", "Banner:Clicked" })]
    [InlineData(AdUnitKind.Interstitial, new[] { "iAd:Loaded", "iAd:NoInventory", "iAd:Displayed", "iAd:ShowCallFailed", "iAd:Clicked", "iAd:Closed" })]
    [InlineData(AdUnitKind.Rewarded, new[] { "rAd:Loaded", "rAd:NoInventory", "rAd:Displayed", "rAd:ShowCallFailed", "rAd:Clicked", "rAd:Closed" })]
    public void Each_unit_state_sends_its_milestone(AdUnitKind kind, string[] expected)
    {
        Manager(withUnits: true);
        var unit = kind switch { AdUnitKind.Banner => banner, AdUnitKind.Interstitial => interstitial, _ => rewarded };
        foreach (AdUnitEvent e in Enum.GetValues<AdUnitEvent>()) unit.Raise(e);
        Assert.Equal(expected.Select(t => "Tandrel:" + t), Analytics.Design());
    }

    [Fact]
    public void The_banner_shows_only_when_ready_and_is_forgotten_once_destroyed()
    {
        var m = Manager(withUnits: true);
        m.ShowBanner();
        banner.IsReady = true;
        m.ShowBanner();
        Assert.Equal(1, banner.shows);
        m.RemoveBannerAds();
        m.ShowBanner();
        Assert.Equal((1, 1), (banner.shows, banner.destroys));
    }

    [Fact]
    public void The_no_ad_toast_slides_to_its_target_and_hides_and_a_second_call_while_it_shows_does_nothing()
    {
        var m = Manager(withUnits: false);
        var toast = Ui.Rect("NoAds", Ui.Canvas(gw), new Vector2(600, 120));
        toast.GameObject.SetActive(false);
        m.noAdsTxt = toast;
        m.ShowNoAdPanel(1f, new Vector2(0, -200), new Vector2(0, 300));
        Assert.True(toast.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, -200), toast.anchoredPosition);
        gw.StepSeconds(0.5);
        m.ShowNoAdPanel(1f, new Vector2(0, -900), new Vector2(0, 900));
        Assert.InRange(toast.anchoredPosition.Y, -199f, 299f);
        gw.StepSeconds(0.6);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 300), toast.anchoredPosition);
    }

    [Fact]
    public void The_first_facade_stays_the_instance_and_a_later_one_dies_with_its_scene()
    {
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => new GameObject("Ads").AddComponent<TandrelAdsManager>());
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        var first = MediationHandler.Instance;
        Assert.NotNull(first);
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.Same(first, MediationHandler.Instance);
        var all = gw.World.FindObjectsOfType<TandrelAdsManager>(includeInactive: false);
        Assert.Equal(2, all.Length);
        var later = all.Single(a => !ReferenceEquals(a, first));
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.True(later == null);                              // unloaded with its scene
        Assert.True(first);
    }
}
