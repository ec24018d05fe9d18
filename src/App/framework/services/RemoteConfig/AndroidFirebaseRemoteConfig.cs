using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Java;

namespace Halcyra.Firebase.Android;

/// <summary>
/// Remote configuration on Android, over the publisher's Java plug-in <see cref="FirebaseRemoteConfigJavaClass"/>.
/// The plug-in calls back on Java threads through <see cref="AndroidNativeProxy"/>, which parses each result there and
/// posts the core's callbacks to the main thread (<see cref="RemoteConfigFrameHostHandler"/>); <c>fetch()</c> is
/// always called on the main thread.
/// </summary>
public sealed class AndroidFirebaseRemoteConfig : NativeFirebaseRemoteConfig<AndroidFetchData, AndroidNativeProxy>
{
    public const string FirebaseRemoteConfigJavaClass = "com.halcyra.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const long MinimumFetchInterval = 3600L;

    AndroidJavaObject? remoteConfigJava;
    AndroidNativeProxy? listener;

    protected override void OnInitialize(AndroidNativeProxy nativeProxy)
    {
        // The relay's fallback object is made here, on the main thread, before any Java callback can need it.
        RemoteConfigFrameHostHandler.EnsureCreated();
        RemoteConfigPlugin.EnsureInstalled();
        using (var javaClass = new AndroidJavaClass(FirebaseRemoteConfigJavaClass))
        {
            remoteConfigJava?.Dispose();
            remoteConfigJava = javaClass.CallStatic<AndroidJavaObject>("getInstance");
        }
        listener = nativeProxy;
        remoteConfigJava.Call("setHostProxyListener", nativeProxy);
        remoteConfigJava.Call("initialize", MinimumFetchInterval);
        // The core's flags wait for the listener's InitializeSucceeded.
    }

    protected override void OnDeinitialize()
    {
        // The plug-in may keep the listener; unbound, it passes nothing on, so a later initialization's listener is the only one heard.
        listener?.Unbind();
        listener = null;
        remoteConfigJava?.Dispose();
        remoteConfigJava = null;
    }

    protected override void NativeFetchCall() => RemoteConfigFrameHostHandler.InvokeOnMainThread(CallNativeFetch);

    void CallNativeFetch()
    {
        var java = remoteConfigJava;
        if (java is null)
        {
            // Deinitialized (or never initialized) before the posted call ran: there is nobody to ask.
            OnFetchFailed("The remote-configuration plug-in is not initialized.");
            return;
        }
        try { java.Call("fetch"); }
        catch (Exception e) when (e is AndroidJavaException or ObjectDisposedException)
        {
            OnFetchFailed("The remote-configuration plug-in's fetch failed: " + e.Message);
        }
    }

    protected override void PostToMainThread(Action action) => RemoteConfigFrameHostHandler.InvokeOnMainThread(action);

    /// <summary>
    /// Values served without a new fetch keep a cache that already holds values; otherwise the cache becomes exactly
    /// the reported entries. A fetch that leaves the cache empty fails.
    /// </summary>
    protected override bool ParseDataFromResult(AndroidFetchData fetchData)
    {
        Log.InfoFormat("{0} {1}.", GetType().Name, nameof(ParseDataFromResult));
        if (!fetchData.Fetched && RemoteConfig.Count > 0) return true;
        RemoteConfig.Clear();
        foreach (var (key, value) in fetchData.ChangedEntries) RemoteConfig[key] = value;
        return RemoteConfig.Count > 0;
    }

    /// <summary>A real-time update: set the changed entries, drop the removed keys, announce every key once.</summary>
    public override void OnValuesUpdated(AndroidFetchData fetchData)
    {
        foreach (var (key, value) in fetchData.ChangedEntries) RemoteConfig[key] = value;
        foreach (var key in fetchData.RemovedKeys) RemoteConfig.Remove(key);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var key in fetchData.ChangedKeys.Concat(fetchData.RemovedKeys))
            if (seen.Add(key)) keys.Add(key);
        OnFirebaseRemoteConfigUpdate(keys);
    }
}

/// <summary>One parsed payload of the plug-in's result object.</summary>
public sealed class AndroidFetchData
{
    public bool Fetched { get; private set; }
    public List<(string Key, string Value)> ChangedEntries { get; } = new();
    public List<string> RemovedKeys { get; } = new();
    public List<string> ChangedKeys { get; } = new();

