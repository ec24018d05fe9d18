namespace Halcyra.Advertisements;

/// <summary>The state of one ad provider, and through its current provider, of an ad-unit controller.</summary>
public enum AdState
{
    /// <summary>Initial state of every provider object.</summary>
    PreInitialization = 0,
    /// <summary>A prepare (ad load) request is running.</summary>
    Preparing = 1,
    /// <summary>The last prepare failed (no fill or load error).</summary>
    PrepareFailed = 2,
    /// <summary>An ad is loaded and can be shown.</summary>
    Ready = 3,
    /// <summary>A show was requested and the ad is about to appear.</summary>
    WillShow = 4,
    /// <summary>The ad is on screen.</summary>
    Showing = 5,
    /// <summary>Showing failed (for a banner also: its load failed).</summary>
    ShowFailed = 6,
    /// <summary>The user clicked the ad.</summary>
    Clicked = 7,
    /// <summary>A banner was hidden or destroyed.</summary>
    Hidden = 8,
    /// <summary>A full-screen ad was closed; its result is final.</summary>
    Finished = 9,
    /// <summary>Reported by a controller that has no current provider.</summary>
    Default = 10,
}

/// <summary>Something that reports an <see cref="AdState"/>: a provider, or a controller through its provider.</summary>
public interface IAdState
{
    AdState State { get; }

    /// <summary>Listeners combine their handlers into this callback and remove them from it.</summary>
    Action<AdState>? StateChanged { get; set; }
}
