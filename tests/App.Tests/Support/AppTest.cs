using Halcyra.Platform;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the framework tests: resets the process-wide state, gives the test a temporary data folder and records
/// the engine log. <see cref="Boot"/> starts a program world the way the program does (Boot.CreateWorld with the
/// load hooks) with a first scene built by the test.
/// </summary>
public abstract class AppTest : IDisposable
{
    protected readonly string DataDir;
    readonly List<LogEntry> logs = new();
    readonly object gate = new();
    protected World? world;

    protected AppTest()
    {
        AppTestReset.ResetAll();
        DataDir = Path.Combine(Path.GetTempPath(), "slingtruck-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Debug.MessageLogged += OnLog;
        world = BareWorld();
    }

    /// <summary>A world with the engine's stored settings and resources, for tests that call the framework directly.</summary>
    World BareWorld()
    {
        var w = new World("app-test", headless: true, makeMain: true);
        w.UseSettingsFolder(DataDir);
        return w;
    }

    void OnLog(LogEntry e) { lock (gate) logs.Add(e); }

    public IReadOnlyList<LogEntry> Logs { get { lock (gate) return logs.ToArray(); } }
    public int LogCount { get { lock (gate) return logs.Count; } }
    public int CountLogs(string contains) => Logs.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));
    public int CountLogs(string contains, LogType type) => Logs.Count(l => l.Type == type && l.Message.Contains(contains, StringComparison.Ordinal));
    public void ClearLogs() { lock (gate) logs.Clear(); }

    /// <summary>A program world whose first scene ("Test") runs <paramref name="build"/>; stepped once, so the load hooks ran.</summary>
    protected World Boot(Action<Scene>? build = null, bool step = true)
    {
        world?.Dispose();
        world = Slingtruck.Boot.CreateWorld(new HostOptions { Headless = true, DataDir = DataDir, Scene = "Test" });
        world.Scenes.RegisterBuilder("Test", s => build?.Invoke(s));
        world.Scenes.LoadScene("Test");
        if (step) world.Step(1.0 / 60);
        return world;
    }

    protected void Step(int frames = 1, double dt = 1.0 / 60) { for (int i = 0; i < frames; i++) world!.Step(dt); }

    /// <summary>The real time given to the worker threads after each frame of <see cref="StepUntil"/>.</summary>
    protected virtual int StepUntilRealMilliseconds => 1;

    /// <summary>Steps frames (with a moment of real time for the worker threads) until <paramref name="done"/>; false after 5 s.</summary>
    protected bool StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 5) return false;
            Step();
            SpinWait.SpinUntil(() => false, StepUntilRealMilliseconds);
        }
        return true;
    }

    /// <summary>Simulates a restart of the program on the same data folder: everything process-wide is reset.</summary>
    protected void Restart()
    {
        world?.Dispose();
        world = null;
        AppTestReset.ResetAll();
        Application.PersistentDataPath = DataDir;
        world = BareWorld();
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        world?.Dispose();
        AppTestReset.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Resources given by the test: texts and bytes by path.</summary>
public sealed class FakeResources : IResourceText
{
    public readonly Dictionary<string, string> Texts = new();
    public readonly Dictionary<string, byte[]> Bytes = new();
    public string? LoadText(string path) => Texts.TryGetValue(path, out var t) ? t : null;
    public byte[]? LoadBytes(string path) => Bytes.TryGetValue(path, out var b) ? b : null;
    public string? LoadStreamingAssetText(string relativePath) => null;

    /// <summary>The shipped resources, with the configuration text replaced.</summary>
    public static FakeResources WithConfig(string configText)
    {
        var r = new FakeResources();
        r.Texts["Core/config"] = configText;
        return r;
    }
}

/// <summary>A data folder in memory that can be told to fail writes of one file.</summary>
public sealed class FaultyDataFolder : IDataFolder
{
    public readonly Dictionary<string, string> Files = new();
    public string? FailWritesOf { get; set; }
    public bool Exists(string name) => Files.ContainsKey(name);
    public string? ReadAllText(string name) => Files.TryGetValue(name, out var t) ? t : null;
    public void WriteAllText(string name, string text)
    {
        if (name == FailWritesOf) throw new IOException("disk full (injected)");
        Files[name] = text;
    }
    public bool Delete(string name) => Files.Remove(name);
}
