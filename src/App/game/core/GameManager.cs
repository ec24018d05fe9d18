using System.Collections;
using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The state machine of the gameplay scene. When it starts it chooses between the main menu and direct play (the
/// very first play goes straight to gameplay), switches the camera and raises the state callbacks of the hub; when a
/// level result is final it sends the progression analytics and advances the two stored counters, the level number
/// and the play count (both kept between 0 and 50), but only while the flow is in its gameplay state.
/// </summary>
public sealed class GameManager : Behaviour
{
    public GameState currentState = GameState.MainMenu;

    const int CounterCap = 50;

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The counter's next value, kept between 0 and 50 (also for a damaged stored value).</summary>
    static int Next(int counter) => (int)Math.Clamp((long)counter + 1, 0, CounterCap);

    protected override void Start()
    {
        SoundManager.OnPlaySound.Invoke("ScreenLaunch");
        SoundManager.OnPlayMusic.Invoke("NatureClip1");
        StartCoroutine(ChooseStateRoutine());
        GAHandler.LogDesignEvent("MainMenu:Show");
        Ads(a => a.LoadRewardedVideo());
        GameEvents.OnSlingShotReleased += BindSlingshotReleaseEvents;
        GameEvents.OnCompleteLevel += OnSessionComplete;
        Ads(a => a.ShowBanner());
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= BindSlingshotReleaseEvents;
        GameEvents.OnCompleteLevel -= OnSessionComplete;
    }

    /// <summary>Calls the process-wide ad facade when there is one; a failing facade is logged and the flow goes on.</summary>
    static void Ads(Action<MediationHandler> call)
    {
        var ads = MediationHandler.Instance;
        if (ads == null) return;
        try { call(ads); }
        catch (Exception e) { Debug.LogWarning($"Ad facade failed ({e.GetType().Name}: {e.Message}); going on without it"); }
    }

    /// <summary>Waits one frame, so every component of the new scene has subscribed, then enters the first state.</summary>
    IEnumerator ChooseStateRoutine()
    {
        yield return null;
        ChangeState(Onboarding.IsFirstTimePlay ? GameState.Gameplay : GameState.MainMenu);
    }

    public void ChangeState(GameState newState)
    {
        currentState = newState;
        switch (newState)
        {
            case GameState.MainMenu:
                GameEvents.InvokeOnMainMenu();
                GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeCamera);
                break;
            case GameState.Gameplay:
                GameEvents.InvokeOnGameplay();
                GameEvents.OnSwitchCamera.Invoke(CameraType.ViewCamera);
                break;
            case GameState.LevelSelection:
                GameEvents.InvokeOnLevelSelection();
                break;
            case GameState.GarageSelection:
                GameEvents.InvokeOnGarageSelection();
                break;
        }
    }

    public void OnPress_TapToPlay()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        GAHandler.LogDesignEvent("TapToPlay:" + Text(PreferenceHandler.LevelNumber));
        ChangeState(GameState.Gameplay);
    }

    public void OnPress_BackButton()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        ChangeState(GameState.MainMenu);
    }

    public void OnPress_LevelSelection()
    {
        SoundManager.OnPlaySound.Invoke("ButtonClick");
        ChangeState(GameState.LevelSelection);
    }

    /// <summary>On release of the slingshot: the progression start, then an interstitial is prepared.</summary>
    public void BindSlingshotReleaseEvents()
    {
        GAHandler.LogDesignEvent("SessionCount:Start:" + Text(PreferenceHandler.SessionCount));
        if (TruckManager.currentState == TruckSelectionState.FreedomEvent)
        {
            int active = PreferenceHandler.ActiveLevel;
            GAHandler.LogDesignEvent("FreedomEvent:LevelCount:Start:" + Text(active));
            GAHandler.LogProgressionEvent(GAProgressionStatus.Start, "FreedomEventLevelCount", active);
        }
        else
        {
            int level = PreferenceHandler.LevelNumber;
            GAHandler.LogDesignEvent("LevelCount:Start:" + Text(level));
            GAHandler.LogProgressionEvent(GAProgressionStatus.Start, "LevelCount", level);
        }
        Ads(a => a.LoadInterstitial());
    }

    /// <summary>The level result: counted only in the gameplay state.</summary>
    public void OnSessionComplete(bool win)
    {
        if (currentState != GameState.Gameplay) return;
        ChangeState(GameState.WinLose);

        if (TruckManager.currentState == TruckSelectionState.FreedomEvent)
        {
            int active = PreferenceHandler.ActiveLevel;
            if (win)
            {
                GAHandler.LogDesignEvent("FreedomEvent:LevelCount:Complete:" + Text(active));
                GAHandler.LogProgressionEvent(GAProgressionStatus.Complete, "FreedomEventLevelCount", active);
                PreferenceHandler.LevelNumber = Next(PreferenceHandler.LevelNumber);
            }
            else
            {
                GAHandler.LogDesignEvent("FreedomEvent:LevelCount:Fail:" + Text(active));
                GAHandler.LogProgressionEvent(GAProgressionStatus.Fail, "FreedomEventLevelCount", active);
            }
        }
        else
        {
            int n = PreferenceHandler.LevelNumber;
            if (win)
            {
                GAHandler.LogDesignEvent("LevelCount:Complete:" + Text(n));
                GAHandler.LogProgressionEvent(GAProgressionStatus.Complete, "LevelCount", n);
                PreferenceHandler.LevelNumber = Next(n);
            }
            else
            {
                GAHandler.LogDesignEvent("LevelCount:Fail:" + Text(n));
                GAHandler.LogProgressionEvent(GAProgressionStatus.Fail, "LevelCount", n);
            }
        }

        int sessions = PreferenceHandler.SessionCount;
        GAHandler.LogDesignEvent("SessionCount:Complete:" + Text(sessions));
        PreferenceHandler.SessionCount = Next(sessions);
    }
}
