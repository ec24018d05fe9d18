/*
 * Tests the status displayer directly on a document, without the console. Frames are advanced with
 * Step and the fade is read from FadePhase, which runs from 0 for a new text to 1 when faded.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class StatusLineTests : ConsoleTest
{
    [Fact]
    public void A_status_fades_to_white_at_40_percent_in_half_a_second_and_a_paused_time_scale_freezes_it()
    {
        var status = new StatusDisplayer(Doc);
        var label = Assert.Single(Doc.rootVisualElement!.Q(UIObjectNames.StatusBar)!.Children().OfType<Label>());
        Assert.True(label.ClassListContains(UIStyles.statusText));

        status.DisplayStatus("hello");
        Assert.Equal("hello", label.text);
        Assert.Equal(1f, label.style.opacity.value);
        Assert.Equal(new Color(0, 9, 0.2f, 1), label.style.color.value);

        Time.TimeScale = 0;
        // Sixty frames would outlast the fade, so a phase still at 0 shows that it follows scaled
        // time.
        Step(60);
        Assert.Equal(0f, status.FadePhase);
        Time.TimeScale = 1;
        // Fifteen frames are about half of the fade; twenty more pass its end, where the phase
        // stops at 1.
        Step(15);
        Assert.InRange(status.FadePhase, 0.4f, 0.6f);
        Step(20);
        Assert.Equal(1f, status.FadePhase);
        Assert.Equal(0.4f, label.style.opacity.value, 3);
        Assert.Equal(new Color(1, 1, 1, 1), label.style.color.value);

        // A new text restarts the fade from the status colour.
        status.DisplayStatus("again");
        Assert.Equal(0f, status.FadePhase);
        Step(3);
        Assert.InRange(status.FadePhase, 0.05f, 0.2f);
    }

    [Fact]
    public void The_status_line_uses_the_label_the_layout_gives_and_needs_the_status_bar()
    {
        var bar = Doc.rootVisualElement!.Q(UIObjectNames.StatusBar)!;
        var authored = new Label("authored");
        // The label must be in the bar before the displayer is constructed, which then adopts it
        // and adds no second one.
        bar.Add(authored);
        new StatusDisplayer(Doc).DisplayStatus("x");
        Assert.Equal("x", authored.text);
        Assert.Single(bar.Children());

        bar.RemoveFromHierarchy();
        Assert.Throws<InvalidOperationException>(() => new StatusDisplayer(Doc));
    }
}
