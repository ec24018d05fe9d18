/*
 * Drives the interstitial and rewarded controllers through prepare, show, finish and retry, with
 * scripted providers standing where ad networks would be. A test starts the service, takes the
 * unit and its provider, and sets OnPrepare and OnShow before it advances any frames, because the
 * automatic first prepare runs on a later frame and must find the script in place. Step and Run
 * then move the frame clock, and the provider's Report calls push the unit from state to state.
 * Results are read from callbacks, the recorded event order, the provider's Calls list and the
 * logs.
 */
using System.Text.RegularExpressions;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Rewarded;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>The interstitial and rewarded units over scripted providers, on the frame clock.</summary>
public sealed class AdUnitControllerTests : AdTest
{
    const string Inter = "IInterstitialAdResult";

    InterstitialController StartInterstitial(bool autoPrepare = true, string selector = FirstReady, params Type[] providers)
    {
        var service = StartAds(providers, null, (Inter, selector, autoPrepare));
        return Assert.IsType<InterstitialController>(service.GetInterstitialController());
    }

    /// <summary>
    /// Fails if the unit holds anything besides the one InterstitialA, so a test can script that
    /// provider knowing that no other can be selected.
    /// </summary>
    static ScriptedInterstitial Only(InterstitialController unit) => Assert.IsType<InterstitialA>(Assert.Single(unit.Providers));

    /// <summary>
    /// Reads the delays from the log in the order they were written. The pattern stops at "ms", so
    /// it matches both the message that announces a longer next delay and the one logged at the
    /// cap.
    /// </summary>
    List<int> RetryDelays() => Logs.Select(l => Regex.Match(l.Message, @"\[Advertisements:InterstitialController\] Retrying prepare after (\d+) ms"))
        .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();

    [Fact]
    public void Failed_prepares_are_retried_with_a_doubling_delay_that_a_ready_ad_resets()
    {
        var unit = StartInterstitial(providers: typeof(InterstitialA));
        var a = Only(unit);
        var prepareTimes = new List<double>();
        a.OnPrepare = p => { prepareTimes.Add(Seconds); p.ReportAfter(0.1, AdState.PrepareFailed); };

        // Eleven prepares enclose ten waits, which add up to 383.5 s on the frame clock, hence the
        // high frame limit.
        Run(() => prepareTimes.Count == 11, maxFrames: 5000);

        // The delay doubles from 500 eight times to reach 128000 (500 x 256) and then stays there,
        // so the tenth wait equals the ninth.
        int[] waits = [500, 1000, 2000, 4000, 8000, 16000, 32000, 64000, 128000, 128000];
        Assert.Equal(waits, RetryDelays());
        for (int i = 0; i < waits.Length; i++)                   // each retry waits its delay after the 0.1 s failure
            Assert.InRange(prepareTimes[i + 1] - prepareTimes[i] - 0.1 - waits[i] / 1000.0, -0.01, 0.25);
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialController] Retrying prepare after 500 ms, increasing time to 1000"));
        // At the cap there is no increase to announce, so the message ends after "ms."; the ninth
        // and tenth waits both log it.
        Assert.Equal(2, CountLogs("[Advertisements:InterstitialController] Retrying prepare after 128000 ms."));

