using System.Reflection;

namespace Slingtruck.Engine.UI;

/// <summary>
/// An authored listener: a method of a target object (a component, or a game object whose components are searched)
/// called by name, with no argument or the event's own argument. Documents fill these; code adds them with
/// <see cref="UiEventBase.AddPersistentListener"/>.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public string methodName = "";

    [NonSerialized] internal MethodInfo? method;
    [NonSerialized] internal object? boundTarget;
    [NonSerialized] internal bool resolved, takesArgument;

    internal void Invoke(object? arg, Type? argType)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(methodName)) return;
        if (!resolved) Resolve(argType);
        if (method is null) return;
        var args = takesArgument ? (arg is null ? argOne : Fill(arg)) : Array.Empty<object?>();
        method.Invoke(boundTarget, args);
    }

    [NonSerialized] object?[] argOne = new object?[1];
    object?[] Fill(object arg) { argOne[0] = arg; return argOne; }

    void Resolve(Type? argType)
    {
        resolved = true;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        IEnumerable<object> candidates = target is GameObject go ? go.ComponentList.Cast<object>().Prepend(go) : [target!];
        foreach (var c in candidates)
        {
            var t = c.GetType();
            if (argType is not null && t.GetMethod(methodName, flags, [argType]) is { } m1) { method = m1; boundTarget = c; takesArgument = true; return; }
            if (t.GetMethod(methodName, flags, Type.EmptyTypes) is { } m0) { method = m0; boundTarget = c; takesArgument = false; return; }
        }
        Debug.LogWarning($"UI event: method '{methodName}' not found on '{target!.Name}'; the listener is skipped");
    }
}

/// <summary>
/// An event with authored (persistent) listeners and run-time listeners. <see cref="RemoveAllListeners"/> clears
/// only the run-time ones, as game code expects; a listener that throws is logged and the others still run.
/// </summary>
[Serializable]
public abstract class UiEventBase
{
    public List<PersistentCall> persistentCalls = new();

    /// <summary>Adds an authored listener (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(EngineObject target, string methodName)
        => persistentCalls.Add(new PersistentCall { target = target, methodName = methodName });

    public int GetPersistentEventCount() => persistentCalls.Count;

    protected void InvokePersistent(object? arg, Type? argType)
    {
        for (int i = 0; i < persistentCalls.Count; i++)
        {
            try { persistentCalls[i].Invoke(arg, argType); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event without an argument (a button's click).</summary>
[Serializable]
public sealed class UiEvent : UiEventBase
{
    [NonSerialized] readonly List<Action> listeners = new();
    [NonSerialized] Action[] snapshot = [];
    [NonSerialized] bool changed;

    public void AddListener(Action call) { if (call is null) return; listeners.Add(call); changed = true; }
    public void RemoveListener(Action call) { if (listeners.Remove(call)) changed = true; }
    /// <summary>Removes every run-time listener; authored ones stay.</summary>
    public void RemoveAllListeners() { if (listeners.Count == 0) return; listeners.Clear(); changed = true; }
    public int RuntimeListenerCount => listeners.Count;

    public void Invoke()
    {
        InvokePersistent(null, null);
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>An event with one argument (a slider's value, a toggle's state, a scroll position).</summary>
[Serializable]
public sealed class UiEvent<T> : UiEventBase
{
    [NonSerialized] readonly List<Action<T>> listeners = new();
    [NonSerialized] Action<T>[] snapshot = [];
    [NonSerialized] bool changed;

    public void AddListener(Action<T> call) { if (call is null) return; listeners.Add(call); changed = true; }
    public void RemoveListener(Action<T> call) { if (listeners.Remove(call)) changed = true; }
    public void RemoveAllListeners() { if (listeners.Count == 0) return; listeners.Clear(); changed = true; }
    public int RuntimeListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (persistentCalls.Count > 0) InvokePersistent(value, typeof(T));
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
