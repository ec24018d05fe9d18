using Slingtruck.Engine;

namespace Halcyra.Advertisements;

public static partial class AdvertisementsExtensions
{
    /// <summary>The prepare time-out in milliseconds; every call that waits reads it afresh from the configuration.</summary>
    static int timeoutDelay = AdvertisementsConfigNode.DefaultTimeoutPrepareAfterMs;
    static AdvertisementsConfigNode? configNode;

    internal static int TimeoutDelay => timeoutDelay;
    /// <summary>The last refused value, logged once until the configuration changes it.</summary>
    static int? lastRefusedTimeout;

    /// <summary>A time-out of zero or less would fail every prepare at the next frame: the default serves instead.</summary>
    static int UsableTimeout(int configured)
    {
        if (configured > 0) return configured;
        if (lastRefusedTimeout != configured)
            Log.ErrorFormat("[Advertisements:PrepareAsync] timeoutPrepareAfterMs {0} is not a time-out; {1} ms is used instead.", configured, AdvertisementsConfigNode.DefaultTimeoutPrepareAfterMs);
        lastRefusedTimeout = configured;
        return AdvertisementsConfigNode.DefaultTimeoutPrepareAfterMs;
    }

    internal static void ResetForTests()
    {
        timeoutDelay = AdvertisementsConfigNode.DefaultTimeoutPrepareAfterMs;
        configNode = null;
        lastRefusedTimeout = null;
    }

    /// <summary>
    /// Asks <paramref name="provider"/> to load an ad and waits, at most the configured prepare time-out of unscaled
    /// time, for its outcome: the provider when it ended ready, otherwise null (a failure, an error, a time-out, or
    /// <paramref name="cancellationToken"/> cancelled, which ends the wait at the next frame). A provider that is
    /// already ready is answered at once without a prepare. The provider is not told about a time-out or a
    /// cancellation: its prepare goes on, and its later report still reaches its other listeners. Main thread only;
    /// the wait resumes on the main thread.
    /// </summary>
    public static async Task<IAdUnitProvider<T>?> PrepareAsync<T>(this IAdUnitProvider<T> provider, string placement, CancellationToken cancellationToken)
        where T : IAdResult
    {
        if (provider.IsReady) return provider;
        configNode ??= AdvertisementsConfigNode.Fetch();
        timeoutDelay = UsableTimeout(configNode.timeoutPrepareAfterMs);
        var delay = timeoutDelay;
        var resultName = typeof(T).Name;
        var providerName = provider.GetType().Name;
        var slot = new TaskCompletionSource<IAdUnitProvider<T>?>();
        Log.InfoFormat("[Advertisements:{0}] Calling Prepare on {1} {2}", "PrepareAsync", providerName, TimeSinceStartup);

        Action<AdState>? listener = null;
        listener = state =>
        {
            try
            {
                if (state == AdState.Preparing) return;
                provider.StateChanged -= listener;
                if (cancellationToken.IsCancellationRequested)
                {
                    Log.InfoFormat("[Advertisements:{0}] Cancellation requested {1}, provider: {2}", "OnProviderStateChanged", resultName, providerName);
                    slot.TrySetCanceled(cancellationToken);
                }
                else if (state == AdState.Ready || provider.IsReady)
                {
                    Log.InfoFormat("[Advertisements:{0}] Prepare SUCCESS for {1}, provider: {2} is ready {3}", "PrepareAsync", resultName, providerName, TimeSinceStartup);
                    slot.TrySetResult(provider);
                }
                else if (state == AdState.PrepareFailed)
                {
                    Log.InfoFormat("[Advertisements:{0}] Prepare FAILED for {1}, state:{2} {3}.", "PrepareAsync", providerName, state, TimeSinceStartup);
                    slot.TrySetResult(null);
                }
                else
                {
                    Log.InfoFormat("[Advertisements:{0}] Prepare FAILED - didn't result with provider {1}  being ready, state:{2}, returning null {3}.", "PrepareAsync", providerName, state, TimeSinceStartup);
                    slot.TrySetResult(null);
                }
            }
            catch (Exception e)
            {
                Log.Error("[AdvertisementsExtensions:OnProviderStateChanged] Exception in OnProviderStateChanged: " + e.Message + ". StackTrace: " + e.StackTrace);
                slot.TrySetException(e);
            }
        };

        // The timed wait also ends when the answer came first, so no frame-clock wait outlives the call.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        try
        {
            provider.StateChanged += listener;
            provider.Prepare(placement);
            var timed = FrameClock.Delay(delay / 1000.0, timer.Token);
            var first = await Task.WhenAny(slot.Task, timed);
            if (cancellationToken.IsCancellationRequested)
            {
                Log.InfoFormat("[Advertisements:{0}] Cancellation requested  {1}, provider: {2} {3}", "PrepareAsync", resultName, providerName, TimeSinceStartup);
                return null;
            }
            if (first != slot.Task)
            {
                if (provider.IsReady) return provider;
                Log.InfoFormat("[Advertisements:{0}] Prepare TIMEOUT after {4} for {1}, provider: {2} {3}", "PrepareAsync", resultName, providerName, TimeSinceStartup, delay);
                return null;
            }
            timer.Cancel();
            return await slot.Task;
        }
        catch (Exception e)
        {
            Log.Error("[Advertisements:PrepareAsync] Exception in PrepareAsync: " + e.Message + ". StackTrace: " + e.StackTrace);
            slot.TrySetException(e);
            return null;
        }
    }
}
