using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>One stage of a truck: the templates of its body and of its suspension.</summary>
[Serializable]
public class Evolution
{
    public GameObject? bodyTemplate;
    public GameObject? suspensionTemplate;
}

/// <summary>
/// A truck's evolution record: its stages and the stage shown. The stage follows the truck level (levels 1-3 give
/// stage 1, 4-6 stage 2, ...) until a stage is stored under "EvolutionTruck" followed by the truck id; either way it
/// is capped at the last stage.
/// </summary>
public partial class EvolutionMeta : DataRecord
{
    public int truckId;
    public PowerupMeta? truckPowerupMeta;
    public List<Evolution> evolutions = new();

    public string StageKey => "EvolutionTruck" + truckId.ToString(CultureInfo.InvariantCulture);

    int Last => Math.Max(0, evolutions.Count - 1);

    /// <summary>
    /// The stage shown: the stored stage when there is one, else the one computed from the truck level, at most the
    /// last stage. A stored stage outside the authored stages (a damaged setting) is clamped to them with a log line.
    /// </summary>
    public int EvolutionIndex
    {
        get
        {
            if (PlayerPrefs.HasKey(StageKey))
            {
                int stored = PlayerPrefs.GetInt(StageKey, 0);
                if (stored < 0 || stored > Last)
                {
                    int clamped = Math.Clamp(stored, 0, Last);
                    Debug.LogWarning($"Stored evolution stage {stored.ToString(CultureInfo.InvariantCulture)} of truck {truckId.ToString(CultureInfo.InvariantCulture)} is outside its stages 0-{Last.ToString(CultureInfo.InvariantCulture)}; using {clamped.ToString(CultureInfo.InvariantCulture)}");
                    return clamped;
                }
                return stored;
            }
            int computed = CalculateEvolutionIndexFromTruckLevel(truckPowerupMeta?.currentLevel ?? 1);
            return Math.Clamp(computed, 0, Last);
        }
        set
        {
            PlayerPrefs.SetInt(StageKey, Math.Min(value, Last));
        }
    }

    /// <summary>floor((level − 1) / 3) + 1, in single precision.</summary>
    public int CalculateEvolutionIndexFromTruckLevel(int truckLevel) => (int)MathF.Floor((truckLevel - 1) / 3f) + 1;

    public void SetEvolutionIndexFromTruckLevel(int truckLevel) => EvolutionIndex = CalculateEvolutionIndexFromTruckLevel(truckLevel);

    public int GetCalculatedEvolutionIndex(int truckLevel)
    {
        PlayerPrefs.SetInt("IncomeFirstTime", 1);
        return CalculateEvolutionIndexFromTruckLevel(truckLevel);
    }

    /// <summary>The last stage, stored for good.</summary>
    public void FullyUpgradeTruck() => EvolutionIndex = Last;

    public override string ToString() => "EvolutionMeta truck " + truckId.ToString(CultureInfo.InvariantCulture) + " stage " + EvolutionIndex.ToString(CultureInfo.InvariantCulture);
}
