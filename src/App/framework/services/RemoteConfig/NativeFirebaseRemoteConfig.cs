using Halcyra.Firebase.Configuration;
using Halcyra.Privacy;
using Halcyra.Utility;

namespace Halcyra.Firebase;

/// <summary>
/// The platform-neutral core of remote configuration: the live values map, one shared fetch operation at a time,
/// the consent-gated wait, the fetch time-out, the events and the cancel on application quit. A platform supplies the
/// native proxy (<typeparamref name="TProxy"/>), fills the map from a fetch result (<see cref="ParseDataFromResult"/>)
/// and starts the native fetch (<see cref="NativeFetchCall"/>).
/// Threads: fetches run on worker threads; the native callbacks, the signals that complete an operation and every
/// change of the map happen on the main thread. <c>gate</c> makes choosing the current operation and setting up a
/// consent wait one step each.
/// </summary>
public abstract class NativeFirebaseRemoteConfig<TFetchData, TProxy> : IFirebaseRemoteConfig, IFirebaseFetchCallbacksHandler<TFetchData>, IConsentFreeRemoteConfigFetch, IAbandonableRemoteConfig
    where TProxy : INativeProxy<TFetchData>, new()
{
    readonly object gate = new();
    readonly CancellationTokenSource lifetime = new();
    FirebaseAsyncFetchOperation? asyncFetchOperation;
    bool delayFetchUntilConsent;
    TimeSpan fetchTimeout = TimeSpan.FromSeconds(FirebaseRemoteConfigConfigNode.DefaultFetchTimeoutSeconds);
    IConsentConsumer? firebaseConsentConsumer;
    TaskCompletionSource<bool>? consentTaskCompletionSource;
    IConsentConsumer? consentWaitSource; // the consumer the shared wait listens to
    bool initializationRequested;
    bool quitHandlerSubscribed;
    volatile bool isRemoteConfigInitialized;
    volatile bool isInitialized;

    public event Action? FirebaseRemoteConfigInitializedSuccessful;
    public event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    public event Action? RemoteConfigLoadingFailed;
    public event Action<IReadOnlyDictionary<string, string>, IReadOnlyList<string>>? RemoteConfigUpdated;

    public bool IsRemoteConfigInitialized => isRemoteConfigInitialized;
    public bool IsInitialized => isInitialized;
    public bool IsRemoteConfigLoaded => RemoteConfig.Count > 0;
    public bool IsFetching { get { var op = Volatile.Read(ref asyncFetchOperation); return op is not null && !op.IsCompleted; } }

    /// <summary>The live values map: created with the object, never replaced; changed on the main thread only.</summary>
    public Dictionary<string, string> RemoteConfig { get; } = new();
    IDictionary<string, string> IFirebaseRemoteConfig.RemoteConfig => RemoteConfig;

    /// <summary>The current fetch operation, if any (tools and tests).</summary>
    public FirebaseAsyncFetchOperation? CurrentOperation => Volatile.Read(ref asyncFetchOperation);

    /// <summary>How long a native fetch may go unanswered before it fails.</summary>
    public TimeSpan FetchTimeout => fetchTimeout;

    string TypeName => GetType().Name;

    // ---- lifecycle ----

    public void Initialize()
    {
        // Once per initialization: a second call before the native confirmation would bind a second native listener.
        if (IsInitialized || initializationRequested) return;
        initializationRequested = true;
        if (Core.IsInitialized) SubscribeQuitHandler();
        else
        {
            Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
            Core.InitializationSucceeded += OnCoreInitializationSucceeded;
        }
        firebaseConsentConsumer = FindConsentConsumer();
        var node = Core.Config?.GetConfigNode<FirebaseRemoteConfigConfigNode>(FirebaseRemoteConfigConfigNode.ConfigKey);
        delayFetchUntilConsent = node?.delayFetchUntilConsent ?? false;
        fetchTimeout = ReadTimeout(node);
        var proxy = new TProxy();
        proxy.Build(this);
        OnInitialize(proxy);
    }

    static TimeSpan ReadTimeout(FirebaseRemoteConfigConfigNode? node)
    {
        float seconds = node?.fetchTimeoutSeconds ?? FirebaseRemoteConfigConfigNode.DefaultFetchTimeoutSeconds;
        if (float.IsFinite(seconds) && seconds > 0) return TimeSpan.FromSeconds(seconds);
        Log.WarningFormat("{0} :: {1} :: fetchTimeoutSeconds {2} is not a positive number; using {3} s.",
            nameof(FirebaseRemoteConfigConfigNode), nameof(Initialize), seconds, FirebaseRemoteConfigConfigNode.DefaultFetchTimeoutSeconds);
        return TimeSpan.FromSeconds(FirebaseRemoteConfigConfigNode.DefaultFetchTimeoutSeconds);
    }

    void OnCoreInitializationSucceeded()
    {
        Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        SubscribeQuitHandler();
    }

    void SubscribeQuitHandler()
    {
        var frameHost = Core.FrameHost;
        if (frameHost is null || quitHandlerSubscribed) return;
        frameHost.ApplicationQuit += OnApplicationQuit;
        quitHandlerSubscribed = true;
    }

    void OnApplicationQuit() => CancelFetchOperation();

    public void CancelFetchOperation() => Volatile.Read(ref asyncFetchOperation)?.Cancel();

    public void Deinitialize()
    {
        CancelFetchOperation();
        Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        if (quitHandlerSubscribed && Core.FrameHost is { } frameHost) frameHost.ApplicationQuit -= OnApplicationQuit;
        quitHandlerSubscribed = false;
        isRemoteConfigInitialized = false;
        isInitialized = false;
        initializationRequested = false;
        OnDeinitialize();
    }

    // ---- native callbacks (main thread) ----

    public void OnInitializeSucceeded()
    {
        Log.InfoFormat("{0} {1}.", TypeName, nameof(OnInitializeSucceeded));
        isRemoteConfigInitialized = true;
        isInitialized = true;
        FirebaseRemoteConfigInitializedSuccessful?.Invoke();
    }

    public void OnFetchSucceeded(TFetchData fetchData)
    {
        Log.InfoFormat("{0} {1}.", TypeName, nameof(OnFetchSucceeded));
        bool parsed = ParseDataFromResult(fetchData);
        var op = Volatile.Read(ref asyncFetchOperation);
        if (op is null) return;
        if (parsed) op.SignalSuccess(RemoteConfig);
        else op.SignalFail();
    }

    public void OnFetchFailed(string error)
    {
        Log.ErrorFormat("{0} {1}.", TypeName, nameof(OnFetchFailed));
        if (!string.IsNullOrEmpty(error)) Log.Error(error);
        Volatile.Read(ref asyncFetchOperation)?.SignalFail();
    }

    /// <summary>A real-time update from the native side; the platform applies it and calls <see cref="OnFirebaseRemoteConfigUpdate"/>.</summary>
    public virtual void OnValuesUpdated(TFetchData fetchData) { }

    protected void OnFirebaseRemoteConfigUpdate(IReadOnlyList<string> changedKeys)
    {
        Log.InfoFormat("{0} {1}.", TypeName, nameof(OnFirebaseRemoteConfigUpdate));
        RemoteConfigUpdated?.Invoke(RemoteConfig, changedKeys);
    }

    // ---- platform hooks ----

    /// <summary>Starts the native side; the core's version confirms at once.</summary>
    protected virtual void OnInitialize(TProxy proxy) => OnInitializeSucceeded();
    protected virtual void OnDeinitialize() { }
    /// <summary>Fills the map from a fetch result (main thread); true when the fetch counts as a success.</summary>
    protected abstract bool ParseDataFromResult(TFetchData fetchData);
    /// <summary>Starts one native fetch (called on a worker thread).</summary>
    protected abstract void NativeFetchCall();
    /// <summary>The source of the consent that gates fetches: the analytics plug-in service, none while it does not exist.</summary>
    protected virtual IConsentConsumer? FindConsentConsumer() => Core.GetService<IFirebaseService>();
    /// <summary>Runs an action on the main thread; a platform with its own relay replaces it.</summary>
    protected virtual void PostToMainThread(Action action) => ThreadUtility.ExecuteOnMainThread(action);

    // ---- fetching ----

    FirebaseAsyncFetchOperation PrepareFetchOperation()
    {
        lock (gate)
        {
            var current = asyncFetchOperation;
            if (current is not null && !current.IsCompleted) return current;
            FirebaseAsyncFetchOperation? created = null;
            created = new FirebaseAsyncFetchOperation(() => BeginNativeFetch(created!));
            Volatile.Write(ref asyncFetchOperation, created);
            Log.InfoFormat("Created new {0}", nameof(FirebaseAsyncFetchOperation));
            return created;
        }
    }

    /// <summary>Runs once per operation: arms the time-out, then asks the native side. A throwing native call fails the operation.</summary>
    void BeginNativeFetch(FirebaseAsyncFetchOperation op)
    {
        ArmTimeout(op);
        try { NativeFetchCall(); }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} :: {1} :: the native fetch could not start: {2}", TypeName, nameof(NativeFetchCall), e);
            PostToMainThread(op.SignalFail);
        }
    }

    /// <summary>The timer ends with the operation, so only an unanswered fetch reaches it; the failure is signalled on the main thread.</summary>
    void ArmTimeout(FirebaseAsyncFetchOperation op)
    {
        var timeout = fetchTimeout;
        var timer = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        _ = System.Threading.Tasks.Task.Delay(timeout, timer.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return;
            PostToMainThread(() =>
            {
                if (op.IsCompleted) return;
                Log.ErrorFormat("{0} :: {1} :: the fetch was not answered within {2} s; it fails.", TypeName, nameof(FetchRemoteConfigAsync), timeout.TotalSeconds);
                op.SignalFail();
            });
        }, TaskScheduler.Default);
        _ = op.Task.ContinueWith(_ => { timer.Cancel(); timer.Dispose(); }, TaskScheduler.Default);
    }

    void IAbandonableRemoteConfig.Abandon() => lifetime.Cancel();

    public async Task<IReadOnlyDictionary<string, string>?> FetchRemoteConfigAsync()
        => await (await RunFetchAsync(consentGated: true).ConfigureAwait(false)).Task.ConfigureAwait(false);

    /// <summary>
    /// A fetch that never waits for consent (the start-up's fetch): it joins or starts the current operation, also
    /// one that other fetches are holding back for consent.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>?> FetchRemoteConfigIgnoringConsentAsync()
        => await (await RunFetchAsync(consentGated: false).ConfigureAwait(false)).Task.ConfigureAwait(false);

    /// <summary>
    /// Joins or starts an operation (after the consent wait, if any) and completes when it has. A caller that chose
    /// its operation already (the variants that hand the work to a worker thread) passes it, so the request belongs
    /// to the operation current when it was made, not to whichever is current when the worker runs.
    /// </summary>
    async Task<FirebaseAsyncFetchOperation> RunFetchAsync(bool consentGated, FirebaseAsyncFetchOperation? chosen = null)
    {
        var op = chosen ?? PrepareFetchOperation();
        if (op.IsCompleted) return op;
        if (op.IsRunning) { await op.Task.ConfigureAwait(false); return op; }
        Log.InfoFormat("{0} Called {1}.", TypeName, nameof(FetchRemoteConfigAsync));
        if (consentGated && delayFetchUntilConsent)
        {
            var wait = ConsentWait();
            if (wait is not null)
            {
                await wait.ConfigureAwait(false);
                op = PrepareFetchOperation();
            }
        }
        op.Start();
        await op.Task.ConfigureAwait(false);
        return op;
    }

    /// <summary>
    /// The shared wait for consent, or none when consent is there. The consumer is looked up here, when the fetch
    /// runs (the one found at initialization serves while none is found): when the analytics plug-in service does
    /// not exist, there is nothing to wait for and the fetch goes on.
    /// </summary>
    Task? ConsentWait()
    {
        var consumer = FindConsentConsumer() ?? firebaseConsentConsumer;
        firebaseConsentConsumer = consumer;
        if (consumer is null)
        {
            Log.WarningFormat("{0} :: {1} :: fetches wait for consent, but there is no analytics service to give it; fetching now.", TypeName, nameof(FetchRemoteConfigAsync));
            return null;
        }
        if (consumer.HasConsent) return null;
        Task wait;
        lock (gate)
        {
            if (consentTaskCompletionSource is null)
            {
                consentTaskCompletionSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                consentWaitSource = consumer;
                consumer.HasConsentChanged += StartFetchOperationOnHasConsentChanged;
                Log.WarningFormat("{0} Waiting for consent. Fetch will be started when consent is granted.", TypeName);
            }
            wait = consentTaskCompletionSource.Task;
            consumer = consentWaitSource!;
        }
        // A grant that arrived between the first test and the subscription releases the wait here.
        if (consumer.HasConsent) StartFetchOperationOnHasConsentChanged(true);
        return wait;
    }

    /// <summary>Releases every waiting fetch once the consumer the wait listens to has consent; the argument is not trusted.</summary>
    void StartFetchOperationOnHasConsentChanged(bool _)
    {
        lock (gate)
        {
            var consumer = consentWaitSource;
            if (consumer is null || !consumer.HasConsent) return;
            consumer.HasConsentChanged -= StartFetchOperationOnHasConsentChanged;
            consentWaitSource = null;
            consentTaskCompletionSource?.TrySetResult(true);
            consentTaskCompletionSource = null;
        }
    }

    public void FetchRemoteConfig(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback)
    {
        Log.InfoFormat("{0} {1}.", TypeName, nameof(FetchRemoteConfig));
        JoinOnMainThread(successCallback, failCallback, consentGated: true);
    }

    /// <summary>As <see cref="FetchRemoteConfig(Action{IReadOnlyDictionary{string, string}}?, Action?)"/>, but it never waits for consent.</summary>
    public void FetchRemoteConfigWithoutConsentWait(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback)
    {
        Log.InfoFormat("{0} {1}.", TypeName, nameof(FetchRemoteConfigWithoutConsentWait));
        JoinOnMainThread(successCallback, failCallback, consentGated: false);
    }

    void JoinOnMainThread(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback, bool consentGated)
    {
        // Joining an operation and its completion both happen on the main thread, so callbacks are never added to
        // an operation that has just completed without them.
        if (!ThreadUtility.IsMainThread && ThreadUtility.MainThreadId != 0)
        {
            PostToMainThread(() => JoinFetch(successCallback, failCallback, consentGated));
            return;
        }
        JoinFetch(successCallback, failCallback, consentGated);
    }

    void JoinFetch(Action<IReadOnlyDictionary<string, string>>? successCallback, Action? failCallback, bool consentGated)
    {
        var op = PrepareFetchOperation();
        if (successCallback is not null) op.Succeeded += successCallback;
        if (failCallback is not null)
        {
            op.Failed += failCallback;
            // A canceled fetch (quit, deinitialize) answers as a failure, so a waiting caller always goes on.
            op.Canceled += failCallback;
        }
        if (!op.IsRunning) _ = System.Threading.Tasks.Task.Run(() => RunFetchAsync(consentGated, op));
    }

    public void FetchRemoteConfig()
    {
        Log.InfoFormat("{0} {1}.", TypeName, nameof(FetchRemoteConfig));
        var chosen = PrepareFetchOperation();
        _ = System.Threading.Tasks.Task.Run(() => FetchAndAnnounceAsync(chosen));
    }

    async Task FetchAndAnnounceAsync(FirebaseAsyncFetchOperation chosen)
    {
        FirebaseAsyncFetchOperation? op = null;
        try { op = await RunFetchAsync(consentGated: true, chosen).ConfigureAwait(false); }
        catch (Exception e) { Log.ErrorFormat("{0} :: {1} :: {2}", TypeName, nameof(FetchRemoteConfig), e); }
        RaiseLoadingResult(op);
    }

    /// <summary>On a worker thread; a success carries the copy of the values taken on the main thread.</summary>
    void RaiseLoadingResult(FirebaseAsyncFetchOperation? op)
    {
        if (op is { Status: FetchStatus.Success, Snapshot: { } snapshot })
        {
            Log.InfoFormat("{0} {1}.", TypeName, "OnFirebaseRemoteConfigFetchSuccessful");
            RemoteConfigLoadingSucceeded?.Invoke(snapshot);
        }
        else
        {
            Log.InfoFormat("{0} {1}.", TypeName, "OnFirebaseRemoteConfigFetchFailed");
            RemoteConfigLoadingFailed?.Invoke();
        }
    }
}
