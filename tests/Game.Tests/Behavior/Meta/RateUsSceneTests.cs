using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored rate-us prompt between a won level and its level-end screen, used with the pointer.</summary>
public sealed class RateUsSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>Loads the gameplay scene with the stored level counter at <paramref name="levelNumber"/> and wins the level.</summary>
    void WinWithCounterAt(int levelNumber)
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PreferenceHandler.LevelNumber = levelNumber;
        gw.LoadGameplay();
        gw.Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();                     // the slingshot raises this at the release
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
    }

    static RateUs Panel => Find<RateUs>("RateUs");

    [Fact]
    public void A_win_on_a_counter_divisible_by_three_asks_first_and_rating_opens_the_store_page_then_the_level_end()
    {
        WinWithCounterAt(3);
        Assert.True(gw.StepUntil(() => Shown("RateUsPopup"), 400), "no rate-us prompt");
        Assert.False(Shown("LevelEnd"));                             // the result waits for the prompt
        gw.Step(2);                                                  // the panel collects its stars when it starts
        var stars = Panel.Stars.Select(s => s.star!).ToList();
        Assert.Equal(5, stars.Count);
        Ui.Hover(gw, stars[1]);
        Assert.Equal([true, true, false, false, false], stars.Select(s => s.sprite == Panel.StarGolden));

        gw.Tap(Panel.RateButton!);
        Assert.Equal([Panel.rateUSURl], Application.OpenedUrls);
        Assert.Contains("play.google.com", Panel.rateUSURl);
        Assert.Equal(1, PreferenceHandler.RateUs);
        Assert.Equal("RateUs:2:3", Analytics.Design().Last(e => e.StartsWith("RateUs:", StringComparison.Ordinal)));
        Assert.False(Shown("RateUsPopup"));
        Assert.True(gw.StepUntil(() => Shown("LevelEnd"), 60), "no level end after the prompt");
        Assert.True(Find<LevelEnd>("LevelEnd").passImg!.ActiveSelf);
        Assert.Equal(0, gw.CountLogs("no rate-us gate"));
    }

    [Theory]
    [InlineData(6, "Later")]
    [InlineData(3, "Close")]
    [InlineData(4, null)]        // not divisible by 3: no prompt, the level end at once
    public void Later_close_or_no_prompt_all_lead_to_the_level_end(int levelNumber, string? button)
    {
        WinWithCounterAt(levelNumber);
        if (button is null)
        {
            Assert.True(gw.StepUntil(() => Shown("LevelEnd"), 400), "no level end");
            Assert.False(Shown("RateUsPopup"));
            return;
        }
        Assert.True(gw.StepUntil(() => Shown("RateUsPopup"), 400), "no rate-us prompt");
        gw.Tap(button == "Later" ? Panel.LaterButton! : Panel.CloseButton!);
        Assert.Equal(0, PreferenceHandler.RateUs);
        Assert.Empty(Application.OpenedUrls);
        Assert.True(gw.StepUntil(() => Shown("LevelEnd"), 60), "no level end after the prompt");
        Assert.False(Shown("RateUsPopup"));
    }
}
