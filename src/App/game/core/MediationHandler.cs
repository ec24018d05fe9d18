using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// The game's abstract ad facade: interstitials at the level end, rewarded ads for the rewarded buttons, the banner and
/// the toast that says no ad is available. The first facade to wake becomes the process-wide <see cref="Instance"/> and
/// keeps its object across scene loads; a later one does not replace it and lives and dies with its scene. Callers
/// always go through <see cref="Instance"/>.
/// <para>
/// The rewarded pattern of every rewarded button: <c>if (IsRewardedAdReady()) ShowRewardedVideo(placement, grant)</c>,
/// otherwise <c>ShowNoAdPanel(duration, start, target)</c> with the screen's own toast positions.
/// </para>
/// </summary>
public abstract class MediationHandler : Behaviour
{
    /// <summary>The process-wide facade: set by the first facade that wakes, never cleared.</summary>
    public static MediationHandler? Instance;

    protected override void Awake()
    {
        // A destroyed facade compares equal to null, so only a facade that can still serve counts as set.
        if (Instance == null)
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>An interstitial may be shown now (play-count cap, readiness, time cap).</summary>
    public abstract bool CanShowIAD();
    public abstract bool CanShowAdByTimeCap();
    public abstract bool IsInterstitialAdReady();
    public abstract bool IsRewardedAdReady();
    public abstract void ShowBanner();
    public abstract void DestroyBannerAd();
    public abstract void LoadBannerAd();
    public abstract void LoadInterstitial();
    public abstract void LoadRewardedVideo();
    /// <summary>Shows an interstitial now; the game does not wait for it to close.</summary>
    public abstract void ShowInterstitial();
    /// <summary>Shows a rewarded ad; <paramref name="onAdShown"/> is called once, on the main thread, when the reward is earned, and never otherwise.</summary>
    public abstract void ShowRewardedVideo(CurrencyPlacement adPlacement, Action onAdShown);
    /// <summary>Shows the no-ad toast sliding from <paramref name="startPoint"/> to <paramref name="targetPosition"/> (anchored positions) over <paramref name="duration"/> seconds, then hides it.</summary>
    public abstract void ShowNoAdPanel(float duration, Vector2 startPoint, Vector2 targetPosition);
    public abstract void RemoveBannerAds();

    public void AdsInitialized() { }

    internal static void ResetState() => Instance = null;
}
