/*
 * Checks the currency wallets and the upgrade costs through their visible effects: balances,
 * stored settings, analytics rows and raised events. xUnit builds a new instance for each test
 * case, so a fresh GameWorld and an empty hub list stand behind every one. A test writes a wallet
 * record, loads it as a resource, credits or debits it, then compares the results. gw.Restart
 * plays the next process: objects must be loaded again after it, while the stored settings carry
 * over.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class WalletTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Both currency events land in this one list, so an assertion on it checks their order as well
    /// as their content.
    /// </summary>
    readonly List<string> hub = new();
    public void Dispose() => gw.Dispose();

    public WalletTests()
    {
        // The handlers are attached before any wallet is loaded, so events raised by the starting
        // grant are caught too.
        GameEvents.OnUpdateCurrency += c => hub.Add("currency " + c);
        GameEvents.onCoinsShow += (text, d) => hub.Add($"show {text} {d}");
    }

    /// <summary>
    /// Loads a coin wallet from a record written on the spot. With the default of 0 a test starts
    /// from an empty balance, and the amounts asserted later are its own credits.
    /// </summary>
    EconomyManager Coins(int defaultCurrency = 0)
        => Resources.Load<EconomyManager>(gw.WriteRecord("Wallets/Coins", "EconomyManager", $"{{\"defaultCurrency\": {defaultCurrency}}}"))!;

    /// <summary>
    /// Halves go to the even neighbour: 12.5 gives 12 and 13.5 gives 14. Amounts beyond the int
    /// range stop at its limits instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(0.49f, 0)]
    [InlineData(7f, 7)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    public void Credits_round_to_the_nearest_integer_with_halves_to_even(float amount, int expected)
    {
        var coins = Coins();
        coins.AddPrice(amount, CurrencyPlacement.LevelReward, 1);
        Assert.Equal(expected, coins.totalPrice);
        Assert.Equal(expected, coins.totalEarnings);
        // One Source row is expected in every case, including 0.49, which rounds to a credit of 0,
        // and the negative amounts.
        Assert.Equal([$"Source Coins {Analytics.Amount(expected)} LevelReward Coins"], Analytics.Resources());
    }

    [Fact]
    public void A_coin_credit_stores_reports_and_announces_in_order()
    {
        var coins = Coins();
        PreferenceHandler.IsDailyQuest10KTask = true;
        PreferenceHandler.DailyQuest10kCoinCount = 100;

        coins.AddPrice(40, CurrencyPlacement.OfflineReward, 1.5f);
        Assert.Equal(["show 40 1.5", "currency Coins"], hub);
        Assert.Contains("\"TotalPrice\": 40", gw.SettingsFileText());          // flushed at once
        Assert.Equal(40, PlayerPrefs.GetInt(EconomyManager.TotalEarningsKey));
        Assert.Equal(140, PreferenceHandler.DailyQuest10kCoinCount);
        Assert.Equal(0, PreferenceHandler.DailyQuest20kCoinCount);

        hub.Clear();
        coins.AddPrice(10, CurrencyPlacement.LevelReward, -1);                 // negative duration: stored, not shown
        Assert.Equal(["currency Coins"], hub);
        Assert.Equal(50, PreferenceHandler.LoadTotalPrice());
    }

    [Fact]
    public void A_debit_without_enough_balance_does_nothing_and_earnings_never_fall()
    {
        var coins = Coins();
        // The balance is set one short of the 100 asked for next, which tests the exact edge of
        // the check.
        coins.AddPrice(99, CurrencyPlacement.LevelReward, -1);
        hub.Clear();
        Assert.False(coins.HasEnoughPrice(100));
        coins.DeductPrice(100, CurrencyPlacement.TruckUpgrade);
        Assert.Equal(99, coins.totalPrice);
        Assert.Empty(hub);
        // The single row is the credit of 99; the refused debit adds none.
        Assert.Single(Analytics.Resources());

        coins.DeductPrice(60, CurrencyPlacement.TruckUpgrade);
        Assert.Equal(39, coins.totalPrice);
        Assert.Equal(99, coins.GetTotalEarnings());
        // The show event carries the new balance, 99 - 60 = 39, and not the amount taken.
        Assert.Equal(["show 39 1", "currency Coins"], hub);
        Assert.Equal("Sink Coins 60 TruckUpgrade Coins", Analytics.Resources()[^1]);
        Assert.Equal(39, PreferenceHandler.LoadTotalPrice());
    }

    [Fact]
    public void Starting_balances_are_granted_once_per_install()
    {
        var gems = Resources.Load<GemManager>(gw.WriteRecord("Wallets/Gems", "GemManager", "{\"defaultCurrency\": 500}"))!;
        Assert.Equal(500, gems.totalPrice);                                     // granted when the record loads
        Assert.Equal(500, PreferenceHandler.LoadTotalGem());
        Assert.Empty(Analytics.Resources());                                    // gems start without an event

        var coins = Coins(defaultCurrency: 250);
        coins.AddDefaultCurrency();                                             // the UI shell does this when it wakes
        Assert.Equal(250, coins.totalPrice);
        Assert.Equal(["Source Coins 250 DefaultCurrency Coins"], Analytics.Resources());

        // Both wallets are emptied before the restart, so that a second grant would show up as a
        // balance above 0.
        coins.DeductPrice(250, CurrencyPlacement.SlingshotUpgrade);
        gems.DeductPrice(500, CurrencyPlacement.TryTruckOnRad);
        gw.Restart();
        var coins2 = Coins(defaultCurrency: 250);
        coins2.AddDefaultCurrency();
        var gems2 = Resources.Load<GemManager>(gw.WriteRecord("Wallets/Gems", "GemManager", "{\"defaultCurrency\": 500}"))!;
        Assert.Equal(0, coins2.totalPrice);                                     // a stored 0 is never topped up
        Assert.Equal(0, gems2.totalPrice);
        Assert.Equal(250, coins2.totalEarnings);
    }

    [Fact]
    public void The_event_wallet_keeps_its_own_keys_and_sends_no_analytics()
    {
        var liberty = Resources.Load<LibertyManager>(gw.WriteRecord("Wallets/Liberty", "LibertyManager", "{\"defaultCurrency\": 3}"))!;
        liberty.AddDefaultCurrency();
        // 4.5 rounds to the even 4, so the balance becomes 3 + 4 = 7.
        liberty.AddPrice(4.5f, CurrencyPlacement.ThreeXReward, 1);
        Assert.Equal(7, liberty.totalPrice);
        Assert.Equal(7, PlayerPrefs.GetInt(LibertyManager.TotalLibertyCoinsKey));
        Assert.Equal(7, PlayerPrefs.GetInt(LibertyManager.TotalLibertyEarningsKey));
        Assert.False(PlayerPrefs.HasKey(PreferenceHandler.TotalPriceKey));
        Assert.Empty(Analytics.Resources());
        // The first entry comes from the starting grant, which announces the change without a show
        // event; the credit then raises both.
        Assert.Equal(["currency Liberty", "show 7 1", "currency Liberty"], hub);

        hub.Clear();
        liberty.DeductPrice(2, CurrencyPlacement.TruckUpgrade);                 // the coin wallet's debit, on the event balance
        Assert.Equal(5, PlayerPrefs.GetInt(LibertyManager.TotalLibertyCoinsKey));
        Assert.Equal(["Sink Coins 2 TruckUpgrade Coins"], Analytics.Resources());
        Assert.Equal(["show 5 1", "currency Coins"], hub);
    }

    /// <summary>
    /// The cost is startCost * multiplier^(level - 1) with the fraction cut off. Level 2 gives 200
    /// * 1.3 = 260, and level 1 gives the start cost itself. At level 100 the power exceeds the int
    /// range and the result stays at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(200, 1.3f, 1, 200)]
    [InlineData(200, 1.3f, 2, 260)]
    [InlineData(200, 1.3f, 3, 337)]          // 337.99997 in single precision, truncated
    [InlineData(200, 1.4f, 100, int.MaxValue)]
    [InlineData(50, 155f, 2, 7750)]
    [InlineData(150, 1.6f, 0, 93)]            // level 0: 150 / 1.6 = 93.75
    public void Upgrade_costs_grow_exponentially_and_truncate(int startCost, float multiplier, int level, int expected)
    {
        var meta = DataRecord.CreateInstance<PowerupMeta>();
        meta.startCost = startCost;
        meta.costMultiplier = multiplier;
        meta.currentLevel = level;
        Assert.Equal(expected, meta.GetUpgradeCost());
    }

    [Fact]
    public void An_upgrade_level_is_stored_under_its_name_and_read_back_by_the_next_process()
    {
        string path = gw.WriteRecord("Upgrades/Income", "PowerupMeta", "{\"powerupName\": \"Income\", \"initialLevel\": 1}");
        var income = Resources.Load<PowerupMeta>(path)!;
        Assert.Equal(1, income.currentLevel);
        income.Upgrade();
        income.Upgrade();
        Assert.Contains("\"Income_Level\": 3", gw.SettingsFileText());
        // Level and stage are different numbers: level 3 lies in stage 1.
        Assert.Equal(1, income.FindCurrentStage());

        gw.Restart();
        // This record leaves out initialLevel, so the 3 read below has to come from the stored
        // Income_Level.
        var again = Resources.Load<PowerupMeta>(gw.WriteRecord("Upgrades/Income", "PowerupMeta", "{\"powerupName\": \"Income\"}"))!;
        Assert.Equal(3, again.currentLevel);
        again.FullyUpgradeTruck();
        Assert.Equal(7, again.FindCurrentStage());
    }
}
