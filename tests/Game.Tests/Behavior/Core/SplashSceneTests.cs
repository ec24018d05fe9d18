/*
 * Runs the authored splash scene frame by frame and records the loading bar's value until the
 * gameplay scene appears. The samples are then judged as a whole: the bar must show for over three
 * seconds, never go back, be near half at half time and be nearly full only at the end.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored splash scene: its loading bar keeps moving for the whole splash.</summary>
public sealed class SplashSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void The_splash_bar_fills_at_an_even_pace_and_is_full_only_as_the_game_opens()
    {
        // Marks the first play as done, so the start is that of a returning player.
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        gw.World.Screen.SetSize(540, 960);
        gw.World.Scenes.LoadScene("Splash");
        gw.Step();
        var bar = EngineObject.FindObjectsOfType<Slider>(includeInactive: true).First(s => s.GameObject.Name == "LoadingBar");
        var seen = new List<(double t, float v)>();
        double t = 0;
        Assert.True(gw.StepUntil(() =>
        {
            // Time is counted by calls of this condition at a sixtieth of a second each, not read
            // from the engine.
            t += 1.0 / 60;
            // The bar may be destroyed with its scene before the loop ends, and only frames in
            // which it is visible count.
            if (bar != null && bar.GameObject.ActiveInHierarchy) seen.Add((t, bar.Value));
            return SceneManager.GetSceneByName("Gameplay") is not null;
        }, 900), "the gameplay scene never loaded");
        Assert.NotEmpty(seen);
        double start = seen[0].t, end = seen[^1].t, span = end - start;
        Assert.True(span > 3, $"the bar showed for {span:0.00} s only");
        // Equal neighbours are allowed, so the bar may rest but not fall.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].v >= seen[i - 1].v, $"the bar went back at {seen[i].t:0.00} s");
        // a second before the end it is still short of full, and half-way it is near half
        Assert.True(seen.Last(s => s.t <= end - 1).v < 0.9f, $"the bar was {seen.Last(s => s.t <= end - 1).v:0.00} a second before the end");
        // Takes the last sample at or before the midpoint; the wide range allows for an uneven
        // start or end.
        Assert.InRange(seen.Last(s => s.t <= start + span / 2).v, 0.3f, 0.7f);
        Assert.True(seen[^1].v > 0.9f, $"the bar ended at {seen[^1].v:0.00}");
    }
}
