/*
 * Builds a menu in a world of its own and times the UI's per-frame work on it. Run sets up the
 * world, canvas and event system, has BuildMenu fill the canvas through the Rect and Widget
 * helpers, then steps through unmeasured frames before the measured ones. A measured frame moves
 * the pointer, steps the world, then calls layout, hit test and draw-list building separately,
 * with one stopwatch restarted before each call. The totals and the thread's allocated bytes are
 * divided by the frame count and printed.
 */
using System.Diagnostics;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Bench;

/// <summary>
/// The UI of a menu screen with about 100 widgets (a scroll list of rows with best-fit labels and rounded buttons, a
/// header with outlined rich text, a slider, a radial fill, a toggle), headless: the layout pass, the event system's
/// hit test and the CPU half of drawing, each as a fraction of the 16.7 ms frame budget, and bytes per steady frame.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// The parent is set with false, and before the RectTransform is added, so size and pos are
    /// plain values relative to the parent, not adjusted to keep a world position.
    /// </summary>
    static RectTransform Rect(string name, Component parent, Vector2 size, Vector2 pos = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size; rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Returns the component, not its object, so a caller can go on through GameObject and stack
    /// more behaviours on the same rectangle, as the slider does with Image and Slider.
    /// </summary>
    static T Widget<T>(string name, Component parent, Vector2 size, Vector2 pos = default) where T : Component, new()
        => Rect(name, parent, size, pos).GameObject.AddComponent<T>();

    /// <summary>
    /// Returns how many rectangles it made: 4 for header, title, view and content, 24 rows of 4
    /// (row, label, claim, text), and 4 for slider, fill, ring and toggle, so 4 + 96 + 4 = 104. The
    /// count is kept by hand and must follow any widget added or removed here.
    /// </summary>
    static int BuildMenu(Canvas canvas)
    {
        var header = Widget<Image>("header", canvas, new(1000, 200), new(0, 800));
        header.cornerRadius = 40; header.rimWidth = 8;
        var title = Widget<Text>("title", header, new(900, 160));
        title.text = "<color=#FFD700>Level</color> 12"; title.alignment = TextAnchor.MiddleCenter; title.fontSize = 80;
        title.GameObject.AddComponent<Outline>();
        var view = Widget<Image>("view", canvas, new(1000, 1200)).GameObject.AddComponent<ScrollRect>();
        view.GameObject.AddComponent<RectMask2D>();
        var content = Rect("content", view, Vector2.Zero);
        // Stretched across the view's width and pinned to its top edge, so the content grows
        // downward. The fitter takes its height from the rows: 24 × 140 + 23 × 10 = 3590 units
        // before any padding, against a view of 1200, so there is something to scroll.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        var vg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.spacing = 10; vg.childForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.content = content; view.horizontal = false;
        int widgets = 4;
        for (int i = 0; i < 24; i++)
        {
            // The size is zero because the vertical layout group places the row; its height comes
            // from the LayoutElement's 140.
            var row = Widget<Image>("row" + i, content, Vector2.Zero);
            row.cornerRadius = 20;
            row.GameObject.AddComponent<LayoutElement>().preferredHeight = 140;
            var label = Widget<Text>("label", row, new(600, 100), new(-150, 0));
            label.text = "Mission " + i + ": collect coins";
            label.resizeTextForBestFit = true;
            var b = Widget<Image>("claim", row, new(240, 100), new(330, 0));
            b.cornerRadius = 50;
            b.GameObject.AddComponent<Button>();
            b.GameObject.AddComponent<Shadow>();
            var bl = Widget<Text>("text", b, new(240, 100));
            bl.text = "Claim"; bl.alignment = TextAnchor.MiddleCenter;
            widgets += 4;
        }
        var slider = Widget<Image>("slider", canvas, new(800, 60), new(0, -750)).GameObject.AddComponent<Slider>();
        slider.fillRect = Widget<Image>("fill", slider, Vector2.Zero).RectTransform;
        var ring = Widget<Image>("ring", canvas, new(200, 200), new(-400, -850));
        ring.type = Image.Type.Filled; ring.fillAmount = 0.6f;
        Widget<Image>("toggle", canvas, new(100, 100), new(400, -850)).GameObject.AddComponent<Toggle>();
        return widgets + 4;
    }

    public static int Run(string[] args)
    {
        // Both counts are multiples of the four pointer positions, so the positions get equal
        // shares: 50 warm-up and 500 measured frames each.
        int warm = 200, measure = 2000;
        using var world = new World("uibench");
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        // Half of the 1080 × 1920 reference in both directions, so the 1000-unit header covers 500
        // pixels.
        world.Screen.SetSize(540, 960);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        int widgets = BuildMenu(canvas);
        var ui = world.GetModule<UiModule>();
        var input = world.GetModule<InputModule>();
        var points = new[] { new Vector2(400, 500), new Vector2(100, 300), new Vector2(270, 900), new Vector2(30, 30) };
        for (int i = 0; i < warm; i++)
        {
            // Runs the same pointer, step and draw-list sequence as the measured loop, so
            // first-use costs such as JIT compilation and growing buffers fall outside the
            // figures.
            input.PointerMove(points[i % points.Length]);
            world.Step(1.0 / 60);
            ui.BuildDrawList();
        }
        // The second collection reclaims objects that the finalizers have just released, so
        // garbage from set-up is less likely to be collected during the timing.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var sw = new Stopwatch();
        double layout = 0, hit = 0, draw = 0, frame = 0;
        // Counts this thread's allocations only; work on other threads would not show. The
        // stopwatch is created before this reading and so is not counted.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measure; i++)
        {
            input.PointerMove(points[i % points.Length]);
            sw.Restart(); world.Step(1.0 / 60); frame += sw.Elapsed.TotalMilliseconds;
            // The step already includes a layout pass, so this one is extra and runs on a tree
            // that was just laid out. The layout and frame figures therefore overlap and must not
            // be added together.
            sw.Restart(); ui.LayoutAll(); layout += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); ui.RaycastUi(points[i % points.Length], out _); hit += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); ui.BuildDrawList(); draw += sw.Elapsed.TotalMilliseconds;
        }
        // Read before the report is printed, because formatting those strings allocates. The
        // figure covers the step and the three separate calls together.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double B = Program.FrameBudgetMs;
        Console.WriteLine($"ui: {widgets} widgets, {ui.Pass.Count} rects, {measure} frames headless");
        Console.WriteLine($"ui: layout pass {layout / measure:F4} ms = {layout / measure / B:F4} of budget");
        // The totals are in milliseconds, hence the factor 1000 for microseconds; the budget share
        // uses the unscaled value. A mean of 0.005 ms prints as 5.00 us.
        Console.WriteLine($"ui: hit test {hit / measure * 1000:F2} us = {hit / measure / B:F5} of budget");
        Console.WriteLine($"ui: draw list (CPU half of drawing) {draw / measure:F4} ms = {draw / measure / B:F4} of budget");
        Console.WriteLine($"ui: whole frame (events, layout, contacts) {frame / measure:F4} ms = {frame / measure / B:F4} of budget");
        Console.WriteLine($"ui: managed bytes per steady frame {(double)bytes / measure:F1} (target 0)");
        return 0;
    }
}
