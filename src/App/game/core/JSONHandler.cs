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
/// 0); whatever is missing, malformed or out of range keeps its current value, with one log line. A table whose
/// upgrade row has a multiplier below 1 (costs that shrink level by level until they reach 0) is refused whole: it is
/// neither stored nor applied, with one log line.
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

    /// <summary>
    /// The built-in table as stored JSON text: the text <see cref="JsonMapping.ToJson"/> makes of <see cref="DefaultTable"/>
    /// (members in declaration order, compact), written member by member, so that starting the component writes no
    /// JSON through reflection (the first reflection write of a process costs tens of milliseconds of start-up).
    /// </summary>
    public static string DefaultJson => ToJsonText(DefaultTable());

    static string ToJsonText(UpgradeData t)
    {
        static string Item(UpgradeItem i) => "{\"cost\":" + i.cost.ToString(CultureInfo.InvariantCulture)
                                             + ",\"multiplier\":" + i.multiplier.ToString(CultureInfo.InvariantCulture) + "}";
        return "{\"Income\":" + Item(t.Income) + ",\"Slingshot\":" + Item(t.Slingshot) + ",\"LevelReward\":" + Item(t.LevelReward)
               + ",\"Truck1\":" + Item(t.Truck1) + ",\"Truck2\":" + Item(t.Truck2) + "}";
    }

    protected override void Start() => defaultJson = DefaultJson;

    /// <summary>The upgrade rows, whose multiplier makes each level cost more than the one before.</summary>
    static readonly string[] UpgradeRows = [nameof(UpgradeData.Income), nameof(UpgradeData.Slingshot), nameof(UpgradeData.Truck1), nameof(UpgradeData.Truck2)];

    /// <summary>
    /// Why a table must be refused whole, or null: an upgrade row with a multiplier that is a number above 0 but below
    /// 1 would make that upgrade cheaper at every level and free from some level on. Text that is not a JSON object is
    /// not refused here (<see cref="SetValues"/> reports it and changes nothing).
    /// </summary>
    public static string? Refusal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var row in UpgradeRows)
            {
                if (!doc.RootElement.TryGetProperty(row, out var r) || r.ValueKind != JsonValueKind.Object) continue;
                if (r.TryGetProperty("multiplier", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetSingle(out float f)
                    && float.IsFinite(f) && f > 0 && f < 1)
                    return $"its {row}.multiplier {m.GetRawText()} is below 1, which would make the upgrade free from some level on";
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>Applies the stored economy table, or the built-in one when none is stored.</summary>
    public void SetValues()
    {
        string text = PreferenceHandler.JSONData;
        bool builtIn = string.IsNullOrEmpty(text);
        if (builtIn) text = string.IsNullOrEmpty(defaultJson) ? DefaultJson : defaultJson;
        if (Refusal(text) is { } refusal)
        {
            Debug.LogWarning($"Economy table refused: {refusal}; upgrade costs and the level reward stay as they are");
            return;
        }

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
