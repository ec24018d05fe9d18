using Slingtruck.Engine;
using static Slingtruck.Game.MissionType;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// A damaged stored missions document or reward draw used to fail every load (or index outside the pool); now each is
/// logged and rebuilt: the missions from the authored catalogue, the draw afresh with valid, distinct pool entries.
/// </summary>
public sealed class DamagedQuestDataTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData("9,x,-1,2,3")]     // outside the pool, not a number, negative
    [InlineData("1,1,1,1,1")]      // one entry five times
    [InlineData("0,1")]            // fewer than the active missions need
    public void A_damaged_reward_draw_is_logged_and_drawn_again(string stored)
    {
        QuestPanel.Seed((LaunchTruck, true, 0, false), (CompleteLevels, true, 0, false), (Collect10kCoins, true, 0, false),
            (TravelDistance, false, 0, false), (UpgradeTruck, false, 0, false));
        PlayerPrefs.SetString("ActiveReward", stored);
        PlayerPrefs.SetInt("CoinRewardMissionIndex", 17);
        PlayerPrefs.SetInt("GemRewardMissionIndex", 17);
        var p = QuestPanel.Build(gw);

        Assert.Equal(3, p.Rows.Count);
        var draw = PlayerPrefs.GetString("ActiveReward").Split(',').Select(int.Parse).ToList();
        Assert.Equal(5, draw.Distinct().Count());
        Assert.All(draw, i => Assert.InRange(i, 0, 5));
        Assert.Equal(1, gw.CountLogs("the day's rewards are drawn again"));
        Assert.All(p.Rows.Where(r => r.GetRewardType() == RewardMissionType.Coin), r => Assert.Contains(r.GetRewardAmount(), new[] { 100, 200, 300 }));
        Assert.All(p.Rows.Where(r => r.GetRewardType() == RewardMissionType.Gem), r => Assert.Contains(r.GetRewardAmount(), new[] { 7, 9 }));
    }

    [Theory]
    [InlineData("{\"keys\":[0,99],\"values\":[{\"isActive\":true},{\"isActive\":true}]}")]   // a mission that does not exist
    [InlineData("{\"keys\":[0,0],\"values\":[{\"isActive\":true},{\"isActive\":false}]}")]   // one mission twice
    [InlineData("{\"keys\":[0,1],\"values\":[{\"isActive\":tr")]                             // cut off mid-write
    [InlineData("{\"keys\":[0],\"values\":[{\"isActive\":\"yes\"}]}")]                        // a value of the wrong kind
    public void A_damaged_missions_document_is_logged_and_rebuilt_from_the_catalogue(string stored)
    {
        PlayerPrefs.SetString(AllMissionsData.ACTIVE_MISSIONS, stored);
        var p = QuestPanel.Build(gw);

        Assert.Equal([LaunchTruck, CompleteLevels, Collect10kCoins, TravelDistance, UpgradeTruck], p.Missions.GetData().Keys);
        Assert.Equal(3, p.Rows.Count);
        Assert.Equal(1, gw.CountLogs("the missions start again from the catalogue"));
        Assert.StartsWith("{\"keys\":[0,1,8,9,5],", PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));

        gw.ClearLogs();
        gw.Restart();                                                  // and the next start reads what was rebuilt
        var again = QuestPanel.Build(gw);
        Assert.Equal(0, gw.CountLogs("the missions start again from the catalogue"));
        Assert.Equal(p.Rows.Select(r => r.GetMissionType()), again.Rows.Select(r => r.GetMissionType()));
    }

    [Fact]
    public void The_day_change_resets_the_missions_even_with_no_mission_system_listening()
    {
        // every quest of the day claimed, the day change due, and the mission system not switched on yet
        QuestPanel.Seed((LaunchTruck, true, 3, true), (CompleteLevels, true, 2, true), (Collect10kCoins, true, 1000, true),
            (TravelDistance, false, 0, false), (UpgradeTruck, false, 0, false));
        PlayerPrefs.SetInt("DailyQuestFinished", 1);
        var p = QuestPanel.Build(gw, timer: false);

        Assert.Equal(3, p.Rows.Count);
        Assert.All(p.Missions.GetData().Values, m => Assert.False(m.IsRewardClaimed));
        Assert.Equal(3, p.Missions.GetData().Values.Count(m => m.isActive));
        Assert.All(p.Missions.GetData().Values, m => Assert.Equal(0, m.currentCount));
    }
}
