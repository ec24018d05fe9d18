using Slingtruck.Engine;

namespace Halcyra.Advertisements;

/// <summary>
/// The ad unit as the rest of the program sees it: prepare and show with one-shot callbacks and placements, the
/// unit's events, readiness, and the state machine that turns the chosen provider's states into those events, with a
/// prepare after every finished ad and a doubling retry delay (500 ms up to 128 000 ms, back to 500 ms on Ready)
/// after failed prepares. Main thread only; every wait runs on the frame clock's unscaled time and resumes on the
/// main thread. Fire-and-forget work catches and logs its own errors.
/// </summary>
public abstract class AdUnitController<T> : AdUnitControllerBase<T>, IAdUnitController<T> where T : IAdResult
{
    public const string DefaultPlacement = "default";
    public const int RetryDelayMinMs = 500;
    public const int RetryDelayMaxMs = 240000;

    protected (int min, int max) retryDelayIntervalRange = (RetryDelayMinMs, RetryDelayMaxMs);
    protected int retryDelayInterval = RetryDelayMinMs;
    protected Action? executeOnFinished;
    /// <summary>A retry (or the prepare after an ad) is waiting its delay; a second one is not started beside it.</summary>
    bool delayedPrepareWaiting;

    public event Action? Ready;
    public event Action? PrepareFailed;
    public event Action? WillShow;
    public event Action? Showing;
    public event Action? ShowFailed;
    public event Action? Clicked;
    public event Action<T>? Finished;

    /// <summary>Called when the unit starts preparing while no ad is showing.</summary>
    public Action? Preparing { get; set; }

    /// <summary>The current retry delay in milliseconds.</summary>
    public int RetryDelayInterval => retryDelayInterval;

    public bool IsShowing => isCurrentlyShowing;

    public virtual bool IsReady
    {
        get
        {
            var p = CurrentProvider;
            if (p is not null) return p.IsReady;
            Log.InfoFormat("[{0}] isReady returning false, as there is no provider (Selector not called? Or Prepare() not called with auto prepare off, or no providers)", UnitName);
            return false;
        }
    }

    public void Prepare() => Prepare(DefaultPlacement);
    public void Prepare(Action<bool> prepareCallback) => Prepare(prepareCallback, DefaultPlacement);

    public void Prepare(Action<bool> prepareCallback, string placement)
    {
        prepareResultCallback += prepareCallback;
        if (CurrentProvider is { IsReady: true }) SendPrepareCallback(true);
        else Prepare(placement);
    }

    /// <summary>Starts a prepare and returns at once; refused while an ad of the unit shows or a prepare runs.</summary>
    public virtual void Prepare(string placement) => _ = PrepareEntry(placement);

