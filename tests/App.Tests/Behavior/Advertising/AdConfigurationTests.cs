/*
 * Exercises the ad configuration node as read back from a booted core. Each test first calls
 * BootAds, with null or a section built by AdSection and with services left unstarted, then
 * fetches the node through Node(), so the boot has to come first. The assertions cover the node's
 * list of unit records, the look-ups by result type and the log lines counted with CountLogs. Only
 * the first test runs InitializeTypes itself; those that boot with a section find their records
 * already in place.
 */
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Advertisements.Selectors;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>The "AdvertisementsConfigNode" section: defaults, the default unit records, selector names and look-ups.</summary>
public sealed class AdConfigurationTests : AdTest
{
    static AdvertisementsConfigNode Node() => Core.Config!.GetConfigNode<AdvertisementsConfigNode>(AdvertisementsConfigNode.ConfigKey)!;

    [Fact]
    public void Without_the_section_the_node_has_its_defaults_and_one_default_selector_record_per_kind_with_a_controller()
    {
        BootAds(null, startServices: false);
        var node = Node();
        Assert.Same(node, Node());
        // The last value, initializeTypesRun, has to be false here, or the InitializeTypes call
        // below would add nothing.
        Assert.Equal((25000, 10000, false, false, false, false), (node.bannerRefreshTimeMs, node.timeoutPrepareAfterMs,
            node.useDummyProvidersOnDevice, node.destroyBannersOnFocusLost, node.debugProviderStateChanges, node.initializeTypesRun));
        Assert.Empty(node.adUnitConfigs);

        node.InitializeTypes();

        var kinds = AdvertisementsService.GetAdResultTypes();
        // Take(2) pins the order of the first two kinds and lets further kinds follow them.
        Assert.Equal([typeof(IInterstitialAdResult), typeof(IRewardedAdResult)], kinds.Take(2));
        Assert.Equal(kinds.Select(k => k.Name), node.adUnitConfigs.Select(r => r.adUnitResultType));
        Assert.Equal(kinds.Select(k => AdUnitNameAttribute.Of(k)), node.adUnitConfigs.Select(r => r.adUnitName));
        // The default selector is part of this program, so new records name it.
        Assert.All(node.adUnitConfigs, r => Assert.Equal((AdvertisementsConfigNode.DefaultSelectorName, true), (r.selectorType, r.autoPrepare)));

        // Emptying the list makes a second run visible: if InitializeTypes did its work again,
        // records would reappear and the last assertion would fail.
        node.adUnitConfigs.Clear();
        node.InitializeTypes();                                   // once per node
        Assert.Empty(node.adUnitConfigs);
    }

    /// <summary>
    /// The first three names lack the Selectors namespace, and the first two also the "Selector"
    /// ending; the fourth is a full current name, and the fifth matches no type and falls back to
    /// FirstReadySelector. The `1 is the count of type parameters, so the expected types are open
    /// generics.
    /// </summary>
    [Theory]
    [InlineData("Halcyra.Advertisements.CrossPromoLast`1", typeof(CrossPromoLastSelector<>))]
    [InlineData("Halcyra.Advertisements.CrossPromoFirst`1", typeof(CrossPromoFirstSelector<>))]
    [InlineData("Halcyra.Advertisements.FirstReadySelector`1", typeof(FirstReadySelector<>))]
    [InlineData("Halcyra.Advertisements.Selectors.CrossPromoFirstSelector`1", typeof(CrossPromoFirstSelector<>))]
    [InlineData("No.Such.Selector`1", typeof(FirstReadySelector<>))]
    public void A_record_keeps_its_values_and_its_selector_name_resolves_with_earlier_names_rewritten(string name, Type resolved)
    {
        // autoPrepare is false because a default record has true; reading false back proves the
        // value came from the section.
        var section = AdSection(("IInterstitialAdResult", name, false));
        BootAds(section, startServices: false);
        var node = Node();
        var record = Assert.Single(node.adUnitConfigs, r => r.adUnitResultType == "IInterstitialAdResult");
        Assert.False(record.autoPrepare);
        Assert.Equal(resolved, node.GetSelectorTypeForAdUnit<IInterstitialAdResult>());
        // Counted after the look-up above, which reports the error: one for "No.Such.Selector`1",
        // none for names that resolve.
        Assert.Equal(name.StartsWith("No.") ? 1 : 0,
            CountLogs($"[Advertisements:GetSelectorTypeForAdUnit] Could not find selector type {name}, returning default {FirstReady}", LogType.Error));
        Assert.Same(record, node.GetConfigForAdUnit<IInterstitialAdResult>());
    }

    [Fact]
    public void A_document_with_records_for_some_kinds_gets_the_missing_ones_with_a_log_line()
    {
        BootAds(AdSection(("IRewardedAdResult", FirstReady, false)), startServices: false);
        var node = Node();
        // The record from the document stays first and the missing one is appended, although the
        // interstitial kind comes first in GetAdResultTypes.
        Assert.Equal(["IRewardedAdResult", "IInterstitialAdResult"], node.adUnitConfigs.Take(2).Select(r => r.adUnitResultType));
        Assert.Equal(1, CountLogs($"[AdvertisementsConfigNode] No unit record for IInterstitialAdResult, added one with selector {AdvertisementsConfigNode.DefaultSelectorName} and autoPrepare on."));
        Assert.Equal(0, CountLogs("No unit record for IRewardedAdResult"));
    }

    [Fact]
    public void Look_ups_for_a_kind_without_a_record_give_a_default_record_or_fail_with_the_reason()
    {
        // An empty selector name gives a record that exists but can't be resolved, a different
        // failure from having no record.
        BootAds(AdSection(("IInterstitialAdResult", "", true)), startServices: false);
        var node = Node();

        var fresh = node.GetConfigForAdUnit<IAppOpenAdResult>();
        Assert.Equal(("", "", AdvertisementsConfigNode.DefaultSelectorName, true), (fresh.adUnitName, fresh.adUnitResultType, fresh.selectorType, fresh.autoPrepare));
        // The default is handed out without being stored, so a look-up leaves the configured list
        // unchanged.
        Assert.DoesNotContain(fresh, node.adUnitConfigs);
        Assert.Equal(1, CountLogs("[AdvertisementsConfigNode] No config found for IAppOpenAdResult, default will be used."));

        // Unlike GetConfigForAdUnit, the selector look-up throws for a kind without a record.
        var none = Assert.Throws<InvalidOperationException>(() => node.GetSelectorTypeForAdUnit<IAppOpenAdResult>());
        Assert.Equal("No config found for type Halcyra.Advertisements.IAppOpenAdResult in AdvertisementsConfigNode", none.Message);
        var empty = Assert.Throws<InvalidOperationException>(() => node.GetSelectorTypeForAdUnit<IInterstitialAdResult>());
        Assert.Equal("No selector type set for type Halcyra.Advertisements.IInterstitialAdResult in AdvertisementsConfigNode", empty.Message);
    }
}
