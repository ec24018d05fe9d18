/*
 * Exercises SettingsStore on a temporary folder, mostly by setting values in one store, calling
 * Save and reading them through a second store opened on the same folder, so that the asserts see
 * the file and not the first store's memory. The stores here are not driven by a world's frames,
 * so a test must call Save before it reopens. The test world serves to show that loading and
 * saving logged nothing. The last two tests cover AtomicFile: replacing a file, clearing leftovers
 * and failing without debris.
 */
using System.Text.Json;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly SettingsTempFolder dir = new();
    public void Dispose() { dir.Dispose(); tw.Dispose(); }

    /// <summary>
    /// The constructor loads the folder's file, so the new store knows what was saved and nothing
    /// of later unsaved changes.
    /// </summary>
    SettingsStore Reopen() => new(dir.Path);

    static void Set(SettingsStore s, SettingKind kind, string key)
    {
        // Each stored value differs from both defaults the test reads with, so a getter that
        // wrongly falls back cannot pass by luck.
        switch (kind)
        {
            case SettingKind.Int: s.SetInt(key, 42); break;
            case SettingKind.Float: s.SetFloat(key, 1.5f); break;
            default: s.SetString(key, "text"); break;
        }
    }

    [Theory]
    [InlineData(SettingKind.Int, SettingKind.Int)]
    [InlineData(SettingKind.Int, SettingKind.Float)]
    [InlineData(SettingKind.Int, SettingKind.String)]
    [InlineData(SettingKind.Float, SettingKind.Int)]
    [InlineData(SettingKind.Float, SettingKind.Float)]
    [InlineData(SettingKind.Float, SettingKind.String)]
    [InlineData(SettingKind.String, SettingKind.Int)]
    [InlineData(SettingKind.String, SettingKind.Float)]
    [InlineData(SettingKind.String, SettingKind.String)]
    public void A_key_reads_its_value_as_its_own_kind_and_the_default_as_any_other_also_after_a_restart(SettingKind stored, SettingKind read)
    {
        var s = new SettingsStore(dir.Path);
        Set(s, stored, "k");
        Assert.True(s.Save());
        // The same asserts run on the store that wrote the value and on one that loaded it, so the
        // kind has to survive the file as well as the value.
        foreach (var store in new[] { s, Reopen() })
        {
            // Values are not converted between kinds. With an int 42 stored, GetFloat("k") gives 0
            // and GetFloat("k", -7f) gives -7, not 42.
            bool same = stored == read;
            switch (read)
            {
                case SettingKind.Int:
                    Assert.Equal(same ? 42 : 0, store.GetInt("k"));
                    Assert.Equal(same ? 42 : -7, store.GetInt("k", -7));
                    break;
                case SettingKind.Float:
                    Assert.Equal(same ? 1.5f : 0f, store.GetFloat("k"));
                    Assert.Equal(same ? 1.5f : -7f, store.GetFloat("k", -7f));
                    break;
                default:
                    Assert.Equal(same ? "text" : "", store.GetString("k"));
                    Assert.Equal(same ? "text" : "fallback", store.GetString("k", "fallback"));
                    break;
            }
            // A read of the wrong kind leaves the key alone: it still exists and still reports the
            // kind it was stored with.
            Assert.True(store.HasKey("k"));
            Assert.Equal(stored, store.KindOf("k"));
        }
    }

    [Fact]
    public void Missing_keys_read_the_defaults()
    {
        var s = new SettingsStore(dir.Path);
        Assert.Equal(0, s.GetInt("none"));
        Assert.Equal(0f, s.GetFloat("none"));
        Assert.Equal("", s.GetString("none"));
        Assert.Equal(5, s.GetInt("none", 5));
        Assert.False(s.HasKey("none"));
        // KindOf returns null for an absent key, which sets it apart from a key of the first enum
        // kind.
        Assert.Null(s.KindOf("none"));
    }

    [Fact]
    public void Setting_a_key_with_another_kind_replaces_it_in_memory_and_in_the_file()
    {
        var s = new SettingsStore(dir.Path);
        s.SetInt("k", 3);
        s.SetString("k", "now text");
        s.Save();
        var r = Reopen();
        Assert.Equal(SettingKind.String, r.KindOf("k"));
        Assert.Equal(0, r.GetInt("k"));
        Assert.Equal("now text", r.GetString("k"));
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.SettingsFile));
        // The int has to leave its own section too. Otherwise the file would hold "k" under two
        // kinds and a reload could bring the 3 back.
        Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("k", out _));
        Assert.Equal(1, r.Count);
    }

    [Fact]
    public void The_empty_key_is_an_ordinary_key()
    {
        var s = new SettingsStore(dir.Path);
        s.SetString("", "empty-key value");
        s.SetInt(" ", 1); // a different key
        s.Save();
        var r = Reopen();
        Assert.True(r.HasKey(""));
        Assert.Equal("empty-key value", r.GetString(""));
        Assert.Equal(1, r.GetInt(" "));
        // This delete is checked in the reopened store's memory; no Save follows, so the file
        // keeps both keys.
        r.DeleteKey("");
        Assert.False(r.HasKey(""));
        Assert.True(r.HasKey(" "));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_remove_values_and_the_removal_is_stored()
    {
        var s = new SettingsStore(dir.Path);
        s.SetInt("a", 1);
        s.SetFloat("b", 2f);
        s.SetString("c", "3");
        s.Save();
        s.DeleteKey("a");
        // Deleting an unknown key is accepted quietly and must not disturb the keys that remain.
        s.DeleteKey("never there");
        s.Save();
        Assert.Equal(["b", "c"], Reopen().Keys);
        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        Assert.Equal(0, s.Count);
        // An emptied store still has to be written, or "b" and "c" would return from the old file
        // at the next start.
        s.Save();
        Assert.Equal(0, Reopen().Count);
        s.SetInt("after", 9); // the store goes on working after DeleteAll
        s.Save();
        Assert.Equal(9, Reopen().GetInt("after"));
    }

    [Theory]
    [InlineData(0x3DCCCCCDu)] // 0.1
    [InlineData(0x3EAAAAABu)] // 1/3
    [InlineData(0x80000000u)] // -0
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x007FFFFFu)] // largest subnormal
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF7FFFFFu)] // float.MinValue
    [InlineData(0x4B7FFFFFu)] // 16777215
    [InlineData(0x3F800001u)] // just above 1
    [InlineData(0x7FC00000u)] // NaN
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    public void Floats_read_back_from_the_file_bit_for_bit(uint bits)
    {
        // The cases are given as bit patterns because a decimal literal would hide what matters,
        // such as the sign of -0 or the last bit of the number just above 1.
        float value = BitConverter.UInt32BitsToSingle(bits);
        var s = new SettingsStore(dir.Path);
        s.SetFloat("f", value);
        Assert.True(s.Save());
        float read = Reopen().GetFloat("f");
        // Bits are compared because float equality treats -0 and 0 as equal, so a lost sign in the
        // 0x80000000 case would go unseen. NaN needs its own branch, since many bit patterns are
        // NaN.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(read)); // written as "NaN": a NaN stays a NaN, its payload is not kept
        else Assert.Equal(bits, BitConverter.SingleToUInt32Bits(read));
        Assert.Empty(tw.Logs);
    }

    [Fact]
    public void The_file_is_readable_JSON_with_the_kinds_apart_and_keys_in_order()
    {
        var s = new SettingsStore(dir.Path);
        // One value carries a letter outside ASCII, quotes, a line break and Japanese text, so
        // both escaping and encoding have to work for it to come back whole.
        s.SetString("name", "Zoë \"the\" driver\n日本");
        s.SetInt("SessionCount", 3);
        s.SetFloat("volume", 0.8f);
        s.SetInt("AdsDelay", -1);
        s.Save();
        string text = File.ReadAllText(dir.SettingsFile);
        Assert.Contains("Zoë", text);        // not escaped away
        Assert.Contains("日本", text);
        Assert.Contains('\n', text);         // one entry per line
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(["ints", "floats", "strings"], root.EnumerateObject().Select(p => p.Name));
        // Keys are sorted by name and not by when they were set: "AdsDelay" was set last and comes
        // first.
        Assert.Equal(["AdsDelay", "SessionCount"], root.GetProperty("ints").EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, root.GetProperty("ints").GetProperty("SessionCount").GetInt32());
        // The float is written in its own shortest form. Widened to a double first, 0.8f would
        // appear as 0.800000011920929.
        Assert.Equal("0.8", root.GetProperty("floats").GetProperty("volume").GetRawText());
        Assert.Equal("Zoë \"the\" driver\n日本", root.GetProperty("strings").GetProperty("name").GetString());
    }

    [Fact]
    public void A_hand_written_file_loads()
    {
        // The text departs from what Save writes: a leading comment, a trailing comma after the
        // int, the sections in another order and a float without a decimal point. Loading must
        // accept all of these, though strict JSON forbids the first two.
        File.WriteAllText(dir.SettingsFile, """
            // edited by a tester
            {
              "strings": { "Core_LastPatchId": "p-17" },
              "ints": { "event_start_tracked": 1, },
              "floats": { "f": 2, "g": -1.25e-3 }
            }
            """);
        var s = Reopen();
        Assert.Equal(SettingsSource.File, s.LoadedFrom);
        Assert.Equal("p-17", s.GetString("Core_LastPatchId"));
        Assert.Equal(1, s.GetInt("event_start_tracked"));
        // The section decides the kind, not the look of the number, so a bare 2 under "floats" is
        // a float.
        Assert.Equal(2f, s.GetFloat("f"));
        Assert.Equal(-1.25e-3f, s.GetFloat("g"));
        Assert.Empty(tw.Logs);
    }

    [Fact]
    public void A_data_folder_that_does_not_exist_yet_is_made_at_the_first_write()
    {
        // Two levels are missing, so the first write has to create the parent folder as well.
        string folder = Path.Combine(dir.Path, "first", "start");
        var s = new SettingsStore(folder);
        // Opening a store on a missing folder is a normal first start: it loads nothing, raises no
        // error and leaves the disk untouched until Save.
        Assert.Equal(SettingsSource.Nothing, s.LoadedFrom);
        Assert.False(Directory.Exists(folder));
        s.SetInt("a", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new SettingsStore(folder).GetInt("a"));
        Assert.Empty(tw.Logs);
    }

    [Fact]
    public void A_store_without_a_folder_keeps_values_in_memory()
    {
        var s = new SettingsStore();
        s.SetInt("a", 1);
        // With no folder there is nowhere to write, yet Save reports success and clears the
        // unsaved flag, so callers need no special case for a store in memory.
        Assert.True(s.Save());
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, s.GetInt("a"));
        Assert.Null(s.FilePath);
    }

    [Fact]
    public void AtomicFile_replaces_the_file_and_leaves_no_temporary_files()
    {
        string path = dir.File("patch.json");
        AtomicFile.WriteAllText(path, "one");
        // The second write meets an existing file and has to replace it whole; both writes must
        // also take their temporary files away.
        AtomicFile.WriteAllBytes(path, "two"u8.ToArray());
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(["patch.json"], dir.Names());

        // A crashed write's leftover goes; other files that look alike stay.
        File.WriteAllText(path + ".0123abcd.tmp", "half");
        File.WriteAllText(dir.File("patch.json.notes.tmp"), "keep");
        // The count is 1 because only the name with eight hex digits before ".tmp" is a leftover.
        // The notes file shares the prefix and the ending, so a match on those two alone would
        // delete a file that is not AtomicFile's.
        Assert.Equal(1, AtomicFile.DeleteLeftovers(path));
        Assert.Equal(["patch.json", "patch.json.notes.tmp"], dir.Names());
    }

    [Fact]
    public void AtomicFile_creates_the_folder_and_a_failed_write_keeps_the_old_file()
    {
        string path = Path.Combine(dir.Path, "logs", "console.log");
        AtomicFile.WriteAllText(path, "old");
        Assert.Equal("old", File.ReadAllText(path));
        // The target's folder cannot hold a file of that name when the name is a folder: the write fails cleanly.
        string blocked = Path.Combine(dir.Path, "logs", "blocked");
        // A directory already holding the target's name makes the write fail.
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        // A temporary file left by the failed write would show up here as a third name. The names
        // are sorted because the file system promises no order.
        Assert.Equal(["blocked", "console.log"], Directory.GetFileSystemEntries(Path.Combine(dir.Path, "logs")).Select(Path.GetFileName).Order());
    }
}
