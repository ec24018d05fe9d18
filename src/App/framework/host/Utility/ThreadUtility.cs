using Slingtruck.Engine;

namespace Halcyra.Utility;

/// <summary>
/// Main-thread dispatch. <see cref="ExecuteOnMainThread"/> runs a callback at once on the main thread and otherwise
/// appends it to one shared queue (a lock-free push, safe from any thread) that the frame host drains once per
/// frame, in posting order. A callback posted while a drain runs lands in the next frame's batch.
/// </summary>
public static class ThreadUtility
{
    sealed class Node
    {
        public readonly Action Callback;
        public Node? Next;
        public Node(Action callback) { Callback = callback; }
    }

    static Node? head; // most recently posted first
    static volatile bool wasDispatched;
    static int mainThreadId;

    public static bool WasDispatched => wasDispatched;
    public static int MainThreadId => Volatile.Read(ref mainThreadId);

    /// <summary>True on the thread recorded by <see cref="SetMainThreadId"/> (false everywhere before that).</summary>
    public static bool IsMainThread
    {
        get
        {
            int id = Volatile.Read(ref mainThreadId);
            return id != 0 && Environment.CurrentManagedThreadId == id;
        }
    }

    /// <summary>Callbacks waiting for the next drain, oldest first (a snapshot, for tools and tests).</summary>
    public static int PendingCount
    {
        get
        {
            int n = 0;
            for (var node = Volatile.Read(ref head); node is not null; node = node.Next) n++;
            return n;
        }
    }

    /// <summary>Records the calling thread as the main thread; the engine calls it once after the first scene loaded.</summary>
    [AfterFirstSceneLoad]
    public static void SetMainThreadId() => Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);

    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null) return;
        if (IsMainThread)
        {
            if (!wasDispatched)
                Log.Warning("The main thread dispatcher method was never called. Make sure that the method ThreadUtility.InvokeAwaitingCallbacks is invoked, or that FrameHost service is installed for Host.");
            callback();
            return;
        }
        var node = new Node(callback);
        while (true)
        {
            var old = Volatile.Read(ref head);
            node.Next = old;
            if (Interlocked.CompareExchange(ref head, node, old) == old) return;
        }
    }

    /// <summary>Takes the whole queue in one exchange and runs it in posting order. A callback that throws is logged and the rest still run.</summary>
    public static void InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        var taken = Interlocked.Exchange(ref head, null);
        if (taken is null) return;
        // Reverse the pushed chain into posting order.
        Node? ordered = null;
        while (taken is not null)
        {
            var next = taken.Next;
            taken.Next = ordered;
            ordered = taken;
            taken = next;
        }
        for (var n = ordered; n is not null; n = n.Next)
        {
            try { n.Callback(); }
            catch (Exception e) { Log.Error("A callback posted to the main thread failed:\n" + e); }
        }
    }

    /// <summary>Runs the target on a new thread named after it, logs its start and result, then calls back (on that thread).</summary>
    public static Thread? RunMethodInThread(Action? target, Action? callback)
    {
        if (target is null) { Log.Error("Target method passed to the thread is null"); return null; }
        var name = target.Method.Name;
        var t = new Thread(() => RunLogged(name, target, callback)) { Name = name, IsBackground = true };
        t.Start();
        return t;
    }

    /// <summary>As <see cref="RunMethodInThread"/> for an asynchronous target; the thread waits for its task.</summary>
    public static Thread? RunMethodInThreadAsync(Func<Task>? target, Action? callback)
    {
        if (target is null) { Log.Error("Target method passed to the thread is null"); return null; }
        var name = target.Method.Name;
        var t = new Thread(() => RunLogged(name, () => target().GetAwaiter().GetResult(), callback)) { Name = name, IsBackground = true };
        t.Start();
        return t;
    }

    static void RunLogged(string name, Action body, Action? callback)
    {
        Log.InfoFormat("[Thread / {0}] Started", name);
        string result = "Success";
        try { body(); }
        catch (ThreadInterruptedException e)
        {
            bool nested = e.InnerException is not null;
            result = nested ? "Aborted with nested exception" : "Aborted";
            Log.Error((nested ? "Thread aborted with nested exception while executing " : "Thread aborted while executing ") + name);
        }
        catch (OperationCanceledException)
        {
            result = "Unexpected error";
            Log.Error("Async task cancelled.");
        }
        catch (Exception e)
        {
            result = "Unexpected error";
            Log.Error("Exception while executing thread:\n" + e);
        }
        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        try { callback?.Invoke(); }
        catch (Exception e) { Log.Error("Exception while executing thread:\n" + e); }
    }

    internal static void ResetForTests()
    {
        Volatile.Write(ref head, null);
        wasDispatched = false;
        Volatile.Write(ref mainThreadId, 0);
    }
}
