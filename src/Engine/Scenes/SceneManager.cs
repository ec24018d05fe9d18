namespace Slingtruck.Engine;

/// <summary>The scenes of one world: loading by name (single or additive, now or asynchronously), the active scene,
/// the don't-destroy-on-load scene, and the loaded / unloaded events.</summary>
public sealed class SceneManagerState
{
    readonly World world;
    readonly List<Scene> loaded = new();
    readonly List<ISceneSource> sources = new();
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<PendingLoad> pending = new();
    Scene? active;
    Scene? building;
    Scene? ddol;
    Scene? fallback;

    readonly List<string> buildList = new();
    Action? readBuildList;

    /// <summary>Scene names in build order; a scene's index here is its build index. A list that a source reads from a
    /// file (<see cref="ReadBuildListOnFirstUse"/>) is read when it is first asked for.</summary>
    public List<string> BuildList
    {
        get
        {
            if (readBuildList is { } read)
            {
                readBuildList = null;
                read();
            }
            return buildList;
        }
    }

    /// <summary>
    /// Has <paramref name="read"/> fill the build list when it is first asked for (the first scene's activation asks),
    /// instead of now: a source that reads it from a file then does so when the world starts running, not while it is
    /// set up, which keeps the document reader's first use off the start-up's way to the window.
    /// </summary>
    public void ReadBuildListOnFirstUse(Action read)
    {
        var earlier = readBuildList; // several sources read in the order they were added, as reading them at once did
        readBuildList = earlier is null ? read : () => { earlier(); read(); };
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    internal bool AnySceneActivated { get; private set; }

    /// <summary>The most frames <see cref="IsSettling"/> stays true for one scene change.</summary>
    public const int MaxSettleFrames = 10;
    int changeFrame = -1;

    /// <summary>
    /// True while a scene change is still arriving: a single load activated in this frame or a recent one, and an
    /// additive load that was asked for in that frame (by the new scene's objects as they woke and started, such as
    /// the scene with its lighting and sky) has not activated yet; never for more than <see cref="MaxSettleFrames"/>
    /// frames. The windowed host keeps the last picture on screen meanwhile, so a new scene is not shown half-made.
    /// </summary>
    public bool IsSettling
    {
        get
        {
            if (changeFrame < 0 || world.Time.FrameCount - changeFrame >= MaxSettleFrames) return false;
            foreach (var p in pending)
                if (p.Unload is null && p.Mode == LoadSceneMode.Additive && p.RequestFrame == changeFrame) return true;
            return false;
        }
    }

    internal SceneManagerState(World world) { this.world = world; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The loaded scenes and, when it holds objects, the don't-destroy-on-load scene.</summary>
    public IEnumerable<Scene> AllScenes
    {
        get
        {
            foreach (var s in loaded) yield return s;
            if (ddol is not null) yield return ddol;
        }
    }
    public int SceneCount => loaded.Count;

    public Scene ActiveScene => active ?? Fallback();

    Scene Fallback()
    {
        if (fallback is null || fallback.IsUnloaded)
        {
            fallback = new Scene("Untitled") { IsLoaded = true };
            loaded.Add(fallback);
        }
        active = fallback;
        return fallback;
    }

    internal Scene ActiveSceneForNewObjects => building ?? ActiveScene;

    internal Scene DontDestroyOnLoadScene
    {
        get
        {
            if (ddol is null) { ddol = new Scene("DontDestroyOnLoad") { IsLoaded = true, IsDontDestroyOnLoad = true }; }
            return ddol;
        }
    }

    public void AddSource(ISceneSource source) => sources.Add(source);

    /// <summary>Registers a scene built by code.</summary>
    public void RegisterBuilder(string name, Action<Scene> build) => builders[name] = build;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsUnloaded) return false;
        var old = active;
        active = scene;
        if (!ReferenceEquals(old, scene)) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name && !s.IsUnloaded);

    public Scene? GetSceneAt(int index) => index >= 0 && index < loaded.Count ? loaded[index] : null;

