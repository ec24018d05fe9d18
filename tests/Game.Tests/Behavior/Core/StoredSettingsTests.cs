/*
 * Pins how settings and progress are kept in the preferences: defaults, key names, the time of
 * writing and the handling of bad values. Most tests write through PreferenceHandler or Onboarding
 * and read the raw store or the settings file, or go the opposite way, so both the typed side and
 * the stored form are fixed. Existing saves depend on these keys and formats. The last test
 * separates values held only for the running process from those that are stored.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class StoredSettingsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        Assert.Equal(1, PreferenceHandler.LevelNumber);
        Assert.Equal(1, PreferenceHandler.SessionCount);
        Assert.Equal(30, PreferenceHandler.AdsDelay);
        Assert.Equal(1, PreferenceHandler.AdsFreeSessions);
        Assert.Equal(0, PreferenceHandler.RecursiveIadReq);
        Assert.Equal(0.75f, PreferenceHandler.LoadSFX());
        Assert.Equal(1.0f, PreferenceHandler.LoadMusic());
        Assert.Equal(1, PreferenceHandler.LoadHaptic());
        Assert.Equal(1, PreferenceHandler.SelectedTruckId);
        Assert.Equal(-1, PreferenceHandler.GetEquippedTyre());
        Assert.Equal(1, PreferenceHandler.CheckEventComplete);
        Assert.Equal(-1, PreferenceHandler.CoinRewardMissionIndex);
        Assert.Equal("", PreferenceHandler.JSONData);
        Assert.Equal(1, PreferenceHandler.LoadAbilityLevel("Income", 1));
        // For a key not stored yet, the second argument comes back.
        Assert.Equal(4, PreferenceHandler.GetCurrentLevel("default", 4));
        Assert.Equal(1, PreferenceHandler.GetLevelUnlocked("default"));
        Assert.False(PreferenceHandler.BoosterUnLock);
        Assert.False(PreferenceHandler.TryLoadTimerEndTime(out _));

        // These flags are stored inverted: a missing key reads as 0 and 0 means true. That is why
        // even HasUnlockBooster is true on a fresh install.
        Assert.True(Onboarding.IsFirstTimePlay);
        Assert.True(Onboarding.IsFirstTimeUpgrade);
        Assert.True(Onboarding.IsGamePlayActive);
        Assert.True(Onboarding.HasUnlockBooster);
        Assert.True(Onboarding.HasPlayedBoosterTutorial);
        Assert.Equal(0, PlayerPrefs.GetInt(Onboarding.SlingshotFirstTimeKey, 0));
    }

    [Fact]
    public void The_economy_text_lives_under_the_empty_key_and_string_keys_are_plain_concatenations()
    {
        PreferenceHandler.JSONData = "{\"Income\":{}}";
        // The fallback text would come back if the value had been stored under some other key.
        Assert.Equal("{\"Income\":{}}", PlayerPrefs.GetString("", "missing"));
        Assert.False(PlayerPrefs.HasKey("Economy"));

        // The keys are built as name + _Level, currentLevel_ + name and Tyre_Buy_ + id. Changing a
        // part would cut players off from their stored progress.
        PreferenceHandler.SaveAbilityLevel("Truck1", 4);
        PreferenceHandler.SetCurrentLevel("city", 9);
        PreferenceHandler.SaveTyreBuyState(12);
        Assert.Equal(4, PlayerPrefs.GetInt("Truck1_Level"));
        Assert.Equal(9, PlayerPrefs.GetInt("currentLevel_city"));
        Assert.Equal(1, PlayerPrefs.GetInt("Tyre_Buy_12"));
        Assert.True(PreferenceHandler.IsTyreBought(12));
    }

    /// <summary>
    /// The first column picks the case in the test's switch, and the second must be the key which
    /// that case writes.
    /// </summary>
    public static TheoryData<string, string, bool> Writes => new()
    {
        // what is written, the stored key, whether it is on disk at once
        { "balance", "TotalPrice", true },
        { "gems", "TotalGem", true },
        { "level", "Income_Level", true },
        { "music", "MusicVolume", true },
        { "haptic", "Haptic", true },
        { "free upgrade", "TruckUpgrade", true },
        { "timer", "TimerEndTime", true },
        { "level number", "LevelNumber", false },
        { "rate", "rate", false },
        { "selected truck", "SelectedTruckId", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Balances_levels_volumes_and_timers_reach_the_disk_at_once_other_keys_at_the_next_flush(string what, string key, bool atOnce)
    {
        // There is no default case: a label without a match writes nothing, and the last check
        // then fails on the missing key.
        switch (what)
        {
            case "balance": PreferenceHandler.SaveTotalPrice(5); break;
            case "gems": PreferenceHandler.SaveGem(5); break;
            case "level": PreferenceHandler.SaveAbilityLevel("Income", 5); break;
            case "music": PreferenceHandler.SaveMusic(0.5f); break;
            case "haptic": PreferenceHandler.SaveHaptic(0); break;
            case "free upgrade": PreferenceHandler.SetFreeUpgrade(RewardMissionType.TruckUpgrade, 2); break;
            case "timer": PreferenceHandler.SaveTimerEndTime(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc)); break;
            case "level number": PreferenceHandler.LevelNumber = 5; break;
            case "rate": PreferenceHandler.RateUs = 1; break;
            case "selected truck": PreferenceHandler.SelectedTruckId = 3; break;
        }
        // The quotes are part of the search, so a short key such as rate is not found inside a
        // longer one.
        Assert.Equal(atOnce, gw.SettingsFileText().Contains($"\"{key}\"", StringComparison.Ordinal));
        gw.Step();                                     // the store's own timed flush
        Assert.Contains($"\"{key}\"", gw.SettingsFileText());
    }

    [Fact]
    public void Timer_end_times_round_trip_as_packed_dates()
    {
        // The extra 1234 ticks are less than a millisecond and would be lost by a format that
        // keeps only whole seconds or milliseconds.
        var end = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234);
        PreferenceHandler.SaveQuestTimerEndTime(end);
        // Stored as the decimal text of the 64-bit packed date, in the invariant culture so that
        // the player's language does not change it.
        Assert.Equal(end.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString(PreferenceHandler.QuestTimerEndTimeKey));
        Assert.True(PreferenceHandler.TryLoadQuestTimerEndTime(out var back));
        Assert.Equal(end, back);
        // Checked apart, because comparing two dates looks at their ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, back.Kind);

        var local = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.True(local.ToBinary() < 0);             // a local date packs to a negative number
        PreferenceHandler.SaveTimerEndTime(local);
        Assert.True(PreferenceHandler.TryLoadTimerEndTime(out var backLocal));
        Assert.Equal(local, backLocal);

        PreferenceHandler.ClearTimerEndTime();
        Assert.False(PlayerPrefs.HasKey(PreferenceHandler.TimerEndTimeKey));
        // A cleared time gives false and the default date, just like one that was never stored.
        Assert.False(PreferenceHandler.TryLoadTimerEndTime(out var none));
        Assert.Equal(default, none);
    }

    /// <summary>
    /// The fourth text exceeds 64 bits. The last one fits, but its lower 62 bits give about 4.6e18
    /// ticks, beyond the largest date at about 3.2e18.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("9223372036854775807")]   // an integer, but not a packed date
    public void A_stored_timer_text_that_is_not_a_date_reads_as_not_set(string stored)
    {
        PlayerPrefs.SetString(PreferenceHandler.TimerEndTimeKey, stored);
        Assert.False(PreferenceHandler.TryLoadTimerEndTime(out var date));
        Assert.Equal(default, date);
    }

    [Fact]
    public void Values_of_another_kind_or_out_of_range_flags_read_as_the_defaults()
    {
        // Nothing is converted between kinds: the text 7 is not read as level 7, and the whole
        // number 0 does not mute the music but gives 1.0.
        PlayerPrefs.SetString("LevelNumber", "7");
        PlayerPrefs.SetFloat("SessionCount", 3f);
        PlayerPrefs.SetInt("MusicVolume", 0);
        PlayerPrefs.SetInt("boosterUnLock", 2);
        PlayerPrefs.SetInt("LunchFirstTime", 2);
        PlayerPrefs.SetInt("UpgradeFirstTime", 0);
        Assert.Equal(1, PreferenceHandler.LevelNumber);
        Assert.Equal(1, PreferenceHandler.SessionCount);
        Assert.Equal(1.0f, PreferenceHandler.LoadMusic());
        Assert.False(PreferenceHandler.BoosterUnLock);     // only 1 is true
        Assert.False(Onboarding.IsFirstTimePlay);          // inverted: anything but 0 is false
        Assert.True(Onboarding.IsFirstTimeUpgrade);

        Onboarding.IsFirstTimePlay = true;
        // The fallback of -5 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("LunchFirstTime", -5));
        // Inverted on writing too: false is stored as 1.
        Onboarding.HasUnlockBooster = false;
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockFirstTime"));
    }

    [Fact]
    public void Process_wide_values_survive_a_scene_reload_and_start_again_with_a_new_process()
    {
        // The first two values live in memory only, while the level number goes to the store.
        PreferenceHandler.ActiveLevel = 6;
        PreferenceHandler.isFromSplash = true;
        PreferenceHandler.LevelNumber = 8;
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => new GameObject("x"));
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.Equal(6, PreferenceHandler.ActiveLevel);
        // IsLoadedFromSplash still reflects the flag set above after the new scene has loaded.
        Assert.True(PreferenceHandler.IsLoadedFromSplash);

        // Simulates quitting and starting again: values in memory return to their initial state
        // and only stored ones come back.
        gw.Restart();
        Assert.Equal(0, PreferenceHandler.ActiveLevel);
        Assert.False(PreferenceHandler.isFromSplash);
        Assert.True(PreferenceHandler.CanResetQuestData);
        Assert.Equal(8, PreferenceHandler.LevelNumber);    // stored at quit
    }
}
