using System.Numerics;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// A test world (540 × 960 screen at 160 dpi) with one shown retained-mode document on panel settings of reference
/// density 160, so panel units are screen pixels unless a test changes the density. Pointer helpers press and release
/// at panel coordinates through the world's input module, as the window's mouse would.
/// </summary>
public sealed class UIElementsFixture : IDisposable
{
    public TestWorld Tw { get; } = new("uielements");
    public World World => Tw.World;
    public UIDocument Doc { get; }
    public PanelSettings Settings { get; } = new() { referenceDpi = 160 };
    public InputModule Input => World.GetModule<InputModule>();

    public UIElementsFixture(int width = 540, int height = 960)
    {
        World.Screen.SetSize(width, height);
        var go = new GameObject("Document");
        go.SetActive(false);
        Doc = go.AddComponent<UIDocument>();
        Doc.panelSettings = Settings;
        go.SetActive(true);
    }

    public VisualElement Root => Doc.rootVisualElement!;
    public Panel Panel => Doc.Panel!;

    /// <summary>Steps one frame (input, layout, scheduled items).</summary>
    public void Step(int frames = 1) => Tw.Step(frames);

    Vector2 Screen(Vector2 panelPoint) => new(panelPoint.X * Panel.scale, World.Screen.Height - panelPoint.Y * Panel.scale);

    public void Down(Vector2 p) { Input.PointerDown(Screen(p)); Step(); }
    public void Move(Vector2 p) { Input.PointerMove(Screen(p)); Step(); }
    public void Up(Vector2 p) { Input.PointerUp(Screen(p)); Step(); }
    public void Click(Vector2 p) { Down(p); Up(p); }
    public void Click(VisualElement e) => Click(e.worldBound.Center);

    public void Key(KeyCode k, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Input.KeyDown(KeyCode.LeftControl);
        if (shift) Input.KeyDown(KeyCode.LeftShift);
        Input.KeyDown(k);
        Step();
        Input.KeyUp(k);
        if (ctrl) Input.KeyUp(KeyCode.LeftControl);
        if (shift) Input.KeyUp(KeyCode.LeftShift);
        Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.TypeChar(c);
        Step();
    }

    public void Dispose() => Tw.Dispose();
}
