/*
 * Routes callbacks from the ad, attribution and remote-configuration services into two trackers,
 * one for impressions and one for funnel events. Initialize loads and checks the settings, builds
 * the trackers, sets bound and then subscribes. Impressions go straight to their tracker, while
 * show, fill and click events pass through handlers here that choose what to report. A settings
 * patch and a remote update both end in SetConfiguration, which hands both trackers the section
 * and the last remote map. Deinitialize clears bound, unsubscribes through the cached fields,
 * stops the trackers and then drops the references.
 */
using Halcyra.Advertisements;
using Halcyra.Attribution;

namespace Halcyra.BusinessLogic;

/// <summary>The revenue analytics service as the framework knows it.</summary>
[ServiceIdentifyingType]
public interface IBusinessLogicService : ICoreService
{
    /// <summary>Reports an impression the mediation kit does not deliver (the tester panel's); nothing before the start.</summary>
    void TrackCustomAdImpression(IAdImpressionInfo info);
}

/// <summary>
/// The revenue analytics: at start-up it reads the "businessLogic" section, creates the impression and funnel
/// trackers, applies remote configuration to them, feeds them the attribution conversion data and subscribes them
/// to the ad service's impressions and to the interstitial, rewarded and banner events. Driven only by callbacks
/// afterwards; after deinitialization nothing reaches the trackers any more (they are stopped, and every handler
/// of this service, the per-show click handlers included, is removed).
/// </summary>
[InitializeAfterServices("Halcyra.Firebase.IFirebaseService", "Halcyra.Attribution.IAttributionService", "Halcyra.Facebook.IFacebookService",
    "Halcyra.Firebase.IFirebaseRemoteConfigService", "Halcyra.Advertisements.IAdvertisementsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public sealed partial class BusinessLogicService : CoreService, IBusinessLogicService
{
    /// <summary>
    /// Sent as the "ad_type" value and also compared in TrackAdDisplay, where a match adds the
    /// "ad_video" event.
    /// </summary>
    public const string RewardedAdType = "rewarded";
    public const string InterstitialAdType = "interstitial";
    const string ServiceName = nameof(BusinessLogicService);

    /// <summary>
    /// Starts as a default section, so it is never null, even before Initialize replaces it.
    /// </summary>
    BusinessLogicConfigNode configNode = new();
    /// <summary>
    /// Replaced by a successful fetch; a failed one leaves the earlier map in place.
    /// </summary>
    IReadOnlyDictionary<string, string>? remoteConfig;
    AdImpressionTracking? adImpressionTracking;
    BasicAnalyticsTracking? analyticsTracking;
    IAdvertisementsService? adService;
    IInterstitialController? interstitialController;
    IRewardedController? rewardedController;
    IBannerController? bannerController;
    IAttributionService? attributionService;
    /// <summary>
    /// Keeps the delegate that was subscribed, so Deinitialize removes that same one; null means no
    /// impression subscription exists.
    /// </summary>
    Action<IAdImpressionInfo>? impressionHandler;
    /// <summary>
    /// True from just before the events are bound until the first step of Deinitialize; callbacks
    /// that arrive outside that span report nothing.
    /// </summary>
    bool bound;

    public BusinessLogicConfigNode ConfigNode => configNode;
    public AdImpressionTracking? AdImpressionTracking => adImpressionTracking;
    public BasicAnalyticsTracking? AnalyticsTracking => analyticsTracking;
    /// <summary>The remote values last received; none until a fetch succeeded.</summary>
    public IReadOnlyDictionary<string, string>? RemoteConfig => remoteConfig;

    /// <summary>
    /// These four lookups cache a result once it is not null; a null result is looked up again on
    /// the next read.
    /// </summary>
    public IAdvertisementsService? AdService => adService ??= Core.GetService<IAdvertisementsService>();
    public IInterstitialController? InterstitialController => interstitialController ??= AdService?.GetInterstitialController();
    public IRewardedController? RewardedController => rewardedController ??= AdService?.GetRewardedController();
    public IBannerController? BannerController => bannerController ??= AdService?.GetBannerController();

    protected override void Initialize()
    {
        // Without a configuration or a section in it, the defaults of a new node apply.
        configNode = Core.Config?.GetDeserializedPropertyTree<BusinessLogicConfigNode>(BusinessLogicConfigNode.ConfigKey) ?? new BusinessLogicConfigNode();
        // Must run before the trackers are built, because they take their settings from this node.
        configNode.EnsureValidThresholds();
        configNode.UpdatedExternally += ConfigNodePatched;
        adImpressionTracking = new AdImpressionTracking(configNode);
        analyticsTracking = new BasicAnalyticsTracking(configNode);
        BindRemoteConfigService();
        attributionService = Core.GetService<IAttributionService>();
        // Set before binding, since SetConfiguration and the fetch callback return early while it
        // is false, so a fetch that answered at once would be lost.
        bound = true;
        BindCoreEvents();
    }

    public void TrackCustomAdImpression(IAdImpressionInfo info)
    {
        if (!bound) return;
        adImpressionTracking?.TrackAdImpression(info);
    }

    void BindCoreEvents()
    {
        BindRemoteConfigEvents();
        if (attributionService is not null && analyticsTracking is not null)
        {
            // Replays the status reached before this service subscribed. Any status other than
            // Failed or Received also goes through ConversionDataFail, which sets "ad_network" to
            // "unknown"; later data carrying an "af_status" overwrites that.
            switch (attributionService.ConversionDataStatus)
            {
                case ConversionStatus.Failed: analyticsTracking.ConversionDataFail("Error conversion status have status failed."); break;
                case ConversionStatus.Received: analyticsTracking.ConversionDataReceived(attributionService.ConversionData); break;
                default: analyticsTracking.ConversionDataFail("Unexpected conversion status encountered."); break;
            }
            attributionService.ConversionDataReceived += OnConversionDataReceived;
            attributionService.ConversionDataFailed += OnConversionDataFailed;
        }
        BindAdvertisingEvents();
    }

    void OnConversionDataReceived(Dictionary<string, object?> data) { if (bound) analyticsTracking?.ConversionDataReceived(data); }
    void OnConversionDataFailed(string error) { if (bound) analyticsTracking?.ConversionDataFail(error); }

    void BindAdvertisingEvents()
    {
        var ads = AdService;
        // Without an ad service no ad event is subscribed, yet remote configuration and
        // attribution stay bound.
        if (ads is null || adImpressionTracking is null) return;
        impressionHandler = adImpressionTracking.TrackAdImpression;
        ads.AdImpression += impressionHandler;
        // Reading the property also fills the field that the handlers and Deinitialize use.
        if (InterstitialController is { } interstitial)
        {
            interstitial.WillShow += InterstitialWillShow;
            interstitial.Finished += InterstitialFinished;
        }
        if (RewardedController is { } rewarded)
        {
            rewarded.WillShow += RewardedWillShow;
            rewarded.Ready += RewardedReady;
            rewarded.Finished += RewardedFinished;
        }
        // Banner clicks stay subscribed until Deinitialize, whereas interstitial and rewarded
        // clicks are attached for each show.
        if (BannerController is { } banner) banner.Clicked += BannerClicked;
    }

    /// <summary>A configuration patch changed the section (its lists are checked already): the calculators walk the new lists.</summary>
    void ConfigNodePatched()
    {
        if (!bound || adImpressionTracking is null) return;
        // The thresholds go first, then SetConfiguration lays the remote values over the patched
        // section again. If a patch turns facebookMediationClickedEvents on while the remote
        // "MEDIATION_CLICK_FB" reads as off, the switch ends up off, provided importFirebaseConfig
        // is true.
        adImpressionTracking.UpdateThresholds(configNode);
        SetConfiguration();
    }

    void SetConfiguration()
    {
        if (!bound) return;
        adImpressionTracking?.SetConfiguration(configNode, remoteConfig);
        analyticsTracking?.SetConfiguration(configNode, remoteConfig);
    }

    // ---- ad events ----

    void RewardedReady()
    {
        if (bound) analyticsTracking?.TrackAdFill(RewardedAdType);
    }

    void RewardedWillShow()
    {
        Log.InfoFormat("{0} :: {1}", ServiceName, nameof(RewardedWillShow));
        // Checks the field, not the property, so a late call after Deinitialize does not look the
        // controller up again.
        if (rewardedController is null) return;
        // One click handler per show, however often the show is announced.
        rewardedController.Clicked -= RewardedClicked;
        rewardedController.Clicked += RewardedClicked;
    }

    void RewardedFinished(IRewardedAdResult result)
    {
        Log.InfoFormat("{0} :: {1}", ServiceName, nameof(RewardedFinished));
        // Detached before the bound check, so a click arriving after the show has finished is not
        // counted.
        if (rewardedController is not null) rewardedController.Clicked -= RewardedClicked;
        if (!bound || analyticsTracking is null) return;
        // A display is reported when the show finishes, not when it is announced. A successful
        // rewarded show at placement "shop" yields "ad" with type "rewarded" and "ad_video", both
        // located at "shop".
        if (result.WasSuccess) analyticsTracking.TrackAdDisplay(RewardedAdType, result.Placement);
        else analyticsTracking.TrackAdFail(RewardedAdType, result.Placement);
    }

    void RewardedClicked()
    {
        // The handler removes itself, so three taps during one show count as one click; the next
        // WillShow attaches it again.
        if (rewardedController is not null) rewardedController.Clicked -= RewardedClicked;
        TrackClick(nameof(RewardedClicked), rewardedController?.CurrentProvider);
    }

    void InterstitialWillShow()
    {
        Log.InfoFormat("{0} :: {1}", ServiceName, nameof(InterstitialWillShow));
        if (interstitialController is null) return;
        // Removing a handler that is not attached does nothing, so two announcements in a row
        // still leave exactly one.
        interstitialController.Clicked -= InterstitialClicked;
        interstitialController.Clicked += InterstitialClicked;
    }

    void InterstitialFinished(IInterstitialAdResult result)
    {
        Log.InfoFormat("{0} :: {1}", ServiceName, nameof(InterstitialFinished));
        if (interstitialController is not null) interstitialController.Clicked -= InterstitialClicked;
        if (!bound || analyticsTracking is null) return;
        // An interstitial success yields "ad" alone, without the extra video event.
        if (result.WasSuccess) analyticsTracking.TrackAdDisplay(InterstitialAdType, result.Placement);
        else analyticsTracking.TrackAdFail(InterstitialAdType, result.Placement);
    }

    void InterstitialClicked()
    {
        if (interstitialController is not null) interstitialController.Clicked -= InterstitialClicked;
        TrackClick(nameof(InterstitialClicked), interstitialController?.CurrentProvider);
    }

    void BannerClicked() => TrackClick(nameof(BannerClicked), bannerController?.CurrentProvider);

    void TrackClick(string handler, object? provider)
    {
        if (!bound || analyticsTracking is null) return;
        // A null provider fails the type test and therefore counts as "mediation_click", not
        // "cp_click". The tracker's switches then decide which kits receive it.
        analyticsTracking.TrackAdClick(provider is ICrossPromoProvider);
        Log.InfoFormat("{0} :: {1} :: Current Provider Type => {2}", ServiceName, handler, provider?.GetType().Name ?? "");
    }

    protected override void Deinitialize()
    {
        // Cleared first, so a callback that arrives during the teardown returns early.
        bound = false;
        configNode.UpdatedExternally -= ConfigNodePatched;
        UnbindRemoteConfigEvents();
        if (attributionService is not null)
        {
            attributionService.ConversionDataReceived -= OnConversionDataReceived;
            attributionService.ConversionDataFailed -= OnConversionDataFailed;
        }
        // Uses the cached fields throughout, because the lazy properties could fetch a service
        // again during teardown.
        if (adService is not null && impressionHandler is not null) adService.AdImpression -= impressionHandler;
        impressionHandler = null;
        if (interstitialController is not null)
        {
            interstitialController.WillShow -= InterstitialWillShow;
            interstitialController.Finished -= InterstitialFinished;
            // Covers a show still open at teardown, whose click handler was not yet removed by a
            // click or a finish.
            interstitialController.Clicked -= InterstitialClicked;
        }
        if (rewardedController is not null)
        {
            rewardedController.WillShow -= RewardedWillShow;
            rewardedController.Ready -= RewardedReady;
            rewardedController.Finished -= RewardedFinished;
            rewardedController.Clicked -= RewardedClicked;
        }
        if (bannerController is not null) bannerController.Clicked -= BannerClicked;
        // Impressions already posted to the main thread are dropped by the stopped trackers.
        adImpressionTracking?.Stop();
        analyticsTracking?.Stop();
        // Dropped last, because the unsubscribing above needs these references. The trackers,
        // section and remote map stay readable.
        adService = null;
        interstitialController = null;
        rewardedController = null;
        bannerController = null;
        attributionService = null;
        DropRemoteConfigService();
    }
}
