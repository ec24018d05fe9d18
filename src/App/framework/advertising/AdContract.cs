namespace Halcyra.Advertisements;

/// <summary>The events of an ad unit; <see cref="Finished"/> carries the show's result.</summary>
public interface IAdStateChangeEvents<T> where T : IAdResult
{
    event Action? Ready;
    event Action? PrepareFailed;
    event Action? WillShow;
    event Action? Showing;
    event Action? ShowFailed;
    event Action? Clicked;
    event Action<T>? Finished;
}

/// <summary>One ad unit as the service starts it. The forms without a placement use "default".</summary>
public interface IAdUnitControllerBase : IAdState
{
    void Initialize();
    void Deinitialize();
    void Prepare(string placement);
    void Show(string placement);
    void Prepare();
    void Show();
}

/// <summary>
/// One ad unit of result kind <typeparamref name="T"/>. Callbacks given to Prepare and Show are one-shot: every pending
/// callback of a kind is answered with the same value by the next outcome, then all are cleared.
/// </summary>
public interface IAdUnitController<T> : IAdUnitControllerBase, IAdStateChangeEvents<T> where T : IAdResult
{
    /// <summary>The provider the selector chose; null when none.</summary>
    IAdUnitProvider<T>? CurrentProvider { get; }
    /// <summary>The callback gets whether an ad is ready.</summary>
    void Prepare(Action<bool> prepareCallback, string placement);
    void Show(Action<T> resultCallback, string placement);
    void Prepare(Action<bool> prepareCallback);
    void Show(Action<T> resultCallback);
    /// <summary>False when there is no current provider.</summary>
    bool IsReady { get; }
    bool IsShowing { get; }
    /// <summary>Raised after every prepare outcome.</summary>
    Action<bool>? AvailabilityChanged { get; set; }
    /// <summary>The unit's providers in their order.</summary>
    IReadOnlyList<IAdUnitProvider<T>> Providers { get; }
}

public interface IInterstitialController : IAdUnitController<IInterstitialAdResult> { }

public interface IRewardedController : IAdUnitController<IRewardedAdResult> { }

public interface IBannerController : IAdUnitController<IBannerAdResult>
{
    void Hide();
    void Destroy();
}

/// <summary>
/// One source of ads of kind <typeparamref name="TResult"/> (a mediation adapter's implementation). It reports its
/// progress only through its state (<see cref="IAdState.StateChanged"/>), never through return values.
/// </summary>
public interface IAdUnitProvider<TResult> : IAdState where TResult : IAdResult
{
    /// <summary>The result of the current show.</summary>
    TResult? CurrentResult { get; }
    void Initialize();
    void Deinitialize();
    void Prepare(string placement);
    void Show(string placement);
    bool IsReady { get; }
    double ExpectedRevenue { get; }
}

/// <summary>A provider whose ad can be taken off the screen.</summary>
public interface IHideableAdProvider { void Hide(); }

/// <summary>A provider whose ad can be destroyed.</summary>
public interface IDestroyableAdProvider { void Destroy(); }

/// <summary>A provider that may cap a placement.</summary>
public interface IPlacementCap { bool IsCapped(string placement); }

/// <summary>Marks a cross-promotion provider.</summary>
public interface ICrossPromoProvider { void AddTrackingParameter(string key, string value); }

/// <summary>Marks a stand-in provider; created only when the configuration allows dummy providers.</summary>
public interface IDummyProvider { }

/// <summary>Non-generic marker of every selector.</summary>
public interface ISelectorMarker { }

/// <summary>Chooses which provider of a unit is used for the next prepare or show.</summary>
public interface ISelector<TResult> : ISelectorMarker where TResult : IAdResult
{
    /// <summary>Completes with the chosen provider or null; ends cancelled when the token is cancelled.</summary>
    Task<IAdUnitProvider<TResult>?> SelectProvider(IReadOnlyList<IAdUnitProvider<TResult>> providers, string placement, bool immediate, CancellationToken cancellationToken);

    /// <summary>Told every finished show.</summary>
    void OnFinished(TResult result);
}

/// <summary>The advertising framework service: the ad units by result kind and the two process-wide callbacks.</summary>
[ServiceIdentifyingType]
public interface IAdvertisementsService : ICoreService
{
    /// <summary>The controller for result kind <typeparamref name="T"/>, or null.</summary>
    IAdUnitController<T>? GetAdUnitController<T>() where T : IAdResult;

    /// <summary>The same as <see cref="GetAdUnitController{T}"/>.</summary>
    IAdUnitController<T>? GetController<T>() where T : IAdResult;

    /// <summary>Raised once per paid impression by the mediation adapter.</summary>
    Action<IAdImpressionInfo>? AdImpression { get; set; }

    /// <summary>True when a full-screen ad is about to show, false when one finished.</summary>
    Action<bool>? FullscreenAdShown { get; set; }
}

public static class AdvertisementsServiceExtensions
{
    public static IInterstitialController? GetInterstitialController(this IAdvertisementsService service)
        => service.GetAdUnitController<IInterstitialAdResult>() as IInterstitialController;

    public static IRewardedController? GetRewardedController(this IAdvertisementsService service)
        => service.GetAdUnitController<IRewardedAdResult>() as IRewardedController;

    public static IBannerController? GetBannerController(this IAdvertisementsService service)
        => service.GetAdUnitController<IBannerAdResult>() as IBannerController;
}

/// <summary>An app-open ad unit; nothing in this program implements it.</summary>
public interface IAppOpenAdsController : IAdUnitController<IAppOpenAdResult>
{
    string Placement { get; }
    void SetPlacement(string placement);
}

/// <summary>The app-open ad service; nothing in this program implements it.</summary>
[ServiceIdentifyingType]
public interface IAppOpenAdsService : ICoreService
{
    bool AdsDisabled { get; }
    bool AdsRemotelyDisabled { get; }
    bool IsAdReady { get; }
    IAppOpenAdsController? Controller { get; }
    void ResetConditions();
    void DisableAds(bool disable);
    void SetPlacement(string placement);
    void ShowAdIfConditionsAreMet();
    void LoadAdIfConditionsAreMet();
}
