using Halcyra.AdvertisingId;
using Halcyra.Attribution.AppsFlyer.Configuration;
using Halcyra.Firebase;
using Halcyra.Privacy;
using Halcyra.Privacy.Configuration;
using Slingtruck.Engine;
using Kit = Slingtruck.Kits.Attribution.AppsFlyer;
using KitRevenue = Slingtruck.Kits.Attribution.AFAdRevenueData;

namespace Halcyra.Attribution.AppsFlyer;

/// <summary>
/// The attribution service over the AppsFlyer kit. At start-up it sets the kit up with the "appsFlyer" node and
/// puts the kit's callback receiver in place (the persistent object "AppsFlyerListener"); it starts the kit once the
/// consent questions have been answered (the start gate below), whatever the user decided, and then reports the
/// install's conversion data, which the kit sends later through named messages to the listener object.
/// <para>
/// Start gate: both consent types count as asked, and the advertising-identifier status is known. A type counts as
/// asked when the consent service asked it (a consent or a failed view), and also when the configuration declares
/// it not asked (the advertising identifier's "Unavailable" status, or no consent view configured for the type):
/// such a type is never asked, and waiting for it would keep the kit (and the ads that wait for the kit) from ever
/// starting.
/// </para>
/// <para>
/// The kit is started once per process: the listener, the last conversion data and the started mark outlive a
/// re-initialization of the framework. A service instance created by a re-initialization after the kit started
/// reports itself started and raises <see cref="AttributionProviderStarted"/> when the framework start-up ends, so
/// whoever waits for the start hears of it. Everything runs on the main thread.
/// </para>
/// </summary>
[RequiredServices(typeof(IConsentService), typeof(IAdvertisingIdService), typeof(IApplicationMetadataService))]
// By name: the program has no push-messaging service, so that name finds nothing and orders nothing.
[InitializeAfterServices("Halcyra.Firebase.IFirebaseService", "Halcyra.Firebase.Messaging.IFirebaseMessagingService")]
public sealed class AppsFlyerService : CoreService, IAttributionService
{
    const string ServiceName = nameof(AppsFlyerService);

    // Process-wide: kept across a re-initialization of the framework.
    static AppsFlyerListener? appsFlyerListener;
    static Dictionary<string, object?>? conversionData;
    static bool appsFlyerStarted;
    /// <summary>The last conversion answer in this process, for an instance made by a re-initialization (the kit answers once).</summary>
    static ConversionStatus lastConversionStatus;

    AppsFlyerConfigNode configNode = new();
    bool hasCustomUserId;
    IConsentService? consentService;
    bool subscribedToStartUp;

    public event Action<Dictionary<string, object?>>? ConversionDataReceived;
    public event Action<string>? ConversionDataFailed;
    public event Action? AttributionProviderStarted;

    public ConversionStatus ConversionDataStatus
    {
        get => conversionStatus;
        private set { conversionStatus = value; lastConversionStatus = value; }
    }
    ConversionStatus conversionStatus;
    public bool IsAttributionProviderStarted { get; private set; }
    public string UniqueDeviceId => Kit.getAppsFlyerId();
    public Dictionary<string, object?>? ConversionData => conversionData;

    /// <summary>The node read at start-up.</summary>
    public AppsFlyerConfigNode ConfigNode => configNode;

