/*
 * Drives the mediation kit through its static agent and events, under switches written to
 * kits.json. Each test subscribes to events, initializes the kit where needed, steps time and then
 * compares the callbacks it collected with the kit's own state. Agent, events and counters are
 * static, so the seeded runs reset the kits before each repetition. Loads and shows answer in
 * later frames, which is why steps stand between a call and its check.
 */
using Slingtruck.Kits.Mediation;

namespace Slingtruck.Kits.Tests.Behavior.Mediation;

/// <summary>
/// The simulated mediation kit under its kits.json switches: its start, its loads by format with their fill rates and
/// error codes, capped placements, and runs that repeat themselves under one seed.
/// </summary>
public sealed class MediationKitTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    static IronSourceAgent Kit => IronSource.Agent;

    /// <summary>
    /// The settings are written before init so that the kit starts under them. The default is an
    /// empty object, which leaves each switch at its default.
    /// </summary>
    void Init(string kits = "{}")
    {
        KitsFile.Write(kw, kits);
        Kit.init("key");
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{"mediation": {"initDelaySeconds": 0.5}}""", true)]
    [InlineData("""{"mediation": {"neverInitializes": true}}""", false)]
    public void The_kit_reports_its_start_once_after_its_delay_and_a_second_init_is_ignored(string kits, bool starts)
    {
        int completed = 0;
        // The handler is attached before Init, so a completion raised inside the call would be
        // counted and caught by the zero check below.
        IronSourceEvents.onSdkInitializationCompletedEvent += () => completed++;
        Init(kits);
        Kit.init("other");
        Assert.Equal(0, completed);                                          // never inside the call
        kw.StepSeconds(1);
        Assert.Equal(starts ? 1 : 0, completed);
        // Both init calls are counted, but the first key stays, even when the kit never finishes
        // its start.
        Assert.Equal((2, starts, "key"), (MediationKit.InitCalls, MediationKit.IsInitialized, MediationKit.AppKey));
        Assert.Contains("init 'other' (called again: ignored)", MediationKit.Calls);
    }

    /// <summary>One load of a format under the switches: the callback it ends with.</summary>
    [Theory]
    [InlineData("{}", "interstitial", "ready")]
    [InlineData("""{"mediation": {"interstitialFillRate": 0}}""", "interstitial", "failed 509 No ads to show")]
    [InlineData("""{"adView": {"fillRate": 0}}""", "interstitial", "failed 509 No ads to show")]
    [InlineData("""{"mediation": {"interstitialFillRate": 0, "noFillErrorCode": 606}}""", "interstitial", "failed 606 No ads to show")]
    [InlineData("""{"mediation": {"loadFails": true, "loadErrorCode": 520}}""", "interstitial", "failed 520 the ad request failed (network error)")]
    [InlineData("""{"mediation": {"interstitialFillRate": 0}}""", "rewarded", "ready")]
    [InlineData("""{"mediation": {"rewardedFillRate": 0}}""", "rewarded", "failed 509 No ads to show")]
    [InlineData("""{"mediation": {"bannerFillRate": 0}}""", "banner", "failed 509 No ads to show")]
    [InlineData("{}", "banner", "ready")]
    public void A_load_answers_on_the_main_thread_by_its_formats_fill_rate_and_error_codes(string kits, string format, string expected)
    {
        // Callbacks of the three formats go into one list, so comparing it with a single expected
        // entry also rules out a second answer or one from another format. The rows show that the
        // adView fill rate also governs interstitials, and that an interstitial rate of 0 leaves
        // rewarded loads alone.
        var answers = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        void Answer(string a) { Assert.Equal(main, Environment.CurrentManagedThreadId); answers.Add(a); }
        IronSourceInterstitialEvents.onAdReadyEvent += _ => Answer("ready");
        IronSourceInterstitialEvents.onAdLoadFailedEvent += e => Answer($"failed {e.code} {e.description}");
        IronSourceRewardedVideoEvents.onAdReadyEvent += _ => Answer("ready");
        IronSourceRewardedVideoEvents.onAdLoadFailedEvent += e => Answer($"failed {e.code} {e.description}");
        IronSourceBannerEvents.onAdLoadedEvent += _ => Answer("ready");
        IronSourceBannerEvents.onAdLoadFailedEvent += e => Answer($"failed {e.code} {e.description}");
        // Set before init so that the kit does not load rewarded videos by itself; an automatic
        // load would add an answer of its own to the list.
        Kit.setManualLoadRewardedVideo(true);
        Init(kits);
        // The kit needs a frame to complete its start, and a load made earlier would fail as not
        // initialized.
        kw.Step();
        if (format == "interstitial") Kit.loadInterstitial();
        else if (format == "rewarded") Kit.loadRewardedVideo();
        else Kit.loadBanner(IronSourceBannerSize.BANNER, IronSourceBannerPosition.BOTTOM, "menu");
        kw.StepSeconds(1);
        Assert.Equal([expected], answers);
        // A failed load must also leave the ready query false. Banners are not queried for
        // readiness, so for them the callback list carries the check.
        Assert.Equal(expected == "ready", format switch
        {
            "interstitial" => Kit.isInterstitialReady(),
            "rewarded" => Kit.isRewardedVideoAvailable(),
            _ => expected == "ready",
        });
    }

    [Fact]
    public void Before_its_start_a_load_fails_with_the_not_initialized_code()
    {
        IronSourceError? error = null;
        IronSourceInterstitialEvents.onAdLoadFailedEvent += e => error = e;
        // Init is deliberately not called in this test, and the failure arrives through the
        // ordinary load-failed event.
        Kit.loadInterstitial();
        kw.Step();
        Assert.Equal(MediationKit.NotInitializedErrorCode, error?.code);
    }

    [Fact]
    public void A_capped_placement_is_reported_capped_and_its_show_fails_with_the_ad_kept()
    {
        // Only shop is listed as capped, so level_end serves as the counterexample.
        Init("""{"mediation": {"cappedPlacements": ["shop"]}}""");
        kw.Step();
        Kit.loadInterstitial();
        kw.StepSeconds(1);
        var failures = new List<int>();
        IronSourceInterstitialEvents.onAdShowFailedEvent += (e, _) => failures.Add(e.code);
        Assert.True(Kit.isInterstitialPlacementCapped("shop"));
        Assert.False(Kit.isInterstitialPlacementCapped("level_end"));
        Kit.showInterstitial("shop");
        kw.Step();
        Assert.Equal([MediationKit.CappedErrorCode], failures);
        // The refused show does not use up the loaded ad, so it can still be shown at another
        // placement.
        Assert.True(Kit.isInterstitialReady());
    }

    /// <summary>The serving networks and revenues of a run of loads, under a seed.</summary>
    List<string> Run(int seed)
    {
        // The reset comes before the subscriptions, so every run begins from the same state and
        // attaches its own handlers afterwards.
        KitWorld.ResetKits();
        var seen = new List<string>();
        IronSourceInterstitialEvents.onAdReadyEvent += i => seen.Add($"{i.adNetwork} {i.revenue}");
        // Closing an ad starts the next load, so each round of the loop has an ad to show without
        // loading one itself.
        IronSourceInterstitialEvents.onAdClosedEvent += _ => Kit.loadInterstitial();
        Init("{\"mediation\": {\"seed\": " + seed + "}, \"adView\": {\"interstitialSeconds\": 0.1, \"loadLatencySeconds\": 0.1}}");
        kw.Step();
        Kit.loadInterstitial();
        for (int i = 0; i < 5; i++)
        {
            // With 0.1 s to load and 0.1 s of ad, half a second on each side of the show leaves
            // ample room for both. The first load and the reloads after each close together give
            // the five or more entries expected.
            kw.StepSeconds(0.5);
            Kit.showInterstitial("level_end");
            kw.StepSeconds(0.5);
        }
        return seen;
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        var first = Run(7);
        // Without this minimum, two empty or very short runs would count as equal and prove
        // nothing about the seed. The list is passed as the message to show what did arrive.
        Assert.True(first.Count >= 5, string.Join(", ", first));
        Assert.Equal(first, Run(7));
        // A different seed must change the networks or revenues, which shows that the seed is
        // really used.
        Assert.NotEqual(first, Run(8));
    }
}
