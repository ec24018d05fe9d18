using Halcyra.Advertisements;
using Halcyra.Attribution;
using Halcyra.Privacy;
using Slingtruck.Kits.Mediation;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the mediation adapter and provider tests: the program's services over a test configuration whose consent
/// legal view is the scripted one (the test answers it) and whose advertising-identifier view is the real one over its
/// plug-in, with the attribution kit, the simulated mediation kit and
/// its drawn ads behind them. The ad units may use the program's LevelPlay providers, or none (the test then drives
/// the adapter itself). The kits answer on worker threads; <see cref="AppTest.StepUntil"/> gives them real time.
/// </summary>
public abstract class LevelPlayTest : KitServiceTest
{
    public const string AppKey = "test-app-key";
    public const string LevelPlayTemplate = "7gbszS880";

    protected static IConsentService Consent => Core.GetService<IConsentService>()!;
    protected static IAttributionService Attribution => Core.GetService<IAttributionService>()!;
    protected static IAdvertisementsService Ads => Core.GetService<IAdvertisementsService>()!;

    /// <summary>The kit's calls that matter to the start-up, in order ("setConsent True", "init 'test-app-key'", ...).</summary>
    protected static List<string> StartCalls => MediationKit.Calls.Where(c =>
        c.StartsWith("setConsent", StringComparison.Ordinal) || c.StartsWith("setUserId", StringComparison.Ordinal)
        || c.StartsWith("init ", StringComparison.Ordinal) || c.StartsWith("setMetaData 'do_not_sell'", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Boots the program's services. Both consent views are asked at start when <paramref name="askAdIdAtStart"/>
    /// (one batch); otherwise only the legal view, and the test asks the advertising identifier itself. The
    /// attribution kit starts by itself once the consents allow it, unless <paramref name="attributionStartsItself"/>
    /// is false. With <paramref name="providers"/> the ad units use the program's LevelPlay providers.
    /// </summary>
    protected void StartProgram(bool providers, bool attributionStartsItself = true, bool askAdIdAtStart = true, string levelPlay = "")
    {
        AdvertisementsTestTypes.ProgramProvidersLeftOut = !providers;
        var lines = new (ConsentType, string, bool)[] { (ConsentType.Legal, Name<TestLegalView>(), true), (ConsentType.AdvertisingIdentifier, AdIdView, askAdIdAtStart) };
        string units = string.Join(",", new[] { "IInterstitialAdResult", "IRewardedAdResult", "IBannerAdResult" }.Select(k =>
            $$"""{"adUnitName": "{{k}}", "adUnitResultType": "{{k}}", "selectorType": "{{AdvertisementsConfigNode.FirstReadySelectorName}}", "autoPrepare": true}"""));
        Start(ConfigWith(lines,
            $$"""
            "appsFlyer": {"devKey": "dev", "startAutomatically": {{(attributionStartsItself ? "true" : "false")}}},
            "AdvertisementsConfigNode": {"adUnitConfigs": [{{units}}], "useDummyProvidersOnDevice": false, "timeoutPrepareAfterMs": 10000},
            "LevelPlayConfigNode": {"appKey": "{{AppKey}}"{{(levelPlay.Length > 0 ? ", " + levelPlay : "")}}}
            """));
    }

    /// <summary>Answers the oldest legal ask: the mediation service's template granted or denied.</summary>
    protected void AnswerLegal(bool granted)
    {
        Assert.True(StepUntil(() => TestLegalView.Script.Pending.Count > 0), "the legal view was never asked");
        TestLegalView.Script.Complete(Legal((LevelPlayTemplate, granted)));
        Step();
    }

    /// <summary>
    /// The kits' switches: the advertising-id plug-in answers at once (the advertising identifier is granted), the
    /// drawn ads are short and quick, and the given further sections.
    /// </summary>
    protected void QuickAds(string more = "")
        => Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}, \"adView\": {\"loadLatencySeconds\": 0.1, \"interstitialSeconds\": 0.3, \"rewardedSeconds\": 0.5}"
                + (more.Length > 0 ? ", " + more : ""));
}