    protected override void Initialize()
    {
        configNode = Core.Config?.GetDeserializedPropertyTree<AppsFlyerConfigNode>(AppsFlyerConfigNode.ConfigKey) ?? new AppsFlyerConfigNode();
        consentService = Core.GetService<IConsentService>();

        if (appsFlyerListener is null || appsFlyerListener.IsDestroyed || appsFlyerListener.GameObject.IsDestroyed)
        {
            var go = new GameObject(AppsFlyerListener.ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            appsFlyerListener = go.AddComponent<AppsFlyerListener>();
        }
        appsFlyerListener.ConversionDataSuccess += OnConversionDataSuccess;
        appsFlyerListener.ConversionDataFail += OnConversionDataFail;

        var appId = Core.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier ?? "";
        Kit.initSDK(configNode.devKey ?? "", appId, appsFlyerListener);
        Kit.setIsDebug(configNode.debugMode);
        Kit.enableTCFDataCollection(true);

        if (appsFlyerStarted)
        {
            // A re-initialization: the kit runs already and is not started again, nor does it answer its conversion
            // data again. This instance reports the start and the answer the kit gave, and raises the start once the
            // start-up has ended, when the services that wait for it have subscribed.
            IsAttributionProviderStarted = true;
            ConversionDataStatus = lastConversionStatus;
            Core.InitializationSucceeded += RaiseStartedAfterReinitialization;
            subscribedToStartUp = true;
            return;
        }
        if (configNode.startAutomatically && !configNode.startRequiresCustomUserId) StartAttributionProvider();
    }

    void RaiseStartedAfterReinitialization()
    {
        Core.InitializationSucceeded -= RaiseStartedAfterReinitialization;
        subscribedToStartUp = false;
        Raise(AttributionProviderStarted, static h => h());
    }

    protected override void Deinitialize()
    {
        if (appsFlyerListener is not null && appsFlyerListener)
        {
            appsFlyerListener.ConversionDataSuccess -= OnConversionDataSuccess;
            appsFlyerListener.ConversionDataFail -= OnConversionDataFail;
        }
        if (consentService is not null) consentService.ConsentChanged -= ConsentChanged;
        if (subscribedToStartUp) Core.InitializationSucceeded -= RaiseStartedAfterReinitialization;
        subscribedToStartUp = false;
    }

    public void StartAttributionProvider()
    {
        if (appsFlyerStarted) return;
        if (!HasRequiredConsents())
        {
            // once, however often the start is asked before the consents are there
            if (consentService is not null) { consentService.ConsentChanged -= ConsentChanged; consentService.ConsentChanged += ConsentChanged; }
            return;
        }
        Log.InfoFormat("{0} :: {1}", ServiceName, nameof(StartAttributionProvider));
        appsFlyerStarted = true;
        if (!hasCustomUserId && !configNode.startRequiresCustomUserId)
        {
            var instanceId = AnalyticsInstanceId();
            if (!string.IsNullOrEmpty(instanceId)) Kit.setCustomerUserId(instanceId);
        }
        IsAttributionProviderStarted = true;
        if (configNode.userInviteAttribution && !string.IsNullOrEmpty(configNode.oneLinkId))
        {
            Log.InfoFormat("{0} :: {1} :: {2}", ServiceName, "SetUserInviteAttribution", configNode.oneLinkId);
            Kit.setAppInviteOneLinkID(configNode.oneLinkId);
        }
        Kit.startSDK();
        // No push-messaging service is part of the program, so no uninstall token is passed to the kit.
        Raise(AttributionProviderStarted, static h => h());
    }

    /// <summary>The analytics plug-in's app-instance id, when that service exists and has one.</summary>
    static string? AnalyticsInstanceId() => Core.GetService<IFirebaseService>()?.AppInstanceId;

    void ConsentChanged(ConsentType type)
    {
        if (!HasRequiredConsents()) return;
        if (consentService is not null) consentService.ConsentChanged -= ConsentChanged;
        StartAttributionProvider();
    }

    /// <summary>The start gate: both types asked (or declared not asked) and the advertising-identifier status known.</summary>
    bool HasRequiredConsents()
    {
        var consent = consentService;
        if (consent is null) return false;
        var adIdStatus = consent.GetConsents(ConsentType.AdvertisingIdentifier).Select(c => c.Status).FirstOrDefault();
        foreach (var type in ConsentService.ConsentPriority)
        {
            if (consent.DidAskForConsent(type)) continue;
            bool declaredNotAsked = type == ConsentType.AdvertisingIdentifier && adIdStatus == ConsentStatus.Unavailable || NoViewServes(type);
            if (!declaredNotAsked) return false;
        }
        if (adIdStatus == ConsentStatus.Unknown) return false;
        if (adIdStatus == ConsentStatus.Unavailable)
            Log.WarningFormat("{0} :: {1} :: Advertising ID Consent Status Unavailable. Check Consent Service configuration AppsFlyer required Advertising Id consent for proper working.",
                ServiceName, nameof(HasRequiredConsents));
        return true;
    }

    /// <summary>True when the "consent" node names no view for the type, so nothing will ever ask for it.</summary>
    static bool NoViewServes(ConsentType type)
    {
        var node = Core.Config?.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey);
        var lines = node?.consentTypeViewConfigurations;
        return lines is null || !lines.Any(l => l is not null && (l.consentType & type) != 0 && !string.IsNullOrEmpty(l.consentViewTypeName));
    }

