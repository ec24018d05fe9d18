/*
 * Checks the shape of each listed ease, its parameters, custom curves and the default ease, mostly
 * by playing a one-second tween from 0 to 1 through the frame loop. A fixture Step is an eighth of
 * a second here, so two steps reach a quarter and four reach half. Curve values are compared to a
 * few decimals, end values exactly. Details that need no frames are read straight from
 * Easing.Evaluate.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class TweenEaseTests : TweenFixture
{
    // Progress of a 0 → 1 tween of one second after a quarter, half and all of it, played through the frame loop.
    [Theory]
    [InlineData(Ease.Linear, 0.25000f, 0.50000f, 1f)]
    [InlineData(Ease.InSine, 0.07612f, 0.29289f, 1f)]
    [InlineData(Ease.OutSine, 0.38268f, 0.70711f, 1f)]
    [InlineData(Ease.InOutSine, 0.14645f, 0.50000f, 1f)]
    [InlineData(Ease.InQuad, 0.06250f, 0.25000f, 1f)]
    [InlineData(Ease.OutQuad, 0.43750f, 0.75000f, 1f)]
    [InlineData(Ease.InOutQuad, 0.12500f, 0.50000f, 1f)]
    [InlineData(Ease.InCubic, 0.01562f, 0.12500f, 1f)]
    [InlineData(Ease.OutCubic, 0.57812f, 0.87500f, 1f)]
    [InlineData(Ease.InOutCubic, 0.06250f, 0.50000f, 1f)]
    [InlineData(Ease.InQuart, 0.00391f, 0.06250f, 1f)]
    [InlineData(Ease.OutQuart, 0.68359f, 0.93750f, 1f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.50000f, 1f)]
    [InlineData(Ease.InQuint, 0.00098f, 0.03125f, 1f)]
    [InlineData(Ease.OutQuint, 0.76270f, 0.96875f, 1f)]
    [InlineData(Ease.InOutQuint, 0.01562f, 0.50000f, 1f)]
    [InlineData(Ease.InExpo, 0.00552f, 0.03125f, 1f)]
    [InlineData(Ease.OutExpo, 0.82322f, 0.96875f, 1f)]
    [InlineData(Ease.InOutExpo, 0.01562f, 0.50000f, 1f)]
    [InlineData(Ease.InCirc, 0.03175f, 0.13397f, 1f)]
    [InlineData(Ease.OutCirc, 0.66144f, 0.86603f, 1f)]
    [InlineData(Ease.InOutCirc, 0.06699f, 0.50000f, 1f)]
    [InlineData(Ease.InElastic, -0.00552f, -0.01563f, 1f)]
    [InlineData(Ease.OutElastic, 0.91161f, 1.01562f, 1f)]
    [InlineData(Ease.InOutElastic, 0.01197f, 0.50000f, 1f)]
    [InlineData(Ease.InBack, -0.06414f, -0.08770f, 1f)]
    [InlineData(Ease.OutBack, 0.81741f, 1.08770f, 1f)]
    [InlineData(Ease.InOutBack, -0.09968f, 0.50000f, 1f)]
    [InlineData(Ease.InBounce, 0.02734f, 0.23438f, 1f)]
    [InlineData(Ease.OutBounce, 0.47266f, 0.76562f, 1f)]
    [InlineData(Ease.InOutBounce, 0.11719f, 0.50000f, 1f)]
    [InlineData(Ease.Flash, 0.50000f, 1.00000f, 0f)]
    [InlineData(Ease.InFlash, 0.12500f, 0.50000f, 0f)]
    [InlineData(Ease.OutFlash, 0.87500f, 0.50000f, 0f)]
    [InlineData(Ease.InOutFlash, 0.25000f, 1.00000f, 0f)]
    public void Every_ease_starts_at_0_passes_its_curve_and_ends_on_its_final_value(Ease ease, float quarter, float half, float end)
    {
        var box = new Box();
        FloatTween(box, end: 1f, duration: 1f, ease);
        // Two steps bring the tween to 0.25 s, where InQuad, for example, must give 0.25 * 0.25 =
        // 0.0625.
        Step(2);
        Assert.Equal(quarter, box.Value, 4);
        Step(2);
        Assert.Equal(half, box.Value, 4);
        Step(4);
        // The end is compared without tolerance, because a finished tween must sit on its final
        // value and not near it. For the flash eases that value is 0: their default blink count is
        // even, so the last blink falls back to the start.
        Assert.Equal(end, box.Value);
        // The played tween is first read at a quarter, so the start of the curve is checked
        // directly.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
    }

    [Theory]
    [InlineData(Ease.OutBack, 0f, 0.875f)]        // no overshoot: a plain cubic
    [InlineData(Ease.OutBack, 3f, 1.25f)]         // 1 + 4 * -1/8 + 3/4
    [InlineData(Ease.Flash, 3f, 0.5f)]            // three blinks: half-way is the middle of the second (falling) blink
    [InlineData(Ease.Flash, 1f, 0.5f)]            // one blink is a straight line
    public void The_ease_parameter_shapes_back_and_flash(Ease ease, float parameter, float half)
    {
        var box = new Box();
        FloatTween(box, end: 1f).SetEase(ease, parameter);
        Step(4);
        Assert.Equal(half, box.Value, 4);
        Step(4);
        Assert.Equal(1f, box.Value); // odd blink counts end on the end value
    }

    [Fact]
    public void Flash_fade_pulls_the_blinks_towards_the_final_value()
    {
        // The last two arguments are the blink count and the fade, here 0 for none and then 1 for
        // full.
        float plain = Easing.Evaluate(Ease.Flash, 0.5f, 4f, 0f);
        float faded = Easing.Evaluate(Ease.Flash, 0.5f, 4f, 1f);
        Assert.Equal(0f, plain, 5);           // four blinks: at half-way back at the start
        Assert.Equal(0f, faded, 5);
        // 0.125 * 4 = 0.5, so this is half-way up the first blink.
        Assert.Equal(0.5f, Easing.Evaluate(Ease.Flash, 0.125f, 4f, 0f), 4);
        // 0.625 * 4 = 2.5, the middle of the third, rising blink. Without fade that is half-way
        // up; fade pulls it down, since four blinks finish on 0.
        Assert.True(Easing.Evaluate(Ease.Flash, 0.625f, 4f, 1f) < Easing.Evaluate(Ease.Flash, 0.625f, 4f, 0f));
    }

    [Fact]
    public void A_custom_curve_replaces_the_ease()
    {
        var box = new Box();
        // Three steps give a progress of 0.375, still 0 on this curve. The fourth lands on exactly
        // 0.5, which is no longer below the limit, so the value jumps to 1 with no blending.
        FloatTween(box, end: 1f).SetEase(t => t < 0.5f ? 0f : 1f);
        Step(3);
        Assert.Equal(0f, box.Value);
        Step(1);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void The_default_ease_applies_to_tweens_made_after_it_is_set_in_this_world_only()
    {
        var before = new Box();
        var after = new Box();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Tweens.To(() => before.Value, v => before.Value = v, 1f, 1f);
        // The default is taken when a tween is created. The first tween therefore keeps OutQuad
        // and stands at 1 - 0.5 * 0.5 = 0.75 half-way, while the second runs linearly and stands
        // at 0.5.
        Tweens.DefaultEase = Ease.Linear;
        var t = Tweens.To(() => after.Value, v => after.Value = v, 1f, 1f);
        Assert.Equal(Ease.Linear, t.Ease);
        Step(4);
        Assert.Equal(0.75f, before.Value, 5);
        Assert.Equal(0.5f, after.Value, 5);
        Assert.Equal(Ease.Linear, t.SetEase(Ease.Unset).Ease); // Unset means "the default"

        // Creating this world makes it the current one, so the static Tweens.DefaultEase now reads
        // its own untouched default and not the Linear set above.
        using var other = new TestWorld("other");
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        // The fixture's world becomes current again before the second one is disposed at the end
        // of the method, so the fixture's clean-up finds its own world in place.
        tw.World.MakeCurrent();
    }
}
