using Slingtruck.Engine.UIElements;
using Slingtruck.Tests.Shared;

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
        SteadyAllocation.AssertNone(() => f.Step(120), "120 steady frames");
        Assert.Equal(layouts, f.Panel.LayoutPasses);
        Assert.Equal(builds, f.Panel.Painter.Builds);
        // A scroll is a change: it lays out and draws again.
        list.scrollView.scrollOffset -= new System.Numerics.Vector2(0, 100);
        f.Step();
        Assert.True(f.Panel.Painter.Builds > builds);
    }
}
