using System.Numerics;
using Halcyra.Platform;
using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the tester overlay's tests: boots the program world (with the shipped configuration, or one whose
/// "TesterGUIConfigNode" the test gives) on a 540 × 960 screen, and reaches the overlay's service, document and panel
/// column as a tester would see them. <see cref="Drag"/> drives the pointer through screen points frame by frame.
/// </summary>
public abstract class OverlayTest : AppTest
{
    /// <summary>Boots with the shipped configuration, or with only the given overlay node when there is one.</summary>
    protected void BootOverlay(string? testerNode = null)
    {
        if (testerNode is not null) HostFacilities.Resources = FakeResources.WithConfig($$"""{"TesterGUIConfigNode": {{testerNode}}}""");
        Boot(s => World.Current.Screen.SetSize(540, 960));
        World.Current.Screen.SetSize(540, 960);
        Step();
    }

    protected static TesterGUIService Service => Assert.IsType<TesterGUIService>(Core.GetService<ITesterGUIService>());
    protected static TesterGUILauncherService Launcher => Core.GetService<TesterGUILauncherService>()!;
    protected static UIDocument Document => TesterGUIDocumentHandler.Instance.Doc!;
    protected static VisualElement Root => Document.rootVisualElement!;
    protected static VisualElement Toolbar => Root.Q(UIObjectNames.ToolbarPanelName)!;

    /// <summary>The panel foldouts shown in the column, in order.</summary>
    protected static List<Foldout> PanelFoldouts => Toolbar.Children().OfType<Foldout>().ToList();
    protected static Foldout PanelFoldout(string title) => PanelFoldouts.Single(f => f.text == title);

    protected InputModule Input => world!.GetModule<InputModule>();

    /// <summary>A point of the screen by shares of its width and height, y from the bottom (the input's origin).</summary>
    protected static Vector2 At(float x, float y) => new(x * World.Current.Screen.Width, y * World.Current.Screen.Height);

    /// <summary>Presses at the first point and moves through the others, one frame each; the pointer stays down.</summary>
    protected void Drag(params Vector2[] points)
    {
        Input.PointerDown(points[0]);
        Step();
        foreach (var p in points) { Input.PointerMove(p); Step(); }
    }

    protected void Release(Vector2 at) { Input.PointerUp(at); Step(); }

    /// <summary>Clicks an element of the overlay through the engine's pointer path.</summary>
    protected void Click(VisualElement e)
    {
        // As a tester scrolls the panel column to a control before pressing it (the column outgrows the screen).
        if (Toolbar is ScrollView column && column.Contains(e))
        {
            column.ScrollTo(e);
            Step();
        }
        var b = e.worldBound;
        var p = Document.Panel!;
        var screen = new Vector2(b.Center.X * p.scale, World.Current.Screen.Height - b.Center.Y * p.scale);
        Input.PointerDown(screen);
        Step();
        Input.PointerUp(screen);
        Step();
    }
}
