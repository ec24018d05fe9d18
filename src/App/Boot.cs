using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck;

/// <summary>Sets up the program's world from the command line and runs it in the chosen host.</summary>
public static class Boot
{
    public static World CreateWorld(HostOptions options)
    {
        Tools.AppFacilities.RegisterAll();
        if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
        Application.IsScripted = options.Frames is not null;
        Application.IsWindowed = !options.Headless;
        Directory.CreateDirectory(Application.PersistentDataPath);

        var world = new World("main", headless: options.Headless, makeMain: true);
        world.GetModule<InputModule>();
        EngineFacilities.RegisterAll();
        EngineSetup.Install(world, options);
        if (options.InputScript is not null) LoadInputScript(world, options.InputScript);
        LoadHooks.Install(world, new[] { typeof(Boot).Assembly });
        return world;
    }

    static void LoadInputScript(World world, string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Input script '{path}' could not be read: {e.Message}; running without it");
            return;
        }
        var events = InputScript.Parse(text, Path.GetFileName(path));
        world.GetModule<InputModule>().SetScript(events);
        Debug.Log($"Input script '{path}': {events.Count} events");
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
