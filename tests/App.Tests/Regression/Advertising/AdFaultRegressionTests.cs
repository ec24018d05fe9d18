/*
 * Drives the interstitial and rewarded units through failures of providers, listeners and
 * callbacks, and checks that the unit carries on. Each test starts the ad service with chosen
 * provider types and placement records, then scripts the provider through OnPrepare and OnShow.
 * Simulated time moves only through Run and Step, so late reports and retry delays play out in a
 * fixed order. The logs serve as evidence too: several tests count messages to prove that a fault
 * was reported once and not swallowed.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Halcyra.Advertisements;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Regression.Advertising;

/// <summary>Faults of the advertising core that are mended, one test each.</summary>
public sealed class AdFaultRegressionTests : AdTest
{
    const string Inter = "IInterstitialAdResult";

    [Fact]
    public void A_provider_failure_reported_after_its_prepare_timed_out_starts_no_second_retry_chain()
    {
        HeldSelector.Mode = HeldSelectorMode.First;               // hands the provider over unprepared, so the unit prepares it
        var service = StartAds([typeof(InterstitialA)], new JsonObject { ["timeoutPrepareAfterMs"] = 2000 }, (Inter, HeldSelector.Name, true));
        var a = (InterstitialA)service.GetInterstitialController()!.Providers[0];
        // The limit is 2000 ms and the report comes after 2.2 s, so each attempt has already timed
        // out when its failure arrives. Acting on both events would schedule two retries for one
        // attempt.
        a.OnPrepare = p => p.ReportAfter(2.2, AdState.PrepareFailed);   // always 0.2 s too late

        Run(() => Seconds > 20);

        // The waits are read back from the log text, so rewording that message breaks this test.
        var delays = Logs.Select(l => Regex.Match(l.Message, @"Retrying prepare after (\d+) ms")).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(delays.Count >= 3, string.Join(",", delays));
        // One chain doubles its wait each time: 500 << 0 is 500, then 1000, then 2000. A second
        // chain would repeat a value or start again at 500.
        Assert.Equal(Enumerable.Range(0, delays.Count).Select(i => 500 << i), delays);
        // One first prepare plus one for each logged retry; any more would come from a second
        // chain.
        Assert.Equal(delays.Count + 1, a.PrepareCalls);
        Assert.Equal(0, CountLogs("Prepare() was already running"));
    }

    [Fact]
    public void An_error_in_the_first_prepare_which_nothing_awaits_is_logged_and_the_unit_goes_on()
    {
        var service = StartAds([typeof(InterstitialA)], null, (Inter, FirstReady, true));
        var unit = (InterstitialController)service.GetInterstitialController()!;
        var a = (InterstitialA)unit.Providers[0];
        a.Ready = true;                                            // ready when selected: the unit itself raises Ready
        bool fault = true;
        // The flag is cleared before the throw, so only the first Ready fails and later state
        // changes pass undisturbed.
        unit.StateChanged += s => { if (fault && s == AdState.Ready) { fault = false; throw new InvalidOperationException("listener fault"); } };

        Step();

        Assert.Equal(1, CountLogs("[Advertisements:InterstitialController:DelayedPrepare] Exception while preparing listener fault.", LogType.Error));
        Assert.True(unit.IsReady);
        IInterstitialAdResult? result = null;
        a.OnShow = p => p.FinishWatched();
        unit.Show(r => result = r);
        // No step is run after Show, so the result must arrive during the call; a null result
        // fails this assertion as well.
        Assert.True(result?.WasSuccess);
    }

    [Fact]
    public void A_failing_Finished_handler_still_lets_the_other_handlers_and_the_result_callback_run()
    {
        var service = StartAds([typeof(InterstitialA)], null, (Inter, FirstReady, true));
        var unit = (InterstitialController)service.GetInterstitialController()!;
        var a = (InterstitialA)unit.Providers[0];
        a.OnPrepare = p => p.Report(AdState.Ready);
        // Reporting only Showing keeps the show open, so that FinishWatched can end it after the
        // handlers are in place.
        a.OnShow = p => p.Report(AdState.Showing);
        Run(() => unit.IsReady);
        var seen = new List<string>();
        // The failing handler is subscribed first on purpose: a plain multicast invocation would
        // stop at it and never reach the second handler.
        unit.Finished += _ => throw new InvalidOperationException("analytics fault");
        unit.Finished += _ => seen.Add("second handler");
        unit.Show(r => seen.Add("callback " + r.WasSuccess));
        a.FinishWatched();
        Assert.Equal(["second handler", "callback True"], seen);
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialController] A handler of Finished failed", LogType.Error));
    }

    [Fact]
    public void A_configuration_with_a_record_for_one_kind_still_starts_every_unit()
    {
        // The only record is for rewarded ads and there are no provider types, yet the
        // interstitial unit must exist too.
        var service = StartAds([], null, ("IRewardedAdResult", FirstReady, true));
        Assert.True(service.IsInitialized);
        Assert.NotNull(service.GetInterstitialController());
        Assert.NotNull(service.GetRewardedController());
    }

    [Fact]
    public void A_callback_that_throws_or_adds_another_while_callbacks_are_answered_loses_no_callback()
    {
        var service = StartAds([typeof(InterstitialA)], null, (Inter, FirstReady, false));
        var unit = (InterstitialController)service.GetInterstitialController()!;
        var a = (InterstitialA)unit.Providers[0];
        // The half second keeps the prepare running while both callbacks below are queued, so they
        // are answered together.
        a.OnPrepare = p => p.ReportAfter(0.5, AdState.Ready);
        var answers = new List<string>();
        // Queued first, so its exception comes before the other callback has had its answer.
        unit.Prepare(ok => throw new InvalidOperationException("caller fault"));
        unit.Prepare(ok =>
        {
            answers.Add("first " + ok);
            unit.Prepare(again => answers.Add("added " + again));  // ready by now: answered at once, not dropped
        });
        Run(() => answers.Count == 2);
        Assert.Equal(["first True", "added True"], answers);
        Assert.Equal(1, CountLogs("A prepare callback failed", LogType.Error));
    }
}
