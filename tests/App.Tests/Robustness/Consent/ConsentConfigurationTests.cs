/*
 * Starts the consent service with faulty configurations and scripted views and checks that an ask
 * ends with a readable error instead of hanging or throwing. Start installs the configuration,
 * boots, and collects the service's failure and status events in two lists. The test views take
 * their behaviour from static scripts, which a test sets before the ask it wants to influence.
 * Tests then compare the ask's result, the two lists and the log. AutomaticAskEnded is watched
 * too, because other code waits for it at start-up.
 */
using Halcyra.Platform;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>The consent service with broken configurations and with views that fail in every way a view can.</summary>
public sealed class ConsentConfigurationTests : AppTest
{
    readonly List<string> failures = new();
    readonly List<string> applied = new();
    static readonly string LegalView = Name<TestLegalView>(), AdIdView = Name<TestAdIdView>();

    public ConsentConfigurationTests() => Reset();

    /// <summary>
    /// The handlers are attached after Boot, so events raised during the boot are missing from the
    /// lists; failures of the automatic ask are therefore checked through the log.
    /// </summary>
    ConsentService Start(string config)
    {
        HostFacilities.Resources = FakeResources.WithConfig(config);
        Boot();
        var s = Assert.IsType<ConsentService>(Core.GetService<IConsentService>());
        s.AskForConsentFailed += failures.Add;
        s.ConsentStatusChanged += (t, id, st) => applied.Add($"{t} '{id}' {st}");
        return s;
    }

    /// <summary>
    /// The names are keys for the switch in the test below; "cannot be built" has no arm of its own
    /// there, as it acts through ThrowOnCreate.
    /// </summary>
    public static TheoryData<string> FaultyViews => new() { "throws", "faults", "cancelled", "no task", "no result", "empty error", "cannot be built" };

    [Theory]
    [MemberData(nameof(FaultyViews))]
    public void A_faulty_legal_view_is_a_failed_view_with_a_text_and_the_other_view_still_answers(string fault)
    {
        // Both lines have the automatic ask switched off, so the scripts can still be set after
        // the start.
        var s = Start(Config((ConsentType.Legal, LegalView, false), (ConsentType.AdvertisingIdentifier, AdIdView, false)));
        TestLegalView.Script.ThrowOnCreate = fault == "cannot be built";
        // The faults differ in where they occur: "throws" fails before a task exists, "faults" and
        // "cancelled" fail inside the task, and the next two return null as the task or as its
        // result.
        TestLegalView.Script.Answer = fault switch
        {
            "throws" => _ => throw new FormatException("malformed answer"),
            "faults" => _ => Task.FromException<ConsentViewResult>(new FormatException("malformed answer")),
            "cancelled" => _ => Task.FromCanceled<ConsentViewResult>(new CancellationToken(true)),
            "no task" => _ => null!,
            "no result" => _ => Task.FromResult<ConsentViewResult>(null!),
            "empty error" => _ => Task.FromResult(new ConsentViewResult("")),   // a failure whose message was empty
            _ => null,
        };
        TestAdIdView.Script.Answer = _ => Task.FromResult(AdId(ConsentStatus.Granted));

        var ask = s.AskForConsentAsync(ConsentType.All);
        Step();
        Assert.True(ask.IsCompletedSuccessfully);              // never a fault lost in a callback
        var error = Assert.Single(failures);
        // The "empty error" case matters here: an empty message from the view must be replaced by
        // some text.
        Assert.False(string.IsNullOrWhiteSpace(error));
        // The event and the ask's result must carry the same text.
        Assert.Equal(error, Ended(ask).ConsentErrors![ConsentType.Legal]);
        // The legal failure does not undo or block the other view's answer, and no legal consent
        // is applied.
        Assert.Equal(["AdvertisingIdentifier '' Granted"], applied);
        Assert.True(CountLogs("TestLegalView", LogType.Error) >= 1);
    }

    [Fact]
    public void Without_a_consent_node_nothing_can_be_asked_and_the_automatic_ask_has_ended()
    {
        var s = Start("""{"servicesFacade": {}}""");
        Assert.Equal(1, CountLogs("'ConsentConfigNode' is not set up. This is required for ConsentService to work.", LogType.Error));
        // Nothing will be asked, so the task must already be complete, or whoever awaits it would
        // wait for good.
        Assert.True(s.AutomaticAskEnded.IsCompleted);
        var r = s.AskForConsentAsync(ConsentType.Legal);
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", Ended(r).Error);
        Assert.Equal(["Unable to ask for consent. Unsupported consent type."], failures);
        Assert.Equal("Unable to open consent management: legal consent view is not configured.", Ended(s.OpenConsentManagementAsync()).Error);
    }

    [Fact]
    public void A_consent_node_that_does_not_read_is_logged_and_leaves_the_service_without_views()
    {
        // All three fields are wrong: an unknown enum name, a number in place of a class name and
        // a word in place of a boolean.
        var s = Start("""{"consent": {"consentTypeViewConfigurations": [{"consentType": "Bogus", "consentViewTypeName": 12, "askForConsentAutomatically": "soon"}]}}""");
        Assert.Equal(1, CountLogs("Can't parse and match type for field: consentType with value 'Bogus'", LogType.Error));
        // The number is still taken as the view name '12', which then matches no class.
        Assert.Equal(1, CountLogs("consent view type '12' not found", LogType.Error));
        Assert.True(s.AutomaticAskEnded.IsCompleted);         // nothing to ask: the glue is not left waiting
        Assert.Empty(TestLegalView.Script.Asked);
    }

