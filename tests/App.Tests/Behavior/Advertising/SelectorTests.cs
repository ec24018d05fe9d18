/*
 * Runs ad selectors against scripted interstitial providers in a stepped world and checks who
 * wins, when, and after how many Prepare calls. Each theory case turns its script strings into
 * providers through Scripted, picks a selector by name, steps until the selection task completes
 * and compares the outcome with the case's numbers. The second test reuses its providers and
 * selector for successive selections, because it checks the state that one selection leaves for
 * the next.
 */
using System.Globalization;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Selectors;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>The three simple selectors over providers with staggered prepare outcomes; the prepare time-out is 4 s.</summary>
public sealed class SelectorTests : AdTest
{
    /// <summary>
    /// Each provider's script: "ready" (ready before the selection), "State@s" (after each Prepare call it reports
    /// the state s seconds later), "" (never reports). Providers, in list order: A, B and, when given, the
    /// cross-promotion provider P. Prepares: the Prepare calls per provider, in that order.
    /// </summary>
    [Theory]
    [InlineData("first", "", "ready", null, "B", 0.0, "0 0")]
    [InlineData("first", "PrepareFailed@1", "Ready@3", null, "B", 3.0, "1 1")]
    [InlineData("first", "Ready@3", "Ready@1", null, "B", 1.0, "1 1")]
    [InlineData("first", "PrepareFailed@1", "", null, null, 4.0, "1 1")]
    [InlineData("promoFirst", "PrepareFailed@1", "Ready@3", null, "B", 3.0, "1 1")]
    [InlineData("promoFirst", "Ready@1", "", "PrepareFailed@2", "A", 3.0, "1 1 2")]
    [InlineData("promoFirst", "", "", "Ready@2", "P", 2.0, "0 0 1")]
    [InlineData("promoLast", "Ready@1", "Ready@0.5", null, "A", 1.0, "1 0")]
    [InlineData("promoLast", "PrepareFailed@1", "Ready@3", null, "B", 4.0, "2 1")]
    public void The_selection_ends_with_the_first_provider_that_is_ready(string selector, string a, string b, string? promo, string? winner, double endsAt, string prepares)
    {
        BootAds(new() { ["timeoutPrepareAfterMs"] = 4000 }, startServices: false);
        var providers = new List<ScriptedInterstitial> { Scripted(new InterstitialA(), a), Scripted(new InterstitialB(), b) };
        if (promo is not null) providers.Add(Scripted(new InterstitialPromo(), promo));
        ISelector<IInterstitialAdResult> s = selector switch
        {
            "first" => new FirstReadySelector<IInterstitialAdResult>(),
            "promoFirst" => new CrossPromoFirstSelector<IInterstitialAdResult>(),
            _ => new CrossPromoLastSelector<IInterstitialAdResult>(),
        };
        // endsAt counts from the selection, so the clock is read after booting.
        double start = Seconds;

        var task = s.SelectProvider(providers, "default", false, CancellationToken.None);
        Run(() => task.IsCompleted);

        var chosen = Ended(task);
        Assert.Equal(winner, chosen switch { InterstitialA => "A", InterstitialB => "B", InterstitialPromo => "P", _ => null });
        // The end may be seen 0.11 s late but hardly early: a case with 3.0 passes from 2.99 to
        // 3.11.
        Assert.InRange(Seconds - start, endsAt - 0.01, endsAt + 0.11);
        Assert.Equal(prepares, string.Join(' ', providers.Select(p => p.PrepareCalls)));
        // promoLast falls back when A, prepared alone first, fails; promoFirst when P fails. With
        // no P the null-conditional call gives null, so "== true" turns it into false and no
        // fallback log is expected.
        bool fellBack = selector != "first" && (selector == "promoLast" ? a.StartsWith("PrepareFailed") : promo?.StartsWith("PrepareFailed") == true);
        Assert.Equal(fellBack ? 1 : 0, CountLogs("CrossPromo provider was not ready, falling back to default provider."));
    }

    static ScriptedInterstitial Scripted(ScriptedInterstitial p, string script)
    {
        if (script == "ready") p.Ready = true;
        else if (script.Length > 0)
        {
            var parts = script.Split('@');
            var state = Enum.Parse<AdState>(parts[0]);
            // Invariant culture, so that "0.5" reads as a half on a machine with a decimal comma.
            var after = double.Parse(parts[1], CultureInfo.InvariantCulture);
            // Runs on each Prepare call, so a fallback restarts the delay. With promoLast, A
            // "PrepareFailed@1" and B "Ready@3", A fails alone at 1 s, then both are prepared and
            // B is ready at 1 + 3 = 4 s, with the counts "2 1".
            p.OnPrepare = me => me.ReportAfter(after, state);
        }
        return p;
    }

    [Fact]
    public void A_loser_keeps_preparing_and_is_found_ready_by_the_next_selection_and_cancelling_ends_with_null()
    {
        BootAds(new() { ["timeoutPrepareAfterMs"] = 4000 }, startServices: false);
        var a = Scripted(new InterstitialA(), "Ready@3");
        var b = Scripted(new InterstitialB(), "Ready@1");
        var s = new FirstReadySelector<IInterstitialAdResult>();
        var first = s.SelectProvider([a, b], "default", false, CancellationToken.None);
        Run(() => first.IsCompleted);
        Assert.Same(b, Ended(first));
        b.Ready = false;                                          // the winner's ad was used
        Run(() => a.Ready);

        var second = s.SelectProvider([a, b], "default", false, CancellationToken.None);
        Assert.Same(a, Ended(second));                            // at once, nothing prepared again
        Assert.Equal(1, a.PrepareCalls);

        using var cts = new CancellationTokenSource();
        // Has no script and so never reports, which leaves the token to end this selection before
        // the time-out.
        var silent = new InterstitialB();
        var third = s.SelectProvider([silent], "default", false, cts.Token);
        Step(3);
        cts.Cancel();
        Step();
        Assert.Null(Ended(third));
    }
}
