/*
 * Holds the mediation kit's callbacks as static events in four public classes, next to the
 * internal methods that raise them. MediationKit calls such a method, which hands the event's
 * current delegate, a name and a small lambda to KitEvents.Raise; Raise notes the event in the
 * kit's record and then runs the handlers one after another on the calling thread. The raising
 * methods sit beside their events because C# lets only the declaring class read or clear an
 * event's delegate. Handlers stay subscribed until they are removed or MediationKit.Reset calls
 * the Reset methods here.
 */
using Slingtruck.Engine;

namespace Slingtruck.Kits.Mediation;

/// <summary>
/// The kit-wide events of the mediation kit's client layer. <see cref="onSdkInitializationCompletedEvent"/> comes on
/// the main thread; <see cref="onImpressionDataReadyEvent"/> comes on one of the kit's own threads.
/// </summary>
public static class IronSourceEvents
{
    /// <summary>
    /// Raised after the kit has marked itself initialized, so a handler can already load ads.
    /// </summary>
    public static event Action? onSdkInitializationCompletedEvent;
    /// <summary>
    /// Handlers run while MediationKit.ReportImpression waits up to 2 seconds for them, so one that
    /// itself waits for main-thread work holds the frame for that long.
    /// </summary>
    public static event Action<IronSourceImpressionData>? onImpressionDataReadyEvent;

    /// <summary>
    /// The delegate is passed as an immutable value, so handlers added or removed while Raise is
    /// running take effect at the next raise.
    /// </summary>
    internal static void RaiseInitialized() => KitEvents.Raise(onSdkInitializationCompletedEvent, "onSdkInitializationCompletedEvent", h => h());
    internal static void RaiseImpression(IronSourceImpressionData data) => KitEvents.Raise(onImpressionDataReadyEvent, "onImpressionDataReadyEvent", h => h(data));

    /// <summary>
    /// Assigning null drops the whole subscriber list at once; subscribers have to add themselves
    /// again after a reset.
    /// </summary>
    internal static void Reset() { onSdkInitializationCompletedEvent = null; onImpressionDataReadyEvent = null; }
}

/// <summary>The interstitial callbacks of the mediation kit, on the main thread.</summary>
public static class IronSourceInterstitialEvents
{
    /// <summary>
    /// Comes after a successful load, and also when loadInterstitial is called while an ad is
    /// already held; it then carries that same ad.
    /// </summary>
    public static event Action<IronSourceAdInfo>? onAdReadyEvent;
    /// <summary>
    /// Besides failed loads, this answers a loadInterstitial made before the kit is initialized,
    /// with code 508.
    /// </summary>
    public static event Action<IronSourceError>? onAdLoadFailedEvent;
    public static event Action<IronSourceAdInfo>? onAdOpenedEvent;
    public static event Action<IronSourceAdInfo>? onAdClosedEvent;
    /// <summary>
    /// Follows onAdOpenedEvent directly for the same show; the rewarded class has no counterpart.
    /// </summary>
    public static event Action<IronSourceAdInfo>? onAdShowSucceededEvent;
    /// <summary>
    /// When no ad was held at the show call, the ad info has no auction, network or revenue, just
    /// the ad unit and the segment name.
    /// </summary>
    public static event Action<IronSourceError, IronSourceAdInfo>? onAdShowFailedEvent;
    public static event Action<IronSourceAdInfo>? onAdClickedEvent;

    internal static void Ready(IronSourceAdInfo i) => KitEvents.Raise(onAdReadyEvent, "interstitial onAdReadyEvent", h => h(i));
    internal static void LoadFailed(IronSourceError e) => KitEvents.Raise(onAdLoadFailedEvent, "interstitial onAdLoadFailedEvent", h => h(e));
    internal static void Opened(IronSourceAdInfo i) => KitEvents.Raise(onAdOpenedEvent, "interstitial onAdOpenedEvent", h => h(i));
    internal static void Closed(IronSourceAdInfo i) => KitEvents.Raise(onAdClosedEvent, "interstitial onAdClosedEvent", h => h(i));
    internal static void ShowSucceeded(IronSourceAdInfo i) => KitEvents.Raise(onAdShowSucceededEvent, "interstitial onAdShowSucceededEvent", h => h(i));
    internal static void ShowFailed(IronSourceError e, IronSourceAdInfo i) => KitEvents.Raise(onAdShowFailedEvent, "interstitial onAdShowFailedEvent", h => h(e, i));
    internal static void Clicked(IronSourceAdInfo i) => KitEvents.Raise(onAdClickedEvent, "interstitial onAdClickedEvent", h => h(i));

    internal static void Reset()
    {
        onAdReadyEvent = null; onAdLoadFailedEvent = null; onAdOpenedEvent = null; onAdClosedEvent = null;
        onAdShowSucceededEvent = null; onAdShowFailedEvent = null; onAdClickedEvent = null;
    }
}

