/*
 * Tests the frame-time counter at three levels: the ring buffer alone, the graph painted from a
 * buffer, and the service and its panel in a booted overlay. The buffer and graph tests build
 * their objects by hand, while the service tests boot first, fetch the service from Core and
 * advance frames with Step. Samples are seconds per frame, and a marker is stored among them as
 * -1, so the statistics have to step over it. Positions are fractions of a 540 by 960 screen, with
 * Y growing downward.
 */
using Halcyra.Config;
using Halcyra.Platform;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The frame-time counter: its ring buffer, the graph's rows and statistics, and the service's placement.</summary>
public sealed class FrameTimeTests : OverlayTest
{
    [Fact]
    public void The_ring_buffer_keeps_the_newest_values_oldest_first_and_wraps_any_index()
    {
        // Three values in four slots: Count tells how many were added, while the unused slot still
        // enumerates as 0.
        var b = new Buffer<float>(4);
        foreach (var v in new[] { 1f, 2f, 3f }) b.Add(v);
        Assert.Equal(3, b.Count);
        Assert.Equal([1f, 2f, 3f], new[] { b[0], b[1], b[2] });
        Assert.Equal([1f, 2f, 3f, 0f], Enumerate(b));            // the enumeration covers the whole capacity

        // Six values have now gone into four slots, so 1 and 2 are overwritten, Count stays at 4
        // and index 0 moves on to the oldest survivor, 3.
        foreach (var v in new[] { 4f, 5f, 6f }) b.Add(v);
        Assert.Equal(4, b.Count);
        Assert.Equal([3f, 4f, 5f, 6f], Enumerate(b));
        // An index wraps by the capacity to a non-negative slot: -1 becomes 3, 5 becomes 1 and -8
        // becomes 0.
        Assert.Equal(6f, b[-1]);
        Assert.Equal(4f, b[5]);
        Assert.Equal(3f, b[-8]);
        Assert.Equal(6f, b[int.MaxValue]);                      // 2147483647 mod 4 = 3

        b.Clear();
        Assert.True(b.Count == 0 && b.TotalSamples == 0);
        // Indexes -4 to 7 pass over the four slots three times, so a value left behind by Clear
        // would show.
        Assert.All(Enumerable.Range(-4, 12), i => Assert.Equal(0f, b[i]));

        Assert.Throws<NotImplementedException>(() => b[0] = 1f);
        Assert.Throws<NotImplementedException>(() => b.Remove(1f));
        var list = (System.Collections.IList)b;
        Assert.True(list.IsReadOnly && list.IsFixedSize);
        Assert.Equal("Please use a typed Add (this overload takes an object and is not implemented)", Assert.Throws<NotImplementedException>(() => list.Add(1f)).Message);
        list[0] = 9f;                                           // the untyped write is ignored
        Assert.Equal(0f, b[0]);
    }

    /// <summary>The buffer's own enumeration (as a list it refuses copying, which LINQ's conversions use).</summary>
    static float[] Enumerate(Buffer<float> b)
    {
        // Filled by a plain foreach, because ToArray or a spread on the buffer itself could go
        // through the copying it refuses.
        var seen = new List<float>();
        foreach (var v in b) seen.Add(v);
        return seen.ToArray();
    }

    [Fact]
    public void Each_column_of_the_graph_paints_its_frame_time_from_the_bottom_and_a_marker_almost_to_the_top()
    {
        // Five samples go into six slots, so the last column stays empty and must paint nothing.
        var settings = new FPSCounterSettings { sampleCount = 6, textureHeight = 40, opacity = 1f };
        var samples = new FrameTimeBuffer(6);
        // column: a marker, 0.1 s, 0.11 s, 1/60 s, the 90 fps baseline, an empty slot
        foreach (var v in new[] { -1f, 0.1f, 0.11f, 1f / 60f, FpsGraphDisplayer.minFrameTime }) samples.Add(v);
        var graph = new FpsGraphDisplayer(settings, samples);
        graph.RedrawTexture();
        var tex = graph.Texture!;
        // Painted rows per column: 0.11 s fills all 40 rows, while 0.1 s and the marker both stop
        // one row short.
        int[] expected = [39, 39, 40, 6, 3, 0];
        for (int x = 0; x < 6; x++)
        {
            bool marker = x == 0;
            var c = marker ? settings.markerColor.ToBytes() : settings.plotColor.ToBytes();
            int painted = 0;
            for (int y = 0; y < 40; y++)
            {
                var p = tex.GetPixel(x, y);
                // Colours are compared as bytes, which keeps float rounding in the texture from
                // hiding a match.
                if (ConfigColor.ToByte(p.R) == c.R && ConfigColor.ToByte(p.G) == c.G && ConfigColor.ToByte(p.B) == c.B)
                {
                    painted++;
                    // Row 39 is the bottom one. A bar of 6 may only use rows 34 to 39, and
                    // together with the count below this proves it has no gaps.
                    Assert.True(y >= 40 - expected[x], $"column {x}: a bar pixel at texture row {y}, not at the bottom");
                }
            }
            Assert.Equal(expected[x], painted);
        }
    }

