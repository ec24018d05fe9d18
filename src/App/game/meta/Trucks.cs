using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Whose truck is in use: the stored selection, a premium truck on trial for one launch, or the event truck.</summary>
public enum TruckSelectionState
{
    Normal = 0,
    TryPremium = 1,
    FreedomEvent = 2,
}

/// <summary>
/// One truck: an authored record shared for the life of the process. Ownership is stored under "TruckPurchase_"
/// followed by the id (1 = owned); a truck that costs nothing marks itself owned when it is loaded.
/// </summary>
public class TruckData : DataRecord
{
    public EvolutionMeta? evolutionMeta;
    /// <summary>The truck's upgrade level and cost.</summary>
    public PowerupMeta? powerupMeta;
    /// <summary>The truck's number.</summary>
    public int id;
    /// <summary>The price in gems; 0 means owned from the start.</summary>
    public int Cost;
    /// <summary>The shop card shows only a coming-soon mark.</summary>
    public bool comingSoon;

    public string PurchaseKey => "TruckPurchase_" + id.ToString(CultureInfo.InvariantCulture);

    protected override void OnLoaded()
    {
        if (Cost == 0) PurchaseTruck();
    }

    /// <summary>Marks the truck owned (written at the store's next flush).</summary>
    public void PurchaseTruck() => PlayerPrefs.SetInt(PurchaseKey, 1);

    public bool IsPruchased() => PlayerPrefs.GetInt(PurchaseKey, 0) == 1;
}

/// <summary>
/// Knows which truck is in use and announces it through <see cref="GameEvents.SetActiveTruckData"/>: the stored
/// "SelectedTruckId" in the normal state, else <see cref="temporaryTruckId"/>. The selection state and the temporary
/// truck are process-wide and survive scene loads; each gameplay scene brings a new manager, which announces the
/// truck when it starts.
/// </summary>
public sealed class TruckManager : Behaviour
{
    public List<TruckData> trucksData = new();
    /// <summary>The record announced last.</summary>
    public TruckData? selectedTruckData;

    public static TruckSelectionState currentState = TruckSelectionState.Normal;
    /// <summary>The truck on trial or the event truck; -1 when none.</summary>
    public static int temporaryTruckId = -1;

    public TruckData? SelectedTruckData => selectedTruckData;

    protected override void Start() => GetSelectedTruck();

    /// <summary>The id of the truck in use.</summary>
    public static int TruckInUseId => currentState == TruckSelectionState.Normal ? PreferenceHandler.SelectedTruckId : temporaryTruckId;

    /// <summary>Announces the truck in use.</summary>
    public void GetSelectedTruck() => SetActiveTruckData(TruckInUseId);

    /// <summary>Makes the first record with that id the selected one and announces it; an unknown id changes and announces nothing.</summary>
    public void SetActiveTruckData(int truckId)
    {
        foreach (var t in trucksData)
        {
            if (t is null || t.id != truckId) continue;
            selectedTruckData = t;
            GameEvents.SetActiveTruckData.Invoke(t);
            return;
        }
    }

    /// <summary>Announces the truck in use and returns its upgrade record.</summary>
    public PowerupMeta? GetSelectedTruckMeta()
    {
        GetSelectedTruck();
        return selectedTruckData?.powerupMeta;
    }

    public static void SetTemporaryTruck(int truckId, TruckSelectionState state)
    {
        currentState = state;
        temporaryTruckId = truckId;
    }

    public static void ResetToNormalState()
    {
        currentState = TruckSelectionState.Normal;
        temporaryTruckId = -1;
    }

    internal static void ResetState() => ResetToNormalState();
}
