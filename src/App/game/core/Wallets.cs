using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>Conversions shared by the wallets.</summary>
internal static class WalletMath
{
    /// <summary>Rounds a credited amount to the nearest integer, halves to even, saturating at the 32-bit range; NaN is null.</summary>
    public static int? Round(float amount)
    {
        if (float.IsNaN(amount)) return null;
        float r = MathF.Round(amount, MidpointRounding.ToEven);
        if (r >= 2147483648f) return int.MaxValue;
        if (r <= -2147483648f) return int.MinValue;
        return (int)r;
    }

    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The coin wallet: an authored record shared by every component that pays or charges. It keeps its balance under
/// "TotalPrice" (flushed on every change) and the sum of all credits under "TotalEarnings" (never decreased, stored
/// without a flush), reports credits and debits to the analytics kit and announces balance changes through
/// <see cref="GameEvents.OnUpdateCurrency"/>. The event wallet <see cref="LibertyManager"/> derives from it.
/// </summary>
public class EconomyManager : DataRecord
{
    /// <summary>The balance.</summary>
    public int totalPrice;
    /// <summary>The starting balance of a fresh install (authored).</summary>
    public int defaultCurrency;
    /// <summary>The sum of everything ever credited.</summary>
    public int totalEarnings;

    public const string TotalEarningsKey = "TotalEarnings";

    protected override void OnLoaded()
    {
        LoadPrice();
        LoadEarnings();
    }

    /// <summary>Grants the starting balance once per install: only while the balance key does not exist yet.</summary>
    public virtual void AddDefaultCurrency()
    {
        if (PlayerPrefs.HasKey(PreferenceHandler.TotalPriceKey)) return;
        totalPrice = 0;
        AddPrice(defaultCurrency, CurrencyPlacement.DefaultCurrency, -1);
    }

    /// <summary>
    /// Credits the amount rounded to the nearest integer (halves to even): balance and earnings grow, the earnings are
    /// stored, a Source resource event is sent, the balance is stored and flushed (and <see cref="GameEvents.onCoinsShow"/>
    /// raised when <paramref name="duration"/> is 0 or more), <see cref="GameEvents.OnUpdateCurrency"/> is raised and the
    /// daily-quest coin counters grow.
    /// </summary>
    public virtual void AddPrice(float amount, CurrencyPlacement placement, float duration)
    {
        if (WalletMath.Round(amount) is not int n) { Debug.LogWarning($"{Name}: a credit of NaN coins was ignored"); return; }
        totalPrice = WalletMath.Add(totalPrice, n);
        totalEarnings = WalletMath.Add(totalEarnings, n);
        SaveEarnings();
        GAHandler.LogResourceEvent(GAResourceFlowType.Source, nameof(CurrencyType.Coins), n, placement.ToString(), nameof(CurrencyType.Coins));
        AnimateAndSavePrice(duration);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Coins);
        UpdateTheCoinAmountForDailyQsest(n);
    }

    /// <summary>Stores the balance with a flush; when <paramref name="duration"/> is 0 or more also asks the counters to count to it.</summary>
    public virtual void AnimateAndSavePrice(float duration)
    {
        PreferenceHandler.SaveTotalPrice(totalPrice);
        if (duration >= 0) GameEvents.OnCoinsShow(WalletMath.Text(totalPrice), duration);
    }

    public virtual void LoadPrice() => totalPrice = PreferenceHandler.LoadTotalPrice();
    public virtual void LoadEarnings() => totalEarnings = PlayerPrefs.GetInt(TotalEarningsKey, 0);
    public virtual void SaveEarnings() => PlayerPrefs.SetInt(TotalEarningsKey, totalEarnings);

    public bool HasEnoughPrice(int cost) => totalPrice >= cost;

    /// <summary>Pays <paramref name="cost"/> when the balance covers it (otherwise nothing happens): a Sink event, the balance stored, the counters asked to count for 1 second, and the currency callback.</summary>
    public void DeductPrice(int cost, CurrencyPlacement placement)
    {
        if (totalPrice < cost) return;
        totalPrice -= cost;
        GAHandler.LogResourceEvent(GAResourceFlowType.Sink, nameof(CurrencyType.Coins), cost, placement.ToString(), nameof(CurrencyType.Coins));
        AnimateAndSavePrice(1.0f);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Coins);
    }

    public void UpdateTheCoinAmountForDailyQsest(int amount)
    {
        if (PreferenceHandler.IsDailyQuest10KTask) PreferenceHandler.DailyQuest10kCoinCount = WalletMath.Add(PreferenceHandler.DailyQuest10kCoinCount, amount);
        if (PreferenceHandler.IsDailyQuest20KTask) PreferenceHandler.DailyQuest20kCoinCount = WalletMath.Add(PreferenceHandler.DailyQuest20kCoinCount, amount);
    }

    public int GetTotalEarnings() => totalEarnings;
}

