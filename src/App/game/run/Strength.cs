using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>How hard a prop is to get through, from the weakest (the truck goes straight through) to the strongest.</summary>
public enum Strength
{
    Chill = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
}

/// <summary>
/// Turns the upgrade level of the truck in use into a prop <see cref="Strength"/>: weakest from
/// <see cref="isWeakestAtLevel"/> on (and for a premium truck being tried), one step stronger for every level below.
/// Recomputed on every slingshot release, booster press and booster end; the props listening on
/// <see cref="OnSettingStrength"/> then pick their masses, drags or opening angles.
/// </summary>
public sealed class StrengthHandler : Behaviour
{
    public int isWeakestAtLevel = 4;
    public Strength strength = Strength.Chill;
    [NonSerialized] public TruckManager? truckManager;

    /// <summary>Raised after every computation.</summary>
    [NonSerialized] public GameCallback? OnSettingStrength;

    public Strength GetStrength => strength;
    public int IsWeakestAtLevel => isWeakestAtLevel;

    protected override void OnEnable()
    {
        GameEvents.OnSlingShotReleased += SetPropStrength;
        GameEvents.OnBoosterBtnPressed += SetPropStrength;
        GameEvents.OnCompleteBooster += SetPropStrength;
        GameEvents.BroadcastTruckManager += SetTruckManager;
    }

    protected override void OnDisable()
    {
        GameEvents.OnSlingShotReleased -= SetPropStrength;
        GameEvents.OnBoosterBtnPressed -= SetPropStrength;
        GameEvents.OnCompleteBooster -= SetPropStrength;
        GameEvents.BroadcastTruckManager -= SetTruckManager;
    }

    public void SetTruckManager(TruckManager manager) => truckManager = manager;

    /// <summary>The strength for a truck at <paramref name="truckLevel"/> against a prop weakest at <paramref name="weakestAt"/>.</summary>
    public static Strength StrengthFor(int truckLevel, int weakestAt, bool tryingPremium)
    {
        if (tryingPremium || truckLevel >= weakestAt) return Strength.Chill;
        if (truckLevel == weakestAt - 1) return Strength.Easy;
        if (truckLevel == weakestAt - 2) return Strength.Medium;
        return Strength.Hard;
    }

    public void SetPropStrength()
    {
        Debug.Log("prop name:" + GameObject.Name);
        var trying = TruckManager.currentState == TruckSelectionState.TryPremium;
        var meta = truckManager != null ? truckManager!.GetSelectedTruckMeta() : null;
        if (meta is null && !trying)
        {
            // Without the truck's record (no truck manager announced yet) the prop keeps the strength it has.
            Debug.LogWarning("StrengthHandler " + GameObject.Name + ": no truck record to compute the strength from; keeping " + strength);
        }
        else
        {
            strength = StrengthFor(meta?.currentLevel ?? 0, isWeakestAtLevel, trying);
        }
        OnSettingStrength.Invoke();
    }
}
