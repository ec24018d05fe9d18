/*
 * Tests the flex layout mainly through a table that maps a case name to a function building a
 * small tree and to the boxes its elements must get. Box and With assemble the trees, and one
 * theory attaches each tree to a fresh fixture, steps once and compares every listed box. Two
 * further tests cover the panel scale derived from the reference density and the height of wrapped
 * labels. The numbers are in panel units.
 */
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>The flex layout of documents, as a table: a small tree per case and the boxes its elements must get.</summary>
public sealed class FlexLayoutTests
{
    /// <summary>
    /// A size left null is not set at all, so the element stays automatic and can be stretched or
    /// sized by its content. The "more" action runs last and may override the sizes.
    /// </summary>
    static VisualElement Box(string name, float? w = null, float? h = null, Action<InlineStyle>? more = null)
    {
        var e = new VisualElement { name = name };
        if (w is { } ww) e.style.width = ww;
        if (h is { } hh) e.style.height = hh;
        more?.Invoke(e.style);
        return e;
    }

    /// <summary>
    /// Returns the parent, not the children, so calls can be nested to build a tree in one
    /// expression.
    /// </summary>
    static VisualElement With(VisualElement parent, params VisualElement[] children)
    {
        foreach (var c in children) parent.Add(c);
        return parent;
    }

    // Each case: a container laid out at the document's top-left corner, and the expected "name x y w h" boxes
    // (x and y relative to the parent's border box).
    static readonly Dictionary<string, (Func<VisualElement> build, string[] expect)> cases = new()
    {
        ["row: fixed, grow 1 and grow 2 share the rest"] = (() => With(Box("p", 300, 100, s => s.flexDirection = FlexDirection.Row),
                Box("a", 60), Box("b", more: s => s.flexGrow = 1), Box("c", more: s => s.flexGrow = 2)),
            ["a 0 0 60 100", "b 60 0 80 100", "c 140 0 160 100"]),
        ["row: shrink splits the overflow by basis; shrink 0 keeps its size"] = (() => With(Box("p", 200, 50, s => s.flexDirection = FlexDirection.Row),
                Box("a", 150, more: s => s.flexShrink = 0), Box("b", 150), Box("c", 50)),
            ["a 0 0 150 50", "b 150 0 37.5 50", "c 187.5 0 12.5 50"]),
        ["percent width and height of the parent's content box"] = (() => With(Box("p", 400, 200, s => { s.paddingLeft = 10; s.paddingRight = 10; }),
                Box("a", more: s => { s.width = Length.Percent(50); s.height = Length.Percent(25); })),
            ["a 10 0 190 50"]),
        ["grow stops at the max width; the min width holds against shrink"] = (() => With(Box("p", 300, 80),
                With(Box("r1", h: 40, more: s => s.flexDirection = FlexDirection.Row), Box("a", more: s => { s.flexGrow = 1; s.maxWidth = 100; }), Box("b", 100)),
                With(Box("r2", h: 40, more: s => s.flexDirection = FlexDirection.Row), Box("c", 400, more: s => s.minWidth = 320))),
            ["a 0 0 100 40", "b 100 0 100 40", "c 0 0 320 40"]),
        ["absolute: left and top, then right and bottom, then left and right stretch"] = (() => With(Box("p", 200, 100, s => { s.borderLeftWidth = 2; s.borderTopWidth = 2; }),
                Box("a", 30, 20, s => { s.position = Position.Absolute; s.left = 10; s.top = 5; }),
                Box("b", 30, 20, s => { s.position = Position.Absolute; s.right = 10; s.bottom = 5; }),
                Box("c", h: 10, more: s => { s.position = Position.Absolute; s.left = 20; s.right = 20; s.top = 50; }),
                Box("flow", h: 10)),
            ["a 12 7 30 20", "b 160 75 30 20", "c 22 52 158 10", "flow 2 2 198 10"]),
        ["margins push siblings; a negative margin pulls back"] = (() => With(Box("p", 100, 200),
                Box("a", h: 30, more: s => { s.marginTop = 10; s.marginLeft = 5; s.marginRight = 5; }), Box("b", h: 30, more: s => s.marginTop = -15)),
            ["a 5 10 90 30", "b 0 25 100 30"]),
        ["padding and border shrink the stretched child"] = (() => With(Box("p", 100, 100, s => { s.paddingLeft = 4; s.paddingTop = 6; s.borderLeftWidth = 1; s.borderRightWidth = 3; }),
                Box("a", h: 10)),
            ["a 5 6 92 10"]),
        ["display none takes no room"] = (() => With(Box("p", 100, 100),
                Box("a", h: 30, more: s => s.display = DisplayStyle.None), Box("b", h: 20)),
            ["b 0 0 100 20"]),
        ["justify center and space-between, align center and flex-end"] = (() => With(Box("p", 300, 100),
                With(Box("row1", h: 40, more: s => { s.flexDirection = FlexDirection.Row; s.justifyContent = Justify.Center; s.alignItems = Align.Center; }), Box("a", 50, 20), Box("b", 50, 10)),
                With(Box("row2", h: 40, more: s => { s.flexDirection = FlexDirection.Row; s.justifyContent = Justify.SpaceBetween; s.alignItems = Align.FlexEnd; }), Box("c", 50, 20), Box("d", 50, 10))),
            ["a 100 10 50 20", "b 150 15 50 10", "c 0 20 50 20", "d 250 30 50 10"]),
        ["wrap starts a new line when the row is full"] = (() => With(Box("p", 100, 100, s => { s.flexDirection = FlexDirection.Row; s.flexWrap = Wrap.Wrap; s.alignItems = Align.FlexStart; }),
                Box("a", 40, 10), Box("b", 40, 20), Box("c", 40, 10)),
            ["a 0 0 40 10", "b 40 0 40 20", "c 0 20 40 10"]),
        ["auto height is the children's; row-reverse places from the end"] = (() => With(Box("p", 200, more: s => { s.flexDirection = FlexDirection.RowReverse; s.alignItems = Align.FlexStart; }),
                Box("a", 50, 30), Box("b", 60, 45)),
            ["p 0 0 200 45", "a 150 0 50 30", "b 90 0 60 45"]),
        ["relative offsets move an element without moving its siblings"] = (() => With(Box("p", 100, 100),
                Box("a", h: 10, more: s => { s.left = 4; s.top = 3; }), Box("b", h: 10)),
            ["a 4 3 100 10", "b 0 10 100 10"]),
    };

