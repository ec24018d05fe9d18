using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BaseArchitecture.Variables;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>The missions; the values are stored in the "ActiveMissions" document.</summary>
public enum MissionType
{
    LaunchTruck = 0,
    CompleteLevels = 1,
    UseBooster = 2,
    BreakObstacles = 3,
    BreakWalls = 4,
    UpgradeTruck = 5,
    UpgradeSlingshot = 6,
    UpgradeBonus = 7,
    Collect10kCoins = 8,
    TravelDistance = 9,
    ReplayLevel = 10,
    Collect20kCoins = 11,
}

/// <summary>The state of one mission, also its stored form (fields in this order).</summary>
[Serializable]
public class MissionCount
{
    /// <summary>The quest title shown on the mission's row.</summary>
    public string taskDetail = "";
    public bool isActive;
    public int totalMissionCount;
    public bool IsRewardClaimed;
    public int currentCount;
    public bool isCompleted;

    public MissionCount Copy() => new()
    {
        taskDetail = taskDetail,
        isActive = isActive,
        totalMissionCount = totalMissionCount,
        IsRewardClaimed = IsRewardClaimed,
        currentCount = currentCount,
        isCompleted = isCompleted,
    };
}

/// <summary>One catalogue entry: the mission and its starting values (an entry without values is skipped).</summary>
[Serializable]
public class MissionData
{
    public MissionType MissionTitle;
    public MissionCount? count;
}

/// <summary>
/// The mission catalogue and, at run time, every mission's state in catalogue (or stored) order, kept in the stored
/// document "ActiveMissions" ({"keys": [mission values], "values": [mission states]}, compact, flushed on every write).
/// The mission states are shared by reference with the daily-quest rows, which write into them.
/// </summary>
public class AllMissionsData : DataRecord
{
    public const string ACTIVE_MISSIONS = "ActiveMissions";

    /// <summary>How many missions are active at once (at most 5, one per daily reward).</summary>
    public int activeMissionsAmount;
    public List<MissionData> allMissions = new();
    /// <summary>Every mission of the catalogue with its state, in insertion order.</summary>
    [NonSerialized] public OrderedDictionary<MissionType, MissionCount> activeMissions = new();

    protected override void OnLoaded()
    {
        LoadMissions();
        ActivateMissions();
    }

    public OrderedDictionary<MissionType, MissionCount> GetData() => activeMissions;
    public int GetMissionCount() => activeMissions.Count;

    /// <summary>
    /// Reads the stored document into the dictionary, keeping its order; without one (or when it does not read as a
    /// document of paired keys and states) copies the catalogue in, as authored.
    /// </summary>
    public void LoadMissions()
    {
        string text = PlayerPrefs.GetString(ACTIVE_MISSIONS, "");
        if (!string.IsNullOrEmpty(text))
        {
            if (TryReadStored(text, out var stored))
            {
                activeMissions = stored;
                return;
            }
            // The broken document is replaced at the next save; the catalogue gives a clean start.
        }
        foreach (var entry in allMissions)
        {
            if (entry?.count is null) continue;
            activeMissions[entry.MissionTitle] = entry.count.Copy();
        }
    }

    static bool TryReadStored(string text, out OrderedDictionary<MissionType, MissionCount> result)
    {
        result = new();
        Serialization<MissionType, MissionCount> doc;
        try { doc = JsonMapping.FromJson<Serialization<MissionType, MissionCount>>(text); }
        catch (JsonMappingException e)
        {
            Debug.LogWarning($"Stored {ACTIVE_MISSIONS} does not read ({e.Message}); the missions start again from the catalogue");
            return false;
        }
        if (doc.keys.Count != doc.values.Count || doc.values.Any(v => v is null))
        {
            Debug.LogWarning($"Stored {ACTIVE_MISSIONS} pairs {doc.keys.Count} missions with {doc.values.Count} states; the missions start again from the catalogue");
            return false;
        }
        if (doc.keys.Any(k => !Enum.IsDefined(k)) || doc.keys.Distinct().Count() != doc.keys.Count)
        {
            Debug.LogWarning($"Stored {ACTIVE_MISSIONS} names unknown or repeated missions; the missions start again from the catalogue");
            return false;
        }
        for (int i = 0; i < doc.keys.Count; i++)
        {
            doc.values[i].taskDetail ??= "";
            result[doc.keys[i]] = doc.values[i];
        }
        return true;
    }

