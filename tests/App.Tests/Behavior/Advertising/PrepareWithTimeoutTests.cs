/*
 * Checks how PrepareAsync turns a provider's reports, its silence, an exception or a cancellation
 * into either the provider or null, and how long that takes. The first test turns a script into
 * events on the frame clock, starts one prepare and runs until it is answered. The second uses one
 * provider for two prepares, to see what a late report does and when a new time-out value takes
 * effect.
 */
using Halcyra;
using Halcyra.Advertisements;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>One provider's prepare bounded by the configured time-out, on the frame clock's unscaled time.</summary>
public sealed class PrepareWithTimeoutTests : AdTest
{
    /// <summary>
    /// Script: "ready" (ready before the call), "State@s" (reports it at s seconds), "silent@s" (turns ready at s
    /// without a report), "cancel@s" (the caller's token is cancelled at s), "throw" (Prepare throws), "" (silence).
    /// The time-out is 4 s.
    /// </summary>
    [Theory]
    [InlineData("ready", true, 0.0, null)]
    [InlineData("Ready@1", true, 1.0, "Prepare SUCCESS for IInterstitialAdResult, provider: InterstitialA is ready")]
    [InlineData("Preparing@0.5 Ready@2", true, 2.0, "Prepare SUCCESS")]
    [InlineData("PrepareFailed@1", false, 1.0, "Prepare FAILED for InterstitialA, state:PrepareFailed")]
    [InlineData("ShowFailed@1", false, 1.0, "Prepare FAILED - didn't result with provider InterstitialA  being ready, state:ShowFailed, returning null")]
    [InlineData("", false, 4.0, "Prepare TIMEOUT after 4000 for IInterstitialAdResult, provider: InterstitialA")]
    [InlineData("silent@3", true, 4.0, null)]
    [InlineData("cancel@1", false, 1.1, "Cancellation requested  IInterstitialAdResult, provider: InterstitialA")]
    [InlineData("throw", false, 0.0, "[Advertisements:PrepareAsync] Exception in PrepareAsync: no network")]
    public void A_prepare_is_answered_by_the_first_of_report_time_out_and_cancellation(string script, bool answered, double endsAt, string? line)
    {
        BootAds(new() { ["timeoutPrepareAfterMs"] = 4000 }, startServices: false);
        var p = new InterstitialA();
        using var cts = new CancellationTokenSource();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split('@');
            double at = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (parts[0])
            {
                case "ready": p.Ready = true; break;
                case "throw": p.OnPrepare = _ => throw new InvalidOperationException("no network"); break;
                case "cancel": _ = At(at, cts.Cancel); break;
                // No report accompanies this change, so it is noticed only when the time-out looks
                // at the provider: "silent@3" is answered at 4 s, and with the provider, not null.
                case "silent": _ = At(at, () => p.Ready = true); break;
                default: p.ReportAfter(at, Enum.Parse<AdState>(parts[0])); break;
            }
        }
        double start = Seconds;
        // Drops what the boot logged, so that the counts below cover this prepare alone.
        ClearLogs();

        var task = p.PrepareAsync("level_end", cts.Token);
        Run(() => task.IsCompleted);

        Assert.Equal(answered ? p : null, Ended(task));         // never faults, never ends cancelled
        Assert.InRange(Seconds - start, endsAt - 0.01, endsAt + 0.11);
        // A Prepare that throws still counts as a call; only a provider that is ready beforehand
        // is returned without one.
        Assert.Equal(script == "ready" ? 0 : 1, p.PrepareCalls);
        if (line is not null) Assert.Equal(1, CountLogs(line));
        if (script == "ready") Assert.DoesNotContain(Logs, l => l.Message.Contains("[Advertisements:", StringComparison.Ordinal));
        else Assert.Equal(1, CountLogs("[Advertisements:PrepareAsync] Calling Prepare on InterstitialA (time="));
    }

    /// <summary>
    /// Runs an action after a delay on the frame clock, so it keeps step with the time-out under
    /// test. Callers discard the task, and the delay starts with the call itself.
    /// </summary>
    static async Task At(double seconds, Action a)
    {
        await Slingtruck.Engine.FrameClock.Delay(seconds);
        a();
    }

    [Fact]
    public void A_report_after_the_time_out_is_logged_once_and_a_changed_time_out_holds_from_the_next_call()
    {
        // The silent provider lets the first prepare run into its 2 s time-out, which leaves that
        // call's listener attached for the late reports below.
        BootAds(new() { ["timeoutPrepareAfterMs"] = 2000 }, startServices: false);
        var p = new InterstitialA();
        var first = p.PrepareAsync("default", CancellationToken.None);
        Run(() => first.IsCompleted);
        Assert.Null(Ended(first));

        p.Report(AdState.PrepareFailed);                          // late: nobody waits any more
        Assert.Equal(1, CountLogs("Prepare FAILED for InterstitialA"));
        p.Report(AdState.PrepareFailed);                          // the listener detached itself on the first report
        Assert.Equal(1, CountLogs("Prepare FAILED for InterstitialA"));

        // Changes the live configuration node without another boot. The next prepare ends after
        // 0.5 s, so the time-out is read for each call and not kept from the first one.
        Core.Config!.GetConfigNode<AdvertisementsConfigNode>(AdvertisementsConfigNode.ConfigKey)!.timeoutPrepareAfterMs = 500;
        double start = Seconds;
        var second = p.PrepareAsync("default", CancellationToken.None);
        Run(() => second.IsCompleted);
        Assert.InRange(Seconds - start, 0.49, 0.61);
        // The space after the number keeps a longer one, such as 5000, from matching.
        Assert.Equal(1, CountLogs("Prepare TIMEOUT after 500 "));
    }
}
