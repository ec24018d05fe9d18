namespace Halcyra.Attribution;

/// <summary>Where the install's conversion data stands.</summary>
public enum ConversionStatus
{
    /// <summary>Nothing received yet.</summary>
    Unspecified = 0,
    Received = 1,
    Failed = 2,
}

/// <summary>The mediation layer that produced an ad revenue.</summary>
public enum AdRevenueMediation
{
    LevelPlay = 0,
    AppLovinMax = 1,
    Custom = 2,
    Direct = 3,
    /// <summary>Not logged by the attribution kit.</summary>
    Other = 4,
}

/// <summary>
/// The attribution service: starts the attribution kit once the consent questions have been answered, forwards
/// events, ad revenue and additional data to it, and receives the install's conversion data. Main thread only.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAttributionService : ICoreService
{
    event Action<Dictionary<string, object?>>? ConversionDataReceived;
    event Action<string>? ConversionDataFailed;
    /// <summary>Raised once when the kit starts (and, after a re-initialization, by the new instance at its start-up).</summary>
    event Action? AttributionProviderStarted;

    ConversionStatus ConversionDataStatus { get; }
    bool IsAttributionProviderStarted { get; }
    /// <summary>The kit's own device id, read from the kit at every read.</summary>
    string UniqueDeviceId { get; }
    /// <summary>The last conversion data received; absent until then.</summary>
    Dictionary<string, object?>? ConversionData { get; }

    void StartAttributionProvider();
    void SetCustomUserId(string customUserId);
    void SendEvent(string eventName);
    void SendEvent(string eventName, Dictionary<string, string> parameters);
    void LogAdRevenue(string monetizationNetwork, AdRevenueMediation mediation, double revenue, string revenueCurrency, Dictionary<string, string> revenueParameters);
    void SetAdditionalData(Dictionary<string, string> additionalData);
}
