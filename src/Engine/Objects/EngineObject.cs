namespace Slingtruck.Engine;

/// <summary>
/// Base of everything the engine owns (objects, components, assets). A destroyed engine object compares equal
/// to null, as game code written for a component engine expects (<c>if (target == null)</c> after a destroy).
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;
    readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    string name = "";

    public int GetInstanceID() => instanceId;

    public virtual string Name { get => name; set => name = value ?? ""; }

    /// <summary>True once the object is destroyed (after the deferred destroy ran, or after DestroyImmediate).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy request and the end of the frame that carries it out.</summary>
    internal bool DestroyPending { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the reference is set and not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    // ---- static helpers that game code calls as on a component engine ----

    /// <summary>Destroys the object (or component) at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Current;
        if (delay > 0f) world.DestroyDelayed(obj, delay);
        else world.RequestDestroy(obj);
    }

    /// <summary>Destroys at once; meant for tests and editor-like tooling.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        World.Current.Scenes.MoveToDontDestroyOnLoad(go);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false, null);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays, null);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(original, parent, false, (position, rotation));

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);
}
