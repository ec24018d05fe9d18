using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using Slingtruck.Game;
using Slingtruck.Kits.Analytics;

namespace Halcyra.Advertisements;

/// <summary>
/// The game's ad manager behind <see cref="MediationHandler"/>: the play-count and time caps of interstitials, the
/// rewarded flow with its one pending reward callback, the banner, the ad-break overlay and the no-ad toast. The first
/// manager to wake becomes the process-wide facade and keeps its object across scene loads.
/// <para>
/// The ad units come from the advertising module; without it (as in this build) no unit exists, so no ad is ever
/// ready: every rewarded button takes its no-ad path and no interstitial is shown.
/// </para>
/// </summary>
public sealed class TandrelAdsManager : MediationHandler
{
    /// <summary>The ad-break overlay shown around an interstitial.</summary>
    public GameObject? adBreakPanel;
    /// <summary>The no-ad toast.</summary>
    public RectTransform? noAdsTxt;
    /// <summary>The local moment the last interstitial closed, or the time cap was first consulted; empty until then.</summary>
    public string timeDelayString = "";
    public IAdUnitLink? interstitialController;
    public IAdUnitLink? rewardedController;
    public IAdUnitLink? bannerController;
    /// <summary>Set when an interstitial is requested.</summary>
    public bool interShowed;
    /// <summary>The one pending reward callback.</summary>
    public Action? OnGrantReward;

    /// <summary>Where the advertising module hands over its units (banner, interstitial, rewarded); null in this build.</summary>
    public static Func<(IAdUnitLink? banner, IAdUnitLink? interstitial, IAdUnitLink? rewarded)>? UnitSource;

    static readonly AdsGAEvents[] bannerEvents = [AdsGAEvents.BannerAd_Loaded, AdsGAEvents.BannerAd_NoInventory, AdsGAEvents.BannerAd_Show, AdsGAEvents.BannerAd_FailToShow, AdsGAEvents.BannerAd_Clicked];
    static readonly AdsGAEvents[] interstitialEvents = [AdsGAEvents.InterstitialAdLoaded, AdsGAEvents.InterstitialAdNoInventory, AdsGAEvents.InterstitialAdDisplayed, AdsGAEvents.iad_failedToShow, AdsGAEvents.InterstitialAdClicked, AdsGAEvents.InterstitialAdClosed];
    static readonly AdsGAEvents[] rewardedEvents = [AdsGAEvents.RewardedAdLoaded, AdsGAEvents.RewardedAdNoInventory, AdsGAEvents.RewardedAdDisplayed, AdsGAEvents.rad_failedToShow, AdsGAEvents.RewardedAdClicked, AdsGAEvents.RewardedAdClosed];

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        timeDelayString = "";
        (IAdUnitLink? banner, IAdUnitLink? interstitial, IAdUnitLink? rewarded) units = default;
        if (UnitSource is { } source)
        {
            try { units = source(); }
            catch (Exception e) { Debug.LogWarning($"TandrelAdsManager: the ad units could not be had ({e.Message}); no ad will be ready"); }
        }
        else Debug.Log("TandrelAdsManager: no advertising service in this build; no ad will be ready");
        bannerController = units.banner;
        interstitialController = units.interstitial;
        rewardedController = units.rewarded;
        if (bannerController is not null) bannerController.StateEvent += e => OnUnitEvent(AdUnitKind.Banner, e);
        if (interstitialController is not null) interstitialController.StateEvent += e => OnUnitEvent(AdUnitKind.Interstitial, e);
        if (rewardedController is not null) rewardedController.StateEvent += e => OnUnitEvent(AdUnitKind.Rewarded, e);
    }

    /// <summary>One design event per state event of a unit; an interstitial's close also restarts the time cap.</summary>
    internal void OnUnitEvent(AdUnitKind kind, AdUnitEvent e)
    {
        var table = kind switch { AdUnitKind.Banner => bannerEvents, AdUnitKind.Interstitial => interstitialEvents, _ => rewardedEvents };
        int i = (int)e;
        if (i < table.Length) AdsGA_Helper.GA_Log(table[i]);
        if (kind == AdUnitKind.Interstitial && e == AdUnitEvent.Finished) timeDelayString = NowText();
    }

    static string NowText() => Clock.Now.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Enough plays, an interstitial ready, and the time cap passed; tested in this order, stopping at the first that fails.</summary>
    public override bool CanShowIAD()
        => PreferenceHandler.SessionCount >= PreferenceHandler.AdsFreeSessions && IsInterstitialAdReady() && CanShowAdByTimeCap();

    /// <summary>
    /// The first call of a process (or after a reset) starts the clock and passes; later ones pass when at least the
    /// stored "AdsDelay" seconds have gone by since the stored moment. A moment that does not read back counts as none.
    /// </summary>
    public override bool CanShowAdByTimeCap()
    {
        if (string.IsNullOrEmpty(timeDelayString) ||
            !DateTime.TryParse(timeDelayString, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var since))
        {
            timeDelayString = NowText();
            return true;
        }
        if ((Clock.Now - since).TotalSeconds >= PreferenceHandler.AdsDelay) return true;
        GameAnalytics.NewDesignEvent("Tandrel:iAd:ShowCallFailed:TimeCap");
        return false;
    }

    public override bool IsInterstitialAdReady() => interstitialController is { IsReady: true };
    public override bool IsRewardedAdReady() => rewardedController is { IsReady: true };

    public override void ShowBanner()
    {
        if (bannerController is { IsReady: true }) bannerController.Show(null);
    }

    public override void DestroyBannerAd()
    {
        bannerController?.Destroy();
        bannerController = null;
    }

    public override void RemoveBannerAds() => DestroyBannerAd();
    public override void LoadBannerAd() { }
    public override void LoadInterstitial() { }
    public override void LoadRewardedVideo() { }

    /// <summary>Shows the ad-break overlay, asks the unit to show about 2.1 s later and hides the overlay 0.5 s after that; returns at once.</summary>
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
        interstitialController?.Show(null);
        yield return new WaitForSeconds(0.5f);
        if (adBreakPanel != null) adBreakPanel.SetActive(false);
    }

    /// <summary>
    /// Shows a rewarded ad when one is ready (otherwise nothing happens and the callback is never called); the callback
    /// becomes the one pending reward and is called at most once: it is cleared before it runs.
    /// </summary>
    public override void ShowRewardedVideo(CurrencyPlacement adPlacement, Action onAdShown)
    {
        if (!IsRewardedAdReady()) return;
        OnGrantReward = onAdShown;
        AdsGA_Helper.GA_Log(AdsGAEvents.ShowRewardedAd);
        AdsGA_Helper.GA_Log(AdsGAEvents.RewardedAdWillDisplay);
        rewardedController!.Show(OnRewardedResult);
    }

    internal void OnRewardedResult(bool wasRewarded)
    {
        var grant = OnGrantReward;
        OnGrantReward = null;
        if (!wasRewarded)
        {
            Debug.Log("Reward not granted");
            return;
        }
        AdsGA_Helper.GA_Log(AdsGAEvents.RewardedAdReward);
        GameAnalytics.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, "Tandrel", "Tandrel");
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
