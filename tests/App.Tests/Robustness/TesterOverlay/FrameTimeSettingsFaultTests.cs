/*
 * Boots the overlay with an unusable sample count or texture height and checks that one warning is
 * logged and the frame-time graph gets its default size.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>A frame-time section with no room for a sample or a row: logged, and the defaults serve.</summary>
public sealed class FrameTimeSettingsFaultTests : OverlayTest
{
    [Theory]
    [InlineData(0, 40, "sampleCount 0 holds no sample; using 240.")]
    [InlineData(-5, 40, "sampleCount -5 holds no sample; using 240.")]
    [InlineData(240, 0, "textureHeight 0 has no row; using 40.")]
    public void A_graph_without_columns_or_rows_falls_back_to_the_default_size(int samples, int height, string line)
    {
        BootOverlay($$$"""{"fpsCounterSettings": {"sampleCount": {{{samples}}}, "textureHeight": {{{height}}}}}""");
        var fps = Core.GetService<FpsCounterService>()!;
        Assert.Equal(1, CountLogs("[TesterGUI] fpsCounterSettings." + line, LogType.Warning));
        // Each case spoils one value and gives the other its default, so 240 by 40 is expected in
        // all three.
        Assert.Equal((240, 40), (fps.texture!.Width, fps.texture.Height));
        // 300 frames are more than the 240 samples, yet the capacity must still be 240 once the
        // counter has been shown.
        Step(300);
        Service.ShowFPSCounter();
        Step(10);
        Assert.Equal(240, fps.samples!.Capacity);
    }
}
