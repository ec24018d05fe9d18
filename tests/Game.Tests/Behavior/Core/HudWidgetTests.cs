using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The run's progress bar and the frame-rate label.</summary>
public sealed class HudWidgetTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    (ProgressBar bar, Transform truck, Text label) Bar(float trackLength)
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
