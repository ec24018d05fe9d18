/*
 * Drives the overlay's document through show, hide, rebuild and shutdown, and checks what a tester
 * would see and what is remembered. The constructor registers the test panels before a test boots,
 * because the service makes its panels once, at the first show. A test then usually calls
 * BootOverlay, Show and Step before it reads the elements under Root. Each later show builds the
 * sections again from the same panel instances, and restores the expanded panel and the slider
 * positions from PlayerPrefs. TestPanels.Filled is a shared log of panel calls, from which the
 * tests count fills, starts and stops.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using EventSystem = Slingtruck.Engine.UI.EventSystem;
using Slingtruck.Engine.UIElements;
using Color = Slingtruck.Engine.Color;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The overlay's show, its document as a tester sees it, and what it remembers.</summary>
public sealed class OverlayDocumentTests : OverlayTest
{
    public OverlayDocumentTests()
    {
        // The log is static, so entries from an earlier test would otherwise be counted in this
        // one.
        TestPanels.Filled.Clear();
        TesterGUIService.AddedFoldoutTypes.AddRange(TestPanels.All);
    }

    /// <summary>
    /// Reads the number from the inline style, not from the layout, and does not check its unit.
    /// </summary>
    static float WidthPercent(VisualElement e) => e.style.width.value.value;

    [Fact]
    public void A_first_show_builds_the_header_tint_split_density_and_panel_column_and_remembers_it_is_open()
    {
        BootOverlay();
        Assert.False(Service.IsVisible);
        // Nullable, so that an event that was never raised differs from one raised with false.
        bool? raised = null;
        Service.OnVisibilityChanged += v => raised = v;
        Service.Show();
        Step();

        Assert.True(Service.IsVisible);
        Assert.True(raised);
        Assert.True(Document.Enabled);
        Assert.Equal(1, PlayerPrefs.GetInt(TesterGUIConfigNode.VisibilityPrefsKey));
        Assert.Equal($"{Application.ProductName} {Application.Version} \n{Application.Identifier}  ", Root.Q<Label>("appHeader")!.text);
        Assert.Equal(new Color(0.14f, 0.14f, 0.14f, 0.7f), Root.Q("background")!.style.backgroundColor.value);
        // Toolbar and output panel share the full width: 34 + 66 = 100.
        Assert.Equal(34f, WidthPercent(Toolbar));
        Assert.Equal(66f, WidthPercent(Root.Q("OutputPanel")!));
        Assert.Equal(160f, Root.Q<Slider>("ScreenScaleSlider")!.value);
        Assert.Equal(160f, Document.panelSettings!.referenceDpi);
        Assert.Equal(100f, Document.panelSettings.sortingOrder);

        // Panels in name order, each once; a failing or empty panel is left out, the ones after it still show.
        var titles = PanelFoldouts.Select(f => f.text).ToList();
        // ToolFoldouts still holds the broken and the empty panel. Only the document leaves them
        // out, so they are filtered here before the titles are compared.
        Assert.Equal(Service.ToolFoldouts!.Where(p => p is not TestPanels.BrokenPanel and not TestPanels.EmptyPanel).Select(p => p.Name), titles);
        Assert.Contains("Test Alpha", titles);
        Assert.DoesNotContain("Test Broken", titles);
        Assert.DoesNotContain("Test Empty", titles);
        Assert.All(PanelFoldouts, f => Assert.False(f.value));
        Assert.All(PanelFoldouts, f => Assert.True(f.ClassListContains(UIStyles.toolbarFoldout)));
        Assert.Equal(1, CountLogs("[TesterGUI] Exception while getting foldout content for Test Broken: System.InvalidOperationException: the panel's source is gone", LogType.Error));
        // The status line counts the panels made, including the two that got no section, so its
        // number is higher than the sections on screen.
        Assert.Contains($"TesterGUI started with {Service.ToolFoldouts!.Count} foldouts.", Root.Q("statusBar")!.Q<Label>()!.text);
    }

    [Fact]
    public void Show_hide_show_rebuilds_every_section_once_and_the_close_button_and_escape_hide_and_remember_it()
    {
        BootOverlay();
        Service.Show();
        Step();
        int panels = PanelFoldouts.Count;
        Assert.True(panels >= 2);

        Click(Root.Q<Button>("CloseButton")!);
        Assert.False(Service.IsVisible);
        Assert.False(Document.Enabled);
        Assert.Equal(0, PlayerPrefs.GetInt(TesterGUIConfigNode.VisibilityPrefsKey));

        // Emptied between the shows, so that the list below records the second build alone.
        TestPanels.Filled.Clear();
        Service.Show();
        Step();
        Assert.Equal(panels, PanelFoldouts.Count);
        Assert.Equal(PanelFoldouts.Count, PanelFoldouts.Select(f => f.text).Distinct().Count());
        // The broken and the empty panel are filled again too: having no section at the first show
        // does not exclude them from the next.
        Assert.Equal(["Test Alpha", "Test Beta", "Test Broken", "Test Empty"], TestPanels.Filled);   // every FillContent again, once
        Assert.Single(Root.Query<VisualElement>(UIObjectNames.ToolbarPanelName).ToList());
        var output = Root.Q(UIObjectNames.OutputPanelName)!;
        Assert.Null(output.Q<ScrollView>("OutputPlaceholder"));
        // The console's element is one instance that goes back into the rebuilt output panel, and
        // it must be there exactly once.
        Assert.Single(output.Children(), c => ReferenceEquals(c, Service.Console!.GetUiElement()));

        // The key is held for one frame so that the overlay can see it, then released.
        Input.KeyDown(KeyCode.Escape);
        Step();
        Input.KeyUp(KeyCode.Escape);
        Assert.False(Service.IsVisible);
        Assert.False(TesterGUIDocumentHandler.isVisible);
        Assert.Equal(0, PlayerPrefs.GetInt(TesterGUIConfigNode.VisibilityPrefsKey));

        Service.Hide();                                         // hidden already: nothing
        Assert.Equal(0, PlayerPrefs.GetInt(TesterGUIConfigNode.VisibilityPrefsKey));
    }

    [Fact]
    public void Only_the_panel_expanded_last_opens_again_and_the_split_slider_is_remembered_within_its_range()
    {
        BootOverlay();
        Service.Show();
        Step();
        // The stored name ends as Test Beta: expanding it replaces Test Alpha, and collapsing it
        // leaves the name in place. Test Beta therefore opens at the next show although it was
        // closed when the overlay was hidden.
        Click(PanelFoldout("Test Alpha").toggleElement);
        Click(PanelFoldout("Test Alpha").Q<Toggle>(className: UIStyles.toggleClass)!);   // a toggle inside the panel is not its header
        Click(PanelFoldout("Test Beta").toggleElement);
        Click(PanelFoldout("Test Beta").toggleElement);         // collapsing stores nothing
        var split = Root.Q<Slider>("ConsolePosSlider")!;
        // 95 is beyond the upper end and is held at 80, which leaves 20 for the output panel.
        split.value = 95f;
        Assert.Equal(80f, split.value);
        Assert.Equal(80f, WidthPercent(Toolbar));
        Assert.Equal(20f, WidthPercent(Root.Q("OutputPanel")!));
        Root.Q<Slider>("ScreenScaleSlider")!.value = 200f;
        Assert.Equal(200f, Document.panelSettings!.referenceDpi);

        Service.Hide();
        Service.Show();
        Step();
        Assert.Equal(["Test Beta"], PanelFoldouts.Where(f => f.value).Select(f => f.text));
        Assert.Equal(80f, Root.Q<Slider>("ConsolePosSlider")!.value);
        Assert.Equal(80f, WidthPercent(Toolbar));
        Assert.Equal(200f, Root.Q<Slider>("ScreenScaleSlider")!.value);

        // A stored title that no panel bears any more must simply leave every section collapsed.
        PlayerPrefs.SetString(PrefsParam<string>.GetKey(DocumentBinding.FoldoutPrefKey), "A panel that is gone");
        Service.Hide();
        Service.Show();
        Step();
        Assert.DoesNotContain(PanelFoldouts, f => f.value);
    }

    [Fact]
    public void Panels_are_made_once_in_invariant_culture_order_and_the_visibility_table_hides_or_shows_them()
    {
        TesterGUIService.AddedFoldoutTypes.AddRange([typeof(TestPanels.alphaLowerPanel), typeof(TestPanels.UnmakeablePanel)]);
        // The table refers to panels by type name, not by the title on screen: BetaPanel here is
        // the section titled Test Beta.
        BootOverlay("""
            {"enabledStatusConfiguration": {"foldoutStatus": [
                {"foldoutName": "BetaPanel", "enabled": false},
                {"foldoutName": "ConsoleLogReplayFoldout", "enabled": true},
                {"foldoutName": "BetaPanel", "enabled": true}]}}
            """);
        Service.Show();
        Step();
        var made = Service.ToolFoldouts!;
        var types = made.Select(p => p.GetType().Name).ToList();
        Assert.DoesNotContain("BetaPanel", types);               // the first line naming the type decides
        Assert.Contains("ConsoleLogReplayFoldout", types);      // hidden by default, shown by the table
        Assert.DoesNotContain("UnmakeablePanel", types);
        // Ordinal order would put a lower-case a (97) after a capital A (65); a culture comparison
        // weighs the letters before their case.
        Assert.True(types.IndexOf("alphaLowerPanel") < types.IndexOf("AlphaPanel"), string.Join(", ", types));
        Assert.Equal(1, CountLogs("[TesterGUIService] Error while  creating foldout of type Slingtruck.App.Tests.Support.TestPanels+UnmakeablePanel: no source for this panel.", LogType.Error));
        // The elapsed time varies between runs, so the pattern accepts any number there and
        // captures only the count and the names.
        var line = System.Text.RegularExpressions.Regex.Match(Logs.Single(l => l.Message.Contains("not displaying", StringComparison.Ordinal)).Message,
            @"^\[TesterGUI\] not displaying (\d+) foldouts \((.+)\) as they were disabled in ConfigNode\. Generation took \d+ ms\.$");
        Assert.True(line.Success);
        var hidden = line.Groups[2].Value.Split(",  ");         // a comma and two blanks between the names
        // The count in the message has to agree with the names it lists.
        Assert.Equal(int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), hidden.Length);
        Assert.Contains("BetaPanel", hidden);
        Assert.DoesNotContain("ConsoleLogReplayFoldout", hidden);

        Service.Hide();
        Service.Show();
        Step();
        Assert.Same(made, Service.ToolFoldouts);                // made once per process
        // Still one error after the second show: a type that could not be made is not tried again.
        Assert.Equal(1, CountLogs("Error while  creating foldout"));
    }

    [Fact]
    public void A_starting_panel_starts_once_when_made_and_stops_at_shutdown_and_one_that_cannot_start_is_left_out()
    {
        TesterGUIService.AddedFoldoutTypes.AddRange([typeof(TestPanels.StartingPanel), typeof(TestPanels.UnstartablePanel)]);
        BootOverlay();
        // Filled also records content fills, so only the start and stop entries are picked out,
        // afresh at each call.
        List<string> Lifecycle() => TestPanels.Filled.Where(s => s.StartsWith("start ", StringComparison.Ordinal) || s.StartsWith("stop ", StringComparison.Ordinal)).ToList();
        Assert.Empty(Lifecycle());                              // the panels are made at the first show

        Service.Show();
        Step();
        Service.Hide();
        Service.Show();
        Step();
        // Two shows, one start: starting belongs to making the panel, not to showing it.
        Assert.Equal(["start Test Starting"], Lifecycle());
        var types = Service.ToolFoldouts!.Select(p => p.GetType()).ToList();
        Assert.Contains(typeof(TestPanels.StartingPanel), types);
        // A panel that fails to start is missing from ToolFoldouts itself, whereas one that fails
        // while filling stays in that list and only lacks a section.
        Assert.DoesNotContain(typeof(TestPanels.UnstartablePanel), types);
        Assert.Single(PanelFoldouts, f => f.text == "Test Starting");
        Assert.DoesNotContain(PanelFoldouts, f => f.text == "Test Unstartable");
        Assert.Equal(1, CountLogs("[TesterGUIService] Error while  creating foldout of type Slingtruck.App.Tests.Support.TestPanels+UnstartablePanel: the panel cannot start.", LogType.Error));

        // Held in locals because the checks below run after the framework has been shut down.
        var service = Service;
        var made = service.ToolFoldouts;
        Core.Deinitialize();
        Assert.Equal(["start Test Starting", "stop Test Starting"], Lifecycle());
        Assert.Same(made, service.ToolFoldouts);                // the instances stay for the life of the process
    }

    [Theory]
    [InlineData(false, false, true, 1, true)]       // the remembered open state
    [InlineData(false, false, true, 0, false)]
    [InlineData(false, false, true, null, false)]
    [InlineData(false, false, false, 1, false)]     // not remembered between sessions
    [InlineData(true, false, true, null, true)]     // always at start
    [InlineData(true, true, true, 1, false)]        // disabled wins
    public void The_overlay_shows_at_start_when_configured_or_remembered(bool showOnStartup, bool disabled, bool remember, int? stored, bool shown)
    {
        // Written before the boot, as an earlier session would have left it. For a stored 1 the
        // ints section holds the visibility key with the value 1; null writes no file. With three
        // dollar signs only triple braces interpolate, so the single ones stay JSON.
        if (stored is { } v)
            File.WriteAllText(Path.Combine(DataDir, SettingsStore.FileName), $$$"""{"ints": {"{{{TesterGUIConfigNode.VisibilityPrefsKey}}}": {{{v}}}}, "floats": {}, "strings": {}}""");
        // A C# bool prints as True or False, which JSON does not accept.
        static string B(bool b) => b ? "true" : "false";
        BootOverlay($$$"""{"generalConfiguration": {"showOnStartup": {{{B(showOnStartup)}}}, "disableTesterGUI": {{{B(disabled)}}}, "rememberStateBetweenSessions": {{{B(remember)}}}}}""");
        // Nothing here calls Show, so a visible overlay can only come from the boot.
        Assert.Equal(shown, Service.IsVisible);
    }

    [Fact]
    public void A_framework_shutdown_hides_the_overlay_and_keeps_it_remembered_as_open()
    {
        BootOverlay();
        var service = Service;
        service.Show();
        Step();
        int hidden = 0;
        service.Hidden += () => hidden++;
        Core.Deinitialize();
        Assert.False(service.IsVisible);
        Assert.False(TesterGUIDocumentHandler.isVisible);
        Assert.Equal(1, hidden);
        // Hide would have stored 0. Shutdown leaves the 1, so that a later session can open the
        // overlay again.
        Assert.Equal(1, PlayerPrefs.GetInt(TesterGUIConfigNode.VisibilityPrefsKey));
    }

    [Fact]
    public void While_the_overlay_shows_the_game_event_systems_are_off_and_they_come_back_when_it_hides()
    {
        BootOverlay();
        var systems = EngineObject.FindObjectsOfType<EventSystem>();
        // Assert.All passes on an empty list, so without this check the two below could succeed
        // without testing anything.
        Assert.NotEmpty(systems);
        Service.Show();
        Step();
        Assert.All(systems, es => Assert.False(es.Enabled));
        Service.Hide();
        Assert.All(systems, es => Assert.True(es.Enabled));
    }
}
