/*
 * Covers the attribution service from its set-up calls to the start of the kit and the delivery of
 * conversion data. A test writes the kit switches, scripts the legal view, boots with consent
 * lines and then steps frames until the gate opens. AppsFlyer.Calls is the shared record: it
 * begins with the set-up calls, so later assertions skip a fixed number of entries and depend on
 * that order. Conversion data travels back as a named message and is heard as events on the main
 * thread.
 */
using Halcyra.Attribution;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Attribution;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>When the attribution kit starts, and how its conversion data reaches the game.</summary>
public sealed class AttributionServiceTests : KitServiceTest
{
    /// <summary>
    /// Looked up on each use, so it follows the core the current test has booted; it has no value
    /// before Start.
    /// </summary>
    static IAttributionService Service => Core.GetService<IAttributionService>()!;
    /// <summary>
    /// Counted afresh from the call record on each read, by exact text.
    /// </summary>
    static int Starts => AppsFlyer.Calls.Count(c => c == "startSDK");

    /// <summary>
    /// The start gate: both consent types asked (a failed view counts; a type the configuration declares not asked
    /// counts too) and the advertising-identifier status known. What the user decided does not matter.
    /// </summary>
    [Theory]
    [InlineData("both answered", true)]
    [InlineData("legal ask still running", false)]
    [InlineData("legal view failed", true)]
    [InlineData("advertising id denied", true)]
    [InlineData("advertising id never answers", false)]
    [InlineData("advertising id declared unavailable", true)]
    [InlineData("no legal view configured", true)]
    [InlineData("legal view not asked automatically", false)]
    public void The_kit_starts_once_both_consent_types_were_asked_and_the_advertising_id_is_known(string situation, bool starts)
    {
        // Each line holds the consent type, the view name and the flag for the automatic ask.
        var legal = (ConsentType.Legal, Name<TestLegalView>(), true);
        var adId = (ConsentType.AdvertisingIdentifier, AdIdView, true);
        (ConsentType, string, bool)[] lines = situation switch
        {
            "advertising id declared unavailable" => [legal, (ConsentType.AdvertisingIdentifier, "", false)],
            "no legal view configured" => [adId],
            "legal view not asked automatically" => [(ConsentType.Legal, Name<TestLegalView>(), false), adId],
            _ => [legal, adId],
        };
        // Kit switches must be written before Start; zero delay lets the advertising-id answer
        // come without a long wait.
        if (situation == "advertising id denied") Kits("\"advertisingId\": {\"limitAdTracking\": true, \"answerDelaySeconds\": 0}");
        else if (situation == "advertising id never answers") Kits("\"advertisingId\": {\"noAnswer\": true}");
        else Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}");
        // With "legal ask still running" no answer is scripted, so the view stays open. The failed
        // view returns a result built from an error text, which still counts as asked.
        if (situation == "legal view failed") TestLegalView.Script.Answer = _ => Task.FromResult(new ConsentViewResult("the platform is down"));
        else if (situation != "legal ask still running") TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", false)));

        int startedEvents = 0;
        // Subscribes when the core reports success, the first moment at which the service can be
        // reached, to catch a start that follows.
        Start(ConfigWith(lines), () => Core.InitializationSucceeded += () => Service.AttributionProviderStarted += () => startedEvents++);
        // The result is not checked here, as the assertions below fail if the start never came.
        if (starts) StepUntil(() => Service.IsAttributionProviderStarted);
        StepFor(1);                              // a second of frames: no late start, no second start

