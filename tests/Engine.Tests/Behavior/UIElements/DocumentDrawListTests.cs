/*
 * Builds the draw list of a document without a GPU and checks the vertices and commands it
 * produces. Elements are styled in panel units, the fixture steps to lay them out, and
 * BuildDrawList then fills the painter's output, which is read in screen pixels with y growing
 * downwards. BuildDrawList returns whether it built anew, so the test also covers the unchanged
 * frame.
 */
using System.Numerics;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.Engine.Tests.Behavior.UIElements;

/// <summary>The CPU half of drawing a document: what shows, where, with which alpha and clip.</summary>
public sealed class DocumentDrawListTests
{
    /// <summary>
    /// Bounding box and highest alpha of the vertices from "from" up to, but not including, "to".
    /// An empty range returns min above max, so callers pass a command's own Start and Count.
    /// </summary>
    static (Vector2 min, Vector2 max, float maxAlpha) Extent(Engine.UI.UiRenderer r, int from, int to)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue); float a = 0;
        for (int i = from; i < to; i++) { min = Vector2.Min(min, r.Verts[i].Pos); max = Vector2.Max(max, r.Verts[i].Pos); a = MathF.Max(a, r.Verts[i].Color.A); }
        return (min, max, a);
    }

    [Fact]
    public void Boxes_draw_at_their_place_in_screen_pixels_with_opacity_scale_and_clip()
    {
        using var f = new UIElementsFixture();
        // Must be set before the step that lays out the tree, since the positions expected below
        // rely on the factor of two.
        f.Settings.referenceDpi = 80; // two screen pixels per panel unit
        var box = new VisualElement();
        box.style.position = Position.Absolute; box.style.left = 10; box.style.top = 20; box.style.width = 50; box.style.height = 30;
        box.style.backgroundColor = new Color(1, 0, 0, 1);
        box.style.opacity = 0.5f;
        var clip = new VisualElement();
        clip.style.position = Position.Absolute; clip.style.left = 100; clip.style.top = 100; clip.style.width = 40; clip.style.height = 40;
        clip.style.overflow = Overflow.Hidden;
        var big = new VisualElement();
        big.style.width = 400; big.style.height = 400; big.style.backgroundColor = new Color(0, 1, 0, 1);
        clip.Add(big);
        var hidden = new VisualElement();
        hidden.style.width = 30; hidden.style.height = 30; hidden.style.backgroundColor = new Color(0, 0, 1, 1);
        hidden.style.display = DisplayStyle.None;
        f.Root.Add(box); f.Root.Add(clip); f.Root.Add(hidden);
        f.Step();
        Assert.True(f.Panel.BuildDrawList());
        // The same output object is read again after the second build, but its commands must be
        // fetched afresh because their vertex ranges belong to one build.
        var r = f.Panel.Painter.Output;
        Assert.Equal(2, r.Commands.Count); // the red box, the clipped green box; nothing for the hidden one
        var red = r.Commands[0];
        var (min, max, alpha) = Extent(r, red.Start, red.Start + red.Count);
        // Left 10 and top 20 double to (20, 40). The far corner is (10 + 50, 20 + 30) doubled,
        // which is (120, 100).
        Assert.Equal(new Vector2(20, 40), min);
        Assert.Equal(new Vector2(120, 100), max);
        Assert.Equal(0.5f, alpha, 3);
        Assert.False(red.Scissor);
        var green = r.Commands[1];
        Assert.True(green.Scissor);
        // The scissor is the clip element's box, not the larger child's: 100 and 40 panel units
        // become 200 and 80 pixels.
        Assert.Equal((200, 200, 80, 80), (green.SX, green.SY, green.SW, green.SH));
        // Nothing changed: no new build.
        f.Step();
        Assert.False(f.Panel.BuildDrawList());
        // A scale draws about the centre.
        box.style.scale = new Scale(new Vector2(2, 2));
        f.Step();
        Assert.True(f.Panel.BuildDrawList());
        (min, max, _) = Extent(r, r.Commands[0].Start, r.Commands[0].Start + r.Commands[0].Count);
        // The box spans (20, 40) to (120, 100), so its centre is (70, 70). Doubling the half size
        // of 50 by 30 reaches 100 and 60 to each side, giving (-30, 10) and (170, 130).
        Assert.Equal(new Vector2(-30, 10), min);
        Assert.Equal(new Vector2(170, 130), max);
    }
}
