using System.Globalization;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Color = Slingtruck.Engine.Color;

namespace Slingtruck.Demos;

/// <summary>
/// A code-built scene, "TesterWidgetsDemo", that shows every widget of the tester overlay's factory on the overlay's
/// style sheet, in two open panels and one closed one: labels, buttons, plain and remembered toggles and sliders, a
/// text field, a dropdown, a confirmation, an on/off row, a row, a sub-panel, value boxes, a rounded box, status
/// boxes, progress bars (animated, warning, right to left, inactive) and a log view that receives a line every half
/// second. Its panels are not overlay panels (<see cref="ITesterGUIFoldout"/>), so the overlay's column never lists them.
/// </summary>
public static class TesterWidgetsDemoScene
{
    public const string Name = "TesterWidgetsDemo";
    public const string DocumentObject = "TesterWidgetsDemo";

    public static void Build(Scene scene)
    {
        UIElementsDemoScene.AddSkyAndCamera();

        var go = new GameObject(DocumentObject);
        go.SetActive(false);
        var doc = go.AddComponent<UIDocument>();
        var layout = new VisualTreeAsset();
        if (Resources.Load<StyleSheet>(UIStyles.StyleSheetPath) is { } sheet) layout.stylesheets.Add(sheet);
        doc.visualTreeAsset = layout;
        doc.panelSettings = new PanelSettings { sortingOrder = 100, referenceDpi = 160 };
        go.AddComponent<TesterWidgetsDemoBinder>();
        go.SetActive(true);
    }
}

/// <summary>Fills the demo document on every enable: a header, a scroll view of panels made through the factory, a status line.</summary>
public sealed class TesterWidgetsDemoBinder : Behaviour
{
    [NonSerialized] Label? status;

    void Say(string text) { if (status is not null) status.text = text; }

    protected override void OnEnable()
    {
        if (GetComponent<UIDocument>()?.rootVisualElement is not { } root) return;
        var frame = new VisualElement { name = UIObjectNames.Background };
        frame.style.flexGrow = 1;
        frame.style.backgroundColor = new Color(UIStyles.baseBgLuma, UIStyles.baseBgLuma, UIStyles.baseBgLuma, 0.92f);
        frame.SetPadding(8);
        root.Add(frame);
        frame.AddLabelHeader("Tester widgets").name = UIObjectNames.AppHeaderLabel;
        frame.AddLabelSmall("The factory's widgets on the overlay's style sheet");

        var scroll = new ScrollView { name = UIObjectNames.ToolbarPanelName };
        scroll.style.flexGrow = 1;
        frame.Add(scroll);
        status = new Label("Ready") { name = UIObjectNames.StatusBar };
        status.AddToClassList(UIStyles.statusText);
        frame.Add(status);

        foreach (var panel in new IDemoPanel[] { new ControlsPanel(Say), new StatusPanel(0), new ClosedPanel("Closed panel") })
        {
            var factory = new FoldoutFactory(panel.Name);
            panel.FillContent(factory);
            factory.IsExpanded = panel is not ClosedPanel;
            scroll.Add(factory.Content);
        }
    }

    protected override void OnDisable()
    {
        // The document clones a fresh tree on the next enable; the panels are built anew then.
        status = null;
    }

    /// <summary>A panel of the demo: the same two members as an overlay panel, without joining the overlay.</summary>
    interface IDemoPanel
    {
        string Name { get; }
        void FillContent(IElementFactory factory);
    }

    /// <summary>Buttons, toggles, sliders, fields and rows; every change reports on the status line.</summary>
    sealed class ControlsPanel : IDemoPanel
    {
        readonly Action<string> say;
        int presses;
        public ControlsPanel(Action<string> say) { this.say = say; }
        public string Name => "Controls";

        public void FillContent(IElementFactory f)
        {
            f.AddLabel("Press, drag and type: the status line below reports it.");
            f.AddButton("Log a result", () => f.LogResult("Button pressed " + ++presses + " times"));
            f.AddToggle("Plain toggle", v => say("Plain toggle " + v), true);
            f.Add(f.GetToggle("Remembered toggle", "demoToggle", v => say("Remembered toggle " + v), false));
            f.AddSlider("Slider", 0.4f, v => say("Slider " + v.ToString("0.00", CultureInfo.InvariantCulture)));
            f.Add(f.GetSlider("Remembered", "demoSlider", 0.6f, v => say("Remembered slider " + v.ToString("0.00", CultureInfo.InvariantCulture))));
            f.Add(f.GetSlider("Split 20..80", 20f, 80f, 34f));
            f.AddTextField("Filter", "", v => say("Filter: " + v));
            f.AddDropdownField("Environment", v => say("Environment: " + v), new List<string> { "Production", "Staging", "Local" });
            f.AddConfirmation("Reset progress", () => say("Reset confirmed")).value = true;
            if (f is ElementFactory concrete) concrete.AddOnOffToggle("Test ads", false, () => say("Test ads on"), () => say("Test ads off"));
            var row = f.AddRow("Row");
            row.AddButton("Left", () => say("Left"));
            row.AddButton("Right", () => say("Right"));
            var sub = f.AddSubFactory("Sub-panel");
            sub.AddLabel("Inside a sub-panel");
            sub.AddTextField("Name");
        }
    }

    /// <summary>Values, status boxes, progress bars and a log view, refreshed by periodic actions.</summary>
    sealed class StatusPanel : IDemoPanel
    {
        int ticks;
        public StatusPanel(int firstTick) { ticks = firstTick; }
        public string Name => "Status";

        public void FillContent(IElementFactory f)
        {
            f.AddValueLabel("Advertising id", null, true);
            f.AddCopiableValue("Install id", "3f2a9c1e-77d0-4b1a-9e55-0c4d2b8a61f7");
            var box = f.AddRoundedBox();
            box.AddLabel("A rounded box");
            box.AddLabelSmall("with a small label");
            f.AddBoolStatus("Consent given", true);
            f.AddBoolStatus("Ads ready", false);
            var loading = f.AddProgressBar("Loading");
            var warning = f.AddProgressBar("Disk almost full");
            warning.IsWarning = true;
            warning.NormalizedValue = 0.85f;
            var rtl = f.AddProgressBar("Right to left");
            rtl.RightToLeft = true;
            rtl.NormalizedValue = 0.3f;
            var idle = f.AddProgressBar("Inactive");
            idle.NormalizedValue = 0.5f;
            idle.IsActive = false;
            var log = f.AddLogFoldout("Events");
            log.Capacity = 6;
            log.GetUiElement().Q<Foldout>()!.value = true;
            for (int i = 1; i <= 3; i++) log.Log("Started step " + i);
            f.ExecuteEvery(() => loading.NormalizedValue = (loading.NormalizedValue + 0.02f) % 1.02f, 50);
            f.ExecuteEvery(() =>
            {
                ticks++;
                if (ticks % 2 == 0) log.LogIncoming("response " + ticks); else log.LogSent("request " + ticks);
            }, 500, true);
        }
    }

    /// <summary>A closed panel, to show how the column looks with one.</summary>
    sealed class ClosedPanel : IDemoPanel
    {
        public ClosedPanel(string name) { Name = name; }
        public string Name { get; }
        public void FillContent(IElementFactory f) => f.AddLabel("Hidden until opened");
    }
}
