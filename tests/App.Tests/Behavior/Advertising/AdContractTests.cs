/*
 * Checks three parts of the ad contract: the text a result prints, how a provider's state report
 * reaches its listeners, and which provider types a unit ends up holding. The first test needs
 * only result objects. The second boots the ad configuration without starting services and calls
 * Report on a provider it made itself, while the third starts the whole service and reads the
 * providers back from its controller. Much of the evidence is counted log lines, so rewording a
 * message breaks these tests.
 */
using System.Text.Json.Nodes;
using Halcyra.Advertisements;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>The contract's behaviour: result texts, provider state reports, and which providers a unit creates.</summary>
public sealed class AdContractTests : AdTest
{
    [Fact]
    public void Results_read_as_their_log_text()
    {
        var failed = new InterstitialAdResult("level_end") { ErrorDescription = "no fill" };
        Assert.Equal("Result: WasSuccess: False Type: InterstitialAdResult Provider: null Error: no fill ", failed.ToString());
        // The success case sets an error text on purpose: it must not be printed, which leaves
        // just the two blanks at the end of the line.
        var watched = new RewardedAdResult("shop") { WasSuccess = true, WasRewarded = true, ErrorDescription = "ignored", ProviderType = typeof(RewardedA) };
        Assert.Equal("Result: WasSuccess: True WasRewarded: True Type: RewardedAdResult Provider: RewardedA  ", watched.ToString());
    }

    [Fact]
    public void A_state_report_always_reaches_the_listeners_and_a_listener_fault_of_the_invalid_operation_kind_is_logged()
    {
        BootAds(new JsonObject { ["debugProviderStateChanges"] = true }, startServices: false);
        var p = new InterstitialA();
        var seen = new List<AdState>();
        p.StateChanged += seen.Add;
        p.Report(AdState.Preparing);
        // Repeating a state changes only the log, from the setting line to the warning; the
        // listener is called both times.
        p.Report(AdState.Preparing);
        Assert.Equal([AdState.Preparing, AdState.Preparing], seen);
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialA]: SetState -> setting state Preparing "));
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialA]: warning, state was already Preparing"));

        p.StateChanged += _ => throw new InvalidOperationException("listener fault");
        p.Report(AdState.Ready);
        // The new state survives the listener's exception.
        Assert.Equal(AdState.Ready, p.State);
        Assert.Equal(1, CountLogs("[Advertisements:InterstitialA]: exception captured listener fault", LogType.Error));
        // Plain assignment replaces the listeners added so far, so the InvalidOperationException
        // one is gone and only the ArgumentException can come out of Report.
        p.StateChanged = _ => throw new ArgumentException("other fault");
        Assert.Throws<ArgumentException>(() => p.Report(AdState.Showing));
    }

    [Theory]
    [InlineData(false, "InterstitialA")]
    [InlineData(true, "InterstitialA DummyInterstitial")]
    public void A_unit_creates_its_providers_in_order_skipping_dummies_unless_allowed_and_those_that_cannot_be_built(bool allowDummies, string expected)
    {
        var service = StartAds([typeof(InterstitialA), typeof(ThrowingInterstitial), typeof(DummyInterstitial)],
            new JsonObject { ["useDummyProvidersOnDevice"] = allowDummies }, ("IInterstitialAdResult", FirstReady, false));
        // The program's own providers (its dummies, when allowed) come first; the test's follow in the order added.
        var mine = service.GetInterstitialController()!.Providers.OfType<ScriptedInterstitial>().ToList();
        Assert.Equal(expected, string.Join(' ', mine.Select(p => p.GetType().Name)));
        // Auto-prepare is off in this setup, so Initialize is the one call a provider has
        // received.
        Assert.All(mine, p => Assert.Equal(["Initialize"], p.Calls));
        Assert.Equal(0, CountLogs("Failed to create instance of"));
    }
}
