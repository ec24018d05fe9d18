using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Ads;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The rewarded buttons of the authored gameplay scene with the program's own ads: the game's ad manager over the
/// advertisements service, the dummy rewarded provider and the simulated ad view (short countdowns). A watched ad
/// credits its reward once, even when the button is pressed again while the ad shows; an ad closed early credits
/// nothing, and the screen takes presses again afterwards.
/// </summary>
public sealed class RewardedButtonsSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly DateTime now = new(2026, 7, 1, 18, 30, 0, DateTimeKind.Utc);
    public void Dispose() => gw.Dispose();

    static UIManager Shell => EngineObject.FindObjectOfType<UIManager>()!;
    static int Coins => Shell.economyManager!.totalPrice;
    static int Gems => Shell.GemManager!.totalPrice;
    static int Levels(string card)
    {
        var b = Find<UpgradeBtn>(card);
        return (b.slingshot?.currentLevel ?? 0) + (b.truckUpdate?.currentLevel ?? 0) + (b.income?.currentLevel ?? 0);
    }

    /// <summary>The coins paid for a watched ad at the level end, as the double reward.</summary>
    static int DoubleRewards() => Analytics.Resources().Count(r => r.StartsWith("Source Coins ", StringComparison.Ordinal) && r.Contains(" DoubleReward ", StringComparison.Ordinal));

    /// <summary>Plays the level to its end as the scene tests do (a stand-in truck carries the distance tracker) and waits for the reward screen.</summary>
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
        Assert.True(gw.StepUntil(() => Find<LevelEnd>("LevelEnd").GameObject.ActiveSelf, 400), "no level end");
    }

    static TyreItemController AdTyre() => EngineObject.FindObjectsOfType<TyreItemController>(includeInactive: true)
        .First(c => c.myData is { unlockType: UnlockType.OnRad, isBought: false } && c.Rad_Btn != null && c.Rad_Btn.GameObject.ActiveInHierarchy);
    static int BoughtTyres() => EngineObject.FindObjectsOfType<TyreItemController>(includeInactive: true).Count(c => c.myData is { isBought: true });

    /// <summary>Where the button is, how to reach it from the main menu, and what its reward adds.</summary>
    sealed record Case(Action Reach, Func<Button> Button, Func<int> Measure, int Reward);

    Case For(string button) => button switch
    {
        "upgrade card" => new(() => { }, () => Find<UpgradeBtn>("SlingUpgrade").upgradeBtn!, () => Levels("SlingUpgrade"), 1),
        "shop free coins" => new(() => gw.Tap(Find<Button>("Coins")), () => Find<Button>("FreeCoinBtn"), () => Coins, 500),
        "shop free gems" => new(() => gw.Tap(Find<Button>("Coins")), () => Find<Button>("FreeGemBtn"), () => Gems, Shop.FreeGems),
        "truck trial" => new(() => gw.Tap(Find<Button>("Garage")), () => GarageKit.Card(2).tryButton!,
            () => TruckManager.currentState == TruckSelectionState.TryPremium ? 1 : 0, 1),
        "ad tyres" => new(() => gw.Tap(Find<Button>("Tyres")), () => AdTyre().Rad_Btn!, BoughtTyres, 1),
        "double reward" => new(EndLevel, () => Find<NormalReward>("NormalReward").twoXBtn!, DoubleRewards, 1),
        "offline earnings" => new(() => { }, () => EngineObject.FindObjectOfType<OfflineReward>(includeInactive: true)!.GetIt!, () => Coins, 5000),
        _ => throw new ArgumentException(button),
    };

    void Load(string button, string player)
    {
        gw.World.Clock.SetUtc(now);
        PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 0);    // too poor for an upgrade: the card offers an ad
        PlayerPrefs.SetInt(PreferenceHandler.TotalGemKey, 0);
        if (button == "offline earnings")
        {
            PreferenceHandler.SaveLastExitTime(now - TimeSpan.FromMinutes(45));
            PreferenceHandler.isFromSplash = true;
        }
        var ads = RealAds.Install(gw, player);
        new GameplayScene(gw).Load(level: button == "double reward" ? 1 : 3);
        RealAds.WaitRewardedReady(gw, ads);
    }

    [Theory]
    [InlineData("upgrade card")]
    [InlineData("shop free coins")]
    [InlineData("shop free gems")]
    [InlineData("truck trial")]
    [InlineData("ad tyres")]
    [InlineData("offline earnings")]
    [InlineData("double reward")]
    public void A_watched_ad_credits_the_reward_once(string button)
    {
        Load(button, "");
        var c = For(button);
        c.Reach();
        int before = c.Measure();
        var b = c.Button();
        gw.Tap(b);
        Assert.NotNull(SimulatedAdView.FullscreenView);              // the ad is over the game
        Ui.Click(gw, b);                                              // a second press while it shows reaches nothing
        RealAds.PlayThrough(gw);
        gw.StepSeconds(2);
        Assert.Equal(before + c.Reward, c.Measure());
        Assert.Equal(1, SimulatedAdView.Calls.Count(s => s.StartsWith("show Rewarded", StringComparison.Ordinal)));
        Assert.Equal(1, gw.CountLogs("Reward granted"));
    }

    [Theory]
    [InlineData("upgrade card")]
    [InlineData("shop free coins")]
    [InlineData("truck trial")]
    [InlineData("offline earnings")]
    public void An_ad_closed_early_credits_nothing_and_leaves_the_screen_usable(string button)
    {
        Load(button, "\"player\": \"closeEarly\"");
        var c = For(button);
        c.Reach();
        int before = c.Measure();
        gw.Tap(c.Button());
        RealAds.PlayThrough(gw);
        gw.StepSeconds(1);
        Assert.Equal(before, c.Measure());
        Assert.Equal(1, gw.CountLogs("Reward not granted"));

        // The screen takes presses again: the next ad, watched, credits.
        var ads = (Halcyra.Advertisements.TandrelAdsManager)MediationHandler.Instance!;
        RealAds.WaitRewardedReady(gw, ads);
        KitsFile.Write(gw, RealAds.Kits());
        var b = c.Button();
        if (b.GameObject.ActiveInHierarchy)
        {
            gw.Tap(b);
            RealAds.PlayThrough(gw);
            gw.StepSeconds(2);
            Assert.Equal(before + c.Reward, c.Measure());
        }
        else Assert.True(Shown("MainMenu") || Shown("Shop"), "no screen is left to press");
    }
}

