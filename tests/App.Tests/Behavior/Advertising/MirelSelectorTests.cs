/*
 * Checks which provider MirelSelector picks from a mediation provider alone or from one paired
 * with a cross-promotion provider, and what it prepares, counts and logs on the way. All tests but
 * the last boot a small configuration through BootSelector, create a selector, let Scripted
 * providers report their states, and advance the clock with Run until the selection task ends. The
 * last one boots the advertising service itself and takes the selectors out of its controllers, to
 * see settings arrive from the remote-configuration plug-in. The boot comes first in each test,
 * because a selector's settings are the nodes of the booted configuration.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Rewarded;
using Halcyra.Advertisements.Selectors;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>
/// The default selector over scripted providers on the manual frame clock (prepare time-out 4 s): the mediation-only
/// road every selection of this program takes, and its cross-promotion rules with a scripted cross-promotion provider.
/// </summary>
public sealed class MirelSelectorTests : AdTest
{
    /// <summary>
    /// Boots a world whose configuration holds the prepare time-out and the selector node with <paramref name="section"/>
    /// for every format. With <paramref name="remote"/>, the framework starts (its ad units idle, on the first-ready
    /// selector) with that remote-configuration platform behind the real service, and the selector imports from it.
    /// </summary>
    void BootSelector(JsonObject? section, HeldRemoteConfig? remote = null, int waitMs = 10000)
    {
        var node = new JsonObject { ["importFirebaseConfig"] = remote is not null, ["firebaseConfigWaitTimeoutMs"] = waitMs };
        // A null section leaves the three keys out of the node altogether. Otherwise each key gets
        // its own clone, because a JsonNode can have only one parent and adding the same instance
        // a second time would throw.
        if (section is not null)
            foreach (var key in new[] { "interstitialConfiguration", "rewardedVideoConfiguration", "bannerConfiguration" })
                node[key] = section.DeepClone();
        var ads = AdSection(("IInterstitialAdResult", FirstReady, false), ("IRewardedAdResult", FirstReady, false), ("IBannerAdResult", FirstReady, false));
        ads["timeoutPrepareAfterMs"] = 4000;
        // The core starts by itself only when a remote platform is given; without one, the tests
        // use just the configuration and a selector they create themselves.
        var doc = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = remote is not null },
            [AdvertisementsConfigNode.ConfigKey] = ads,
            [MirelSelectorConfigNode.ConfigKey] = node,
        };
        // The remote platform and the resources are put in place before Boot, which already works
        // with both: the configuration comes from the resources, and the automatic start needs the
        // remote platform.
        if (remote is not null) Halcyra.Firebase.FirebaseRemoteConfigWrapper.SetForTests(remote);
        HostFacilities.Resources = FakeResources.WithConfig(doc.ToJsonString());
        Boot();
    }

    /// <summary>"ready": ready before the selection; "State@s": after each Prepare call it reports the state s seconds later; "": never reports.</summary>
    static TP Scripted<TP, T>(TP p, string script) where TP : ScriptedProvider<T> where T : IAdResult
    {
        // A provider that is ready from the outset gets no OnPrepare handler, so a Prepare call on
        // it would schedule no report.
        if (script == "ready") p.Ready = true;
        else if (script.Length > 0)
        {
            // Any other script must have the form "State@s": "PrepareFailed@1" gives the state
            // PrepareFailed and a delay of 1 s. The state name is case-sensitive, so "Ready@1" is
            // a report while "ready" is the flag handled above. Parsing here, outside the handler,
            // makes a mistyped script fail during set-up and not in the middle of a selection.
            var parts = script.Split('@');
            var state = Enum.Parse<AdState>(parts[0]);
            var after = double.Parse(parts[1], CultureInfo.InvariantCulture);
            // The delay counts from each Prepare call, so a provider that is prepared again during
            // a retry reports again after the same time.
            p.OnPrepare = me => me.ReportAfter(after, state);
        }
        return p;
    }

    /// <summary>
    /// The rows cover a report of success, a report of failure, silence and a provider that is
    /// ready beforehand. Failure ends the selection after 1 s and a single prepare although
    /// retryCount is 5; silence ends it at the 4 s time-out; a ready provider is returned at once
    /// without any prepare.
    /// </summary>
    [Theory]
    [InlineData("Interstitial", "Ready@1", true, 1.0, 1)]
    [InlineData("Rewarded", "PrepareFailed@1", false, 1.0, 1)]
    [InlineData("Banner", "", false, 4.0, 1)]
    [InlineData("Interstitial", "ready", true, 0.0, 0)]
    public void With_only_a_mediation_provider_a_selection_is_one_prepare_whatever_the_cross_promotion_settings(string format, string script, bool chosen, double endsAt, int prepares)
    {
        // Settings that would retry, gate and floor a selection with cross-promotion: none of it applies here.
        BootSelector(new JsonObject { ["cpAdInterval"] = 2, ["revenueThreshold"] = 5.0, ["retryCount"] = 5 });
        // The format name picks the result type here and also builds the expected log prefix and
        // result name below: "Rewarded" becomes "[MirelSelector:Rewarded]" and
        // "IRewardedAdResult". A new row must therefore use the selector's own spelling.
        var (task, provider, prepareCalls) = format switch
        {
            "Interstitial" => Select<IInterstitialAdResult>(Scripted<InterstitialA, IInterstitialAdResult>(new InterstitialA(), script)),
            "Rewarded" => Select<IRewardedAdResult>(Scripted<RewardedA, IRewardedAdResult>(new RewardedA(), script)),
            _ => Select<IBannerAdResult>(Scripted<BannerA, IBannerAdResult>(new BannerA(), script)),
        };
        double start = Seconds;
        Run(() => task.IsCompleted);

        Assert.Equal(chosen ? provider : null, Ended(task));
        Assert.InRange(Seconds - start, endsAt - 0.01, endsAt + 0.11);
        Assert.Equal(prepares, prepareCalls());
        var preamble = "[MirelSelector:" + format + "]";
        // The expected text stops just before the elapsed time, which differs from run to run.
        Assert.Equal(1, CountLogs(preamble + " Selecting from 1 providers, Time since startup "));
        var resultName = "I" + format + "AdResult";
        Assert.Equal(1, CountLogs(preamble + " No cross promo provider found for result " + resultName, LogType.Warning));
        Assert.Equal(0, CountLogs("starting cycle") + CountLogs("revenue threshold"));
    }

    /// <summary>
    /// Starts a selection on a fresh selector and hides its result type, so that the three formats
    /// fit one tuple. Task&lt;T&gt; is not covariant, hence the local async function that awaits
    /// the typed task and hands its result on as an object. The prepare count is returned as a
    /// function because it has to be read after the run, not when the selection starts.
    /// </summary>
    static (Task<object?> task, object provider, Func<int> prepareCalls) Select<T>(ScriptedProvider<T> provider) where T : IAdResult
    {
        var selection = new MirelSelector<T>().SelectProvider([provider], "default", false, CancellationToken.None);
        async Task<object?> Untyped() => await selection;
        return (Untyped(), provider, () => provider.PrepareCalls);
    }

    /// <summary>
    /// One selection over a mediation provider M and a cross-promotion provider P after a history of finished shows
    /// ("M"/"P" a successful mediation/cross-promotion show, "m" a failed one). Settings: interval, maximum,
    /// possible-first, floor (M's expected revenue is 0.0004, an eCPM of 0.4). M is capped when <paramref name="capped"/>.
    /// Expected: the winner, P's "af_sub3" values, and the Prepare calls of M and P.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false, 0.0, "", "Ready@1", "Ready@1", false, false, "M", "internal-fill", "2 0")]
    [InlineData(3, 0, false, 0.0, "MmMM", "Ready@1", "Ready@1", false, false, "P", "internal-fill", "0 2")]
    [InlineData(3, 0, false, 0.0, "MMMP", "Ready@1", "Ready@1", false, false, "M", "internal-fill", "2 0")]
    [InlineData(-2, 0, true, 0.0, "", "Ready@1", "Ready@1", false, false, "P", "pre-fill", "0 2")]
    [InlineData(0, 0, true, 0.0, "M", "PrepareFailed@1", "Ready@1", false, false, "P", "no-fill", "2 1")]
    [InlineData(1, 2, true, 0.0, "MPMPM", "PrepareFailed@1", "Ready@1", false, false, null, "internal-fill", "4 0")]
    [InlineData(0, 0, true, 0.5, "", "ready", "Ready@1", false, false, "P", "ecpm-fill", "1 1")]
    [InlineData(0, 0, true, 0.3, "", "ready", "Ready@1", false, false, "M", "internal-fill", "1 0")]
    [InlineData(0, 0, true, 0.0, "", "", "ready", true, false, "P", "internal-fill", "1 0")]
    [InlineData(0, 0, true, 0.0, "", "Ready@1", "Ready@1", false, true, "P", "internal-fill", "2 1")]
    [InlineData(-1, 0, true, 0.0, "", "PrepareFailed@1", "Ready@1", false, false, "M", "", "7 0")]
    public void With_a_cross_promotion_provider_the_interval_maximum_floor_cap_and_immediate_rules_choose(
        int interval, int max, bool possibleFirst, double floor, string history, string m, string p, bool immediate, bool capped,
        string? winner, string tracking, string prepares)
    {
        // The floor is compared with M's eCPM of 0.4: at 0.5 a ready M is passed over and P wins
        // with "ecpm-fill", while at 0.3 M is taken after one prepare. With interval 1, maximum 2
        // and history "MPMPM", P has used up its two shows, so a failing M leaves the selection
        // without a provider. With interval -1, M is returned after seven prepares although its
        // script reports nothing but failure.
        BootSelector(new JsonObject { ["cpAdInterval"] = interval, ["crossPromoMaxNumber"] = max, ["crossPromoPossibleFirst"] = possibleFirst, ["revenueThreshold"] = floor });
        var mediation = Scripted<InterstitialCapped, IInterstitialAdResult>(new InterstitialCapped { Capped = capped, ExpectedRevenue = 0.0004 }, m);
        var promo = Scripted<InterstitialPromo, IInterstitialAdResult>(new InterstitialPromo(), p);
        var selector = new MirelSelector<IInterstitialAdResult>();
        // Replays the history before the selection starts. The letter gives the provider and its
        // case the success, so "MmMM" counts three mediation shows and meets an interval of 3,
        // whereas in "MMMP" the final P sets that count back to zero and M is preferred again.
        foreach (var shown in history)
            selector.OnFinished(new InterstitialAdResult("default")
            {
                WasSuccess = char.IsUpper(shown),
                ProviderType = char.ToUpperInvariant(shown) == 'P' ? typeof(InterstitialPromo) : typeof(InterstitialCapped),
            });

        var task = selector.SelectProvider([mediation, promo], "default", immediate, CancellationToken.None);
        Run(() => task.IsCompleted);

        // An expected null stands for a selection that ended without a provider.
        Assert.Equal(winner, Ended(task) switch { InterstitialCapped => "M", InterstitialPromo => "P", _ => null });
        // The values are joined in the order they were set, so a single expected word also means
        // that P was tagged exactly once, and an empty string that it was not tagged at all. The
        // prefix stripped here is checked separately on the next line.
        Assert.Equal(tracking, string.Join(' ', promo.Tracking.Select(t => t.Replace("af_sub3=", ""))));
        Assert.All(promo.Tracking, t => Assert.StartsWith("af_sub3=", t));
        Assert.Equal(prepares, mediation.PrepareCalls + " " + promo.PrepareCalls);
    }

    [Fact]
    public void The_counters_follow_successful_shows_and_a_cancel_during_the_retry_pause_ends_the_selection_cancelled()
    {
        // With a maximum of 1, the single successful cross-promotion show below is enough to rule
        // out any further one.
        BootSelector(new JsonObject { ["cpAdInterval"] = 1, ["crossPromoMaxNumber"] = 1 });
        var selector = new MirelSelector<IInterstitialAdResult>();
        selector.OnFinished(new InterstitialAdResult("default") { WasSuccess = true, ProviderType = typeof(InterstitialA) });
        selector.OnFinished(new InterstitialAdResult("default") { WasSuccess = true, ProviderType = typeof(InterstitialPromo) });
        selector.OnFinished(new InterstitialAdResult("default") { WasSuccess = false, ProviderType = typeof(InterstitialPromo) });
        // The first show raises the mediation counter to 1 and sets FirstNonCpFired. The
        // successful cross-promotion show resets that counter to 0 and raises its own to 1, and
        // the failed one changes nothing.
        Assert.Equal((0, 1, true), (selector.NonCrossPromoAdCounter, selector.CrossPromoAdCounter, selector.FirstNonCpFired));
        Assert.Equal(1, CountLogs("[MirelSelector:Interstitial]  Selector discovered successful Cross-Promo impression (total of 1)"));
        Assert.Equal(1, CountLogs("[MirelSelector:Interstitial] Selector discovered first successful non-Cross-Promo impression (nr 1)"));

        // The maximum is reached: mediation is preferred, fails, and the cross-promotion fallback is not tried.
        var mediation = Scripted<InterstitialA, IInterstitialAdResult>(new InterstitialA(), "PrepareFailed@1");
        // It is ready already, so it would be there to win if the selector did fall back to it.
        var promo = new InterstitialPromo { Ready = true };
        using var cts = new CancellationTokenSource();
        var task = selector.SelectProvider([mediation, promo], "default", false, cts.Token);
        // This log line marks the end of a failed attempt, so the cancel that follows lands in the
        // pause before the retry.
        Run(() => CountLogs("Selected provider was not ready") == 1);
        cts.Cancel();
        Run(() => task.IsCompleted);

        // The cancellation reaches the caller as a cancelled task and not as a null provider. Two
        // prepares are fewer than the four that the row with the maximum reached makes above,
        // where the retries run to their end.
        Assert.True(task.IsCanceled);
        Assert.Equal(2, mediation.PrepareCalls);
        Assert.Equal(0, promo.PrepareCalls);
    }

    /// <summary>
    /// Remote configuration confirms its start at 1.5 s and then answers the selector's fetch: with cross-promotion
    /// switched off, with a failure, or never (the wait then ends after its 3 s). A selection without a
    /// cross-promotion provider never waits; one with it waits for the answer and goes on with the values it brought.
    /// </summary>
    [Theory]
    [InlineData("off", 1.5, true)]
    [InlineData("fail", 1.5, false)]
    [InlineData("never", 3.0, false)]
    public void A_cross_promotion_selection_waits_for_the_remote_settings_and_uses_them(string answer, double endsAt, bool disabled)
    {
        var remote = new HeldRemoteConfig();
        BootSelector(new JsonObject { ["cpAdInterval"] = 0 }, remote, waitMs: 3000);
        var selector = new MirelSelector<IInterstitialAdResult>();
        Assert.True(selector.Importer.IsWaitingForFirebaseConfig);
        var node = Core.Config!.GetConfigNode<MirelSelectorConfigNode>(MirelSelectorConfigNode.ConfigKey)!;
        // The selector holds the configuration node itself, not a copy, so values the import
        // writes into the node take effect in the selector.
        Assert.Same(node.interstitialConfiguration, selector.AdUnitConfig);

        // This selection ends after the provider's own 1 s while the remote answer is still
        // outstanding, which shows that it did not wait.
        var alone = Scripted<InterstitialA, IInterstitialAdResult>(new InterstitialA(), "Ready@1");
        double start = Seconds;
        var mediationOnly = selector.SelectProvider([alone], "default", false, CancellationToken.None);
        Run(() => mediationOnly.IsCompleted);
        Assert.Same(alone, Ended(mediationOnly));
        Assert.InRange(Seconds - start, 0.99, 1.11);

        var mediation = Scripted<InterstitialB, IInterstitialAdResult>(new InterstitialB(), "Ready@0.2");
        var promo = Scripted<InterstitialPromo, IInterstitialAdResult>(new InterstitialPromo(), "Ready@0.2");
        start = Seconds;
        var task = selector.SelectProvider([mediation, promo], "default", false, CancellationToken.None);
        // Both providers could be ready after 0.2 s, so a task still open at 1.5 s can only be
        // waiting for the remote settings.
        Run(() => Seconds - start >= 1.5 || task.IsCompleted);
        Assert.False(task.IsCompleted);
        remote.ConfirmInitialization();
        if (answer == "off") remote.Answer(new Dictionary<string, string> { ["CPInterstitialInterval"] = "-1" });
        else if (answer == "fail") remote.Fail();
        Run(() => task.IsCompleted);

        Assert.Same(mediation, Ended(task));
        // The time is measured from this selection's start. In the "never" row the full 3 s pass
        // although the selector was created more than a second's wait earlier, so the limit runs
        // from the selection and not from the selector's creation. The upper margin leaves room
        // for the 0.2 s prepare.
        Assert.InRange(Seconds - start, endsAt - 0.01, endsAt + 0.21);
        Assert.Equal(disabled ? -1 : 0, node.interstitialConfiguration!.cpAdInterval);
        Assert.Equal(disabled ? 1 : 0, CountLogs("[MirelSelector:Interstitial] CrossPromo is disabled "));
        // Running out of time ends the selection's wait but leaves the importer's flag set; an
        // answer or a failure clears it.
        Assert.Equal(answer == "never", selector.Importer.IsWaitingForFirebaseConfig);
    }

    [Fact]
    public void The_ad_units_selectors_take_their_settings_from_the_remote_configuration_plug_in()
    {
        // The kit reads its remote values from this settings file, so the file is written and the
        // settings are reset before the boot.
        File.WriteAllText(Path.Combine(DataDir, Slingtruck.Kits.KitSettings.FileName),
            """{"firebaseRemoteConfig": {"values": {"CPInterstitialInterval": "3", "MediationRewardedRevenueThreshold": "0.25"}, "fetchDelaySeconds": 0.05}}""");
        Slingtruck.Kits.KitSettings.Reset();
        // No selector is named and importFirebaseConfig is left out, so the test also relies on
        // the defaults: both ad units get a MirelSelector, and it imports. The two empty sections
        // give the import nodes to write into.
        var doc = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = true },
            [AdvertisementsConfigNode.ConfigKey] = new JsonObject { ["useDummyProvidersOnDevice"] = false },
            [MirelSelectorConfigNode.ConfigKey] = new JsonObject
            {
                ["interstitialConfiguration"] = new JsonObject(), ["rewardedVideoConfiguration"] = new JsonObject(),
            },
        };
        HostFacilities.Resources = FakeResources.WithConfig(doc.ToJsonString());
        Boot();
        var service = Assert.IsType<AdvertisementsService>(Core.GetService<IAdvertisementsService>());
        var interstitial = Assert.IsType<MirelSelector<IInterstitialAdResult>>(((InterstitialController)service.GetInterstitialController()!).CurrentSelector);
        var rewarded = Assert.IsType<MirelSelector<IRewardedAdResult>>(((RewardedController)service.GetRewardedController()!).CurrentSelector);

        // The limit is real time, not the frame clock. Each pass steps one frame and yields the
        // thread so that the fetch can proceed, and a fetch that never ends leads to the failing
        // assertion below instead of a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((interstitial.Importer.IsWaitingForFirebaseConfig || rewarded.Importer.IsWaitingForFirebaseConfig) && clock.Elapsed.TotalSeconds < 5)
        {
            Step();
            Thread.Yield();
        }

        Assert.False(interstitial.Importer.IsWaitingForFirebaseConfig || rewarded.Importer.IsWaitingForFirebaseConfig);
        var node = Core.Config!.GetConfigNode<MirelSelectorConfigNode>(MirelSelectorConfigNode.ConfigKey)!;
        // Each remote key reaches only its own format: the interval of 3 leaves the rewarded
        // interval at 0, and the threshold of 0.25 leaves the interstitial one at 0.
        Assert.Equal((3, 0.0), (node.interstitialConfiguration!.cpAdInterval, node.interstitialConfiguration.revenueThreshold));
        Assert.Equal((0, 0.25), (node.rewardedVideoConfiguration!.cpAdInterval, node.rewardedVideoConfiguration.revenueThreshold));
        Assert.Same(node.interstitialConfiguration, interstitial.AdUnitConfig);
        // Each of the two selectors has its own importer, hence two fetch messages.
        Assert.Equal(2, CountLogs("[MirelFirebaseConfigurationImporter] RemoteConfig fetched."));
        Assert.Equal(1, CountLogs("[MirelFirebaseConfigurationImporter] CrossPromoAdInterval set from firebase for IInterstitialAdResult 3."));
    }
}
