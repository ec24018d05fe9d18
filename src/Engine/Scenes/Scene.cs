namespace Slingtruck.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: a name and its root objects.</summary>
public sealed class Scene
{
    static int nextHandle;
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public int Handle { get; } = Interlocked.Increment(ref nextHandle);
    public int BuildIndex { get; internal set; } = -1;
    public bool IsLoaded { get; internal set; }
    public bool IsValid => !IsUnloaded;
    internal bool IsUnloaded { get; set; }
    internal bool IsDontDestroyOnLoad { get; init; }

    internal Scene(string name) { Name = name; }

    public IReadOnlyList<GameObject> Roots => roots;
    public int RootCount => roots.Count;
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    /// <summary>Adds a root that cannot be present yet (a new object).</summary>
    internal void AddNewRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load. Progress stops at 0.9 while activation is held.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and waits; setting it true lets the scene activate.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    /// <summary>Raised once on completion; a handler added after completion is called at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else completed += value; }
        remove { completed -= value; }
    }
    Action<AsyncOperation>? completed;
    public override bool KeepWaiting => !IsDone;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Builds the contents of a scene by name. The document loader is one source; code-built scenes are another.</summary>
public interface ISceneSource
{
    /// <summary>Reads what the scene needs (may run before activation); returns null when this source has no such scene.</summary>
    object? Prepare(string sceneName);
    /// <summary>Whether this source has the scene, without reading it.</summary>
    bool Has(string sceneName) => Prepare(sceneName) is not null;
    /// <summary>Creates the scene's objects from what <see cref="Prepare"/> returned; runs on the main thread at activation.</summary>
    void Build(Scene scene, object prepared);
}
