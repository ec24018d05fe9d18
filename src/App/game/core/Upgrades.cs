using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// One upgradable value (the slingshot, each truck, the income, the booster): an authored record whose level is stored
/// under <see cref="powerupName"/> followed by "_Level", with an exponential cost.
/// </summary>
public class PowerupMeta : DataRecord
{
    /// <summary>The stem of the stored key (authored).</summary>
    public string powerupName = "";
    /// <summary>The level of a fresh install.</summary>
    public int initialLevel = 1;
    /// <summary>The current level, 1-based.</summary>
    public int currentLevel;
    /// <summary>The sink reported when an upgrade is paid (authored).</summary>
    public CurrencyPlacement placement;
    /// <summary>The cost at level 1.</summary>
    public int startCost = 50;
    /// <summary>The growth of the cost per level.</summary>
    public float costMultiplier = 155.0f;

    protected override void OnLoaded() => LoadLevel();

    public void LoadLevel() => currentLevel = PreferenceHandler.LoadAbilityLevel(powerupName, initialLevel);

    /// <summary>
    /// The cost of the next upgrade: <see cref="costMultiplier"/> to the power (level − 1) times <see cref="startCost"/>,
    /// in single precision, truncated toward zero; 2 147 483 648 or more gives <see cref="int.MaxValue"/>.
    /// </summary>
    public int GetUpgradeCost()
    {
        float product = MathF.Pow(costMultiplier, currentLevel - 1) * startCost;
        if (float.IsNaN(product)) return 0;
        if (product >= 2147483648f) return int.MaxValue;
        if (product <= -2147483648f) return int.MinValue;
        return (int)product;
    }

    public void Upgrade()
    {
        currentLevel++;
        SaveLevel();
    }

    /// <summary>Stores the level, with a flush.</summary>
    public void SaveLevel() => PreferenceHandler.SaveAbilityLevel(powerupName, currentLevel);

    /// <summary>Level 100, stored (the event truck is granted fully upgraded).</summary>
    public void FullyUpgradeTruck()
    {
        currentLevel = 100;
        SaveLevel();
    }

    /// <summary>A stage from 1 to 7: min(max((level − 1) / 3, 0), 6) + 1. Nothing in the game calls it.</summary>
    public int FindCurrentStage() => Math.Min(Math.Max((currentLevel - 1) / 3, 0), 6) + 1;
}

/// <summary>The two numbers of the level reward (authored; the economy table overwrites them).</summary>
public class LevelCompletionMeta : DataRecord
{
    public int levelCompleteReward = 600;
    public float rewardMultiplier = 600.0f;
}

/// <summary>One row of the economy table.</summary>
[Serializable]
public class UpgradeItem
{
    public int cost;
    public float multiplier;

    public UpgradeItem() { }
    public UpgradeItem(int cost, float multiplier) { this.cost = cost; this.multiplier = multiplier; }
}

/// <summary>The economy table: a JSON object with these members, each {"cost": int, "multiplier": number}.</summary>
[Serializable]
public class UpgradeData
{
    public UpgradeItem Income = new();
    public UpgradeItem Slingshot = new();
    public UpgradeItem LevelReward = new();
    public UpgradeItem Truck1 = new();
    public UpgradeItem Truck2 = new();
}
