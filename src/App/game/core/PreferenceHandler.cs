using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The registry of the game's stored settings and progress: one typed accessor per stored key, so that the rest of the
/// game never spells a key itself. Getters read the store on every call; setters write at once. Balances, upgrade
/// levels, timer end times, volumes, the haptic switch, the economy text and the free-upgrade counts are flushed to
/// disk right after writing; every other key waits for the store's own flush (pause, quit, or its timed flush).
/// Booleans are stored as 1 and 0 and read as true exactly when the stored integer is 1. A key that is absent, or holds
/// another kind of value, reads as the accessor's default.
/// </summary>
public static partial class PreferenceHandler
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string SFXVolumeKey = "SFXVolume";
    public const string HapticKey = "Haptic";
    public const string TotalPriceKey = "TotalPrice";
    public const string TotalGemKey = "TotalGem";
    public const string boosterUnLock = "boosterUnLock";
    public const string freedomOfferPack = "freedomOfferPack";
    /// <summary>The key of the economy table: the empty text.</summary>
    public const string jsonData = "";
    public const string TimerEndTimeKey = "TimerEndTime";
    public const string QuestTimerEndTimeKey = "QuestTimerEndTime";

    static bool GetBool(string key) => PlayerPrefs.GetInt(key, 0) == 1;
    static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    // ---- progress counters ----

    /// <summary>1 + levels won, kept 0..50 by the game flow.</summary>
    public static int LevelNumber { get => PlayerPrefs.GetInt("LevelNumber", 1); set => PlayerPrefs.SetInt("LevelNumber", value); }
    /// <summary>1 + level results of all time, kept 0..50 by the game flow.</summary>
    public static int SessionCount { get => PlayerPrefs.GetInt("SessionCount", 1); set => PlayerPrefs.SetInt("SessionCount", value); }

    // ---- settings ----

    public static void SaveMusic(float volume) { PlayerPrefs.SetFloat(MusicVolumeKey, volume); PlayerPrefs.Save(); }
    public static float LoadMusic() => PlayerPrefs.GetFloat(MusicVolumeKey, 1.0f);
    public static void SaveSFX(float volume) { PlayerPrefs.SetFloat(SFXVolumeKey, volume); PlayerPrefs.Save(); }
    public static float LoadSFX() => PlayerPrefs.GetFloat(SFXVolumeKey, 0.75f);
    /// <summary>1 = vibration on.</summary>
    public static void SaveHaptic(int status) { PlayerPrefs.SetInt(HapticKey, status); PlayerPrefs.Save(); }
    public static int LoadHaptic() => PlayerPrefs.GetInt(HapticKey, 1);

    // ---- balances and upgrade levels ----

    public static void SaveTotalPrice(int price) { PlayerPrefs.SetInt(TotalPriceKey, price); PlayerPrefs.Save(); }
    public static int LoadTotalPrice() => PlayerPrefs.GetInt(TotalPriceKey, 0);
    public static void SaveGem(int gems) { PlayerPrefs.SetInt(TotalGemKey, gems); PlayerPrefs.Save(); }
    public static int LoadTotalGem() => PlayerPrefs.GetInt(TotalGemKey, 0);
    /// <summary>The level of one upgradable value, under its name followed by "_Level".</summary>
    public static void SaveAbilityLevel(string abilityName, int level) { PlayerPrefs.SetInt(abilityName + "_Level", level); PlayerPrefs.Save(); }
    public static int LoadAbilityLevel(string abilityName, int defaultValue) => PlayerPrefs.GetInt(abilityName + "_Level", defaultValue);

    // ---- remote values ----

    /// <summary>Minimum seconds between interstitials.</summary>
    public static int AdsDelay { get => PlayerPrefs.GetInt("AdsDelay", 30); set => PlayerPrefs.SetInt("AdsDelay", value); }
    /// <summary>Stored for the ad logic; nothing reads it.</summary>
    public static int RecursiveIadReq { get => PlayerPrefs.GetInt("RecursiveIadReq", 0); set => PlayerPrefs.SetInt("RecursiveIadReq", value); }
    /// <summary>Plays before the first interstitial.</summary>
    public static int AdsFreeSessions { get => PlayerPrefs.GetInt("AdsFreeSessions", 1); set => PlayerPrefs.SetInt("AdsFreeSessions", value); }
    /// <summary>The economy table as JSON, under the empty key; flushed on set.</summary>
    public static string JSONData
    {
        get => PlayerPrefs.GetString(jsonData, "");
        set { PlayerPrefs.SetString(jsonData, value ?? ""); PlayerPrefs.Save(); }
    }

    // ---- meta ----

    /// <summary>1 = the rate-us panel is not shown again.</summary>
    public static int RateUs { get => PlayerPrefs.GetInt("rate", 0); set => PlayerPrefs.SetInt("rate", value); }
    /// <summary>1 = the limited-time event is over (the only value the game writes).</summary>
    public static int CheckEventComplete { get => PlayerPrefs.GetInt("CheckEventComplete", 1); set => PlayerPrefs.SetInt("CheckEventComplete", value); }
    public static bool FreedomOfferPack { get => GetBool(freedomOfferPack); set => SetBool(freedomOfferPack, value); }
    public static int SelectedTruckId { get => PlayerPrefs.GetInt("SelectedTruckId", 1); set => PlayerPrefs.SetInt("SelectedTruckId", value); }
    public static bool BoosterUnLock { get => GetBool(boosterUnLock); set => SetBool(boosterUnLock, value); }
    public static int IsPermissionPopUpShown { get => PlayerPrefs.GetInt("IsNotificationsPermissionSet", 0); set => PlayerPrefs.SetInt("IsNotificationsPermissionSet", value); }
    /// <summary>The time of the last quit, for offline earnings.</summary>
    public static string LastExitTime { get => PlayerPrefs.GetString("LastQuitTime", ""); set => PlayerPrefs.SetString("LastQuitTime", value ?? ""); }

    /// <summary>Stores the time of exit as culture-independent round-trip text (not flushed here).</summary>
    public static void SaveLastExitTime(DateTime utc)
        => LastExitTime = DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the time of exit as UTC. The round-trip text is read first; texts written by older versions in the
    /// device's culture (a general date and time, in UTC) are read in the current culture, then in the invariant one.
    /// False when the text is empty or no reading fits.
    /// </summary>
    public static bool TryLoadLastExitTime(out DateTime utc)
    {
        string text = LastExitTime.Trim();
        utc = default;
        if (text.Length == 0) return false;
        const DateTimeStyles asUtc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, asUtc, out d)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, asUtc, out d))
        {
            utc = d.Kind == DateTimeKind.Utc ? d : DateTime.SpecifyKind(d.Kind == DateTimeKind.Local ? d.ToUniversalTime() : d, DateTimeKind.Utc);
            return true;
        }
        return false;
    }

    // ---- timers ----

    public static void SaveTimerEndTime(DateTime endTime) => SaveDate(TimerEndTimeKey, endTime);
    public static bool TryLoadTimerEndTime(out DateTime endTime) => TryLoadDate(TimerEndTimeKey, out endTime);
    public static void ClearTimerEndTime() { PlayerPrefs.DeleteKey(TimerEndTimeKey); PlayerPrefs.Save(); }
    public static void SaveQuestTimerEndTime(DateTime endTime) => SaveDate(QuestTimerEndTimeKey, endTime);
    public static bool TryLoadQuestTimerEndTime(out DateTime endTime) => TryLoadDate(QuestTimerEndTimeKey, out endTime);
    public static void ClearQuestTimerEndTime() { PlayerPrefs.DeleteKey(QuestTimerEndTimeKey); PlayerPrefs.Save(); }

    /// <summary>Stores the date's packed 64-bit value (ticks and kind) as signed decimal text, and flushes.</summary>
    static void SaveDate(string key, DateTime date)
    {
        PlayerPrefs.SetString(key, date.ToBinary().ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// False and the zero date when the key is absent, its text is not a 64-bit integer, or the integer is not a packed
    /// date (ticks out of range): a damaged timer reads as not set. Otherwise true and the decoded date.
    /// </summary>
    static bool TryLoadDate(string key, out DateTime date)
    {
        date = default;
        if (!PlayerPrefs.HasKey(key)) return false;
        string text = PlayerPrefs.GetString(key, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)) return false;
        try
        {
            date = DateTime.FromBinary(packed);
            return true;
        }
        catch (ArgumentException)
        {
            Debug.LogWarning($"Stored timer '{key}' holds {text}, which is not a date; it reads as not set");
            return false;
        }
    }

    // ---- tyres ----

    /// <summary>Marks a tyre material owned (always writes 1).</summary>
    public static void SaveTyreBuyState(int matId) => PlayerPrefs.SetInt("Tyre_Buy_" + matId.ToString(CultureInfo.InvariantCulture), 1);
    public static bool IsTyreBought(int matId) => GetBool("Tyre_Buy_" + matId.ToString(CultureInfo.InvariantCulture));
    public static void SaveEquippedTyre(int matId) => PlayerPrefs.SetInt("Equipped_Tyre", matId);
    /// <summary>The equipped tyre material id, -1 = none.</summary>
    public static int GetEquippedTyre() => PlayerPrefs.GetInt("Equipped_Tyre", -1);
    public static bool IsAllTireBought { get => GetBool("AllTireBought"); set => SetBool("AllTireBought", value); }
    public static bool IsFreedomTyreUnlocked { get => GetBool("FreedomTyreUnlocked"); set => SetBool("FreedomTyreUnlocked", value); }

    // ---- daily quests ----

    /// <summary>The daily-quest reward choice; absent until set.</summary>
    public static string QuestRewardIndex { get => PlayerPrefs.GetString("ActiveReward", ""); set => PlayerPrefs.SetString("ActiveReward", value ?? ""); }
    /// <summary>Deletes the daily-quest reward choice and flushes.</summary>
    public static void ClearQuestRewardIndex() { PlayerPrefs.DeleteKey("ActiveReward"); PlayerPrefs.Save(); }
    public static bool IsDailyQuestFinished { get => GetBool("DailyQuestFinished"); set => SetBool("DailyQuestFinished", value); }
    /// <summary>The chosen coin reward step, -1 = none.</summary>
    public static int CoinRewardMissionIndex { get => PlayerPrefs.GetInt("CoinRewardMissionIndex", -1); set => PlayerPrefs.SetInt("CoinRewardMissionIndex", value); }
    public static int GemRewardMissionIndex { get => PlayerPrefs.GetInt("GemRewardMissionIndex", -1); set => PlayerPrefs.SetInt("GemRewardMissionIndex", value); }
    public static float TruckTravelDistance { get => PlayerPrefs.GetFloat("TruckTravel", 0f); set => PlayerPrefs.SetFloat("TruckTravel", value); }

    /// <summary>Free upgrades won from daily quests, under the member's name; flushed.</summary>
    public static void SetFreeUpgrade(RewardMissionType type, int upgradeCount) { PlayerPrefs.SetInt(type.ToString(), upgradeCount); PlayerPrefs.Save(); }
    public static int GetUpgradeStatus(RewardMissionType type) => PlayerPrefs.GetInt(type.ToString(), 0);

    // ---- level databases ----

    public static int GetCurrentLevel(string databaseId, int initialLevel) => PlayerPrefs.GetInt("currentLevel_" + databaseId, initialLevel);
    public static void SetCurrentLevel(string databaseId, int value) => PlayerPrefs.SetInt("currentLevel_" + databaseId, value);
    public static int GetLevelUnlocked(string databaseId) => PlayerPrefs.GetInt("levelUnlocked_" + databaseId, 1);
    public static void SetLevelUnlocked(string databaseId, int value) => PlayerPrefs.SetInt("levelUnlocked_" + databaseId, value);
}
