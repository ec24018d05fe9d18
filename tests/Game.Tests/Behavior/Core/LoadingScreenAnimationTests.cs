using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored loading screens' animations: the wheel that spins, the truck that drives to the flag once, and
/// the small loading panel's bar that fills over its second.</summary>
public sealed class LoadingScreenAnimationTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>The sprites an image showed, one entry per change, sampled every frame while <paramref name="until"/> is false.</summary>
    static List<Sprite?> Watch(GameWorld gw, Image image, Func<bool> until, Action? eachFrame = null)
    {
        var seen = new List<Sprite?> { image.sprite };
        while (!until())
        {
            gw.Step();
            eachFrame?.Invoke();
            if (image != null && image.sprite != seen[^1]) seen.Add(image.sprite);
        }
        return seen;
    }

    [Fact]
    public void Between_levels_the_wheel_spins_and_the_truck_drives_to_the_flag_once()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        gw.LoadGameplay();
        gw.Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Shown("NormalReward"), 600), "no reward screen");
        gw.Tap(Find<NormalReward>("NormalReward").earnCoinBtn!);
        Assert.True(gw.StepUntil(() => Shown("LoadingScreen"), 200), "no loading screen");

        var wheel = Find<GIFAnimation>("Spinner");
        var drive = Find<GifAnimationForLoading>("Drive");
        var wheelImage = wheel.GetComponent<Image>()!;
        var wheelSeen = new List<Sprite?> { wheelImage.sprite };
        var frames0 = drive.frames;
        var driveSeen = Watch(gw, drive.GetComponent<Image>()!, () => drive == null || !drive.GameObject.ActiveInHierarchy, () =>
        {
            if (wheelImage != null && wheelImage.sprite != wheelSeen[^1]) wheelSeen.Add(wheelImage.sprite);
        });
        var frames = frames0;
        Assert.Equal(6, frames.Length);
        Assert.Equal(frames.Cast<Sprite?>(), driveSeen);                        // every frame once, in order, then it stays
        Assert.True(wheelSeen.Count > wheel.frames.Length, $"the wheel showed {wheelSeen.Count} frames");
        Assert.Same(wheelSeen[0], wheelSeen[wheel.frames.Length]);            // and comes round again
    }

    [Fact]
    public void The_small_loading_panel_fills_its_bar_over_one_second()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        gw.LoadGameplay();
        GameEvents.InvokeOnGarageSelection();                                 // the screen shell's garage switch shows it
        var panel = EngineObject.FindObjectOfType<SceneLoadingUI>()!;
        var fill = panel.GetComponent<SliderFillAnimator>()!;
        Assert.Null(panel.loadingBarImage);                                   // the animator drives the bar alone
        var bar = fill.slider!;
        Assert.Equal(0f, bar.Value);
        gw.StepSeconds(0.5);
        Assert.InRange(bar.Value, 0.45f, 0.55f);
        gw.StepSeconds(0.6);
        Assert.Equal(1f, bar.Value);
        Assert.NotNull(panel.GetComponentInChildren<GIFAnimation>());
    }
}
