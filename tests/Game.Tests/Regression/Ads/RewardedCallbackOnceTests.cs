using Halcyra.Advertisements;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>The pending reward callback used to stay set after a reward, so a second result (even one raised while
/// the reward was being granted) granted the reward again.</summary>
public sealed class RewardedCallbackOnceTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void The_callback_is_cleared_before_it_runs()
    {
        var ads = RealAds.Install(gw);
        RealAds.WaitRewardedReady(gw, ads);
        int grants = 0;
        var second = new RewardedAdResult("default") { WasSuccess = true, WasRewarded = true };
        ads.ShowRewardedVideo(CurrencyPlacement.DoubleReward, () =>
        {
            grants++;
            ads.OnRewardedResult(second);                        // a second result arrives while the reward is granted
        });
        gw.StepSeconds(RealAds.RewardedSeconds + 1);
        RealAds.PlayThrough(gw);
        Assert.Equal(1, grants);
    }
}
