using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The tutorial's slow motion and the booster's raised truck level are the level's alone: a level that ends while the
/// tutorial waits for its tap, or a booster screen that goes away mid-boost, leaves full speed and the real truck level.
/// </summary>
public sealed class BoosterTutorialNeverOutlivesTheLevelTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData("level end")]
    [InlineData("screen disabled")]
    public void The_tutorial_slow_motion_ends_with_the_level_or_the_screen(string how)
    {
        PreferenceHandler.BoosterUnLock = true;
        var s = new BoosterScreen(gw);
        GameEvents.OnEnterBoosterTrigger.Invoke();
        Time.TimeScale = BoosterUiController.TutorialTimeScale;     // as the trigger does after raising its event

        if (how == "level end") GameEvents.InvokeOnLevelEnd();
        else s.Controller.GameObject.SetActive(false);

        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_screen_disabled_mid_boost_gives_the_truck_its_real_level_back_and_the_gauge_ends_quietly()
    {
        BoosterScreen.Veteran();
        var s = new BoosterScreen(gw, truckLevel: 3, boosterLevel: 3);
        int completed = 0;
        GameEvents.OnCompleteBooster += () => completed++;
        s.Controller.OnPress_BoosterBtn();
        gw.StepSeconds(1);
        Assert.Equal(4, s.Truck.currentLevel);

        s.Controller.GameObject.SetActive(false);
        Assert.Equal(3, s.Truck.currentLevel);
        gw.StepSeconds(3);
        Assert.Equal(3, s.Truck.currentLevel);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_slow_motion_set_by_someone_else_is_left_alone()
    {
        var s = new BoosterScreen(gw);
        Time.TimeScale = 0.5f;
        GameEvents.InvokeOnLevelEnd();
        s.Controller.GameObject.SetActive(false);
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
