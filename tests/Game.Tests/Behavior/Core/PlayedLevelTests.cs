/*
 * Plays the authored scenes from the splash through level 1 to the main menu of level 2, using
 * clicks on real buttons where a player would tap. The single test is one long chain: each
 * StepUntil waits for the state the next step depends on, within a frame limit, so a stall fails
 * at the stage where it happened. Find looks up components by object name, and Click builds on it
 * to wait for a button and press it. Driving is replaced by an event and a direct call, because no
 * real truck takes part.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored scenes played through the frame loop: from the splash to the next level's main menu.</summary>
public sealed class PlayedLevelTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Inactive objects are searched too, so a panel can be found before it opens and its
    /// ActiveSelf polled. First throws when nothing has that name, so the object must already be
    /// loaded.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>
    /// The button must exist when this is called; only its becoming visible is waited for, up to
    /// 600 frames. The check is on the whole hierarchy, since a button may be active itself under a
    /// hidden parent.
    /// </summary>
    void Click(string name)
    {
        var b = Find<Button>(name);
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy, 600), name + " never showed");
        gw.Step();
        Ui.Click(gw, b);
    }

    [Fact]
    public void Splash_to_a_won_level_to_the_next_levels_main_menu()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        gw.World.Screen.SetSize(540, 960);
        gw.World.Scenes.LoadScene("Splash");
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("Gameplay") is not null, 900), "the gameplay scene never loaded");
        Assert.True(gw.StepUntil(() => SceneManager.GetActiveScene().Name == "Day", 60), "the environment never became active");
        // The menu counts as ready only when it is active and its coin label shows the stored
        // total. The number is formatted with the invariant culture so that the comparison does
        // not depend on the machine's locale.
        Assert.True(gw.StepUntil(() => Find<RectTransform>("MainMenu").GameObject.ActiveSelf && Find<Text>("Count").text == Resources.Load<EconomyManager>("Economy/Coins")!.totalPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 120));
        Assert.Equal(1, PreferenceHandler.ActiveLevel);
        Assert.NotNull(EngineObject.FindObjectOfType<LevelController>());

        // the truck of the truck half carries the distance tracker; a stand-in at the start point does here
        var truck = new GameObject("Truck");
        // The tracker is placed at the level's own start point before play begins, and is given
        // the same reward and earned-coins assets that the assertions read later.
        truck.Transform.Position = EngineObject.FindObjectOfType<LevelController>()!.DataPlacement!.Position;
        var tracker = truck.AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta = Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion");
        tracker.earnedCoins = Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins");
        Click("TapToPlay");
        Assert.True(Find<RectTransform>("GameplayPanel").GameObject.ActiveSelf);
        GameEvents.OnSlingShotReleased.Invoke();                  // the truck half of the scene raises this at the release
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Find<LevelEnd>("LevelEnd").GameObject.ActiveSelf, 400), "no level end");
        Assert.True(gw.StepUntil(() => Find<RectTransform>("NormalReward").GameObject.ActiveSelf, 600), "no reward screen");
        // The total has to be read before Collect, which adds the reward to this same asset. Read
        // afterwards, the sum below would count the reward twice.
        int before = Resources.Load<EconomyManager>("Economy/Coins")!.totalPrice;
        Click("Collect");
        int reward = tracker.earnedCoins!.Value;                 // level 1 pays the level reward (income level 1: × 1.0)
        Assert.Equal(tracker.LevelCompletionMeta!.levelCompleteReward, reward);
        Assert.Equal(before + reward, Resources.Load<EconomyManager>("Economy/Coins")!.totalPrice);
        Assert.True(gw.StepUntil(() => Find<LoadingScreen>("LoadingScreen").GameObject.ActiveSelf, 200), "no loading screen");
        Assert.True(gw.StepUntil(() => PreferenceHandler.ActiveLevel == 2, 600), "the next level never loaded");
        Assert.True(gw.StepUntil(() => Find<RectTransform>("MainMenu").GameObject.ActiveInHierarchy, 120));
        Assert.Equal(2, PlayerPrefs.GetInt("levelUnlocked_default", 0));
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Error or LogType.Exception);
        // the splash's one-per-process services live on, once each
        Assert.Single(EngineObject.FindObjectsOfType<GAHandler>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<JSONHandler>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<MediationHandler>(includeInactive: true));
    }
}
