/*
 * Checks where layout groups, size fitters and scroll views put their children. Each test builds a
 * small tree under the fixture's canvas, steps the world so layout runs, and compares the
 * resulting rects with values worked out by hand. ParentSpace turns a child's rect into offsets
 * from its parent's top-left corner, so the expected numbers read like a page layout. BuildList
 * supplies the scroll view test with a fitted column of clickable rows. Property changes are
 * followed by a step, or by a forced rebuild, before layout results are read, since the rects come
 * from a layout pass.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiLayoutTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The parent must itself carry a RectTransform, so this suits children of other rects only.
    /// Position and rect are simply added, which ignores any rotation or scale on the child.
    /// </summary>
    static Rect ParentSpace(RectTransform rt)
    {
        // the child's rect in its parent's local space, relative to the parent's top-left corner (y down)
        var parent = rt.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var pr = parent.Rect;
        var r = rt.Rect;
        var p = rt.Transform.LocalPosition;
        // Rects are relative to their own pivot with y up, so the pivot position is added to get
        // the child's edges and the parent's edge is then subtracted. With a top pivot the
        // parent's YMax is 0, and a child whose top edge lies at -125 comes out at Y = 125.
        return new Rect(p.X + r.X - pr.X, pr.YMax - (p.Y + r.YMax), r.Width, r.Height);
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_a_fitter_sizes_the_content_to_them()
    {
        var content = UiFixture.Rect("content", ui.Canvas, new(500, 0));
        content.pivot = new(0.5f, 1f);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 30);
        group.spacing = 5;
        group.childControlHeight = true; group.childForceExpandHeight = false;
        group.childControlWidth = true; group.childForceExpandWidth = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = UiFixture.Rect("row" + i, content, new(50, 50));
            var le = row.GameObject.AddComponent<LayoutElement>();
            // Heights of 100, 110 and 120 make a swapped or shared height visible. The tops follow
            // as 20, then 20 + 100 + 5 = 125, then 125 + 110 + 5 = 240.
            le.preferredHeight = 100 + i * 10;
            rows.Add(row);
        }
        // Neither the inactive child nor the one that ignores layout may take up a slot. If one
        // were counted, its extra 5 of spacing alone would break the content height of 390.
        var hidden = UiFixture.Rect("hidden", content, new(50, 50));
        hidden.GameObject.SetActive(false);
        var ignored = UiFixture.Rect("ignored", content, new(50, 50));
        ignored.GameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        ui.Step();
        Assert.Equal(new Rect(10, 20, 480, 100), ParentSpace(rows[0]));
        Assert.Equal(new Rect(10, 125, 480, 110), ParentSpace(rows[1]));
        Assert.Equal(new Rect(10, 240, 480, 120), ParentSpace(rows[2]));
        Assert.Equal(20 + 100 + 110 + 120 + 2 * 5 + 30, content.Rect.Height);
        Assert.Equal(new Vector2(50, 50), ignored.Rect.Size);

        // a new row and a reorder show after the next layout (or at once when forced)
        var extra = UiFixture.Rect("extra", content, new(50, 50));
        extra.GameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        extra.Transform.SetSiblingIndex(0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(new Rect(10, 20, 480, 40), ParentSpace(extra));
        // The inserted row pushes this one down: 20 padding + 40 height + 5 spacing = 65.
        Assert.Equal(65f, ParentSpace(rows[0]).Y);
    }

    [Fact]
    public void A_horizontal_group_shares_surplus_by_flexible_size_and_aligns_when_it_does_not_expand()
    {
        var bar = UiFixture.Rect("bar", ui.Canvas, new(600, 100));
        var h = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10;
        h.childForceExpandWidth = false; h.childForceExpandHeight = false;
        var a = UiFixture.Rect("a", bar, new(10, 10));
        var b = UiFixture.Rect("b", bar, new(10, 10));
        a.GameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        var bl = b.GameObject.AddComponent<LayoutElement>();
        bl.preferredWidth = 100; bl.flexibleWidth = 1; bl.preferredHeight = 40;
        ui.Step();
        Assert.Equal(new Rect(0, 0, 100, 0), ParentSpace(a)); // no preferred height: 0 tall
        // Preferred widths and spacing use 100 + 10 + 100 = 210 of the 600, and b, the only child
        // with a flexible width, takes the remaining 390 on top of its 100.
        Assert.Equal(new Rect(110, 0, 490, 40), ParentSpace(b));

        // A negative flexible width counts as not set, so nobody claims the surplus and the
        // alignment decides where it goes. The 210 wide block starts at (600 - 210) / 2 = 195.
        // Vertically each child is centred by itself: b at (100 - 40) / 2 = 30, and a, with no
        // height, at 50.
        bl.flexibleWidth = -1;
        h.childAlignment = TextAnchor.MiddleCenter;
        ui.Step();
        Assert.Equal(new Rect(195, 50, 100, 0), ParentSpace(a));
        Assert.Equal(new Rect(305, 30, 100, 40), ParentSpace(b));

        // without size control the children keep their size and are only placed
        h.childControlWidth = false; h.childControlHeight = false;
        ui.Step();
        Assert.Equal(new Vector2(100, 40), b.Rect.Size);
        h.childAlignment = TextAnchor.UpperLeft;
        h.reverseArrangement = true;
        ui.Step();
        // Reversed, b comes first at 0 and a follows at 100 + 10 = 110.
        Assert.Equal(0f, ParentSpace(b).X);
        Assert.Equal(110f, ParentSpace(a).X);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_corner_and_its_preferred_height_follows_the_count()
    {
        var grid = UiFixture.Rect("grid", ui.Canvas, new(330, 0));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new(100, 80); g.spacing = new(10, 20);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 3;
        grid.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Rect("c" + i, grid, new(1, 1))).ToList();
        ui.Step();
        Assert.Equal(new Rect(0, 0, 100, 80), ParentSpace(cells[0]));
        Assert.Equal(new Rect(220, 0, 100, 80), ParentSpace(cells[2]));
        // Index 4 is column 1 of row 1, so x = 100 + 10 and y = 80 + 20. Two rows then need 80 +
        // 20 + 80 = 180.
        Assert.Equal(new Rect(110, 100, 100, 80), ParentSpace(cells[4]));
        Assert.Equal(180f, grid.Rect.Height);
        g.startCorner = GridLayoutGroup.Corner.UpperRight;
        ui.Step();
        // Columns now count from the right, so the first cell takes the third slot at 2 * 110 =
        // 220. The three columns span 320 of the 330, and the spare 10 stays on the right.
        Assert.Equal(220f, ParentSpace(cells[0]).X);
    }

    ScrollRect BuildList(int rows, out RectTransform content)
    {
        var view = UiFixture.Widget<Image>("view", ui.Canvas, new(400, 500)).GameObject.AddComponent<ScrollRect>();
        view.GameObject.AddComponent<RectMask2D>();
        view.horizontal = false;
        content = UiFixture.Rect("content", view, new(0, 0));
        // Anchored across the viewport's top edge with a top pivot, the content takes the
        // viewport's width and grows downwards as the fitter sets its height. Its anchored Y is
        // therefore the scroll offset: 0 at the top, larger further down.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        var vg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.childForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            var r = UiFixture.Widget<Image>("row" + i, content, new(0, 0));
            r.GameObject.AddComponent<LayoutElement>().preferredHeight = 100;
            r.GameObject.AddComponent<PointerProbe>();
        }
        view.content = content;
        return view;
    }

    [Fact]
    public void A_vertical_scroll_view_reports_and_sets_its_normalized_position_and_springs_back_inside_its_bounds()
    {
        var view = BuildList(10, out var content); // 1000 tall in a 500 tall viewport
        ui.Step();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3); // at the top
        // 1 is the top and 0 the bottom of the scrollable range, which is 1000 - 500 = 500, so 0
        // gives Y = 500 and 0.5 gives 250.
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(500f, content.anchoredPosition.Y, 2);
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(250f, content.anchoredPosition.Y, 2);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);

        // flung past the end: it springs back to the edge
        content.anchoredPosition = new(0, 800);
        ui.Step(120);
        // Compared to the nearest whole unit only, since the spring approaches the edge gradually.
        Assert.Equal(500f, content.anchoredPosition.Y, 0);
        view.movementType = ScrollRect.MovementType.Clamped;
        // Negative Y velocity carries the content back towards the top, where clamped movement has
        // to stop it at exactly 0.
        view.Velocity = new(0, -5000);
        ui.Step(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);

        // rows added at run time: a forced rebuild makes the position right in the same frame
        for (int i = 0; i < 10; i++)
            UiFixture.Widget<Image>("more" + i, content, Vector2.Zero).GameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        view.VerticalNormalizedPosition = 0f;
        // Twenty rows make 2000, less the 500 viewport. A content height left at 1000 would give
        // 500 instead.
        Assert.Equal(1500f, content.anchoredPosition.Y, 2);

        // the viewport's mask clips hits: a row scrolled just above the viewport (still on the screen) cannot be clicked
        content.anchoredPosition = new(0, 150);
        ui.Step();
        var first = content.Transform.GetChild(0).GameObject;
        var probe = first.GetComponent<PointerProbe>()!;
        // Row 0 is 100 tall and shifted up by 150, so its centre lies 100 units above the
        // viewport's top edge. The two asserts below confirm that the point is outside the
        // viewport yet on the screen, leaving the mask as the reason for a missed click.
        var below = new Vector2(UiFixture.Centre(view.RectTransform).X, UiFixture.Centre(first.GetComponent<RectTransform>()!).Y);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(view.RectTransform, below));
        Assert.True(below.Y < ui.World.Screen.Height);
        ui.Click(below);
        Assert.Empty(probe.log);
        // The same click at the same point now lands, which shows that the mask alone had blocked
        // it.
        view.GetComponent<RectMask2D>()!.Enabled = false;
        ui.Step();
        ui.Click(below);
        Assert.Contains("row0.Click", probe.log);
    }
}
