/*
 * Drives the consent service through scripted legal and advertising-identifier views and checks
 * the events, statuses and results that come out. Start boots the framework with a given view list
 * and writes each service event as a line into one shared list, so a single comparison covers both
 * content and order. A view's answer is given either through Complete on a pending ask or
 * beforehand through the Answer delegate. The service resumes when Step runs a frame, so the tests
 * step before they look at an outcome.
 */
using Halcyra.Platform;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The consent service over test views: the ask order, the one applied batch, consent management.</summary>
public sealed class ConsentServiceTests : AppTest
{
    readonly List<string> events = new();
    static readonly string LegalView = Name<TestLegalView>(), AdIdView = Name<TestAdIdView>();

    /// <summary>
    /// The view scripts are static and outlive a test. xUnit builds a new instance of the class for
    /// each test, so this reset keeps asks and answers from leaking into the next one.
    /// </summary>
    public ConsentServiceTests() => Reset();

    ConsentService Start(string config)
    {
        HostFacilities.Resources = FakeResources.WithConfig(config);
        Boot();
        // The handlers below can only be attached once Boot has created the service, so anything
        // raised during the boot itself would not appear in the list.
        var s = Assert.IsType<ConsentService>(Core.GetService<IConsentService>());
        s.ConsentStatusChanged += (t, id, st) => events.Add($"status {t} '{id}' {st}");
        s.ConsentChanged += t => events.Add($"changed {t}");
        s.AskForConsentFailed += e => events.Add($"failed {e}");
        return s;
    }

    [Fact]
    public void The_automatic_ask_asks_the_views_in_priority_order_and_applies_all_answers_in_one_batch()
    {
        // Listed advertising identifier first: the legal view still goes first.
        var s = Start(Config((ConsentType.AdvertisingIdentifier, AdIdView, true), (ConsentType.Legal, LegalView, true)));
        Assert.True(Core.IsInitialized);                       // the start-up did not wait for the user
        Assert.Equal(["Show"], TestLegalView.Script.Asked);
        Assert.Empty(TestAdIdView.Script.Asked);

        TestLegalView.Script.Complete(Legal(("tmplA", true), ("tmplB", false)));
        Step();
        Assert.Equal(["Show"], TestAdIdView.Script.Asked);     // asked only after the legal answer
        Assert.Empty(events);                                  // nothing is applied before every view answered
        Assert.False(s.DidAskForConsent(ConsentType.Legal));
        Assert.False(s.AutomaticAskEnded.IsCompleted);

        TestAdIdView.Script.Complete(AdId(ConsentStatus.Granted));
        Step();
        // The status lines come first, in the order of the views and of the entries within an
        // answer, followed by one "changed" line for each consent type.
        Assert.Equal(
        [
            "status Legal 'tmplA' Granted", "status Legal 'tmplB' Denied", "status AdvertisingIdentifier '' Granted",
            "changed Legal", "changed AdvertisingIdentifier",
        ], events);
        Assert.True(s.DidAskForConsent(ConsentType.All));
        Assert.Equal(ConsentStatus.Denied, s.GetConsentStatus("tmplB"));
        // An identifier that no view reported gives Unknown, which callers must tell apart from
        // Denied.
        Assert.Equal(ConsentStatus.Unknown, s.GetConsentStatus("never-listed"));
        Assert.Equal(["tmplA", "tmplB"], s.GetConsents(ConsentType.Legal).Select(c => c.ServiceIdentifier));
        // One more frame is allowed before the task is read; the test leaves open whether it had
        // already completed in the step before.
        Step();
        Assert.True(s.AutomaticAskEnded.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failed_legal_view_is_announced_and_the_advertising_identifier_view_still_answers()
    {
        var s = Start(Config((ConsentType.Legal, LegalView, false), (ConsentType.AdvertisingIdentifier, AdIdView, false)));
        Assert.Empty(TestLegalView.Script.Asked);              // nothing asks automatically
        TestLegalView.Script.Answer = _ => Task.FromResult(new ConsentViewResult("the platform is down"));
        TestAdIdView.Script.Answer = _ => Task.FromResult(AdId(ConsentStatus.Denied));

        var ask = s.AskForConsentAsync(ConsentType.All);
        Step();
        var result = Ended(ask);
        Assert.Equal(["failed the platform is down", "status AdvertisingIdentifier '' Denied", "changed AdvertisingIdentifier"], events);
        // The result carries a general error, the error text by consent type and the consents that
        // were obtained. An error therefore does not mean that nothing was applied.
        Assert.Equal("Error while showing consents in at least one consent view.", result.Error);
        Assert.Equal("the platform is down", result.ConsentErrors![ConsentType.Legal]);
        Assert.Equal([new Consent(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied)], result.Consents);
        Assert.True(s.DidAskForConsent(ConsentType.All));     // a failed view counts as asked
        Assert.Empty(s.GetConsents(ConsentType.Legal));
    }

    [Fact]
    public void Consent_management_opens_the_legal_view_and_applies_a_successful_answer_only()
    {
        // With the flag false the view takes no part in an automatic ask, so "Manage" can be the
        // only entry in its script.
        var s = Start(Config((ConsentType.Legal, LegalView, false)));
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("tmplA", false)));
        _ = s.OpenConsentManagementAsync();
        Step();
        Assert.Equal(["Manage"], TestLegalView.Script.Asked);
        Assert.Equal(["status Legal 'tmplA' Denied", "changed Legal"], events);

        events.Clear();
        TestLegalView.Script.Answer = _ => Task.FromResult(new ConsentViewResult("closed"));
        var failed = s.OpenConsentManagementAsync();
        Step();
        Assert.Equal("closed", Ended(failed).Error);
        Assert.Empty(events);                                  // a failed management result raises nothing
        Assert.Equal(ConsentStatus.Denied, s.GetConsentStatus("tmplA"));
    }

    [Fact]
    public void Answers_completed_on_worker_threads_are_applied_on_the_main_thread()
    {
        var s = Start(Config((ConsentType.Legal, LegalView, true), (ConsentType.AdvertisingIdentifier, AdIdView, true)));
        var threads = new List<int>();
        // This second handler records only where status changes are raised. One legal entry and
        // one advertising identifier answer give two of them, hence two thread ids at the end.
        s.ConsentStatusChanged += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        int main = Environment.CurrentManagedThreadId;

        void CompleteOnWorker(ViewScript script, ConsentViewResult r)
        {
            // Joining the worker guarantees that the answer is complete before the next assertion,
            // so an empty list proves that the service is waiting for the main thread and not that
            // the answer was late.
            var worker = new Thread(() => script.Complete(r));
            worker.Start();
            worker.Join();
        }
        CompleteOnWorker(TestLegalView.Script, Legal(("tmplA", true)));
        Assert.Empty(TestAdIdView.Script.Asked);               // the ask resumes only when the main thread drains
        Step();
        Assert.Equal(["Show"], TestAdIdView.Script.Asked);
        CompleteOnWorker(TestAdIdView.Script, AdId(ConsentStatus.Granted));
        Assert.Empty(events);
        Step();
        // Two status lines and two "changed" lines, one of each for either consent type.
        Assert.Equal(4, events.Count);
        Assert.Equal([main, main], threads);
    }
}
