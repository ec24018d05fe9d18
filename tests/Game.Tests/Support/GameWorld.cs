using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A headless program world for one test, set up as the program sets up its world (every engine facility installed),
/// on a temporary data folder, after <see cref="GameTestReset.ResetAll"/>. It starts with an empty active scene; tests
/// build scenes by code and step the world frame by frame at 60 frames a second. Log messages are captured.
/// <see cref="Restart"/> ends the world and starts a fresh "process" on the same data folder.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public World World { get; private set; } = null!;
    public Scene Scene { get; private set; } = null!;
    public string DataDir { get; }
    string? resourcesDir;
    readonly List<LogEntry> logs = new();
    readonly object gate = new();

    static GameWorld() { Debug.WriteToConsole = false; }

    public GameWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "slingtruck-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Debug.MessageLogged += OnLog;
        Start();
    }

    void Start()
    {
        GameTestReset.ResetAll();
        Boot.DescribeProgram();
        Application.PersistentDataPath = DataDir;
        Application.IsScripted = true;
        Application.IsWindowed = false;
        World = new World("game-test", headless: true, makeMain: true);
        EngineSetup.Install(World);
        if (resourcesDir is not null) World.GetModule<ResourceModule>().Store = new ResourceStore(resourcesDir, World);
        Scene = World.Scenes.CreateScene("Test");
        World.Scenes.SetActiveScene(Scene);
    }

    /// <summary>Ends this world (its stored settings are flushed) and starts a fresh one on the same data folder, as a restarted program would.</summary>
    public void Restart()
    {
        World.RunQuit();
        World.Dispose();
        Start();
    }

    /// <summary>
    /// Writes a record document under a resources folder of the test's own (instead of the program's resources) and
    /// returns its path for <see cref="Resources.Load{T}"/>; the world reads resources from that folder from now on.
    /// </summary>
    public string WriteRecord(string path, string type, string fieldsJson)
    {
        if (resourcesDir is null)
        {
            resourcesDir = Path.Combine(DataDir, "test-resources");
            World.GetModule<ResourceModule>().Store = new ResourceStore(resourcesDir, World);
        }
        var file = Path.Combine(resourcesDir, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $"{{\"type\": \"{type}\", \"fields\": {fieldsJson}}}");
        return path;
    }

    /// <summary>Writes a file (path with its extension) under the test's own resources folder; see <see cref="WriteRecord"/>.</summary>
    public void WriteResource(string pathWithExtension, string text)
    {
        if (resourcesDir is null)
        {
            resourcesDir = Path.Combine(DataDir, "test-resources");
            World.GetModule<ResourceModule>().Store = new ResourceStore(resourcesDir, World);
        }
        var file = Path.Combine(resourcesDir, pathWithExtension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    void OnLog(LogEntry e)
    {
        lock (gate) logs.Add(e);
    }

    public IReadOnlyList<LogEntry> Logs { get { lock (gate) return logs.ToArray(); } }
    public IEnumerable<string> Messages => Logs.Select(l => l.Message);
    public int CountLogs(string contains) => Logs.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));
    public void ClearLogs() { lock (gate) logs.Clear(); }

    /// <summary>The stored settings file as a test would read it after a crash: only what was flushed.</summary>
    public string SettingsFileText()
    {
        var f = Path.Combine(DataDir, SettingsStore.FileName);
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }

    /// <summary>
    /// Loads the authored gameplay scene on a phone-sized screen with an event system that outlives it, and steps
    /// until the level's environment (<paramref name="environment"/>) is active and five frames more.
    /// </summary>
    public void LoadGameplay(string environment = "Day")
    {
        World.Screen.SetSize(540, 960);
        var es = new GameObject("EventSystem");
        es.AddComponent<Slingtruck.Engine.UI.EventSystem>();
        EngineObject.DontDestroyOnLoad(es);
        World.Scenes.LoadScene("Gameplay");
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().Name == environment, 60), $"the gameplay scene never showed {environment}");
        Step(5);
    }

    public void Step(int frames = 1, double dt = 1.0 / 60) { for (int i = 0; i < frames; i++) World.Step(dt); }

    /// <summary>Steps frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(double seconds, double dt = 1.0 / 60) => Step((int)Math.Ceiling(seconds / dt - 1e-6), dt);

    public bool StepUntil(Func<bool> cond, int maxFrames = 1200) => World.StepUntil(cond, maxFrames);

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        World.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
