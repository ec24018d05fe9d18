using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The console's tool panel ("Console"): show or hide the console, clear, clear half, copy, auto-scroll, line
/// numbers, the text filters and colour presets, and the substring zoom. Rebuilt at every show of the overlay from
/// the stored settings; the console's rendering settings live on in between.
/// </summary>
public sealed class ConsoleFoldout : ITesterGUIFoldout
{
    public const string ZoomStartLabel = "\u3016    Start";
    public const string ZoomLengthLabel = "       Len    \u3017";

    /// <summary>The panel's foldout element.</summary>
    public Foldout? foldout;
    OutputPanel? console;
    StringFilter? textGroup;
    ColorSubFilter? colorGroup;

    public string Name => "Console";

    /// <summary>The text group "Text match" of the last build.</summary>
    public StringFilter? TextGroup => textGroup;
    /// <summary>The colour group of the last build.</summary>
    public ColorSubFilter? ColorGroup => colorGroup;

    public void FillContent(IElementFactory factory)
    {
        foldout = factory.Foldout;
        console = ConsoleHost.Console;
        var target = console;
        if (target is null)
        {
            factory.Add(factory.GetLabel("The console is not running."));
            return;
        }
        var lineConfig = target.lineConfig;

        factory.Add(factory.GetToggle("Show console", v => target.IsVisible = v, target.IsVisible));

        factory.Add(factory.GetButton("Clear", () => { target.Clear(); target.DisplayStatusViaService("Cleared console"); }));
        factory.Add(factory.GetButton("Clear half of messages", () =>
            target.DisplayStatusViaService(target.ClearHalf() ? "Cleared half of messages" : "Not enough messages")));
        factory.Add(factory.GetButton("Copy to clipboard", () => { target.CopyToClipboard(); target.DisplayStatusViaService("Copied Console to Clipboard"); }));

        factory.Add(factory.GetToggle("Auto scroll", v => target.autoScroll = v, true));

        var lineNumbers = new BoolParam("Line numbers", lineConfig.lineNumbers);
        lineConfig.lineNumbers = lineNumbers.Value;
        factory.Add(factory.GetToggle("Line numbers", "lineNumbers", v =>
        {
            lineConfig.lineNumbers = v;
            lineNumbers.Value = v;
            ApplyFilters();
        }, lineNumbers.Value));

        var caseToggle = factory.GetToggle("Case insensitive", "filterCase", v => { lineConfig.caseInsensitive = v; ApplyFilters(); }, false);
        lineConfig.caseInsensitive = caseToggle.value;
        factory.Add(caseToggle);

        factory.Add(factory.GetToggle("Exclude (invert)", v => { lineConfig.invertFilter = v; ApplyFilters(); }, false));

        colorGroup = new ColorSubFilter(factory, lineConfig);
        factory.Add(colorGroup.GetUiElement());
        var colors = colorGroup;
        colors.onChanged = () =>
        {
            lineConfig.enableColorFiltering = colors.enabled && colors.CurrentFilter.Count > 0;
            target.RefreshItems();
        };
        colors.onChanged();

        textGroup = new StringFilter(factory, lineConfig, "Text match");
        factory.Add(textGroup.GetUiElement());
        textGroup.onChanged = ApplyFilters;

        AddZoom(factory, target, lineConfig);

        ApplyFilters();
        target.Refresh();
    }

    static void AddZoom(IElementFactory factory, OutputPanel target, ConsoleLineHandlerConfiguration lineConfig)
    {
        var zoom = factory.GetSubFactory("Substring zoom");
        factory.Add(zoom.Content);
        zoom.Add(factory.GetToggle("Enabled", v => { lineConfig.useMessageZoom = v; target.RefreshItems(); }, false));

        var from = new FloatParam("zoomFrom", lineConfig.zoomStart);
        var to = new FloatParam("zoomTo", lineConfig.zoomLength);
        lineConfig.zoomStart = (int)from.Value;
        lineConfig.zoomLength = (int)to.Value;

        var start = factory.GetSlider(ZoomStartLabel, 0, 160, from.Value);
        var length = factory.GetSlider(ZoomLengthLabel, 20, 300, to.Value);
        start.RegisterValueChangedCallback(e =>
        {
            lineConfig.zoomStart = (int)e.newValue;
            from.Value = lineConfig.zoomStart;          // kept as the whole number the zoom uses
            target.RefreshItems();
        });
        length.RegisterValueChangedCallback(e =>
        {
            float least = start.value + 10;
            if (e.newValue < least) { length.value = least; return; }
            lineConfig.zoomLength = (int)e.newValue;
            to.Value = lineConfig.zoomLength;
            target.RefreshItems();
        });
        zoom.Add(start);
        zoom.Add(length);
    }

    /// <summary>Gives the console the texts of the enabled text groups (the red frame shows while there are any) and renders it.</summary>
    public void ApplyFilters()
    {
        var target = console;
        if (target is null) return;
        var texts = new List<string>();
        if (textGroup is not null) texts.AddRange(textGroup.CurrentFilter);
        target.SetFrameVisible(texts.Count > 0);
        target.SetFilters(texts, target.lineConfig.invertFilter);
        target.RefreshItems();
    }
}
