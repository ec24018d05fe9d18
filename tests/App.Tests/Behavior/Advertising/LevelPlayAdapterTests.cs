using Halcyra.Advertisements;
using Halcyra.Advertisements.LevelPlay;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Consent;
using Slingtruck.Kits.Mediation;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>
/// The LevelPlay adapter against the simulated mediation kit: the kit starts once, after the mediation service's
/// consent and the attribution start are both known, whatever their order; the consent reaches the kit and its
/// networks; a failing ad-quality start does not keep the kit from starting; impressions reach the ad service.
/// </summary>
public sealed class LevelPlayAdapterTests : LevelPlayTest
{
    int initialized;

    void Ensure() => LevelPlayUtils.EnsureIronSourceIsInitialized(() => initialized++);

    void StartAttribution()
    {
        Attribution.StartAttributionProvider();
        Step();
    }

    /// <summary>
    /// The adapter's first call, the consent answer and the attribution start in each order (the attribution kit waits
    /// for the consent: asked before it, it starts inside the consent batch, ahead of the adapter's own consent step).
    /// The kit's init comes once, with the last of the three, after the consent and the user id were handed over.
    /// </summary>
    [Theory]
    [InlineData("ensure consent attribution", true, "do_not_sell=false setConsent True | setUserId init")]
    [InlineData("ensure attribution consent", true, "| setUserId do_not_sell=false setConsent True init")]
    [InlineData("consent attribution ensure", true, "| do_not_sell=false setConsent True setUserId init")]
    [InlineData("consent ensure attribution", false, "do_not_sell=true setConsent False | setUserId init")]
    public void The_kit_starts_once_with_the_last_of_the_consent_and_the_attribution_start(string order, bool granted, string expected)
    {
        QuickAds();
        StartProgram(providers: false, attributionStartsItself: order != "ensure consent attribution" && order != "consent ensure attribution");
        var steps = order.Split(' ');
        var before = new List<string>();
        for (int i = 0; i < steps.Length; i++)
        {
            if (i == steps.Length - 1) before = Short(StartCalls);
            Assert.Equal(0, MediationKit.InitCalls);
            switch (steps[i])
            {
                case "ensure": Ensure(); break;
                case "consent": AnswerLegal(granted); break;
                case "attribution": if (!Attribution.IsAttributionProviderStarted) StartAttribution(); break;
            }
        }
        Assert.True(StepUntil(() => initialized == 1), "the kit never reported its start");
        StepFor(0.5);
        var after = Short(StartCalls).Skip(before.Count);
        Assert.Equal(expected, (string.Join(" ", before) + " | " + string.Join(" ", after)).Trim());
        Assert.Equal(1, MediationKit.InitCalls);
        Assert.Equal(1, initialized);
        Assert.Equal(AppKey, MediationKit.AppKey);
        Assert.Equal(Attribution.UniqueDeviceId, MediationKit.UserId);
        Assert.Equal(granted ? "true" : "false", MediationKit.MetaData["Moloco_COPPA"]);
        // The Audience Network's options are cleared only with consent.
        if (granted) Assert.Empty(AudienceNetworkSettings.DataProcessingOptions!);
        else Assert.Null(AudienceNetworkSettings.DataProcessingOptions);
        // The ad-quality library follows the attribution kit's device id, started just before the kit.
        Assert.Equal((AppKey, Attribution.UniqueDeviceId), (AdQualityKit.InitializedAppKey, AdQualityKit.UserId));
        Assert.True(LevelPlayUtils.IronSourceInitialized);
    }

    static List<string> Short(List<string> calls) => calls.Select(c => c switch
    {
        _ when c.StartsWith("setMetaData 'do_not_sell'", StringComparison.Ordinal) => "do_not_sell=" + c.Split('\'')[3],
        _ when c.StartsWith("setUserId", StringComparison.Ordinal) => "setUserId",
        _ when c.StartsWith("init ", StringComparison.Ordinal) => "init",
        _ => c,
    }).ToList();

    [Fact]
    public void Repeated_consent_changes_before_the_start_hand_each_decision_over_once_and_start_the_kit_once()
    {
        QuickAds();
        StartProgram(providers: false, askAdIdAtStart: false);
        Ensure();
        for (int i = 0; i < 3; i++)
        {
            _ = Consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
            Step(2);
        }
        Assert.Equal(0, StartCalls.Count(c => c.StartsWith("setConsent", StringComparison.Ordinal)));
        AnswerLegal(true);
        Assert.True(StepUntil(() => initialized == 1));
        StepFor(0.5);
        Assert.Equal(1, MediationKit.InitCalls);
        Assert.Equal(["setConsent True"], StartCalls.Where(c => c.StartsWith("setConsent", StringComparison.Ordinal)));

        // A later change of the legal consent reaches the kit once more, and nothing starts again.
        var manage = Consent.AskForConsentAsync(ConsentType.Legal);
        AnswerLegal(false);
        Assert.True(StepUntil(() => manage.IsCompleted));
        Assert.Equal(["setConsent True", "setConsent False"], StartCalls.Where(c => c.StartsWith("setConsent", StringComparison.Ordinal)));
        Assert.Equal(1, MediationKit.InitCalls);
        Assert.Equal(1, initialized);
    }

