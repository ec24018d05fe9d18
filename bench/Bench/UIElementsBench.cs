/*
 * Measures a console-like list in two phases, first scrolling and then at rest. Run builds the
 * document, warms it up, and takes baselines just before each measured loop. A frame is one world
 * step followed by BuildDrawList on the panel, so the CPU cost of drawing is counted without a
 * window. Both phases share the same list, stopwatch and byte variable, so their order matters:
 * the resting phase begins wherever scrolling stopped.
 */
using System.Diagnostics;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Bench;

/// <summary>
/// A retained-mode document holding the tester console: a header row and a virtualised list over 3 000 lines of
/// varying height (some wrap, some coloured). Headless, with the CPU half of drawing each frame: a frame that scrolls
/// (the panel's update with its layout, and the draw list) and a steady frame, as fractions of the 16.7 ms budget, the
/// rows built against the rows in view, and managed bytes per frame.
/// </summary>
public static class UIElementsBench
{
    public static int Run(string[] args)
    {
        int warm = 200, measure = 2000;
        using var world = new World("uielementsbench");
        var scene = world.Scenes.CreateScene("Bench");
        world.Scenes.SetActiveScene(scene);
        world.Screen.SetSize(540, 960);
        var go = new GameObject("Console");
        // The object stays inactive until the panel settings and the tree asset are assigned, so
        // the document first becomes active with both in place. The root element and the panel are
        // read only after that.
        go.SetActive(false);
        var doc = go.AddComponent<UIDocument>();
        doc.panelSettings = new PanelSettings();
        doc.visualTreeAsset = new VisualTreeAsset { Name = "Console" };
        go.SetActive(true);
        var lines = new List<string>();
        // The tests run in order, so a line matching both is coloured: 3 gives a long line, while
        // 10, which also leaves 3 when divided by 7, gives a warning. The mix of lengths gives the
        // list rows of differing height to work out.
        for (int i = 0; i < 3000; i++)
            lines.Add(i % 10 == 0 ? $"<color=#FFEB3B>[{i}] Warning: something slow</color>"
                : i % 7 == 3 ? $"[{i}] [Advertisements:Interstitial] a message long enough to wrap onto a second line of the console view"
                : $"[{i}] Log message number {i}");
        var header = new VisualElement();
        header.style.flexDirection = FlexDirection.Row;
        header.style.height = 40;
        header.Add(new Toggle("Auto Scroll") { value = true });
        header.Add(new Button { text = "More" });
        header.Add(new Button { text = "Clear" });
        // Labels come from makeItem and are filled by bindItem, so a row that is used again only
        // gets new text. DynamicHeight is needed because long lines wrap.
        var list = new ListView
        {
            makeItem = () => new Label(),
            bindItem = (e, i) => ((Label)e).text = lines[i],
            virtualizationMethod = CollectionVirtualizationMethod.DynamicHeight,
            selectionType = SelectionType.None,
            itemsSource = lines,
        };
        list.style.flexGrow = 1;
        doc.rootVisualElement!.Add(header);
        doc.rootVisualElement.Add(list);
        var panel = doc.Panel!;
        var sv = list.scrollView;

        // Moves 7 units a frame and jumps back to the top once within 1 unit of the end. With
        // content 1000 high and a viewport of 900 the limit is 99, so the offset climbs to 98 and
        // the next step, 105, becomes 0.
        void Scroll(int i)
        {
            var o = sv.scrollOffset.Y + 7;
            if (o >= sv.contentContainer.layout.Height - sv.contentViewport.layout.Height - 1) o = 0;
            sv.scrollOffset = new Vector2(0, o);
        }
        for (int i = 0; i < warm; i++) { Scroll(i); world.Step(1.0 / 60); panel.BuildDrawList(); }
        // Clears the garbage of building the lines and warming up, so that it is less likely to be
        // collected inside a timed frame.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var sw = new Stopwatch();
        double scrolling = 0;
        // Taken after warming, so the printout's comparison shows whether the measured frames had
        // to make further rows.
        int madeBefore = list.RowsMade;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measure; i++)
        {
            // Setting the offset happens before the clock restarts but after the byte baseline, so
            // its allocations count and its time does not.
            Scroll(i);
            sw.Restart();
            world.Step(1.0 / 60);
            panel.BuildDrawList();
            scrolling += sw.Elapsed.TotalMilliseconds;
        }
        long scrollBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int rowsInView = list.ActiveRowCount;
        int layoutsBefore = panel.LayoutPasses;

        // Ten unmeasured frames let work left by the last scroll finish, so the steady figures and
        // the layout count start from a settled panel.
        for (int i = 0; i < 10; i++) { world.Step(1.0 / 60); panel.BuildDrawList(); }
        double steady = 0;
        bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int steadyLayouts = panel.LayoutPasses;
        // Nothing is changed between these frames, so the loop shows what an idle console costs.
        for (int i = 0; i < measure; i++)
        {
            sw.Restart();
            world.Step(1.0 / 60);
            panel.BuildDrawList();
            steady += sw.Elapsed.TotalMilliseconds;
        }
        long steadyBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double B = Program.FrameBudgetMs;
        Console.WriteLine($"uielements: console list of {lines.Count} lines, {measure} frames headless, draw list built every frame");
        Console.WriteLine($"uielements: rows built {list.RowsMade} (none added while scrolling: {list.RowsMade == madeBefore}), rows in view {rowsInView}");
        // Total over frames gives milliseconds per frame, then over the budget gives the share:
        // 1000 ms in 2000 frames is 0.5 ms, about 0.03 of 16.7 ms.
        Console.WriteLine($"uielements: scrolling frame (update, layout, draw list) {scrolling / measure:F4} ms = {scrolling / measure / B:F4} of budget (target at most 0.05)");
        Console.WriteLine($"uielements: managed bytes per scrolling frame {(double)scrollBytes / measure:F1}");
        Console.WriteLine($"uielements: steady frame {steady / measure:F4} ms = {steady / measure / B:F4} of budget, layout passes {panel.LayoutPasses - steadyLayouts}");
        Console.WriteLine($"uielements: managed bytes per steady frame {(double)steadyBytes / measure:F1} (target 0)");
        return 0;
    }
}
