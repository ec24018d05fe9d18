using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A test ad facade. Put it on an object before the first frame and, being the first facade to wake, it becomes the
/// process-wide instance. Switches say whether an interstitial is allowed, whether a rewarded ad is ready and whether
/// it rewards; every call is journaled. Shipped code has no such facade: in the program no ad is ever ready.
/// </summary>
public sealed class TestAds : MediationHandler
{
    public bool allowInterstitial;
    public bool rewardedReady;
    public bool rewarding = true;
    public bool throwInCanShow;
    public bool throwInShow;
    public readonly List<string> calls = new();
    public readonly List<int> interstitialFrames = new();

    public static TestAds Install(string name = "Ads")
    {
        var ads = new GameObject(name).AddComponent<TestAds>();
        return ads;
    }

    public override bool CanShowIAD()
    {
        calls.Add("CanShowIAD");
        if (throwInCanShow) throw new InvalidOperationException("ad kit broke");
        return allowInterstitial;
    }
    public override bool CanShowAdByTimeCap() { calls.Add("CanShowAdByTimeCap"); return true; }
    public override bool IsInterstitialAdReady() { calls.Add("IsInterstitialAdReady"); return allowInterstitial; }
    public override bool IsRewardedAdReady() { calls.Add("IsRewardedAdReady"); return rewardedReady; }
    public override void ShowBanner() => calls.Add("ShowBanner");
    public override void DestroyBannerAd() => calls.Add("DestroyBannerAd");
    public override void LoadBannerAd() => calls.Add("LoadBannerAd");
    public override void LoadInterstitial() => calls.Add("LoadInterstitial");
    public override void LoadRewardedVideo() => calls.Add("LoadRewardedVideo");
    public override void ShowInterstitial()
    {
        calls.Add("ShowInterstitial");
        if (throwInShow) throw new InvalidOperationException("ad kit broke");
        interstitialFrames.Add(Time.FrameCount);
    }
    public override void ShowRewardedVideo(CurrencyPlacement adPlacement, Action onAdShown)
    {
        calls.Add("ShowRewardedVideo:" + adPlacement);
        if (!rewardedReady) return;
        if (rewarding) onAdShown();
    }
    public override void ShowNoAdPanel(float duration, Vector2 startPoint, Vector2 targetPosition) => calls.Add("ShowNoAdPanel");
    public override void RemoveBannerAds() => calls.Add("RemoveBannerAds");
}
