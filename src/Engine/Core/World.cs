using System.Collections.Concurrent;
using System.Diagnostics;

namespace Slingtruck.Engine;

/// <summary>
/// A facility that takes part in the frame (physics, input, rendering, the UI, tweens). Modules are created on
/// demand with <see cref="World.GetModule{T}"/> and called at fixed points of the frame, in the order they were added.
/// </summary>
public abstract class WorldModule
{
    public World World { get; internal set; } = null!;
    /// <summary>Before the Start pass: input sampling.</summary>
    protected internal virtual void EarlyUpdate() { }
    /// <summary>After the FixedUpdate pass of each fixed step: the physics step and its contact callbacks.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After Update, coroutines and the main-thread queue; before LateUpdate: tweens.</summary>
    protected internal virtual void PreLateUpdate() { }
    /// <summary>After LateUpdate: camera rigs, UI layout.</summary>
    protected internal virtual void PostLateUpdate() { }
    /// <summary>Drawing (only in the windowed host; headless hosts skip it).</summary>
    protected internal virtual void Render() { }
    /// <summary>After the frame was drawn, before deferred destroys.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>When the world shuts down.</summary>
    protected internal virtual void Shutdown() { }
    /// <summary>Ordering key: lower runs first at each point.</summary>
    public virtual int Order => 0;
}

