using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Ads;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The rewarded buttons around a run, in the authored gameplay scene with the program's own ads (short countdowns):
/// the blender reward's claim, the menu's booster upgrade, the booster-slingshot offer after a narrow failure and the limited-time event's liberty-coin offer. A
/// watched ad credits once; an ad closed early credits nothing.
/// </summary>
public sealed class RewardedRunButtonsSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static UIManager Shell => EngineObject.FindObjectOfType<UIManager>()!;
    static BoosterUiController Booster => EngineObject.FindObjectOfType<BoosterUiController>(includeInactive: true)!;
    static BoosterSlingShot Offer => EngineObject.FindObjectOfType<BoosterSlingShot>(includeInactive: true)!;
    static BlenderReward Blender => Find<BlenderReward>("BlenderReward");

    /// <summary>Ends the level with a stand-in truck carrying the distance tracker, as the menu's scene tests do; the third level end of the process shows the blender.</summary>
    void EndLevel()
    {
        var truck = new GameObject("Truck");
        truck.Transform.Position = EngineObject.FindObjectOfType<LevelController>()!.DataPlacement!.Position;
        var tracker = truck.AddComponent<DistanceTracker>();
        tracker.LevelCompletionMeta = Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion");
        tracker.earnedCoins = Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins");
        gw.Tap(Find<Button>("TapToPlay"));
        GameEvents.OnSlingShotReleased.Invoke();
        Shell.levelcompletemanualy();
        Assert.True(gw.StepUntil(() => Blender.GameObject.ActiveInHierarchy, 60 * 15), "no blender reward");
    }

    /// <summary>What to store before the scene, how to reach the button, what its reward adds to, and how much a watched ad adds.</summary>
    sealed record Case(Action Before, Action Reach, Func<Button> Button, Func<int> Measure, Func<int> Reward, int Level = 3);

    static GiveLibertyCoins LibertyOffer => EngineObject.FindObjectOfType<GiveLibertyCoins>(includeInactive: true)!;
    static int Liberty => Resources.Load<EconomyManager>("Economy/Liberty")!.totalPrice;

    void TapWhenShown(Button b)
    {
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy && b.Interactable, 600), b.GameObject.Name + " never showed");
        Ui.Click(gw, b);
    }

    /// <summary>From the main menu into the event scene (its button, PLAY, GO on the introduction), then its liberty-coin offer.</summary>
    void OpenLibertyOffer()
    {
        TapWhenShown(Find<Button>("FreedomEventBtn"));
        TapWhenShown(Find<Button>("Play"));
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("FreedomEvent") is not null && SceneManager.GetActiveScene().Name == "NYEnv", 900), "the event scene never loaded");
        gw.Step(5);
        TapWhenShown(Find<Button>("Go"));
        TapWhenShown(Find<Button>("LibertyOfferBtn"));
    }

    Case For(string button) => button switch
    {
        "blender claim" => new(() => PlayerPrefs.SetInt("rate", 1),   // rated: level 3 would first show the rate-us panel
            () => { LevelEnd.sessionCount = 2; EndLevel(); }, () => Blender.rewardBtn!, () => Shell.economyManager!.totalPrice,
            () => LevelRewards.RoundEven(Blender.bestRewardMultiplier * Blender.bestEarnedScore)),
        "booster upgrade" => new(() => PreferenceHandler.BoosterUnLock = true, () => { }, () => Booster.boosterUpgradeBtn!, () => Booster.booster!.currentLevel, () => 1),
        "booster slingshot" => new(() =>
        {
            GameEvents.wasLastLevelFailed = true;
            GameEvents.IsLevelFailedBefore = false;
            GameEvents.WasCrossMidPoint = true;
        }, () => { }, () => Offer.PlayWithBooster!, () => Offer.RightSlingshot!.ActiveSelf ? 1 : 0, () => 1),
        "liberty coins" => new(() =>
        {
            gw.World.Clock.SetUtc(new DateTime(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc));   // inside the authored event's run
            PreferenceHandler.CheckEventComplete = 0;                                      // the event is open
        }, OpenLibertyOffer, () => LibertyOffer.GetIt!, () => Liberty, () => GiveLibertyCoins.AmountForLevel(PreferenceHandler.ActiveLevel), Level: 4),
        _ => throw new ArgumentException(button),
    };

    Case Load(string button, string player)
    {
        var c = For(button);
        PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 0);
        c.Before();
        var ads = RealAds.Install(gw, player);
        new GameplayScene(gw).Load(level: c.Level);
        RealAds.WaitRewardedReady(gw, ads);
        c.Reach();
        RealAds.WaitRewardedReady(gw, ads);
        RealAds.WaitBannerSettled(gw);                                // a banner arriving now would move the screen under the tap
        var b = c.Button();
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy && b.Interactable, 600), button + " never became tappable");
        return c;
    }

    [Theory]
    [InlineData("blender claim", "")]
    [InlineData("booster upgrade", "")]
    [InlineData("booster slingshot", "")]
    [InlineData("blender claim", "\"player\": \"closeEarly\"")]
    [InlineData("booster upgrade", "\"player\": \"closeEarly\"")]
    [InlineData("booster slingshot", "\"player\": \"closeEarly\"")]
    [InlineData("liberty coins", "")]
    [InlineData("liberty coins", "\"player\": \"closeEarly\"")]
    public void A_watched_ad_credits_once_and_one_closed_early_nothing(string button, string player)
    {
        var c = Load(button, player);
        int before = c.Measure();
        var b = c.Button();
        gw.Tap(b);
        Assert.NotNull(SimulatedAdView.FullscreenView);
        Ui.Click(gw, b);                                              // a second press while it shows reaches nothing
        RealAds.PlayThrough(gw);
        gw.StepSeconds(1);
        bool watched = player.Length == 0;
        int after = c.Measure();
        Assert.True(c.Reward() > 0, button + ": the case's reward is nothing, so it would show no fault");
        Assert.Equal(before + (watched ? c.Reward() : 0), after);
        Assert.Equal(1, SimulatedAdView.Calls.Count(s => s.StartsWith("show Rewarded", StringComparison.Ordinal)));
        Assert.Equal(watched ? 1 : 0, gw.CountLogs("Reward granted"));
        Assert.Equal(watched ? 0 : 1, gw.CountLogs("Reward not granted"));
    }
}
