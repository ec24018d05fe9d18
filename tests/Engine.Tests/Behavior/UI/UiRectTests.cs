using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class UiRectTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    // parent 400 × 200 (and 1000 × 500): anchors, pivot, size delta, anchored position → local rect and pivot position
    [Theory]
    // centred point anchors: size is the size delta, the pivot sits at the anchored position from the parent centre
    [InlineData(400, 200, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20, -50, -25, 100, 50, 10, 20)]
    // stretch with insets: size is parent size + size delta
    [InlineData(400, 200, 0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -190, -95, 380, 190, 0, 0)]
    [InlineData(1000, 500, 0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -490, -245, 980, 490, 0, 0)]
    // top-left anchor with top-left pivot: the pivot is at the parent's top-left corner plus the anchored position
    [InlineData(400, 200, 0f, 1f, 0f, 1f, 0f, 1f, 80, 40, 5, -5, 0, -40, 80, 40, -195, 95)]
    // horizontal stretch across the bottom, pivot at the bottom
    [InlineData(400, 200, 0f, 0f, 1f, 0f, 0.5f, 0f, 0, 30, 0, 10, -200, 0, 400, 30, 0, -90)]
    public void Anchors_pivot_and_size_give_the_rect(float pw, float ph, float aMinX, float aMinY, float aMaxX, float aMaxY, float pvX, float pvY,
        float sdX, float sdY, float apX, float apY, float rx, float ry, float rw, float rh, float px, float py)
    {
        var parent = UiFixture.Rect("parent", ui.Canvas, new Vector2(pw, ph));
        var rt = UiFixture.Rect("child", parent, new Vector2(sdX, sdY), new Vector2(apX, apY));
        rt.anchorMin = new(aMinX, aMinY); rt.anchorMax = new(aMaxX, aMaxY); rt.pivot = new(pvX, pvY);
        // on demand, before any layout
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
        ui.Step();
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
        Assert.Equal(new Vector3(px, py, 0), rt.Transform.LocalPosition);
    }

    [Theory]
    // screen, match → canvas scale and canvas size in reference units
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1f, 1080, 1920)]
    [InlineData(540, 1200, 0f, 0.5f, 1080, 2400)]   // taller phone matched by width: more height
    [InlineData(540, 1200, 1f, 0.625f, 864, 1920)]  // matched by height: less width
    [InlineData(1080, 960, 0.5f, 0.7071f, 1527.35f, 1357.65f)] // blended in log space
    public void The_scaler_matches_the_reference_resolution_by_width_or_height(int w, int h, float match, float scale, float cw, float ch)
    {
        ui.World.Screen.SetSize(w, h);
        ui.Canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        ui.Step();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        var r = ui.Canvas.RectTransform.Rect;
        Assert.Equal(cw, r.Width, 0);
        Assert.Equal(ch, r.Height, 0);
    }

    [Fact]
    public void World_corners_of_a_screen_space_rect_are_screen_pixels()
    {
        // a 200 × 100 reference-unit rect anchored to the top-right corner, 20 units in
        var rt = UiFixture.Rect("r", ui.Canvas, new Vector2(200, 100), new Vector2(-20, -20));
        rt.anchorMin = rt.anchorMax = Vector2.One; rt.pivot = Vector2.One;
        ui.Step();
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // scale 0.5 on a 540 × 960 screen
        Assert.Equal(new Vector3(430, 900, 0), c[0]);
        Assert.Equal(new Vector3(530, 950, 0), c[2]);
        Assert.Equal(new Vector3(530, 950, 0), rt.Transform.Position); // the pivot
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_rotation_and_scale_apply()
    {
        var parent = UiFixture.Rect("parent", ui.Canvas, new Vector2(400, 400));
        var rt = UiFixture.Rect("r", parent, new Vector2(100, 50), new Vector2(10, 0));
        ui.Step();
        rt.Transform.LocalPosition = new Vector3(60, 30, 0); // a tween of the local position
        ui.Step();
        Assert.Equal(new Vector2(60, 30), rt.anchoredPosition);
        // keeping the world position while moving under another parent adjusts the anchored position too
        var other = UiFixture.Rect("other", ui.Canvas, new Vector2(400, 400), new Vector2(100, 0));
        ui.Step();
        var before = UiFixture.Centre(rt);
        rt.Transform.SetParent(other.Transform, true);
        ui.Step();
        Assert.Equal(before, UiFixture.Centre(rt));
        Assert.Equal(new Vector2(-40, 30), rt.anchoredPosition);
        // a rotated, scaled parent turns and scales the child's corners around its pivot
        other.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        other.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Step();
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float w = Vector3.Distance(c[0], c[3]), h = Vector3.Distance(c[0], c[1]);
        Assert.Equal(100f, w, 2); // 100 × 50 units × 2 × canvas scale 0.5
        Assert.Equal(50f, h, 2);
        Assert.Equal(c[0].X, c[3].X, 2); // its bottom edge now runs vertically
    }

    [Fact]
    public void Rects_are_right_before_the_first_layout_too()
    {
        // a label built in Start reads its size before the frame's layout ran
        var panel = UiFixture.Rect("panel", ui.Canvas, new(-80, -80));
        panel.Stretch(); panel.sizeDelta = new(-80, -80);
        Assert.Equal(new Vector2(1000, 1840), panel.Rect.Size);
    }

    [Fact]
    public void A_zero_size_screen_keeps_layout_finite()
    {
        var rt = UiFixture.Rect("r", ui.Canvas, Vector2.Zero);
        rt.Stretch();
        ui.World.Screen.SetSize(0, 0); // a minimised window
        ui.Step();
        Assert.Equal(1, ui.World.Screen.Width);
        var r = rt.Rect;
        Assert.True(float.IsFinite(r.Width) && r.Width > 0);
        Assert.True(float.IsFinite(ui.Canvas.ScaleFactor) && ui.Canvas.ScaleFactor > 0);
        rt.sizeDelta = new Vector2(float.NaN, 10);
        ui.Step();
        Assert.True(float.IsFinite(rt.LaidOutRect.Width));
    }
}
