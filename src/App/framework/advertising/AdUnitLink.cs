namespace Halcyra.Advertisements;

/// <summary>The state events of an ad unit that the game's ad manager reports.</summary>
public enum AdUnitEvent { Ready, PrepareFailed, Showing, ShowFailed, Clicked, Finished }

/// <summary>The three ad units the game's ad manager drives.</summary>
public enum AdUnitKind { Banner, Interstitial, Rewarded }

/// <summary>
/// The part of an ad-unit controller that the game's ad manager uses: readiness, showing (with the rewarded result),
/// destroying the banner, and the unit's state events. The advertising module's controllers are joined to the manager
/// through it; until that module is part of the program no unit exists, so no ad is ever ready.
/// </summary>
public interface IAdUnitLink
{
    bool IsReady { get; }
    /// <summary>Shows the ad; <paramref name="onResult"/> gets whether the ad was watched to its reward.</summary>
    void Show(Action<bool>? onResult);
    void Destroy();
    event Action<AdUnitEvent>? StateEvent;
}
