using Halcyra.Platform;
using Slingtruck.Engine;

namespace Halcyra;

public interface IObjectPool<T>
{
    int Count { get; }
    int Active { get; }
    int Inactive { get; }
    uint MaximumInactiveElements { get; set; }
    T Get();
    void Release(T element);
    void Clear();
    void Populate(int size);
}

/// <summary>
/// Pool logic: a stack of inactive elements (last released, first out) and a list of handed-out ones.
/// <see cref="Count"/> is the number of elements created and not destroyed by the pool.
/// </summary>
public abstract class BaseObjectPool<T> : IObjectPool<T> where T : class
{
    protected readonly Stack<T> stack = new();
    protected readonly List<T> objectsInUse = new();

    public int Count { get; protected set; }
    public int Active => Count - Inactive;
    public int Inactive => stack.Count;
    public uint MaximumInactiveElements { get; set; }

    protected abstract T CreateElement();
    protected abstract void DestroyElement(T element);
    protected virtual void OnObjectTaken(T element) { }
    protected virtual void OnObjectReturned(T element) { }

    /// <summary>Whether the element still exists (engine objects can be destroyed from outside).</summary>
    protected virtual bool Exists(T element) => element is not EngineObject eo || !eo.IsDestroyed;

    public T Get()
    {
        T element;
        while (true)
        {
            if (stack.Count == 0)
            {
                element = CreateElement();
                Count++;
                break;
            }
            element = stack.Pop();
            if (Exists(element)) break;
            Count--;
        }
        objectsInUse.Add(element);
        OnObjectTaken(element);
        return element;
    }

    public virtual void Release(T element)
    {
        int i = objectsInUse.IndexOf(element);
        if (i < 0) return;
        objectsInUse.RemoveAt(i);
        if (!Exists(element))
        {
            OnObjectReturned(element);
            Count--; // destroyed from outside: it no longer counts
            return;
        }
        if (MaximumInactiveElements != 0 && stack.Count >= MaximumInactiveElements)
        {
            OnObjectReturned(element);
            DestroyElement(element);
            Count--;
            return;
        }
        stack.Push(element);
        OnObjectReturned(element);
    }

    public virtual void Clear()
    {
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (Exists(e)) DestroyElement(e);
        }
        Count = 0;
    }

    public void Populate(int size)
    {
        while (stack.Count < size)
        {
            stack.Push(CreateElement());
            Count++;
        }
    }
}

/// <summary>A pool whose elements are made, reset and destroyed by the caller's functions.</summary>
public sealed class ObjectPool<T> : BaseObjectPool<T> where T : class
{
    readonly Func<T> elementCreator;
    readonly Action<T>? elementDestructor;
    readonly Action<T>? elementResetter;

    public ObjectPool(Func<T> creator, Action<T>? destructor) : this(creator, destructor, null, 0) { }
    public ObjectPool(Func<T> creator, Action<T>? destructor, int initialSize) : this(creator, destructor, null, initialSize) { }
    public ObjectPool(Func<T> creator, Action<T>? destructor, Action<T>? resetter) : this(creator, destructor, resetter, 0) { }

    public ObjectPool(Func<T> creator, Action<T>? destructor, Action<T>? resetter, int initialSize)
    {
        elementCreator = creator ?? throw new ArgumentNullException(nameof(creator));
        elementDestructor = destructor;
        elementResetter = resetter;
        if (initialSize > 0) Populate(initialSize);
    }

    protected override T CreateElement() => elementCreator();
    protected override void DestroyElement(T element) => elementDestructor?.Invoke(element);
    protected override void OnObjectReturned(T element) => elementResetter?.Invoke(element);
}

/// <summary>A pool of copies of a template object, put under a parent.</summary>
public class TemplateObjectPool : BaseObjectPool<GameObject>
{
    protected readonly GameObject? template;
    protected readonly Transform? parent;
    readonly bool applyScale;
    readonly Action<GameObject>? objectCreated, objectTaken, objectReturned, willDestroyObject;

    public TemplateObjectPool(string resourcePath, Transform? parent = null, bool applyScale = false,
        Action<GameObject>? objectCreated = null, Action<GameObject>? objectTaken = null, Action<GameObject>? objectReturned = null, Action<GameObject>? willDestroyObject = null)
        : this(LoadTemplate(resourcePath), parent, applyScale, objectCreated, objectTaken, objectReturned, willDestroyObject, checkTemplate: false) { }

    public TemplateObjectPool(GameObject? template, Transform? parent = null, bool applyScale = false,
        Action<GameObject>? objectCreated = null, Action<GameObject>? objectTaken = null, Action<GameObject>? objectReturned = null, Action<GameObject>? willDestroyObject = null)
        : this(template, parent, applyScale, objectCreated, objectTaken, objectReturned, willDestroyObject, checkTemplate: true) { }

