/*
 * Checks the element factory and the simple widgets it makes: their style classes, what they
 * report, what they store and how they nest. The Get methods return an unattached element, while
 * the Add methods also put it into the factory's content, which the tests with a WidgetDocument
 * can click. Later tests use FoldoutFactory for nested panels, where the open state of the parents
 * decides whether a branch counts as expanded and whether limited periodic actions run.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Xunit;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

public sealed class WidgetFactoryTests : AppTest
{
    sealed class Panel : ITesterGUIFoldout
    {
        public string Name => "Sample";
        public void FillContent(IElementFactory factory) { }
    }

    [Fact]
    public void The_widget_style_sheet_loads_with_every_rule_and_value_understood()
    {
        var sheet = Resources.Load<StyleSheet>(UIStyles.StyleSheetPath);
        Assert.NotNull(sheet);
        // "is Warning or Error" is one pattern and binds before &&, so the message filter applies
        // to both log types.
        Assert.Empty(Logs.Where(l => l.Type is LogType.Warning or LogType.Error && l.Message.Contains("TesterGUI_Style", StringComparison.Ordinal)).Select(l => l.Message));
    }

    /// <summary>
    /// Each row gives a name for failure messages, a maker, the expected type and the expected
    /// style class. The last maker ignores the factory it is given and builds its own panel.
    /// </summary>
    public static TheoryData<string, Func<IElementFactory, VisualElement>, Type, string> Widgets => new()
    {
        { "toggle", f => f.GetToggle("T", null, true), typeof(Toggle), UIStyles.toggleClass },
        { "slider", f => f.GetSlider("S"), typeof(Slider), UIStyles.sliderClass },
        { "dropdown", f => f.GetDropdownField("D", _ => { }, new List<string> { "a", "b" }), typeof(DropdownField), UIStyles.dropdownFieldClass },
        { "sub-foldout", f => f.GetSubFoldout("F"), typeof(Foldout), UIStyles.subFoldout },
        { "confirmation", f => f.GetConfirmation("C", null), typeof(Foldout), UIStyles.subFoldout },
        { "value box", f => f.GetValueLabel("N", "v", false), typeof(VisualElement), UIStyles.valueBoxClass },
        { "rounded box", f => f.GetRoundedBox(), typeof(VisualElement), UIStyles.roundedBox },
        { "row", f => f.GetRow("R").Content, typeof(VisualElement), UIStyles.rowClass },
        { "status box", f => f.GetBoolStatus("B", false).GetUiElement(), typeof(VisualElement), UIStyles.statusBoxInactive },
        { "log view", f => f.GetLogFoldout("L").GetUiElement(), typeof(Foldout), UIStyles.subFoldout },
        { "panel foldout", f => new FoldoutFactory(new Panel()).Content, typeof(Foldout), UIStyles.toolbarFoldout },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void Every_widget_is_made_unattached_with_its_style_class(string what, Func<IElementFactory, VisualElement> make, Type kind, string styleClass)
    {
        var doc = new WidgetDocument(world!);
        var e = make(doc.Factory);
        // Derived types pass too, so a factory may return a subclass of the listed type.
        Assert.True(kind.IsInstanceOfType(e), what);
        Assert.True(e.ClassListContains(styleClass), what);
        Assert.Null(e.parent);
        Assert.Equal(0, doc.Root.childCount);
    }

    [Fact]
    public void Controls_report_changes_made_by_the_pointer_and_the_keyboard()
    {
        var doc = new WidgetDocument(world!);
        var f = doc.Factory;
        var seen = new List<string>();
        var button = f.AddButton("Go", () => seen.Add("button"));
        var toggle = f.AddToggle("Flag", v => seen.Add("toggle " + v), false);
        var field = f.AddTextField("Name", "", v => seen.Add("text " + v));
        var slider = f.AddSlider("Level", 0.25f, v => seen.Add("slider"));
        var dropdown = f.AddDropdownField("Pick", v => seen.Add("pick " + v), new List<string> { "one", "two" });
        doc.Step();

        // With no value given, the dropdown starts on its first choice, and does so without
        // calling back.
        Assert.Equal("one", dropdown.value);
        Assert.Equal("0.25", slider.Q<Label>(className: UIStyles.sliderValueClass)!.text);
        Assert.Empty(seen); // making a widget calls nothing

        doc.Click(button);
        doc.Click(toggle);
        // The click gives the field focus so that the typed keys reach it. Each key reports the
        // whole text so far: "a", then "ab".
        doc.Click(field);
        doc.Type("ab");
        slider.value = 0.5f;
        dropdown.index = 1;

        Assert.Equal(new[] { "button", "toggle True", "text a", "text ab", "slider", "pick two" }, seen);
        Assert.Equal("0.5", slider.Q<Label>(className: UIStyles.sliderValueClass)!.text);
    }

    [Fact]
    public void A_slider_value_label_follows_values_set_without_an_event_and_clamped_by_a_range()
    {
        var f = new ElementFactory();
        string Shown(Slider s) => s.Q<Label>(className: UIStyles.sliderValueClass)!.text;
        var split = f.GetSlider("Split", 20f, 80f, 20f); // the range clamps the value to 20 before it is set: no change event
        Assert.Equal("20", Shown(split));
        // No change event is raised here, so a label updated only from the change callback would
        // still show 20.
        split.SetValueWithoutNotify(55.5f);
        Assert.Equal("55.5", Shown(split));
        var opacity = f.GetSlider("Opacity", 0.1f, null);
        // Raising the lower bound above the current 0.1 pushes the value up to 0.2, and the label
        // has to follow.
        opacity.lowValue = 0.2f;
        Assert.Equal((0.2f, "0.2"), (opacity.value, Shown(opacity)));
    }

    [Fact]
    public void A_confirmation_runs_its_action_only_on_confirm_and_its_cancel_collapses_it()
    {
        var doc = new WidgetDocument(world!);
        int confirmed = 0;
        var c = doc.Factory.AddConfirmation("Delete all", () => confirmed++);
        // Opened first, since the confirm and cancel buttons lie inside the foldout.
        c.value = true;
        doc.Step();
        doc.Click(c.Q<Button>(className: UIStyles.confirmButton)!);
        Assert.Equal(1, confirmed);
        // Confirming leaves the foldout open; only cancel closes it, and without running the
        // action.
        Assert.True(c.value);
        doc.Click(c.Q<Button>(className: UIStyles.cancelButton)!);
        Assert.Equal(1, confirmed);
        Assert.False(c.value);
    }

    [Fact]
    public void Persisted_toggle_and_slider_start_from_the_stored_value_and_store_every_change()
    {
        // Stored beforehand against a default of false, so a toggle that starts on must have read
        // the store.
        PlayerPrefs.SetString("TesterGuiPrefs_lineNumbers", "True");
        var doc = new WidgetDocument(world!);
        var calls = new List<string>();
        var toggle = doc.Factory.GetToggle("Line numbers", "lineNumbers", v => calls.Add("toggle stored=" + PlayerPrefs.GetString("TesterGuiPrefs_lineNumbers")), false);
        var slider = doc.Factory.GetSlider("Opacity", "fpsOpacity", 0.8f, v => calls.Add("slider stored=" + PlayerPrefs.GetString("TesterGuiPrefs_fpsOpacity")));
        Assert.True(toggle.value);
        Assert.Equal(0.8f, slider.value);
        Assert.Empty(calls);
        // Showing the default 0.8 does not store it; the key appears with the first change.
        Assert.False(PlayerPrefs.HasKey("TesterGuiPrefs_fpsOpacity"));

        toggle.value = false;
        slider.value = 0.3f;
        // The toggle calls back before storing; the slider stores before calling back.
        Assert.Equal(new[] { "toggle stored=True", "slider stored=0.3" }, calls);
        Assert.Equal("False", PlayerPrefs.GetString("TesterGuiPrefs_lineNumbers"));
    }

    [Fact]
    public void A_row_shows_its_label_only_while_it_has_a_name()
    {
        var doc = new WidgetDocument(world!);
        var row = doc.Factory.AddRow();
        var label = (Label)row.Content[0];
        Assert.Equal(DisplayStyle.None, label.style.display.value);
        row.Text = "Speed";
        Assert.Equal(DisplayStyle.Flex, label.style.display.value);
        Assert.Equal("Speed", row.Text);
        Assert.Equal(FlexDirection.Row, row.Content.style.flexDirection.value);
    }

    [Fact]
    public void A_value_box_without_a_value_says_so_and_offers_no_copy_and_one_with_a_value_copies_it()
    {
        var doc = new WidgetDocument(world!);
        var empty = doc.Factory.AddValueLabel("Advertising id", null, true);
        Assert.Equal("no value", empty.Q<Label>(className: UIStyles.valueDescriptionClass)!.text);
        // The copy button is left out although the last argument asks for one, since there is
        // nothing to copy.
        Assert.Null(empty.Q<Button>());
        Assert.Equal("Advertising id", empty.Q<Label>(className: UIStyles.dimText)!.text);

        var full = doc.Factory.AddCopiableValue("Install id", "abc-123");
        doc.Step();
        doc.Click(full.Q<Button>(className: UIStyles.valueCopyClass)!);
        Assert.Equal("abc-123", Clipboard.text);
        // The description label is used only for the "no value" notice, so a filled box has none.
        Assert.Null(full.Q<Label>(className: UIStyles.valueDescriptionClass));
    }

    [Fact]
    public void The_on_off_row_shows_the_default_without_running_an_action_and_dims_the_other_button()
    {
        var doc = new WidgetDocument(world!);
        var runs = new List<string>();
        var row = doc.Factory.AddOnOffToggle("Test mode", true, () => runs.Add("on"), () => runs.Add("off"));
        var label = (Label)row[0];
        var on = row.Q<Button>(className: UIStyles.onClass)!;
        var off = row.Q<Button>(className: UIStyles.offClass)!;
        Assert.Equal("Test mode : True", label.text);
        Assert.Empty(runs);
        // The button of the current state is fully opaque and the other is dimmed to 0.4; clicking
        // swaps the two.
        Assert.Equal((1f, 0.4f), (on.style.opacity.value, off.style.opacity.value));
        doc.Step();
        doc.Click(off);
        Assert.Equal(new[] { "off" }, runs);
        Assert.Equal("Test mode : False", label.text);
        Assert.Equal((0.4f, 1f), (on.style.opacity.value, off.style.opacity.value));
    }

    [Fact]
    public void A_branch_counts_as_expanded_only_while_every_foldout_above_is_open()
    {
        var panel = new FoldoutFactory(new Panel());
        var sub = panel.AddSubFactory("Details");
        var row = sub.AddRow("r");
        // The sub-foldout is open but its panel is still closed, so the branch does not count as
        // expanded.
        sub.IsExpanded = true;
        Assert.False(sub.IsBranchExpanded);
        panel.IsExpanded = true;
        Assert.True(panel.IsBranchExpanded);
        Assert.True(sub.IsBranchExpanded);
        // A row cannot be opened itself, so it reports false on both properties even inside an
        // open branch.
        Assert.False(row.IsBranchExpanded);
        Assert.False(row.IsExpanded);
        Assert.Equal("Sample", panel.Text);
    }

    [Fact]
    public void A_periodic_action_limited_to_an_open_branch_waits_while_the_panel_is_collapsed()
    {
        var doc = new WidgetDocument(world!);
        var panel = new FoldoutFactory(new Panel());
        doc.Root.Add(panel.Content);
        var sub = panel.AddSubFactory("Stats");
        sub.IsExpanded = true;
        int always = 0, whenOpen = 0;
        sub.ExecuteEvery(() => always++, 100);
        // The last argument limits the action to an open branch; the action above has no such
        // limit and runs regardless.
        sub.ExecuteEvery(() => whenOpen++, 100, true);
        // 30 steps of 0.02 s make 0.6 s, about six runs at 100 ms; the ranges leave room for where
        // the first run falls.
        doc.Step(30, 0.02); // 0.6 s
        Assert.InRange(always, 5, 8);
        Assert.Equal(0, whenOpen);

        panel.IsExpanded = true;
        doc.Step(30, 0.02);
        // Again about six runs: those missed while the panel was closed are not made up, or there
        // would be about twelve.
        Assert.InRange(whenOpen, 5, 7);
    }

    [Fact]
    public void LogResult_adds_a_line_to_the_panel_and_logs_it_with_the_panel_name()
    {
        var panel = new FoldoutFactory(new Panel());
        // The inner factory comes from a Get method and is not attached, yet its line lands
        // directly in the panel's content.
        panel.GetSubFactory("inner").LogResult("done");
        panel.LogResult("saved");
        Assert.Equal(new[] { "done", "saved" }, panel.Content.Children().OfType<Label>().Select(l => l.text));
        Assert.Equal(1, CountLogs("[Sample] saved"));
    }

    /// <summary>
    /// The call is static and reaches the factories that exist at that moment. The first factory is
    /// told at the first hiding and not again at the second, so both counts end at 1.
    /// </summary>
    [Fact]
    public void Each_factory_raises_Destroyed_once_at_the_overlay_hiding_that_follows_it()
    {
        int first = 0, second = 0;
        var a = new ElementFactory { Destroyed = () => first++ };
        ElementFactory.NotifyOverlayHidden();
        var b = new ElementFactory("panel") { Destroyed = () => second++ };
        ElementFactory.NotifyOverlayHidden();
        Assert.Equal((1, 1), (first, second));
        // Keeps both factories reachable until the counts are checked, so that garbage collection
        // cannot affect the result.
        GC.KeepAlive(a); GC.KeepAlive(b);
    }
}
