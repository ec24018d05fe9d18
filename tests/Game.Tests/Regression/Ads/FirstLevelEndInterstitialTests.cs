using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Kits.Ads;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// With ads that fill, the first level end of a process may show an interstitial (one free session, the time cap's
/// first question passes). A launched run that wins still pays the level's full reward behind it: the ad's wait only
/// delays the level end, it does not change its result.
/// </summary>
public sealed class FirstLevelEndInterstitialTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void A_won_first_level_pays_its_reward_after_the_interstitial()
    {
        PlayerPrefs.SetInt("rate", 1);
        RealAds.Install(gw);
        var scene = new GameplayScene(gw).Load(level: 1).Play();
        var coins = Resources.Load<EconomyManager>("Economy/Coins")!;
        scene.Launch();
        var reward = GameplayScene.Find<NormalReward>("NormalReward");
        Assert.True(gw.StepUntil(() => reward.GameObject.ActiveSelf, 60 * 40), "the run never reached its reward screen");
        Assert.Equal(1, SimulatedAdView.Calls.Count(s => s.StartsWith("show Interstitial", StringComparison.Ordinal)));
        gw.Step(2);
        // the first level's win pays the base reward (its exponent is 0), times the income multiplier
        int baseReward = LevelRewards.RewardForLevel(Resources.Load<LevelCompletionMeta>("Economy/LevelCompletion")!, 0, false);
        int level1 = LevelRewards.RoundEven(LevelRewards.IncomeMultiplier(reward.income) * baseReward);
        Assert.True(level1 > 0);
        Assert.Equal(level1, reward.earnedScore);

        int before = coins.totalPrice;
        var collect = reward.earnCoinBtn!;
        Assert.True(gw.StepUntil(() => collect.GameObject.ActiveInHierarchy && collect.Interactable, 600), "no collect button");
        Ui.Click(gw, collect);
        gw.Step(2);
        Assert.Equal(before + level1, coins.totalPrice);
    }
}
