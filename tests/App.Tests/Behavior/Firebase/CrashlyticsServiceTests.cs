/*
 * Checks that crash collection in the plug-in follows the legal answer, and how keys, messages and
 * exceptions are forwarded. The constructor boots with both views set not to ask automatically, so
 * consent stays undecided until Decide scripts a legal answer, opens the view and steps a frame.
 * The outcome is read from the plug-in's recorded calls and its current collection flag.
 */
using Halcyra;
using Halcyra.Firebase;
using Halcyra.Firebase.Android;
using Halcyra.Platform;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Firebase;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The crash-report service: collection follows the legal consent of the analytics service, at start and at every later change.</summary>
public sealed class CrashlyticsServiceTests : AppTest
{
    const string AnalyticsId = AndroidFirebaseCrashlyticsService.UsercentricsID;

    public CrashlyticsServiceTests()
    {
        Reset();
        // The resources must be in place before Boot, which reads the view list from them.
        HostFacilities.Resources = FakeResources.WithConfig(Config((ConsentType.Legal, Name<TestLegalView>(), false), (ConsentType.AdvertisingIdentifier, Name<TestAdIdView>(), false)));
        Boot();
    }

    static IConsentService Consent => Core.GetService<IConsentService>()!;
    /// <summary>
    /// Order and repeats are kept, so two services that switch the same way show up as two entries.
    /// </summary>
    static string[] CollectionCalls => CrashlyticsPlugin.Calls.Where(c => c.StartsWith("setCrashlyticsCollectionEnabled", StringComparison.Ordinal)).ToArray();

    void Decide(bool granted, bool management = false)
    {
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal((AnalyticsId, granted)));
        // Both routes end in the same scripted answer. The task is not awaited; the following Step
        // lets the answer be applied.
        _ = management ? Consent.OpenConsentManagementAsync() : Consent.AskForConsentAsync(ConsentType.Legal);
        Step();
    }

    [Fact]
    public void Unknown_at_start_then_every_legal_decision_switches_collection()
    {
        // While consent is unknown the service makes no call in either direction, not even one to
        // switch collection off.
        Assert.Empty(CollectionCalls);
        Decide(granted: true);
        Decide(granted: false, management: true);
        Assert.Equal(["setCrashlyticsCollectionEnabled true", "setCrashlyticsCollectionEnabled false"], CollectionCalls);
        Assert.False(CrashlyticsPlugin.CollectionEnabled);

        TestAdIdView.Script.Answer = _ => Task.FromResult(AdId(ConsentStatus.Granted));
        _ = Consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        Step();
        Assert.Equal(2, CollectionCalls.Length);                  // the advertising identifier does not concern collection
    }

    [Fact]
    public void Consent_known_at_start_decides_collection_and_a_later_withdrawal_still_stops_it()
    {
        Decide(granted: true);
        // A service that starts when the consent is already known (as after a framework restart with fresh services).
        var late = new AndroidFirebaseCrashlyticsService();
        ((ICoreServiceBase)late).Initialize();
        // The first call comes from the service started at boot, reacting to the decision. The
        // second comes from the late service, which finds the consent already granted in
        // Initialize and gets no change event.
        Assert.Equal(["setCrashlyticsCollectionEnabled true", "setCrashlyticsCollectionEnabled true"], CollectionCalls);

        Decide(granted: false, management: true);
        // Both the service started at boot and the late one switch collection off.
        Assert.Equal(2, CollectionCalls.Count(c => c.EndsWith("false", StringComparison.Ordinal)));
        Assert.False(CrashlyticsPlugin.CollectionEnabled);
    }

    [Fact]
    public void The_forwarders_reach_the_plug_in_and_an_exception_object_is_only_logged()
    {
        var crashlytics = Core.GetService<IFirebaseCrashlyticsService>()!;
        crashlytics.SetCustomKey("level", 12);
        crashlytics.SetCustomKey("truck", "red");
        crashlytics.SetCustomKey("speed", 1.5f);
        crashlytics.SetCustomKey("boosted", true);
        crashlytics.LogMessage("level start");
        crashlytics.LogException(new InvalidOperationException("boom"));
        // The value's type picks the recorded form: int, quoted string, float or boolean. The
        // whole list is compared, which also proves that LogException and the boot left no call in
        // it.
        Assert.Equal(["setCustomKey level int 12", "setCustomKey truck 'red'", "setCustomKey speed float 1.5", "setCustomKey boosted boolean true", "logMessage level start"], CrashlyticsPlugin.Calls);
        Assert.Equal(1, CountLogs("AndroidFirebaseCrashlyticsService LogException Exception 'System.InvalidOperationException: boom' not sent. Method obsolete"));
    }
}
