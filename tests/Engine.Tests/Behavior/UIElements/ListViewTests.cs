/*
 * Drives a ListView through the UI fixture and checks which rows it creates, binds and displays.
 * Console builds the list and hands back its live source along with a log of bound indices. A test
 * then scrolls or edits that source, steps the fixture so the list can react, and reads the
 * displayed labels through Shown. Edits to the source are followed by RefreshItems before the rows
 * are checked again.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>The virtualised list: rows only for what is in view, recycled while scrolling, rows of varying height, refresh, scroll to the last row.</summary>
public sealed class ListViewTests
{
    /// <summary>
    /// The returned lines list is the very instance set as itemsSource and read by bindItem, so a
    /// test changes the data by editing it. The bound list collects every index passed to bindItem,
    /// repeats included, until a test clears it.
    /// </summary>
    static (ListView list, List<string> lines, List<int> bound) Console(UIElementsFixture f, int count, bool dynamic = true)
    {
        var lines = new List<string>();
        // Indices 3, 10, 17 and so on get the long text, which wraps at the width of 300 and gives
        // the dynamic mode rows of unequal height.
        for (int i = 0; i < count; i++) lines.Add(i % 7 == 3 ? $"line {i} that is long enough to wrap onto a second line in the narrow console view of the test" : $"line {i}");
        var bound = new List<int>();
        var list = new ListView
        {
            makeItem = () => new Label(),
            bindItem = (e, i) => { ((Label)e).text = lines[i]; bound.Add(i); },
            virtualizationMethod = dynamic ? CollectionVirtualizationMethod.DynamicHeight : CollectionVirtualizationMethod.FixedHeight,
            fixedItemHeight = 20,
            selectionType = SelectionType.None,
        };
        list.itemsSource = lines;
        list.style.width = 300;
        list.style.height = 400;
        f.Root.Add(list);
        f.Step(2);
        return (list, lines, bound);
    }

    /// <summary>
    /// Labels that are in the container but not displayed are filtered out, so spare rows do not
    /// count as shown.
    /// </summary>
    static IEnumerable<Label> Shown(ListView list) => list.scrollView.contentContainer.Children().OfType<Label>().Where(l => l.resolvedStyle.display == DisplayStyle.Flex);

    [Fact]
    public void Over_3000_lines_it_builds_rows_only_for_the_view_and_recycles_them_while_scrolling()
    {
        using var f = new UIElementsFixture();
        var (list, lines, _) = Console(f, 3000);
        int made = list.RowsMade;
        Assert.InRange(made, 10, 40);
        Assert.Equal("line 0", Shown(list).OrderBy(l => l.layout.Y).First().text);
        // Scroll through a good part of the list: no new rows are made, the rows show the lines in view.
        for (int i = 0; i < 50; i++) { list.scrollView.scrollOffset += new System.Numerics.Vector2(0, 150); f.Step(); }
        Assert.Equal(made, list.RowsMade);
        var shown = Shown(list).OrderBy(l => l.layout.Y).ToList();
        float top = list.scrollView.scrollOffset.Y;
        var firstInView = shown.First(l => l.layout.YMax > top);
        int index = lines.IndexOf(firstInView.text);
        // Fifty scrolls of 150 make an offset of 7500, so the range allows an average row height
        // of roughly 11 to 25.
        Assert.InRange(index, 300, 700);
        // Rows follow each other without gaps or overlaps, wrapped ones taller.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(shown[i - 1].layout.YMax, shown[i].layout.Y, 1);
        Assert.Contains(shown, l => l.layout.Height > shown.Min(s => s.layout.Height) * 1.5f);
    }

    [Fact]
    public void Scroll_to_the_last_row_and_a_refresh_after_new_lines_show_the_new_end()
    {
        using var f = new UIElementsFixture();
        var (list, lines, bound) = Console(f, 3000);
        list.ScrollToItem(-1);
        f.Step(2);
        var shown = Shown(list).ToList();
        // 2999 % 7 is 3, so the last line has the long text; hence the prefix match with its
        // trailing space.
        var last = shown.Single(l => l.text.StartsWith("line 2999 "));
        var view = list.scrollView.contentViewport.worldBound;
        Assert.Equal(view.YMax, last.worldBound.YMax, 0);

        for (int i = 3000; i < 3010; i++) lines.Add($"line {i}");
        bound.Clear();
        list.RefreshItems();
        list.ScrollToItem(-1);
        f.Step(2);
        Assert.Contains(3009, bound);
        Assert.DoesNotContain(bound, i => i < 2900);
        Assert.Contains(Shown(list), l => l.text == "line 3009");
        // A refresh rebinds the visible rows with the source's current text.
        lines[3009] = "changed";
        list.RefreshItems();
        f.Step();
        Assert.Contains(Shown(list), l => l.text == "changed");
    }

    [Fact]
    public void Fixed_height_rows_and_a_shrinking_source_never_bind_past_the_end()
    {
        using var f = new UIElementsFixture();
        var (list, lines, bound) = Console(f, 100, dynamic: false);
        Assert.All(Shown(list), l => Assert.Equal(20, l.layout.Height, 1));
        list.ScrollToItem(-1);
        f.Step(2);
        lines.RemoveRange(10, 90);
        bound.Clear();
        list.RefreshItems();
        f.Step(2);
        // Indices 0 to 9 remain, and ten rows of 20 fill 200 of the 400 high view, so all ten must
        // show.
        Assert.All(bound, i => Assert.InRange(i, 0, 9));
        Assert.Equal(10, Shown(list).Count());
    }
}
