/*
 * Plays a new player's path through the authored scenes, from Splash over the first level and its
 * reward to the upgrade lesson in the next main menu. Waiting is done with StepUntil and a limit,
 * so a stage that does not arrive fails with its own message. The order matters, because the
 * reward collected in level one helps to pay for the lesson. The flight itself is replaced by a
 * placed truck, a release event and a manual level completion.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The tutorial as a new player meets it in the authored scenes: the pull hint of the first level and the
/// upgrade lesson of the next main menu, paid with the start balance and the first level's reward.</summary>
public sealed class TutorialSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>
    /// Finds the object by name whether or not it is visible; callers check its state themselves.
    /// First throws if the name is missing.
    /// </summary>
    static GameObject Shown(string id) => EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true)
        .First(t => t.GameObject.Name == id).GameObject;

    /// <summary>
    /// Waits until the button can really be pressed, because panels and prices settle over several
    /// steps. A button that does not appear in time fails with its name.
    /// </summary>
    void Click(Button b)
    {
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy && b.Interactable, 600), b.GameObject.Name + " never showed");
        gw.Step();
        Ui.Click(gw, b);
    }

    static Button UpgradeButton(string card) => Find<UpgradeBtn>(card).upgradeBtn!.GetComponent<Button>()!;

    [Fact]
    public void A_fresh_player_finishes_level_one_and_pays_all_three_lesson_steps_with_coins()
    {
        gw.World.Screen.SetSize(540, 960);
        // No ad network fills: the lesson is paid with coins (a rewarded ad would pay a step the coins cannot).
        KitsFile.Write(gw, """{"adView": {"fillRate": 0}}""");
        gw.World.Scenes.LoadScene("Splash");
        Assert.True(gw.StepUntil(() => SceneManager.GetActiveScene().Name == "Day", 900), "the first level never opened");
        var coins = Resources.Load<EconomyManager>("Economy/Coins")!;
        var hint = Shown("TutorialHand");
        Assert.True(gw.StepUntil(() => hint.ActiveInHierarchy, 300), "the first level shows no pull hint");

        var truck = new GameObject("Truck");
        // The truck is put at the level's own starting point and stays there, since the test needs
        // a tracker with its data and no real flight.
        truck.Transform.Position = EngineObject.FindObjectOfType<LevelController>()!.DataPlacement!.Position;
        var tracker = truck.AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta = Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion");
        tracker.earnedCoins = Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins");
        GameEvents.OnSlingShotReleased.Invoke();
        gw.Step();
        Assert.False(hint.ActiveSelf, "the pull hint stays over the flight");
        EngineObject.FindObjectOfType<UIManager>()!.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Find<RectTransform>("NormalReward").GameObject.ActiveSelf, 900), "no reward screen");
        Assert.False(hint.ActiveSelf, "the pull hint is back over the reward");
        Click(Find<Button>("Collect"));
        Assert.True(gw.StepUntil(() => PreferenceHandler.ActiveLevel == 2, 900), "the next level never loaded");

        // Looked up after the level change, because the new scene brings its own objects.
        var sling = Shown("TutorialSling");
        Assert.True(gw.StepUntil(() => sling.ActiveInHierarchy, 300), "the lesson never started");
        // Pairs the card to pay on with the panel that must appear next. The last step has no
        // successor, as it ends the lesson.
        var steps = new[] { ("SlingUpgrade", "TutorialTruck"), ("TruckUpgrade", "TutorialIncome"), ("IncomeUpgrade", null) };
        foreach (var (card, next) in steps)
        {
            // Read anew for each step. The test asks for a drop and not for an exact price, so
            // authored prices may change as long as the balance covers them.
            int before = coins.totalPrice;
            Click(UpgradeButton(card));
            Assert.True(coins.totalPrice < before, $"the {card} step was not paid with coins ({before} before, {coins.totalPrice} after) " + string.Join("\n", gw.Logs.TakeLast(15).Select(l => l.Message)));
            if (next is not null) Assert.True(gw.StepUntil(() => Shown(next).ActiveInHierarchy, 300), next + " never showed");
        }
        Assert.True(Onboarding.IsFirstTimeUpgrade, "the lesson did not end");
        Assert.False(Shown("TutorialOverlay").ActiveSelf);
        // Covers the whole run since Splash, so an error logged in an earlier scene fails the test
        // here as well.
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
