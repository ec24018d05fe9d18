/*
 * Checks text filtering and row colouring, first by calling SetFilters directly and then through
 * the controls of a ConsoleFoldout. Most cases log the same eight lines, change the filter and
 * compare the texts of Console.GetList, which is the list on display, with the expected ones.
 * BuildPanel can run twice in one test to show which choices are stored and which start afresh.
 * Changing a control's value takes effect at once, so no Step is needed between a switch and its
 * check.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterConsole;

public sealed class ConsoleFilterTests : ConsoleTest
{
    /// <summary>
    /// The mix of "Error", "ERROR" and "error" is what separates case-sensitive from
    /// case-insensitive matching. The filter table refers to these lines by index, so a change of
    /// order or wording changes its expected values.
    /// </summary>
    static readonly string[] Lines =
    [
        "MirelSelector ready", "Advertisements: shown", "Host started", "an Error here", "ERROR big", "plain error",
        "CrossPromotion x", "nothing",
    ];

    const string Predefined = "MirelSelector|Advertisements|CrossPromotion|Host|error";

    void LogTheLines()
    {
        foreach (var l in Lines) Debug.Log(l);
        // The lines reach the console during this frame; without it the list would still be empty.
        Step();
    }

    /// <summary>
    /// GetList returns the live or the replayed messages, narrowed by the filter while one is on,
    /// so this is what a user would see.
    /// </summary>
    List<string> Shown() => Console.GetList().list.Select(m => m.message).ToList();

    [Theory]
    // filter texts ('|'-separated), case-insensitive, inverted, expected line indexes ('*' = every line, unfiltered)
    [InlineData(Predefined, false, false, "0 1 2 5 6")]
    [InlineData(Predefined, false, true, "3 4 7")]
    [InlineData("error", true, false, "3 4 5")]
    [InlineData("ERROR", true, false, "3 4 5")]       // the texts are lower-cased too
    [InlineData("error", false, false, "5")]
    [InlineData("|Host", false, false, "2")]          // an empty text matches nothing
    [InlineData("|Host", true, false, "2")]
    [InlineData("", true, false, "*")]                // only empty texts: filtering is off
    [InlineData("zzz", false, false, "")]
    [InlineData("zzz", false, true, "0 1 2 3 4 5 6 7")]
    public void The_text_filter_table(string filters, bool ignoreCase, bool inverted, string expected)
    {
        LogTheLines();
        // The case switch is set before SetFilters, so the filter is built with it in force.
        Console.lineConfig.caseInsensitive = ignoreCase;
        Console.SetFilters(filters.Split('|').ToList(), inverted);
        // An empty expected text means that no line is shown, and dropping empty entries keeps
        // int.Parse from being given "". Only "*" stands for the full list.
        var want = expected == "*" ? Lines.ToList() : expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(i => Lines[int.Parse(i)]).ToList();
        Assert.Equal(want, Shown());
        // A filter that matches nothing, such as "zzz", still counts as enabled; filtering is off
        // only when no usable text is left.
        Assert.Equal(expected != "*", Console.FiltersEnabled);

        // New lines are filtered as they are captured.
        Debug.Log("Host again");
        Step();
        // With filtering off the new line must show; otherwise the filter's own verdict on "Host
        // again" decides. Under the inverted predefined texts, for example, "Host" matches and the
        // line stays hidden.
        Assert.Equal(!Console.FiltersEnabled || Console.filter.ShouldDisplayMessage("Host again"), Shown().Contains("Host again"));
    }

    [Fact]
    public void Filtering_a_replay_filters_its_lines_and_going_live_shows_the_live_lines_under_the_same_filter()
    {
        LogTheLines();
        var file = Path.Combine(DataDir, "old.log");
        File.WriteAllLines(file, ["Host from file", "other from file"]);
        Console.OpenFile(file);
        Console.SetFilters(["Host"], false);
        Assert.Equal(["Host from file"], Shown());

        Console.StartLiveFeed();
        // The filter was set while the file was on display, yet it also applies to the live list:
        // of the eight lines only "Host started" contains "Host".
        Assert.Equal(["Host started"], Shown());
    }

    /// <summary>The console panel built through its factory, as the overlay builds it at each show.</summary>
    (ConsoleFoldout panel, ElementFactory factory) BuildPanel()
    {
        var panel = new ConsoleFoldout();
        var factory = new FoldoutFactory(panel);
        // The content joins the document before FillContent adds the controls to it.
        Doc.rootVisualElement!.Add(factory.Content);
        panel.FillContent(factory);
        return (panel, factory);
    }

    /// <summary>
    /// The frame around the list tells the user that lines are being held back: 2 while a text
    /// filter is on, 0 otherwise.
    /// </summary>
    static float FrameWidth(OutputPanel c) => c.ListView.style.borderTopWidth.value;

    [Fact]
    public void Text_match_group_on_a_fresh_device_filters_by_the_five_predefined_texts_with_the_red_frame()
    {
        LogTheLines();
        var (panel, _) = BuildPanel();
        Assert.False(Console.FiltersEnabled); // the groups start switched off
        Assert.Equal(0, FrameWidth(Console));

        var group = panel.TextGroup!;
        Assert.Equal(Predefined.Split('|'), group.OptionToggles.Select(t => t.label));
        // The options cannot be operated until the group is switched on, though their values
        // already count at that moment: switching on filters by all five at once.
        Assert.All(group.OptionToggles, t => Assert.False(t.enabledSelf));
        group.EnableToggle!.value = true;
        Assert.Equal(Lines.Where((_, i) => i is 0 or 1 or 2 or 5 or 6), Shown());
        Assert.Equal(2, FrameWidth(Console));

        // Every option off: nothing to filter by, the frame goes and the full list is back.
        foreach (var t in group.OptionToggles) t.value = false;
        Assert.False(Console.FiltersEnabled);
        Assert.Equal(0, FrameWidth(Console));
        Assert.Equal(Lines, Shown());

        // The choices are remembered for the next build; the group itself starts off again.
        var (again, _) = BuildPanel();
        Assert.All(again.TextGroup!.OptionToggles, t => Assert.False(t.value));
        Assert.False(again.TextGroup.enabled);
    }

    [Fact]
    public void A_custom_text_joins_the_filter_is_replaced_when_edited_and_leaves_when_cleared()
    {
        LogTheLines();
        var (panel, _) = BuildPanel();
        var group = panel.TextGroup!;
        group.EnableToggle!.value = true;
        // With the predefined options off, the custom text is the only one in the filter.
        foreach (var t in group.OptionToggles) t.value = false;

        // Typing a text also switches its toggle on, so the filter applies without a second
        // action.
        group.CustomField!.value = "big";
        Assert.True(group.UseCustomToggle!.value);
        Assert.Equal(["ERROR big"], Shown());
        group.CustomField.value = "nothin";
        Assert.Equal(["nothing"], Shown());
        group.UseCustomToggle.value = false;
        Assert.Equal(Lines, Shown());
        // Switching the toggle off keeps the typed text, so switching it on again brings back
        // "nothin", which matches "nothing".
        group.UseCustomToggle.value = true;
        Assert.Equal(["nothing"], Shown());
        // Emptying the field switches the toggle off as well, which leaves no text to filter by
        // and restores the full list.
        group.CustomField.value = "";
        Assert.False(group.UseCustomToggle.value);
        Assert.Equal(Lines, Shown());
        Assert.Empty(group.CurrentFilter);
    }

    [Fact]
    public void Case_and_invert_switches_of_the_panel_reapply_the_filter()
    {
        LogTheLines();
        var (panel, factory) = BuildPanel();
        var group = panel.TextGroup!;
        group.EnableToggle!.value = true;
        // Leaves "error" as the one active text, so the next two switches change the result by
        // case and by inversion alone.
        foreach (var t in group.OptionToggles.Where(t => t.label != "error")) t.value = false;
        Assert.Equal(["plain error"], Shown());

        var toggles = factory.Content.Query<Toggle>().ToList();
        toggles.First(t => t.label == "Case insensitive").value = true;
        Assert.Equal(["an Error here", "ERROR big", "plain error"], Shown());
        toggles.First(t => t.label == "Exclude (invert)").value = true;
        Assert.Equal(Lines.Where(l => !l.Contains("error", StringComparison.OrdinalIgnoreCase)), Shown());
    }

    [Fact]
    public void Building_the_colour_group_enables_every_preset_and_its_switch_turns_colouring_on()
    {
        var (panel, _) = BuildPanel();
        var presets = Console.lineConfig.settings.colorFilters;
        Assert.All(presets, p => Assert.True(p.enabled)); // option toggles start on
        Assert.False(Console.lineConfig.enableColorFiltering);

        panel.ColorGroup!.EnableToggle!.value = true;
        Assert.True(Console.lineConfig.enableColorFiltering);
        // With the last preset switched off, colouring as a whole goes off too, just as the text
        // filter does when it has no texts left.
        foreach (var t in panel.ColorGroup.OptionToggles) t.value = false;
        Assert.All(presets, p => Assert.False(p.enabled));
        Assert.False(Console.lineConfig.enableColorFiltering);
    }

    [Fact]
    public void Without_colour_presets_the_colour_group_explains_and_has_no_switch()
    {
        // The presets are emptied before the panel is built, because building it is what turns
        // them into controls.
        Console.lineConfig.settings.colorFilters = new List<ColorFilterConfiguration>();
        var (panel, _) = BuildPanel();
        var labels = panel.ColorGroup!.SubPanel!.Query<Label>().ToList().Select(l => l.text).ToList();
        Assert.Contains("No color filtering presets found.", labels);
        Assert.Contains("Please add color filters in config node", labels);
        // The switch still exists as an element but is hidden, so code that reaches for
        // EnableToggle does not meet null.
        Assert.Equal(DisplayStyle.None, panel.ColorGroup.EnableToggle!.style.display.value);
    }
}