/// <summary>
/// The rewarded callbacks of the mediation kit, on the main thread. With automatic loading the kit reports its
/// loads through <see cref="onAdAvailableEvent"/> and <see cref="onAdUnavailableEvent"/>; with manual loading
/// (<c>setManualLoadRewardedVideo(true)</c>) through <see cref="onAdReadyEvent"/> and <see cref="onAdLoadFailedEvent"/>.
/// </summary>
public static class IronSourceRewardedVideoEvents
{
    public static event Action<IronSourceAdInfo>? onAdOpenedEvent;
    public static event Action<IronSourceAdInfo>? onAdClosedEvent;
    public static event Action<IronSourceAdInfo>? onAdAvailableEvent;
    /// <summary>
    /// Carries no error; in automatic mode the reason for the failed load goes to the kit's record
    /// instead.
    /// </summary>
    public static event Action? onAdUnavailableEvent;
    public static event Action<IronSourceAdInfo>? onAdReadyEvent;
    public static event Action<IronSourceError>? onAdLoadFailedEvent;
    public static event Action<IronSourceError, IronSourceAdInfo>? onAdShowFailedEvent;
    /// <summary>
    /// Comes before or after onAdClosedEvent depending on the rewardedCallbackOrder switch, so a
    /// handler must not take the close as proof that no reward follows.
    /// </summary>
    public static event Action<IronSourcePlacement, IronSourceAdInfo>? onAdRewardedEvent;
    public static event Action<IronSourcePlacement, IronSourceAdInfo>? onAdClickedEvent;

    internal static void Opened(IronSourceAdInfo i) => KitEvents.Raise(onAdOpenedEvent, "rewarded onAdOpenedEvent", h => h(i));
    internal static void Closed(IronSourceAdInfo i) => KitEvents.Raise(onAdClosedEvent, "rewarded onAdClosedEvent", h => h(i));
    internal static void Available(IronSourceAdInfo i) => KitEvents.Raise(onAdAvailableEvent, "rewarded onAdAvailableEvent", h => h(i));
    internal static void Unavailable() => KitEvents.Raise(onAdUnavailableEvent, "rewarded onAdUnavailableEvent", h => h());
    internal static void Ready(IronSourceAdInfo i) => KitEvents.Raise(onAdReadyEvent, "rewarded onAdReadyEvent", h => h(i));
    internal static void LoadFailed(IronSourceError e) => KitEvents.Raise(onAdLoadFailedEvent, "rewarded onAdLoadFailedEvent", h => h(e));
    internal static void ShowFailed(IronSourceError e, IronSourceAdInfo i) => KitEvents.Raise(onAdShowFailedEvent, "rewarded onAdShowFailedEvent", h => h(e, i));
    internal static void Rewarded(IronSourcePlacement p, IronSourceAdInfo i) => KitEvents.Raise(onAdRewardedEvent, "rewarded onAdRewardedEvent", h => h(p, i));
    internal static void Clicked(IronSourcePlacement p, IronSourceAdInfo i) => KitEvents.Raise(onAdClickedEvent, "rewarded onAdClickedEvent", h => h(p, i));

    internal static void Reset()
    {
        onAdOpenedEvent = null; onAdClosedEvent = null; onAdAvailableEvent = null; onAdUnavailableEvent = null; onAdReadyEvent = null;
        onAdLoadFailedEvent = null; onAdShowFailedEvent = null; onAdRewardedEvent = null; onAdClickedEvent = null;
    }
}

/// <summary>The banner callbacks of the mediation kit, on the main thread.</summary>
public static class IronSourceBannerEvents
{
    public static event Action<IronSourceAdInfo>? onAdLoadedEvent;
    public static event Action<IronSourceError>? onAdLoadFailedEvent;
    public static event Action<IronSourceAdInfo>? onAdClickedEvent;
    public static event Action<IronSourceAdInfo>? onAdScreenPresentedEvent;
    public static event Action<IronSourceAdInfo>? onAdScreenDismissedEvent;
    /// <summary>
    /// Raised directly after onAdClickedEvent for the same click.
    /// </summary>
    public static event Action<IronSourceAdInfo>? onAdLeftApplicationEvent;

    internal static void Loaded(IronSourceAdInfo i) => KitEvents.Raise(onAdLoadedEvent, "banner onAdLoadedEvent", h => h(i));
    internal static void LoadFailed(IronSourceError e) => KitEvents.Raise(onAdLoadFailedEvent, "banner onAdLoadFailedEvent", h => h(e));
    internal static void Clicked(IronSourceAdInfo i) => KitEvents.Raise(onAdClickedEvent, "banner onAdClickedEvent", h => h(i));
    internal static void ScreenPresented(IronSourceAdInfo i) => KitEvents.Raise(onAdScreenPresentedEvent, "banner onAdScreenPresentedEvent", h => h(i));
    internal static void ScreenDismissed(IronSourceAdInfo i) => KitEvents.Raise(onAdScreenDismissedEvent, "banner onAdScreenDismissedEvent", h => h(i));
    internal static void LeftApplication(IronSourceAdInfo i) => KitEvents.Raise(onAdLeftApplicationEvent, "banner onAdLeftApplicationEvent", h => h(i));

    internal static void Reset()
    {
        onAdLoadedEvent = null; onAdLoadFailedEvent = null; onAdClickedEvent = null;
        onAdScreenPresentedEvent = null; onAdScreenDismissedEvent = null; onAdLeftApplicationEvent = null;
    }
}

/// <summary>Raises one event of the kit: every handler once; one that throws is logged and the others still run.</summary>
internal static class KitEvents
{
    /// <summary>
    /// The Delegate constraint allows GetInvocationList, while the call lambda keeps the typed
    /// arguments: two handlers of onAdReadyEvent give two runs of h =&gt; h(i) with the same ad
    /// info.
    /// </summary>
    public static void Raise<T>(T? handlers, string name, Action<T> call) where T : Delegate
    {
        // Noted before the null check, so the record shows the event even when nobody has
        // subscribed.
        MediationKit.Note("event " + name);
        if (handlers is null) return;
        // Invoking the combined delegate would stop at the first exception and pass it to the kit
        // step that raised the event; walking the list lets both the other handlers and that step
        // go on.
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Debug.LogWarning($"LevelPlay: a handler of {name} failed: {e.Message}"); }
        }
    }
}