/// <summary>
/// One engine instance: scenes and their objects, time, coroutines, the main-thread context, the clock, stored
/// settings and the modules. The program has one; engine tests make their own and step them frame by frame.
/// Static facades (<see cref="Time"/>, <see cref="GameObject.Find"/>, ...) reach the world current on the calling thread.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;
    static World? main;

    public static World Current => current ?? main ?? throw new InvalidOperationException("No engine world is current on this thread.");
    public static World? CurrentOrNull => current ?? main;
    /// <summary>The current world, or the program's main world when called from a worker thread.</summary>
    public static World CurrentOrMain => current ?? main ?? throw new InvalidOperationException("No engine world exists.");
    /// <summary>The program's world (the first world marked as main by its host).</summary>
    public static World? Main => main;

    public TimeState Time { get; } = new();
    public ClockState Clock { get; } = new();
    public ScreenState Screen { get; } = new();
    public SceneManagerState Scenes { get; }
    public MainThreadContext Context { get; }
    /// <summary>The awaitable waits on this world's frame clock (<see cref="FrameClock"/>).</summary>
    public FrameWaits Waits { get; }
    /// <summary>Messages to objects by name, sent from any thread and delivered here during the frame.</summary>
    public NamedMessages Messages { get; }
    public bool Headless { get; }
    public string Name { get; }

    internal readonly Lifecycle Lifecycle;
    internal readonly CoroutineScheduler Coroutines;
    internal Behaviour? CurrentCallbackOwner;

    readonly List<GameObject> objects = new(1024);
    bool objectsDirty;
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly List<WorldModule> modules = new();
    WorldModule[] moduleArray = [];
    readonly Dictionary<Type, WorldModule> moduleByType = new();
    Behaviour[] passBuffer = new Behaviour[256];

    readonly ConcurrentQueue<LogEntry> mainThreadLog = new();
    /// <summary>Every log message (also those logged on other threads), delivered on the main thread during the frame, in logging order.</summary>
    public event Action<LogEntry>? MainThreadLog;

    /// <summary>Raised once, after the first scene's components woke and before their first frame.</summary>
    public event Action? AfterFirstSceneLoad;
    bool firstSceneHookRan;

    /// <summary>Raised on every pause change, after the behaviours' OnApplicationPause.</summary>
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    /// <summary>Raised when the program quits, after the behaviours' OnApplicationQuit.</summary>
    public event Action? Quitting;

    public bool IsQuitting { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    bool disposed;

    public World(string name = "world", bool headless = true, bool makeMain = false)
    {
        Name = name;
        Headless = headless;
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Context = new MainThreadContext(this);
        Waits = new FrameWaits(this);
        Messages = new NamedMessages(this);
        Scenes = new SceneManagerState(this);
        if (makeMain) main = this;
        MakeCurrent();
    }

    /// <summary>Makes this world current on the calling thread and installs its main-thread context there.</summary>
    /// <summary>Runs <paramref name="work"/> on the calling worker thread on this world's behalf (its log lines name
    /// this world), without this world's main-thread context; the thread's own current world comes back after.</summary>
    internal void RunOnWorker(Action work)
    {
        var previous = current;
        current = this;
        try { work(); }
        finally { current = previous; }
    }

    public void MakeCurrent()
    {
        current = this;
        Context.SetMainThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    public bool IsMainThread => Context.IsMainThread;

    // ---- modules ----

    public T GetModule<T>() where T : WorldModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var mod = new T { World = this };
        AddModule(mod);
        return mod;
    }

    public T? FindModule<T>() where T : WorldModule
        => moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void AddModule(WorldModule module)
    {
        module.World = this;
        moduleByType[module.GetType()] = module;
        modules.Add(module);
        // Stable: modules of equal order keep the order they were added in.
        moduleArray = modules.OrderBy(m => m.Order).ToArray();
    }

    // ---- objects ----

    internal void Register(GameObject go)
    {
        objects.Add(go);
        if (Lifecycle.Deferring) Lifecycle.DeferObject(go);
    }

    internal void Unregister(GameObject go) => objectsDirty = true;

    /// <summary>Counts components added to this world's objects: caches of "what listens on this object" compare it.</summary>
    internal int ComponentAdds;

    internal void OnComponentAdded(Component c)
    {
        ComponentAdds++;
        if (c is Behaviour b) Lifecycle.PrepareHooks(b);
    }

    /// <summary>Counts re-parentings in this world, for caches of "what lies below this object".</summary>
    internal int ParentChanges;

    internal void OnParentChanged(Transform t, Transform? oldParent)
    {
        ParentChanges++;
        ParentChanged?.Invoke(t, oldParent);
    }
    internal void OnSiblingOrderChanged(Transform parent) => SiblingOrderChanged?.Invoke(parent);

    /// <summary>Raised after a transform moved to another parent (modules keep their caches right).</summary>
    public event Action<Transform, Transform?>? ParentChanged;
    public event Action<Transform>? SiblingOrderChanged;

    /// <summary>Live objects in creation order (prefab assets excluded).</summary>
    public IEnumerable<GameObject> AllObjects
    {
        get
        {
            for (int i = 0; i < objects.Count; i++) if (!objects[i].IsDestroyed) yield return objects[i];
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
            {
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) r.Add(t);
        }
        return r.ToArray();
    }

    public GameObject? FindByNameOrPath(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in Scenes.AllScenes)
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root.activeInHierarchy) continue;
                    if (slash < 0) return root;
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.GameObject.activeInHierarchy) return t.GameObject;
                }
            return null;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.activeInHierarchy && go.Name == nameOrPath) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.activeInHierarchy && go.Tag == tag) return go;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.activeInHierarchy && go.Tag == tag) r.Add(go);
        }
        return r.ToArray();
    }

    // ---- destroy ----

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        pendingDestroy.Add(obj);
    }

    internal void DestroyDelayed(EngineObject obj, float delay) => delayedDestroy.Add((obj, Time.TimeAsDouble + delay));

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (o, at) = delayedDestroy[i];
                if (o.IsDestroyed) { delayedDestroy.RemoveAt(i); continue; }
                if (Time.TimeAsDouble >= at) { delayedDestroy.RemoveAt(i); RequestDestroy(o); }
            }
        }
        // Destroys requested by OnDestroy handlers run in the same pass.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var o = pendingDestroy[i];
            o.DestroyPending = false;
            if (!o.IsDestroyed) DestroyNow(o);
        }
        pendingDestroy.Clear();
        if (objectsDirty)
        {
            objects.RemoveAll(static g => g.IsDestroyed);
            objectsDirty = false;
        }
    }

    // ---- frame ----

    /// <summary>
    /// True during a frame drawn while the window keeps the previous picture (see <see cref="Step"/>): the frame is
    /// drawn, render-texture cameras included, but not shown.
    /// </summary>
    public bool HoldingPicture { get; private set; }

    /// <summary>
    /// Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time, drawn when <paramref name="render"/>
    /// is set. With <paramref name="holdWhileSettling"/>, a frame in which a scene change is still settling
    /// (<see cref="SceneManagerState.IsSettling"/>) is drawn but not shown (<see cref="HoldingPicture"/>). Returns
    /// whether the frame was drawn and shown.
    /// </summary>
    public bool Step(double unscaledDelta, bool render = false, bool holdWhileSettling = false)
    {
        if (disposed) throw new ObjectDisposedException(nameof(World));
        MakeCurrent();
        Time.BeginFrame(unscaledDelta);

        Scenes.ProcessPending();
        if (!firstSceneHookRan && Scenes.AnySceneActivated)
        {
            firstSceneHookRan = true;
            try { AfterFirstSceneLoad?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
        }

        // Each point reads the module list afresh, so a module created earlier in the frame (the first tween made
        // in an Update creates the tween module) takes part in the rest of that frame.
        for (int i = 0; i < moduleArray.Length; i++) SafeModule(moduleArray[i], 0);

        Lifecycle.RunStartPass();

        // Fixed steps on scaled time; at most MaximumDeltaTime of catch-up per frame.
        Time.fixedAccumulator += Time.DeltaTime;
        float fdt = Time.FixedDeltaTime;
        while (Time.fixedAccumulator >= fdt - 1e-9)
        {
            Time.fixedAccumulator -= fdt;
            Time.FixedTimeAsDouble += fdt;
            Time.InFixedStep = true;
            try
            {
                RunPass(Lifecycle.fixedList, static b => b.InvokeFixedUpdate());
                for (int i = 0; i < moduleArray.Length; i++) SafeFixed(moduleArray[i], fdt);
                Coroutines.RunFixedPass();
            }
            finally { Time.InFixedStep = false; }
        }

        RunPass(Lifecycle.updateList, static b => b.InvokeUpdate());
        Coroutines.RunFramePass();
        Waits.Run();
        Context.Drain();
        Messages.Deliver();
        for (int i = 0; i < moduleArray.Length; i++) SafeModule(moduleArray[i], 1);
        RunPass(Lifecycle.lateList, static b => b.InvokeLateUpdate());
        for (int i = 0; i < moduleArray.Length; i++) SafeModule(moduleArray[i], 2);
        HoldingPicture = render && holdWhileSettling && Scenes.IsSettling;
        if (render) for (int i = 0; i < moduleArray.Length; i++) SafeModule(moduleArray[i], 3);
        bool shown = render && !HoldingPicture;
        HoldingPicture = false;
        Coroutines.RunEndOfFramePass();
        for (int i = 0; i < moduleArray.Length; i++) SafeModule(moduleArray[i], 4);
        ProcessDestroys();
        DeliverLog();
        FrameEnded?.Invoke();
        return shown;
    }

    /// <summary>Raised at the very end of each frame (stored settings use it for their timed flush).</summary>
    public event Action? FrameEnded;

    void SafeModule(WorldModule m, int point)
    {
        try
        {
            switch (point)
            {
                case 0: m.EarlyUpdate(); break;
                case 1: m.PreLateUpdate(); break;
                case 2: m.PostLateUpdate(); break;
                case 3: m.Render(); break;
                case 4: m.EndOfFrame(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    static void SafeFixed(WorldModule m, float dt)
    {
        try { m.FixedStep(dt); }
        catch (Exception e) { Debug.LogException(e); }
    }

    void RunPass(List<Behaviour> list, Action<Behaviour> call)
    {
        int n = list.Count;
        if (n == 0) return;
        if (passBuffer.Length < n) passBuffer = new Behaviour[Math.Max(n, passBuffer.Length * 2)];
        var buf = passBuffer;
        list.CopyTo(0, buf, 0, n);
        for (int i = 0; i < n; i++)
        {
            var b = buf[i];
            buf[i] = null!;
            // Skip what was disabled or destroyed earlier in this pass, and what has not started yet.
            if (!b.enabledCalled || !b.started || b.IsDestroyed) continue;
            CurrentCallbackOwner = b;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        CurrentCallbackOwner = null;
    }

    internal void EnqueueLog(LogEntry e)
    {
        if (MainThreadLog is not null) mainThreadLog.Enqueue(e);
    }

    Action<LogEntry>? mainThreadListenersOf;
    Delegate[] mainThreadListeners = [];

    void DeliverLog()
    {
        if (mainThreadLog.IsEmpty) return;
        int n = mainThreadLog.Count;
        // split once per change of the subscriptions, not per frame that logged
        var all = MainThreadLog;
        if (!ReferenceEquals(all, mainThreadListenersOf)) { mainThreadListenersOf = all; mainThreadListeners = all?.GetInvocationList() ?? []; }
        var listeners = mainThreadListeners;
        for (int i = 0; i < n && mainThreadLog.TryDequeue(out var e); i++)
        {
            // Each listener on its own: a faulty one must not keep the message from the others.
            foreach (var listener in listeners)
            {
                try { ((Action<LogEntry>)listener)(e); }
                catch (Exception ex) { Console.Error.WriteLine("[error] main-thread log listener threw: " + ex.Message); }
            }
        }
    }

    // ---- application events ----

    void Broadcast(Action<Behaviour> call)
    {
        var list = new List<Behaviour>();
        foreach (var go in objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.components) if (c is Behaviour b && b.IsActiveAndEnabled) list.Add(b);
        }
        foreach (var b in list) Lifecycle.Call(b, call);
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        Broadcast(paused ? static b => b.InvokeApplicationPause(true) : static b => b.InvokeApplicationPause(false));
        try { PauseChanged?.Invoke(paused); } catch (Exception e) { Debug.LogException(e); }
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        MakeCurrent();
        Broadcast(focused ? static b => b.InvokeApplicationFocus(true) : static b => b.InvokeApplicationFocus(false));
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>The quit path: OnApplicationQuit on live behaviours, then the Quitting event (settings are saved there).</summary>
    public void RunQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        MakeCurrent();
        Broadcast(static b => b.InvokeApplicationQuit());
        try { Quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }

    public void Dispose()
    {
        if (disposed) return;
        MakeCurrent();
        foreach (var m in moduleArray)
        {
            try { m.Shutdown(); } catch (Exception e) { Debug.LogException(e); }
        }
        disposed = true;
        if (ReferenceEquals(main, this)) main = null;
        if (ReferenceEquals(current, this)) { current = null; SynchronizationContext.SetSynchronizationContext(null); }
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public void StepFrames(int frames, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    internal static Stopwatch StartupWatch { get; } = Stopwatch.StartNew();
}
