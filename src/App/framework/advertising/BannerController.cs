using Halcyra.Advertisements.Events;
using Halcyra.Host;
using Slingtruck.Engine;

namespace Halcyra.Advertisements;

/// <summary>
/// The banner unit. Once shown, the banner stays on screen: a display cycle chooses a banner provider, prepares it if
/// needed, shows it, hides every other banner provider, ends the display (Finished) and starts again after the
/// refresh time, until the banner is hidden, destroyed or the framework shuts down. While a full-screen ad shows the
/// banner is taken away, and it comes back afterwards unless it was hidden on request.
/// </summary>
public sealed class BannerController : AdUnitController<IBannerAdResult>, IBannerController,
    IAdEventHandler<FullscreenAdShownEvent>, IAdEventHandler<FullscreenAdHiddenEvent>
{
    const string Prefix = "[Advertisements:BannerController]";

    readonly int refreshTime;
    readonly bool destroyBannersOnFocusLost;
    bool wasBannerShown;
    bool isFullscrenAdShown;
    CancellationTokenSource? cts;
    readonly Action<AdState> forwarder;
    IFrameHostService? frameHost;

    public BannerController()
    {
        forwarder = ForwardShowStates;
        // The settings first: the start hook, which may run at once, reads the focus switch.
        var node = AdvertisementsConfigNode.Fetch();
        refreshTime = node.bannerRefreshTimeMs;
        destroyBannersOnFocusLost = node.destroyBannersOnFocusLost;
        if (Core.IsInitialized) OnCoreStarted();
        else Core.InitializationSucceeded += OnCoreStarted;
        Core.Deinitialized += CancelAndUnsubscribe;
    }

    /// <summary>The banner has been asked to show and not hidden by a request since: it returns after a full-screen ad.</summary>
    public bool WasBannerShown => wasBannerShown;
    /// <summary>A full-screen ad is on screen.</summary>
    public bool IsFullscreenAdShown => isFullscrenAdShown;
    /// <summary>A display cycle is running (or ending after its current wait).</summary>
    public bool CycleRunning => cts is not null;
    /// <summary>Milliseconds between two passes of the display cycle.</summary>
    public int RefreshTime => refreshTime;

    void OnCoreStarted()
    {
        Core.InitializationSucceeded -= OnCoreStarted;
        frameHost = Core.FrameHost;
        if (frameHost is null) return;
        frameHost.ApplicationQuit += CancelAndUnsubscribe;
        if (destroyBannersOnFocusLost) frameHost.ApplicationFocus += OnAppFocusChanged;
    }

    protected override IBannerAdResult GetDefaultResult() => new BannerAdResult(currentPlacement);

    /// <summary>Only keeps the placement: the banner's providers are prepared by the start and by each display.</summary>
    public override void Prepare(string placement) => currentPlacement = placement;

    public override void Deinitialize()
    {
        base.Deinitialize();
        CancelAndUnsubscribe();
    }

    protected override void ShowInternal(string placement)
    {
        wasBannerShown = true;
        isCurrentlyShowing = true;
        if (isFullscrenAdShown)
        {
            Log.Info("[Advertisements:BannerController:ShowInternal] Not showing banner because isFullscreenAdShown is true");
            return;
        }
        cts?.Cancel();
        var source = cts = new CancellationTokenSource();
        _ = SwapTimer(placement, source.Token);
    }

    async Task SwapTimer(string placement, CancellationToken token)
    {
        try
        {
            while (true)
            {
                if (token.IsCancellationRequested)
                {
                    Log.InfoFormat("{0} {1} Swap timer cancelled", Prefix, "SwapTimer");
                    return;
                }
                Log.InfoFormat("{0} {1} Calling {2}", Prefix, "SwapTimer", "ShowBannerAsync");
                try
                {
                    await ShowBannerAsync(placement, token);
                    StateChangedHandler(AdState.Finished);
                }
                catch (Exception e)
                {
                    Log.ErrorFormat("{0} Exception while performing {1} in {2}: {3}", Prefix, "ShowInternal", "SwapTimer", e.Message);
                }
                Log.InfoFormat("{0} {1} Starting delay of {2} ms", Prefix, "SwapTimer", refreshTime);
                // The wait does not watch the token: a cancelled cycle ends after its current wait.
                await FrameClock.Delay(refreshTime / 1000.0);
            }
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} Exception while performing {1} in {2}: {3}", Prefix, "ShowInternal", "SwapTimer", e.Message);
        }
    }

    async Task ShowBannerAsync(string placement, CancellationToken token)
    {
        const string A = "Advertisements", Op = "ShowBannerAsync";
        var selector = currentSelector;
        if (selector is null)
        {
            Log.InfoFormat("[{0}:{1}] Current selector is nul ", A, Op);
            return;
        }
        var provider = await selector.SelectProvider(providers.AsReadOnly(), placement, false, token);
        if (provider is null)
        {
            Log.InfoFormat("[{0}:{1}] Current provider is null (returned from selector {2}), cannot show.", A, Op, selector.GetType().Name);
            return;
        }
        if (!provider.IsReady) await provider.PrepareAsync(placement, token);
        Log.InfoFormat("[{0}:{1}] Selector {2} returned {3}, isReady = {4}", A, Op, selector.GetType().Name, provider.GetType().Name, provider.IsReady ? "True" : "False");
        CurrentProvider = provider;
        provider.StateChanged -= forwarder;
        provider.StateChanged += forwarder;
        Log.InfoFormat("[{0}:{1}] Calling Show() using provider '{2}'.", A, Op, provider.GetType().Name);
        try
        {
            provider.Show(placement);
            HideExcluding(provider);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Exception while showing {3}.", A, nameof(BannerController), "ShowInternal", e.Message);
        }
    }

    /// <summary>Passes a shown banner's WillShow, Showing, ShowFailed and Clicked to the unit's state handler.</summary>
    void ForwardShowStates(AdState state)
    {
        if (state is AdState.WillShow or AdState.Showing or AdState.ShowFailed or AdState.Clicked) StateChangedHandler(state);
    }

    /// <summary>One display ends: the unit keeps its provider and stays shown, so the next pass can use it again.</summary>
    protected override void HandleFinish(IBannerAdResult? result)
    {
        result ??= GetDefaultResult();
        if (CurrentProvider is { } p)
        {
            result.ProviderType = p.GetType();
            p.StateChanged -= providerStateHandler;
        }
        currentSelector?.OnFinished(result);
        InvokeFinished(result);
        SendResultCallback(result);
        StateChanged?.Invoke(AdState.Finished);
    }

    void HideExcluding(IAdUnitProvider<IBannerAdResult>? toExclude)
    {
        foreach (var p in providers)
        {
            if (ReferenceEquals(p, toExclude) || p is not IHideableAdProvider h) continue;
            try { h.Hide(); }
            catch (Exception e) { Log.InfoFormat("[{0}] Exception while hiding {1}: {2}", Prefix, p.GetType().Name, e.Message); }
        }
    }

    public void Hide()
    {
        if (!isFullscrenAdShown) wasBannerShown = false;
        isCurrentlyShowing = false;
        HideExcluding(null);
        if (CurrentProvider is IHideableAdProvider current)
        {
            try { current.Hide(); }
            catch (Exception e) { Log.InfoFormat("[{0}] Exception while hiding {1}: {2}", Prefix, current.GetType().Name, e.Message); }
        }
        cts?.Cancel();
        cts = null;
    }

    public void Destroy()
    {
        foreach (var p in providers)
        {
            if (p is not IDestroyableAdProvider d) continue;
            try { d.Destroy(); }
            catch (Exception e) { Log.InfoFormat("[{0}] Exception while destroying {1}: {2}", Prefix, p.GetType().Name, e.Message); }
        }
        isCurrentlyShowing = false;
        cts?.Cancel();
        cts = null;
    }

    public void OnAdEvent(FullscreenAdShownEvent adEvent)
    {
        isFullscrenAdShown = true;
        Hide();
    }

    public void OnAdEvent(FullscreenAdHiddenEvent adEvent)
    {
        isFullscrenAdShown = false;
        if (wasBannerShown) ShowInternal(currentPlacement);
    }

    void OnAppFocusChanged(bool isFocused)
    {
        if (!isFocused)
        {
            Hide();
            return;
        }
        if (CurrentProvider is { State: AdState.Showing or AdState.Hidden } p)
        {
            Log.Info("[Advertisements:BannerController] Showing banner again");
            p.Show(currentPlacement);
        }
    }

    void CancelAndUnsubscribe()
    {
        Core.InitializationSucceeded -= OnCoreStarted;
        if (frameHost is not null)
        {
            frameHost.ApplicationQuit -= CancelAndUnsubscribe;
            frameHost.ApplicationFocus -= OnAppFocusChanged;
        }
        cts?.Cancel();
        cts = null;
    }
}
