using Halcyra.Host;
using Halcyra.Utility;

namespace Halcyra.Firebase;

/// <summary>
/// Holds the one platform implementation of remote configuration for the process: the first concrete class of the
/// program implementing <see cref="IFirebaseRemoteConfig"/>, made without arguments when first asked for. The
/// service and the start-up handler share it.
/// </summary>
public static class FirebaseRemoteConfigWrapper
{
    static readonly object gate = new();
    static IFirebaseRemoteConfig? firebaseRemoteConfig;

    public static IFirebaseRemoteConfig FirebaseRemoteConfig
    {
        get
        {
            lock (gate)
            {
                if (firebaseRemoteConfig is not null) return firebaseRemoteConfig;
                var type = ReflectionUtility.GetInheritingTypes(typeof(IFirebaseRemoteConfig)).FirstOrDefault(t => !t.IsAbstract && !t.IsInterface)
                    ?? throw new InvalidOperationException("No Firebase Remote Config implementation found.");
                firebaseRemoteConfig = (IFirebaseRemoteConfig)ReflectionUtility.CreateInstance(type, [])!;
                Log.InfoFormat("Created: {0}", type.FullName);
                return firebaseRemoteConfig;
            }
        }
    }

    /// <summary>Forgets the instance, so the next use creates a fresh one (tests).</summary>
    internal static void ResetForTests() => SetForTests(null);

    /// <summary>Puts a given implementation in place (tests); the one it replaces stops its pending timers.</summary>
    internal static void SetForTests(IFirebaseRemoteConfig? implementation)
    {
        lock (gate)
        {
            if (firebaseRemoteConfig is IAbandonableRemoteConfig old && !ReferenceEquals(old, implementation)) old.Abandon();
            firebaseRemoteConfig = implementation;
        }
    }
}

/// <summary>
/// The remote-configuration service: forwards every member to the platform implementation
/// (<see cref="FirebaseRemoteConfigWrapper"/>). Starts after the analytics plug-in service (its consent gates
/// fetches) and the frame host (quit cancels a running fetch). It counts as initialized when <see cref="Initialize"/>
/// returns; the native confirmation arrives later through <see cref="FirebaseRemoteConfigInitializedSuccessful"/>.
/// </summary>
[RequiredServices(typeof(IFirebaseService), typeof(IFrameHostService))]
public sealed class FirebaseRemoteConfigService : CoreService, IFirebaseRemoteConfigService
{
    public static IFirebaseRemoteConfig FirebaseRemoteConfig => FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;

    public event Action? FirebaseRemoteConfigInitializedSuccessful
    {
        add => FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessful += value;
        remove => FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessful -= value;
    }

    public event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded
    {
        add => FirebaseRemoteConfig.RemoteConfigLoadingSucceeded += value;
        remove => FirebaseRemoteConfig.RemoteConfigLoadingSucceeded -= value;
    }

    public event Action? RemoteConfigLoadingFailed
    {
        add => FirebaseRemoteConfig.RemoteConfigLoadingFailed += value;
        remove => FirebaseRemoteConfig.RemoteConfigLoadingFailed -= value;
    }

    public event Action<IReadOnlyDictionary<string, string>, IReadOnlyList<string>>? RemoteConfigUpdated
    {
        add => FirebaseRemoteConfig.RemoteConfigUpdated += value;
        remove => FirebaseRemoteConfig.RemoteConfigUpdated -= value;
    }

    public bool IsRemoteConfigInitialized => FirebaseRemoteConfig.IsRemoteConfigInitialized;
    public bool IsRemoteConfigLoaded => FirebaseRemoteConfig.IsRemoteConfigLoaded;
    public bool IsFetching => FirebaseRemoteConfig.IsFetching;
    public IDictionary<string, string> RemoteConfig => FirebaseRemoteConfig.RemoteConfig;

    protected override void Initialize() => FirebaseRemoteConfig.Initialize();
    protected override void Deinitialize() => FirebaseRemoteConfig.Deinitialize();

    public void FetchRemoteConfig() => FirebaseRemoteConfig.FetchRemoteConfig();
    public void FetchRemoteConfig(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback)
        => FirebaseRemoteConfig.FetchRemoteConfig(successCallback, failCallback);
    public Task<IReadOnlyDictionary<string, string>?> FetchRemoteConfigAsync() => FirebaseRemoteConfig.FetchRemoteConfigAsync();
}
