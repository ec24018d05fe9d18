using Halcyra.Config;
using Halcyra.Firebase.Configuration;
using Halcyra.Initialization;

namespace Halcyra.Firebase;

/// <summary>
/// The start-up remote-configuration handler: fetches the remote values and hands the value under the node's
/// <c>coreDiffKey</c> to the framework's patch routine as a permanent patch, so later launches re-apply it. When the
/// start-up waits for it ("servicesFacade" <c>waitForRemoteConfig</c>), it starts the analytics and
/// remote-configuration native sides early and fetches, without the consent wait, once the native side confirms;
/// otherwise it fetches after the start-up has succeeded. The continuation is called once, whatever the outcome.
/// Main thread only.
/// </summary>
public sealed class FirebaseRemoteConfigHandler : IRemoteConfigHandler
{
    public const string EmptyKeyMessage = "Core remote config key is empty in Firebase Remote Config Config Node. Cannot download remote diff.";

    readonly IFirebase firebase;
    readonly IFirebaseRemoteConfig firebaseRemoteConfig;
    string? coreDiffKey;
    Action? coreConfigPatchingCompletedCallback;
    bool startupWaits;
    bool fetchRequested;

    /// <summary>Takes both platform implementations from their discovery, creating them if needed: the services use the same ones.</summary>
    public FirebaseRemoteConfigHandler()
    {
        firebase = FirebaseWrapper.Firebase;
        firebaseRemoteConfig = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;
    }

    public bool IsAwaitable => true;

    /// <summary>The continuation while the patch step has not ended (tools and tests).</summary>
    internal Action? PendingContinuation => coreConfigPatchingCompletedCallback;

    static FirebaseRemoteConfigConfigNode Node
        => Core.Config?.GetConfigNode<FirebaseRemoteConfigConfigNode>(FirebaseRemoteConfigConfigNode.ConfigKey) ?? new FirebaseRemoteConfigConfigNode();

    public bool FetchDelayedUntilConsentObtained => Node.delayFetchUntilConsent;

    /// <summary>The start-up may wait for the patch only when fetches do not wait for consent (not enforced: the start-up's fetch skips the wait).</summary>
    public bool AllowsForWaitingForRemoteConfigDuringInitialization => !FetchDelayedUntilConsentObtained;

    public void Initialize(Action? configDownloadedCallback)
    {
        coreConfigPatchingCompletedCallback = configDownloadedCallback;
        var facade = Core.Config?.GetConfigNode<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey) ?? new ServicesFacadeConfigNode();
        bool waitForRemoteConfig = facade.waitForRemoteConfig;
        coreDiffKey = Node.coreDiffKey;
        if (string.IsNullOrEmpty(coreDiffKey))
        {
            if (waitForRemoteConfig) throw new InvalidOperationException(EmptyKeyMessage);
            Log.Warning(EmptyKeyMessage);
            Complete();
            return;
        }
        if (waitForRemoteConfig)
        {
            Log.Info("Waiting for config.");
            startupWaits = true;
            firebase.Initialize();
            firebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessful += GetRemoteConfig;
            firebaseRemoteConfig.Initialize();
            // A native side confirmed in an earlier start-up of this process does not confirm again.
            if (firebaseRemoteConfig.IsRemoteConfigInitialized) GetRemoteConfig();
            else FetchAnywayAfter(Node.fetchTimeoutSeconds);
            return;
        }
        if (Core.IsInitialized) GetRemoteConfig();
        else Core.InitializationSucceeded += GetRemoteConfig;
    }

    /// <summary>
    /// The waiting start-up must go on: when the native side has not confirmed its initialization within the fetch
    /// time-out, the fetch is asked for anyway, and that fetch ends by its own time-out at the latest.
    /// </summary>
    void FetchAnywayAfter(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) seconds = FirebaseRemoteConfigConfigNode.DefaultFetchTimeoutSeconds;
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => RemoteConfigFrameHostHandler.InvokeOnMainThread(() =>
        {
            if (fetchRequested || coreConfigPatchingCompletedCallback is null) return;
            Log.ErrorFormat("{0} :: the remote-configuration native side did not confirm its initialization within {1} s; fetching anyway.", nameof(FirebaseRemoteConfigHandler), seconds);
            GetRemoteConfig();
        }), TaskScheduler.Default);
    }

    /// <summary>Runs once per handler: it leaves both events it may be subscribed to, then fetches.</summary>
    void GetRemoteConfig()
    {
        Core.InitializationSucceeded -= GetRemoteConfig;
        firebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessful -= GetRemoteConfig;
        if (fetchRequested) return;
        fetchRequested = true;
        Log.Info("Fetching remote config.");
        // The waiting start-up never waits for consent: the services that could give it start after the patch.
        if (startupWaits && firebaseRemoteConfig is IConsentFreeRemoteConfigFetch consentFree)
            consentFree.FetchRemoteConfigWithoutConsentWait(OnRemoteConfigLoadingSucceeded, OnRemoteConfigLoadingFailed);
        else firebaseRemoteConfig.FetchRemoteConfig(OnRemoteConfigLoadingSucceeded, OnRemoteConfigLoadingFailed);
    }

    void OnRemoteConfigLoadingSucceeded(IReadOnlyDictionary<string, string> values)
    {
        var key = coreDiffKey ?? "";
        if (values.TryGetValue(key, out var value))
        {
            if (string.IsNullOrEmpty(value) || ConfigTools.ApplyPatch(value, true))
                Log.Info("Core Config patched with remote diff from Firebase Remote Config.");
            else
                Log.Error("The remote diff from Firebase Remote Config was rejected; the configuration stays as it is.");
        }
        else Log.Warning("Cannot apply remote diff from Firebase Remote Config. No Core Config diff with key: " + key);
        Complete();
    }

    void OnRemoteConfigLoadingFailed()
    {
        Log.Error("Downloading Firebase Remote Config failed.");
        Complete();
    }

    /// <summary>Calls the continuation once: a second outcome (or a second call) finds it gone.</summary>
    void Complete()
    {
        var callback = coreConfigPatchingCompletedCallback;
        coreConfigPatchingCompletedCallback = null;
        callback?.Invoke();
    }

    public void Deinitialize(Action? callback)
    {
        Core.InitializationSucceeded -= GetRemoteConfig;
        firebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessful -= GetRemoteConfig;
        callback?.Invoke();
    }
}
