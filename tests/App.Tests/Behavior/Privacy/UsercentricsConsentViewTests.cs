/*
 * Drives UsercentricsConsentView against the scripted ConsentPlatform and checks the consents it
 * returns. A test sets the platform's behaviour with Switches, asks the view for a task, then
 * steps frames with StepUntil until the task ends, because answers come from other threads and
 * need the main loop to be delivered. Outcome then gives the result, while ConsentPlatform.Calls
 * and the log show what crossed the bridge.
 */
using Halcyra.Privacy;
using Halcyra.Privacy.Usercentrics;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Consent;

namespace Slingtruck.App.Tests.Behavior.Privacy;

/// <summary>The legal consent view asking the consent platform stand-in through the Java bridge, threads real.</summary>
public sealed class UsercentricsConsentViewTests : ConsentPlatformTest
{
    /// <summary>
    /// Kept in the platform's template order, which the first test also expects of the returned
    /// consents.
    /// </summary>
    static readonly string[] ids = ConsentPlatform.Templates.Select(t => t.TemplateId).ToArray();

    [Theory]
    [InlineData("granted", ConsentStatus.Granted)]
    [InlineData("denied", ConsentStatus.Denied)]
    public void The_first_layer_answer_becomes_one_legal_consent_per_template(string answer, ConsentStatus status)
    {
        // The answer has to be scripted before Show, since the platform acts on the request that
        // Show sends.
        Switches($"{{\"answer\": \"{answer}\"}}");
        var view = new UsercentricsConsentView();
        Assert.Equal(ConsentType.Legal, view.SupportedConsentTypes);
        var task = view.Show();
        // No frame has run yet, so the answer cannot have been delivered even if the platform has
        // already given it.
        Assert.False(task.IsCompleted);
        Assert.True(StepUntil(() => task.IsCompleted));
        var result = Outcome(task);
        Assert.True(result.IsSuccessful);
        Assert.Equal(ids.Select(id => new Consent(ConsentType.Legal, id, status)), result.Consents!);
        // The bridge passed the "usercentrics" node's values, read for the call.
        Assert.Contains("showFirstLayerIfNeeded (shouldPauseHost False, popupLayout 3, forcePopupDisplay False)", ConsentPlatform.Calls);
        Assert.Equal(1, CountLogs("shouldCollectConsent: True count: 4"));
    }

    [Fact]
    public void The_ask_resumes_on_the_main_thread_after_an_answer_from_a_Java_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        int resumedOn = 0;
        // The await is made on the test's own thread, and the line after it records where the
        // continuation runs. Zero is not a managed thread id, so the comparison also fails if that
        // line was never reached.
        async Task Ask()
        {
            await new UsercentricsConsentView().Show();
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Ask();
        Assert.True(StepUntil(() => task.IsCompleted));
        Assert.Equal(main, resumedOn);
        Assert.True(ThreadUtilityIsMain());
    }

    static bool ThreadUtilityIsMain() => Halcyra.Utility.ThreadUtility.IsMainThread;

    [Fact]
    public void A_second_request_on_a_busy_view_gets_an_empty_result_at_once_and_a_second_answer_is_ignored()
    {
        Switches("""{"answerTwice": true}""");
        var view = new UsercentricsConsentView();
        var first = view.Show();
        // Asked before any frame is stepped, so the first request is certain to be still open.
        var busy = view.ShowLegalConsentManagement();
        Assert.True(busy.IsCompleted);
        // Being busy counts as success with an empty list, so a caller has to look at the consents
        // to tell it from a real answer.
        Assert.True(Outcome(busy).IsSuccessful);
        Assert.Empty(Outcome(busy).Consents!);
        Assert.Equal(1, CountLogs("UsercentricsConsentView is unable to show consent management view, this instance is already busy showing another view.", LogType.Error));

        Assert.True(StepUntil(() => first.IsCompleted));
        // The second response may arrive after the first has ended the task, so the test waits
        // until both are logged. Only then do the four consents show that the late one changed
        // nothing.
        Assert.True(StepUntil(() => CountLogs("AndroidUsercentricsNativeProxy::OnResponseReceived") == 2));
        Assert.Equal(4, Outcome(first).Consents!.Count);
    }

    [Fact]
    public void The_view_presents_while_the_dialog_is_on_screen_and_a_persons_choice_ends_the_ask()
    {
        Switches("""{"showDialog": true}""");
        var view = new UsercentricsConsentView();
        Assert.False(view.IsPresenting);
        var task = view.Show();
        Assert.True(StepUntil(() => view.IsPresenting));
        Step(120);
        Assert.False(task.IsCompleted);                                  // no time limit: the person is reading

        var input = world!.GetModule<InputModule>();
        // Positions are looked up just before each tap, and the toggle only after "more" has been
        // tapped. The dialog gives reference coordinates, which FromReference converts for the
        // input module.
        var c = ConsentPlatform.Dialog!.Centre("more");
        // Press and release are separated by a frame, so the input module sees each of them in its
        // own step.
        input.PointerDown(input.FromReference(c.X, c.Y)); Step();
        input.PointerUp(input.FromReference(c.X, c.Y)); Step();
        c = ConsentPlatform.Dialog!.Centre("toggle:Analytics");
        input.PointerDown(input.FromReference(c.X, c.Y)); Step();
        input.PointerUp(input.FromReference(c.X, c.Y)); Step();
        c = ConsentPlatform.Dialog!.Centre("save");
        input.PointerDown(input.FromReference(c.X, c.Y)); Step();
        input.PointerUp(input.FromReference(c.X, c.Y)); Step();

        Assert.True(StepUntil(() => task.IsCompleted));
        Assert.False(view.IsPresenting);
        // Only the Analytics toggle was tapped, so its templates must come back granted and the
        // others denied, which also shows that the toggles start switched off.
        var analytics = ConsentPlatform.Templates.Where(t => t.Purpose == "Analytics").Select(t => t.TemplateId).ToHashSet();
        Assert.All(Outcome(task).Consents!, x =>
            Assert.Equal(analytics.Contains(x.ServiceIdentifier) ? ConsentStatus.Granted : ConsentStatus.Denied, x.Status));
    }

    [Fact]
    public void Consent_management_answers_the_stored_decisions_and_reinitialization_passes_the_alternative_rule_set()
    {
        Switches("""{"answer": "denied"}""");
        var asked = new UsercentricsConsentView().Show();
        Assert.True(StepUntil(() => asked.IsCompleted));

        Switches("""{"answer": "granted"}""");                          // the stored decisions stand
        // A new view instance is used, so the denied answers it returns come from the platform's
        // stored decisions and not from the earlier view.
        var view = new UsercentricsConsentView();
        var managed = view.ShowLegalConsentManagement();
        Assert.True(StepUntil(() => managed.IsCompleted));
        Assert.All(Outcome(managed).Consents!, c => Assert.Equal(ConsentStatus.Denied, c.Status));
        Assert.Contains("showSecondLayer (shouldPauseHost False)", ConsentPlatform.Calls);

        // Checked without stepping a frame, so the call reaches the platform before
        // ReinitializeConsent returns.
        view.ReinitializeConsent();
        Assert.Contains("reinitialize (alternativeRuleSetId 'alt-7')", ConsentPlatform.Calls);
    }
}