    [Fact]
    public void The_statistics_read_NaN_when_empty_and_markers_never_enter_them()
    {
        var samples = new FrameTimeBuffer(8);
        // With no samples the minimum lies above the maximum and the average is NaN, so a caller
        // must expect both before formatting them.
        Assert.Equal((2147483648f, -2147483648f), samples.GetMinMaxFromRange());
        Assert.True(float.IsNaN(samples.GetAverageFrameTimeInBuffer()));
        var graph = new FpsGraphDisplayer(new FPSCounterSettings { sampleCount = 8 }, samples);
        graph.RedrawTexture();
        Assert.Equal("Current average  NaN last time NaN ", graph.Stats[1]);

        samples.Add(0.02f);
        samples.Add(FrameTimeBuffer.Marker);
        samples.Add(0.04f);
        samples.Add(FrameTimeBuffer.Marker);
        // The newest entry is a marker: GetLastValue returns it raw, while GetLastFrameTime goes
        // back to the 0.04 before it.
        Assert.Equal(-1f, samples.GetLastValue());
        Assert.Equal(0.04f, samples.GetLastFrameTime());
        Assert.Equal((0.02f, 0.04f), samples.GetMinMaxFromRange());
        // (0.02 + 0.04) / 2 = 0.03. Counting the two markers as samples would give (0.06 - 2) / 4
        // = -0.485.
        Assert.Equal(0.03f, samples.GetAverageFrameTimeInBuffer(), 6);
        Assert.Equal(0.03f, samples.GetAverageFrameTime(4), 6);
        graph = new FpsGraphDisplayer(new FPSCounterSettings { sampleCount = 8 }, samples);
        graph.RedrawTexture();
        // Low and High refer to the frame rate, so Low shows the longest frame: 1 / 0.04 = 25 FPS,
        // and 1 / 0.02 = 50 FPS.
        Assert.Equal("Low: 40ms/25 FPS High: 20ms/50 FPS", graph.Stats[0]);
        Assert.Equal("Current average  25 FPS last time 40ms ", graph.Stats[1]);
    }

    [Fact]
    public void The_service_samples_every_frame_and_places_its_graph_by_the_stored_edges_the_panel_or_the_overlay()
    {
        BootOverlay();
        var fps = Core.GetService<FpsCounterService>()!;
        Assert.True(fps.IsMeasuring);
        Step(10);
        Assert.Equal(1f / 60f, fps.samples!.GetLastFrameTime(), 5);
        // The marker enters the buffer at once, so it is read back before another Step can add a
        // newer sample.
        Service.PlaceFPSMarker("tap");
        Assert.Equal(FrameTimeBuffer.Marker, fps.samples.GetLastValue());

        Service.ShowFPSCounter();
        Service.ShowFPSCounter();
        Assert.True(fps.IsVisible);
        var band = fps.displayer!.CurrentRect;                  // nothing stored: the bottom band 0.86 to 0.95
        Assert.Equal(0.02f * 540, band.X, 3);
        Assert.Equal(0.86f * 960, band.Y, 3);
        Assert.Equal(0.09f * 960, band.Height, 3);

        // X runs from 0.9 back to 0.1 and Y from 0.5 back to 0.1. The smaller edge becomes the
        // origin, which gives 54, 96, 432 and 384 pixels.
        Service.SetFPSPosition(new Rect(0.9f, 0.5f, -0.8f, -0.4f));    // reversed edges, same rectangle as (0.1, 0.1, 0.8, 0.4)
        var r = fps.displayer.CurrentRect;
        Assert.Equal([0.1f * 540, 0.1f * 960, 0.8f * 540, 0.4f * 960], new[] { r.X, r.Y, r.Width, r.Height }, (a, e) => Math.Abs(a - e) < 0.01f);

        Service.Show();                                         // the "FPS Counter" panel moves it to its own defaults
        Step();
        Assert.Equal(0.01f * 960, fps.displayer.CurrentRect.Y, 3);
        Assert.Equal(0.11f * 960, fps.displayer.CurrentRect.Height, 3);
        // Neither SetFPSPosition nor opening the overlay stores a position; the key is still
        // missing here.
        Assert.False(PlayerPrefs.HasKey(PrefsParam<float>.GetKey(FpsCounterService.YStartKey)));

        Service.HideFPSCounter();
        Assert.False(fps.IsVisible);
        Step(5);
        Assert.True(fps.IsMeasuring);                           // hidden, it still measures
    }

