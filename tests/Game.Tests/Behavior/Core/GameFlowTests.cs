/*
 * Runs the GameManager state flow in a gameplay scene built in code, with a test ad facade. The
 * constructor subscribes to hub and sound events and logs them in the hub list. Each test first
 * sets the stored preferences that choose the start, then calls LoadGameplay, which runs one
 * frame. A further frame takes the flow from its initial state into the main menu or straight into
 * gameplay. After that, presses and raised events drive it, and the state, hub log, analytics and
 * counters are compared.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class GameFlowTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> hub = new();
    TestAds ads = null!;
    GameManager flow = null!;
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Runs anew for each test, after the field initialiser has made the world and before any scene
    /// loads, so the sounds of the first frame are logged too.
    /// </summary>
    public GameFlowTests()
    {
        GameEvents.OnMainMenu += () => hub.Add("OnMainMenu");
        GameEvents.OnGameplay += () => hub.Add("OnGameplay");
        GameEvents.OnLevelSelection += () => hub.Add("OnLevelSelection");
        GameEvents.OnSwitchCamera += c => hub.Add("camera " + c);
        SoundManager.OnPlaySound += s => hub.Add("sound " + s);
        SoundManager.OnPlayMusic += s => hub.Add("music " + s);
    }

    /// <summary>Loads a gameplay scene with the flow and a test ad facade, and runs its first frame.</summary>
    void LoadGameplay()
    {
        // Each load assigns both fields again, so they refer to the latest scene's objects. The ad
        // facade is created before the flow, so it exists when the flow starts and makes its first
        // ad calls.
        gw.World.Scenes.RegisterBuilder("Gameplay", _ =>
        {
            ads = new GameObject("Ads").AddComponent<TestAds>();
            flow = new GameObject("GameManager").AddComponent<GameManager>();
        });
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
    }

    [Fact]
    public void The_first_play_ever_starts_in_gameplay_one_frame_after_the_start()
    {
        LoadGameplay();
        Assert.Equal(["sound ScreenLaunch", "music NatureClip1"], hub);
        // After one frame the state is MainMenu, but OnMainMenu has not been raised; the real
        // choice of start falls in the next frame.
        Assert.Equal(GameState.MainMenu, flow.currentState);
        Assert.Equal(["MainMenu:Show"], Analytics.Design());
        Assert.Equal(["LoadRewardedVideo", "ShowBanner"], ads.calls);

        gw.Step();
        Assert.Equal(GameState.Gameplay, flow.currentState);
        Assert.Equal(["sound ScreenLaunch", "music NatureClip1", "OnGameplay", "camera ViewCamera"], hub);
        // Starting directly in gameplay is not reported as a tap.
        Assert.DoesNotContain(Analytics.Design(), e => e.StartsWith("TapToPlay:", StringComparison.Ordinal));
    }

    [Fact]
    public void Later_plays_start_in_the_main_menu_and_the_buttons_move_between_states()
    {
        Onboarding.IsFirstTimePlay = false;
        PreferenceHandler.LevelNumber = 7;
        LoadGameplay();
        gw.Step();
        Assert.Equal(GameState.MainMenu, flow.currentState);
        // Skips the launch sound and the music of the first frame.
        Assert.Equal(["OnMainMenu", "camera UpgradeCamera"], hub.Skip(2));

        hub.Clear();
        flow.OnPress_LevelSelection();
        flow.OnPress_BackButton();
        flow.OnPress_TapToPlay();
        Assert.Equal(["sound ButtonClick", "OnLevelSelection", "sound ButtonClick", "OnMainMenu", "camera UpgradeCamera",
                      "sound ButtonClick", "OnGameplay", "camera ViewCamera"], hub);
        Assert.Equal(GameState.Gameplay, flow.currentState);
        Assert.Equal("TapToPlay:7", Analytics.Design()[^1]);
    }

    /// <summary>
    /// A win raises the level, while a session counts whether won or lost. Both stop at 50. The
    /// reports carry the numbers from before the increase: winning level 4 reports 4 and stores 5.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 9, "LevelCount:Complete:4", "Complete LevelCount 4", 5, 10)]
    [InlineData(false, 4, 9, "LevelCount:Fail:4", "Fail LevelCount 4", 4, 10)]
    [InlineData(true, 50, 50, "LevelCount:Complete:50", "Complete LevelCount 50", 50, 50)]
    [InlineData(false, 50, 50, "LevelCount:Fail:50", "Fail LevelCount 50", 50, 50)]
    public void A_level_result_sends_the_progression_and_advances_the_clamped_counters(
        bool won, int level, int sessions, string designEnd, string progressionEnd, int levelAfter, int sessionsAfter)
    {
        PreferenceHandler.LevelNumber = level;
        PreferenceHandler.SessionCount = sessions;
        LoadGameplay();
        gw.Step();

        // Releasing the slingshot, not entering gameplay, starts the level for analytics and
        // requests the interstitial.
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal([$"SessionCount:Start:{sessions}", $"LevelCount:Start:{level}"], Analytics.Design().Skip(1));
        Assert.Equal([$"Start LevelCount {level}"], Analytics.Progression());
        Assert.Equal("LoadInterstitial", ads.calls[^1]);

        GameEvents.InvokeLevelComplete(won);
        Assert.Equal(GameState.WinLose, flow.currentState);
        // The first three entries are MainMenu:Show and the two starts, checked above.
        Assert.Equal([designEnd, $"SessionCount:Complete:{sessions}"], Analytics.Design().Skip(3));
        Assert.Equal(progressionEnd, Analytics.Progression()[^1]);
        Assert.Equal(levelAfter, PreferenceHandler.LevelNumber);
        Assert.Equal(sessionsAfter, PreferenceHandler.SessionCount);
    }

    [Fact]
    public void A_result_outside_the_gameplay_state_changes_nothing()
    {
        // Not a first play, so the flow waits in the main menu, where a result must leave both
        // counters at their initial 1.
        Onboarding.IsFirstTimePlay = false;
        LoadGameplay();
        gw.Step();
        GameEvents.InvokeLevelComplete(true);
        Assert.Equal(GameState.MainMenu, flow.currentState);
        Assert.Equal(1, PreferenceHandler.LevelNumber);
        Assert.Equal(1, PreferenceHandler.SessionCount);
        Assert.Empty(Analytics.Progression());

        flow.OnPress_TapToPlay();
        GameEvents.InvokeLevelComplete(false);
        // The first loss moves the state to WinLose, so the second is dropped and the sessions go
        // from 1 to 2, not 3.
        GameEvents.InvokeLevelComplete(false);             // a second result after WinLose is ignored
        Assert.Equal(2, PreferenceHandler.SessionCount);
    }

    [Fact]
    public void Event_levels_report_the_active_level_and_an_event_win_counts_as_a_won_level()
    {
        // The temporary truck marks the run as an event. Reports then use ActiveLevel 3 under
        // event names, while the win still raises LevelNumber from 12 to 13.
        TruckManager.SetTemporaryTruck(6, TruckSelectionState.FreedomEvent);
        PreferenceHandler.ActiveLevel = 3;
        PreferenceHandler.LevelNumber = 12;
        LoadGameplay();
        gw.Step();
        GameEvents.OnSlingShotReleased.Invoke();
        GameEvents.InvokeLevelComplete(true);
        Assert.Equal(["MainMenu:Show", "SessionCount:Start:1", "FreedomEvent:LevelCount:Start:3",
                      "FreedomEvent:LevelCount:Complete:3", "SessionCount:Complete:1"], Analytics.Design());
        Assert.Equal(["Start FreedomEventLevelCount 3", "Complete FreedomEventLevelCount 3"], Analytics.Progression());
        Assert.Equal(13, PreferenceHandler.LevelNumber);
    }

    [Fact]
    public void A_reloaded_scene_brings_a_fresh_flow_and_the_old_one_stops_listening()
    {
        LoadGameplay();
        gw.Step();
        var first = flow;
        gw.World.Scenes.LoadScene("Gameplay");
        // One frame loads the scene and the next brings the new flow into gameplay, so it can
        // accept a result.
        gw.Step(2);
        Assert.NotSame(first, flow);
        Assert.Equal(GameState.Gameplay, flow.currentState);
        GameEvents.InvokeLevelComplete(true);
        // The old flow was left in gameplay as well; still subscribed, it would count the same
        // result and make this 3.
        Assert.Equal(2, PreferenceHandler.SessionCount);   // counted once, by the live flow
    }
}
