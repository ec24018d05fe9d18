/*
 * Covers the element tree apart from layout: queries, parent changes with their attach and detach
 * events, refused cycles and scheduled callbacks. The query and cycle tests use loose elements,
 * while the event and schedule tests need a fixture, because those depend on being attached to a
 * live panel and on its steps. Scheduled work advances only when the fixture steps, so the tests
 * count runs against numbers of steps.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>The element tree: name and kind queries, content containers, re-parenting a live subtree, attach and detach.</summary>
public sealed class ElementTreeTests
{
    [Fact]
    public void Queries_find_by_name_kind_and_class_the_element_itself_included()
    {
        var root = new VisualElement { name = "root" };
        var panel = new VisualElement { name = "ToolbarPanel" };
        var scroll = new ScrollView { name = "inner" };
        var b1 = new Button { name = "CloseButton" };
        var b2 = new Button { name = "other" };
        b2.AddToClassList("valueCopy");
        root.Add(panel); panel.Add(scroll); scroll.Add(b1); scroll.Add(b2);

        Assert.Same(root, root.Q("root"));
        Assert.Same(b1, root.Q<Button>("CloseButton"));
        // Kind and name must both match: the name exists, but on a Button, so the result is null.
        Assert.Null(root.Q<Label>("CloseButton"));
        Assert.Same(scroll, root.Q<ScrollView>());
        Assert.Same(b2, root.Q<Button>(className: "valueCopy"));
        // The list follows tree order, so b1 comes before b2 as they were added.
        Assert.Equal([b1, b2], root.Query<Button>().ToList());
        // Add on a scroll view goes to its content container; the parts are reachable through the hierarchy.
        Assert.Same(scroll.contentContainer, b1.parent);
        // childCount counts the content's children, while hierarchy counts the scroll view's own
        // parts.
        Assert.Equal(2, scroll.childCount);
        Assert.True(scroll.hierarchy.childCount >= 1);
    }

    [Fact]
    public void A_live_subtree_moves_between_trees_and_its_elements_get_detach_and_attach_events()
    {
        using var f = new UIElementsFixture();
        var console = new VisualElement { name = "console" };
        var row = new Label("row");
        console.Add(row);
        var journal = new List<string>();
        // The callbacks sit on the child, not on the element being moved, so the journal shows
        // that events reach the descendants of a moved subtree.
        row.RegisterCallback<AttachToPanelEvent>(_ => journal.Add("attach"));
        row.RegisterCallback<DetachFromPanelEvent>(_ => journal.Add("detach"));
        var area1 = new VisualElement(); var area2 = new VisualElement();
        f.Root.Add(area1); f.Root.Add(area2);

        area1.Add(console);
        Assert.Equal(["attach"], journal);
        area2.Add(console); // same panel: a move, no events
        Assert.Equal(["attach"], journal);
        Assert.Same(area2, console.parent);
        Assert.Equal(0, area1.childCount);

        var detachedTree = new VisualElement();
        // This parent belongs to no panel, so moving there counts as leaving the panel and raises
        // detach without an attach.
        detachedTree.Add(console);
        Assert.Equal(["attach", "detach"], journal);
        Assert.Null(row.panel);
        // The next show's tree takes it back.
        f.Root.Add(console);
        Assert.Equal(["attach", "detach", "attach"], journal);
        Assert.Same(f.Panel, row.panel);
    }

    [Fact]
    public void Adding_an_element_inside_itself_is_refused()
    {
        var a = new VisualElement(); var b = new VisualElement();
        a.Add(b);
        // "a" already contains "b", so this would close a loop that a walk over the tree could
        // never leave. The next line is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => b.Add(a));
        Assert.Throws<InvalidOperationException>(() => a.Add(a));
    }

    [Fact]
    public void A_scheduled_item_runs_at_the_next_pass_then_every_interval_and_only_while_attached()
    {
        using var f = new UIElementsFixture();
        var e = new VisualElement();
        int runs = 0;
        e.schedule.Execute(() => runs++).Every(100);
        f.Step(10);
        Assert.Equal(0, runs); // never attached
        f.Root.Add(e);
        f.Step();
        Assert.Equal(1, runs); // first at the next pass
        f.Step(3); // 50 ms
        Assert.Equal(1, runs);
        // Seven steps after the first run are about 117 ms, so the 100 ms interval has passed
        // once.
        f.Step(4); // past 100 ms
        Assert.Equal(2, runs);
        e.RemoveFromHierarchy();
        f.Step(30);
        Assert.Equal(2, runs); // detached: waits
        f.Root.Add(e);
        f.Step();
        // The 30 detached steps last about 500 ms, yet only one run follows: missed intervals are
        // not made up.
        Assert.Equal(3, runs); // attached again: at the next pass
    }

    [Fact]
    public void A_once_item_runs_once_and_until_ends_a_repeating_one()
    {
        using var f = new UIElementsFixture();
        var e = new VisualElement();
        f.Root.Add(e);
        int once = 0, repeat = 0;
        e.schedule.Execute(() => once++);
        // An interval of 0 means one run per pass, so the condition holds after three passes and
        // the remaining steps add nothing.
        var item = e.schedule.Execute(() => repeat++).Every(0).Until(() => repeat >= 3);
        f.Step(10);
        Assert.Equal(1, once);
        Assert.Equal(3, repeat);
        Assert.False(item.isActive);
    }
}
