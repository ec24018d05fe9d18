/*
 * Plants files in a settings folder, opens a SettingsStore on it, since loading happens in the
 * constructor, and checks the source, the values, the log and the names left behind.
 * SaveTwoGenerations gives file and backup different numbers, so the value of gen tells which one
 * was read. Opening another store on the same folder proves that a save reached the disk. Log
 * counts cover the whole test, so each store opened in it can add to them.
 */
using System.Text;

namespace Slingtruck.Engine.Tests.Robustness;

/// <summary>Damaged, truncated and odd settings files: the store falls back to the backup, then to empty, and keeps the bad file aside.</summary>
public sealed class SettingsLoadTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly SettingsTempFolder dir = new();
    public void Dispose() { dir.Dispose(); tw.Dispose(); }

    /// <summary>Two saves: settings.json holds generation 2, the backup generation 1.</summary>
    void SaveTwoGenerations()
    {
        var s = new SettingsStore(dir.Path);
        s.SetInt("gen", 1);
        s.SetString("name", "first");
        s.Save();
        s.SetInt("gen", 2);
        s.SetString("name", "second");
        // This second save turns the file with gen 1 into the backup; after a single save there
        // would be no older file to use.
        s.Save();
    }

    /// <summary>
    /// Valid as it stands, so in the truncated case the cut is the only damage: 26 of 53 characters
    /// remain, ending inside the key "floats". The gen entry is whole by then, yet must not be
    /// taken from the broken file.
    /// </summary>
    static readonly string GoodFile = """{ "ints": { "gen": 2 }, "floats": {}, "strings": {} }""";

    /// <summary>
    /// Each row is a label for the failure message and the raw bytes. Several rows are valid JSON
    /// of the wrong shape: a section that is not an object condemns the whole file, unlike a bad
    /// entry within a section, which is merely skipped.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "empty", [] },
        { "whitespace", "  \n\t "u8.ToArray() },
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x88, 0xC3, 0x28, 0x7B, 0x22] },
        { "not UTF-8 inside a string", [.. "{\"strings\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "truncated", Encoding.UTF8.GetBytes(GoodFile[..(GoodFile.Length / 2)]) },
        { "zero-filled", new byte[512] },
        { "top level is an array", "[1, 2, 3]"u8.ToArray() },
        { "top level is null", "null"u8.ToArray() },
        { "a section is an array", """{ "ints": [1, 2] }"""u8.ToArray() },
        { "a section is a string", """{ "strings": "abc" }"""u8.ToArray() },
        { "two documents", """{ "ints": {} } { "ints": {} }"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_and_the_backup_loads(string what, byte[] content)
    {
        SaveTwoGenerations();
        byte[] backupBefore = File.ReadAllBytes(dir.BackupFile);
        File.WriteAllBytes(dir.SettingsFile, content);

        var s = new SettingsStore(dir.Path);

        Assert.Equal(SettingsSource.Backup, s.LoadedFrom);
        Assert.Equal(1, s.GetInt("gen"));
        Assert.Equal("first", s.GetString("name"));
        // Falling back to the backup adds no warning of its own.
        var warning = Assert.Single(tw.Logs, l => l.Type == LogType.Warning);
        Assert.Contains("settings.json", warning.Message);
        Assert.Contains("damaged", warning.Message);
        var aside = Assert.Single(dir.Corrupt());
        Assert.Equal(content, File.ReadAllBytes(aside)); // kept for inspection, byte for byte
        // The bad file was moved, not copied, so its old name is free for the next save.
        Assert.False(File.Exists(dir.SettingsFile), what);

        // The good backup is not replaced by what was bad: the next save writes settings.json and leaves it alone,
        // and only the save after that turns a file this store wrote into the backup.
        s.SetInt("gen", 3);
        s.Save();
        Assert.Equal(backupBefore, File.ReadAllBytes(dir.BackupFile));
        s.SetInt("gen", 4);
        s.Save();
        Assert.Equal(4, new SettingsStore(dir.Path).GetInt("gen"));
        // Without settings.json the load can only read the backup, which shows what it holds.
        File.Delete(dir.SettingsFile);
        Assert.Equal(3, new SettingsStore(dir.Path).GetInt("gen")); // the backup is generation 3 now
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_with_no_backup_or_a_bad_backup_gives_an_empty_store(string what, byte[] content)
    {
        File.WriteAllBytes(dir.SettingsFile, content);
        var s = new SettingsStore(dir.Path);
        Assert.Equal(SettingsSource.Nothing, s.LoadedFrom);
        Assert.Equal(0, s.Count);
        Assert.Contains("no backup", Assert.Single(tw.Logs).Message);
        Assert.Single(dir.Corrupt());

        // The first load moved the bad file away, so both names can be filled again, this time
        // with a bad backup as well.
        File.WriteAllBytes(dir.SettingsFile, content);
        File.WriteAllBytes(dir.BackupFile, content);
        s = new SettingsStore(dir.Path);
        Assert.Equal(0, s.Count);
        // Corrupt() without a name leaves out the copy of the backup, which the next check asks
        // for by its own prefix.
        Assert.Equal(2, dir.Corrupt().Length);        // the earlier one and this one, under different names
        Assert.Single(dir.Corrupt(SettingsStore.FileName + SettingsStore.BackupSuffix));
        Assert.Contains("starting with empty settings", tw.Logs[^1].Message);
        Assert.Equal(2, tw.Logs.Count);               // one line per load
        s.SetInt("fresh", 1);
        Assert.True(s.Save(), what);
        Assert.Equal(1, new SettingsStore(dir.Path).GetInt("fresh"));
    }

    [Fact]
    public void A_missing_file_with_a_backup_loads_the_backup()
    {
        SaveTwoGenerations();
        File.Delete(dir.SettingsFile);
        var s = new SettingsStore(dir.Path);
        Assert.Equal(SettingsSource.Backup, s.LoadedFrom);
        Assert.Equal(1, s.GetInt("gen"));
        // Unlike a damaged file, a missing one causes no warning.
        Assert.DoesNotContain(tw.Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void Bad_entries_are_skipped_one_log_line_each_and_the_rest_loads()
    {
        File.WriteAllText(dir.SettingsFile, """
            {
              "ints": { "ok": 1, "text": "7", "fraction": 1.5, "huge": 99999999999, "flag": true, "list": [1] },
              "floats": { "f": 1, "nan": "NaN", "word": "abc", "nothing": null },
              "strings": { "s": "fine", "number": 5, "obj": {} },
              "extra": { "x": 1 }
            }
            """);
        var s = new SettingsStore(dir.Path);
        Assert.Equal(SettingsSource.File, s.LoadedFrom);
        // The keys come back sorted across the sections: f and nan precede ok, although ints
        // stands first in the file.
        Assert.Equal(["f", "nan", "ok", "s"], s.Keys);
        Assert.Equal(1, s.GetInt("ok"));
        Assert.True(float.IsNaN(s.GetFloat("nan")));
        Assert.Equal("fine", s.GetString("s"));
        // Five from ints (text, fraction, huge, flag, list), two from floats (word, nothing) and
        // two from strings (number, obj). The whole number 1 and the text "NaN" are accepted as
        // floats, and the unknown section gets a separate line.
        Assert.Equal(9, tw.Logs.Count(l => l.Type == LogType.Warning && l.Message.Contains("skipped")));
        Assert.Single(tw.Logs, l => l.Message.Contains("\"extra\""));
        // Bad entries do not make the file damaged, so it stays in place.
        Assert.Empty(dir.Corrupt());
    }

    [Fact]
    public void Many_bad_entries_are_summed_up_after_the_first_ten()
    {
        var ints = string.Join(",", Enumerable.Range(0, 50).Select(i => $"\"k{i}\": \"x\""));
        File.WriteAllText(dir.SettingsFile, "{ \"ints\": {" + ints + "} }");
        new SettingsStore(dir.Path);
        // Ten single lines and one summary, which covers the other 50 - 10 = 40.
        Assert.Equal(11, tw.Logs.Count);
        Assert.Contains("40 more", tw.Logs[^1].Message);
    }

    [Fact]
    public void Leftover_temporary_files_of_a_crashed_write_are_removed_at_load()
    {
        SaveTwoGenerations();
        File.WriteAllText(dir.SettingsFile + ".0a1b2c3d.tmp", "{ \"ints\": { \"gen\": 9");
        File.WriteAllText(dir.BackupFile + ".ffffffff.tmp", "");
        var s = new SettingsStore(dir.Path);
        // The leftover holds gen 9, so reading 2 shows that it was not picked up.
        Assert.Equal(2, s.GetInt("gen"));
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + SettingsStore.BackupSuffix], dir.Names());
    }

    [Fact]
    public void A_failing_write_keeps_the_values_logs_once_and_succeeds_once_the_disk_allows()
    {
        var s = new SettingsStore(dir.Path);
        // Placed only after the store has opened, so that the saves meet the obstacle and not the
        // load.
        Directory.CreateDirectory(dir.SettingsFile); // a folder where the file should go
        s.SetInt("a", 1);
        Assert.False(s.Save());
        s.SetInt("a", 2);
        Assert.False(s.Save());
        Assert.Single(tw.Logs, l => l.Type == LogType.Warning && l.Message.Contains("could not write"));
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(2, s.GetInt("a"));

        Directory.Delete(dir.SettingsFile);
        // No value is set again before this save: the failed ones left the change marked as
        // unsaved, so there is still something to write.
        Assert.True(s.Save());
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(2, new SettingsStore(dir.Path).GetInt("a"));
    }

    [Fact]
    public void A_file_edited_by_hand_with_a_key_in_two_sections_keeps_the_later_one()
    {
        File.WriteAllText(dir.SettingsFile, """{ "ints": { "k": 1 }, "strings": { "k": "two" } }""");
        var s = new SettingsStore(dir.Path);
        Assert.Equal("two", s.GetString("k"));
        // The key now belongs to the string, so reading it as an int gives 0 and not the earlier
        // 1.
        Assert.Equal(0, s.GetInt("k"));
        Assert.Single(tw.Logs, l => l.Message.Contains("more than one section"));
    }
}
