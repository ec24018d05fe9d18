/*
 * Ties a component to the object that owns it: tag, name and lookups are forwarded through the
 * single gameObject reference. GameObject.AttachComponent sets that reference after the
 * constructor has run, so a component's constructor cannot use Transform, Tag or the lookups. The
 * rest is lifecycle state and empty engine hooks for subclasses to override.
 */
namespace Slingtruck.Engine;

/// <summary>A part of a <see cref="GameObject"/>. Plain components have no lifecycle callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    /// <summary>
    /// Reads and writes the owner's name, so renaming a component renames its object. Before
    /// attachment it reads as empty and a write is dropped.
    /// </summary>
    public override string Name { get => gameObject?.Name ?? ""; set { if (gameObject is not null) gameObject.Name = value; } }
    public string Tag { get => gameObject.Tag; set => gameObject.Tag = value; }
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    // ---- lifecycle state, kept by the world ----
    internal bool awoken;
    /// <summary>
    /// Cloner skips fields declared on this class, so a copied component starts with fresh
    /// lifecycle state instead of inheriting the source's.
    /// </summary>
    internal bool enabledCalled;
    internal bool started;
    internal int startQueuedFrame = -1;

    /// <summary>Called by the engine for components that are not behaviours (colliders, renderers) when they become live.</summary>
    internal virtual void OnEngineEnable() { }
    internal virtual void OnEngineDisable() { }
    internal virtual void OnEngineDestroy() { }
    internal virtual void OnEngineAwake() { }
}