    async Task PrepareEntry(string placement)
    {
        try
        {
            if (isCurrentlyShowing)
            {
                Log.InfoFormat("[{0}:{1}:Prepare] Prepare was called while showing, is not allowed", Advertisements, UnitName);
                return;
            }
            currentPlacement = placement;
            if (prepareTask is null || prepareTask.IsCompleted)
            {
                prepareTask = PrepareInternal(placement, false);
                await prepareTask;
            }
            else Log.InfoFormat("[{0}:{1}:Prepare] Prepare() was already running, doing nothing", Advertisements, UnitName);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}]: Exception while preparing:{2}. Stack:{3}", Advertisements, UnitName, e.Message, e.StackTrace);
        }
    }

    public void Show() => Show(DefaultPlacement);
    public void Show(Action<T> resultCallback) => Show(resultCallback, DefaultPlacement);

    public void Show(Action<T> resultCallback, string placement)
    {
        Log.InfoFormat("[{0}:{1}] Received Show with callback", Advertisements, UnitName);
        // The same handler given twice (a second tap while the show is pending) is answered once, not twice.
        if (finishedCallback is null || Array.IndexOf(finishedCallback.GetInvocationList(), resultCallback) < 0)
            finishedCallback += resultCallback;
        Show(placement);
    }

    /// <summary>Starts a show and returns at once; while a show is being started, a second one shows nothing itself.</summary>
    public void Show(string placement) => _ = ShowEntry(placement);

    async Task ShowEntry(string placement)
    {
        try
        {
            currentPlacement = placement;
            // A show under way answers every result callback given meanwhile.
            if (showTask is { IsCompleted: false }) return;
            showTask = ShowAsync(placement);
            await showTask;
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Exception while showing {3}. Stack {4}", Advertisements, UnitName, "Show", e.Message, e.StackTrace);
        }
    }

    async Task ShowAsync(string placement)
    {
        if (prepareTask is null || prepareTask.IsCompleted)
        {
            try
            {
                prepareTask = PrepareInternal(placement, true);
                await prepareTask;
            }
            catch (Exception e)
            {
                Log.ErrorFormat("[{0}:{1}:{2}]: Exception while preparing {3}.", Advertisements, UnitName, "Show", e.Message);
            }
        }
        else
        {
            while (!prepareTask.IsCompleted) await FrameClock.NextFrame();
        }
        ShowInternal(placement);
    }

    /// <summary>Asks the current provider to show (after <see cref="WillShow"/>); without one, the show fails at once.</summary>
    protected virtual void ShowInternal(string placement)
    {
        const string op = "ShowInternal";
        var p = CurrentProvider;
        if (p is null)
        {
            Log.InfoFormat("[{0}:{1}:{2}] Current provider is null (returned from selector {3}), cannot show.", Advertisements, op, UnitName, currentSelector?.GetType().Name ?? "");
            HandleShowFailed("No provider available");
            return;
        }
        try
        {
            Log.InfoFormat("[{0}:{1}:{2}] Calling Show() using provider '{3}'.", Advertisements, UnitName, op, p.GetType().Name);
            Raise(WillShow, nameof(WillShow));
            p.Show(placement);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Exception while showing {3}. Stack {4}", Advertisements, UnitName, op, e.Message, e.StackTrace);
        }
    }

    protected override void StateChangedHandler(AdState newState)
    {
        StateChanged?.Invoke(newState);
        switch (newState)
        {
            case AdState.Preparing:
                if (!isCurrentlyShowing) Raise(Preparing, nameof(Preparing));
                break;
            case AdState.PrepareFailed:
                Raise(PrepareFailed, nameof(PrepareFailed));
                SendPrepareCallback(false);
                if (prepareOnFinished && cancelTokenSource is not { IsCancellationRequested: true } && providers.Count > 0)
                    DelayedPrepareCall(currentPlacement);
                break;
            case AdState.Ready:
                retryDelayInterval = retryDelayIntervalRange.min;
                if (isCurrentlyShowing)
                {
                    executeOnFinished -= OnReady;
                    executeOnFinished += OnReady;
                }
                else OnReady();
                break;
            case AdState.Showing:
                isCurrentlyShowing = true;
                Raise(Showing, nameof(Showing));
                break;
            case AdState.ShowFailed:
                HandleShowFailed("Show Failed");
                break;
            case AdState.Clicked:
                Raise(Clicked, nameof(Clicked));
                break;
            case AdState.Finished:
                HandleFinish(CurrentProvider is { } p ? p.CurrentResult : default);
                break;
        }
    }

    /// <summary>
    /// Raises one of the unit's events: each handler once, a failing one logged, so that one listener's fault (an
    /// analytics call) cannot keep the others, or the result callbacks after <see cref="Finished"/>, from running.
    /// </summary>
    protected void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) when (e is not OutOfMemoryException) { LogHandlerFault(name, e); }
        }
    }

    protected void Raise<TArg>(Action<TArg>? handlers, TArg arg, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<TArg>)d)(arg); }
            catch (Exception e) when (e is not OutOfMemoryException) { LogHandlerFault(name, e); }
        }
    }

    void LogHandlerFault(string name, Exception e)
        => Log.ErrorFormat("[{0}:{1}] A handler of {2} failed: {3}", Advertisements, UnitName, name, e);

    void OnReady()
    {
        SendPrepareCallback(true);
        Raise(Ready, nameof(Ready));
    }

    protected override void HandleShowFailed(string reason)
    {
        isCurrentlyShowing = false;
        Raise(ShowFailed, nameof(ShowFailed));
        T? result;
        var p = CurrentProvider;
        if (p is not null)
        {
            result = p.CurrentResult ?? GetDefaultResult();
            result.WasSuccess = false;
            result.ErrorDescription = (result.ErrorDescription ?? "") + reason + " Provider was: " + p.GetType().Name;
        }
        else
        {
            Log.InfoFormat("[{0}:{1}] Show failed with reason: {2}", Advertisements, UnitName, reason);
            result = GetFailedResult(reason);
        }
        HandleFinish(result);
    }

    /// <summary>Ends the show: releases the provider, tells the selector, raises Finished, answers the result callbacks.</summary>
    protected override void HandleFinish(T? result)
    {
        isCurrentlyShowing = false;
        result ??= GetDefaultResult();
        var p = CurrentProvider;
        if (p is not null) result.ProviderType = p.GetType();
        Log.InfoFormat("[{0}:{1}] Finished state reached with result :{2}", Advertisements, UnitName, result);
        if (p is not null) p.StateChanged -= providerStateHandler;
        CurrentProvider = null;
        currentSelector?.OnFinished(result);
        Raise(Finished, result, nameof(Finished));
        SendResultCallback(result);
        StateChanged?.Invoke(AdState.Finished);
        RunDelayedExecutions();
    }

    /// <summary>Raises <see cref="Finished"/> for subclasses that end their shows themselves.</summary>
    protected void InvokeFinished(T result) => Raise(Finished, result, nameof(Finished));

    /// <summary>Fire and forget: one frame after a finish the held-back work, one frame later the prepare after the ad.</summary>
    protected void RunDelayedExecutions() => _ = RunDelayedExecutionsAsync();

    async Task RunDelayedExecutionsAsync()
    {
        try
        {
            await FrameClock.NextFrame();
            var held = executeOnFinished;
            executeOnFinished = null;
            held?.Invoke();
            await FrameClock.NextFrame();
            if (prepareOnFinished && cancelTokenSource is not { IsCancellationRequested: true }) DelayedPrepareCall(currentPlacement);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Exception while executing delayed events {3}", Advertisements, UnitName, "RunDelayedExecutions", e);
        }
    }

    /// <summary>
    /// Fire and forget: waits the current retry delay, doubles it (up to the bound) and prepares. Only one such wait
    /// runs at a time: a failure reported while one waits (a provider's late report after its prepare had timed out)
    /// starts no second retry chain.
    /// </summary>
    protected void DelayedPrepareCall(string placement)
    {
        if (delayedPrepareWaiting)
        {
            Log.InfoFormat("[{0}:{1}] A prepare is already waiting {2} ms, not starting another", Advertisements, UnitName, retryDelayInterval);
            return;
        }
        _ = DelayedPrepareCallAsync(placement);
    }

    async Task DelayedPrepareCallAsync(string placement)
    {
        delayedPrepareWaiting = true;
        try
        {
            int interval = retryDelayInterval;
            try { await FrameClock.Delay(interval / 1000.0); }
            finally { delayedPrepareWaiting = false; }
            if (2L * retryDelayInterval <= retryDelayIntervalRange.max)
            {
                Log.InfoFormat("[{0}:{1}] Retrying prepare after {2} ms, increasing time to {3}", Advertisements, UnitName, retryDelayInterval, retryDelayInterval * 2);
                retryDelayInterval *= 2;
            }
            else Log.InfoFormat("[{0}:{1}] Retrying prepare after {2} ms.", Advertisements, UnitName, retryDelayInterval);
            Prepare(placement);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[{0}:{1}:{2}] Exception while retrying prepare {3}", Advertisements, UnitName, "DelayedPrepareCall", e);
        }
    }
}
