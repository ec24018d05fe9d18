/*
 * Loads the shipped JSON records from the resources folder and checks them as a new player would
 * meet them. The theory compares the number of loaded records with the files on disk and demands a
 * quiet log. The other two tests pin authored values: opening balances, truck ownership, quest
 * counts and the reward pool. No test stores a preference first, so a change to the shipped data
 * shows up here directly.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The records shipped in the program's resources load cleanly and start a fresh install sensibly.</summary>
public sealed class ShippedRecordsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData("Economy")]
    [InlineData("Upgrades")]
    [InlineData("Trucks")]
    [InlineData("Missions")]
    [InlineData("Variables")]
    public void Every_record_of_a_folder_loads_without_a_warning(string folder)
    {
        var records = Resources.LoadAll<DataRecord>(folder);
        // GetFiles without a search option looks at the top level of the folder only.
        int files = Directory.GetFiles(Path.Combine(Resources.DefaultRoot, folder), "*.json").Length;
        // A file that fails to load as a DataRecord makes the loaded count fall short of the
        // files.
        Assert.Equal(files, records.Length);
        // Plain log lines are allowed; a line of any other type fails the test.
        Assert.DoesNotContain(gw.Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void A_fresh_install_starts_with_the_authored_balances_the_free_truck_and_five_quests()
    {
        var coins = Resources.Load<EconomyManager>("Economy/Coins")!;
        // Coins are granted by this call before the total is read, while the gems below are read
        // straight from the loaded record.
        coins.AddDefaultCurrency();
        Assert.Equal(450, coins.totalPrice); // with the first level's reward it pays the three first upgrades of the lesson
        Assert.Equal(10, Resources.Load<GemManager>("Economy/Gems")!.totalPrice);
        // Sorted by id so that the expected flags line up with the trucks whatever order they load
        // in; only the lowest id is owned.
        var trucks = Resources.LoadAll<TruckData>("Trucks").OrderBy(t => t.id).ToArray();
        Assert.Equal([true, false, false, false, false], trucks.Select(t => t.IsPruchased()));
        Assert.All(trucks, t => Assert.Equal("Truck" + t.id, t.powerupMeta!.powerupName));
        Assert.Equal(200, Resources.Load<PowerupMeta>("Upgrades/Income")!.GetUpgradeCost());
        Assert.Equal(0, Resources.Load<BaseArchitecture.Variables.Int>("Variables/EarnedCoins")!.Value);
        var quests = Resources.Load<AllMissionsData>("Missions/AllMissions")!;
        Assert.Equal(12, quests.GetMissionCount());
        Assert.Equal(5, quests.GetData().Values.Count(m => m.isActive));
    }

    [Fact]
    public void The_quest_reward_pool_has_a_reward_for_each_of_five_quests_and_the_fallback_types()
    {
        var pool = Resources.Load<RewardMissionSystem>("Missions/RewardMissions")!;
        // With fewer entries than RewardsPerDay, a day's quests could not each get a reward of
        // their own.
        Assert.True(pool.GetRewards().Count >= RewardMissionSystem.RewardsPerDay);
        Assert.NotNull(pool.GetTypeReward(RewardMissionType.Coin));      // what an unusable truck or tyre reward turns into
        Assert.NotNull(pool.GetTypeReward(RewardMissionType.Gem));
        // This check also passes on empty lists, hence the two NotEmpty checks that follow.
        Assert.All(pool.CoinRewardAmount.Concat(pool.GemRewardAmount), a => Assert.True(a > 0));
        Assert.NotEmpty(pool.CoinRewardAmount);
        Assert.NotEmpty(pool.GemRewardAmount);
        // Coin and gem entries are left out, as their amounts are covered through the two lists
        // above.
        Assert.All(pool.GetRewards().Where(r => r.RewardMissionType is not (RewardMissionType.Coin or RewardMissionType.Gem)),
            r => Assert.True(r.Reward.RewardAmount > 0));
    }
}