        Assert.Equal(starts, Service.IsAttributionProviderStarted);
        Assert.Equal(starts ? 1 : 0, Starts);
        // Declared unavailable, nothing is left to wait for: the kit starts inside the service's own start-up,
        // before anyone can subscribe (a waiter reads IsAttributionProviderStarted first).
        Assert.Equal(starts && situation != "advertising id declared unavailable" ? 1 : 0, startedEvents);
        Assert.Equal(situation == "advertising id declared unavailable" ? 1 : 0,
            CountLogs("AppsFlyerService :: HasRequiredConsents :: Advertising ID Consent Status Unavailable.", LogType.Warning));
        // The kit is set up at start-up whatever the gate says.
        Assert.StartsWith("initSDK (devKey '', appId '", AppsFlyer.Calls[0]);
        // Set-up order is fixed: initSDK is entry 0, followed by these two.
        Assert.Equal(["setIsDebug False", "enableTCFDataCollection True"], AppsFlyer.Calls.Skip(1).Take(2));
    }

    [Fact]
    public void The_kit_starts_while_the_consent_service_raises_the_first_change_of_the_applied_batch_and_only_once()
    {
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}");
        // No legal answer is scripted, so the ask stays open until Complete is called below and
        // the gate is held shut meanwhile.
        Start(ConfigWith(BothAsked));
        Service.StartAttributionProvider();      // a second call before the gate opens subscribes again
        var consent = Core.GetService<IConsentService>()!;
        bool startedAtFirstChange = false;
        // Records the state inside the event itself, since a check after the step could not tell
        // whether the kit started during the first change or after the whole batch. Handlers run
        // in the order they were added, so this one comes after any that the start calls put on
        // the same event.
        consent.ConsentChanged += t => { if (t == ConsentType.Legal) startedAtFirstChange = Service.IsAttributionProviderStarted; };
        Assert.False(Service.IsAttributionProviderStarted);

        TestLegalView.Script.Complete(Legal(("ocv9HNX_g", true)));
        Assert.True(StepUntil(() => Service.IsAttributionProviderStarted));
        Assert.True(startedAtFirstChange);
        // Leaves time for a second start, which the doubled subscription could cause.
        StepFor(0.2);
        Assert.Equal(1, Starts);
        Assert.Equal(1, CountLogs("AppsFlyerService :: StartAttributionProvider"));
    }

    /// <summary>The conversion-data variants of the kit's switches, as the service reports them.</summary>
    [Theory]
    [InlineData("{}", ConversionStatus.Received, "Organic", 1)]
    [InlineData("{\"conversion\": \"nonOrganic\", \"conversionFields\": {\"campaign_id\": 42}}", ConversionStatus.Received, "Non-organic", 1)]
    [InlineData("{\"answerTwice\": true}", ConversionStatus.Received, "Organic", 2)]
    [InlineData("{\"fails\": true, \"failureMessage\": \"servers down\"}", ConversionStatus.Failed, "servers down", 1)]
    [InlineData("{\"malformedPayload\": true}", ConversionStatus.Failed, null, 1)]
    public void Conversion_data_arrives_through_the_named_message_on_the_main_thread(string switches, ConversionStatus expected, string? detail, int events)
    {
        // Puts a 0.1 s delay after every opening brace, then drops the comma left dangling in an
        // empty object: "{}" becomes "{"conversionDelaySeconds": 0.1, }" and then
        // "{"conversionDelaySeconds": 0.1}". A nested object such as conversionFields gets the
        // extra entry too, so the test looks up single fields and does not compare the whole data.
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}, \"attribution\": " + switches.Replace("{", "{\"conversionDelaySeconds\": 0.1, ", StringComparison.Ordinal).Replace(", }", "}", StringComparison.Ordinal));
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", true)));
        var heard = new List<string>();
        // The handlers must be in place before the delayed answer, so they are added as soon as
        // the core is up.
        Start(ConfigWith(BothAsked), () => Core.InitializationSucceeded += () =>
        {
            Service.ConversionDataReceived += d => heard.Add($"received {d["af_status"]} on main {Environment.CurrentManagedThreadId == MainThread}");
            Service.ConversionDataFailed += e => heard.Add($"failed '{e}' on main {Environment.CurrentManagedThreadId == MainThread}");
        });
        // The 0.1 s delay makes this hold: right after booting no answer has come.
        Assert.Equal(ConversionStatus.Unspecified, Service.ConversionDataStatus);
        Assert.True(StepUntil(() => heard.Count >= events));
        // More frames, so that a surplus event would show in the count below.
        StepFor(0.2);

        Assert.Equal(expected, Service.ConversionDataStatus);
        Assert.Equal(events, heard.Count);
        Assert.All(heard, h => Assert.EndsWith("on main True", h));
        // The kit calls from its network thread while the handlers above ran on the main one, so
        // the message is what carries the data across.
        Assert.Equal(events, AppsFlyer.Calls.Count(c => c.Contains("from the kit's network thread", StringComparison.Ordinal)));
        if (expected == ConversionStatus.Received)
        {
            Assert.StartsWith("received " + detail, heard[0]);
            Assert.Equal(detail, Service.ConversionData!["af_status"]);
            // Sent as the number 42 but held as the text "42".
            if (switches.Contains("campaign_id", StringComparison.Ordinal)) Assert.Equal("42", Service.ConversionData["campaign_id"]);
        }
        else
        {
            Assert.Null(Service.ConversionData);
            // A null detail marks the malformed payload, where the parser's error text is not
            // pinned down and the warning is checked instead.
            if (detail is not null) Assert.Equal($"failed '{detail}' on main True", heard[0]);
            else Assert.Equal(1, CountLogs("AppsFlyerService :: OnConversionDataSuccess :: Exception while parsing conversion data=", LogType.Warning));
        }
    }

    [Fact]
    public void Malformed_conversion_data_after_a_good_answer_keeps_the_earlier_data()
    {
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}, \"attribution\": {\"conversionDelaySeconds\": 0}");
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", true)));
        Start(ConfigWith(BothAsked));
        Assert.True(StepUntil(() => Service.ConversionDataStatus == ConversionStatus.Received));
        var first = Service.ConversionData;
        var received = new List<Dictionary<string, object?>>();
        Service.ConversionDataReceived += received.Add;

        // Sends the message straight to the listener, without the kit, so the content and the
        // moment are under the test's control.
        world!.Messages.Send("AppsFlyerListener", "onConversionDataSuccess", AppsFlyer.MalformedPayload);
        Step();
        Assert.Equal(ConversionStatus.Received, Service.ConversionDataStatus);
        // The event is raised again with the data already held, the very same object, although the
        // new payload could not be read.
        Assert.Same(first, Assert.Single(received));

        world.Messages.Send("AppsFlyerListener", "onConversionDataFail", "lost");
        Step();
        // A failure message changes the status but does not clear the data, so a Failed status
        // does not imply that ConversionData is null.
        Assert.Equal(ConversionStatus.Failed, Service.ConversionDataStatus);
        Assert.Same(first, Service.ConversionData);
    }

    [Fact]
    public void Events_ad_revenue_and_additional_data_reach_the_kit_and_bad_ones_are_refused_with_a_warning()
    {
        // The advertising id never answers, so the gate stays shut and each call is recorded as
        // made before the start.
        Kits("\"advertisingId\": {\"noAnswer\": true}");
        Start(ConfigWith(BothAsked));
        var s = Service;
        s.SendEvent("level_done");
        s.SendEvent("purchase", new Dictionary<string, string> { ["sku"] = "coins" });
        s.LogAdRevenue("ironSource", AdRevenueMediation.LevelPlay, 0.012, "USD", new Dictionary<string, string> { ["placement"] = "rv" });
        s.LogAdRevenue("x", AdRevenueMediation.Direct, 1, "EUR", new());
        s.LogAdRevenue("y", AdRevenueMediation.Other, 1, "USD", new());
        s.SetAdditionalData(new Dictionary<string, string> { ["k"] = "v" });
        s.SetAdditionalData(new());

        // The kit's set-up, then the module versions that the attribution-logic service sends at every start.
        Assert.Equal("setAdditionalData {ads=, af=, mirel=- AL}", AppsFlyer.Calls[3]);
        // Compares the rest of the record to its end, so the refused calls, mediation Other and
        // the empty dictionary, are shown to have left no entry.
        Assert.Equal(
        [
            "sendEvent 'level_done' (no parameters) (before the kit started)",
            "sendEvent 'purchase' {sku=coins} (before the kit started)",
            "logAdRevenue 'ironSource' mediation 2 0.012 USD {placement=rv} (before the kit started)",
            "logAdRevenue 'x' mediation 14 1 EUR {} (before the kit started)",
            "setAdditionalData {k=v}",
        ], AppsFlyer.Calls.Skip(4));
        Assert.Equal(1, CountLogs("AppsFlyerService :: LogAdRevenue :: AppsFlyer will not log ad revenue for mediation type other.", LogType.Warning));
        Assert.Equal(1, CountLogs("AppsFlyerService :: SetAdditionalData :: Additional data is empty.", LogType.Warning));
        Assert.Equal(s.UniqueDeviceId, AppsFlyer.getAppsFlyerId());
        // Thirteen digits, a hyphen, then one or more digits, and nothing around them.
        Assert.Matches(@"^\d{13}-\d+$", s.UniqueDeviceId);
    }

    [Fact]
    public void With_a_customer_id_required_the_kit_starts_at_the_id_and_takes_no_analytics_id()
    {
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}");
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", true)));
        Start(ConfigWith(BothAsked, "\"appsFlyer\": {\"startRequiresCustomUserId\": true, \"userInviteAttribution\": true, \"oneLinkId\": \"Ab12\"}"));
        // Both consent answers come without delay, so after 0.3 s the missing customer id is what
        // still holds the kit back.
        StepFor(0.3);
        Assert.False(Service.IsAttributionProviderStarted);

        Service.SetCustomUserId("player-7");
        // No frame is stepped in between: setting the id starts the kit within the call.
        Assert.True(Service.IsAttributionProviderStarted);
        // Skips the four set-up entries. The id and the invite link must reach the kit before
        // startSDK, and an analytics id would show up here as another setCustomerUserId.
        Assert.Equal(["setCustomerUserId 'player-7'", "setAppInviteOneLinkID 'Ab12'", "startSDK"], AppsFlyer.Calls.Skip(4).Take(3));
        Assert.Equal(1, CountLogs("AppsFlyerService :: SetUserInviteAttribution :: Ab12"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_its_start_the_kit_takes_the_analytics_instance_id_as_customer_id_unless_one_was_set(bool customIdFirst)
    {
        // The analytics id is ready at once and the advertising id after 0.5 s, so the instance id
        // is known before the gate opens.
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0.5}, \"firebaseAnalytics\": {\"appInstanceIdDelaySeconds\": 0, \"appInstanceId\": \"analytics-77\"}");
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", true)));
        Start(ConfigWith(BothAsked));
        if (customIdFirst) Service.SetCustomUserId("player-1");
        Assert.True(StepUntil(() => Service.IsAttributionProviderStarted));
        // Checked in both cases, so that the custom id is seen to win over an analytics id that
        // was really available.
        Assert.Equal("analytics-77", Core.GetService<Halcyra.Firebase.IFirebaseService>()!.AppInstanceId);
        var calls = AppsFlyer.Calls.Where(c => c.StartsWith("setCustomerUserId", StringComparison.Ordinal) || c == "startSDK");
        Assert.Equal(customIdFirst ? ["setCustomerUserId 'player-1'", "startSDK"] : ["setCustomerUserId 'analytics-77'", "startSDK"], calls);
    }
}
