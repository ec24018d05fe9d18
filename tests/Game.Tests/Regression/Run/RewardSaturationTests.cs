using Slingtruck.Engine;
using IntVariable = BaseArchitecture.Variables.Int;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// A level reward beyond the int range used to pay 0, and the event level's factor (L × L × 10) wrapped to a
/// negative reward; both now saturate at the nearest end of the range, with a log line. A saturated reward that is
/// doubled or tripled stays at the cap instead of wrapping.
/// </summary>
public sealed class RewardSaturationTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static LevelCompletionMeta Meta(int reward, float mult)
    {
        var m = DataRecord.CreateInstance<LevelCompletionMeta>();
        m.levelCompleteReward = reward;
        m.rewardMultiplier = mult;
        return m;
    }

    [Theory]
    [InlineData(100, 10f, 12, false, int.MaxValue)]          // 1e14: beyond the range
    [InlineData(100, 1e30f, 2, false, int.MaxValue)]         // the single-precision power overflows to infinity
    [InlineData(-100, 10f, 12, false, int.MinValue)]
    [InlineData(100000, 1f, 20, true, 400000000)]            // in range: 100000 × 20 × 20 × 10
    [InlineData(100000, 1f, 50, true, int.MaxValue)]         // 2.5e9 used to wrap to -1794967296
    [InlineData(-100000, 1f, 50, true, int.MinValue)]
    [InlineData(2, 1f, 30000, true, int.MaxValue)]           // L × L alone is beyond the range
    public void A_reward_beyond_the_int_range_saturates(int reward, float mult, int level, bool eventLevel, int expected)
    {
        Assert.Equal(expected, LevelRewards.RewardForLevel(Meta(reward, mult), level, eventLevel));
        Assert.Equal(expected is int.MaxValue or int.MinValue ? 1 : 0, gw.CountLogs("beyond the int range"));
    }

    [Fact]
    public void A_won_level_with_a_reward_beyond_the_range_pays_the_cap_and_its_doubling_stays_there()
    {
        PreferenceHandler.ActiveLevel = 13;                        // a win of level 13 pays R(12)
        var truck = new GameObject("Truck");
        var tracker = truck.AddComponent<DistanceTracker>();
        var earned = DataRecord.CreateInstance<IntVariable>();
        tracker.LevelCompletionMeta = Meta(100, 10f);
        tracker.earnedCoins = earned;
        tracker.endPoint = new GameObject("Finish").Transform;
        gw.Step();
        GameEvents.OnCompleteLevel.Invoke(true);
        Assert.Equal(int.MaxValue, earned.Value);
        Assert.Equal(int.MaxValue, LevelRewards.Times(LevelRewards.Score(null, earned), 2));
        Assert.Equal(int.MaxValue, LevelRewards.Times(earned.Value, 3));
    }

    [Fact]
    public void A_reward_that_is_not_a_number_still_pays_zero()
    {
        Assert.Equal(0, LevelRewards.RewardForLevel(Meta(100, float.NaN), 3, false));
        Assert.Equal(1, gw.CountLogs("is not a number; 0 is paid"));
    }
}
