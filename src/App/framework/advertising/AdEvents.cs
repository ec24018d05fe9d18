namespace Halcyra.Advertisements.Events;

/// <summary>Marker of the events the advertisements service routes to its controllers.</summary>
public interface IAdEvent { }

/// <summary>A full-screen ad is about to be shown.</summary>
public sealed class FullscreenAdShownEvent : IAdEvent { }

/// <summary>A full-screen ad finished (also one that failed to show).</summary>
public sealed class FullscreenAdHiddenEvent : IAdEvent { }

/// <summary>Implemented by a controller that wants the ad events of <typeparamref name="TEvent"/>.</summary>
public interface IAdEventHandler<in TEvent> where TEvent : IAdEvent
{
    void OnAdEvent(TEvent adEvent);
}
