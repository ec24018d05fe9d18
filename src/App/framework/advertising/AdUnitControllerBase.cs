using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.Advertisements;

/// <summary>The configuration section as the controllers last fetched it (shared by every unit).</summary>
internal static class AdUnitControllerShared
{
    public static AdvertisementsConfigNode? configNode;
}

/// <summary>
/// The generic core of one ad unit: it creates and owns the unit's providers, asks the unit's selector which to use,
/// prepares the chosen one with the prepare time-out, listens to its states and keeps the unit's one-shot callbacks.
/// The reaction to the provider's states and the public prepare and show operations are <see cref="AdUnitController{T}"/>'s.
/// Main thread only; every wait resumes on the main thread; superseded work is stopped by cancellation.
/// </summary>
public abstract class AdUnitControllerBase<T> where T : IAdResult
{
    /// <summary>The module tag that opens every log line of the controllers.</summary>
    public const string Advertisements = "Advertisements";

    protected List<IAdUnitProvider<T>> providers = new();
    protected bool prepareOnFinished;
    protected string currentPlacement = "default";
    protected Action<T>? finishedCallback;
    protected Action<bool>? prepareResultCallback;
    protected Task? prepareTask;
    protected Task? showTask;
    protected CancellationTokenSource? cancelTokenSource;
    protected bool isCurrentlyShowing;
    IAdUnitProvider<T>? currentProvider;
    protected ISelector<T>? currentSelector;
    /// <summary>The one delegate attached to the current provider's state listeners.</summary>
    protected readonly Action<AdState> providerStateHandler;

    protected AdUnitControllerBase() { providerStateHandler = s => StateChangedHandler(s); }

    protected static AdvertisementsConfigNode? configNode => AdUnitControllerShared.configNode;

    /// <summary>The unit's name in log lines (its class name).</summary>
    protected string UnitName => GetType().Name;

    public virtual IReadOnlyList<IAdUnitProvider<T>> Providers => providers.AsReadOnly();
    public virtual Action<bool>? AvailabilityChanged { get; set; }
    public virtual Action<AdState>? StateChanged { get; set; }
    public virtual AdState State => currentProvider?.State ?? AdState.Default;
    public ISelector<T>? CurrentSelector => currentSelector;

    public virtual IAdUnitProvider<T>? CurrentProvider
    {
        get => currentProvider;
        protected set
        {
            if (configNode is { debugProviderStateChanges: true } && !ReferenceEquals(value, currentProvider))
                Log.Info(value is null
                    ? "[" + UnitName + "] Changing current provider to null"
                    : "[" + UnitName + "] Changing current provider to " + value.GetType().Name);
            currentProvider = value;
        }
    }

    /// <summary>A new result of the unit's kind for the current placement, every flag false.</summary>
    protected abstract T GetDefaultResult();
    protected abstract void StateChangedHandler(AdState newState);
    protected abstract void HandleFinish(T? result);
    protected abstract void HandleShowFailed(string reason);

    /// <summary>Takes the unit's selector from the service, creates its providers and, with auto prepare on, prepares one frame later.</summary>
    public virtual void Initialize()
    {
        providers = new();
        var service = Core.GetService<IAdvertisementsService>() as AdvertisementsService ?? AdvertisementsService.Starting;
        currentSelector = service?.GetSelector<T>();
        AdUnitControllerShared.configNode = AdvertisementsConfigNode.Fetch();
        if (currentSelector is null)
            Log.ErrorFormat("[{0}:{1}:{2}] Selector returned from service was null.", Advertisements, UnitName, "Initialize");
        providers = GetProviders();
        if (prepareOnFinished) DelayedPrepare(providers, "initialPlacement", true);
    }

    List<IAdUnitProvider<T>> GetProviders()
    {
        var node = configNode!;
        bool dummiesAllowed = node.useDummyProvidersOnDevice && AdUnitDiscovery.AnyDummyProviderType();
        var candidates = AdUnitDiscovery.GetProviderTypes(typeof(T));
        prepareOnFinished = node.GetConfigForAdUnit<T>().AutoPrepareOnFinished;
        var list = new List<IAdUnitProvider<T>>();
        foreach (var candidate in candidates)
        {
            if (typeof(IDummyProvider).IsAssignableFrom(candidate) && !dummiesAllowed) continue;
            try
            {
                var made = ReflectionUtility.CreateInstance(candidate);
                if (made is IAdUnitProvider<T> provider)
                {
                    provider.Initialize();
                    list.Add(provider);
                }
                else
                    Log.ErrorFormat("[{0}:{1}]: Failed to create instance of {2} (Possibly not implementing IAdsProviderAsync<{3}>).", Advertisements, "AdUnitController", candidate, typeof(T));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A provider that cannot be built or started is left out; the others still serve the unit.
            }
        }
        return list;
    }

    /// <summary>Stops and drops the providers, cancels the running selection or prepare and ends auto prepare.</summary>
    public virtual void Deinitialize()
    {
        foreach (var p in providers)
        {
            try { p.Deinitialize(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"[{Advertisements}:{UnitName}:Deinitialize] {p.GetType().Name} failed to stop: {e.Message}"); }
        }
        providers = new();
        cancelTokenSource?.Cancel();
        prepareOnFinished = false;
    }

