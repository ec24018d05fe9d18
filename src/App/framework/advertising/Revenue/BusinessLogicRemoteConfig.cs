namespace Halcyra.BusinessLogic;

// The remote-configuration side of the revenue analytics.
public sealed partial class BusinessLogicService
{
    void BindRemoteConfigService() { }
    void BindRemoteConfigEvents() { }
    void UnbindRemoteConfigEvents() { }
    void DropRemoteConfigService() { }

    /// <summary>Keeps the fetched map (the service's live map, which later updates change in place) and reapplies the configuration.</summary>
    void RemoteConfigFetched(IReadOnlyDictionary<string, string> map)
    {
        if (!bound) return;
        remoteConfig = map;
        SetConfiguration();
    }

    /// <summary>Reapplies the section with whatever map an earlier success left (none after a failed first fetch).</summary>
    void RemoteConfigFailed() => SetConfiguration();

    void RemoteConfigUpdated(IReadOnlyDictionary<string, string> map, IReadOnlyList<string> changedKeys) => SetConfiguration();
}
