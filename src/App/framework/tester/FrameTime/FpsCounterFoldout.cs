/*
 * Builds the controls through which the overlay steers the frame-time graph. FillContent creates
 * them with the given factory and wires their handlers, which look up the counter service when
 * they run and pass values to its displayer. The four edge sliders are the shared route for
 * placement: dragging one moves a single edge, while the preset buttons go through Place, which
 * sets all four. The frame-rate slider bypasses the counter service and writes to the engine
 * directly.
 */
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The "FPS Counter" panel: show and hide the frame-time graph, its opacity and placement (remembered), the engine's
/// target frame rate, and a marker button that tags the moment in the graph.
/// </summary>
public sealed class FpsCounterFoldout : ITesterGUIFoldout
{
    public const string OpacityKey = "fpsOpacity";
    /// <summary>The panel's placement presets: x start, x end, y start, y end in shares of the screen, y from the top.</summary>
    public static readonly float[] TopPlacement = [0.025f, 0.98f, 0.01f, 0.12f];
    public static readonly float[] BottomPlacement = [0.02f, 0.98f, 0.86f, 0.95f];

    public string Name => "FPS Counter";

    /// <summary>
    /// Looked up anew at each use, so a handler works with the service registered at that moment;
    /// when there is none, the handlers do nothing.
    /// </summary>
    static FpsCounterService? Service => Core.GetService<FpsCounterService>();

    public void FillContent(IElementFactory factory)
    {
        // Declared before either button exists because each handler captures both variables and
        // switches the other button as well as its own.
        Button? show = null, hide = null;
        show = factory.AddButton("Show Fps Counter", () =>
        {
            if (Service is not { } s) return;
            s.Show();
            hide?.SetEnabled(true);
            show?.SetEnabled(false);
        });
        hide = factory.AddButton("Hide Fps Counter", () =>
        {
            if (Service is not { } s) return;
            s.Hide();
            show?.SetEnabled(true);
            hide?.SetEnabled(false);
        });
        // A missing service gives null, which compares as not shown, so Show starts enabled and
        // Hide disabled.
        bool shown = Service?.IsVisible == true;
        show.SetEnabled(!shown);
        hide.SetEnabled(shown);

        var opacity = factory.GetSlider("Opacity", OpacityKey, 0.8f, v =>
        {
            if (Service?.displayer is { } d) d.Opacity = v;
        });
        opacity.lowValue = 0.2f;
        factory.Add(opacity);

        var positioning = factory.AddSubFactory("Positioning");
        var edges = new Slider[4];
        edges[0] = positioning.GetSlider("X Start", FpsCounterService.XStartKey, TopPlacement[0], v => { if (Service?.displayer is { } d) d.XStart = v; });
        edges[1] = positioning.GetSlider("X End", FpsCounterService.XEndKey, TopPlacement[1], v => { if (Service?.displayer is { } d) d.XEnd = v; });
        edges[2] = positioning.GetSlider("Y Start", FpsCounterService.YStartKey, TopPlacement[2], v => { if (Service?.displayer is { } d) d.YStart = v; });
        edges[3] = positioning.GetSlider("Y End", FpsCounterService.YEndKey, TopPlacement[3], v => { if (Service?.displayer is { } d) d.YEnd = v; });
        foreach (var e in edges) positioning.Add(e);
        // Pushes the sliders' starting values to the displayer, so the graph's edges match what
        // the panel shows before any slider moves.
        if (Service?.displayer is { } displayer)
        {
            displayer.XStart = edges[0].value;
            displayer.XEnd = edges[1].value;
            displayer.YStart = edges[2].value;
            displayer.YEnd = edges[3].value;
        }
        positioning.AddButton("Position on top", () => Place(edges, TopPlacement));
        positioning.AddButton("Position on Bottom", () => Place(edges, BottomPlacement));

        Slider? rate = null;
        rate = factory.GetSlider("Target Frame Rate", 5f, 60f, 60f);
        rate.RegisterValueChangedCallback(e =>
        {
            // The cast drops the fraction, so 59.7 becomes 59.
            int fps = (int)e.newValue;
            Application.TargetFrameRate = fps;
            // Snaps the slider to the whole number without notifying, which would otherwise run
            // this handler again from inside itself.
            rate.SetValueWithoutNotify(fps);
            if (Core.GetService<ITesterGUIService>() is TesterGUIService { IsVisible: true } gui)
                gui.DisplayStatus(string.Format(CultureInfo.InvariantCulture, "Set target frame rate = {0} ", Application.TargetFrameRate));
        });
        factory.Add(rate);

        factory.AddButton("Place marker", () => Service?.PlaceFPSMarker("Place marker"));
    }

    /// <summary>Sets the four edge sliders, which fires their change handlers (stored and applied).</summary>
    static void Place(Slider[] edges, float[] placement)
    {
        // Pairs by index, so both arrays must keep the order x start, x end, y start, y end.
        for (int i = 0; i < edges.Length; i++) edges[i].value = placement[i];
    }
}
