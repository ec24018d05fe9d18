/*
 * Tests the rate-us gate and its panel on a small hand-built canvas, without the gameplay scene.
 * The constructor builds the panel under an inactive root and adds a RateUsSpawnerHandler, which
 * answers GameEvents.OnShowRateUs by either showing the panel or passing the level result straight
 * on to OnCompleteLevel. When the panel is shown, that result waits until a button is pressed. The
 * results list records what arrives, so each test can tell a held result from one passed on.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class RateUsTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<bool> results = new();
    readonly GameObject panelRoot;
    readonly RateUs panel;
    readonly Button later, rate, close;
    readonly List<Image> stars = new();
    readonly Sprite purple = Ui.Sprite("purple"), golden = Ui.Sprite("golden");
    public void Dispose() => gw.Dispose();

    public RateUsTests()
    {
        GameEvents.OnCompleteLevel += results.Add;
        var canvas = Ui.Canvas(gw);
        panelRoot = Ui.Rect("RateUsRoot", canvas, new Vector2(1080, 1920)).GameObject;
        // Switched off before the panel is built, so the panel first becomes active when the gate
        // shows it.
        panelRoot.SetActive(false);
        panel = Ui.Widget<RateUs>("RateUs", panelRoot.Transform, new Vector2(900, 900));
        panel.StarPurple = purple;
        panel.StarGolden = golden;
        var row = Ui.Rect("Stars", panel, new Vector2(900, 150), new Vector2(0, 200));
        for (int i = 0; i < 5; i++)
        {
            // Five stars 180 apart and centred on the row, at x = -360, -180, 0, 180 and 360.
            var img = Ui.Widget<Image>("Star" + i, row, new Vector2(150, 150), new Vector2(-360 + 180 * i, 0));
            img.sprite = golden;
            img.GameObject.AddComponent<RateStar>();
            stars.Add(img);
        }
        later = Ui.Widget<Button>("Later", panel, new Vector2(300, 120), new Vector2(-200, -300));
        rate = Ui.Widget<Button>("Rate", panel, new Vector2(300, 120), new Vector2(200, -300));
        close = Ui.Widget<Button>("Close", panel, new Vector2(100, 100), new Vector2(400, 400));
        later.GameObject.AddComponent<Image>();
        rate.GameObject.AddComponent<Image>();
        close.GameObject.AddComponent<Image>();
        panel.LaterButton = later;
        panel.RateButton = rate;
        panel.CloseButton = close;
        // The spawner sits on its own active object, outside the hidden root, so it can react
        // while the panel is off.
        new GameObject("RateUsSpawner").AddComponent<RateUsSpawnerHandler>().RateUsPanel = panel;
        gw.Step();
    }

    /// <summary>
    /// Each refused row breaks one condition and meets the others, so a failure points at the rule
    /// concerned. TryPremium shows that a temporary truck does not in itself suppress the prompt.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0, TruckSelectionState.Normal, false)]   // a loss goes on at once
    [InlineData(true, 4, 0, TruckSelectionState.Normal, false)]    // not divisible by 3
    [InlineData(true, 50, 0, TruckSelectionState.Normal, false)]   // the capped counter is never divisible by 3
    [InlineData(true, 6, 1, TruckSelectionState.Normal, false)]    // already rated
    [InlineData(true, 9, 0, TruckSelectionState.FreedomEvent, false)]
    [InlineData(true, 9, 0, TruckSelectionState.TryPremium, true)]
    [InlineData(true, 3, 0, TruckSelectionState.Normal, true)]
    public void The_gate_shows_the_panel_only_after_a_qualifying_win(bool won, int levelNumber, int rated, TruckSelectionState state, bool shows)
    {
        PreferenceHandler.LevelNumber = levelNumber;
        PreferenceHandler.RateUs = rated;
        TruckManager.SetTemporaryTruck(2, state);
        GameEvents.OnShowRateUs.Invoke(won);
        Assert.Equal(shows, panelRoot.ActiveSelf);
        // Exactly one of two things happens: the panel opens and the result is held back, or the
        // result goes on at once with its value unchanged.
        Assert.Equal(shows ? [] : [won], results);
        Assert.Equal(shows ? ["RateUs:Show", $"RateUs:Show:{levelNumber}"] : [], Analytics.Design());
    }

    [Theory]
    [InlineData("Later")]
    [InlineData("Close")]
    public void Later_and_close_store_zero_and_pass_the_win_on_once(string button)
    {
        PreferenceHandler.LevelNumber = 6;
        GameEvents.OnShowRateUs.Invoke(true);
        // Gives the newly shown panel a step to start before its buttons are clicked.
        gw.Step();
        // The sound goes into the same list as the result, as true for the expected name and false
        // for another. Two true entries therefore prove one right sound and one result, and a
        // repeat of either would lengthen the list.
        SoundManager.OnPlaySound += s => results.Add(s == "PopPanel");
        Ui.Click(gw, button == "Later" ? later : close);
        Assert.Equal([true, true], results);                 // the click sound, then the result
        Assert.Equal("RateUs:Later:6", Analytics.Design()[^1]);
        Assert.Equal(0, PreferenceHandler.RateUs);
        // A missing key could also read as 0, so this confirms that the zero was really stored.
        Assert.True(PlayerPrefs.HasKey("rate"));
        Assert.False(panelRoot.ActiveSelf);
        Assert.False(later.Enabled);
    }

    [Fact]
    public void Rating_reports_the_lit_stars_opens_the_store_page_and_the_panel_never_comes_back()
    {
        PreferenceHandler.LevelNumber = 3;
        GameEvents.OnShowRateUs.Invoke(true);
        gw.Step();
        // Hovering the third star lights it and those before it, and the report then carries the
        // stars followed by the level, 3:3.
        Ui.Hover(gw, stars[2]);
        Assert.Equal([golden, golden, golden, purple, purple], stars.Select(s => s.sprite));
        Ui.Click(gw, rate);
        Assert.Equal("RateUs:3:3", Analytics.Design()[^1]);
        Assert.Equal([panel.rateUSURl], Application.OpenedUrls);
        Assert.Equal(1, PreferenceHandler.RateUs);
        Assert.Equal([true], results);

        // Level 6 would qualify for the prompt, so the stored rating is what blocks it, and the
        // win passes straight through as the second result.
        PreferenceHandler.LevelNumber = 6;
        GameEvents.OnShowRateUs.Invoke(true);
        Assert.False(panelRoot.ActiveSelf);
        Assert.Equal([true, true], results);
    }

    [Fact]
    public void Without_touching_a_star_a_rating_counts_five_and_the_last_star_blinks_meanwhile()
    {
        PreferenceHandler.LevelNumber = 9;
        GameEvents.OnShowRateUs.Invoke(true);
        gw.StepSeconds(0.3);
        Assert.Same(purple, stars[4].sprite);                // 0.25 s in: the last star is dimmed
        // At 0.8 seconds in all the last star is golden again, so the dimming is a blink and not a
        // lasting change.
        gw.StepSeconds(0.5);
        Assert.Same(golden, stars[4].sprite);
        // Called directly so that no pointer crosses a star. The rating is then five, whatever the
        // blinking star shows.
        panel.OnPress_RateBtn();
        Assert.Equal("RateUs:5:9", Analytics.Design()[^1]);
    }
}