    AndroidFetchData() { }

    /// <summary>A payload made on this side (tools and tests).</summary>
    internal AndroidFetchData(bool fetched, IEnumerable<(string Key, string Value)> changed, IEnumerable<string>? removed = null)
    {
        Fetched = fetched;
        foreach (var entry in changed) { ChangedEntries.Add(entry); ChangedKeys.Add(entry.Key); }
        if (removed is not null) RemovedKeys.AddRange(removed);
    }

    /// <summary>Reads the result while the Java call lasts; a bridge error (a missing field or method) passes on to the caller.</summary>
    public static AndroidFetchData Parse(AndroidJavaObject result)
    {
        var data = new AndroidFetchData { Fetched = result.Get<bool>("fetched") };
        using (var changed = result.Call<AndroidJavaObject>("getChangedEntries"))
        {
            if (changed is not null)
            {
                int size = changed.Call<int>("size");
                for (int i = 0; i < size; i++)
                {
                    using var entry = changed.Call<AndroidJavaObject>("get", i);
                    string key = entry.Get<string>("key") ?? "";
                    string value = entry.Get<string>("value") ?? "";
                    data.ChangedEntries.Add((key, value));
                    data.ChangedKeys.Add(key);
                }
            }
        }
        using (var removed = result.Call<AndroidJavaObject>("getRemovedEntries"))
        {
            if (removed is not null)
            {
                int size = removed.Call<int>("size");
                for (int i = 0; i < size; i++)
                {
                    using var text = removed.Call<AndroidJavaObject>("get", i);
                    if (text?.Call<string>("toString") is { } key) data.RemovedKeys.Add(key);
                }
            }
        }
        return data;
    }
}

/// <summary>
/// The plug-in's Java listener <see cref="ListenerInterfaceName"/>, implemented here. Its methods run on Java
/// threads: a result is parsed at once (the Java objects live only during the call), then the handler's callback is
/// posted to the main thread. A result that cannot be parsed fails the fetch instead of leaving it unanswered.
/// </summary>
public sealed class AndroidNativeProxy : AndroidJavaProxy, INativeProxy<AndroidFetchData>
{
    public const string ListenerInterfaceName = "com.halcyra.firebase.remoteconfig.hostproxy.JavaNativeProxy";

    volatile IFirebaseFetchCallbacksHandler<AndroidFetchData>? handler;

    public AndroidNativeProxy() : base(ListenerInterfaceName) { }

    public void Build(IFirebaseFetchCallbacksHandler<AndroidFetchData> handler) => this.handler = handler;

    /// <summary>Stops passing callbacks on (the implementation was deinitialized).</summary>
    public void Unbind() => handler = null;

    public void InitializeSucceeded() => Post(h => h.OnInitializeSucceeded());

    public void FetchSucceeded(AndroidJavaObject result)
    {
        AndroidFetchData data;
        try { data = AndroidFetchData.Parse(result); }
        catch (Exception e) when (e is AndroidJavaException or InvalidCastException or NullReferenceException)
        {
            // The core logs the text with its failure line.
            string error = $"{nameof(AndroidNativeProxy)} :: {nameof(FetchSucceeded)} :: The fetch result could not be read: {e.Message}";
            Post(h => h.OnFetchFailed(error));
            return;
        }
        Post(h => h.OnFetchSucceeded(data));
    }

    public void FetchFailed() => Post(h => h.OnFetchFailed(""));

    public void UpdateValues(AndroidJavaObject result)
    {
        AndroidFetchData data;
        try { data = AndroidFetchData.Parse(result); }
        catch (Exception e) when (e is AndroidJavaException or InvalidCastException or NullReferenceException)
        {
            Log.ErrorFormat("{0} :: {1} :: the real-time update could not be read and is dropped: {2}", nameof(AndroidNativeProxy), nameof(UpdateValues), e.Message);
            return;
        }
        Post(h => h.OnValuesUpdated(data));
    }

    void Post(Action<IFirebaseFetchCallbacksHandler<AndroidFetchData>> call)
    {
        var h = handler;
        if (h is null) return;
        RemoteConfigFrameHostHandler.InvokeOnMainThread(() => call(h));
    }
}
