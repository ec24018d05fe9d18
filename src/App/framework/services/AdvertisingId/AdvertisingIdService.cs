using Halcyra.Privacy;

namespace Halcyra.AdvertisingId;

/// <summary>
/// The advertising-id service: fetches only when asked. Calls made while a fetch is under way share its answer; every
/// call that finds none under way sends a new one (the cache never shortcuts a call). The answer is stored, and
/// <see cref="ConsentStatusChanged"/> raised, on the plug-in's thread; the cache and the pending fetch are guarded by
/// one lock, so a main-thread reader sees the old or the new answer, never a mix. Waiters resume on the main thread.
/// </summary>
public abstract class AdvertisingIdService : CoreService, IAdvertisingIdService
{
    readonly object gate = new();
    bool awaitingNativeResponse;
    TaskCompletionSource<AdvertisingIdInfo>? taskCompletionSource;
    AdvertisingIdInfo? cachedAdvertisingIdInfo;

    public event Action<ConsentStatus>? ConsentStatusChanged;

    protected override void Initialize() { }
    protected override void Deinitialize() { }

    /// <summary>Sends one fetch to the platform; its answer must come back through <see cref="OnAdvertisingIdInfoReceived"/>.</summary>
    protected abstract void FetchAdvertisingIdInfo();

    public async Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync()
    {
        Log.InfoFormat("{0}::GetAdvertisingIdInfo", GetType().Name);
        Task<AdvertisingIdInfo> answer;
        bool send = false;
        TaskCompletionSource<AdvertisingIdInfo> pending;
        lock (gate)
        {
            if (!awaitingNativeResponse || taskCompletionSource is null)
            {
                awaitingNativeResponse = true;
                // Completed on the plug-in's thread; the waiters continue on their own context, never inside the answer.
                taskCompletionSource = new TaskCompletionSource<AdvertisingIdInfo>(TaskCreationOptions.RunContinuationsAsynchronously);
                send = true;
            }
            pending = taskCompletionSource;
            answer = pending.Task;
        }
        if (send)
        {
            try { FetchAdvertisingIdInfo(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fetch that never left would keep every waiter waiting for the rest of the run.
                Log.Error($"{GetType().Name}::FetchAdvertisingIdInfo failed; the waiting callers get the error:\n{e}");
                lock (gate)
                {
                    if (ReferenceEquals(taskCompletionSource, pending)) { taskCompletionSource = null; awaitingNativeResponse = false; }
                }
                pending.TrySetException(e);
            }
        }
        return await answer;
    }

    public ConsentStatus GetCachedConsentStatus()
    {
        lock (gate) return cachedAdvertisingIdInfo?.ConsentStatus ?? ConsentStatus.Unknown;
    }

    /// <summary>The platform's answer, on the plug-in's thread: updates the cache on a change of status and completes the pending fetch.</summary>
    public void OnAdvertisingIdInfoReceived(AdvertisingIdInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Log.InfoFormat("{0}::OnAdvertisingIdInfoReceived AdvertisingIdInfo.ConsentStatus: {1} AdvertisingIdInfo.Id: {2}", GetType().Name, info.ConsentStatus, info.Id);
        bool changed;
        TaskCompletionSource<AdvertisingIdInfo>? pending;
        lock (gate)
        {
            changed = cachedAdvertisingIdInfo is null || cachedAdvertisingIdInfo.ConsentStatus != info.ConsentStatus;
            // A copy: the answer handed to the callers is theirs to change, the cache is not.
            if (changed) cachedAdvertisingIdInfo = Copy(info);
            pending = taskCompletionSource;
            taskCompletionSource = null;
            awaitingNativeResponse = false;
        }
        if (changed) RaiseConsentStatusChanged(info.ConsentStatus);
        pending?.TrySetResult(info);
    }

    void RaiseConsentStatusChanged(ConsentStatus status)
    {
        var handlers = ConsentStatusChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<ConsentStatus>)d)(status); }
            catch (Exception e) { Log.Error($"{GetType().Name} :: a ConsentStatusChanged handler failed:\n{e}"); }
        }
    }

    static AdvertisingIdInfo Copy(AdvertisingIdInfo i)
        => new() { IsSupported = i.IsSupported, Id = i.Id, ConsentStatus = i.ConsentStatus, ErrorMessage = i.ErrorMessage };
}
