/*
 * Exercises the missions from the loaded catalogue through to the text kept in PlayerPrefs. Load
 * writes the catalogue as a record and loads it as an AllMissionsData, which takes its missions
 * from the stored document if that is readable and from the catalogue otherwise. System hangs that
 * data on a MissionSystem, after which the static MissionSystemEvents advance the counts. The
 * tests then compare the live dictionary with the stored text. A test that needs a particular
 * stored document has to set it before calling Load.
 */
using Slingtruck.Engine;
using Slingtruck.Tests.Shared;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class MissionTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Five entries give four missions, because UseBooster has a null count and is left out.
    /// LaunchTruck alone is marked active while three are wanted, so a first load has two more to
    /// draw from the other three.
    /// </summary>
    const string Catalogue = """
        { "activeMissionsAmount": 3, "allMissions": [
          { "MissionTitle": "LaunchTruck", "count": { "taskDetail": "Launch 3 times", "isActive": true, "totalMissionCount": 3 } },
          { "MissionTitle": "BreakObstacles", "count": { "taskDetail": "Break 2", "totalMissionCount": 2 } },
          { "MissionTitle": "BreakWalls", "count": { "taskDetail": "Break 2 walls", "totalMissionCount": 2 } },
          { "MissionTitle": "Collect10kCoins", "count": { "taskDetail": "Collect", "totalMissionCount": 10000 } },
          { "MissionTitle": "UseBooster", "count": null } ] }
        """;

    AllMissionsData Load() => Resources.Load<AllMissionsData>(gw.WriteRecord("Missions/All", "AllMissionsData", Catalogue))!;

    /// <summary>
    /// The component is added before it gets its data, and the tests raise events without stepping
    /// the world, so it has to be listening by the time this returns.
    /// </summary>
    MissionSystem System(AllMissionsData data)
    {
        var s = new GameObject("Missions").AddComponent<MissionSystem>();
        s.missionsData = data;
        return s;
    }

    [Fact]
    public void The_first_load_copies_the_catalogue_and_draws_only_the_missing_active_missions()
    {
        // A fixed seed makes the draw repeatable. The assertions still check how many missions are
        // active, not which ones were drawn.
        GameRandom.Seed(7);
        var data = Load();
        Assert.Equal([MissionType.LaunchTruck, MissionType.BreakObstacles, MissionType.BreakWalls, MissionType.Collect10kCoins], data.GetData().Keys);
        Assert.Equal(3, data.GetData().Values.Count(m => m.isActive));
        Assert.True(data.GetData()[MissionType.LaunchTruck].isActive);
        Assert.Equal("Launch 3 times", data.GetData()[MissionType.LaunchTruck].taskDetail);

        string stored = PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS);
        // Keys are stored as enum numbers in catalogue order, and the value at each position
        // belongs to the key at the same position: 0 is LaunchTruck, 3 BreakObstacles, 4
        // BreakWalls and 8 Collect10kCoins.
        Assert.StartsWith("{\"keys\":[0,3,4,8],\"values\":[{\"taskDetail\":\"Launch 3 times\",\"isActive\":true,\"totalMissionCount\":3,\"IsRewardClaimed\":false,\"currentCount\":0,\"isCompleted\":false}", stored);
        Assert.Contains("ActiveMissions", gw.SettingsFileText());            // flushed

        // Taken after the load has flushed, so a further write could come only from the call
        // below.
        int writes = gw.World.Settings.WriteCount;
        data.ActivateMissions();                                             // enough are active: nothing written
        Assert.Equal(writes, gw.World.Settings.WriteCount);
    }

    [Fact]
    public void Counting_advances_active_unfinished_missions_and_saves_every_time()
    {
        var data = Load();
        // The draw leaves one of the four inactive, so they are all switched on by hand to make
        // the counts independent of it.
        foreach (var m in data.GetData().Values) m.isActive = true;
        System(data);
        data.GetData()[MissionType.Collect10kCoins].currentCount = 0;

        // Four events meet a target of 3: the third completes the mission and the fourth must
        // leave the count at 3.
        for (int i = 0; i < 4; i++) MissionSystemEvents.InvokeUpdateMissionData(MissionType.LaunchTruck);
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakObstacles);
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakWalls);
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.UseBooster);  // not in the dictionary: only saved

        var launch = data.GetData()[MissionType.LaunchTruck];
        Assert.Equal((3, true), (launch.currentCount, launch.isCompleted));   // stops at the target
        Assert.Equal(1, data.GetData()[MissionType.BreakObstacles].currentCount);
        Assert.Equal(1, data.GetData()[MissionType.BreakWalls].currentCount);
        Assert.Contains("\"currentCount\":3,\"isCompleted\":true", PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));

        // BreakWalls stands at 1 of 2, so it is unfinished, and the inactive flag is what has to
        // stop the next event from counting.
        data.GetData()[MissionType.BreakWalls].isActive = false;
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakWalls);
        Assert.Equal(1, data.GetData()[MissionType.BreakWalls].currentCount);
    }

    [Fact]
    public void The_day_change_resets_every_mission_and_draws_again_and_a_restart_keeps_the_order()
    {
        GameRandom.Seed(1);
        var data = Load();
        System(data);
        // Serves as a marker: the flag can be false again below only if the reset reached this
        // mission.
        data.GetData()[MissionType.LaunchTruck].IsRewardClaimed = true;
        data.GetNewActiveMissions();
        Assert.False(data.GetData()[MissionType.LaunchTruck].IsRewardClaimed);
        Assert.Equal(3, data.GetData().Values.Count(m => m.isActive));
        var order = data.GetData().Keys.ToList();
        var active = data.GetData().Where(p => p.Value.isActive).Select(p => p.Key).ToList();

        // After the restart the same catalogue is loaded again, so matching keys and active
        // missions have to come from the stored document and not from a new draw.
        gw.Restart();
        var again = Resources.Load<AllMissionsData>(gw.WriteRecord("Missions/All", "AllMissionsData", Catalogue))!;
        Assert.Equal(order, again.GetData().Keys);
        Assert.Equal(active, again.GetData().Where(p => p.Value.isActive).Select(p => p.Key));
    }

    [Fact]
    public void The_stored_document_reads_back_in_its_key_order_and_writes_the_same_text()
    {
        // Differs from the catalogue on purpose: another key order, no BreakObstacles, a target of
        // 1000 instead of 10000, and a count of 1200 beyond its target yet not completed. All of
        // it must survive unchanged. Three missions are already active, so the load has no reason
        // to draw and alter the text.
        const string stored = "{\"keys\":[8,0,4],\"values\":["
            + "{\"taskDetail\":\"Collect \\\"1,000\\\" coins\",\"isActive\":true,\"totalMissionCount\":1000,\"IsRewardClaimed\":false,\"currentCount\":1200,\"isCompleted\":false},"
            + "{\"taskDetail\":\"Launch 3 times\",\"isActive\":true,\"totalMissionCount\":3,\"IsRewardClaimed\":true,\"currentCount\":3,\"isCompleted\":true},"
            + "{\"taskDetail\":\"Break 2 walls\",\"isActive\":true,\"totalMissionCount\":2,\"IsRewardClaimed\":false,\"currentCount\":0,\"isCompleted\":false}]}";
        PlayerPrefs.SetString(AllMissionsData.ACTIVE_MISSIONS, stored);
        var data = Load();
        Assert.Equal([MissionType.Collect10kCoins, MissionType.LaunchTruck, MissionType.BreakWalls], data.GetData().Keys);
        Assert.Equal("Collect \"1,000\" coins", data.GetData()[MissionType.Collect10kCoins].taskDetail);
        data.SaveMissions();
        Assert.Equal(stored, PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));
    }

    [Fact]
    public void The_document_is_written_as_the_json_mapping_writes_it_and_an_unchanged_save_makes_no_string()
    {
        var data = Load();
        var system = System(data);
        // These texts exercise the escaping: quotes, angle brackets, an ampersand, accented and
        // Japanese letters, an emoji outside the basic plane, control characters and an empty
        // string.
        string[] details = ["Break <10> & \"more\"", "naïve ✓ 日本 😀", "tab\tnew\nline\u0001", "", "'single' / \\ back"];
        int i = 0;
        // The index moves on before the claimed flag is set, so i is 1, 2, 3, 4 at that point and
        // the second and fourth missions become claimed.
        foreach (var m in data.GetData().Values) { m.taskDetail = details[i++ % details.Length]; m.isActive = true; m.IsRewardClaimed = i % 2 == 0; }
        data.SaveMissions();
        // Builds the reference text from the live dictionary at each call, so it follows later
        // count changes and can be compared again after every step.
        string Expected() => JsonMapping.ToJson(new BaseArchitecture.Variables.Serialization<MissionType, MissionCount>(data.GetData()));
        Assert.Equal(Expected(), PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));

        // BreakWalls goes from 0 to 1 of 2 here, and one changed count must cost exactly one
        // flush.
        int flushed = gw.World.Settings.WriteCount;
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakWalls);   // a count that changes: stored and flushed
        Assert.Equal(Expected(), PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));
        Assert.Equal(flushed + 1, gw.World.Settings.WriteCount);

        MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakWalls);   // completes it
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.BreakWalls);   // completed: nothing changes
        int writes = gw.World.Settings.WriteCount;
        // Calls the method directly, without the event, so that the measurement covers just the
        // count and its save. A completed mission leaves the document as it was, hence no
        // allocation and no further flush.
        SteadyAllocation.AssertNone(() => { for (int k = 0; k < 10; k++) system.UpdateMissionCount(MissionType.BreakWalls); }, "ten counts of a completed mission");
        Assert.Equal(writes, gw.World.Settings.WriteCount);

        // a text stored by someone else is replaced by the document again
        PlayerPrefs.SetString(AllMissionsData.ACTIVE_MISSIONS, "{}");
        // The missions have not changed since the last save, so a save that compared them only
        // with its own last text would leave the foreign one in place.
        data.SaveMissions();
        Assert.Equal(Expected(), PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));
    }

    [Fact]
    public void When_more_missions_are_wanted_than_exist_all_become_active()
    {
        var data = Load();
        // Nine are wanted and four exist, so the draw has to end when no inactive mission is left
        // instead of waiting for the full number.
        data.activeMissionsAmount = 9;
        data.ActivateMissions();
        Assert.All(data.GetData().Values, m => Assert.True(m.isActive));
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, two keys with a single value, and a key
    /// whose mission is null. The last two are valid JSON, so parsing alone does not catch them.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"keys\":[0,1],\"values\":[{}]}")]
    [InlineData("{\"keys\":[0],\"values\":[null]}")]
    public void A_damaged_stored_document_starts_again_from_the_catalogue(string stored)
    {
        PlayerPrefs.SetString(AllMissionsData.ACTIVE_MISSIONS, stored);
        var data = Load();
        Assert.Equal(4, data.GetMissionCount());
        Assert.Equal(1, gw.CountLogs("the missions start again from the catalogue"));
        // The damaged text is overwritten during the load itself, so the next start finds a
        // readable document.
        Assert.StartsWith("{\"keys\":[0,3,4,8]", PlayerPrefs.GetString(AllMissionsData.ACTIVE_MISSIONS));
    }

    [Fact]
    public void A_second_mission_system_destroys_itself_so_each_event_counts_once()
    {
        var data = Load();
        foreach (var m in data.GetData().Values) m.isActive = true;
        var first = System(data);
        // The scene builder adds a second system on the same data, as happens when a scene with
        // its own copy loads while the first system lives on.
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => System(data));
        gw.World.Scenes.LoadScene("Gameplay");
        gw.Step();
        Assert.Single(gw.World.FindObjectsOfType<MissionSystem>(includeInactive: true));
        // An engine object converts to true while it is alive, so this checks that the newcomer
        // was the one destroyed.
        Assert.True(first);
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.LaunchTruck);
        // With both systems listening, one event would have counted 2.
        Assert.Equal(1, data.GetData()[MissionType.LaunchTruck].currentCount);
    }
}
