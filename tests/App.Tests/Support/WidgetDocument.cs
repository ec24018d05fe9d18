using System.Numerics;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// A shown headless document (540 × 960 at 160 dpi, so panel units are pixels) in the test's world, with the overlay's
/// widget style sheet applied, and a root factory over its root. Pointer helpers press and release through the
/// world's input module as the window's mouse would.
/// </summary>
public sealed class WidgetDocument
{
    public World World { get; }
    public UIDocument Doc { get; }
    public ElementFactory Factory { get; }
    InputModule Input => World.GetModule<InputModule>();

    public WidgetDocument(World world)
    {
        World = world;
        world.Screen.SetSize(540, 960);
        var go = new GameObject("Widgets");
        go.SetActive(false);
        Doc = go.AddComponent<UIDocument>();
        Doc.panelSettings = new PanelSettings { referenceDpi = 160 };
        var layout = new VisualTreeAsset();
        layout.stylesheets.Add(Resources.Load<StyleSheet>(UIStyles.StyleSheetPath) ?? throw new InvalidOperationException("no widget style sheet"));
        Doc.visualTreeAsset = layout;
        go.SetActive(true);
        Factory = new ElementFactory(Root, null);
        Step();
    }

    public VisualElement Root => Doc.rootVisualElement!;
    public Panel Panel => Doc.Panel!;

    public void Step(int frames = 1, double dt = 1.0 / 60) { for (int i = 0; i < frames; i++) World.Step(dt); }

    Vector2 Screen(Vector2 p) => new(p.X * Panel.scale, World.Screen.Height - p.Y * Panel.scale);

    public void Click(VisualElement e) => Click(e.worldBound.Center);

    public void Click(Vector2 p)
    {
        Input.PointerDown(Screen(p)); Step();
        Input.PointerUp(Screen(p)); Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.TypeChar(c);
        Step();
    }
}