    public void SetCustomUserId(string customUserId)
    {
        hasCustomUserId = true;
        Kit.setCustomerUserId(customUserId);
        if (configNode.startAutomatically && configNode.startRequiresCustomUserId) StartAttributionProvider();
    }

    public void SendEvent(string eventName) => Kit.sendEvent(eventName, null);

    public void SendEvent(string eventName, Dictionary<string, string> parameters) => Kit.sendEvent(eventName, parameters);

    public void LogAdRevenue(string monetizationNetwork, AdRevenueMediation mediation, double revenue, string revenueCurrency, Dictionary<string, string> revenueParameters)
    {
        int code = mediation switch
        {
            AdRevenueMediation.LevelPlay => 2,
            AdRevenueMediation.AppLovinMax => 3,
            AdRevenueMediation.Custom => 13,
            AdRevenueMediation.Direct => 14,
            _ => -1,
        };
        if (code < 0)
        {
            Log.WarningFormat("{0} :: {1} :: AppsFlyer will not log ad revenue for mediation type other.", ServiceName, nameof(LogAdRevenue));
            return;
        }
        Kit.logAdRevenue(new KitRevenue(monetizationNetwork, code, revenueCurrency, revenue), revenueParameters);
    }

    public void SetAdditionalData(Dictionary<string, string> additionalData)
    {
        if (additionalData is null || additionalData.Count == 0)
        {
            Log.WarningFormat("{0} :: {1} :: Additional data is empty.", ServiceName, nameof(SetAdditionalData));
            return;
        }
        Kit.setAdditionalData(additionalData);
    }

    void OnConversionDataSuccess(string text)
    {
        Log.InfoFormat("{0} :: {1} :: conversionData={2}", ServiceName, nameof(OnConversionDataSuccess), text);
        Dictionary<string, object?> map;
        try { map = Kit.CallbackStringToDictionary(text); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningFormat("{0} :: {1} :: Exception while parsing conversion data={2}", ServiceName, nameof(OnConversionDataSuccess), e.Message);
            if (conversionData is { } earlier)
            {
                ConversionDataStatus = ConversionStatus.Received;
                Raise(ConversionDataReceived, h => h(earlier));
            }
            else
            {
                ConversionDataStatus = ConversionStatus.Failed;
                Raise(ConversionDataFailed, h => h(e.Message));
            }
            return;
        }
        conversionData = map;
        ConversionDataStatus = ConversionStatus.Received;
        Raise(ConversionDataReceived, h => h(map));
    }

    void OnConversionDataFail(string error)
    {
        Log.InfoFormat("{0} :: {1} :: error={2}", ServiceName, nameof(OnConversionDataFail), error);
        ConversionDataStatus = ConversionStatus.Failed;
        Raise(ConversionDataFailed, h => h(error));
    }

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Error($"{ServiceName} :: an event handler failed:\n{e}"); }
        }
    }

    /// <summary>Forgets the process-wide listener, conversion data and answer, and started mark (tests start a fresh process).</summary>
    internal static void ResetForTests()
    {
        appsFlyerListener = null;
        conversionData = null;
        lastConversionStatus = ConversionStatus.Unspecified;
        appsFlyerStarted = false;
    }
}
