using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The finish line of a level layout. The first vehicle collider to enter ends the run as a win: the level-end
/// callback at once, the confetti on and the track effects off, two sounds, and the result 3 seconds (plus any
/// interstitial) later. It fires at most once per layout, and not at all after another end of the same run.
/// </summary>
public sealed class CompletionTrigger : Behaviour
{
    public bool isTriggered;
    /// <summary>Activated on arrival.</summary>
    public GameObject? confetti;
    /// <summary>Deactivated on arrival.</summary>
    public GameObject? Effects;
    /// <summary>Authored; not used by the game.</summary>
    public GameObject? WinCamera;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTriggered || other == null || !other.CompareTag("VehicleCollider") || GameEvents.hasLevelEnd) return;
        GameEvents.InvokeOnLevelEnd();
        if (confetti != null) confetti.SetActive(true);
        if (Effects != null) Effects.SetActive(false);
        SoundManager.OnPlaySound.Invoke("Confetti");
        SoundManager.OnPlaySound.Invoke("lvlFinished2");
        GameEvents.InvokeSessionComplete(3, true);
        isTriggered = true;
        if (TruckManager.currentState == TruckSelectionState.FreedomEvent && PreferenceHandler.ActiveLevel > 2)
            GameEvents.InvokeSessionFreedomEventComplete();
    }
}

/// <summary>A marker of fail zones (the truck's trigger logic looks for it).</summary>
public sealed class LevelFailTrigger : Behaviour { }
