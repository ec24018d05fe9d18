using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Color = Slingtruck.Engine.Color;

namespace Halcyra.TesterGUI;

/// <summary>
/// Ties a shown overlay document to the overlay service: the application header, the background tint, the close
/// button, the remembered console/panel split and density sliders, the console's list in the output area and the
/// column of tool panels (one foldout per panel; the one expanded last is remembered). The service makes a new
/// binding at every show, so all of it is redone each time the overlay opens. A missing "background" or
/// "CloseButton" fails the binding (and with it the show); the other elements are optional.
/// </summary>
public sealed class DocumentBinding
{
    public const string LayoutScaleKey = "TESTERGUI_LAYOUT";
    public const string DPIKey = "TESTERGUI_DPI";
    public const string FoldoutPrefKey = "FoldoutPref";
    public const float DefaultLayout = 34.0f;
    public const float DefaultDPI = 160.0f;

    public static (int low, int high) LayoutScaleRange => (20, 80);
    public static (int low, int high) DPIScaleRange => (60, 300);

    public readonly Button closeButton;
    readonly VisualElement? outputPanel;
    readonly VisualElement? toolbarPanel;

    public DocumentBinding(UIDocument document, TesterGUIService service)
    {
        var root = document.rootVisualElement ?? throw new InvalidOperationException("the overlay document has no root element");
        outputPanel = root.Q(UIObjectNames.OutputPanelName);
        var config = service.ConfigNode;

        if (root.Q<Label>(UIObjectNames.AppHeaderLabel) is { } header)
            header.text = Application.ProductName + " " + Application.Version + " \n" + Application.Identifier + "  ";

        toolbarPanel = root.Q(UIObjectNames.ToolbarPanelName);

        var background = root.Q(UIObjectNames.Background)
            ?? throw new InvalidOperationException($"the overlay layout has no element \"{UIObjectNames.Background}\"");
        float luma = UIStyles.baseBgLuma;
        background.style.backgroundColor = new Color(luma, luma, luma, config.DisplayConfiguration.backgroundOpacity);

        closeButton = root.Q<Button>(UIObjectNames.CloseButtonName)
            ?? throw new InvalidOperationException($"the overlay layout has no button \"{UIObjectNames.CloseButtonName}\"");
        closeButton.clicked += service.Hide;

        if (root.Q<Slider>(UIObjectNames.ConsolePosSliderName) is { } split)
        {
            var layout = new FloatParam(LayoutScaleKey, DefaultLayout);
            split.lowValue = LayoutScaleRange.low;
            split.highValue = LayoutScaleRange.high;
            split.RegisterValueChangedCallback(e =>
            {
                layout.Value = e.newValue;
                ApplySplit(e.newValue);
                service.DisplayStatus(string.Format(CultureInfo.InvariantCulture, "Layout split {0}", e.newValue));
            });
            split.value = layout.Value;
            ApplySplit(split.value);
        }

        if (root.Q<Slider>(UIObjectNames.ScreenScaleSliderName) is { } density)
        {
            density.lowValue = DPIScaleRange.low;
            density.highValue = DPIScaleRange.high;
            var dpi = new FloatParam(DPIKey, DefaultDPI);
            density.RegisterValueChangedCallback(e =>
            {
                dpi.Value = e.newValue;
                if (document.panelSettings is { } settings) settings.referenceDpi = e.newValue;
                service.DisplayStatus(string.Format(CultureInfo.InvariantCulture, "Setting dpi: {0}", e.newValue));
            });
            density.value = dpi.Value;
        }

        if (toolbarPanel is not null) BuildPanels(service, config);

        if (toolbarPanel?.Q<ScrollView>() is { } scroll) scroll.horizontalScrollerVisibility = ScrollerVisibility.Hidden;
    }

    /// <summary>The panel column takes <paramref name="panelPercent"/> of the width, the console the rest.</summary>
    void ApplySplit(float panelPercent)
    {
        if (outputPanel is not null) outputPanel.style.width = Length.Percent(100f - panelPercent);
        if (toolbarPanel is not null) toolbarPanel.style.width = Length.Percent(panelPercent);
    }

    void BuildPanels(TesterGUIService service, TesterGUIConfigNode config)
    {
        var console = service.Console;
        if (outputPanel is not null)
        {
            try { outputPanel.Q<ScrollView>()?.RemoveFromHierarchy(); }
            catch (Exception) { /* a placeholder that cannot go only stays in view */ }
            if (console is not null)
            {
                outputPanel.Add(console.GetUiElement());
                console.SetConsoleContainer(outputPanel);
                console.IsVisible = config.ConsoleConfiguration.showConsole;
            }
        }
        else Log.InfoFormat("[{0}] No output element found.", nameof(TesterGUIService));

        toolbarPanel!.Clear();
        var expanded = new StringParam(FoldoutPrefKey, "");
        var panels = service.ToolFoldouts;
        if (panels is null) return;
        foreach (var panel in panels)
        {
            string title = "";
            try
            {
                title = panel.Name;
                var factory = new FoldoutFactory(panel);
                var foldout = factory.Foldout!;
                foldout.AddToClassList(UIStyles.toolbarFoldout);
                var name = title;
                if (!string.IsNullOrEmpty(name) && name == expanded.Value) factory.IsExpanded = true;
                // Only the panel's own header: the toggles inside it send change events that bubble up here too.
                foldout.RegisterValueChangedCallback(e =>
                {
                    if (ReferenceEquals(e.target, foldout.toggleElement) && e.newValue) expanded.Value = name;
                });
                if (panel is ConsoleFoldout consolePanel && console is not null) console.consoleFoldout = consolePanel;
                panel.FillContent(factory);
                if (factory.Content.childCount > 0) toolbarPanel.Add(factory.Content);
            }
            catch (Exception e)
            {
                Log.ErrorFormat("[TesterGUI] Exception while getting foldout content for {0}: {1}", title.Length > 0 ? title : panel.GetType().Name, e);
            }
        }
    }
}
