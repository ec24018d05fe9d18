using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A headless program world for one test, on a temporary data folder, after <see cref="GameTestReset.ResetAll"/>.
/// It starts with an empty active scene; tests build scenes by code and step the world frame by frame at 60 frames a
/// second. Log messages of the world are captured.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public World World { get; }
    public Scene Scene { get; }
    public string DataDir { get; }
    readonly List<LogEntry> logs = new();
    readonly object gate = new();

    static GameWorld() { Debug.WriteToConsole = false; }

    public GameWorld(string? dataDir = null, bool reset = true)
    {
        if (reset) GameTestReset.ResetAll();
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "slingtruck-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Application.IsScripted = true;
        Application.IsWindowed = false;
        Debug.MessageLogged += OnLog;
        World = new World("game-test", headless: true, makeMain: true);
        EngineSetup.Install(World, new HostOptions { Headless = true, DataDir = DataDir, Frames = 1 });
        Scene = World.Scenes.CreateScene("Test");
        World.Scenes.SetActiveScene(Scene);
    }

    void OnLog(LogEntry e)
    {
        lock (gate) logs.Add(e);
    }

    public IReadOnlyList<LogEntry> Logs { get { lock (gate) return logs.ToArray(); } }
    public IEnumerable<string> Messages => Logs.Select(l => l.Message);
    public int CountLogs(string contains) => Logs.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));
    public void ClearLogs() { lock (gate) logs.Clear(); }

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
