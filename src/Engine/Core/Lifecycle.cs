using System.Reflection;

namespace Slingtruck.Engine;

/// <summary>
/// Carries out the component lifecycle of one world: Awake once when the object is first active, OnEnable each time the
/// component becomes enabled and active in the hierarchy, Start once before the first Update, OnDisable and OnDestroy.
/// While a scene or a copied tree is being built, waking is deferred until the whole tree exists, so that every
/// component of it wakes (and enables) before any of them starts.
/// </summary>
internal sealed class Lifecycle
{
    readonly World world;
    int deferDepth;
    readonly List<GameObject> deferred = new();
    readonly HashSet<GameObject> deferredSet = new(ReferenceEqualityComparer.Instance);
    internal readonly List<Behaviour> startQueue = new(64);
    Behaviour[] startBuffer = new Behaviour[64];

    internal readonly List<Behaviour> fixedList = new(256);
    internal readonly List<Behaviour> updateList = new(256);
    internal readonly List<Behaviour> lateList = new(256);

    static readonly Dictionary<Type, BehaviourHooks> hookCache = new();

    public Lifecycle(World world) { this.world = world; }

    public bool Deferring => deferDepth > 0;

    public void BeginDefer() => deferDepth++;

    /// <summary>Ends a deferred build; at the outermost end every deferred object wakes, in creation order.</summary>
    public void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Objects of the tree were registered in pre-order; wake them in that order.
        int i = 0;
        while (i < deferred.Count)
        {
            var go = deferred[i++];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            WakeObject(go);
        }
        deferred.Clear();
        deferredSet.Clear();
    }

    internal void DeferObject(GameObject go)
    {
        if (deferredSet.Add(go)) deferred.Add(go);
    }

    static BehaviourHooks HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            h = BehaviourHooks.None;
            if (Overrides(t, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
            if (Overrides(t, "Update")) h |= BehaviourHooks.Update;
            if (Overrides(t, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
            hookCache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    internal static void PrepareHooks(Behaviour b) => b.hooks = HooksOf(b.GetType());

    /// <summary>Wakes (and enables) every component of an object that is active in the hierarchy.</summary>
    public void WakeObject(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (!go.activeInHierarchy || go.IsDestroyed) return;
            var c = list[i];
            if (c.IsDestroyed) continue;
            Wake(c);
        }
    }

    /// <summary>Runs Awake (first time) and OnEnable (if enabled) of one component on an active object.</summary>
    public void Wake(Component c)
    {
        var go = c.gameObject;
        if (!go.activeInHierarchy || c.IsDestroyed) return;
        if (deferDepth > 0) { DeferObject(go); return; } // the deferred pass wakes it
        if (c is Behaviour b)
        {
            if (!b.awoken)
            {
                b.awoken = true;
                PrepareHooks(b);
                Call(b, static x => x.InvokeAwake());
                if (!go.activeInHierarchy || b.IsDestroyed) return;
            }
            if (b.Enabled && !b.enabledCalled) Enable(b);
        }
        else
        {
            if (!c.awoken) { c.awoken = true; Safe(c, static x => x.OnEngineAwake()); }
            if (!c.enabledCalled) { c.enabledCalled = true; Safe(c, static x => x.OnEngineEnable()); }
        }
    }

    void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        var h = b.hooks;
        if ((h & BehaviourHooks.FixedUpdate) != 0) fixedList.Add(b);
        if ((h & BehaviourHooks.Update) != 0) updateList.Add(b);
        if ((h & BehaviourHooks.LateUpdate) != 0) lateList.Add(b);
        if (!b.started && b.startQueuedFrame < 0) { b.startQueuedFrame = world.Time.FrameCount; startQueue.Add(b); }
        Call(b, static x => x.InvokeOnEnable());
    }

    void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        var h = b.hooks;
        if ((h & BehaviourHooks.FixedUpdate) != 0) fixedList.Remove(b);
        if ((h & BehaviourHooks.Update) != 0) updateList.Remove(b);
        if ((h & BehaviourHooks.LateUpdate) != 0) lateList.Remove(b);
        Call(b, static x => x.InvokeOnDisable());
    }

    void DisableComponent(Component c)
    {
        if (c is Behaviour b) Disable(b);
        else if (c.enabledCalled) { c.enabledCalled = false; Safe(c, static x => x.OnEngineDisable()); }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        var go = b.gameObject;
        if (go.IsPrefabAsset || !go.activeInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.awoken)
            {
                // Enabled by another component before its own object's deferred wake: wake it now.
                if (deferDepth > 0) return;
                Wake(b);
            }
            else if (!b.enabledCalled) Enable(b);
        }
        else Disable(b);
    }

    /// <summary>Applies a change of an object's active-in-hierarchy state to it and to its descendants.</summary>
    public void SetHierarchyActive(GameObject root, bool active)
    {
        if (root.activeInHierarchy == active && !NeedsCascade(root, active)) return;
        var changed = RentList();
        try
        {
            Collect(root, active, changed);
            if (active)
            {
                foreach (var go in changed)
                {
                    if (deferDepth > 0) { DeferObject(go); continue; }
                    if (go.activeInHierarchy && !go.IsDestroyed) WakeObject(go);
                }
            }
            else
            {
                foreach (var go in changed)
                {
                    world.Coroutines.StopAllOn(go);
                    var list = go.components;
                    for (int i = 0; i < list.Count; i++) DisableComponent(list[i]);
                }
            }
        }
        finally { ReturnList(changed); }
    }

    // Object lists of activation and destroy passes, reused: a callback inside one pass may start another.
    readonly Stack<List<GameObject>> listPool = new();

    List<GameObject> RentList() => listPool.TryPop(out var l) ? l : new List<GameObject>();

    void ReturnList(List<GameObject> l)
    {
        l.Clear();
        listPool.Push(l);
    }

    static bool NeedsCascade(GameObject root, bool active)
    {
        foreach (var c in root.Transform.children)
        {
            bool want = active && c.gameObject.ActiveSelf;
            if (c.gameObject.activeInHierarchy != want) return true;
        }
        return false;
    }

    static void Collect(GameObject go, bool active, List<GameObject> changed)
    {
        bool want = active && go.ActiveSelf;
        if (go.activeInHierarchy != want)
        {
            go.activeInHierarchy = want;
            changed.Add(go);
        }
        foreach (var c in go.Transform.children) Collect(c.gameObject, want, changed);
    }

    // ---- Start ----

    /// <summary>Calls Start on every behaviour enabled before this pass began and not yet started.</summary>
    public void RunStartPass()
    {
        int n = startQueue.Count;
        if (n == 0) return;
        if (startBuffer.Length < n) startBuffer = new Behaviour[Math.Max(n, startBuffer.Length * 2)];
        startQueue.CopyTo(0, startBuffer, 0, n);
        startQueue.RemoveRange(0, n);
        for (int i = 0; i < n; i++)
        {
            var b = startBuffer[i];
            startBuffer[i] = null!;
            b.startQueuedFrame = -1;
            if (b.started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue; // starts when enabled again
            b.started = true;
            Call(b, static x => x.InvokeStart());
        }
    }

    // ---- destroy ----

    /// <summary>Destroys an object tree now: OnDisable for every live component, then OnDestroy for every woken one.</summary>
    public void DestroyObject(GameObject root)
    {
        if (root.IsDestroyed) return;
        var tree = RentList();
        try { DestroyTree(root, tree); }
        finally { ReturnList(tree); }
    }

    void DestroyTree(GameObject root, List<GameObject> tree)
    {
        CollectTree(root, tree);
        // Disable everything first, as a deactivation would.
        foreach (var go in tree)
        {
            if (go.activeInHierarchy)
            {
                go.activeInHierarchy = false;
                world.Coroutines.StopAllOn(go);
                var list = go.components;
                for (int i = 0; i < list.Count; i++) DisableComponent(list[i]);
            }
        }
        foreach (var go in tree)
        {
            var list = go.components;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (c is Behaviour b && b.awoken) Call(b, static x => x.InvokeOnDestroy());
                else if (c is not Behaviour && c.awoken) Safe(c, static x => x.OnEngineDestroy());
                c.IsDestroyed = true;
            }
            go.IsDestroyed = true;
            world.Unregister(go);
        }
        var t = root.Transform;
        if (t.Parent is not null) t.Parent.children.Remove(t);
        else root.scene?.RemoveRoot(root);
    }

    static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.children) CollectTree(c.gameObject, into);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform) { Debug.LogError($"Cannot destroy the Transform of '{c.Name}'; destroy the object instead."); return; }
        DisableComponent(c);
        if (c is Behaviour b)
        {
            world.Coroutines.StopAll(b);
            if (b.awoken) Call(b, static x => x.InvokeOnDestroy());
        }
        else if (c.awoken) Safe(c, static x => x.OnEngineDestroy());
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
    }

    // ---- calls ----

    internal void Call(Behaviour b, Action<Behaviour> f)
    {
        var prev = world.CurrentCallbackOwner;
        world.CurrentCallbackOwner = b;
        try { f(b); }
        catch (Exception e) { Debug.LogException(e, b); }
        finally { world.CurrentCallbackOwner = prev; }
    }

    static void Safe(Component c, Action<Component> f)
    {
        try { f(c); }
        catch (Exception e) { Debug.LogException(e, c); }
    }
}
