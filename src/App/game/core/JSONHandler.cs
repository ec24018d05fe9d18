using System.Globalization;
using System.Text.Json;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Applies the economy table (a JSON document delivered as the analytics kit's remote value "Economy") to four upgrade
/// records and the level reward. The changes live in memory only; each delivery of remote values installs the stored
/// table, or the built-in default when the stored text is empty.
/// <para>
/// A damaged table never makes an upgrade free: every member and every number is checked on its own, and only the
/// members present with valid values change ("cost" a whole number of at least 1, "multiplier" a finite number above
/// 0); whatever is missing, malformed or out of range keeps its current value, with one log line.
/// </para>
/// </summary>
public sealed class JSONHandler : Behaviour
{
    /// <summary>The built-in table; set when the component starts.</summary>
    public string defaultJson = "";
    public PowerupMeta? income;
    public PowerupMeta? slingshot;
    public PowerupMeta? truck1;
    public PowerupMeta? truck2;
    public LevelCompletionMeta? levelCompletion;

    /// <summary>The built-in economy table.</summary>
    public static UpgradeData DefaultTable() => new()
    {
        Income = new UpgradeItem(200, 1.3f),
        Slingshot = new UpgradeItem(200, 1.3f),
        LevelReward = new UpgradeItem(150, 1.6f),
        Truck1 = new UpgradeItem(200, 1.4f),
        Truck2 = new UpgradeItem(200, 1.4f),
    };

    public static string DefaultJson => JsonMapping.ToJson(DefaultTable());

    protected override void Start() => defaultJson = DefaultJson;

    /// <summary>Applies the stored economy table, or the built-in one when none is stored.</summary>
    public void SetValues()
    {
        string text = PreferenceHandler.JSONData;
        bool builtIn = string.IsNullOrEmpty(text);
        if (builtIn) text = string.IsNullOrEmpty(defaultJson) ? DefaultJson : defaultJson;

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Debug.LogWarning($"Economy table is not valid JSON ({e.Message}); upgrade costs and the level reward stay as they are");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning("Economy table is not a JSON object; upgrade costs and the level reward stay as they are");
                return;
            }
            var root = doc.RootElement;
            ApplyPowerup(root, nameof(UpgradeData.Income), income);
            ApplyPowerup(root, nameof(UpgradeData.Slingshot), slingshot);
            ApplyPowerup(root, nameof(UpgradeData.Truck1), truck1);
            ApplyPowerup(root, nameof(UpgradeData.Truck2), truck2);
            if (Read(root, nameof(UpgradeData.LevelReward), out int? cost, out float? multiplier))
            {
                if (levelCompletion is null) Debug.LogWarning("JSONHandler: no level-completion record is set; the LevelReward row is not applied");
                else
                {
                    if (cost is int c) levelCompletion.levelCompleteReward = c;
                    if (multiplier is float m) levelCompletion.rewardMultiplier = m;
                }
            }
        }
    }

    void ApplyPowerup(JsonElement root, string member, PowerupMeta? target)
    {
        if (!Read(root, member, out int? cost, out float? multiplier)) return;
        if (target is null) { Debug.LogWarning($"JSONHandler: no record is set for the {member} row; it is not applied"); return; }
        if (cost is int c) target.startCost = c;
        if (multiplier is float m) target.costMultiplier = m;
    }

    /// <summary>Reads one row; false when the member is absent or not an object. Bad numbers come back as null, with a log line.</summary>
    static bool Read(JsonElement root, string member, out int? cost, out float? multiplier)
    {
        cost = null;
        multiplier = null;
        if (!root.TryGetProperty(member, out var row))
        {
            Debug.LogWarning($"Economy table has no {member} row; its values stay as they are");
            return false;
        }
        if (row.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning($"Economy table's {member} row is not an object; its values stay as they are");
            return false;
        }
        if (row.TryGetProperty("cost", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int ci) && ci >= 1) cost = ci;
        else Debug.LogWarning($"Economy table's {member}.cost is missing or not a whole number of at least 1 ({Raw(row, "cost")}); it stays as it is");
        if (row.TryGetProperty("multiplier", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetSingle(out float mf) && float.IsFinite(mf) && mf > 0) multiplier = mf;
        else Debug.LogWarning($"Economy table's {member}.multiplier is missing or not a number above 0 ({Raw(row, "multiplier")}); it stays as it is");
        return true;
    }

    static string Raw(JsonElement row, string name) => row.TryGetProperty(name, out var v) ? v.GetRawText() : "absent";
}
