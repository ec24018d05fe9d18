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

    /// <summary>
    /// The program's world for <paramref name="options"/>: made main, its data folder created and locked for the
    /// world's life (<see cref="DataFolderLock"/>), every facility joined, nothing loaded yet. Throws
    /// <see cref="CommandLineException"/> when --data-dir or --input names something that cannot be used, and
    /// <see cref="DataFolderInUseException"/> when another copy holds the data folder; in both cases before anything
    /// is read or written in the data folder.
    /// </summary>
    public static World CreateWorld(HostOptions options) => CreateWorld(options, ReadInputScript(options));

    static World CreateWorld(HostOptions options, string? inputScript)
    {
        DescribeProgram();
        var folderLock = LockDataFolder(options);
        Application.IsScripted = options.Frames is not null;
        Application.IsWindowed = !options.Headless;

        World world;
        try { world = new World("main", headless: options.Headless, makeMain: true); }
        catch { folderLock.Dispose(); throw; }
        folderLock.HoldFor(world);
        try
        {
            EngineSetup.Install(world);
            RegisterDemoScenes(world);
            if (inputScript is not null) LoadInputScript(world, inputScript, options.InputScript!);
            LoadHooks.Install(world, new[] { typeof(Boot).Assembly });
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>Code-built scenes for looking at the renderer and for window tests (--scene Demo, --scene DemoEffects, --scene UIElementsDemo, --scene TesterWidgetsDemo).</summary>
    static void RegisterDemoScenes(World world)
    {
        world.Scenes.RegisterBuilder(DemoScene.Name, DemoScene.Build);
        world.Scenes.RegisterBuilder(EffectsDemoScene.Name, EffectsDemoScene.Build);
        world.Scenes.RegisterBuilder(UIElementsDemoScene.Name, UIElementsDemoScene.Build);
        world.Scenes.RegisterBuilder(TesterWidgetsDemoScene.Name, TesterWidgetsDemoScene.Build);
    }

    /// <summary>
    /// The data folder of <paramref name="options"/>, created when missing and locked. A --data-dir that cannot be a
    /// folder is a usage error; the user's own data folder failing is not, and is thrown as it is.
    /// </summary>
    static DataFolderLock LockDataFolder(HostOptions options)
    {
        string step = "cannot be used";
        try
        {
            if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
            var folder = Application.PersistentDataPath;
            if (File.Exists(folder)) throw new IOException("it is a file, not a folder");
            step = "cannot be created";
            Directory.CreateDirectory(folder);
            step = "cannot hold its lock file";
            return DataFolderLock.Acquire(folder);
        }
        catch (Exception e) when (options.DataDir is not null && e is not DataFolderInUseException
                                  && (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException))
        {
            throw new CommandLineException($"--data-dir '{options.DataDir}' {step}: {e.Message.TrimEnd('.')}");
        }
    }

    /// <summary>The text of the --input file, or null without one; a file that cannot be read as a script is a usage error.</summary>
    static string? ReadInputScript(HostOptions options)
    {
        if (options.InputScript is null) return null;
        if (!InputScript.TryReadFile(options.InputScript, out var text, out var error)) throw new CommandLineException("--input " + error);
        return text;
    }

    static void LoadInputScript(World world, string text, string path)
    {
        var events = InputScript.Parse(text, Path.GetFileName(path));
        world.GetModule<InputModule>().SetScript(events);
        Debug.Log($"Input script '{path}': {events.Count} events");
    }

    /// <summary>
    /// Whether a run can start in <paramref name="scene"/>: a scene document under content/scenes/ (in the build list
    /// or not, such as the truck preview) or a code-built demo scene (<see cref="RegisterDemoScenes"/>); when it is
    /// neither, <paramref name="listed"/> names the build list and the demo scenes for the error line, read on a world
    /// of its own that has only the scene sources. Checking --scene touches no data folder. Called before the program
    /// world exists: disposing the scratch world clears the thread's current world and context.
    /// </summary>
    static bool IsStartScene(string scene, out IReadOnlyList<string> listed)
    {
        // A scene that exists needs no world to say so (a world costs start-up time); the list is for the error line.
        listed = [];
        if (scene is DemoScene.Name or EffectsDemoScene.Name || SceneDocumentSource.DocumentExists(scene)) return true;
        using var scenes = new World("scene list", headless: true);
        DocumentFacilities.Install(scenes);
        RegisterDemoScenes(scenes);
        listed = scenes.Scenes.ListedScenes;
        return scenes.Scenes.Exists(scene);
    }

    /// <summary>
    /// Runs the program for <paramref name="options"/> until it quits; returns the exit code. The command line's files
    /// and scene are checked before the data folder is touched (<see cref="CommandLineException"/>).
    /// </summary>
    public static int Run(HostOptions options)
    {
        var inputScript = ReadInputScript(options);
        var scene = options.Scene ?? FirstScene;
        if (!IsStartScene(scene, out var scenes))
            throw new CommandLineException($"--scene '{scene}' is not a scene of this build (its scenes: {string.Join(", ", scenes)})");

        var world = CreateWorld(options, inputScript);
        world.Scenes.LoadScene(scene);
        Host host = options.Headless ? new HeadlessHost(world, options) : new WindowedHost(world, options);
        int code = host.Run();
        world.Dispose();
        return code;
    }
}