/// <summary>The banner along the bottom of the authored gameplay scene: the screens end above it while it shows.</summary>
public sealed class BannerGapSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void While_the_banner_shows_no_button_of_the_screens_reaches_into_its_strip()
    {
        var ads = RealAds.Install(gw);
        Assert.True(gw.StepUntil(() => ads.BannerController is { IsReady: true }, 120), "no banner loaded");   // as during the splash
        var scene = new GameplayScene(gw).Load().Play();
        Assert.True(gw.StepUntil(() => SimulatedAdView.BannerScreenShare > 0, 300), "the scene start showed no banner");
        scene.Press();                                               // in flight the skip pill shows at the bottom right
        scene.Move(new System.Numerics.Vector2(0, -60), 20);
        scene.Release();
        gw.Step(5);
        var shell = EngineObject.FindObjectOfType<UIManager>()!;
        Assert.True(shell.SkipBtn!.GameObject.ActiveInHierarchy);
        float strip = SimulatedAdView.BannerScreenShare * gw.World.Screen.Height;   // screen pixels from the bottom
        Assert.True(shell.BannerGap > 0);
        var corners = new System.Numerics.Vector3[4];
        var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.GameObject.ActiveInHierarchy && b.GetComponentInParent<UIManager>() is not null).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            b.RectTransform.GetWorldCorners(corners);
            Assert.True(corners.Min(c => c.Y) >= strip - 1, $"{b.GameObject.Name} reaches into the banner ({corners.Min(c => c.Y)} < {strip})");
        }

        ads.RemoveBannerAds();
        gw.Step(2);
        Assert.Equal(0f, shell.BannerGap);
    }
}
