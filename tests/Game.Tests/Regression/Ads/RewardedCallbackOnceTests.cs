using Halcyra.Advertisements;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>The pending reward callback used to stay set after a reward, so a second result (even one raised while
/// the reward was being granted) granted the reward again.</summary>
public sealed class RewardedCallbackOnceTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    sealed class Unit : IAdUnitLink
    {
        public bool IsReady => true;
        public Action<bool>? result;
        public event Action<AdUnitEvent>? StateEvent { add { } remove { } }
        public void Show(Action<bool>? onResult) => result = onResult;
        public void Destroy() { }
    }

    [Fact]
    public void The_callback_is_cleared_before_it_runs()
    {
        var unit = new Unit();
        TandrelAdsManager.UnitSource = () => (null, null, unit);
        var ads = new GameObject("Ads").AddComponent<TandrelAdsManager>();
        gw.Step();
        int grants = 0;
        ads.ShowRewardedVideo(CurrencyPlacement.DoubleReward, () =>
        {
            grants++;
            unit.result!(true);                                  // the unit reports again while the reward is granted
        });
        unit.result!(true);
        Assert.Equal(1, grants);
    }
}
