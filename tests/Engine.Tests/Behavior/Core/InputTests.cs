/*
 * Checks the input module by feeding it pointer events, directly or from a parsed script, and
 * reading its state after stepping the world. An event takes effect in the next step, so each test
 * alternates between feeding, stepping and asserting. Pointer positions have their origin at the
 * lower left, while script coordinates start at the top left of a 1080 x 1920 reference screen.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class InputTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    [Fact]
    public void Pointer_edges_last_one_frame_and_axes_report_the_scaled_delta()
    {
        var input = tw.World.GetModule<InputModule>();
        input.PointerDown(new Vector2(100, 200));
        tw.Step();
        Assert.True(input.PointerDownThisFrame);
        Assert.True(input.PointerHeld);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.PointerMove(new Vector2(130, 180));
        tw.Step();
        Assert.False(input.PointerDownThisFrame);
        // The test screen is 540 x 960, so a pixel is two reference pixels: 30 * 2 * 0.05 = 3, and
        // -20 gives -2.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, input.GetAxis("Mouse Y"), 4);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        input.PointerUp(new Vector2(130, 180));
        tw.Step();
        Assert.True(input.PointerUpThisFrame);
        Assert.False(input.PointerHeld);
        // The touch stays listed during the frame of its release, so its end can still be read,
        // and is gone one frame later.
        Assert.Equal(1, input.TouchCount);
        tw.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    public void The_axes_count_the_same_share_of_the_screen_alike_in_a_window_of_any_size(int width, int height)
    {
        // a drag of a tenth of the screen's height, straight down: 192 reference pixels at 0.05 a pixel
        tw.World.Screen.SetSize(width, height);
        var input = tw.World.GetModule<InputModule>();
        var from = new Vector2(width / 2f, height / 2f);
        input.PointerDown(from);
        tw.Step();
        // The scale follows the height. At 720 x 1600 the sideways part is 80 pixels, times 1920 /
        // 1600 is 96, times 0.05 is 4.8; scaling by the width would give 6.
        input.PointerMove(from - new Vector2(height / 20f, height / 10f));
        tw.Step();
        Assert.Equal(-4.8f, input.GetAxis("Mouse X"), 3);
        Assert.Equal(-9.6f, input.GetAxis("Mouse Y"), 3);
    }

    [Fact]
    public void A_script_feeds_events_at_their_frames_in_reference_coordinates()
    {
        var events = InputScript.Parse("""
            # a tap and a drag
            2 down 540 960
            3 move 1080 0
            4 up 1080 0
            5 key Space
            x bogus line
            6 wiggle 1 2
            """);
        // The # line is dropped silently; the line without a frame number and the one with an
        // unknown verb are each logged as skipped, and the rest still load.
        Assert.Equal(4, events.Count);
        Assert.Equal(2, tw.CountLogs("skipped"));
        var input = tw.World.GetModule<InputModule>();
        input.SetScript(events);
        tw.Step(); // frame 1
        Assert.False(input.PointerHeld);
        tw.Step(); // frame 2
        Assert.True(input.PointerDownThisFrame);
        Assert.Equal(new Vector2(270, 480), input.MousePosition); // centre of the 540 x 960 screen
        tw.Step();
        Assert.Equal(new Vector2(540, 960), input.MousePosition); // top-right corner, lower-left origin
        tw.Step();
        Assert.True(input.PointerUpThisFrame);
        tw.Step();
        Assert.True(input.GetKeyDown(KeyCode.Space));
    }
}
