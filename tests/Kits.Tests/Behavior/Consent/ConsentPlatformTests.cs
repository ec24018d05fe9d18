/*
 * Exercises the consent platform from request to stored decision. A ConsentListener asks for a
 * layer, stepped frames run the answer delay or the dialog, and the answer then arrives on another
 * thread, which is why the tests call WaitFor before reading it. ConsentPlatform keeps its state
 * statically and also in a file in the data folder, so a restart is played by clearing the memory
 * and leaving the file. Switches have to be written before the request they are meant to shape.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Kits.Consent;

namespace Slingtruck.Kits.Tests.Behavior.Consent;

/// <summary>
/// The consent platform's Java side, called through the Java bridge as the game's plug-in bridge calls it: answers on
/// worker threads, its stored decisions across a restart, the kits.json switches and the dialog a person clicks.
/// </summary>
public sealed class ConsentPlatformTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    /// <summary>
    /// The order of the templates is kept, because the tests compare it with the order of the keys
    /// in an answer.
    /// </summary>
    static readonly string[] ids = ConsentPlatform.Templates.Select(t => t.TemplateId).ToArray();

    /// <summary>A new launch on the same data folder: nothing of the platform's memory is left but its file.</summary>
    static void Restart()
    {
        // Both resets are needed: the first forces the decisions to be read from the file again,
        // the second lets a newly written kits.json take effect.
        ConsentPlatform.Reset();
        KitSettings.Reset();
    }

    /// <summary>
    /// Presses and releases at the centre of a named dialog target. The dialog must be open, since
    /// its layout supplies the point, and FromReference converts that point to what the input
    /// module takes. Press and release each get a frame of their own, so the dialog sees them as
    /// two separate events.
    /// </summary>
    void Click(string target)
    {
        var c = ConsentPlatform.Dialog!.Centre(target);
        var input = kw.World.GetModule<InputModule>();
        input.PointerDown(input.FromReference(c.X, c.Y));
        kw.Step();
        input.PointerUp(input.FromReference(c.X, c.Y));
        kw.Step();
    }

    [Theory]
    [InlineData("granted", true)]
    [InlineData("denied", false)]
    public void The_scripted_choice_is_stored_and_a_second_launch_is_answered_from_it_without_a_dialog(string answer, bool granted)
    {
        KitsFile.Write(kw, $"{{\"consent\": {{\"answer\": \"{answer}\"}}}}");
        var first = new ConsentListener();
        first.ShowFirstLayer();
        int mainThread = Environment.CurrentManagedThreadId;
        Assert.Empty(first.Answers);                                   // never inside the call
        // No delay is configured here, so the default applies. Nothing may come by 0.4 s, and the
        // request must be answered once 0.6 s have been stepped.
        kw.StepSeconds(0.4);
        Assert.Empty(first.Answers);                                   // the delay runs on the frame clock
        kw.StepSeconds(0.2);
        Assert.True(first.WaitFor(1));
        var a = Assert.Single(first.Answers);
        Assert.Equal("ResponseReceived", a.Method);
        Assert.NotEqual(mainThread, a.Thread);                         // on a Java thread, as the real plug-in answers
        var (consents, collect) = ConsentListener.Read(a.Text);
        Assert.Equal(ids, consents.Keys);                              // one per template, in the platform's order
        Assert.All(consents.Values, v => Assert.Equal(granted, v));
        Assert.True(collect);
        Assert.True(File.Exists(Path.Combine(kw.DataDir, ConsentPlatform.StateFileName)));
        // Saving the state must leave no temporary file behind in the data folder.
        Assert.Empty(Directory.GetFiles(kw.DataDir, "*.tmp*"));

        // The next launch asks again, here with the dialog asked for: the stored decisions answer and nothing shows.
        Restart();
        // The new switches contradict the first launch on purpose: in the granted case a scripted
        // answer would now be a denial, and a dialog would open. Getting the first launch's
        // consents back proves that the stored decisions win over both.
        KitsFile.Write(kw, """{"consent": {"answer": "denied", "showDialog": true}}""");
        var second = new ConsentListener();
        second.ShowFirstLayer();
        kw.StepSeconds(0.6);
        Assert.True(second.WaitFor(1));
        Assert.Equal(ConsentLayer.None, ConsentPlatform.Layer);
        Assert.DoesNotContain("first layer shown", ConsentPlatform.Calls);
        var (again, collectAgain) = ConsentListener.Read(second.Answers[0].Text);
        Assert.Equal(consents, again);
        // The flag tells a fresh choice from a repeated one: it was true when the choice was made
        // and is false when the stored decisions answer.
        Assert.False(collectAgain);
        Assert.Contains("answered from the stored decisions", ConsentPlatform.Calls);
    }

    [Theory]
    [InlineData("""{"fails": true}""", "ResponseFailed", ConsentPlatform.DefaultFailureMessage, 1)]
    [InlineData("""{"answer": "fail", "failureMessage": ""}""", "ResponseFailed", "", 1)]
    [InlineData("""{"malformedPayload": true}""", "ResponseReceived", ConsentPlatform.MalformedPayload, 1)]
    [InlineData("""{"malformedPayload": true, "answerTwice": true}""", "ResponseReceived", ConsentPlatform.MalformedPayload, 2)]
    [InlineData("""{"fails": true, "answerTwice": true, "failureMessage": "offline"}""", "ResponseFailed", "offline", 2)]
    public void The_switches_shape_the_answer(string section, string method, string text, int count)
    {
        // With two dollar signs, doubled braces mark the inserted section and single braces are
        // plain JSON. The rows show that an answer of \"fail\" acts like the fails switch, and
        // that an empty failureMessage is passed on as empty instead of giving way to the default.
        KitsFile.Write(kw, $$"""{"consent": {{section}} }""");
        var l = new ConsentListener();
        l.ShowFirstLayer();
        kw.StepSeconds(0.6);
        Assert.True(l.WaitFor(count));
        // The extra half second gives a surplus answer time to show up, so the count that follows
        // is exact and not just a minimum.
        kw.StepSeconds(0.5);
        Assert.Equal(count, l.Answers.Count);
        Assert.All(l.Answers, a => { Assert.Equal(method, a.Method); Assert.Equal(text, a.Text); });
    }

    [Theory]
    [InlineData("""{"noAnswer": true}""")]
    [InlineData("""{"answer": "never"}""")]
    [InlineData("""{"answerDelaySeconds": 3}""")]
    public void Without_an_answer_or_before_its_delay_nothing_comes(string section)
    {
        KitsFile.Write(kw, $$"""{"consent": {{section}} }""");
        var l = new ConsentListener();
        l.ShowFirstLayer();
        kw.StepSeconds(2.5);
        // Stepping 2.5 s passes the default delay but not the configured 3 s. Answers come from
        // other threads, which do not follow the frame clock, so up to 200 ms of real time is
        // allowed for a wrong one to appear.
        Assert.False(SpinWait.SpinUntil(() => l.Answers.Count > 0, TimeSpan.FromMilliseconds(200)));
        Assert.False(ConsentListener.LayerShowing);
    }

    [Fact]
    public void A_person_answers_the_first_layer_and_the_second_layer_keeps_and_changes_the_decisions()
    {
        KitsFile.Write(kw, """{"consent": {"showDialog": true}}""");
        var l = new ConsentListener();
        l.ShowFirstLayer();
        // One frame is enough to open the dialog; the answer delay plays no part while a person is
        // being asked.
        kw.Step();
        Assert.Equal(ConsentLayer.First, ConsentPlatform.Layer);
        Assert.True(ConsentListener.LayerShowing);
        kw.StepSeconds(3);
        Assert.Empty(l.Answers);                                       // the dialog waits for the person

        var input = kw.World.GetModule<InputModule>();
        Assert.NotNull(input.PointerOwner);                            // the game below gets no touches meanwhile
        Click("deny");
        Assert.Equal(ConsentLayer.None, ConsentPlatform.Layer);
        Assert.NotNull(input.PointerOwner);                            // the closing release reaches nothing below
        // The pointer stays owned through the frame of the closing release and is given back one
        // frame later. Giving it back at once would let that same release reach the game.
        kw.Step();
        Assert.Null(input.PointerOwner);
        Assert.True(l.WaitFor(1));
        Assert.All(ConsentListener.Read(l.Answers[0].Text).consents.Values, Assert.False);

        // Consent management: the second layer shows the stored choices; one purpose switched on and saved.
        var m = new ConsentListener();
        m.ShowSecondLayer();
        kw.Step();
        Assert.Equal(ConsentLayer.Second, ConsentPlatform.Layer);
        // The toggles start from the denial stored a moment ago, so switching one on changes
        // exactly one purpose.
        Assert.All(ConsentPlatform.Dialog!.Choices.Values, Assert.False);
        Click("toggle:Advertising");
        Click("save");
        Assert.True(m.WaitFor(1));
        var (consents, collect) = ConsentListener.Read(m.Answers[0].Text);
        Assert.False(collect);
        // Decisions are kept per template but toggled per purpose, so one toggle covers each
        // template with that purpose. The rest must keep their denial, both in the answer and in
        // the stored decisions.
        var advertising = ConsentPlatform.Templates.Where(t => t.Purpose == "Advertising").Select(t => t.TemplateId).ToHashSet();
        Assert.All(consents, c => Assert.Equal(advertising.Contains(c.Key), c.Value));
        Assert.Equal(consents, ConsentPlatform.StoredDecisions);
    }

    [Fact]
    public void More_options_leads_to_the_second_layer_and_a_click_beside_a_button_does_nothing()
    {
        KitsFile.Write(kw, """{"consent": {"showDialog": true}}""");
        var l = new ConsentListener();
        l.ShowFirstLayer();
        kw.Step();
        var input = kw.World.GetModule<InputModule>();
        // A full press and release outside the targets must neither close the dialog nor count as
        // a choice.
        input.PointerDown(input.FromReference(540, 300));              // above the panel
        kw.Step();
        input.PointerUp(input.FromReference(540, 300));
        kw.Step();
        Assert.Equal(ConsentLayer.First, ConsentPlatform.Layer);

        Click("more");
        Assert.Equal(ConsentLayer.Second, ConsentPlatform.Layer);
        Click("acceptAll");
        Assert.True(l.WaitFor(1));
        var (consents, collect) = ConsentListener.Read(l.Answers[0].Text);
        // The choice was made on the second layer but the request began on the first with nothing
        // stored, and the flag is true, unlike after the visit to the second layer that edits
        // stored decisions.
        Assert.True(collect);
        Assert.All(consents.Values, Assert.True);
    }

    [Fact]
    public void A_request_while_the_dialog_is_open_is_answered_by_the_same_choice()
    {
        KitsFile.Write(kw, """{"consent": {"showDialog": true}}""");
        var first = new ConsentListener();
        var second = new ConsentListener();
        first.ShowFirstLayer();
        kw.Step();
        // Even a forced request joins the open dialog instead of starting another, so one click
        // must answer both listeners with the same text.
        second.ShowFirstLayer(force: true);
        kw.Step();
        Click("accept");
        Assert.True(first.WaitFor(1));
        Assert.True(second.WaitFor(1));
        Assert.Equal(first.Answers[0].Text, second.Answers[0].Text);
    }
}
