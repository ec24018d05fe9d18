using Slingtruck.Demos;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck;

/// <summary>
/// The program's start-up, in one readable path: the program's facts, then a world with the engine's facilities
/// (<see cref="EngineSetup.Install"/>), the demo scenes, the input script and the load hooks, then the first scene in
/// the host the command line chose.
/// </summary>
public static class Boot
{
    /// <summary>The program's name: the window's title and the usage text's.</summary>
    public const string ProductName = "Slingtruck";
    public const string Identifier = "com.halcyra.slingtruck";
    public const string CompanyName = "Halcyra";
    /// <summary>The folder under the user's data home that holds stored settings and data files.</summary>
    public const string DataFolderName = "slingtruck";
    /// <summary>The scene a run starts in unless --scene names another.</summary>
    public const string FirstScene = "Splash";

    /// <summary>What the command line starts from.</summary>
    public static HostOptions Defaults => new() { Scene = FirstScene };

    public static string Usage => HostOptions.UsageText(ProductName, FirstScene);

    /// <summary>
    /// States the program's facts on the process-wide <see cref="Application"/>. The program does it first thing;
    /// <see cref="CreateWorld"/> does it again for tests and benchmarks that start there, and repeating it changes nothing.
    /// </summary>
    public static void DescribeProgram()
    {
        Application.ProductName = ProductName;
        Application.Identifier = Identifier;
        Application.CompanyName = CompanyName;
        Application.Version = typeof(Boot).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        Application.DataFolderName = DataFolderName;
    }

    /// <summary>The program's world for <paramref name="options"/>: made main, every facility joined, nothing loaded yet.</summary>
    public static World CreateWorld(HostOptions options)
    {
        DescribeProgram();
        if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
        Application.IsScripted = options.Frames is not null;
        Application.IsWindowed = !options.Headless;
        Directory.CreateDirectory(Application.PersistentDataPath);

        var world = new World("main", headless: options.Headless, makeMain: true);
        EngineSetup.Install(world);
        // Code-built scenes for looking at the renderer and for window tests (--scene Demo, --scene DemoEffects).
        world.Scenes.RegisterBuilder(DemoScene.Name, DemoScene.Build);
        world.Scenes.RegisterBuilder(EffectsDemoScene.Name, EffectsDemoScene.Build);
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

    /// <summary>Runs the program for <paramref name="options"/> until it quits; returns the exit code.</summary>
    public static int Run(HostOptions options)
    {
        var world = CreateWorld(options);
        world.Scenes.LoadScene(options.Scene ?? FirstScene);
        Host host = options.Headless ? new HeadlessHost(world, options) : new WindowedHost(world, options);
        int code = host.Run();
        world.Dispose();
        return code;
    }
}