/// <summary>
/// The limited-time event's currency: a coin wallet kept under "TotalLibertyCoins" and "TotalLibertyEarnings", whose
/// credits send no analytics and do not count toward the daily quests. Its debit is the coin wallet's, so the sink
/// event and the currency callback of a debit name coins.
/// </summary>
public class LibertyManager : EconomyManager
{
    public const string TotalLibertyCoinsKey = "TotalLibertyCoins";
    public const string TotalLibertyEarningsKey = "TotalLibertyEarnings";

    public override void AddDefaultCurrency()
    {
        if (PlayerPrefs.HasKey(TotalLibertyCoinsKey)) return;
        totalPrice = 0;
        AddPrice(defaultCurrency, CurrencyPlacement.DefaultCurrency, -1);
    }

    public override void AddPrice(float amount, CurrencyPlacement placement, float duration)
    {
        if (WalletMath.Round(amount) is not int n) { Debug.LogWarning($"{Name}: a credit of NaN event coins was ignored"); return; }
        totalPrice = WalletMath.Add(totalPrice, n);
        totalEarnings = WalletMath.Add(totalEarnings, n);
        SaveEarnings();
        AnimateAndSavePrice(duration);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Liberty);
    }

    public override void AnimateAndSavePrice(float duration)
    {
        PlayerPrefs.SetInt(TotalLibertyCoinsKey, totalPrice);
        PlayerPrefs.Save();
        if (duration >= 0) GameEvents.OnCoinsShow(WalletMath.Text(totalPrice), duration);
    }

    public override void LoadPrice() => totalPrice = PlayerPrefs.GetInt(TotalLibertyCoinsKey, 0);
    public override void LoadEarnings() => totalEarnings = PlayerPrefs.GetInt(TotalLibertyEarningsKey, 0);
    public override void SaveEarnings() => PlayerPrefs.SetInt(TotalLibertyEarningsKey, totalEarnings);
}

/// <summary>The gem wallet: a record of its own (no earnings), kept under "TotalGem" with a flush on every change.</summary>
public class GemManager : DataRecord
{
    public int totalPrice;
    /// <summary>The starting balance of a fresh install (authored).</summary>
    public int defaultCurrency;

    protected override void OnLoaded()
    {
        AddDefaultCurrency();
        LoadPrice();
    }

    /// <summary>Grants the starting gems once per install (while "TotalGem" does not exist), without an analytics event.</summary>
    public void AddDefaultCurrency()
    {
        if (PlayerPrefs.HasKey(PreferenceHandler.TotalGemKey)) return;
        totalPrice = 0;
        AddDefault(defaultCurrency, CurrencyPlacement.DefaultCurrency, -1);
    }

    /// <summary>Adds the rounded amount, stores it and raises the currency callback; no analytics (the placement is unused).</summary>
    public void AddDefault(float amount, CurrencyPlacement placement, float duration)
    {
        if (WalletMath.Round(amount) is not int n) { Debug.LogWarning($"{Name}: a credit of NaN gems was ignored"); return; }
        totalPrice = WalletMath.Add(totalPrice, n);
        AnimateAndSavePrice(duration);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Gems);
    }

    public void AddPrice(float amount, CurrencyPlacement placement, float duration)
    {
        if (WalletMath.Round(amount) is not int n) { Debug.LogWarning($"{Name}: a credit of NaN gems was ignored"); return; }
        totalPrice = WalletMath.Add(totalPrice, n);
        GAHandler.LogResourceEvent(GAResourceFlowType.Source, nameof(CurrencyType.Gems), n, placement.ToString(), nameof(CurrencyType.Gems));
        AnimateAndSavePrice(duration);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Gems);
    }

    public void DeductPrice(int cost, CurrencyPlacement placement)
    {
        if (totalPrice < cost) return;
        totalPrice -= cost;
        GAHandler.LogResourceEvent(GAResourceFlowType.Sink, nameof(CurrencyType.Gems), cost, placement.ToString(), nameof(CurrencyType.Gems));
        AnimateAndSavePrice(1.0f);
        GameEvents.InvokeOnUpdateCurrency(CurrencyType.Gems);
    }

    public bool HasEnoughPrice(int cost) => totalPrice >= cost;

    public void AnimateAndSavePrice(float duration)
    {
        PreferenceHandler.SaveGem(totalPrice);
        if (duration >= 0) GameEvents.OnCoinsShow(WalletMath.Text(totalPrice), duration);
    }

    public void LoadPrice() => totalPrice = PreferenceHandler.LoadTotalGem();
}