    [Fact]
    public void Callers_during_the_start_up_are_answered_in_call_order_after_the_first_and_a_late_caller_at_once()
    {
        QuickAds();
        StartProgram(providers: false);
        var order = new List<string>();
        LevelPlayUtils.EnsureIronSourceIsInitialized(() => order.Add("first"));
        LevelPlayUtils.EnsureIronSourceIsInitialized(() => order.Add("second"));
        LevelPlayUtils.EnsureIronSourceIsInitialized(() => order.Add("third"));
        AnswerLegal(true);
        Assert.True(StepUntil(() => order.Count == 3));
        Assert.Equal(["first", "second", "third"], order);
        LevelPlayUtils.EnsureIronSourceIsInitialized(() => order.Add("late"));
        Assert.Equal("late", order[^1]);
        Assert.Equal(1, MediationKit.InitCalls);
    }

    /// <summary>A failing or missing ad-quality library is logged; the kit is started all the same.</summary>
    [Theory]
    [InlineData("initializeFails", "java.lang.IllegalStateException")]
    [InlineData("missing", "java.lang.ClassNotFoundException")]
    public void A_failing_ad_quality_start_is_logged_and_the_kit_still_starts(string adQuality, string javaError)
    {
        QuickAds($"\"adQuality\": {{\"{adQuality}\": true}}");
        StartProgram(providers: false);
        Ensure();
        AnswerLegal(true);
        Assert.True(StepUntil(() => initialized == 1), "the kit never started");
        Assert.Equal(1, MediationKit.InitCalls);
        Assert.Null(AdQualityKit.InitializedAppKey);
        Assert.Equal(1, Logs.Count(l => l.Type == LogType.Error && l.Message.Contains("[LevelPlay] The ad-quality user journey failed to start", StringComparison.Ordinal)
                                         && l.Message.Contains(javaError, StringComparison.Ordinal)));
    }

    /// <summary>An impression of the kit reaches the ad service's impression callback on the kit's own thread.</summary>
    [Theory]
    [InlineData("withRevenue", true)]
    [InlineData("withoutRevenue", false)]
    public void An_impression_reaches_AdImpression_on_the_kits_thread(string impressions, bool withRevenue)
    {
        QuickAds($"\"mediation\": {{\"impressions\": \"{impressions}\", \"interstitialRevenue\": 0.02, \"revenueSpread\": 0}}");
        StartProgram(providers: true);
        var seen = new List<(IAdImpressionInfo info, int thread)>();
        var gate = new object();
        AnswerLegal(true);
        Ads.AdImpression += i => { lock (gate) seen.Add((i, Environment.CurrentManagedThreadId)); };
        var unit = Ads.GetInterstitialController()!;
        Assert.True(StepUntil(() => unit.IsReady), "no interstitial got ready");
        unit.Show("level_end");
        Assert.True(StepUntil(() => { lock (gate) return seen.Count > 0; }), "no impression arrived");
        var (info, thread) = seen[0];
        Assert.NotEqual(MainThread, thread);
        Assert.Equal(("LevelPlay", "interstitial", "level_end"), (info.Mediation, info.AdFormat, info.Placement));
        Assert.Equal(withRevenue ? 0.02 : 0, info.Revenue, 9);
        Assert.NotEmpty(info.AdNetwork);
        Assert.EndsWith("Bidding", info.AdUnitId);
    }

    [Fact]
    public void The_shipped_section_names_the_consent_template_of_the_mediation_service()
    {
        Boot();
        var node = Core.Config!.GetConfigNode<LevelPlayConfigNode>(LevelPlayConfigNode.ConfigKey)!;
        Assert.Contains(ConsentPlatform.Templates, t => t.TemplateId == node.serviceId && t.Name.Contains("LevelPlay", StringComparison.Ordinal));
        Assert.NotEqual("invalid", node.appKey);
        Assert.Equal(LevelPlayConfigNode.DefaultSegments().Select(s => (s.segmentName, s.appleThreshold, s.androidThreshold)),
            node.dynamicSegments.Select(s => (s.segmentName, s.appleThreshold, s.androidThreshold)));
        Assert.False(Core.Config.GetConfigNode<AdvertisementsConfigNode>(AdvertisementsConfigNode.ConfigKey)!.useDummyProvidersOnDevice);
    }
}
