using System.Diagnostics;
using System.Net.Sockets;

namespace Slingtruck.Engine.Tests.Robustness;

/// <summary>
/// What an attacker or an accident can put where the settings live: a FIFO, a socket, a folder, a link to an endless
/// device, a huge file. None may hang or exhaust the program at start; each counts as a damaged file (logged and kept
/// aside) and the backup loads. A file that loads with skipped entries must not push the good backup out either.
/// </summary>
public sealed class SettingsHostileFileTests : IDisposable
{
    // No world here: its main-thread context would wait for frames that never come to resume these tests' awaits.
    readonly SettingsTempFolder dir = new();
    readonly List<IDisposable> keep = new();
    readonly List<string> warnings = new();

    public SettingsHostileFileTests() => Debug.MessageLogged += OnLog;

    // The loads run on a worker (a hang must fail the test, not stall it), so their lines are picked out by the folder.
    void OnLog(LogEntry e)
    {
        if (e.Type == LogType.Warning && e.Message.Contains(dir.Path, StringComparison.Ordinal)) lock (warnings) warnings.Add(e.Message);
    }

    public void Dispose() { Debug.MessageLogged -= OnLog; foreach (var k in keep) k.Dispose(); dir.Dispose(); }

    /// <summary>Opens the folder's store on a worker, failing after 20 seconds instead of hanging with it.</summary>
    async Task<SettingsStore> Open()
        => await Task.Run(() => new SettingsStore(dir.Path)).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

    void Place(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                Assert.True(File.Exists(path));
                break;
            case "socket":
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Bind(new UnixDomainSocketEndPoint(path));
                keep.Add(s);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "over 64 MiB":
                using (var f = File.Create(path)) f.SetLength(64L * 1024 * 1024 + 1); // sparse: no real disk use
                break;
        }
    }

    void SaveTwoGenerations()
    {
        var s = new SettingsStore(dir.Path);
        s.SetInt("gen", 1);
        s.Save();
        s.SetInt("gen", 2);
        s.Save();
    }

    [Theory]
    [InlineData("fifo", "a FIFO, not a regular file")]
    [InlineData("socket", "a socket, not a regular file")]
    [InlineData("folder", "a folder, not a regular file")]
    [InlineData("link to /dev/zero", "a character device, not a regular file")]
    [InlineData("over 64 MiB", "larger than 67108864 bytes")]
    public async Task Anything_but_a_small_regular_file_is_damaged_kept_aside_and_the_backup_loads(string kind, string reason)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs, sockets and /dev/zero are Linux here");
        SaveTwoGenerations();
        File.Delete(dir.SettingsFile);
        Place(kind, dir.SettingsFile);

        var s = await Open();

        Assert.Equal(SettingsSource.Backup, s.LoadedFrom);
        Assert.Equal(1, s.GetInt("gen"));
        var warning = Assert.Single(warnings);
        Assert.Contains("damaged", warning);
        Assert.Contains(reason, warning);
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, SettingsStore.FileName + SettingsStore.CorruptInfix + "*"));
        s.SetInt("gen", 3);
        Assert.True(s.Save());
        Assert.Equal(3, new SettingsStore(dir.Path).GetInt("gen"));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_backup_is_kept_aside_too()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs are Linux here");
        Place("fifo", dir.BackupFile);
        var s = await Open();
        Assert.Equal(SettingsSource.Nothing, s.LoadedFrom);
        Assert.Contains("a FIFO", Assert.Single(warnings));
        Assert.False(File.Exists(dir.BackupFile));
    }

    [Fact]
    public void A_file_with_skipped_entries_keeps_the_good_backup_until_the_file_was_written_whole()
    {
        SaveTwoGenerations();
        byte[] goodBackup = File.ReadAllBytes(dir.BackupFile);
        File.WriteAllText(dir.SettingsFile, """{ "ints": { "gen": 2, "a": "x", "b": "y", "c": [1] }, "strings": { "d": 4 } }""");

        var s = new SettingsStore(dir.Path);
        Assert.Equal(SettingsSource.File, s.LoadedFrom);
        s.SetInt("gen", 3);
        s.Save();
        Assert.Equal(goodBackup, File.ReadAllBytes(dir.BackupFile));       // not the file with the bad entries
        s.SetInt("gen", 4);
        s.Save();
        File.Delete(dir.SettingsFile);
        Assert.Equal(3, new SettingsStore(dir.Path).GetInt("gen"));        // from then on the backup is the last whole file
    }
}
