namespace Halcyra.Firebase;

/// <summary>
/// One fetch, used once: <see cref="FetchStatus.Ready"/> → <see cref="FetchStatus.Running"/> (the first
/// <see cref="Start"/>) → <see cref="FetchStatus.Success"/>, <see cref="FetchStatus.Fail"/> or
/// <see cref="FetchStatus.Canceled"/>. The first signal wins: it sets the final status, completes <see cref="Task"/>
/// and raises its event; later signals change nothing. The start runs under <c>fetchLock</c>, so waiters resuming
/// together request the native fetch once.
/// </summary>
public sealed class FirebaseAsyncFetchOperation
{
    readonly TaskCompletionSource<IReadOnlyDictionary<string, string>?> fetchToken = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Action fetchDelegate;
    readonly object fetchLock = new();
    int status; // FetchStatus, word-sized reads and writes
    int signaled;

    public FirebaseAsyncFetchOperation(Action fetchDelegate)
    {
        this.fetchDelegate = fetchDelegate;
    }

    public event Action<IReadOnlyDictionary<string, string>> Succeeded = delegate { };
    public event Action Failed = delegate { };
    public event Action Canceled = delegate { };

    public FetchStatus Status => (FetchStatus)Volatile.Read(ref status);
    public bool IsRunning => Status == FetchStatus.Running;
    public bool IsCompleted => Status is FetchStatus.Success or FetchStatus.Fail or FetchStatus.Canceled;
    public Task<IReadOnlyDictionary<string, string>?> Task => fetchToken.Task;

    /// <summary>A copy of the values taken when the success signal completed the operation (for worker-thread events).</summary>
    public IDictionary<string, string>? Snapshot { get; private set; }

    public void Start()
    {
        lock (fetchLock)
        {
            if (TryBeginFetch()) fetchDelegate();
        }
    }

    bool TryBeginFetch()
    {
        if (Status != FetchStatus.Ready) return false;
        SetStatus(FetchStatus.Running);
        return true;
    }

    public void SignalSuccess(IReadOnlyDictionary<string, string> config)
    {
        Log.InfoFormat("{0} {1}.", nameof(FirebaseAsyncFetchOperation), nameof(SignalSuccess));
        if (!TryComplete(FetchStatus.Success, config, () => Snapshot = new Dictionary<string, string>(config))) return;
        foreach (var d in Succeeded.GetInvocationList()) Run(() => ((Action<IReadOnlyDictionary<string, string>>)d)(config));
    }

    public void SignalFail()
    {
        Log.InfoFormat("{0} {1}.", nameof(FirebaseAsyncFetchOperation), nameof(SignalFail));
        if (!TryComplete(FetchStatus.Fail, null, null)) return;
        foreach (var d in Failed.GetInvocationList()) Run((Action)d);
    }

    /// <summary>Cancels a running operation; a ready or completed one is left as it is.</summary>
    public void Cancel()
    {
        if (Status == FetchStatus.Running) SignalCanceled();
    }

    void SignalCanceled()
    {
        Log.InfoFormat("{0} {1}.", nameof(FirebaseAsyncFetchOperation), nameof(SignalCanceled));
        if (!TryComplete(FetchStatus.Canceled, null, null)) return;
        foreach (var d in Canceled.GetInvocationList()) Run((Action)d);
    }

    /// <summary>One callback; one that throws is logged and the others are still called (a waiting start-up among them).</summary>
    static void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error("A remote-configuration fetch callback failed:\n" + e); }
    }

    /// <summary>First signal only: the final status is in place before the result is visible to awaiting callers.</summary>
    bool TryComplete(FetchStatus final, IReadOnlyDictionary<string, string>? value, Action? beforeCompletion)
    {
        if (Interlocked.Exchange(ref signaled, 1) != 0) return false;
        beforeCompletion?.Invoke();
        SetStatus(final);
        fetchToken.SetResult(value);
        return true;
    }

    void SetStatus(FetchStatus value)
    {
        Volatile.Write(ref status, (int)value);
        Log.InfoFormat("Fetching status change: '{0}'.", value);
    }
}
