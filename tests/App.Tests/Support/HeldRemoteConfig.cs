using Halcyra.Firebase;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// A remote-configuration platform that holds every fetch until the test answers, put behind the real service with
/// <c>FirebaseRemoteConfigWrapper.SetForTests</c>: it confirms its initialization when the test says so
/// (<see cref="ConfirmInitialization"/>) and keeps every callback fetch until the test answers them all
/// (<see cref="Answer"/>, <see cref="Fail"/>).
/// </summary>
public sealed class HeldRemoteConfig : IFirebaseRemoteConfig
{
    readonly List<(Action<IReadOnlyDictionary<string, string>>? success, Action? fail)> pending = new();
    readonly Dictionary<string, string> values = new();

    public int FetchCalls { get; private set; }

    public event Action? FirebaseRemoteConfigInitializedSuccessful;
    public event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded { add { } remove { } }
    public event Action? RemoteConfigLoadingFailed { add { } remove { } }
    public event Action<IReadOnlyDictionary<string, string>, IReadOnlyList<string>>? RemoteConfigUpdated { add { } remove { } }

    public bool IsRemoteConfigInitialized { get; private set; }
    public bool IsRemoteConfigLoaded => values.Count > 0;
    public bool IsInitialized => IsRemoteConfigInitialized;
    public bool IsFetching => pending.Count > 0;
    public IDictionary<string, string> RemoteConfig => values;

    public void Initialize() { }
    public void Deinitialize() => IsRemoteConfigInitialized = false;

    public void FetchRemoteConfig() => FetchCalls++;

    public void FetchRemoteConfig(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback)
    {
        FetchCalls++;
        pending.Add((successCallback, failCallback));
    }

    public Task<IReadOnlyDictionary<string, string>?> FetchRemoteConfigAsync() => Task.FromResult<IReadOnlyDictionary<string, string>?>(values);

    public void ConfirmInitialization()
    {
        IsRemoteConfigInitialized = true;
        FirebaseRemoteConfigInitializedSuccessful?.Invoke();
    }

    /// <summary>Every pending fetch succeeds with these values.</summary>
    public void Answer(IReadOnlyDictionary<string, string> answer)
    {
        foreach (var (k, v) in answer) values[k] = v;
        var calls = pending.ToArray();
        pending.Clear();
        foreach (var (success, _) in calls) success?.Invoke(values);
    }

    /// <summary>Every pending fetch fails.</summary>
    public void Fail()
    {
        var calls = pending.ToArray();
        pending.Clear();
        foreach (var (_, fail) in calls) fail?.Invoke();
    }
}
