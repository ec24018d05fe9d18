using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// The level end of a won run, as the authored screens show it: the result banner, the distance bar with its label and
/// rolling tyre, the earned coins with their multiplier, then the blender reward with its best value. Nothing shown at
/// the same time overlaps.
/// </summary>
public sealed class LevelEndLayoutTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static void Clear(string what, ScreenBox a, string other, ScreenBox b)
        => Assert.False(a.Overlaps(b), $"{what} {a} overlaps {other} {b}");

    [Fact]
    public void The_blender_s_best_value_the_distance_bar_and_the_result_banner_stand_apart()
    {
        PlayerPrefs.SetInt("rate", 1);
        var scene = new GameplayScene(gw).Load(5, "Evening").Play();
        LevelEnd.sessionCount = 2;                           // this run's end is the process's third: the blender reward
        scene.Launch();
        Assert.True(gw.StepUntil(() => Screens.Shown("Pass"), 60 * 30), "the run never ended in a win");
        var end = Layout.Named("LevelEnd");
        var distance = Layout.Named(end, "Distance");
        // the label and the tyre ride along the bar: their boxes at either end of it
        var bar = Layout.Box(Layout.Named(distance, "Back"));
        ScreenBox Riding(string name)
        {
            var b = Layout.Box(Layout.Named(distance, name));
            float half = (b.XMax - b.XMin) / 2;
            return new ScreenBox(bar.XMin - half, b.YMin, bar.XMax + half, b.YMax);
        }
        var parts = new (string, ScreenBox)[] { ("the distance bar", bar), ("its label", Riding("Text")), ("its tyre", Riding("Tire")), ("the tyre's shadow", Riding("TireShadow")) };
        var banner = Layout.Box(Layout.Named(end, "Pass"));
        foreach (var (name, box) in parts) Clear("the result banner", banner, name, box);
        // the run's level caption and dots stay up under the result banner: it covers them whole
        var journey = Layout.Named("Journey");
        if (journey.ActiveInHierarchy)
            foreach (var name in new[] { "Caption", "Dots" })
            {
                var box = Layout.Drawn(Layout.Named(journey, name));
                Assert.True(banner.Contains(box), $"the run's level {name.ToLowerInvariant()} {box} shows beside the result banner {banner}");
            }

        Assert.True(gw.StepUntil(() => Screens.Shown("Multiplier") && Layout.Named(end, "Multiplier").ActiveInHierarchy, 60 * 10), "no income multiplier");
        var coins = Layout.Drawn(Layout.Named(end, "EarnCoins"));
        var multiplier = Layout.Drawn(Layout.Named(end, "Multiplier"));
        foreach (var (name, box) in parts)
        {
            Clear("the earned coins", coins, name, box);
            Clear("the multiplier", multiplier, name, box);
        }

        Assert.True(gw.StepUntil(() => Screens.Shown("BlenderReward"), 60 * 10), "no blender reward");
        gw.StepSeconds(1);
        var blender = Layout.Named(end, "BlenderReward");
        var best = Layout.Drawn(Layout.Named(blender, "Best"));
        var panel = Layout.Box(Layout.Named(blender, "Blender"));
        foreach (var (name, box) in parts.Append(("the result banner", banner))) Clear("the best value", best, name, box);
        Clear("the best value", best, "the blender", panel);
    }
}