    /// <summary>Draws inactive missions until <see cref="activeMissionsAmount"/> are active; saves only when it drew.</summary>
    public void ActivateMissions()
    {
        int active = 0;
        var inactive = new List<MissionType>();
        foreach (var (type, state) in activeMissions)
        {
            if (state.isActive) active++;
            else inactive.Add(type);
        }
        int n = activeMissionsAmount - active;
        if (n <= 0) return;
        for (int i = 0; i < n && inactive.Count > 0; i++)
        {
            int pick = GameRandom.Range(0, inactive.Count);
            var state = activeMissions[inactive[pick]];
            state.isActive = true;
            state.currentCount = 0;
            inactive.RemoveAt(pick);
        }
        SaveMissions();
    }

    /// <summary>Writes the dictionary as the stored document and flushes the store.</summary>
    public void SaveMissions()
    {
        // The document is formatted into a reused buffer; a new string is made only when it differs from the one this
        // record stored last and the store still holds, so a save that changes nothing allocates nothing.
        var text = document.Format(activeMissions);
        if (!ReferenceEquals(PlayerPrefs.GetString(ACTIVE_MISSIONS, ""), storedText) || !text.SequenceEqual(storedBytes.WrittenSpan))
        {
            PlayerPrefs.SetString(ACTIVE_MISSIONS, Encoding.UTF8.GetString(text));
            // the instance the store keeps (an equal text already stored is not replaced)
            storedText = PlayerPrefs.GetString(ACTIVE_MISSIONS, "");
            storedBytes.ResetWrittenCount();
            storedBytes.Write(text);
        }
        PlayerPrefs.Save();
    }

    [NonSerialized] readonly MissionDocument document = new();
    [NonSerialized] readonly ArrayBufferWriter<byte> storedBytes = new();
    [NonSerialized] string? storedText;

    /// <summary>
    /// Resets every catalogue mission, in catalogue order: each one directly (the mission system that also hears the
    /// reset may not be enabled, and the day change must not depend on it), then through the hub.
    /// </summary>
    public void ResetMissions()
    {
        foreach (var entry in allMissions)
        {
            if (entry is null) continue;
            ResetMission(entry.MissionTitle);
            MissionSystemEvents.InvokeResetMissionData(entry.MissionTitle);
        }
    }

    /// <summary>Back to inactive, count 0, not completed, not claimed (when the mission is known); saves the document in every case.</summary>
    public void ResetMission(MissionType type)
    {
        if (activeMissions.TryGetValue(type, out var m))
        {
            m.currentCount = 0;
            m.isActive = false;
            m.isCompleted = false;
            m.IsRewardClaimed = false;
        }
        SaveMissions();
    }

    /// <summary>The day change: reset, load, draw.</summary>
    public void GetNewActiveMissions()
    {
        ResetMissions();
        LoadMissions();
        ActivateMissions();
    }
}