        // The next attempt succeeds: the delay is back to 500, so the prepare after the ad waits 500 ms.
        a.OnPrepare = p => { prepareTimes.Add(Seconds); p.ReportAfter(0.1, AdState.Ready); };
        // The eleventh prepare has failed as well, so a full 128 s wait passes before this script
        // is asked.
        Run(() => unit.IsReady, maxFrames: 2000);
        Assert.Equal(500, unit.RetryDelayInterval);
        a.OnShow = p => p.Report(AdState.Showing);
        unit.Show();
        a.FinishWatched();
        int before = prepareTimes.Count;
        double finished = Seconds;
        Run(() => prepareTimes.Count > before);
        // The prepare after a finished ad goes through the same delayed path as a retry, so it
        // logs the same message and doubles the interval too.
        Assert.Equal(500, RetryDelays()[^1]);
        Assert.InRange(Seconds - finished, 0.5, 0.8);
        Assert.Equal(1000, unit.RetryDelayInterval);             // doubled by the prepare after the ad, until the next Ready
    }

    [Fact]
    public void A_unit_without_providers_fails_at_once_never_retries_and_a_show_fails_with_no_provider()
    {
        var service = StartAds([], null, (Inter, FirstReady, true), ("IRewardedAdResult", FirstReady, true));
        var unit = Assert.IsType<RewardedController>(service.GetRewardedController());
        var seen = Record(unit);
        var fullscreen = new List<bool>();
        service.FullscreenAdShown += fullscreen.Add;
        Step();
        // The failure is raised without any provider having reported it.
        Assert.Equal(["state PrepareFailed", "PrepareFailed"], seen);
        Assert.Equal(1, CountLogs("[Advertisements:RewardedController:PrepareInternal] No providers were found."));
        Step(300);
        Assert.Equal(0, CountLogs("Retrying prepare"));
        // The failed state does not stick: once it has been raised, the unit reads Default again.
        Assert.Equal(AdState.Default, unit.State);
        Assert.False(unit.IsReady);

        seen.Clear();
        IRewardedAdResult? result = null;
        // With nothing ready, Show first runs a prepare of its own. That fails as before, and the
        // failure is then turned into a failed show with a result, so the caller's callback is
        // still answered.
        unit.Show(r => result = r, "double_reward");
        Step();
        Assert.Equal(["state PrepareFailed", "PrepareFailed", "ShowFailed", "Finished False", "state Finished"], seen);
        Assert.NotNull(result);
        Assert.False(result.WasSuccess);
        Assert.False(result.WasRewarded);
        Assert.Equal("No provider available", result.ErrorDescription);
        Assert.Equal("double_reward", result.Placement);
        Assert.Equal([false], fullscreen);                         // hidden without a shown before it
    }

    [Fact]
    public void Two_callbacks_given_before_the_ad_starts_are_answered_by_one_ad_and_the_same_handler_once()
    {
        var unit = StartInterstitial(autoPrepare: false, providers: typeof(InterstitialA));
        var a = Only(unit);
        a.OnPrepare = p => p.ReportAfter(1, AdState.Ready);
        a.OnShow = p => p.Report(AdState.Showing);
        var answers = new List<(string who, IInterstitialAdResult r)>();
        // Held in a variable so that the same delegate can be passed twice; two separately written
        // lambdas would count as two handlers.
        Action<IInterstitialAdResult> first = r => answers.Add(("first", r));

        unit.Prepare();
        Step();
        // The load takes 1 s and only one frame has passed, so all three Show calls arrive while
        // the unit is still preparing and wait for the same ad.
        unit.Show(first, "level_end");
        unit.Show(r => answers.Add(("second", r)), "level_end");
        unit.Show(first, "level_end");                             // a second tap with the same handler
        Run(() => unit.IsShowing);
        Step(5);
        a.FinishWatched();

        Assert.Equal(1, a.Calls.Count(c => c == "Show level_end"));
        Assert.Equal(["first", "second"], answers.Select(x => x.who));
        // Both callers receive the same result object, so a change made by one would be seen by
        // the other.
        Assert.Same(answers[0].r, answers[1].r);
        Assert.True(answers[0].r.WasSuccess);
        Assert.Equal(typeof(InterstitialA), answers[0].r.ProviderType);
        Assert.False(unit.IsReady);                                // the provider is released after every finish
    }

    [Fact]
    public void Ready_reported_during_a_show_is_raised_once_one_frame_after_the_ad()
    {
        var unit = StartInterstitial(providers: typeof(InterstitialA));
        var a = Only(unit);
        a.OnPrepare = p => p.Report(AdState.Ready);
        a.OnShow = p => p.Report(AdState.Showing);
        Run(() => unit.IsReady);
        var seen = Record(unit);
        bool? prepared = null;
        unit.Show();
        Assert.True(unit.IsShowing);
        a.Report(AdState.Ready);                                   // the next ad loaded while this one shows
        a.Report(AdState.Ready);
        // Asking for a prepare during a show is answered here because the provider has already
        // reported its next ad ready; without that report the request is refused.
        unit.Prepare(ok => prepared = ok);                         // ready: answered at once
        Assert.True(prepared);
        a.FinishWatched();
        Assert.DoesNotContain("Ready", seen);

        Step();
        Assert.Equal(1, seen.Count(s => s == "Ready"));
        // Both Ready reports pass through as states, but the Ready event is held back until the
        // show has ended and then raised once. The first "state Finished" is the provider's
        // report; the second is the unit's own closing state, which also appears when there is no
        // provider at all.
        Assert.Equal(["WillShow", "state Showing", "Showing", "state Ready", "state Ready", "state Finished", "Finished True", "state Finished", "Ready"], seen);
        Step(3);                                                   // the prepare after the ad waits 500 ms
        Assert.Equal(1, seen.Count(s => s == "Ready"));
    }

    [Fact]
    public void Deinitializing_during_a_selection_ends_it_quietly_and_during_a_prepare_fails_it_without_a_retry()
    {
        // The held selector gives no answer yet, so the unit stays in its selection step and no
        // provider is asked to prepare.
        var unit = StartInterstitial(selector: HeldSelector.Name, providers: typeof(InterstitialA));
        var a = Only(unit);
        var seen = Record(unit);
        Step();
        Assert.Equal(1, HeldSelector.Asked);
        bool? answered = null;
        unit.Prepare(ok => answered = ok);                         // supersedes the first selection
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialController:PrepareInternal] Prepare was cancelled, aborting"));
        unit.Deinitialize();
        Step(100);
        // One abort comes from the superseded prepare and one from Deinitialize.
        Assert.Equal(2, CountLogs("Prepare was cancelled, aborting"));
        // Each of the two prepares may raise Preparing, so repeats are folded; what matters is
        // that no Ready or PrepareFailed follows.
        Assert.Equal(["state Preparing"], seen.Distinct());        // no outcome is raised
        Assert.Null(answered);
        Assert.Contains("Deinitialize", a.Calls);
        Assert.Empty(unit.Providers);

        // Again, deinitialized while the chosen provider prepares: the prepare fails, nothing retries.
        Restart();
        HeldSelector.Reset();
        // Set before the unit starts, so that the selection completes at once and the prepare gets
        // as far as the provider.
        HeldSelector.Mode = HeldSelectorMode.First;
        unit = StartInterstitial(selector: HeldSelector.Name, providers: typeof(InterstitialA));
        a = Assert.IsType<InterstitialA>(Assert.Single(unit.Providers));
        Step();
        Assert.Equal(1, a.PrepareCalls);
        // The variable is still null from the first half, so False below can only come from this
        // event.
        unit.AvailabilityChanged += ok => answered = ok;
        // Drops the messages of the first half, so the counts below belong to this Deinitialize
        // alone.
        ClearLogs();
        unit.Deinitialize();
        Step();
        Assert.False(answered);
        Assert.Equal(1, CountLogs("Cancellation requested  IInterstitialAdResult"));
        Step(300);
        Assert.Equal(0, CountLogs("Retrying prepare"));
        Assert.Equal(1, a.PrepareCalls);
        Assert.Empty(unit.Providers);
    }

    [Fact]
    public void With_auto_prepare_off_nothing_is_prepared_and_a_failure_is_not_retried()
    {
        var unit = StartInterstitial(autoPrepare: false, providers: typeof(InterstitialA));
        var a = Only(unit);
        a.OnPrepare = p => p.Report(AdState.PrepareFailed);
        Step(10);
        Assert.Equal(0, a.PrepareCalls);
        bool? ok = null;
        unit.Prepare(r => ok = r);
        Step(100);
        Assert.False(ok);
        Assert.Equal(1, a.PrepareCalls);
        Assert.Equal(0, CountLogs("Retrying prepare"));
        Assert.False(unit.IsReady);
        // After the failed prepare the unit holds no chosen provider, although one is still in its
        // list. The single log line comes from the IsReady read just above.
        Assert.Equal(1, CountLogs("[InterstitialController] isReady returning false, as there is no provider"));
    }

    [Fact]
    public void A_prepare_asked_during_a_show_is_refused_and_its_callback_is_answered_by_the_prepare_after_the_ad()
    {
        var unit = StartInterstitial(providers: typeof(InterstitialA));
        var a = Only(unit);
        a.OnPrepare = p => p.ReportAfter(0.2, AdState.Ready);
        a.OnShow = p => p.Report(AdState.Showing);
        Run(() => unit.IsReady);
        unit.Show("level_end");
        bool? ok = null;
        // The refusal covers the prepare, not the callback, which is kept and answered by the next
        // prepare.
        unit.Prepare(r => ok = r, "level_end");
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialController:Prepare] Prepare was called while showing, is not allowed"));
        a.FinishWatched();
        // Two frames fall well inside the 500 ms wait before the next prepare, so no answer can
        // have come yet.
        Step(2);
        Assert.Null(ok);
        Run(() => ok is not null);
        Assert.True(ok);
        // Only two prepares reach the provider, which shows that the refused one was not passed
        // on. The second carries the placement used by both the Show and the refused Prepare.
        Assert.Equal(["Prepare initialPlacement", "Prepare level_end"], a.Calls.Where(c => c.StartsWith("Prepare", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_show_the_provider_fails_ends_with_its_result_marked_failed_and_the_reason_appended()
    {
        var unit = StartInterstitial(autoPrepare: false, providers: typeof(InterstitialA));
        var a = Only(unit);
        a.OnPrepare = p => p.Report(AdState.Ready);
        // The error text must be set before the report, because ShowFailed ends the show and hands
        // the result out within that call.
        a.OnShow = p => { p.CurrentResult!.ErrorDescription = "expired. "; p.Report(AdState.ShowFailed); };
        unit.Prepare();
        Step();
        var seen = Record(unit);
        IInterstitialAdResult? result = null;
        unit.Show(r => result = r, "level_end");
        // No frame is stepped after Show: the whole failure runs inside the call. Showing is
        // absent because the provider never reported it.
        Assert.Equal(["WillShow", "state ShowFailed", "ShowFailed", "Finished False", "state Finished"], seen);
        // The unit adds its reason behind the provider's text without a separator; the blank comes
        // from the script's own "expired. ".
        Assert.Equal("expired. Show Failed Provider was: InterstitialA", result?.ErrorDescription);
        Assert.Equal("level_end", result?.Placement);
        Assert.False(unit.IsShowing);
    }
}