    [Fact]
    public void The_FPS_Counter_panel_shows_hides_fades_places_marks_and_sets_the_frame_rate()
    {
        BootOverlay();
        var fps = Core.GetService<FpsCounterService>()!;
        Service.Show();
        Step();
        var panel = PanelFoldout("FPS Counter");
        Click(panel.toggleElement);
        // Controls are looked up by their visible text at each call, and Single fails if a text is
        // missing or appears twice.
        Button ButtonOf(string text) => panel.Query<Button>().ToList().Single(b => b.text == text);
        Slider SliderOf(string label) => panel.Query<Slider>().ToList().Single(s => s.label == label);
        Assert.False(ButtonOf("Hide Fps Counter").enabledSelf);

        Click(ButtonOf("Show Fps Counter"));
        Assert.True(fps.IsVisible);
        Assert.False(ButtonOf("Show Fps Counter").enabledSelf);
        Assert.True(ButtonOf("Hide Fps Counter").enabledSelf);

        SliderOf("Opacity").value = 0.5f;
        Assert.Equal(0.5f, fps.displayer!.Opacity);
        Assert.Equal(0.2f, SliderOf("Opacity").lowValue);

        // The position buttons sit in a nested foldout, which is expanded before they are clicked.
        Click(panel.Q<Foldout>(className: UIStyles.subFoldout)!.toggleElement);     // "Positioning"
        Click(ButtonOf("Position on Bottom"));
        Assert.Equal(0.86f, fps.displayer.YStart);
        // The fallback is 0, so reading 0.86 proves that the click wrote the key.
        Assert.Equal(0.86f, new FloatParam(FpsCounterService.YStartKey, 0f).Value);   // stored for the next show
        Click(ButtonOf("Position on top"));
        Assert.Equal(0.01f * 960, fps.displayer.CurrentRect.Y, 3);

        Click(ButtonOf("Place marker"));
        Assert.Single(Enumerate(fps.samples!), v => v == FrameTimeBuffer.Marker);

        var rate = SliderOf("Target Frame Rate");
        // The value is cut to a whole number, not rounded to 31, and the slider itself is set back
        // to 30.
        rate.value = 30.7f;
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(30f, rate.value);
        Assert.Contains("Set target frame rate = 30 ", Root.Q("statusBar")!.Q<Label>()!.text);

        Click(ButtonOf("Hide Fps Counter"));
        Assert.False(fps.IsVisible);
        Assert.True(ButtonOf("Show Fps Counter").enabledSelf);
    }

    [Fact]
    public void Without_the_frame_time_service_the_overlay_operations_do_nothing()
    {
        // With automatic initialization off the service is never registered, so each overlay call
        // below has to return quietly; an exception would fail the test.
        HostFacilities.Resources = FakeResources.WithConfig("""{"servicesFacade": {"initializeCoreAutomatically": false}}""");
        Boot();
        Assert.Null(Core.GetService<FpsCounterService>());
        var overlay = new TesterGUIService();
        overlay.SetFPSPosition(new Rect(0, 0, 1, 1));
        overlay.ShowFPSCounter();
        overlay.HideFPSCounter();
        overlay.PlaceFPSMarker("nothing to mark");
    }
}
