using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>The level result reached the level end only through the rate-us gate: a scene without one stayed at the
/// end of its run for ever.</summary>
public sealed class LevelResultWithoutRateUsGateTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_gate_the_result_goes_straight_on_with_a_log_line(bool win)
    {
        var results = new List<bool>();
        GameEvents.OnCompleteLevel += results.Add;
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PreferenceHandler.LevelNumber = 3;                           // a win here would ask for a rating, had the scene a gate
        gw.LoadGameplay();
        EngineObject.FindObjectOfType<RateUsSpawnerHandler>()!.Enabled = false;
        gw.Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();
        var shell = EngineObject.FindObjectOfType<UIManager>()!;
        if (win) shell.levelcompletemanualy();
        else shell.OnPressSkipBtn();
        Assert.True(gw.StepUntil(() => Shown("LevelEnd"), 400), "the level end never came");
        Assert.Equal([win], results);
        Assert.Equal(1, gw.CountLogs("no rate-us gate is listening"));
        Assert.False(Shown("RateUsPopup"));
    }
}