    /// <summary>
    /// Only the names go to the theory, which looks up the build function itself. A new entry in
    /// the table is therefore run without further changes, and its key is the name shown for a
    /// failing case.
    /// </summary>
    public static TheoryData<string> Cases() => new(cases.Keys);

    /// <summary>
    /// Growing: 300 less the fixed 60 leaves 240, split 1 to 2 into 80 and 160. Shrinking: 150 +
    /// 150 + 50 exceeds 200 by 150; the first box keeps its size, so the others lose 112.5 and 37.5
    /// by basis, leaving 37.5 and 12.5. Absolute: with a border of 2 on the left, right 10 puts a
    /// 30 wide box at 200 - 10 - 30 = 160, and left 20 with right 20 runs from 22 to 180, a width
    /// of 158.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_come_out_where_the_flex_rules_put_them(string name)
    {
        using var f = new UIElementsFixture();
        var (build, expect) = cases[name];
        // The tree is built inside the test, so every run gets new elements that belong to no
        // other panel.
        var container = build();
        f.Root.Add(container);
        f.Step();
        foreach (var line in expect)
        {
            // The line splits at spaces into exactly five parts, so element names in the table
            // must not contain any.
            var w = line.Split(' ');
            // The query includes the container itself, which is how a case can also expect a box
            // for "p". A misspelt name throws here and does not pass unnoticed.
            var e = container.Q(w[0]) ?? throw new InvalidOperationException("no element " + w[0]);
            var want = new Rect(float.Parse(w[1]), float.Parse(w[2]), float.Parse(w[3]), float.Parse(w[4]));
            var got = e.layout;
            Assert.True(Near(got.X, want.X) && Near(got.Y, want.Y) && Near(got.Width, want.Width) && Near(got.Height, want.Height),
                $"{w[0]}: expected {want}, got {got}");
        }
    }

    /// <summary>
    /// Boxes can be fractions such as 37.5, so they are compared with a tolerance of 0.05 instead
    /// of exactly.
    /// </summary>
    static bool Near(float a, float b) => MathF.Abs(a - b) < 0.05f;

    /// <summary>
    /// The scale is 160 divided by the reference density: 80 gives 2 and 320 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(160f, 1f)]
    [InlineData(80f, 2f)]
    [InlineData(320f, 0.5f)]
    public void Reference_density_scales_the_whole_document(float referenceDpi, float scale)
    {
        using var f = new UIElementsFixture();
        f.Settings.referenceDpi = referenceDpi;
        var half = Box("half", more: s => { s.width = Length.Percent(50); s.height = 100; });
        var clicks = 0;
        var button = new Button(() => clicks++) { name = "b" };
        button.style.width = 100; button.style.height = 40;
        f.Root.Add(half);
        f.Root.Add(button);
        f.Step();
        Assert.Equal(scale, f.Panel.scale, 3);
        // Panel units: the half-width box is half of the screen width over the scale.
        Assert.Equal(540 / scale / 2, half.layout.Width, 1);
        // A press at the button's screen pixels (panel units times the scale) clicks it.
        f.Click(button);
        // The button lies below the 100 unit high box, so its pixel position changes with the
        // scale. The click only lands if input is converted with the same factor as layout.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_wrapped_label_grows_in_height_when_its_column_is_narrow()
    {
        using var f = new UIElementsFixture();
        var narrow = Box("narrow", 80);
        var wide = Box("wide", 400);
        const string text = "a label with several words that wraps";
        // Both labels carry the same text and differ only in the width of their column, so a
        // difference in height can only come from wrapping.
        narrow.Add(new Label(text) { name = "l1" });
        wide.Add(new Label(text) { name = "l2" });
        f.Root.Add(narrow);
        f.Root.Add(wide);
        f.Step();
        var l1 = narrow.Q<Label>("l1")!; var l2 = wide.Q<Label>("l2")!;
        Assert.True(l1.layout.Height > l2.layout.Height * 2, $"narrow {l1.layout.Height}, wide {l2.layout.Height}");
        // Wrapping must keep the label at the column's width and not let it widen to fit the text.
        Assert.Equal(80, l1.layout.Width, 1);
        // The wide column has no height of its own and takes that of its only child.
        Assert.Equal(l2.layout.Height, wide.layout.Height, 1);
    }
}
