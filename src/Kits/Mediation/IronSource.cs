namespace Slingtruck.Kits.Mediation;

/// <summary>The mediation kit's entry point, as its published client layer offers it: <c>IronSource.Agent</c>.</summary>
public static class IronSource
{
    public static IronSourceAgent Agent { get; } = new();
}

/// <summary>
/// The calls of the mediation kit (LevelPlay). Every call is recorded and logged by <see cref="MediationKit"/>,
/// which simulates the kit behind them; callbacks come through the event classes (<see cref="IronSourceEvents"/>,
/// <see cref="IronSourceInterstitialEvents"/>, <see cref="IronSourceRewardedVideoEvents"/>,
/// <see cref="IronSourceBannerEvents"/>). Main thread only, as the kit's client layer is.
/// </summary>
public sealed class IronSourceAgent
{
    internal IronSourceAgent() { }

    public void validateIntegration() => MediationKit.Call("validateIntegration");
    public void setManualLoadRewardedVideo(bool isOn) => MediationKit.SetManualRewarded(isOn);
    public void setAdaptersDebug(bool enabled) => MediationKit.SetAdaptersDebug(enabled);
    public void setMetaData(string key, string value) => MediationKit.SetMetaData(key, value);
    public void setMetaData(string key, params string[] values) => MediationKit.SetMetaData(key, string.Join(",", values));
    public void setSegment(IronSourceSegment segment) => MediationKit.SetSegment(segment);
    public void shouldTrackNetworkState(bool track) => MediationKit.SetTrackNetworkState(track);
    public void setUserId(string userId) => MediationKit.SetUserId(userId);
    public void setConsent(bool consent) => MediationKit.SetConsent(consent);
    public void init(string appKey) => MediationKit.Init(appKey);

    public void loadInterstitial() => MediationKit.LoadInterstitial();
    public bool isInterstitialReady() => MediationKit.IsReady(Ads.AdFormat.Interstitial);
    public void showInterstitial() => MediationKit.ShowFullscreen(Ads.AdFormat.Interstitial, "");
    public void showInterstitial(string placementName) => MediationKit.ShowFullscreen(Ads.AdFormat.Interstitial, placementName);
    public bool isInterstitialPlacementCapped(string placementName) => MediationKit.IsCapped(Ads.AdFormat.Interstitial, placementName);

    public void loadRewardedVideo() => MediationKit.LoadRewarded();
    public bool isRewardedVideoAvailable() => MediationKit.IsReady(Ads.AdFormat.Rewarded);
    public void showRewardedVideo() => MediationKit.ShowFullscreen(Ads.AdFormat.Rewarded, "");
    public void showRewardedVideo(string placementName) => MediationKit.ShowFullscreen(Ads.AdFormat.Rewarded, placementName);
    public bool isRewardedVideoPlacementCapped(string placementName) => MediationKit.IsCapped(Ads.AdFormat.Rewarded, placementName);

    public void loadBanner(IronSourceBannerSize size, IronSourceBannerPosition position) => MediationKit.LoadBanner(size, position, "");
    public void loadBanner(IronSourceBannerSize size, IronSourceBannerPosition position, string placementName) => MediationKit.LoadBanner(size, position, placementName);
    public void displayBanner() => MediationKit.DisplayBanner();
    public void hideBanner() => MediationKit.HideBanner();
    public void destroyBanner() => MediationKit.DestroyBanner();

    public void launchTestSuite() => MediationKit.Call("launchTestSuite");
}
