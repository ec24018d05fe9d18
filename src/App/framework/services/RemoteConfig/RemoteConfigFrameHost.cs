using Halcyra.Host;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.Firebase;

/// <summary>
/// Posts remote-configuration callbacks to the main thread. Once the frame host service is initialized they go
/// through the main-thread dispatch; before that, the per-frame object "RemoteConfigFrameHost" runs them. At the
/// first posting that finds the frame host up, the object is retired: what it still holds runs once, on the main
/// thread, before anything posted after it, and then the object is destroyed.
/// </summary>
public static class RemoteConfigFrameHostHandler
{
    public const string HostObjectName = "RemoteConfigFrameHost";

    static readonly object gate = new();
    static RemoteConfigFrameHost? host;

    /// <summary>The fallback object, while it serves (tools and tests).</summary>
    public static RemoteConfigFrameHost? Host { get { lock (gate) return host; } }

    /// <summary>Makes the fallback object unless the frame host already serves; call on the main thread.</summary>
    public static void EnsureCreated()
    {
        if (FrameHostReady) return;
        lock (gate)
        {
            if (host is not null && !host.IsDestroyed) return;
            try
            {
                var go = new GameObject(HostObjectName);
                host = go.AddComponent<RemoteConfigFrameHost>();
                EngineObject.DontDestroyOnLoad(go);
            }
            catch (Exception e)
            {
                host = null;
                throw new InvalidOperationException("Failed to create RemoteConfigFrameHost.", e);
            }
        }
    }

    static bool FrameHostReady => Core.GetService<IFrameHostService>() is { IsInitialized: true };

    /// <summary>Safe from any thread. Without an engine world there is no main thread to run it: it is dropped.</summary>
    public static void InvokeOnMainThread(Action callback)
    {
        if (World.CurrentOrNull is null) return;
        if (FrameHostReady) InvokeOnService(callback);
        else InvokeOnFallback(callback);
    }

    public static void InvokeOnService(Action callback)
    {
        RemoteConfigFrameHost? retired;
        lock (gate)
        {
            retired = host;
            host = null;
        }
        // Queued first, so what the fallback still holds runs before this callback.
        if (retired is not null) ThreadUtility.ExecuteOnMainThread(retired.Retire);
        ThreadUtility.ExecuteOnMainThread(callback);
    }

    public static void InvokeOnFallback(Action callback)
    {
        RemoteConfigFrameHost? current;
        lock (gate) current = host;
        // No fallback (never made, or retired meanwhile): the main-thread dispatch takes the callback.
        if (current is null || !current.SetCallback(callback)) ThreadUtility.ExecuteOnMainThread(callback);
    }

    /// <summary>Forgets the fallback object (tests; the world that held it is gone).</summary>
    internal static void ResetForTests() { lock (gate) host = null; }
}

/// <summary>
/// The fallback relay: callbacks appended from any thread run at the next per-frame call, in the order appended.
/// Appending and the take-and-clear of the per-frame call exclude each other, so a callback appended while the
/// frame runs the taken ones waits for the next frame.
/// </summary>
public sealed class RemoteConfigFrameHost : Behaviour
{
    readonly object callbackLock = new();
    Action? callback;
    bool retired;

    /// <summary>Appends a callback; false once the object is retired (the caller posts it elsewhere).</summary>
    public bool SetCallback(Action next)
    {
        lock (callbackLock)
        {
            if (retired) return false;
            string name = next.Method.Name;
            callback += () => Log.InfoFormat("[RemoteConfigFrameHost] {0}", name);
            callback += next;
            return true;
        }
    }

    /// <summary>Callbacks waiting for the next frame (tools and tests).</summary>
    public int PendingCount { get { lock (callbackLock) return callback is null ? 0 : callback.GetInvocationList().Length / 2; } }

    protected override void Update() => RunPending();

    void RunPending()
    {
        Action? taken;
        lock (callbackLock)
        {
            taken = callback;
            callback = null;
        }
        if (taken is null) return;
        foreach (var d in taken.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error("A remote-configuration callback failed:\n" + e); }
        }
    }

    /// <summary>On the main thread: runs what is still held, refuses later callbacks and destroys the object.</summary>
    internal void Retire()
    {
        Action? taken;
        lock (callbackLock)
        {
            retired = true;
            taken = callback;
            callback = null;
        }
        if (taken is not null)
            foreach (var d in taken.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Error("A remote-configuration callback failed:\n" + e); }
            }
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }
}