    TemplateObjectPool(GameObject? template, Transform? parent, bool applyScale, Action<GameObject>? objectCreated, Action<GameObject>? objectTaken,
        Action<GameObject>? objectReturned, Action<GameObject>? willDestroyObject, bool checkTemplate)
    {
        if (checkTemplate && template is null) Exceptions.Throw(new ArgumentNullException(nameof(template), "TemplateObjectPool requires template that is not a null reference."));
        this.template = template;
        this.parent = parent;
        this.applyScale = applyScale;
        this.objectCreated = objectCreated;
        this.objectTaken = objectTaken;
        this.objectReturned = objectReturned;
        this.willDestroyObject = willDestroyObject;
    }

    static GameObject? LoadTemplate(string path)
    {
        var t = HostFacilities.LoadTemplate(path);
        if (t is null) Exceptions.Throw(new ArgumentException($"Resource Load Exception. The resource under {path} can't be found!"));
        return t;
    }

    protected override GameObject CreateElement()
    {
        if (template is null || template.IsDestroyed) throw new InvalidOperationException("TemplateObjectPool requires template that is not a null reference.");
        var copy = EngineObject.Instantiate(template, parent, false);
        if (applyScale) copy.Transform.LocalScale = template.Transform.LocalScale;
        objectCreated?.Invoke(copy);
        return copy;
    }

    protected override void DestroyElement(GameObject element)
    {
        willDestroyObject?.Invoke(element);
        EngineObject.Destroy(element);
    }

    protected override void OnObjectTaken(GameObject element) => objectTaken?.Invoke(element);
    protected override void OnObjectReturned(GameObject element) => objectReturned?.Invoke(element);
}

/// <summary>A template pool handing out the <typeparamref name="T"/> component of each copy.</summary>
public sealed class TemplateObjectPool<T> : IObjectPool<T> where T : Component
{
    readonly TemplateObjectPool inner;

    public TemplateObjectPool(T? template, Transform? parent = null, bool applyScale = false,
        Action<T>? objectCreated = null, Action<T>? objectTaken = null, Action<T>? objectReturned = null, Action<T>? willDestroyObject = null)
        : this(template?.GameObject, parent, applyScale, objectCreated, objectTaken, objectReturned, willDestroyObject) { }

    public TemplateObjectPool(GameObject? template, Transform? parent = null, bool applyScale = false,
        Action<T>? objectCreated = null, Action<T>? objectTaken = null, Action<T>? objectReturned = null, Action<T>? willDestroyObject = null)
    {
        if (template is not null && template.GetComponent<T>() is null)
            Exceptions.Throw(new ArgumentException($"TemplateObjectPool<{typeof(T).Name}> requires component of {typeof(T).Name} type attached to template. Validate "));
        inner = new TemplateObjectPool(template, parent, applyScale,
            Wrap(objectCreated), Wrap(objectTaken), Wrap(objectReturned), Wrap(willDestroyObject));
    }

    static Action<GameObject>? Wrap(Action<T>? a) => a is null ? null : go => { var c = go.GetComponent<T>(); if (c is not null) a(c); };

    public int Count => inner.Count;
    public int Active => inner.Active;
    public int Inactive => inner.Inactive;
    public uint MaximumInactiveElements { get => inner.MaximumInactiveElements; set => inner.MaximumInactiveElements = value; }
    public T Get() => inner.Get().GetComponent<T>()!;
    public void Release(T element) { if (element is not null) inner.Release(element.GameObject); }
    public void Clear() => inner.Clear();
    public void Populate(int size) => inner.Populate(size);
}

/// <summary>A pool of <typeparamref name="T"/> components added to one root object named after the pool.</summary>
public sealed class ComponentObjectPool<T> : IObjectPool<T> where T : Component, new()
{
    readonly ObjectPool<T> inner;

    public GameObject RootObject { get; }

    public ComponentObjectPool()
    {
        RootObject = new GameObject(GetType().ToString() + "Root");
        inner = new ObjectPool<T>(() => RootObject.AddComponent<T>(), c => EngineObject.Destroy(c));
    }

    public int Count => inner.Count;
    public int Active => inner.Active;
    public int Inactive => inner.Inactive;
    public uint MaximumInactiveElements { get => inner.MaximumInactiveElements; set => inner.MaximumInactiveElements = value; }
    public T Get() => inner.Get();
    public void Release(T element) => inner.Release(element);
    public void Clear() => inner.Clear();
    public void Populate(int size) => inner.Populate(size);
}
