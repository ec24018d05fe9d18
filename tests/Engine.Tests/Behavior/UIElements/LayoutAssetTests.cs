/*
 * Loads a layout, its style sheet and panel settings from JSON resources and checks what a
 * document shows from them. The three strings are registered under resource paths, loaded as
 * assets and given to a document on an inactive object, and activation then builds the tree. The
 * test goes on to resolved styles, hover, log lines for unreadable entries, and a rebuild after
 * the object is switched off and on.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>Layout, style-sheet and panel-settings documents loaded through the resources, as a document shows them.</summary>
public sealed class LayoutAssetTests
{
    /// <summary>
    /// The rules cover class, direct child, name, type with class, and hover selectors. In
    /// "padding": "4 8" the second value is for left and right, which is where the expected 8 comes
    /// from.
    /// </summary>
    const string Sheet = """
    { "kind": "styleSheet", "rules": [
      { "selector": ".panel", "style": { "background-color": "#336699", "padding": "4 8", "border-radius": 6 } },
      { "selector": ".panel > .title", "style": { "font-size": 20, "-unity-font-style": "bold" } },
      { "selector": "#Close", "style": { "width": "25%" } },
      { "selector": "Button.confirm-button", "style": { "background-color": "rgba(0, 128, 0, 0.5)" } },
      { "selector": ".panel Button:hover", "style": { "color": "red" } }
    ] }
    """;

    /// <summary>
    /// Names its sheet by resource path without the extension, and "classes" may be one string or a
    /// list. The last two children hold entries that cannot be read: an unknown type, a value the
    /// type lacks, a bad width and an unknown property.
    /// </summary>
    const string Layout = """
    { "kind": "layout", "styleSheets": ["UI/Sheet"],
      "root": { "name": "background", "classes": ["panel"], "style": { "flex-direction": "row", "height": 100 }, "children": [
        { "type": "Label", "name": "appHeader", "classes": "title", "text": "<color=#FF0000>App</color> 1.0" },
        { "type": "Button", "name": "Close", "classes": ["confirm-button"], "text": "Close" },
        { "type": "Slider", "name": "ConsolePosSlider", "lowValue": 20, "highValue": 80, "value": 34 },
        { "type": "Toggle", "name": "t", "text": "Auto", "value": true },
        { "type": "Gizmo", "name": "odd" },
        { "type": "Label", "name": "bad", "lowValue": 3, "style": { "width": "wide", "glow": 1 } }
      ] } }
    """;

    /// <summary>
    /// The reference density of 80 gives a scale of 2, so the 540 pixel screen is 270 panel units
    /// wide.
    /// </summary>
    const string Settings = """{ "kind": "panelSettings", "sortingOrder": 100, "referenceDpi": 80 }""";

    [Fact]
    public void A_document_shows_the_layout_with_the_sheet_rules_and_inline_styles_and_finds_elements_by_name()
    {
        using var d = new DocWorld();
        d.World.Screen.SetSize(540, 960);
        // The sheet is registered before the layout that names it is loaded.
        d.Res("UI/Sheet.json", Sheet);
        d.Res("UI/Layout.json", Layout);
        d.Res("UI/Settings.json", Settings);
        var go = new GameObject("TesterGUI");
        go.SetActive(false);
        var doc = go.AddComponent<UIDocument>();
        doc.visualTreeAsset = Resources.Load<VisualTreeAsset>("UI/Layout");
        doc.panelSettings = Resources.Load<PanelSettings>("UI/Settings")!.Clone();
        go.SetActive(true);
        d.Tw.Step();

        var root = doc.rootVisualElement!;
        var bg = root.Q("background")!;
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f), bg.resolvedStyle.backgroundColor);
        Assert.Equal(8, bg.resolvedStyle.paddingLeft);
        Assert.Equal(FlexDirection.Row, bg.resolvedStyle.flexDirection);
        Assert.Equal(100, bg.layout.Height);
        var header = root.Q<Label>("appHeader")!;
        Assert.Equal(20, header.resolvedStyle.fontSize);
        Assert.Equal(Slingtruck.Engine.UI.FontStyle.Bold, header.resolvedStyle.unityFontStyleAndWeight);
        var close = root.Q<Button>("Close")!;
        Assert.Equal(0.5f, close.resolvedStyle.backgroundColor.A, 2);
        // Padding of 8 on both sides leaves 254 units, and a quarter of that is 63.5.
        Assert.Equal((270 - 16) * 0.25f, close.layout.Width, 1); // 25% of the content box; the panel is 270 wide at 80 dpi
        var slider = root.Q<Slider>("ConsolePosSlider")!;
        Assert.Equal((20f, 80f, 34f), (slider.lowValue, slider.highValue, slider.value));
        Assert.True(root.Q<Toggle>("t")!.value);
        Assert.Equal(2f, doc.Panel!.scale);
        Assert.Equal(100, doc.panelSettings.sortingOrder);

        // A ":hover" rule applies while the pointer is over the button (panel units are two pixels here).
        var input = d.World.GetModule<InputModule>();
        var c = close.worldBound.Center;
        // worldBound is in panel units with y downwards, while the pointer takes pixels with y
        // upwards. A centre at (100, 50) would become (200, 860).
        input.PointerMove(new System.Numerics.Vector2(c.X * 2, 960 - c.Y * 2));
        d.Tw.Step(2);
        Assert.Equal(new Color(1, 0, 0), close.resolvedStyle.color);
        // This point is 950 pixels below the top, far outside the 200 pixel high row, so the hover
        // rule must stop applying.
        input.PointerMove(new System.Numerics.Vector2(530, 10));
        d.Tw.Step(2);
        Assert.NotEqual(new Color(1, 0, 0), close.resolvedStyle.color);

        // What could not be read is logged and left out; the rest of the document stands.
        Assert.Equal(1, d.Tw.CountLogs("unknown element type 'Gizmo'"));
        Assert.Equal(1, d.Tw.CountLogs("'lowValue' does not apply to a Label"));
        Assert.Equal(1, d.Tw.CountLogs("'wide' is not a value of 'width'"));
        Assert.Equal(1, d.Tw.CountLogs("unknown style property 'glow'"));
        // An element of unknown type still takes its place in the tree and can be found by name.
        Assert.NotNull(root.Q("odd"));

        // Each enable clones the layout anew; the old tree is detached.
        go.SetActive(false);
        // Deactivating the object detaches the old tree, so an element kept from before has no
        // panel.
        Assert.Null(bg.panel);
        go.SetActive(true);
        d.Tw.Step();
        // References from before the restart point to the old tree, so elements must be queried
        // again after each enable.
        Assert.NotSame(bg, doc.rootVisualElement!.Q("background"));
    }
}