    [Fact]
    public void An_unknown_view_name_is_skipped_and_its_type_is_unsupported_while_the_known_one_still_runs()
    {
        // Both lines ask automatically, so the automatic ask covers two types while just one has a
        // view.
        var s = Start(Config((ConsentType.Legal, "Halcyra.Privacy.NoSuchView", true), (ConsentType.AdvertisingIdentifier, AdIdView, true)));
        Assert.Equal(1, CountLogs("ConsentService consent view type 'Halcyra.Privacy.NoSuchView' not found. Check 'ConsentConfigNode'.", LogType.Error));
        // The automatic ask includes the skipped line's type, so it fails as unsupported without asking anything.
        Assert.Equal(1, CountLogs("ConsentService AskForConsentAsync unable to ask for consent of type 'Legal'. Supported consent types are 'AdvertisingIdentifier'.", LogType.Error));
        Assert.Empty(TestAdIdView.Script.Asked);
        Step();
        Assert.True(s.AutomaticAskEnded.IsCompleted);
        TestAdIdView.Script.Answer = _ => Task.FromResult(AdId(ConsentStatus.Granted));
        // The returned task is not needed; the status event recorded below proves that the known
        // view still works on its own.
        _ = s.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        Step();
        Assert.Equal(["AdvertisingIdentifier '' Granted"], applied);
    }

    [Fact]
    public void A_view_named_for_a_type_it_cannot_ask_ends_the_ask_with_a_configuration_error_and_applies_nothing()
    {
        // One class on two lines: one entry serving both types, which the legal-only view cannot.
        var s = Start(Config((ConsentType.Legal, LegalView, false), (ConsentType.AdvertisingIdentifier, LegalView, false)));
        Assert.Equal("Configuration error. Invalid consent type for view.", Ended(s.AskForConsentAsync(ConsentType.All)).Error);
        Assert.Equal(["Configuration error. Invalid consent type for view."], failures);
        Assert.Equal(1, CountLogs("'TestLegalView' does not support consent types 'AdvertisingIdentifier'. Asking for consent type 'All' failed.", LogType.Error));
        // The types are checked before the view is shown, so the legal part is not asked either.
        Assert.Empty(TestLegalView.Script.Asked);
        Assert.Empty(applied);
        // The entry serves a mix of types, so it does not count as a legal view for consent
        // management.
        Assert.Equal("Unable to open consent management: legal consent view is not configured.", Ended(s.OpenConsentManagementAsync()).Error);
    }

    [Fact]
    public void Masks_are_refused_by_get_consents_and_an_advertising_identifier_line_without_a_view_reads_unavailable()
    {
        var s = Start(Config((ConsentType.Legal, LegalView, false), (ConsentType.AdvertisingIdentifier, "", false)));
        // All combines several types and None contains none; both give an empty list and a
        // warning, hence the count of 2 below.
        Assert.Empty(s.GetConsents(ConsentType.All));
        Assert.Empty(s.GetConsents(ConsentType.None));
        Assert.Equal(2, CountLogs("ConsentService GetConsents invalid 'consentType'. GetConsents method does not support 'consentType' parameter in form of bitmask.", LogType.Warning));
        // An empty view name is no error for this type: it reads as one consent with an empty ID
        // and the status Unavailable.
        Assert.Equal([new Consent(ConsentType.AdvertisingIdentifier, ConsentStatus.Unavailable)], s.GetConsents(ConsentType.AdvertisingIdentifier));
        Assert.False(s.DidAskForConsent(ConsentType.None));
    }

    [Fact]
    public void After_deinitialization_asks_see_no_views_and_a_new_start_asks_again()
    {
        var s = Start(Config((ConsentType.Legal, LegalView, true)));
        // The automatic ask began during Boot and is still open; this supplies its answer, and the
        // following Step lets the service take it in.
        TestLegalView.Script.Complete(Legal(("tmplA", true)));
        Step();
        Assert.True(s.DidAskForConsent(ConsentType.Legal));
        ((Halcyra.ICoreServiceBase)s).Deinitialize();
        // The views are released on deinitialization, so the same question is now answered with no
        // although the ask took place.
        Assert.False(s.DidAskForConsent(ConsentType.Legal));
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", Ended(s.AskForConsentAsync(ConsentType.Legal)).Error);
        Assert.Equal(ConsentStatus.Granted, s.GetConsentStatus("tmplA"));   // applied consents are kept

        ((Halcyra.ICoreServiceBase)s).Initialize();
        // One Show comes from the first start and one from the new Initialize: the earlier answer
        // does not suppress the automatic ask.
        Assert.Equal(["Show", "Show"], TestLegalView.Script.Asked);
        // A fresh task belongs to the second start; it stays open because the second Show has not
        // been answered.
        Assert.False(s.AutomaticAskEnded.IsCompleted);
    }
}
