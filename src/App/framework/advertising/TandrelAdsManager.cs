using System.Collections;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Game;
using Slingtruck.Kits.Analytics;

namespace Halcyra.Advertisements;

/// <summary>
/// The game's ad manager behind <see cref="MediationHandler"/>, over the advertisements service's three ad units: the
/// play-count and time caps of interstitials and the ad-break panel around them, the rewarded flow with its one
/// pending reward, the banner, the no-ad toast, and the analytics kit's design and ad events for every ad step. The
/// first manager to wake becomes the process-wide facade and keeps its object across scene loads; only that one
/// listens to the units, so no event is reported twice. After every later successful start of the framework (a
/// restart from the tester overlay) that manager takes the running service's units again and listens to them instead.
/// <para>
/// Without the service, or for a unit the service does not have, the manager answers as if no ad were ready: every
/// rewarded button takes its no-ad path and no interstitial is shown.
/// </para>
/// </summary>
public sealed class TandrelAdsManager : MediationHandler
{
    const string AdSdk = "Tandrel", AdPlacement = "Tandrel";

    /// <summary>The ad-break overlay shown around an interstitial.</summary>
    public GameObject? adBreakPanel;
    /// <summary>The no-ad toast.</summary>
    public RectTransform? noAdsTxt;
    /// <summary>Set when an interstitial is requested.</summary>
    public bool interShowed;
    /// <summary>The reward action of the rewarded ad being shown.</summary>
    public Action? OnGrantReward;

    IAdvertisementsService? service;
    IInterstitialController? interstitialController;
    IRewardedController? rewardedController;
    IBannerController? bannerController;
    bool rewardedPending;

    /// <summary>
    /// When the last interstitial finished, or the time cap was first asked, in seconds of the run's clock
    /// (<see cref="Time.RealtimeSinceStartupAsDouble"/>: it only moves forward while the program runs, whatever the
    /// device's clock does); null until then. Kept in memory only: every process starts without it.
    /// </summary>
    public double? TimeCapStartedAt { get; private set; }

