using Slingtruck.Engine.Hosting;

namespace Slingtruck.Engine;

/// <summary>
/// A world's stored settings and their flush rules: the store is written at an explicit <see cref="PlayerPrefs.Save"/>,
/// when the program pauses or quits, when the world shuts down, and otherwise at the end of a frame that has unsaved
/// changes once <see cref="FlushInterval"/> seconds of real time passed since the last write. Nothing is written
/// while nothing changed. Until a folder is attached the world's store lives in memory only.
/// </summary>
public sealed class SettingsModule : WorldModule
{
    SettingsStore store = new();
    bool hooked;
    double lastFlushAt = double.NegativeInfinity;

    public SettingsStore Store => store;

    /// <summary>Shortest real-time gap between two timed flushes, in seconds.</summary>
    public double FlushInterval { get; set; } = 0.25;

    /// <summary>Makes <paramref name="next"/> the world's store; the previous one is flushed first.</summary>
    public void Use(SettingsStore next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, store)) return;
        store.Save();
        store = next;
        if (hooked) return;
        hooked = true;
        World.FrameEnded += OnFrameEnded;
        World.PauseChanged += OnPauseChanged;
        World.Quitting += OnQuitting;
    }

    /// <summary>Writes unsaved changes now.</summary>
    public bool Flush()
    {
        if (!store.HasUnsavedChanges) return true;
        lastFlushAt = World.Time.RealtimeSinceStartup;
        return store.Save();
    }

    void OnPauseChanged(bool paused) => Flush();
    void OnQuitting() => Flush();

    void OnFrameEnded()
    {
        if (!store.HasUnsavedChanges) return;
        if (World.Time.RealtimeSinceStartup - lastFlushAt < FlushInterval) return;
        Flush();
    }

    protected internal override void Shutdown()
    {
        if (!hooked) return;
        Flush();
        World.FrameEnded -= OnFrameEnded;
        World.PauseChanged -= OnPauseChanged;
        World.Quitting -= OnQuitting;
        hooked = false;
    }
}

public static class WorldSettingsExtensions
{
    extension(World world)
    {
        /// <summary>The world's stored settings (in memory only until <see cref="UseSettingsFolder"/> attached a folder).</summary>
        public SettingsStore Settings => world.GetModule<SettingsModule>().Store;

        /// <summary>Opens the stored settings of <paramref name="folder"/> as the world's store and flushes them by the world's rules.</summary>
        public SettingsStore UseSettingsFolder(string folder)
        {
            var store = new SettingsStore(folder, world.Clock);
            world.GetModule<SettingsModule>().Use(store);
            return store;
        }
    }
}

/// <summary>Joins stored settings to a program world: the store of <see cref="Application.PersistentDataPath"/>.</summary>
public static class SettingsFacility
{
    /// <summary>Opens the stored settings of the data folder as <paramref name="world"/>'s store (see <see cref="EngineSetup"/>).</summary>
    public static void Install(World world) => world.UseSettingsFolder(Application.PersistentDataPath);
}
