/*
 * Gives each test a private world with one active scene, and captures the log entries that belong
 * to that world. Entries arrive through a static event shared by all worlds, so they are filtered
 * by world and kept under a lock. Tests drive time with Step or StepUntil, and can attach probes
 * that journal lifecycle calls in the order they happen.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests;

/// <summary>A world of its own for one test, with an empty active scene; steps at 60 frames a second.</summary>
public sealed class TestWorld : IDisposable
{
    public World World { get; }
    public Scene Scene { get; }
    readonly List<LogEntry> logs = new();
    readonly object gate = new();

    static TestWorld() { Debug.WriteToConsole = false; }

    public TestWorld(string name = "test")
    {
        World = new World(name);
        Scene = World.Scenes.CreateScene("Test");
        World.Scenes.SetActiveScene(Scene);
        // Subscribing comes last, so entries logged while the world and scene are being created
        // are not captured.
        Debug.MessageLogged += OnLog;
    }

    void OnLog(LogEntry e)
    {
        if (!ReferenceEquals(e.World, World)) return;
        lock (gate) logs.Add(e);
    }

    /// <summary>
    /// Returns a copy, so a test can enumerate it while other threads go on logging.
    /// </summary>
    public IReadOnlyList<LogEntry> Logs { get { lock (gate) return logs.ToArray(); } }
    public IEnumerable<string> Messages => Logs.Select(l => l.Message);
    public int CountLogs(string contains) => Logs.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));

    public void Step(int frames = 1, double dt = 1.0 / 60) { for (int i = 0; i < frames; i++) World.Step(dt); }
    public bool StepUntil(Func<bool> cond, int maxFrames = 600) => World.StepUntil(cond, maxFrames);

    public void Dispose()
    {
        // Unsubscribes first: the static event would otherwise keep this object alive, and entries
        // logged during the world's disposal stay out of the list.
        Debug.MessageLogged -= OnLog;
        World.Dispose();
    }
}

/// <summary>Records lifecycle calls into a shared journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    /// <summary>Journal and id given to probes created on this thread (Awake runs inside AddComponent).</summary>
    [ThreadStatic] public static List<string>? AmbientJournal;
    [ThreadStatic] public static string? NextId;

    public List<string> journal;
    public string id;

    /// <summary>
    /// NextId is used up by one probe, so the next one without a new id is called "p";
    /// AmbientJournal stays set for later probes on the thread.
    /// </summary>
    public Probe()
    {
        journal = AmbientJournal ?? new List<string>();
        id = NextId ?? "p";
        NextId = null;
    }
    public Action<Probe>? onAwake, onStart, onUpdate, onEnable, onDisable, onDestroy, onLateUpdate, onFixedUpdate;

    /// <summary>
    /// Callbacks below note themselves before they invoke the test's delegate, so anything the
    /// delegate triggers is journalled after its cause.
    /// </summary>
    void Note(string what) => journal?.Add(id + "." + what);
    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected override void FixedUpdate() { Note("FixedUpdate"); onFixedUpdate?.Invoke(this); }
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { Note("LateUpdate"); onLateUpdate?.Invoke(this); }
    protected override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }
}
