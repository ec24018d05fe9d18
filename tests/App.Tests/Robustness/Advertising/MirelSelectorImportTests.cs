/*
 * Exercises the selector's import of remote values under a German culture. A test writes a
 * selector node into a fake configuration, boots, builds a MirelSelector for one ad format and
 * hands its importer a dictionary as if it had just been fetched. The format's interface type
 * decides which section is used and which keys are read. The outcome is the selector's own
 * section, since the importer changes that object in place, plus the number of warnings. The last
 * test covers a missing section and unusable configured numbers.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Selectors;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness.Advertising;

/// <summary>
/// The default selector's remote import on a device whose language writes decimals with a comma: remote values are
/// read in the invariant culture, and a missing, empty or unreadable value leaves its setting as configured.
/// </summary>
public sealed class MirelSelectorImportTests : AppTest
{
    /// <summary>
    /// Shared by the rows and never changed; it is cloned for the sections because a JsonNode can
    /// have only one parent.
    /// </summary>
    static readonly JsonObject Configured = new()
    {
        ["cpAdInterval"] = 1, ["crossPromoMaxNumber"] = 9, ["crossPromoPossibleFirst"] = false, ["revenueThreshold"] = 0.25,
    };

    /// <summary>
    /// <paramref name="remote"/>: "key=value" pairs separated by "|". Expected: "interval max possibleFirst floor" after
    /// the import (configured: "1 9 False 0.25"), and the number of warnings about unreadable values.
    /// </summary>
    [Theory]
    [InlineData("Interstitial", "CPInterstitialInterval=5|CPInterstitialMaxNumber= -2 |CpInterstitialPossibleFirst=TRUE|MediationInterstitialRevenueThreshold=0.5", "5 -2 True 0.5", 0)]
    [InlineData("Interstitial", "ZolvInterstitialInterval=4|ZolvInterstitialMaxNumber=7|MediationInterstitialRevenueThreshold=1.5e-1", "4 7 False 0.15", 0)]
    [InlineData("Interstitial", "CPInterstitialInterval=|ZolvInterstitialInterval=5|CpInterstitialPossibleFirst=1", "1 9 False 0.25", 0)]
    [InlineData("Interstitial", "CPInterstitialInterval=3.5|CPInterstitialMaxNumber=many|ZolvInterstitialMaxNumber=2|MediationInterstitialRevenueThreshold=0,5", "1 9 False 0.25", 3)]
    [InlineData("Interstitial", "MediationInterstitialRevenueThreshold=NaN", "1 9 False 0.25", 1)]
    [InlineData("Interstitial", "MediationInterstitialRevenueThreshold=Infinity|OtherKey=3", "1 9 False 0.25", 1)]
    [InlineData("Interstitial", "", "1 9 False 0.25", 0)]
    [InlineData("Rewarded", "CPRewardedInterval=2|CpRewardedPossibleFirst=tRuE|MediationRewardedRevenueThreshold=2.75|CPInterstitialMaxNumber=5", "2 9 True 2.75", 0)]
    [InlineData("Banner", "CpBannerPossibleFirst=true|CPBannerMaxNumber=3|ZolvBannerInterval=6|MediationBannerRevenueThreshold=0.05", "6 3 False 0.05", 0)]
    public void Remote_values_are_read_in_the_invariant_culture_and_unreadable_ones_keep_the_setting(string format, string remote, string expected, int warnings)
    {
        var node = new JsonObject { ["importFirebaseConfig"] = true };
        // All three formats start from equal values, so a changed setting can only come from the
        // remote keys.
        foreach (var key in new[] { "interstitialConfiguration", "rewardedVideoConfiguration", "bannerConfiguration" })
            node[key] = Configured.DeepClone();
        var doc = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false },
            [MirelSelectorConfigNode.ConfigKey] = node,
        };
        HostFacilities.Resources = FakeResources.WithConfig(doc.ToJsonString());
        Boot();
        // Splitting an empty string would yield one piece without a value and fail at p[1], hence
        // the separate case; the limit of 2 keeps further "=" signs in the value.
        var values = remote.Length == 0 ? new Dictionary<string, string>()
            : remote.Split('|').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        var saved = CultureInfo.CurrentCulture;
        // In German the dot groups thousands, so a culture-bound parse could turn "0.5" into 5 and
        // accept "0,5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var section = format switch
            {
                "Interstitial" => Import<IInterstitialAdResult>(values),
                "Rewarded" => Import<IRewardedAdResult>(values),
                _ => Import<IBannerAdResult>(values),
            };
            // Formatted in the invariant culture as well; under the German one 0.25 would print as
            // "0,25" and miss the expected text.
            Assert.Equal(expected, string.Create(CultureInfo.InvariantCulture,
                $"{section.cpAdInterval} {section.crossPromoMaxNumber} {section.crossPromoPossibleFirst} {section.revenueThreshold}"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // A CP key that is present wins over its Zolv twin even when it is useless:
        // "CPInterstitialInterval=" leaves 1 without a warning, and "many" leaves 9 with one
        // although the twin offers 2. In that fourth row 3.5, many and 0,5 make the three
        // warnings.
        Assert.Equal(warnings, CountLogs("[MirelFirebaseConfigurationImporter] Remote value", LogType.Warning));
        Assert.Equal(1, CountLogs("[MirelFirebaseConfigurationImporter] RemoteConfig fetched."));
    }

    /// <summary>The selector's own section, after its importer took <paramref name="values"/> as a fetch result.</summary>
    static MirelSelectorAdUnitConfig Import<T>(Dictionary<string, string> values) where T : IAdResult
    {
        var selector = new MirelSelector<T>();
        // Importer and selector must share one object, otherwise imported values would never reach
        // the selection.
        Assert.Same(selector.Importer.AdUnitConfig, selector.AdUnitConfig);
        selector.Importer.GetConfiguration(values);
        Assert.False(selector.Importer.IsWaitingForFirebaseConfig);
        return selector.AdUnitConfig;
    }

    [Fact]
    public void Without_a_section_for_the_format_the_selector_uses_defaults_and_nothing_is_imported_or_awaited()
    {
        // Only the interstitial section exists, and its two numbers are unusable; the rewarded
        // format has nothing configured.
        var doc = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false },
            [MirelSelectorConfigNode.ConfigKey] = new JsonObject { ["interstitialConfiguration"] = new JsonObject { ["retryCount"] = 0, ["mediationTimeout"] = -5 } },
        };
        HostFacilities.Resources = FakeResources.WithConfig(doc.ToJsonString());
        Boot();

        var rewarded = new MirelSelector<IRewardedAdResult>();
        Assert.Null(rewarded.Importer.AdUnitConfig);
        Assert.False(rewarded.Importer.IsWaitingForFirebaseConfig);
        Assert.Equal(1, CountLogs("[MirelSelector] No configuration found for IRewardedAdResult, creating default"));
        Assert.Equal(1, CountLogs("[MirelFirebaseConfigurationImporter] AdUnitConfig is null."));
        rewarded.Importer.GetConfiguration(new Dictionary<string, string> { ["CPRewardedInterval"] = "4" });
        // The importer has no section to write to, so the offered 4 is dropped and the selector's
        // default section keeps 0.
        Assert.Equal(0, rewarded.AdUnitConfig.cpAdInterval);

        // A configured section whose cycle count and time-out would stop every selection gets the defaults, with a line each.
        var interstitial = new MirelSelector<IInterstitialAdResult>().AdUnitConfig;
        // Traced: retryCount 0 becomes 3 and mediationTimeout -5 becomes 15000.
        Assert.Equal((3, 15000), (interstitial.retryCount, interstitial.mediationTimeout));
        Assert.Equal(2, CountLogs("[MirelSelectorConfigNode] interstitialConfiguration.", LogType.Error));
    }
}
