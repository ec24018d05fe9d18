using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>While nothing changes, a shown document does no layout, builds no draw list and allocates nothing.</summary>
public sealed class DocumentSteadyFrameTests
{
    [Fact]
    public void Steady_frames_of_a_console_document_lay_out_nothing_and_allocate_nothing()
    {
        using var f = new UIElementsFixture();
        f.World.GetModule<UIElementsModule>().BuildDrawListHeadless = true;
        var lines = Enumerable.Range(0, 3000).Select(i => $"[{i}] message number {i}").ToList();
        var list = new ListView
        {
            makeItem = () => new Label(),
            bindItem = (e, i) => ((Label)e).text = lines[i],
            virtualizationMethod = CollectionVirtualizationMethod.DynamicHeight,
            itemsSource = lines,
        };
        list.style.flexGrow = 1;
        var header = new VisualElement();
        header.style.flexDirection = FlexDirection.Row;
        header.Add(new Toggle("Auto Scroll") { value = true });
        header.Add(new Button { text = "Clear" });
        f.Root.Add(header);
        f.Root.Add(list);
        list.ScrollToItem(-1);
        f.Step(5);
        // The pointer resting over the list, as a tester's finger or mouse would.
        f.Move(list.worldBound.Center);
        f.Step(5);
        int layouts = f.Panel.LayoutPasses, builds = f.Panel.Painter.Builds;
        // Three windows of 120 frames: an allocation made by the frames recurs in every window, while the runtime's
        // own one-off work on this thread (seen once on a loaded machine as a few kilobytes) lands in one at most.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step(120);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (windows[w] == 0) break;
        }
        Assert.Equal(layouts, f.Panel.LayoutPasses);
        Assert.Equal(builds, f.Panel.Painter.Builds);
        Assert.True(windows.Contains(0), $"bytes over each window of 120 steady frames: {string.Join(", ", windows)}");
        // A scroll is a change: it lays out and draws again.
        list.scrollView.scrollOffset -= new System.Numerics.Vector2(0, 100);
        f.Step();
        Assert.True(f.Panel.Painter.Builds > builds);
    }
}
