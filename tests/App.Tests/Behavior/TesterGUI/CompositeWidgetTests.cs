/*
 * Checks the widgets that keep state behind their elements: progress bar, status box and log view.
 * Each test makes a widget through an element factory, changes it through its properties or a
 * simulated pointer, and then reads the styles, classes and texts of the element tree.
 * WidgetDocument supplies the root, the frames and the clicks where a test needs them. The fade
 * test also puts a panel foldout in the document, because the light of a log view depends on that
 * panel being open.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Xunit;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

public sealed class CompositeWidgetTests : AppTest
{
    sealed class Panel : ITesterGUIFoldout
    {
        public string Name => "Net";
        public void FillContent(IElementFactory factory) { }
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.125 is 12.5 and gives 12, while 0.375 is 37.5 and gives
    /// 38. The fill keeps the unrounded 12.5 or 37.5. Input outside 0 to 1 is clamped first, so 1.7
    /// reads back as 1. The right-to-left row expects a width of 75 for 0.25, that is 100 minus 25.
    /// </summary>
    [Theory]
    [InlineData(1.7f, false, 1f, 100, 100f)]
    [InlineData(-0.2f, false, 0f, 0, 0f)]
    [InlineData(0.125f, false, 0.125f, 12, 12.5f)]
    [InlineData(0.375f, false, 0.375f, 38, 37.5f)]
    [InlineData(0.25f, true, 0.25f, 25, 75f)]
    public void A_progress_bar_clamps_rounds_halves_to_even_and_fills_from_its_side(float given, bool rightToLeft, float normalized, int percent, float fillWidth)
    {
        var doc = new WidgetDocument(world!);
        var bar = doc.Factory.AddProgressBar("Download");
        bar.RightToLeft = rightToLeft;
        bar.NormalizedValue = given;
        Assert.Equal(normalized, bar.NormalizedValue);
        Assert.Equal(percent, bar.Percent);
        // The fill is the first child of the track, so its width is a percentage of the track.
        var box = bar.GetUiElement().Q<Label>(className: ProgressBar.TrackClass)![0];
        Assert.Equal(Length.Percent(fillWidth), box.style.width.value);
        // Anchored 1 from its own side, the other edge unset.
        Assert.Equal(rightToLeft ? StyleKeyword.Null : StyleKeyword.Undefined, box.style.left.keyword);
        Assert.Equal(rightToLeft ? StyleKeyword.Undefined : StyleKeyword.Null, box.style.right.keyword);
    }

    [Fact]
    public void A_progress_bar_dims_while_inactive_and_takes_the_warning_colours()
    {
        var doc = new WidgetDocument(world!);
        var bar = doc.Factory.GetProgressBar("");
        var root = bar.GetUiElement();
        // An empty text hides the caption label; setting Text further down brings it back.
        Assert.Equal(DisplayStyle.None, ((Label)root[0]).style.display.value);
        bar.IsActive = false;
        // Percent and NormalizedValue are two views of one value: writing 40 reads back as 0.4,
        // and being inactive does not block the write.
        bar.Percent = 40;
        Assert.Equal(0.4f, root.style.opacity.value);
        Assert.Equal(0.4f, bar.NormalizedValue);
        var track = root.Q<Label>(className: ProgressBar.TrackClass)!;
        var normal = track[0].style.backgroundColor.value;
        bar.IsWarning = true;
        Assert.NotEqual(normal, track[0].style.backgroundColor.value);
        Assert.Equal(0.65f, track[0].style.backgroundColor.value.R, 3);
        bar.Text = "Disk";
        Assert.Equal(DisplayStyle.Flex, ((Label)root[0]).style.display.value);
    }

    [Fact]
    public void A_status_box_carries_the_active_class_only_while_true()
    {
        var status = new ElementFactory().GetBoolStatus("Consent", true);
        var e = status.GetUiElement();
        // The inactive class is the base style and stays in both states; true only adds the active
        // class on top.
        Assert.True(e.ClassListContains(UIStyles.statusBoxInactive) && e.ClassListContains(UIStyles.statusBoxActive));
        status.Value = false;
        Assert.True(e.ClassListContains(UIStyles.statusBoxInactive));
        Assert.False(e.ClassListContains(UIStyles.statusBoxActive));
    }

    /// <summary>
    /// An ordinary row holds its message in a nested log label. The "lines removed" row has none
    /// and is itself a Label, hence the fallback cast, which throws for a child of another type.
    /// </summary>
    static string[] Messages(Foldout root) => root.Children().Select(c => c.Q<Label>(className: UIStyles.logLabel)?.text ?? ((Label)c).text).ToArray();

    [Fact]
    public void A_log_view_keeps_its_capacity_counts_what_it_dropped_and_clears_to_one_button()
    {
        var doc = new WidgetDocument(world!);
        var log = doc.Factory.AddLogFoldout("");
        var root = (Foldout)log.GetUiElement();
        // Ten lines are kept by default, so 13 lines leave 4 to 13 and a notice of 3 removed,
        // while the title still counts 13.
        for (int i = 1; i <= 13; i++) log.Log("line " + i);
        Assert.Equal("Logs (13)", root.text);
        var shown = Messages(root);
        Assert.Equal("<color=#888888>3 lines removed</color>", shown[0]);
        Assert.Equal(Enumerable.Range(4, 10).Select(i => "line " + i), shown.Skip(1));

        // With "ping" there have been 14 lines; a capacity of 4 leaves the last four, and the
        // notice grows from 3 to 10 because it adds up earlier removals.
        log.Capacity = 4;
        log.LogTimes = false;
        log.LogSent("ping");
        Assert.Equal(new[] { "<color=#888888>10 lines removed</color>", "line 11", "line 12", "line 13", "\u2192 ping" }, Messages(root));

        log.Clear();
        // Clearing an empty view again must not add a second Clear button to the header.
        log.Clear();
        Assert.Equal("Logs (0)", root.text);
        Assert.Equal(0, root.childCount);
        Assert.Single(root.toggleElement.Query<Button>().ToList());
    }

    [Fact]
    public void The_Clear_button_in_a_log_view_header_clears_without_opening_or_closing_the_view()
    {
        var doc = new WidgetDocument(world!);
        var log = doc.Factory.AddLogFoldout("Calls");
        var root = (Foldout)log.GetUiElement();
        log.Log("one");
        doc.Step();
        // The button sits inside the header toggle, so a click that reached the toggle would open
        // the view. The arrow click below shows that the header itself still works.
        doc.Click(root.toggleElement.Q<Button>()!);
        Assert.False(root.value);
        Assert.Equal("Calls (0)", root.text);
        doc.Click(root.toggleElement.Q(className: "unity-foldout__arrow")!);
        Assert.True(root.value);
    }

    [Fact]
    public void A_log_line_lights_the_view_up_only_while_its_panel_is_open_and_the_light_fades_to_the_floor()
    {
        var doc = new WidgetDocument(world!);
        var panel = new FoldoutFactory(new Panel());
        doc.Root.Add(panel.Content);
        var log = panel.AddLogFoldout("Requests");
        var root = log.GetUiElement();
        ((Foldout)root).value = true;
        Assert.Equal(LogFoldout.MinimumLogOpacity, root.style.opacity.value);

        // The line is still counted in the title while the panel is closed; only the light is
        // withheld.
        log.LogIncoming("hello");
        doc.Step(10);
        Assert.Equal("Requests (1)", ((Foldout)root).text);
        Assert.Equal(LogFoldout.MinimumLogOpacity, root.style.opacity.value); // panel collapsed: no fade

        panel.IsExpanded = true;
        log.Log("second");
        Assert.Equal(1f, root.style.opacity.value);
        // Two frames dim the light slightly from 1; sixty more bring it to 0.72 or less, but not
        // under the floor.
        doc.Step(2);
        float mid = root.style.opacity.value;
        Assert.InRange(mid, 0.95f, 0.999f);
        doc.Step(60);
        Assert.InRange(root.style.opacity.value, LogFoldout.MinimumLogOpacity, 0.72f);

        // With the game paused the light does not fall until the next line.
        Time.TimeScale = 0;
        log.Log("paused");
        doc.Step(2);
        // Sampled after two frames, then compared exactly after thirty more, so even a tiny fade
        // under a zero time scale would fail.
        float held = root.style.opacity.value;
        doc.Step(30);
        Assert.Equal(held, root.style.opacity.value);
        Assert.True(held > 0.95f, held.ToString());
    }
}
