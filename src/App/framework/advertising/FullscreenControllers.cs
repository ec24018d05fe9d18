/*
 * Reports the start and end of interstitial and rewarded shows as two app-wide full-screen events.
 * Each controller subscribes to its own WillShow and Finished in its constructor, and both pass
 * through one static helper that looks up the advertisements service at every raise.
 */
using Halcyra.Advertisements.Events;

namespace Halcyra.Advertisements
{
    /// <summary>The interstitial unit; its shows raise the full-screen shown and hidden events through the service.</summary>
    public sealed class InterstitialController : AdUnitController<IInterstitialAdResult>, IInterstitialController
    {
        public InterstitialController()
        {
            WillShow += OnAdShowing;
            Finished += OnAdFinished;
        }

        void OnAdShowing() => FullscreenAdEvents.Raise<FullscreenAdShownEvent>();
        void OnAdFinished(IInterstitialAdResult result) => FullscreenAdEvents.Raise<FullscreenAdHiddenEvent>();

        /// <summary>
        /// Reads currentPlacement at the time of the call, so the result carries the placement set
        /// by then.
        /// </summary>
        protected override IInterstitialAdResult GetDefaultResult() => new InterstitialAdResult(currentPlacement);
    }

    internal static class FullscreenAdEvents
    {
        /// <summary>
        /// The event goes out only when the registered service is an AdvertisementsService; with no
        /// service, or another implementation of the interface, the call does nothing.
        /// </summary>
        public static void Raise<TEvent>() where TEvent : IAdEvent, new()
            => (Core.GetService<IAdvertisementsService>() as AdvertisementsService)?.RaiseEvent<TEvent>();
    }
}

namespace Halcyra.Advertisements.Rewarded
{
    /// <summary>The rewarded unit; its shows raise the full-screen shown and hidden events through the service.</summary>
    public sealed class RewardedController : AdUnitController<IRewardedAdResult>, IRewardedController
    {
        public RewardedController()
        {
            WillShow += OnAdShowing;
            Finished += OnAdFinished;
        }

        void OnAdShowing() => FullscreenAdEvents.Raise<FullscreenAdShownEvent>();
        void OnAdFinished(IRewardedAdResult result) => FullscreenAdEvents.Raise<FullscreenAdHiddenEvent>();

        protected override IRewardedAdResult GetDefaultResult() => new RewardedAdResult(currentPlacement);
    }
}
