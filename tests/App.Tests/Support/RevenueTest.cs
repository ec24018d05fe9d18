using Halcyra;
using Halcyra.Advertisements;
using Halcyra.BusinessLogic;
using Slingtruck.Kits.Attribution;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Social;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the revenue-analytics tests: the whole framework on a test configuration (the scripted legal view
/// granting everything, the advertising-identifier plug-in answering at once, the social kit starting at once) with
/// an optional "businessLogic" section, and the three kits' records read back as names.
/// </summary>
public abstract class RevenueTest : KitServiceTest
{
    protected static BusinessLogicService Service => Assert.IsType<BusinessLogicService>(Core.GetService<IBusinessLogicService>());
    protected static AdImpressionTracking Tracking => Service.AdImpressionTracking!;
    protected static BasicAnalyticsTracking Analytics => Service.AnalyticsTracking!;
    protected static IAdvertisementsService Ads => Core.GetService<IAdvertisementsService>()!;

    /// <summary>
    /// Starts the framework; <paramref name="businessLogic"/> is the section's JSON members ("\"importFirebaseConfig\": false"),
    /// <paramref name="kits"/> further kits.json sections.
    /// </summary>
    protected void StartRevenue(string? businessLogic = null, string kits = "")
    {
        // The attribution kit keeps its conversion data unless the test asks for it, so no answer lands mid-test.
        if (!kits.Contains("\"attribution\"", StringComparison.Ordinal)) kits = "\"attribution\": {\"noAnswer\": true}" + (kits.Length > 0 ? ", " + kits : "");
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}, \"social\": {\"initDelaySeconds\": 0}, " + kits);
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", true), ("42vRvlulK96R-F", true)));
        Start(ConfigWith(BothAsked, businessLogic is null ? "" : "\"businessLogic\": {" + businessLogic + "}"));
        Assert.True(StepUntil(() => FB.IsInitialized), "the social kit did not start");
    }

    /// <summary>A LevelPlay impression as the mediation adapter raises it, through the ad service's callback.</summary>
    protected static void Impression(double revenue, string network = "unity", string format = "interstitial")
        => Ads.AdImpression!(new AdImpressionInfo("LevelPlay", "level_end", revenue, network, format, "inst-1"));

    protected static string[] FirebaseNames => FirebaseAnalyticsPlugin.Events.Select(e => e.Name).ToArray();
    protected static string[] FirebaseRevenueEvents => FirebaseNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)).ToArray();
    protected static string[] SocialNames => FB.AppEvents.Select(e => e.Name).ToArray();
    /// <summary>The attribution kit's plain events ("ad_revenue_over_0_3").</summary>
    protected static string[] AttributionEvents => AppsFlyer.Calls.Where(c => c.StartsWith("sendEvent '", StringComparison.Ordinal))
        .Select(c => c["sendEvent '".Length..c.IndexOf('\'', "sendEvent '".Length)]).ToArray();
    protected static string[] AdRevenueCalls => AppsFlyer.Calls.Where(c => c.StartsWith("logAdRevenue", StringComparison.Ordinal)).ToArray();

    /// <summary>A remote-values map for the trackers.</summary>
    protected static IReadOnlyDictionary<string, string> Remote(params (string key, string value)[] entries)
        => entries.ToDictionary(e => e.key, e => e.value, StringComparer.Ordinal);
}