    /// <summary>Creates an empty loaded scene at run time.</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    internal void MoveToDontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            Debug.LogWarning($"DontDestroyOnLoad only works for root objects; '{go.Name}' has a parent.");
            return;
        }
        var target = DontDestroyOnLoadScene;
        if (ReferenceEquals(go.scene, target)) return;
        go.scene?.RemoveRoot(go);
        Transform.SetSceneRecursive(go, target);
        target.AddRoot(go);
    }

    public bool Exists(string name) => builders.ContainsKey(name) || sources.Any(s => s.Has(name));

    /// <summary>The scenes this world names: the build list, then the code-built scenes that are not in it.</summary>
    public IReadOnlyList<string> ListedScenes => [.. BuildList, .. builders.Keys.Where(k => !BuildList.Contains(k))];

    string ResolveName(int buildIndex)
        => buildIndex >= 0 && buildIndex < BuildList.Count ? BuildList[buildIndex] : "";

    /// <summary>Loads a scene at the start of the next frame (code after this call still runs in the current scenes).</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        pending.Add(new PendingLoad(name, mode, null) { RequestFrame = world.Time.FrameCount });
    }

    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = ResolveName(buildIndex);
        if (name.Length == 0) { Debug.LogError($"Scene with build index {buildIndex} is not in the build list"); return; }
        LoadScene(name, mode);
    }

    /// <summary>Loads a scene over the coming frames; progress stops at 0.9 while activation is held.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        pending.Add(new PendingLoad(name, mode, op) { RequestFrame = world.Time.FrameCount });
        return op;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
        => LoadSceneAsync(ResolveName(buildIndex), mode);

    /// <summary>Unloads a loaded scene at the start of the next frame.</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        pending.Add(new PendingLoad(scene.Name, LoadSceneMode.Additive, op) { Unload = scene });
        return op;
    }

    sealed class PendingLoad(string name, LoadSceneMode mode, AsyncOperation? op)
    {
        public readonly string Name = name;
        public readonly LoadSceneMode Mode = mode;
        public readonly AsyncOperation? Op = op;
        public Scene? Unload;
        public object? Prepared;
        public Action<Scene>? Builder;
        public bool PreparedDone;
        public bool Failed;
        public int RequestFrame;
    }

    /// <summary>
    /// Starts reading, on a worker thread, the documents of the scene loads that wait for the next frame, for a host
    /// about to keep the main thread busy (opening its window); their preparation at that frame then finds them read.
    /// Only scene documents are read ahead (a code-built scene builds on the main thread, as always). The task ends
    /// when every read ahead has.
    /// </summary>
    public Task PrepareAhead()
    {
        var reads = new List<Task>();
        foreach (var p in pending)
        {
            if (p.Unload is not null || p.PreparedDone || builders.ContainsKey(p.Name)) continue;
            foreach (var s in sources)
            {
                if (!s.Has(p.Name)) continue;
                if (s is SceneDocumentSource documents) reads.Add(documents.PrepareInBackground(p.Name));
                break;
            }
        }
        return Task.WhenAll(reads);
    }

    /// <summary>Called at the start of each frame: carries out sync loads and advances asynchronous ones.</summary>
    internal void ProcessPending()
    {
        if (pending.Count == 0) return;
        // Work on a snapshot: loads requested while activating wait for the next frame.
        var batch = pending.ToArray();
        foreach (var p in batch)
        {
            if (p.Unload is not null)
            {
                pending.Remove(p);
                UnloadNow(p.Unload);
                p.Op?.Complete();
                continue;
            }
            if (!p.PreparedDone)
            {
                Prepare(p);
                if (p.Failed) { pending.Remove(p); p.Op?.Complete(); continue; }
                if (p.Op is not null)
                {
                    p.Op.Progress = 0.9f;
                    // An asynchronous load never activates in the frame it was prepared in.
                    continue;
                }
            }
            if (p.Op is not null && !p.Op.AllowSceneActivation) continue;
            // Activation happens in request order: a later load waits for an earlier held one.
            if (!ReferenceEquals(pending.FirstOrDefault(x => x.Unload is null), p) && p.Op is not null) continue;
            pending.Remove(p);
            Activate(p);
            p.Op?.Complete();
        }
    }

    void Prepare(PendingLoad p)
    {
        p.PreparedDone = true;
        if (builders.TryGetValue(p.Name, out var b)) { p.Builder = b; return; }
        foreach (var s in sources)
        {
            object? prepared;
            try { prepared = s.Prepare(p.Name); }
            catch (Exception e) { Debug.LogError($"Scene '{p.Name}' could not be read: {e.Message}"); p.Failed = true; return; }
            if (prepared is not null) { p.Prepared = (s, prepared); return; }
        }
        Debug.LogError($"Scene '{p.Name}' couldn't be loaded because it is not in the build list or has no document.");
        p.Failed = true;
    }

    void Activate(PendingLoad p)
    {
        if (p.Mode == LoadSceneMode.Single)
        {
            changeFrame = world.Time.FrameCount;
            foreach (var s in loaded.ToArray()) UnloadNow(s);
            active = null;
        }
        var scene = new Scene(p.Name) { BuildIndex = BuildList.IndexOf(p.Name) };
        loaded.Add(scene);
        var prevBuilding = building;
        building = scene;
        world.Lifecycle.BeginDefer();
        try
        {
            if (p.Builder is not null) p.Builder(scene);
            else if (p.Prepared is ValueTuple<ISceneSource, object> sp) sp.Item1.Build(scene, sp.Item2);
        }
        catch (Exception e)
        {
            Debug.LogError($"Scene '{p.Name}' failed while building: {e}");
        }
        finally
        {
            building = prevBuilding;
            scene.IsLoaded = true;
            if (p.Mode == LoadSceneMode.Single || active is null || ReferenceEquals(active, fallback)) SetActiveScene(scene);
            // All objects of the scene exist now: wake them, so every component wakes before any starts.
            world.Lifecycle.EndDefer();
        }
        AnySceneActivated = true;
        try { SceneLoaded?.Invoke(scene, p.Mode); } catch (Exception e) { Debug.LogException(e); }
    }

    void UnloadNow(Scene s)
    {
        if (s.IsUnloaded || s.IsDontDestroyOnLoad) return;
        foreach (var root in s.roots.ToArray()) world.Lifecycle.DestroyObject(root);
        s.IsLoaded = false;
        s.IsUnloaded = true;
        loaded.Remove(s);
        if (ReferenceEquals(active, s)) active = null;
        if (ReferenceEquals(fallback, s)) fallback = null;
        try { SceneUnloaded?.Invoke(s); } catch (Exception e) { Debug.LogException(e); }
        if (active is null && loaded.Count > 0) SetActiveScene(loaded[^1]);
    }
}

/// <summary>Scene loading of the current world, as game code calls it.</summary>
public static class SceneManager
{
    static SceneManagerState S => World.Current.Scenes;
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(buildIndex, mode);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => S.UnloadSceneAsync(scene);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static Scene? GetSceneAt(int index) => S.GetSceneAt(index);
    public static Scene CreateScene(string name) => S.CreateScene(name);
    public static int SceneCount => S.SceneCount;
    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene>? SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
    public static event Action<Scene?, Scene>? ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}
