/*
 * Measures the timing of the splash items, the loading screen and the sprite animation in
 * simulated frame time. The constructor registers a builder for the Gameplay scene that only
 * counts its loads and notes the time, so the tests can tell when a scene was really activated.
 * Tests take a start time from Now, step frames and compare the differences, with tolerances of a
 * frame or so because changes are only seen at frame ends.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The splash sequence and the loading loop: held activation, minimum times, the slider's approach.</summary>
public sealed class SceneLoadingTests : IDisposable
{
    readonly GameWorld gw = new();
    int gameplayLoads;
    double gameplayLoadedAt = -1;
    public void Dispose() => gw.Dispose();

    public SceneLoadingTests()
    {
        // StartLoading and LoadWithUI ask for Gameplay, so it needs an entry in the build list and
        // a builder before a test starts.
        gw.World.Scenes.BuildList.AddRange(["Gameplay", "Splash"]);
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => { gameplayLoads++; gameplayLoadedAt = gw.World.Time.TimeAsDouble; });
    }

    Slider MakeSlider()
    {
        var canvas = Ui.Canvas(gw);
        return Ui.Widget<Slider>("Bar", canvas, new Vector2(600, 40));
    }

    double Now => gw.World.Time.TimeAsDouble;

    [Theory]
    [InlineData(3, 2.0)]
    [InlineData(0, 0.5)]
    public void Splash_shows_items_half_a_second_apart_then_sends_its_event(int items, double eventAt)
    {
        var go = new GameObject("GDPR");
        // The object stays inactive while the component is added and its items are set, so the
        // sequence cannot start on an empty list. The five frames stepped below confirm that it
        // waits.
        go.SetActive(false);
        var gdpr = go.AddComponent<GDPRHandler>();
        gdpr.sceneLoadingDelay = 3f;
        var objs = Enumerable.Range(0, items).Select(i => { var o = new GameObject("Item" + i); o.SetActive(false); return o; }).ToList();
        gdpr.startupItems.AddRange(objs);
        gw.Step(5);
        Assert.DoesNotContain("Splash:Show", Analytics.Design());

        go.SetActive(true);
        double start = Now;
        var shownAt = new double[items];
        double sentAt = -1;
        gw.StepUntil(() =>
        {
            // Zero in shownAt means not seen yet. The added 1e-9 keeps an item shown at time 0
            // from being recorded as unseen and then overwritten a frame later.
            for (int i = 0; i < items; i++) if (shownAt[i] == 0 && objs[i].ActiveSelf) shownAt[i] = Now - start + 1e-9;
            if (sentAt < 0 && Analytics.Design().Contains("Splash:Show")) sentAt = Now - start;
            return sentAt >= 0;
        }, 600);
        for (int i = 0; i < items; i++) Assert.InRange(shownAt[i], 0.5 * i - 0.02, 0.5 * i + 0.02);
        // Three items appear at 0, 0.5 and 1.0 s and the event follows at 2.0 s; with no items it
        // comes at 0.5 s. Both fit 0.5 × items + 0.5. The upper margin allows two frames of 1/60
        // s.
        Assert.InRange(sentAt, eventAt - 0.02, eventAt + 0.034);
        Assert.True(PreferenceHandler.isFromSplash);
    }

    [Theory]
    [InlineData(2.0f, 2.2)]   // the load is ready at once: the minimum time decides, then 0.2 s
    [InlineData(0f, 0.2)]     // no minimum time: 0.2 s after the progress reached the held 0.9
    public void Loading_screen_activates_the_scene_after_the_minimum_time_and_a_fifth_of_a_second(float minTime, double expected)
    {
        var screen = new GameObject("Loading").AddComponent<LoadingScreen>();
        screen.sceneLoadingDelay = minTime;
        screen.loadingBarImage = MakeSlider();
        gw.Step();
        double start = Now;
        screen.StartLoading(SceneName.Gameplay);
        float lastBelowOne = 0;
        // The bar is sampled after each frame until the scene loads, so the last sample is its
        // value just before activation. The null check guards against reading a screen that is
        // already destroyed.
        Assert.True(gw.StepUntil(() => { if (gameplayLoads == 0 && screen != null) lastBelowOne = screen.loadingBarImage!.Value; return gameplayLoads > 0; }, 600));
        Assert.Equal(1, gameplayLoads);
        // The upper limit allows two and a half frames, about 0.042 s: for a 2.0 s minimum the
        // load must fall between 2.199 and 2.242 s.
        Assert.InRange(gameplayLoadedAt - start, expected - 0.001, expected + 2.5 / 60);
        Assert.Contains("Loading:Show:Gameplay", Analytics.Design());
        Assert.Equal(1f, lastBelowOne);        // the bar was set full before the activation
    }

    [Fact]
    public void Slider_approaches_the_load_fraction_and_a_long_frame_jumps_straight_to_it()
    {
        var slider = MakeSlider();
        var screen = new GameObject("Loading").AddComponent<LoadingScreen>();
        // A minimum of ten seconds keeps the scene from activating during the few frames stepped
        // here, which the last assertion confirms.
        screen.sceneLoadingDelay = 10f;
        screen.loadingBarImage = slider;
        gw.Step();
        screen.StartLoading(SceneName.Gameplay);
        gw.Step(2);                             // the load reaches 0.9 (fraction 1); the bar has moved 5·dt of the way, twice
        float v1 = slider.Value;
        Assert.InRange(v1, 0.05f, 0.3f);
        gw.Step(1);
        // One frame closes 5/60 of the remaining gap. From 0.16, for example, the bar moves to
        // 0.16 + 0.84 × 0.083 = 0.23.
        float expected = v1 + (1 - v1) * (5f / 60);
        Assert.Equal(expected, slider.Value, 3);
        gw.Step(1, 0.25);                        // clamp(5 × 0.25) = 1
        Assert.Equal(1f, slider.Value, 4);
        Assert.Equal(0, gameplayLoads);
    }

    [Fact]
    public void Scene_loader_without_a_screen_changes_nothing_and_says_so()
    {
        var loader = new GameObject("Loader").AddComponent<SceneLoader>();
        loader.LoadWithUI(SceneName.Gameplay);
        // 400 frames are more than six seconds, enough time for a delayed load to show itself.
        gw.Step(400);
        Assert.Equal(0, gameplayLoads);
        Assert.Equal(1, gw.CountLogs("no loading screen is set"));
    }

    [Fact]
    public void Gif_animation_shows_its_first_frame_again_after_three_frame_times()
    {
        var canvas = Ui.Canvas(gw);
        var img = Ui.Widget<Image>("Gif", canvas, new Vector2(100, 100));
        var frames = new[] { Ui.Sprite("a"), Ui.Sprite("b"), Ui.Sprite("c") };
        // Hidden until its frames are set, so that the animation starts with a full list.
        img.GameObject.SetActive(false);
        var gif = img.GameObject.AddComponent<GIFAnimation>();
        gif.frames = frames;
        img.GameObject.SetActive(true);
        var seen = new List<string>();
        for (int i = 0; i < 22; i++) { gw.Step(); seen.Add(img.sprite?.Name ?? "-"); }
        // 6 frames of 1/60 s each per picture: a ×6, b ×6, c ×6, then a again
        Assert.Equal("a", seen[0]);
        Assert.Equal("b", seen[7]);
        Assert.Equal("c", seen[13]);
        Assert.Equal("a", seen[19]);
    }
}
