using Halcyra.Advertisements;
using Halcyra.Advertisements.Events;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>
/// The banner unit over one scripted banner provider (ready half a second after each prepare, shown at once): its
/// display cycle, and how showing, hiding, destroying and full-screen ads move it through its state table.
/// </summary>
public sealed class BannerControllerTests : AdTest
{
    public sealed class ScriptedBanner : ScriptedProvider<IBannerAdResult>, IHideableAdProvider, IDestroyableAdProvider
    {
        public bool OnScreen;
        public ScriptedBanner()
        {
            OnPrepare = p => p.ReportAfter(0.5, AdState.Ready);
            OnShow = p => { OnScreen = true; p.Report(AdState.Showing); };
        }
        protected override IBannerAdResult NewResult(string placement) => new BannerAdResult(placement);
        public int Shows => Calls.Count(c => c.StartsWith("Show", StringComparison.Ordinal));
        public void Hide() { Calls.Add("Hide"); if (OnScreen) { OnScreen = false; Report(AdState.Hidden); } }
        public void Destroy() { Calls.Add("Destroy"); OnScreen = false; Ready = false; }
    }

    AdvertisementsService service = null!;
    BannerController banner = null!;
    ScriptedBanner provider = null!;
    int finished;

    void Start(int refreshMs = 20000, bool destroyOnFocusLost = false)
    {
        ScriptedProvider<IBannerAdResult>.ResetMade();
        AdvertisementsTestTypes.AddProvider(typeof(ScriptedBanner));
        var section = AdSection(("IBannerAdResult", FirstReady, true));
        section["bannerRefreshTimeMs"] = refreshMs;
        section["destroyBannersOnFocusLost"] = destroyOnFocusLost;
        BootAds(section);
        service = Assert.IsType<AdvertisementsService>(global::Core.GetService<IAdvertisementsService>());
        banner = Assert.IsType<BannerController>(service.GetBannerController());
        provider = Assert.IsType<ScriptedBanner>(Assert.Single(banner.Providers));
        banner.Finished += _ => finished++;
        Run(() => banner.IsReady);                                   // the unit prepared itself at the start
    }

    void Act(string action)
    {
        switch (action)
        {
            case "show": banner.Show(); break;
            case "hide": banner.Hide(); break;
            case "destroy": banner.Destroy(); break;
            case "fs+": service.RaiseEvent<FullscreenAdShownEvent>(); break;
            case "fs-": service.RaiseEvent<FullscreenAdHiddenEvent>(); break;
            default: throw new ArgumentException(action);
        }
        Step(10, 0.1);                                                    // one second
    }

    /// <summary>The actions, one second apart; then whether the banner would come back, a full-screen ad shows, a cycle runs, the banner is on screen, and the provider's shows.</summary>
    [Theory]
    [InlineData("", false, false, false, false, 0)]
    [InlineData("show", true, false, true, true, 1)]
    [InlineData("fs+ show", true, true, false, false, 0)]
    [InlineData("fs+ show fs-", true, false, true, true, 1)]
    [InlineData("show fs+", true, true, false, false, 1)]
    [InlineData("show fs+ fs-", true, false, true, true, 2)]
    [InlineData("show hide", false, false, false, false, 1)]
    [InlineData("show hide fs+ fs-", false, false, false, false, 1)]
    [InlineData("show destroy", true, false, false, false, 1)]
    [InlineData("show destroy fs+ fs-", true, false, true, true, 2)]
    public void The_state_table(string actions, bool wasShown, bool fullscreen, bool cycle, bool onScreen, int shows)
    {
        Start();
        foreach (var a in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Act(a);
        Assert.Equal((wasShown, fullscreen, cycle, onScreen, shows),
            (banner.WasBannerShown, banner.IsFullscreenAdShown, banner.CycleRunning, provider.OnScreen, provider.Shows));
        if (actions.StartsWith("fs+ show", StringComparison.Ordinal))
            Assert.Equal(1, CountLogs("[Advertisements:BannerController:ShowInternal] Not showing banner because isFullscreenAdShown is true"));
        if (actions.Contains("destroy")) Assert.Contains("Destroy", provider.Calls);
    }

    [Fact]
    public void Each_pass_of_the_cycle_shows_and_finishes_once_and_a_hide_during_the_wait_ends_it_after_that_wait()
    {
        Start(refreshMs: 5000);
        Act("show");
        Assert.Equal((1, 1), (provider.Shows, finished));
        Assert.True(banner.IsShowing);                               // a finished display keeps the banner up
        Step(50, 0.1);
        Assert.Equal((2, 2), (provider.Shows, finished));
        Assert.Equal(2, CountLogs("[Advertisements:BannerController] SwapTimer Starting delay of 5000 ms"));
        banner.Hide();
        Step(60, 0.1);
        Assert.Equal((2, 2), (provider.Shows, finished));
        Assert.Equal(1, CountLogs("[Advertisements:BannerController] SwapTimer Swap timer cancelled"));
    }

    [Fact]
    public void A_second_show_cancels_the_first_cycle_which_ends_after_its_wait()
    {
        Start(refreshMs: 5000);
        Act("show");
        Act("show");
        Assert.Equal(2, provider.Shows);
        Step(50, 0.1);                                                    // both waits end; only the second cycle shows again
        Assert.Equal(3, provider.Shows);
        Assert.Equal(1, CountLogs("SwapTimer Swap timer cancelled"));
    }

    /// <summary>
    /// The focus switch: losing focus hides the banner and ends its cycle, regaining it shows the current provider
    /// again without a new cycle, and the hide keeps the banner away after the next full-screen ad. A unit made after
    /// the framework had started (a unit started late) follows the switch too. With the switch off focus does nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 2, false)]
    [InlineData(true, true, false, 2, false)]
    [InlineData(false, false, true, 1, true)]
    public void Losing_focus_hides_the_banner_only_with_the_switch_on_and_regaining_it_shows_it_again_without_a_cycle(
        bool destroyOnFocusLost, bool madeAfterStart, bool onScreenWithoutFocus, int showsAfterFocus, bool backAfterFullscreen)
    {
        Start(destroyOnFocusLost: destroyOnFocusLost);
        if (madeAfterStart)
        {
            Assert.True(global::Core.IsInitialized);
            banner.Deinitialize();
            banner = new BannerController();
            banner.Initialize();
            provider = Assert.IsType<ScriptedBanner>(Assert.Single(banner.Providers));
            Run(() => banner.IsReady);
        }
        Act("show");
        Assert.True(provider.OnScreen);
        world!.SetFocused(false);
        Step(10, 0.1);
        Assert.Equal((onScreenWithoutFocus, onScreenWithoutFocus), (provider.OnScreen, banner.CycleRunning));
        world.SetFocused(true);
        Step(10, 0.1);
        Assert.Equal((true, showsAfterFocus, !destroyOnFocusLost), (provider.OnScreen, provider.Shows, banner.CycleRunning));
        if (madeAfterStart) return;   // the service routes full-screen events only to the units it made
        Act("fs+");
        Act("fs-");
        Assert.Equal(backAfterFullscreen, banner.CycleRunning);
    }
}
