using Halcyra.Advertisements;
using Slingtruck.Engine;
using Slingtruck.Kits.Ads;
using Slingtruck.Kits.Mediation;

namespace Slingtruck.Game.Tests;

/// <summary>
/// The program's own ads in a test: the game's ad manager over the advertisements service, its mediation providers,
/// the simulated mediation kit and the ad view it draws its ads with, with the view's countdowns shortened by kits.json so a test plays through each ad in a few
/// seconds of frames. The ads close by themselves (a test is a scripted run), as the "player" switch says.
/// </summary>
public static class RealAds
{
    public const double InterstitialSeconds = 1, RewardedSeconds = 2;

    /// <summary>The adView section with the short countdowns and the given further switches (JSON members, or empty).</summary>
    public static string Kits(string more = "")
        => "{\"adView\": {\"loadLatencySeconds\": 0.2, \"interstitialSeconds\": " + InterstitialSeconds + ", \"rewardedSeconds\": " + RewardedSeconds
           + (more.Length > 0 ? ", " + more : "") + "}}";

    /// <summary>Writes kits.json and puts the ad manager on an object of its own, before the scene: it becomes the facade.</summary>
    public static TandrelAdsManager Install(GameWorld gw, string more = "")
    {
        KitsFile.Write(gw, Kits(more));
        var m = new GameObject("Ads").AddComponent<TandrelAdsManager>();
        gw.Step();
        return m;
    }

    public static void WaitRewardedReady(GameWorld gw, TandrelAdsManager m)
        => Assert.True(gw.StepUntil(m.IsRewardedAdReady, 600), "no rewarded ad got ready");

    /// <summary>
    /// Steps until no banner load of the mediation kit is under way, then two frames for the screens to make room for
    /// a banner that arrived: the banner loads at its first show, and the screens end above it once it shows.
    /// </summary>
    public static void WaitBannerSettled(GameWorld gw)
    {
        Assert.True(gw.StepUntil(() => !MediationKit.IsLoading(AdFormat.Banner), 600), "the banner load never ended");
        gw.Step(2);
    }

    /// <summary>Steps until no full-screen ad is on screen and the game has the pointer again.</summary>
    public static void PlayThrough(GameWorld gw)
    {
        Assert.True(gw.StepUntil(() => SimulatedAdView.FullscreenView is null, 900), "the ad never closed");
        gw.Step(2);
        Assert.Null(gw.World.GetModule<InputModule>().PointerOwner);
    }
}
