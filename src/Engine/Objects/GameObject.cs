/*
 * Holds the components of one scene object and answers lookups on it, its children and its
 * parents. A normal object joins a scene and registers with its world in the constructor, while a
 * prefab asset does neither and stays inactive until Cloner copies it. Components enter through
 * AttachComponent, which sets the owner, informs the world and wakes the component if the object
 * is active. Active state is kept twice: activeSelf is the object's own wish, activeInHierarchy
 * the effective result with its parents counted in.
 */
namespace Slingtruck.Engine;

/// <summary>An object in a scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in order of attachment with the Transform first, so a lookup with several matches
    /// returns the earliest one.
    /// </summary>
    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;
    internal readonly World world;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>True for the objects of a loaded prefab: they live in no scene, never wake and are only copied.</summary>
    internal bool IsPrefabAsset { get; set; }

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, World.Current, World.Current.Scenes.ActiveSceneForNewObjects) { }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>
    /// A prefab asset skips the last block, so activeInHierarchy keeps its default of false and the
    /// world does not know the object.
    /// </summary>
    internal GameObject(string name, World world, Scene? scene, bool prefabAsset = false)
    {
        this.world = world;
        Name = name;
        IsPrefabAsset = prefabAsset;
        Transform = new Transform(this);
        // Added directly, bypassing AttachComponent, so the Transform gets neither a world
        // notification nor a wake call.
        components.Add(Transform);
        this.scene = scene;
        if (!prefabAsset)
        {
            scene?.AddNewRoot(this);
            activeInHierarchy = true;
            world.Register(this);
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public Scene? Scene => scene;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the object's own active flag; components under it are enabled or disabled as the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        // Setting the same value again is a no-op, so enable and disable work is not repeated.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        // On a prefab only the flag is recorded; Cloner passes it on to the copies.
        if (IsPrefabAsset) return;
        // Under an inactive parent the object stays inactive even with its own flag on, and the
        // flag takes effect once the parent is active.
        bool parentActive = Transform.Parent is null ? true : Transform.Parent.GameObject.activeInHierarchy;
        world.Lifecycle.SetHierarchyActive(this, parentActive && value);
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        // An object has exactly one Transform, so asking for another returns the existing one.
        if (type == typeof(Transform)) return Transform;
        // Private parameterless constructors are accepted; a type without any parameterless
        // constructor makes this throw.
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c, wake: true);
        return c;
    }

    /// <summary>Attaches a freshly created component; woken at once when the object is active (document loading defers it).</summary>
    internal void AttachComponent(Component c, bool wake)
    {
        // The owner is set first because the world and the woken component may reach for it.
        // Waking comes last, when lookups already find the component.
        c.gameObject = this;
        components.Add(c);
        world.OnComponentAdded(c);
        if (wake && !IsPrefabAsset && activeInHierarchy) world.Lifecycle.Wake(c);
    }

    /// <summary>
    /// T may be an interface as well as a component class. Destroyed components still in the list
    /// are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) r.Add(t);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Clearing first lets a caller reuse one list between calls without old results mixing in.
        results.Clear();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first: the object itself, then each child's whole subtree in order. The first
        // match ends the search.
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(this, r, includeInactive);
        return r.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a new array.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, results, includeInactive);
    }

    static void CollectInChildren<T>(GameObject go, List<T> r, bool includeInactive) where T : class
    {
        // Leaves out the whole subtree, as nothing below an inactive object can be active in the
        // hierarchy.
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go.components) if (c is T t && !c.IsDestroyed) r.Add(t);
        foreach (var child in go.Transform.children) CollectInChildren(child.GameObject, r, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Starts at this object itself. Inactive levels are stepped over rather than ending the
        // search, since an inactive object can have an active parent.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> ComponentList => components;

    // ---- finding ----

    /// <summary>Finds an active object by name, or by path ("Root/Child/Leaf") from a root.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindByNameOrPath(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>
    /// Gives the bare name, without the type that EngineObject adds.
    /// </summary>
    public override string ToString() => Name;
}
