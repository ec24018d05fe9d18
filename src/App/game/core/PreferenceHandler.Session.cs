namespace Slingtruck.Game;

/// <summary>The process-wide values of the registry: not stored, they start as shown and survive scene reloads.</summary>
public static partial class PreferenceHandler
{
    /// <summary>The number of the level being played (set by the level manager when it loads a layout).</summary>
    public static int ActiveLevel;
    /// <summary>The highest unlocked level (set by the level manager when it loads a layout).</summary>
    public static int LevelUnlocked;
    /// <summary>This scene was reached from the splash (a cold start).</summary>
    public static bool isFromSplash;
    /// <summary>The offline reward was shown in this process.</summary>
    public static bool showOfflineReward;
    public static bool CanResetQuestData = true;
    public static int DailyQuest10kCoinCount;
    public static int DailyQuest20kCoinCount;
    public static bool IsDailyQuest10KTask;
    public static bool IsDailyQuest20KTask;
    public static int DailyQuestStartLevel;
    public static int DailyQuestReplayLevelCount;

    public static bool IsLoadedFromSplash { get => isFromSplash; set => isFromSplash = value; }
    public static bool IsOfflineRewardShow { get => showOfflineReward; set => showOfflineReward = value; }

    /// <summary>In-memory volumes that nothing reads or writes.</summary>
    public static float MusicVolume { get; set; }
    public static float SoundVolume { get; set; }

    /// <summary>Back to the values at process start. For tests.</summary>
    internal static void ResetSession()
    {
        ActiveLevel = 0;
        LevelUnlocked = 0;
        isFromSplash = false;
        showOfflineReward = false;
        CanResetQuestData = true;
        DailyQuest10kCoinCount = 0;
        DailyQuest20kCoinCount = 0;
        IsDailyQuest10KTask = false;
        IsDailyQuest20KTask = false;
        DailyQuestStartLevel = 0;
        DailyQuestReplayLevelCount = 0;
        MusicVolume = 0;
        SoundVolume = 0;
    }
}
