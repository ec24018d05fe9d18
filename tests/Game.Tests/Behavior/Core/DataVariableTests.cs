/*
 * Checks the variable records: plain ones that live in memory, and the DB ones that keep their
 * value in the player preferences under a key. Record writes a record's JSON and loads it, which
 * also applies the reset or the stored value. The tests then compare three places that can differ:
 * the record's Value, PlayerPrefs and the text of the settings file. DBManager.LoadJsonData feeds
 * values in from outside by key, and the last test covers the JSON form of maps.
 */
using BaseArchitecture.Variables;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class DataVariableTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Loading does the initialising, so the returned record already holds its starting value and
    /// not necessarily the authored one.
    /// </summary>
    T Record<T>(string path, string type, string fields) where T : DataRecord => Resources.Load<T>(gw.WriteRecord(path, type, fields))!;

    /// <summary>
    /// The authored Value of 9 is ignored either way: with the reset flag the default 5 is taken,
    /// without it 0.
    /// </summary>
    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void A_stored_int_without_a_stored_value_loads_its_default_or_zero_and_a_stored_value_always_wins(bool reset, int expected)
    {
        string flag = reset ? "true" : "false";
        var v = Record<DBInt>("Vars/Score", "DBInt", $"{{\"Key\": \"score\", \"DefaultValue\": 5, \"Value\": 9, \"ResetToDefaultOnPlay\": {flag}}}");
        Assert.Equal(expected, v.Value);
        v.SetValue(7);
        Assert.Contains("\"score\": 7", gw.SettingsFileText());             // an int reaches the disk at once

        // The restart drops the loaded records but keeps the settings file, so the stored 7 wins
        // over both the default and zero.
        gw.Restart();
        var again = Record<DBInt>("Vars/Score", "DBInt", $"{{\"Key\": \"score\", \"DefaultValue\": 5, \"ResetToDefaultOnPlay\": {flag}}}");
        Assert.Equal(7, again.Value);
        Assert.Equal(7, (int)again);
    }

    [Fact]
    public void Plain_variables_reset_to_their_default_only_when_asked()
    {
        // Leaving the flag out means reset, so Earned starts at 0; only an explicit false keeps
        // the authored 40.
        var coins = Record<Int>("Vars/Earned", "Int", "{\"Value\": 40, \"DefaultValue\": 0}");
        var kept = Record<Int>("Vars/Kept", "Int", "{\"Value\": 40, \"ResetToDefaultOnPlay\": false}");
        Assert.Equal((0, 40), (coins.Value, kept.Value));
        coins.ApplyChange(12);
        // A variable can be passed as the change: 0 + 12 + 40 = 52.
        coins.ApplyChange(kept);
        Assert.Equal(52, coins.GetValue());
        // The authored entries 1 and 2 are dropped at load, and Add refuses a duplicate by
        // returning false.
        var list = Record<ArrayInt>("Vars/List", "ArrayInt", "{\"list\": [1, 2]}");
        Assert.Equal(0, list.Count);
        Assert.True(list.Add(3));
        Assert.False(list.Add(3));
        Assert.Equal(1, list.Count);
        var map = Record<RuntimeDictionaryIntInt>("Vars/Map", "RuntimeDictionaryIntInt", "{}");
        Assert.True(map.Add(1, 10));
        Assert.False(map.Add(1, 11));
        // Add leaves an existing key alone and returns false; AddOrUpdate replaces the 10.
        map.AddOrUpdate(1, 12);
        Assert.Equal(12, map[1]);
    }

    [Fact]
    public void Floats_and_texts_reach_the_disk_only_at_the_next_save()
    {
        var f = Record<DBFloat>("Vars/F", "DBFloat", "{\"Key\": \"f\"}");
        var s = Record<DBString>("Vars/S", "DBString", "{\"Key\": \"s\"}");
        var b = Record<DBBool>("Vars/B", "DBBool", "{\"Key\": \"b\"}");
        f.SetValue(2.5f);
        s.SetValue("hi");
        Assert.DoesNotContain("\"f\"", gw.SettingsFileText());
        b.SetValue(true);                                                  // a bool write saves everything
        Assert.Contains("\"f\": 2.5", gw.SettingsFileText());
        Assert.Contains("\"s\": \"hi\"", gw.SettingsFileText());
        Assert.Contains("\"b\": 1", gw.SettingsFileText());
    }

    [Fact]
    public void Two_variables_on_one_key_share_the_value_but_only_the_first_is_tracked()
    {
        var first = Record<DBInt>("Vars/A", "DBInt", "{\"Key\": \"shared\"}");
        var second = Record<DBInt>("Vars/B", "DBInt", "{\"Key\": \"shared\"}");
        // The incoming value is stored and passed to the tracked variable only; the second one
        // reads the store when refreshed.
        DBManager.LoadJsonData([new("shared", 9L)]);
        Assert.Equal(9, first.Value);
        Assert.Equal(0, second.Value);                                     // until its next load
        second.Refresh();
        Assert.Equal(9, second.Value);
    }

    [Fact]
    public void Loose_values_are_stored_by_their_type_and_the_first_error_stops_the_walk()
    {
        var flag = Record<DBBool>("Vars/Flag", "DBBool", "{\"Key\": \"flag\", \"Value\": true, \"ResetToDefaultOnPlay\": false}");
        // The list has no storable type: it is logged and passed over, and the entries after it
        // are still handled.
        DBManager.LoadJsonData([new("n", 5L), new("x", 2.5), new("t", true), new("list", new List<int>()), new("flag", 2), new("s", "ok")]);
        Assert.Equal(5, PlayerPrefs.GetInt("n"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("x"));
        Assert.Equal(1, PlayerPrefs.GetInt("t"));
        Assert.Equal(1, gw.CountLogs("[ERR][DBM] Error saving data list"));
        Assert.False(flag.Value);                                          // 2 is not 1
        Assert.Equal("ok", PlayerPrefs.GetString("s"));

        // 5,000,000,000 exceeds the int maximum of 2,147,483,647. That error ends the walk, so "a"
        // is stored and "c" is not.
        DBManager.LoadJsonData([new("a", 1), new("big", 5_000_000_000L), new("c", 3)]);
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.False(PlayerPrefs.HasKey("c"));
        Assert.Equal(1, gw.CountLogs("Error saving data : "));

        ((IDBVariable)flag).Update(null);                                  // absent: the current value is saved again
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("flag", -1));
        Assert.Equal(0, ((IDBVariable)flag).GetValue());
    }

    [Fact]
    public void A_map_is_written_as_two_parallel_lists()
    {
        Assert.Equal("{\"keys\":[],\"values\":[]}", JsonMapping.ToJson(new Serialization<int, MissionCount>(new Dictionary<int, MissionCount>())));
        // keys[i] belongs to values[i], and enum keys are written as their numbers, so renumbering
        // MissionType would change the meaning of stored maps.
        var back = JsonMapping.FromJson<Serialization<MissionType, int>>("{\"keys\":[2,0],\"values\":[5,6]}");
        Assert.Equal([MissionType.UseBooster, MissionType.LaunchTruck], back.keys);
        Assert.Equal([5, 6], back.values);
    }
}
