using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck;

/// <summary>Sets up the program's world from the command line and runs it in the chosen host.</summary>
public static class Boot
{
    public static World CreateWorld(HostOptions options)
    {
        if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
        Application.IsScripted = options.Frames is not null;
        Application.IsWindowed = !options.Headless;
        Directory.CreateDirectory(Application.PersistentDataPath);

        var world = new World("main", headless: options.Headless, makeMain: true);
        PhysicsFacility.Register();
        EngineSetup.Install(world, options);
        LoadHooks.Install(world, new[] { typeof(Boot).Assembly });
        return world;
    }

    public static int Run(HostOptions options)
    {
        var world = CreateWorld(options);
        world.Scenes.LoadScene(options.Scene);
        Host host = options.Headless ? new HeadlessHost(world, options) : EngineSetup.CreateWindowedHost(world, options);
        int code = host.Run();
        world.Dispose();
        return code;
    }
}
