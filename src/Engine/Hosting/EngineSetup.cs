namespace Slingtruck.Engine.Hosting;

/// <summary>
/// Wires the engine's facilities into a new program world: scene documents, stored settings, input, and (in the
/// windowed program) the window. Each facility adds itself here so the program and the tests set a world up the same way.
/// </summary>
public static class EngineSetup
{
    /// <summary>Facilities that join every program world, in the order they were added.</summary>
    static readonly List<Action<World, HostOptions>> installers = new();

    public static void AddInstaller(Action<World, HostOptions> installer) { lock (installers) installers.Add(installer); }

    public static void Install(World world, HostOptions options)
    {
        Action<World, HostOptions>[] list;
        lock (installers) list = installers.ToArray();
        foreach (var i in list) i(world, options);
    }

    /// <summary>Made by the window facility; without one, the headless host runs.</summary>
    public static Func<World, HostOptions, Host>? WindowedHostFactory { get; set; }

    public static Host CreateWindowedHost(World world, HostOptions options)
    {
        if (WindowedHostFactory is null)
        {
            Debug.LogWarning("No window facility is present; running headless.");
            return new HeadlessHost(world, options);
        }
        return WindowedHostFactory(world, options);
    }
}
