/*
 * Checks the service that owns the ad units: how it starts, how it finds a controller for a result
 * type, which selector it gives a unit, and how it announces full-screen ads. Most tests let
 * StartAds boot the program with a given ad section and return the running service. The
 * early-query test instead boots without services and creates its own, to show that the first
 * query performs the start. The full-screen test then runs real shows through a scripted provider
 * and compares the order of service and unit events.
 */
using System.Text.Json.Nodes;
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Rewarded;
using Halcyra.Advertisements.Selectors;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>The advertisements service: its start, the controllers by kind, selectors, and the full-screen events.</summary>
public sealed class AdvertisementsServiceTests : AdTest
{
    [Fact]
    public void The_service_starts_one_controller_per_kind_and_hands_it_out_by_result_kind()
    {
        var service = StartAds([typeof(InterstitialA)], null, ("IInterstitialAdResult", FirstReady, true));
        Assert.True(service.IsInitialized);
        var inter = service.GetAdUnitController<IInterstitialAdResult>();
        Assert.IsType<InterstitialController>(inter);
        Assert.Same(inter, service.GetController<IInterstitialAdResult>());
        Assert.Same(inter, service.GetInterstitialController());
        // The section has no rewarded entry, yet the rewarded controller exists: a unit does not
        // depend on having a record.
        Assert.IsType<RewardedController>(service.GetRewardedController());
        Assert.IsType<FirstReadySelector<IInterstitialAdResult>>(((InterstitialController)inter).CurrentSelector);

        Assert.Null(service.GetAdUnitController<IAppOpenAdResult>());
        Assert.Equal(1, CountLogs("[AdvertisementsService:GetAdUnitController] could not find an instance of controller for result type IAppOpenAdResult"));
        // The label spells out the type argument, where Type.Name would give only the name with
        // its arity mark.
        Assert.Equal("AdUnitController<IInterstitialAdResult>", AdvertisementsService.GetTypeLabel(typeof(AdUnitController<IInterstitialAdResult>)));
    }

    [Fact]
    public void A_query_before_the_start_starts_the_service_and_the_later_start_does_nothing()
    {
        BootAds(AdSection(("IInterstitialAdResult", FirstReady, false)), startServices: false);
        IAdvertisementsService service = new AdvertisementsService();
        // This call, not Initialize, starts the service, so the controller must already exist when
        // it returns.
        var early = service.GetAdUnitController<IRewardedAdResult>();
        Assert.NotNull(early);
        Assert.True(service.IsInitialized);
        service.Initialize();
        Assert.Same(early, service.GetAdUnitController<IRewardedAdResult>());
        // The two counts are added because either message may report the missing record. A second
        // start would log again and bring the sum to 2.
        Assert.Equal(1, CountLogs("[AdvertisementsService] No ad unit configurations found") + CountLogs("No unit record for IRewardedAdResult"));
    }

    [Fact]
    public void An_unknown_selector_name_logs_an_error_at_every_start_and_the_unit_uses_the_first_ready_selector()
    {
        for (int run = 1; run <= 2; run++)
        {
            if (run == 2) Restart();
            var service = StartAds([], null, ("IInterstitialAdResult", "Halcyra.Advertisements.Selectors.NoSuchSelector`1", true));
            // The logs outlive the restart, so the expected count equals the run number: 1, then
            // 2. An error logged only once per process would fail the second run.
            Assert.Equal(run, CountLogs("Could not find selector type Halcyra.Advertisements.Selectors.NoSuchSelector`1, returning default", LogType.Error));
            Assert.IsType<FirstReadySelector<IInterstitialAdResult>>(((InterstitialController)service.GetInterstitialController()!).CurrentSelector);
        }
    }

    [Fact]
    public void Full_screen_shows_tell_FullscreenAdShown_true_before_and_false_after_and_a_throwing_listener_is_logged()
    {
        var service = StartAds([typeof(InterstitialA)], null, ("IInterstitialAdResult", FirstReady, true));
        var unit = (InterstitialController)service.GetInterstitialController()!;
        var a = (InterstitialA)unit.Providers[0];
        // Ready and Showing are reported at once, so a show is under way as soon as Show returns.
        a.OnPrepare = p => p.Report(AdState.Ready);
        a.OnShow = p => p.Report(AdState.Showing);
        Run(() => unit.IsReady);
        var seen = new List<string>();
        service.FullscreenAdShown += shown => seen.Add("fullscreen " + shown);
        unit.WillShow += () => seen.Add("WillShow");
        unit.Finished += _ => seen.Add("Finished");

        unit.Show();
        a.FinishWatched();
        // The service's event precedes the unit's own at both ends of the show.
        Assert.Equal(["fullscreen True", "WillShow", "fullscreen False", "Finished"], seen);

        // Added beside the recording listener. The second ad is never finished, so this one is
        // called only for the opening true and logs a single error.
        service.FullscreenAdShown += _ => throw new InvalidOperationException("listener fault");
        Run(() => unit.IsReady);
        unit.Show();
        Assert.Equal(1, CountLogs("[AdvertisementsService:FullscreenAdShown] Exception while invoking event listener fault.", LogType.Error));
        // The first show accounts for one Show call; the one left over proves that the listener's
        // exception did not stop the second.
        Assert.Equal(1, a.Calls.Count(c => c.StartsWith("Show", StringComparison.Ordinal)) - 1);   // the show went on
    }
}