    public IInterstitialController? InterstitialController => interstitialController;
    public IRewardedController? RewardedController => rewardedController;
    public IBannerController? BannerController => bannerController;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        TimeCapStartedAt = null;
        service = Core.GetService<IAdvertisementsService>();
        if (service is null)
        {
            Debug.Log("TandrelAdsManager: no advertising service; no ad will be ready");
            return;
        }
        if (!TakeControllers()) return;
        if (!ReferenceEquals(Instance, this)) return;   // a later manager serves nobody and reports nothing
        Listen(true);
        // A restart of the framework (the tester overlay's "Core Reinit") stops the units this manager holds and
        // makes new ones: they are taken again once the framework has started.
        onCoreStarted ??= OnCoreInitializationSucceeded;
        Core.InitializationSucceeded -= onCoreStarted;
        Core.InitializationSucceeded += onCoreStarted;
    }

    protected override void OnDestroy()
    {
        if (onCoreStarted is not null) Core.InitializationSucceeded -= onCoreStarted;
        base.OnDestroy();
    }

    Action? onCoreStarted;
    bool bannerDestroyed;

    /// <summary>Takes the three units from the service; false (none held) when the service fails to hand them out.</summary>
    bool TakeControllers()
    {
        try
        {
            bannerController = bannerDestroyed ? null : service!.GetBannerController();
            interstitialController = service!.GetInterstitialController();
            rewardedController = service!.GetRewardedController();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"TandrelAdsManager: the ad units could not be had ({e.Message}); no ad will be ready");
            bannerController = null;
            interstitialController = null;
            rewardedController = null;
            return false;
        }
    }

    /// <summary>
    /// After a restart of the framework: leaves the stopped units, takes the running service's units and listens to
    /// them instead. A rewarded show of a stopped unit never answers, so its pending reward is dropped.
    /// </summary>
    void OnCoreInitializationSucceeded()
    {
        if (this == null) return;
        var running = Core.GetService<IAdvertisementsService>();
        if (running is null) return;
        var oldRewarded = rewardedController;
        Listen(false);
        service = running;
        TakeControllers();
        Listen(true);
        if (!ReferenceEquals(oldRewarded, rewardedController) && rewardedPending)
        {
            rewardedPending = false;
            OnGrantReward = null;
        }
        Debug.Log("TandrelAdsManager: the ad units were taken again after the framework started");
    }

    /// <summary>Adds (or removes) the reporting handlers on the held units.</summary>
    void Listen(bool on)
    {
        if (bannerController is { } b)
        {
            if (on) { b.Ready += BannerReady; b.PrepareFailed += BannerNoInventory; b.Showing += BannerShowing; b.ShowFailed += BannerShowFailed; b.Clicked += BannerClicked; }
            else { b.Ready -= BannerReady; b.PrepareFailed -= BannerNoInventory; b.Showing -= BannerShowing; b.ShowFailed -= BannerShowFailed; b.Clicked -= BannerClicked; }
        }
        if (interstitialController is { } i)
        {
            if (on) { i.Ready += InterReady; i.PrepareFailed += InterNoInventory; i.Finished += InterFinished; i.Showing += InterShowing; i.ShowFailed += InterShowFailed; i.Clicked += InterClicked; }
            else { i.Ready -= InterReady; i.PrepareFailed -= InterNoInventory; i.Finished -= InterFinished; i.Showing -= InterShowing; i.ShowFailed -= InterShowFailed; i.Clicked -= InterClicked; }
        }
        if (rewardedController is { } r)
        {
            if (on) { r.Ready += RewardedReady; r.PrepareFailed += RewardedNoInventory; r.Showing += RewardedShowing; r.ShowFailed += RewardedShowFailed; r.Clicked += RewardedClicked; r.Finished += RewardedFinished; }
            else { r.Ready -= RewardedReady; r.PrepareFailed -= RewardedNoInventory; r.Showing -= RewardedShowing; r.ShowFailed -= RewardedShowFailed; r.Clicked -= RewardedClicked; r.Finished -= RewardedFinished; }
        }
    }

    static void BannerReady() => Report(AdsGAEvents.BannerAd_Loaded, GAAdAction.Loaded, GAAdType.Banner);
    static void BannerNoInventory() => Report(AdsGAEvents.BannerAd_NoInventory);
    static void BannerShowing() => Report(AdsGAEvents.BannerAd_Show, GAAdAction.Show, GAAdType.Banner);
    static void BannerShowFailed() => Report(AdsGAEvents.BannerAd_FailToShow, GAAdAction.FailedShow, GAAdType.Banner);
    static void BannerClicked() => Report(AdsGAEvents.BannerAd_Clicked, GAAdAction.Clicked, GAAdType.Banner);
    static void InterReady() => Report(AdsGAEvents.InterstitialAdLoaded, GAAdAction.Loaded, GAAdType.Interstitial);
    static void InterNoInventory() => Report(AdsGAEvents.InterstitialAdNoInventory);
    void InterFinished(IInterstitialAdResult _)
    {
        TimeCapStartedAt = Now;
        Report(AdsGAEvents.InterstitialAdClosed);
    }
    static void InterShowing() => Report(AdsGAEvents.InterstitialAdDisplayed, GAAdAction.Show, GAAdType.Interstitial);
    static void InterShowFailed() => Report(AdsGAEvents.iad_failedToShow, GAAdAction.FailedShow, GAAdType.Interstitial);
    static void InterClicked() => Report(AdsGAEvents.InterstitialAdClicked, GAAdAction.Clicked, GAAdType.Interstitial);
    static void RewardedReady() => Report(AdsGAEvents.RewardedAdLoaded, GAAdAction.Loaded, GAAdType.RewardedVideo);
    static void RewardedNoInventory() => Report(AdsGAEvents.RewardedAdNoInventory);
    static void RewardedShowing() => Report(AdsGAEvents.RewardedAdDisplayed, GAAdAction.Show, GAAdType.RewardedVideo);
    static void RewardedShowFailed() => Report(AdsGAEvents.rad_failedToShow, GAAdAction.FailedShow, GAAdType.RewardedVideo);
    static void RewardedClicked() => Report(AdsGAEvents.RewardedAdClicked, GAAdAction.Clicked, GAAdType.RewardedVideo);
    static void RewardedFinished(IRewardedAdResult _) => Report(AdsGAEvents.RewardedAdClosed);

    static double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>The design event of a unit's step and, where the step has one, the analytics kit's ad event.</summary>
    static void Report(AdsGAEvents step, GAAdAction action = GAAdAction.Undefined, GAAdType type = GAAdType.Undefined)
    {
        AdsGA_Helper.GA_Log(step);
        if (action != GAAdAction.Undefined) GameAnalytics.NewAdEvent(action, type, AdSdk, AdPlacement);
    }

    /// <summary>Enough plays, an interstitial ready, and the time cap passed; tested in this order, stopping at the first that fails.</summary>
    public override bool CanShowIAD()
        => PreferenceHandler.SessionCount >= PreferenceHandler.AdsFreeSessions && IsInterstitialAdReady() && CanShowAdByTimeCap();

    /// <summary>
    /// The first call of a process starts the clock and passes; later ones pass when at least the stored "AdsDelay"
    /// seconds have gone by since the last interstitial finished (or the first call). The time is measured on the
    /// run's clock, so setting the device clock back, or the autumn clock change, does not hold interstitials back;
    /// an elapsed time below zero counts as passed. A pass does not restart the clock.
    /// </summary>
    public override bool CanShowAdByTimeCap()
    {
        if (TimeCapStartedAt is not { } since)
        {
            TimeCapStartedAt = Now;
            return true;
        }
        double elapsed = Now - since;
        if (elapsed < 0 || elapsed >= PreferenceHandler.AdsDelay) return true;
        GameAnalytics.NewDesignEvent("Tandrel:iAd:ShowCallFailed:TimeCap");
        return false;
    }

    public override bool IsInterstitialAdReady() => interstitialController is { IsReady: true };
    public override bool IsRewardedAdReady() => rewardedController is { IsReady: true };

    public override void ShowBanner()
    {
        if (bannerController is { IsReady: true } b) b.Show();
    }

    public override void DestroyBannerAd()
    {
        bannerController?.Destroy();
        bannerController = null;
        bannerDestroyed = true;   // also after a restart of the framework
    }

    public override void RemoveBannerAds() => DestroyBannerAd();
    // The units prepare themselves ahead of every show.
    public override void LoadBannerAd() { }
    public override void LoadInterstitial() { }
    public override void LoadRewardedVideo() { }

    /// <summary>Shows the ad-break panel, asks the unit to show about 2.1 s later and hides the panel 0.5 s after that; returns at once.</summary>
    public override void ShowInterstitial()
    {
        interShowed = true;
        StartCoroutine(InterstitialRoutine());
    }

    IEnumerator InterstitialRoutine()
    {
        if (adBreakPanel != null) adBreakPanel.SetActive(true);
        yield return new WaitForSeconds(2f);
        yield return new WaitForSeconds(0.1f);
        AdsGA_Helper.GA_Log(AdsGAEvents.ShowInterstitialAd);
        AdsGA_Helper.GA_Log(AdsGAEvents.InterstitialAdWillDisplay);
        // Without an interstitial unit the panel still goes away below.
        try { interstitialController?.Show(); }
        catch (Exception e) { Debug.LogException(e, this); }
        yield return new WaitForSeconds(0.5f);
        if (adBreakPanel != null) adBreakPanel.SetActive(false);
    }

    /// <summary>
    /// Shows a rewarded ad when one is ready (otherwise nothing happens and the action is never called). The action
    /// becomes the one pending reward and is called at most once: it is cleared before it runs. A second request while
    /// a show is under way is ignored: one show, one result handler, one reward.
    /// </summary>
    public override void ShowRewardedVideo(CurrencyPlacement adPlacement, Action onAdShown)
    {
        if (!IsRewardedAdReady()) return;
        if (rewardedPending)
        {
            Debug.Log("TandrelAdsManager: a rewarded ad is already being shown; this request is ignored");
            return;
        }
        rewardedPending = true;
        OnGrantReward = onAdShown;
        AdsGA_Helper.GA_Log(AdsGAEvents.ShowRewardedAd);
        AdsGA_Helper.GA_Log(AdsGAEvents.RewardedAdWillDisplay);
        try { rewardedController!.Show(OnRewardedResult); }
        catch (Exception e)
        {
            Debug.LogException(e, this);
            rewardedPending = false;
            OnGrantReward = null;
        }
    }

    internal void OnRewardedResult(IRewardedAdResult result)
    {
        rewardedPending = false;
        var grant = OnGrantReward;
        OnGrantReward = null;
        if (result is not { WasRewarded: true })
        {
            Debug.Log("Reward not granted");
            return;
        }
        AdsGA_Helper.GA_Log(AdsGAEvents.RewardedAdReward);
        GameAnalytics.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, AdSdk, AdPlacement);
        Debug.Log("Reward granted");
        if (grant is null) return;
        try { grant(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>Slides the no-ad toast from <paramref name="startPoint"/> to <paramref name="targetPosition"/> and hides it at the end; nothing while it shows.</summary>
    public override void ShowNoAdPanel(float duration, Vector2 startPoint, Vector2 targetPosition)
    {
        if (noAdsTxt == null || noAdsTxt.GameObject.ActiveSelf) return;
        var toast = noAdsTxt;
        toast.GameObject.SetActive(true);
        toast.anchoredPosition = startPoint;
        toast.TweenAnchorPos(targetPosition, duration)
            .OnComplete(() => { if (toast != null) toast.GameObject.SetActive(false); });
    }
}
