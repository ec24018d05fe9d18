/*
 * Runs the social-kit service where consent or the kit's answer is missing or doubled. The first
 * test builds the service by hand and calls Initialize itself; the other two boot through Start
 * and take the running service from Core. Kit switches are set before the service starts, then
 * frames are stepped and the outcome is read from FB.Calls, FB.AppEvents and the log.
 */
using Halcyra;
using Halcyra.Facebook;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Social;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>The social-kit service without a consent service, and with a kit that never completes its start.</summary>
public sealed class FacebookServiceFaultTests : KitServiceTest
{
    [Fact]
    public void Without_a_consent_service_it_logs_once_follows_no_consent_and_starts_only_when_asked()
    {
        // The service only declares that it starts after the consent service: it must not depend on one existing.
        HostFacilities.Resources = FakeResources.WithConfig("""{"servicesFacade": {"initializeCoreAutomatically": false}, "facebook": {"appId": "42"}}""");
        Kits("\"social\": {\"initDelaySeconds\": 0}");
        Assert.Null(Core.GetService<Halcyra.Privacy.IConsentService>());
        var s = new FacebookService();
        ((ICoreServiceBase)s).Initialize();
        Assert.True(s.IsInitialized);
        Assert.Equal(1, CountLogs("FacebookService :: Initialize :: no consent service is registered", LogType.Warning));
        // Initialize alone makes no kit call. With no consent to follow, only InitializeSdk below
        // starts the kit, so the event logged next has to wait in the queue.
        Assert.Empty(FB.Calls);
        s.LogEvent("queued");

        s.InitializeSdk();
        Assert.True(StepUntil(() => s.IsSdkInitialized));
        // Entries from the kit's own thread are filtered out, Skip(1) passes over the Init call
        // checked below, and the split cuts off the value part. The rest proves the order:
        // activation first, then the queued event.
        Assert.Equal(["ActivateApp", "LogAppEvent 'queued'"], FB.Calls.Where(c => !c.Contains("from the kit's thread", StringComparison.Ordinal)).Skip(1).Select(c => c.Split(" value")[0]));
        Assert.StartsWith("Init (appId '42'", FB.Calls[0]);
        ((ICoreServiceBase)s).Deinitialize();    // nothing to unsubscribe from: no fault
    }

    [Fact]
    public void A_kit_that_never_completes_its_start_is_initialized_once_and_keeps_the_events_queued()
    {
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}, \"social\": {\"noAnswer\": true}");
        TestLegalView.Script.Answer = _ => Task.FromResult(TestConsentViews.Legal((FacebookService.ConsentTemplateId, true)));
        Start(ConfigWith(BothAsked));
        var s = Assert.IsType<FacebookService>(Core.GetService<IFacebookService>());
        Assert.True(StepUntil(() => FB.Calls.Any(c => c.StartsWith("Init ", StringComparison.Ordinal))));
        s.InitializeSdk();                       // a second request while the first is under way is ignored
        s.LogEvent("waiting");
        // With noAnswer the Init call is recorded but no completion follows; stepping on gives an
        // unwanted completion or second Init the chance to show.
        StepFor(1);
        Assert.False(s.IsSdkInitialized);
        Assert.Equal(1, FB.Calls.Count(c => c.StartsWith("Init ", StringComparison.Ordinal)));
        Assert.Equal(1, s.QueuedEvents);
        Assert.Empty(FB.AppEvents);
    }

    [Fact]
    public void A_kit_that_reports_its_start_twice_activates_the_app_and_sends_the_queue_once()
    {
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0.2}, \"social\": {\"initDelaySeconds\": 0, \"answerTwice\": true}");
        TestLegalView.Script.Answer = _ => Task.FromResult(TestConsentViews.Legal((FacebookService.ConsentTemplateId, true)));
        Start(ConfigWith(BothAsked));
        var s = Core.GetService<IFacebookService>()!;
        int initialized = 0;
        s.SdkInitialized += () => initialized++;
        s.LogEvent("queued");
        Assert.True(StepUntil(() => FB.Calls.Count(c => c.StartsWith("initialization complete", StringComparison.Ordinal)) == 2));
        // The wait above ends once the second report is recorded; this frame lets the service
        // handle it before the counts are read.
        Step();
        Assert.Equal(1, initialized);
        Assert.Equal(1, FB.Calls.Count(c => c == "ActivateApp"));
        Assert.Single(FB.AppEvents);
        Assert.Equal(1, CountLogs("FacebookService :: OnInitComplete :: the kit reported its initialization again; ignored.", LogType.Warning));
    }
}
