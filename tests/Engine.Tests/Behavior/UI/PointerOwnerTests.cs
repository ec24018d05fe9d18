/*
 * Checks that while PointerOwner is set, RawPointer still follows the touch but the ordinary input
 * members and the widgets see none. The test makes an owned press, move and release over a probe,
 * then clears the owner and clicks the same spot. Each input call needs a Step after it before its
 * frame state is read.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>A surface that owns the pointer takes every touch; the widgets below and game code see an idle pointer.</summary>
public sealed class PointerOwnerTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void While_owned_nothing_below_is_pressed_and_the_owner_reads_the_raw_pointer()
    {
        var probe = UiFixture.Widget<Image>("Target", ui.Canvas, new Vector2(400, 400)).GameObject.AddComponent<PointerProbe>();
        ui.Step();
        var at = UiFixture.Centre(probe.GetComponent<RectTransform>()!);
        var owner = new object();
        ui.Input.PointerOwner = owner;

        ui.Input.PointerDown(at);
        ui.Step();
        Assert.True(ui.Input.RawPointer.Down);
        Assert.False(ui.Input.PointerDownThisFrame);
        Assert.False(ui.Input.PointerHeld);
        ui.Input.PointerMove(at + new Vector2(30, 0));
        ui.Step();
        Assert.True(ui.Input.RawPointer.Held);
        // The pointer moved 30 px in this frame, so a zero axis shows the movement is withheld
        // from game code.
        Assert.Equal(0f, ui.Input.GetAxis("Mouse X"));
        ui.Input.PointerUp(at);
        ui.Step();
        Assert.True(ui.Input.RawPointer.Up);
        Assert.Equal(0, ui.Input.TouchCount);
        Assert.DoesNotContain("Target.Down", probe.log);
        Assert.DoesNotContain("Target.Click", probe.log);

        ui.Input.PointerOwner = null;                                   // given back: the next click lands
        ui.Click(at);
        Assert.Contains("Target.Click", probe.log);
    }
}
