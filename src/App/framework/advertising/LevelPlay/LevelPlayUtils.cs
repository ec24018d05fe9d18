using Halcyra.Advertisements.UserJourney.LevelPlay;
using Halcyra.Attribution;
using Halcyra.Privacy;
using Slingtruck.Kits.Java;
using Slingtruck.Kits.Mediation;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>
/// The bootstrap of the mediation kit (LevelPlay). The first <see cref="EnsureIronSourceIsInitialized"/> sets the
/// kit up and starts it exactly once, when both the user's consent for the mediation service and the attribution
/// start are known (in either order); it hands the consent to the kit, to the Moloco network and to the Audience
/// Network settings, and starts the ad-quality user journey right before the kit. Every impression the kit reports
/// becomes an <see cref="AdImpressionInfo"/> raised on the ad service's <see cref="IAdvertisementsService.AdImpression"/>
/// on the kit's own thread. Everything else runs on the main thread; the flags are process-wide.
/// <para>
/// The kit is started at most once per start-up: a start-requested flag guards it, and each consent and attribution
/// handler is subscribed once, so repeated consent changes before the kit reports its start neither pile up
/// handlers nor start the kit again. A failing ad-quality start is logged and the kit is started all the same.
/// </para>
/// </summary>
public static class LevelPlayUtils
{
    public const string MediationName = "LevelPlay";
    const string Tag = "[LevelPlay]";

    static bool ironSourceInitialized;
    static bool consentKnown;
    static bool attributionKnown;
    static bool initStarted;
    static bool startRequested;
    static Action? deferredOnInitialized;

    // The first caller's working set, kept for the start-up and for the consent handlers.
    static Action? onInitialized;
    static LevelPlayConfigNode? configNode;
    static string appKey = "";
    static IConsentService? consentService;
    static IAttributionService? attributionService;

    static bool adIdStepSubscribed, legalStepSubscribed, attributionStepSubscribed, completionSubscribed;

    /// <summary>The kit has reported the end of its initialization.</summary>
    public static bool IronSourceInitialized => ironSourceInitialized;
    /// <summary>The consent decision has been handed to the kit.</summary>
    public static bool ConsentKnown => consentKnown;
    /// <summary>The attribution start has been handled.</summary>
    public static bool AttributionKnown => attributionKnown;
    /// <summary>The first <see cref="EnsureIronSourceIsInitialized"/> has begun the start-up.</summary>
    public static bool InitStarted => initStarted;
    /// <summary>The kit's <c>init</c> has been called for this start-up.</summary>
    public static bool StartRequested => startRequested;

    static IronSourceAgent Agent => IronSource.Agent;

    /// <summary>Runs <paramref name="callback"/> now when the kit is up; otherwise keeps it and starts the kit once.</summary>
    public static void EnsureIronSourceIsInitialized(Action? callback)
    {
        if (ironSourceInitialized)
        {
            Run(callback, "onInitialized");
            return;
        }
        if (initStarted)
        {
            deferredOnInitialized += callback;
            return;
        }
        initStarted = true;
        onInitialized = callback;
        Agent.validateIntegration();
        configNode = LevelPlayConfigNode.Fetch();
        appKey = configNode.appKey ?? "";
        consentService = Core.GetService<IConsentService>();
        attributionService = Core.GetService<IAttributionService>();
        Log.InfoFormat("{0} Starting the mediation kit (consent service: {1}, attribution service: {2})", Tag,
            consentService is null ? "none" : "present", attributionService is null ? "none" : "present");

        if (consentService is { } consent)
        {
            // No advertising-identifier consent yet counts as unknown (a default consent's status).
            var status = consent.GetConsents(ConsentType.AdvertisingIdentifier).FirstOrDefault().Status;
            if (status != ConsentStatus.Unknown) AdvertisingIdStep();
            else SubscribeAdvertisingIdStep(consent);
        }
        else ConsentStep(false);

        if (!configNode.automaticRewardedLoading) Agent.setManualLoadRewardedVideo(true);
        Agent.setAdaptersDebug(configNode.enableMediationLogs);
        if (configNode.enableTestSuite) Agent.setMetaData("is_test_suite", "enable");
        Agent.setSegment(new IronSourceSegment { segmentName = configNode.segmentName });
        Agent.shouldTrackNetworkState(configNode.shouldTrackNetworkState);

        if (attributionService is not { } attribution || attribution.IsAttributionProviderStarted) AttributionStep();
        else if (!attributionStepSubscribed)
        {
            attributionStepSubscribed = true;
            attribution.AttributionProviderStarted += AttributionStep;
        }
    }

    static void SubscribeAdvertisingIdStep(IConsentService consent)
    {
        if (adIdStepSubscribed) return;
        adIdStepSubscribed = true;
        consent.ConsentChanged += OnAdvertisingIdConsentChanged;
    }

    static void OnAdvertisingIdConsentChanged(ConsentType type)
    {
        if ((type & ConsentType.AdvertisingIdentifier) == 0) return;
        AdvertisingIdStep();
    }

    /// <summary>The advertising-identifier decision is known: hand the mediation service's consent over, now or once the legal consent is asked.</summary>
    static void AdvertisingIdStep()
    {
        var consent = consentService;
        if (consent is null) return;
        var status = consent.GetConsentStatus(ServiceId);
        if (status != ConsentStatus.Unknown || consent.DidAskForConsent(ConsentType.Legal))
        {
            ConsentStep(status == ConsentStatus.Granted);
            return;
        }
        if (legalStepSubscribed) return;
        legalStepSubscribed = true;
        consent.ConsentChanged += OnLegalConsentChanged;
        consent.AskForConsentFailed += OnAskForConsentFailed;
    }

    static string ServiceId => configNode?.serviceId ?? "";

