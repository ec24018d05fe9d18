using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The run's progress bar and the frame-rate label.</summary>
public sealed class HudWidgetTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    (ProgressBar bar, Transform truck, Text label) Bar(float trackLength, Image? fill = null)
    {
        var layout = new GameObject("Layout"); layout.SetActive(false);
        var lc = layout.AddComponent<LevelController>();
        var finish = new GameObject("Finish");
        finish.Transform.SetParent(layout.Transform, false);
        finish.Transform.LocalPosition = new Vector3(0, 0, trackLength);
        lc.completionTrigger = finish.AddComponent<CompletionTrigger>();
        var lmGo = new GameObject("LM"); lmGo.SetActive(false);
        var lm = lmGo.AddComponent<LevelManager>();
        lm.levelController = lc;
        var canvas = Ui.Canvas(gw);
        var label = Ui.Widget<Text>("Percent", canvas, new Vector2(200, 60));
        var truck = new GameObject("Truck").Transform;
        var go = new GameObject("Bar"); go.SetActive(false);
        var bar = go.AddComponent<ProgressBar>();
        bar.levelManager = lm; bar.Truck = truck; bar.percentageText = label;
        bar.Progress_Bar = new GameObject("Root");
        bar.fillerImg = fill;
        go.SetActive(true);
        return (bar, truck, label);
    }

    [Theory]
    [InlineData(200f, 199.95f, "99%", true)]     // within 0.1 of the finish: the bar stops on the truncated percentage
    [InlineData(200f, 250f, "100%", true)]      // past the finish
    [InlineData(200f, 100f, "50%", false)]
    public void Bar_follows_the_straight_line_share_and_stops_near_the_finish(float length, float z, string shown, bool stopped)
    {
        var (bar, truck, label) = Bar(length);
        GameEvents.OnSlingShotReleased.Invoke();
        truck.Position = new Vector3(0, 0, z);
        gw.Step(3);
        Assert.Equal(shown, label.text);
        Assert.Equal(stopped, bar.disableBar);
        Assert.Equal(z, ProgressBar.CoverDistance, 2);
    }

    [Theory]
    [InlineData(false)]  // the fill set after the bar was enabled: the bar makes its tweens during the run's first half second
    [InlineData(true)]   // set in the scene: the bar made them paused as it was enabled, and the run makes none
    public void The_fill_moves_as_a_new_tween_each_frame_would_move_it_while_the_bar_reuses_its_tweens(bool inScene)
    {
        var fill = Ui.Widget<Image>("Fill", Ui.Canvas(gw), new Vector2(400, 40));
        var reference = Ui.Widget<Image>("Reference", Ui.Canvas(gw), new Vector2(400, 40));
        var (bar, truck, _) = Bar(100, inScene ? fill : null);
        bar.fillerImg = fill;
        for (int p = 0; p <= 100; p++) PercentText.Of(p); // the label's texts are made once a process
        gw.Step();
        GameEvents.OnSlingShotReleased.Invoke();                // the bar's first step runs at once, with the truck at the start
        reference.TweenFillAmount(0f, bar.smoothSpeed);
        int madeBefore = Tweens.ActiveCount;
        int firstMismatch = -1;
        long runStart = 0, referenceBytes = 0;
        // the truck runs to 45 and then rocks between 40 and 45: one fresh tween a frame on the reference image, as
        // the bar once made them, against the bar's replayed ones
        for (int f = 0; f < 240; f++)
        {
            float z = f < 90 ? f * 0.5f : 42.5f + 2.5f * MathF.Sin(f * 0.1f);
            truck.Position = new Vector3(0, 0, z);
            long r0 = GC.GetAllocatedBytesForCurrentThread();
            reference.TweenFillAmount(MathF.Min(z / 100f, 1f), bar.smoothSpeed);
            if (f > 0) referenceBytes += GC.GetAllocatedBytesForCurrentThread() - r0;
            gw.Step();
            if (f == 0) runStart = GC.GetAllocatedBytesForCurrentThread(); // the release frame is an event frame
            if (firstMismatch < 0 && reference.fillAmount != fill.fillAmount) firstMismatch = f;
        }
        long runBytes = GC.GetAllocatedBytesForCurrentThread() - runStart - referenceBytes;
        Assert.Equal(-1, firstMismatch);
        // the bar keeps about as many tweens as run at once (half a second of frames), not one per frame
        Assert.InRange(Tweens.ActiveCount - madeBefore, inScene ? 0 : 31, 34 + 31);
        if (inScene) Assert.Equal(0, runBytes);
        SteadyAllocation.AssertNone(() => { for (int f = 240; f < 300; f++) { truck.Position = new Vector3(0, 0, 42.5f + 2.5f * MathF.Sin(f * 0.1f)); gw.Step(); } }, "60 frames");
    }

    [Fact]
    public void A_win_sets_the_last_progress_to_one_and_a_loss_keeps_the_measure()
    {
        var (_, truck, _) = Bar(100);
        GameEvents.OnSlingShotReleased.Invoke();
        truck.Position = new Vector3(30, 0, 40);              // sideways counts too: straight-line distance 50
        gw.Step(2);
        GameEvents.OnCompleteLevel.Invoke(false);
        Assert.Equal(0.5f, ProgressBar.lastProgress, 3);
        GameEvents.OnCompleteLevel.Invoke(true);
        Assert.Equal(1f, ProgressBar.lastProgress);
    }

    [Fact]
    public void Fps_label_shows_sixty_at_a_steady_sixty_frames()
    {
        var canvas = Ui.Canvas(gw);
        var text = Ui.Widget<Text>("Fps", canvas, new Vector2(400, 60));
        text.GameObject.AddComponent<FPSDisplay>();
        gw.StepSeconds(0.55);
        Assert.Equal("60.00 FPS (16.7 ms)", text.text);
    }
}
