using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// A multicast callback of the game's static hubs. It behaves like a delegate field: <c>+=</c> appends a handler,
/// <c>-=</c> removes the last equal one (same object, same method) and does nothing when there is none, and a value
/// is never changed in place, so a raise works on the list as it was when the raise began. Raising (<c>Invoke</c>,
/// also on an empty list) calls the handlers in subscription order on the caller's thread; a handler that throws is
/// logged and the remaining handlers still run.
/// </summary>
public sealed class GameCallback
{
    internal readonly Action[] handlers;
    GameCallback(Action[] handlers) { this.handlers = handlers; }

    public int Count => handlers.Length;

    public static GameCallback? operator +(GameCallback? list, Action? handler)
        => handler is null ? list : new GameCallback(CallbackList.Append(list?.handlers, handler));

    public static GameCallback? operator -(GameCallback? list, Action? handler)
    {
        if (list is null || handler is null) return list;
        var rest = CallbackList.RemoveLast(list.handlers, handler);
        return ReferenceEquals(rest, list.handlers) ? list : rest is null ? null : new GameCallback(rest);
    }

    internal void Raise()
    {
        foreach (var h in handlers)
        {
            try { h(); }
            catch (Exception e) { CallbackList.Report(e, h); }
        }
    }
}

/// <summary>A multicast callback with one argument; see <see cref="GameCallback"/>.</summary>
public sealed class GameCallback<T>
{
    internal readonly Action<T>[] handlers;
    GameCallback(Action<T>[] handlers) { this.handlers = handlers; }

    public int Count => handlers.Length;

    public static GameCallback<T>? operator +(GameCallback<T>? list, Action<T>? handler)
        => handler is null ? list : new GameCallback<T>(CallbackList.Append(list?.handlers, handler));

    public static GameCallback<T>? operator -(GameCallback<T>? list, Action<T>? handler)
    {
        if (list is null || handler is null) return list;
        var rest = CallbackList.RemoveLast(list.handlers, handler);
        return ReferenceEquals(rest, list.handlers) ? list : rest is null ? null : new GameCallback<T>(rest);
    }

    internal void Raise(T arg)
    {
        foreach (var h in handlers)
        {
            try { h(arg); }
            catch (Exception e) { CallbackList.Report(e, h); }
        }
    }
}

/// <summary>A multicast callback with two arguments; see <see cref="GameCallback"/>.</summary>
public sealed class GameCallback<T1, T2>
{
    internal readonly Action<T1, T2>[] handlers;
    GameCallback(Action<T1, T2>[] handlers) { this.handlers = handlers; }

    public int Count => handlers.Length;

    public static GameCallback<T1, T2>? operator +(GameCallback<T1, T2>? list, Action<T1, T2>? handler)
        => handler is null ? list : new GameCallback<T1, T2>(CallbackList.Append(list?.handlers, handler));

    public static GameCallback<T1, T2>? operator -(GameCallback<T1, T2>? list, Action<T1, T2>? handler)
    {
        if (list is null || handler is null) return list;
        var rest = CallbackList.RemoveLast(list.handlers, handler);
        return ReferenceEquals(rest, list.handlers) ? list : rest is null ? null : new GameCallback<T1, T2>(rest);
    }

    internal void Raise(T1 a, T2 b)
    {
        foreach (var h in handlers)
        {
            try { h(a, b); }
            catch (Exception e) { CallbackList.Report(e, h); }
        }
    }
}

/// <summary>Raising a callback: an empty (null) list does nothing, so callers never test for subscribers.</summary>
public static class GameCallbackExtensions
{
    public static void Invoke(this GameCallback? list) => list?.Raise();
    public static void Invoke<T>(this GameCallback<T>? list, T arg) => list?.Raise(arg);
    public static void Invoke<T1, T2>(this GameCallback<T1, T2>? list, T1 a, T2 b) => list?.Raise(a, b);
}

internal static class CallbackList
{
    public static TDelegate[] Append<TDelegate>(TDelegate[]? list, TDelegate handler) where TDelegate : Delegate
    {
        if (list is null) return [handler];
        var r = new TDelegate[list.Length + 1];
        list.CopyTo(r, 0);
        r[^1] = handler;
        return r;
    }

    /// <summary>The list without its last entry equal to <paramref name="handler"/>; the same array when there is none, null when it empties.</summary>
    public static TDelegate[]? RemoveLast<TDelegate>(TDelegate[] list, TDelegate handler) where TDelegate : Delegate
    {
        int i = Array.LastIndexOf(list, handler);
        if (i < 0) return list;
        if (list.Length == 1) return null;
        var r = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, r, 0, i);
        Array.Copy(list, i + 1, r, i, list.Length - i - 1);
        return r;
    }

    /// <summary>Calls every handler of a plain delegate (an event of a hub) in order; one that throws is logged and the next runs.</summary>
    public static void RaiseEach(Action? d)
    {
        if (d is null) return;
        foreach (Action h in d.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Report(e, h); }
        }
    }

    public static void RaiseEach<T>(Action<T>? d, T arg)
    {
        if (d is null) return;
        foreach (Action<T> h in d.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception e) { Report(e, h); }
        }
    }

    public static void RaiseEach<T1, T2>(Action<T1, T2>? d, T1 a, T2 b)
    {
        if (d is null) return;
        foreach (Action<T1, T2> h in d.GetInvocationList())
        {
            try { h(a, b); }
            catch (Exception e) { Report(e, h); }
        }
    }

    public static void Report(Exception e, Delegate handler)
    {
        string who = handler.Target is null ? handler.Method.DeclaringType?.Name ?? "?" : handler.Target.GetType().Name;
        Debug.Write($"Handler {who}.{handler.Method.Name} failed: {e.GetType().FullName}: {e.Message}", LogType.Exception,
            handler.Target as EngineObject, e.StackTrace ?? "");
    }
}