    static void OnLegalConsentChanged(ConsentType type)
    {
        if ((type & ConsentType.Legal) == 0 || consentService is not { } consent) return;
        ConsentStep(consent.GetConsentStatus(ServiceId) == ConsentStatus.Granted);
    }

    static void OnAskForConsentFailed(string error)
    {
        if (consentService is not { } consent || !consent.DidAskForConsent(ConsentType.Legal)) return;
        Log.InfoFormat("{0} Asking for consent failed ({1}); the mediation kit gets the status it has", Tag, error);
        ConsentStep(consent.GetConsentStatus(ServiceId) == ConsentStatus.Granted);
    }

    /// <summary>Hands the decision to the kit and its networks; starts the kit when attribution is known too.</summary>
    static void ConsentStep(bool granted)
    {
        consentKnown = true;
        Log.InfoFormat("{0} Consent for the mediation service: {1}", Tag, granted ? "granted" : "not granted");
        if (granted) SetFacebookCcpa();
        Agent.setMetaData("do_not_sell", granted ? "false" : "true");
        Agent.setMetaData("Moloco_COPPA", granted ? "true" : "false");
        Agent.setConsent(granted);
        if (attributionKnown && !ironSourceInitialized) StartKit();
    }

    static void AttributionStep()
    {
        if (attributionService is { } attribution) Agent.setUserId(attribution.UniqueDeviceId);
        attributionKnown = true;
        if (consentKnown && !ironSourceInitialized) StartKit();
    }

    /// <summary>Starts the user journey and the kit, once per start-up.</summary>
    static void StartKit()
    {
        if (startRequested)
        {
            Log.InfoFormat("{0} The mediation kit is starting already; not starting it again", Tag);
            return;
        }
        startRequested = true;
        if (!completionSubscribed)
        {
            completionSubscribed = true;
            IronSourceEvents.onSdkInitializationCompletedEvent += OnSdkInitializationCompleted;
        }
        try
        {
            Core.GetService<LevelPlayUserJourneyService>()?.StartUserJourney(appKey);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} The ad-quality user journey failed to start, the mediation kit starts without it: {1}", Tag, e.Message);
        }
        Log.InfoFormat("{0} init({1})", Tag, appKey);
        Agent.init(appKey);
    }

    static void OnSdkInitializationCompleted()
    {
        ironSourceInitialized = true;
        Log.InfoFormat("{0} The mediation kit reported its initialization", Tag);
        var first = onInitialized;
        onInitialized = null;
        Run(first, "onInitialized");
        var deferred = deferredOnInitialized;
        deferredOnInitialized = null;
        if (deferred is not null)
            foreach (var d in deferred.GetInvocationList()) Run((Action)d, "a deferred onInitialized");
        IronSourceEvents.onImpressionDataReadyEvent -= ImpressionDataReadyEvent;
        IronSourceEvents.onImpressionDataReadyEvent += ImpressionDataReadyEvent;
    }

    static void Run(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.ErrorFormat("{0} {1} failed: {2}", Tag, what, e); }
    }

    /// <summary>One impression of the kit, raised as the ad service's impression on the calling (the kit's) thread.</summary>
    public static void ImpressionDataReadyEvent(IronSourceImpressionData data)
    {
        if (data is null) return;
        var info = new AdImpressionInfo(MediationName, data.placement, data.revenue ?? 0, data.adNetwork, data.adUnit, data.instanceName);
        if (Core.GetService<IAdvertisementsService>() is { AdImpression: { } impression })
        {
            try { impression(info); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.ErrorFormat("{0} An impression handler failed: {1}", Tag, e); }
        }
    }

    /// <summary>Takes the impression handler off the kit; the next <see cref="EnsureIronSourceIsInitialized"/> begins a new start-up.</summary>
    public static void UnbindImpressionReadyEvent()
    {
        IronSourceEvents.onImpressionDataReadyEvent -= ImpressionDataReadyEvent;
        ironSourceInitialized = false;
        initStarted = false;
        startRequested = false;
    }

    /// <summary>Clears the Audience Network's data-processing options; a failure is logged and the start-up goes on.</summary>
    public static void SetFacebookCcpa()
    {
        try
        {
            AudienceNetworkSettings.EnsureInstalled();
            using var arrayClass = new AndroidJavaClass("java.lang.reflect.Array");
            using var stringClass = new AndroidJavaClass("java.lang.String");
            using var options = arrayClass.CallStatic<AndroidJavaObject>("newInstance", stringClass, 0);
            using var adSettings = new AndroidJavaClass("com.facebook.ads.AdSettings");
            adSettings.CallStatic("setDataProcessingOptions", options, 0, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[IronSourceProvider] Exception in SetFacebookCcpa " + e.Message);
        }
    }

    /// <summary>Back to a process in which the kit was never started. For tests.</summary>
    internal static void ResetForTests()
    {
        if (consentService is { } consent)
        {
            consent.ConsentChanged -= OnAdvertisingIdConsentChanged;
            consent.ConsentChanged -= OnLegalConsentChanged;
            consent.AskForConsentFailed -= OnAskForConsentFailed;
        }
        if (attributionService is { } attribution) attribution.AttributionProviderStarted -= AttributionStep;
        IronSourceEvents.onSdkInitializationCompletedEvent -= OnSdkInitializationCompleted;
        IronSourceEvents.onImpressionDataReadyEvent -= ImpressionDataReadyEvent;
        ironSourceInitialized = consentKnown = attributionKnown = initStarted = startRequested = false;
        adIdStepSubscribed = legalStepSubscribed = attributionStepSubscribed = completionSubscribed = false;
        deferredOnInitialized = null;
        onInitialized = null;
        configNode = null;
        appKey = "";
        consentService = null;
        attributionService = null;
    }
}