    /// <summary>Fire and forget: after one frame when <paramref name="delay"/> is set, a prepare (not recorded as the unit's prepare task).</summary>
    protected void DelayedPrepare(IReadOnlyList<IAdUnitProvider<T>>? unused, string placement, bool delay)
        => _ = DelayedPrepareAsync(placement, delay);

    async Task DelayedPrepareAsync(string placement, bool delay)
    {
        try
        {
            if (delay) await FrameClock.NextFrame();
            await PrepareInternal(placement, false);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Exception while preparing {3}. Stack:{4}", Advertisements, UnitName, "DelayedPrepare", e.Message, e.StackTrace);
        }
    }

    /// <summary>
    /// Selects a provider and, when it is not ready, prepares it with the time-out. Supersedes any earlier run: its
    /// selection or prepare is cancelled (a selection that ends cancelled ends the run quietly).
    /// With <paramref name="immediate"/> (the show path) a ready provider raises no Ready at the end.
    /// </summary>
    protected async Task PrepareInternal(string placement, bool immediate)
    {
        const string op = "PrepareInternal";
        if (currentProvider is not null) currentProvider.StateChanged -= providerStateHandler;
        if (providers.Count == 0)
        {
            Log.InfoFormat("[{0}:{1}:{2}] No providers were found.", Advertisements, UnitName, op);
            StateChangedHandler(AdState.PrepareFailed);
            return;
        }
        currentPlacement = placement;
        cancelTokenSource?.Cancel();
        var selection = cancelTokenSource = new CancellationTokenSource();
        if (State is AdState.PreInitialization or AdState.Finished or AdState.Default) StateChangedHandler(AdState.Preparing);

        var selector = currentSelector;
        IAdUnitProvider<T>? provider;
        try
        {
            if (selector is null) throw new InvalidOperationException("the unit has no selector");
            provider = await selector.SelectProvider(providers.AsReadOnly(), placement, immediate, selection.Token);
            CurrentProvider = provider;
        }
        catch (OperationCanceledException) when (selection.IsCancellationRequested)
        {
            Log.InfoFormat("[{0}:{1}:{2}] Prepare was cancelled, aborting", Advertisements, UnitName, op);
            return;
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Selector {3} threw an exception {4}.", Advertisements, UnitName, op, selector?.GetType().Name ?? "", e.Message);
            StateChangedHandler(AdState.PrepareFailed);
            return;
        }
        if (provider is null)
        {
            Log.InfoFormat("[{0}:{1}:{2}] Selector {3} returned null.", Advertisements, UnitName, op, selector.GetType().Name);
            StateChangedHandler(AdState.PrepareFailed);
            return;
        }
        Log.InfoFormat("[{0}:{1}:{2}] Selector {3} returned {4}, it's state is {5}.", Advertisements, UnitName, op, selector.GetType().Name, provider.GetType().Name, provider.State);
        provider.StateChanged -= providerStateHandler;
        provider.StateChanged += providerStateHandler;

        if (!provider.IsReady)
        {
            Log.InfoFormat("[{0}:{1}:{2}] Provider was not ready, trying to prepare async.", Advertisements, UnitName, op);
            cancelTokenSource?.Cancel();
            var preparing = cancelTokenSource = new CancellationTokenSource();
            try { await provider.PrepareAsync(placement, preparing.Token); }
            catch (Exception e)
            {
                Log.ErrorFormat("[{0}:{1}:{2}] Provider {3} threw an exception on prepare {4}. Stack:{5}", Advertisements, UnitName, op, provider.GetType().Name, e.Message, e.StackTrace);
            }
            Log.InfoFormat("[{0}:{1}:{2}] Finished awaiting prepare, state is {3}, isReady={4}", Advertisements, UnitName, op, provider.State, provider.IsReady);
        }

        if (!provider.IsReady)
        {
            Log.InfoFormat("[{0}:{1}:{2} Provider failed to get ready.", Advertisements, UnitName, op);
            if (provider.State != AdState.PrepareFailed) StateChangedHandler(AdState.PrepareFailed);
        }
        else if (!immediate) StateChangedHandler(AdState.Ready);
    }

    /// <summary>Answers every pending prepare callback with <paramref name="result"/>, then raises <see cref="AvailabilityChanged"/>.</summary>
    protected void SendPrepareCallback(bool result)
    {
        // Taken off first: a callback added by one of these is pending for the next outcome, not lost.
        var pending = prepareResultCallback;
        prepareResultCallback = null;
        InvokeEach(pending, result, "prepare callback");
        AvailabilityChanged?.Invoke(result);
    }

    /// <summary>Answers every pending result callback with <paramref name="result"/>.</summary>
    protected void SendResultCallback(T result)
    {
        var pending = finishedCallback;
        finishedCallback = null;
        InvokeEach(pending, result, "result callback");
    }

    /// <summary>Calls each handler once; one that throws is logged and the others are still called.</summary>
    void InvokeEach<TArg>(Action<TArg>? callbacks, TArg value, string what)
    {
        if (callbacks is null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<TArg>)d)(value); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.ErrorFormat("[{0}:{1}] A {2} failed: {3}", Advertisements, UnitName, what, e);
            }
        }
    }

    protected T GetFailedResult(string reason)
    {
        var r = GetDefaultResult();
        r.WasSuccess = false;
        r.ErrorDescription = reason;
        return r;
    }
}