/// <summary>
/// Formats the stored missions document, {"keys": [mission values], "values": [mission states]}, exactly as
/// <see cref="JsonMapping.ToJson"/> writes a <see cref="Serialization{K, V}"/> of the dictionary (compact, enums as
/// numbers, fields in declaration order, the same relaxed escaping), into a buffer it reuses.
/// </summary>
internal sealed class MissionDocument
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly ArrayBufferWriter<byte> buffer = new();
    Utf8JsonWriter? writer;

    /// <summary>The document's UTF-8 text, valid until the next call.</summary>
    public ReadOnlySpan<byte> Format(OrderedDictionary<MissionType, MissionCount> missions)
    {
        buffer.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(buffer, Options);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteStartArray("keys");
        for (int i = 0; i < missions.Count; i++) w.WriteNumberValue((int)missions.GetAt(i).Key);
        w.WriteEndArray();
        w.WriteStartArray("values");
        for (int i = 0; i < missions.Count; i++)
        {
            var m = missions.GetAt(i).Value;
            if (m is null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            if (m.taskDetail is null) w.WriteNull("taskDetail"); else w.WriteString("taskDetail", m.taskDetail);
            w.WriteBoolean("isActive", m.isActive);
            w.WriteNumber("totalMissionCount", m.totalMissionCount);
            w.WriteBoolean("IsRewardClaimed", m.IsRewardClaimed);
            w.WriteNumber("currentCount", m.currentCount);
            w.WriteBoolean("isCompleted", m.isCompleted);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
    }
}

/// <summary>
/// Advances and resets missions when <see cref="MissionSystemEvents"/> asks; counts only while enabled. Its object is
/// kept across scene loads, and it is meant to be one per process: a later copy destroys itself, so every event is
/// counted once.
/// </summary>
public sealed class MissionSystem : Behaviour
{
    public AllMissionsData? missionsData;

    static MissionSystem? live;

    protected override void Awake()
    {
        if (live != null && !ReferenceEquals(live, this))
        {
            Destroy(GameObject);
            return;
        }
        live = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(live, this)) return;
        MissionSystemEvents.updateMissionData += UpdateMissionCount;
        MissionSystemEvents.resetMissionData += ResetMissionCount;
    }

    protected override void OnDisable()
    {
        MissionSystemEvents.updateMissionData -= UpdateMissionCount;
        MissionSystemEvents.resetMissionData -= ResetMissionCount;
    }

    /// <summary>Counts one step of an active, unfinished mission below its target; saves the document in every case.</summary>
    public void UpdateMissionCount(MissionType type)
    {
        if (missionsData is null) return;
        if (missionsData.activeMissions.TryGetValue(type, out var m) && m.currentCount < m.totalMissionCount && !m.isCompleted && m.isActive)
        {
            m.currentCount++;
            if (m.currentCount >= m.totalMissionCount) m.isCompleted = true;
        }
        missionsData.SaveMissions();
    }

    /// <summary>Back to inactive, count 0, not completed, not claimed; saves the document in every case.</summary>
    public void ResetMissionCount(MissionType type) => missionsData?.ResetMission(type);

    internal static void ResetState() => live = null;
}

/// <summary>
/// The static hub of the mission and daily-quest callbacks. Each raise calls the subscribed handlers in order and does
/// nothing when there is none; a handler that throws is logged and the others still run.
/// </summary>
public static class MissionSystemEvents
{
    public static GameCallback<MissionType>? updateMissionData;
    public static GameCallback<MissionType>? resetMissionData;
    public static GameCallback? OnResetQuestData;
    public static GameCallback? OnCloseDailyQuest;
    public static GameCallback? OnQuestTimerFinished;

    public static void InvokeUpdateMissionData(MissionType type) => updateMissionData.Invoke(type);
    public static void InvokeResetMissionData(MissionType type) => resetMissionData.Invoke(type);
    public static void InvokeOnResetQuestData() => OnResetQuestData.Invoke();
    public static void InvokeOnCloseDailyQuest() => OnCloseDailyQuest.Invoke();
    public static void InvokeOnQuestTimerFinished() => OnQuestTimerFinished.Invoke();

    internal static void ResetState()
    {
        updateMissionData = null;
        resetMissionData = null;
        OnResetQuestData = null;
        OnCloseDailyQuest = null;
        OnQuestTimerFinished = null;
    }
}

/// <summary>A component whose only operation does nothing; nothing subscribes it.</summary>
public sealed class FreeStuff : Behaviour
{
    public void OnCloseDailyQuest() { }
}
