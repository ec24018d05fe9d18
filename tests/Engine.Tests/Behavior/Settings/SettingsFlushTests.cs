namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>When a world's stored settings reach the disk: explicit save, pause, quit, and a timed flush of at most a few writes a second.</summary>
public sealed class SettingsFlushTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly SettingsTempFolder dir = new();
    readonly SettingsStore store;

    public SettingsFlushTests() { store = tw.World.UseSettingsFolder(dir.Path); }
    public void Dispose() { tw.Dispose(); dir.Dispose(); }

    int OnDisk(string key) => new SettingsStore(dir.Path).GetInt(key, -1);

    [Fact]
    public void The_facade_reaches_the_current_worlds_store()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetFloat("b", 2.5f);
        PlayerPrefs.SetString("c", "x");
        Assert.Same(store, tw.World.Settings);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("b"));
        Assert.Equal("", PlayerPrefs.GetString("a")); // an int read as a string
        Assert.True(PlayerPrefs.HasKey("c"));
        PlayerPrefs.DeleteKey("c");
        Assert.False(store.HasKey("c"));
        PlayerPrefs.DeleteAll();
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Nothing_is_written_while_nothing_changed()
    {
        tw.Step(120);
        PlayerPrefs.Save();
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(dir.SettingsFile));

        store.SetInt("a", 1);
        tw.Step(1);
        Assert.Equal(1, store.WriteCount);
        // Setting the same values again, or changing and changing back, is not a change of the file.
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        store.SetInt("a", 1);
        store.DeleteKey("missing");
        tw.Step(120);
        PlayerPrefs.Save();
        tw.World.SetPaused(true);
        tw.World.RunQuit();
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void Writes_every_frame_are_flushed_at_most_four_times_a_second_and_the_last_ones_are_not_lost()
    {
        for (int frame = 0; frame < 60; frame++) // one second at 60 frames a second
        {
            store.SetInt("frame", frame);
            tw.Step(1);
        }
        Assert.InRange(store.WriteCount, 4, 5);
        // The last frames' values reach the disk within the interval, with no further change.
        tw.Step(15);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(59, OnDisk("frame"));
        int writes = store.WriteCount;
        tw.Step(120);
        Assert.Equal(writes, store.WriteCount);
    }

    [Fact]
    public void The_timed_flush_follows_real_time_not_game_time()
    {
        tw.World.Time.TimeScale = 0; // a paused game still saves
        store.SetInt("a", 1);
        tw.Step(1);
        store.SetInt("a", 2);
        tw.Step(1, dt: 0.1);
        Assert.Equal(1, store.WriteCount); // 0.1 s after the last write: too early
        tw.Step(1, dt: 0.2);
        Assert.Equal(2, store.WriteCount);
        Assert.Equal(2, OnDisk("a"));
    }

    [Fact]
    public void Save_pause_and_quit_flush_at_once()
    {
        tw.World.GetModule<SettingsModule>().FlushInterval = 1e6; // only the explicit flushes below can write
        store.SetInt("a", 1);
        tw.Step(1); // the first change after start-up is written at the frame's end
        store.SetInt("a", 2);
        tw.Step(10);
        Assert.Equal(1, OnDisk("a"));

        PlayerPrefs.Save();
        Assert.Equal(2, OnDisk("a"));

        store.SetInt("a", 3);
        tw.World.SetPaused(true);
        Assert.Equal(3, OnDisk("a"));

        store.SetInt("a", 4);
        tw.World.SetPaused(false);
        store.SetInt("a", 5);
        tw.World.RunQuit();
        Assert.Equal(5, OnDisk("a"));
    }

    [Fact]
    public void Unsaved_changes_are_written_when_the_world_shuts_down()
    {
        tw.World.GetModule<SettingsModule>().FlushInterval = 1e6;
        store.SetInt("a", 1);
        tw.Step(1);
        store.SetInt("a", 2);
        tw.World.Dispose();
        Assert.Equal(2, OnDisk("a"));
    }

    [Fact]
    public void A_flush_formats_into_reused_buffers_so_its_garbage_does_not_grow_with_the_file()
    {
        for (int i = 0; i < 400; i++)
        {
            store.SetInt("int" + i, i);
            store.SetFloat("float" + i, i / 3f);
            store.SetString("text" + i, "é \"quoted\" " + i);
        }
        Assert.True(store.Save());
        var first = File.ReadAllBytes(dir.SettingsFile);
        Assert.True(first.Length > 30_000);

        // warm: the first flush of a new key set sorts the keys once
        store.SetInt("int1", -1);
        Assert.True(store.Save());
        store.SetInt("int1", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(store.Save());
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // a temporary file name and a file handle, not the file's text (the old flush made about 4 times its size)
        Assert.InRange(bytes, 0, 2048);
        Assert.Equal(first, File.ReadAllBytes(dir.SettingsFile));

        var back = new SettingsStore(dir.Path);
        Assert.Equal(1200, back.Count);
        Assert.Equal("é \"quoted\" 7", back.GetString("text7"));
        Assert.Equal(7 / 3f, back.GetFloat("float7"));
    }
}
