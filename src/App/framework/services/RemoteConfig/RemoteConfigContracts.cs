namespace Halcyra.Firebase;

/// <summary>
/// Remote configuration: one live map from string keys to string values, filled by fetches from the
/// remote-configuration backend and changed in place by real-time updates. Every map handed out on the main thread
/// is that live map; deliveries on a worker thread carry a copy taken on the main thread.
/// Threads: <see cref="FetchRemoteConfig(Action{IReadOnlyDictionary{string, string}}?, Action?)"/>'s callbacks,
/// <see cref="FirebaseRemoteConfigInitializedSuccessful"/> and <see cref="RemoteConfigUpdated"/> arrive on the main
/// thread; <see cref="RemoteConfigLoadingSucceeded"/> and <see cref="RemoteConfigLoadingFailed"/> on a worker thread.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseRemoteConfigService : ICoreService
{
    /// <summary>The native side has confirmed its initialization (main thread).</summary>
    event Action? FirebaseRemoteConfigInitializedSuccessful;
    /// <summary>A fetch started by <see cref="FetchRemoteConfig()"/> succeeded (worker thread; a copy of the values).</summary>
    event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    /// <summary>A fetch started by <see cref="FetchRemoteConfig()"/> failed, timed out or was canceled (worker thread).</summary>
    event Action? RemoteConfigLoadingFailed;
    /// <summary>Values changed in real time: the live map and the keys that changed or were removed (main thread).</summary>
    event Action<IReadOnlyDictionary<string, string>, IReadOnlyList<string>>? RemoteConfigUpdated;

    bool IsRemoteConfigInitialized { get; }
    /// <summary>The values map holds at least one entry.</summary>
    bool IsRemoteConfigLoaded { get; }
    /// <summary>A fetch operation exists and has not completed (also while it waits for consent).</summary>
    bool IsFetching { get; }
    /// <summary>The live values map; change it only on the main thread.</summary>
    IDictionary<string, string> RemoteConfig { get; }

    /// <summary>Fetches on a worker thread; the result is announced by the loading events.</summary>
    void FetchRemoteConfig();
    /// <summary>Fetches; exactly one of the callbacks is called on the main thread (a cancel or a time-out calls the fail callback).</summary>
    void FetchRemoteConfig(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback);
    /// <summary>Completes with the live values map, or with none after a failure, a time-out or a cancel.</summary>
    Task<IReadOnlyDictionary<string, string>?> FetchRemoteConfigAsync();
}

/// <summary>The platform side of remote configuration, found by type discovery (<see cref="FirebaseRemoteConfigWrapper"/>).</summary>
public interface IFirebaseRemoteConfig
{
    event Action? FirebaseRemoteConfigInitializedSuccessful;
    event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    event Action? RemoteConfigLoadingFailed;
    event Action<IReadOnlyDictionary<string, string>, IReadOnlyList<string>>? RemoteConfigUpdated;

    bool IsRemoteConfigInitialized { get; }
    bool IsRemoteConfigLoaded { get; }
    /// <summary>True once the native side confirmed initialization; guards against a second start.</summary>
    bool IsInitialized { get; }
    bool IsFetching { get; }
    IDictionary<string, string> RemoteConfig { get; }

    void FetchRemoteConfig();
    void FetchRemoteConfig(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback);
    Task<IReadOnlyDictionary<string, string>?> FetchRemoteConfigAsync();
    void Initialize();
    void Deinitialize();
}

/// <summary>
/// A platform implementation that can fetch without the consent wait: the start-up's fetch, which the framework
/// start waits for while consent can only be given by services that start after it.
/// </summary>
public interface IConsentFreeRemoteConfigFetch
{
    void FetchRemoteConfigWithoutConsentWait(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback);
}

/// <summary>An implementation the process stops using (tests replace it): its pending timers end without effect.</summary>
internal interface IAbandonableRemoteConfig
{
    void Abandon();
}

/// <summary>What a native proxy calls back (on the main thread).</summary>
public interface IFirebaseFetchCallbacksHandler<TFetchData>
{
    void OnInitializeSucceeded();
    void OnFetchSucceeded(TFetchData fetchData);
    void OnFetchFailed(string error);
    void OnValuesUpdated(TFetchData fetchData);
}

/// <summary>A native proxy: bound once to the handler it calls back.</summary>
public interface INativeProxy<TFetchData>
{
    void Build(IFirebaseFetchCallbacksHandler<TFetchData> handler);
}

/// <summary>A proxy for implementations without a native side: binds nothing.</summary>
public sealed class DummyProxy : INativeProxy<string>
{
    public void Build(IFirebaseFetchCallbacksHandler<string> handler) { }
}

public enum FetchStatus
{
    Ready = 0,
    Running = 1,
    Success = 2,
    Fail = 3,
    Canceled = 4,
}

/// <summary>The shape of a remote-configuration answer exchanged as a document.</summary>
[Serializable]
public sealed class FirebaseRemoteConfigResponse
{
    public Dictionary<string, string> entries = new();
}
