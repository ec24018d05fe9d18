using Halcyra.Firebase;

namespace Halcyra.BusinessLogic;

// The remote-configuration side of the revenue analytics: one fetch at start-up, then the real-time updates.
public sealed partial class BusinessLogicService
{
    IFirebaseRemoteConfigService? firebaseRemoteConfigService;
    bool listensToRemoteUpdates;

    void BindRemoteConfigService() => firebaseRemoteConfigService = Core.GetService<IFirebaseRemoteConfigService>();

    void BindRemoteConfigEvents()
    {
        if (!configNode.importFirebaseConfig || firebaseRemoteConfigService is null) return;
        firebaseRemoteConfigService.FetchRemoteConfig(RemoteConfigFetched, RemoteConfigFailed);
        firebaseRemoteConfigService.RemoteConfigUpdated += RemoteConfigUpdated;
        listensToRemoteUpdates = true;
    }

    void UnbindRemoteConfigEvents()
    {
        if (firebaseRemoteConfigService is not null && listensToRemoteUpdates) firebaseRemoteConfigService.RemoteConfigUpdated -= RemoteConfigUpdated;
        listensToRemoteUpdates = false;
    }

    void DropRemoteConfigService() => firebaseRemoteConfigService = null;

    /// <summary>Keeps the fetched map (the service's live map, which later updates change in place) and reapplies the configuration.</summary>
    void RemoteConfigFetched(IReadOnlyDictionary<string, string> map)
    {
        if (!bound) return;
        remoteConfig = map;
        SetConfiguration();
    }

    /// <summary>Reapplies the section with whatever map an earlier success left (none after a failed first fetch).</summary>
    void RemoteConfigFailed() => SetConfiguration();

    /// <summary>The kept map is the live one and holds the new values already; the arguments are not read.</summary>
    void RemoteConfigUpdated(IReadOnlyDictionary<string, string> map, IReadOnlyList<string> changedKeys) => SetConfiguration();
}
