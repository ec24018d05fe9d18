using Halcyra;
using Halcyra.Firebase;
using Halcyra.Firebase.Android;
using Halcyra.Platform;
using Halcyra.Privacy;
using Slingtruck.Kits;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// A remote-configuration core whose native side the test plays: it counts native fetches and answers when told.
/// A payload is "key=value;key=value" (an empty text is an empty remote configuration).
/// </summary>
public sealed class ScriptedRemoteConfig : NativeFirebaseRemoteConfig<string, DummyProxy>
{
    int nativeFetches;

    public int NativeFetches => Volatile.Read(ref nativeFetches);
    /// <summary>Replaces the analytics service as the consent source when set (it may answer none).</summary>
    public Func<IConsentConsumer?>? ConsentSource { get; set; }

    protected override IConsentConsumer? FindConsentConsumer() => ConsentSource is { } source ? source() : base.FindConsentConsumer();

    protected override void NativeFetchCall() => Interlocked.Increment(ref nativeFetches);

    protected override bool ParseDataFromResult(string fetchData)
    {
        RemoteConfig.Clear();
        foreach (var pair in fetchData.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            RemoteConfig[kv[0]] = kv.Length > 1 ? kv[1] : "";
        }
        return RemoteConfig.Count > 0;
    }
}

/// <summary>A consent source the test drives; <see cref="GrantOnSubscribe"/> grants consent silently as a waiter subscribes.</summary>
public sealed class TestConsentConsumer : IConsentConsumer
{
    Action<bool>? changed;
    volatile bool hasConsent;

    public bool GrantOnSubscribe { get; set; }
    public bool HasConsent => hasConsent;
    public int Subscribers => changed?.GetInvocationList().Length ?? 0;

    public event Action<bool>? HasConsentChanged
    {
        add
        {
            changed += value;
            if (GrantOnSubscribe) hasConsent = true;
        }
        remove => changed -= value;
    }

    public void Set(bool value)
    {
        hasConsent = value;
        changed?.Invoke(value);
    }
}

/// <summary>Base of the remote-configuration tests: the program on a test configuration, with frames stepped with real time for worker threads.</summary>
public abstract class RemoteConfigTest : AppTest
{
    protected readonly int MainThread = Environment.CurrentManagedThreadId;

    /// <summary>The consent node with scripted views (asked by nobody), the given other nodes appended ("\"x\": {...}").</summary>
    protected static string ConfigWith(string otherNodes = "")
    {
        var consent = Config((ConsentType.Legal, Name<TestLegalView>(), false), (ConsentType.AdvertisingIdentifier, Name<TestAdIdView>(), false));
        // The revenue analytics fetch at start-up unless told not to; these tests count the fetches they start.
        const string noRevenueFetch = "\"businessLogic\": {\"importFirebaseConfig\": false}";
        return consent[..^1] + ", " + noRevenueFetch + (otherNodes.Length == 0 ? "" : ", " + otherNodes) + "}";
    }

    protected static string RemoteNode(bool delayFetchUntilConsent = false, double fetchTimeoutSeconds = 5)
        => $$"""
           "core_firebaseRemoteConfig": {"delayFetchUntilConsent": {{(delayFetchUntilConsent ? "true" : "false")}}, "fetchTimeoutSeconds": {{fetchTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}
           """;

    protected RemoteConfigTest()
    {
        TestConsentViews.Reset();
        KitSettings.Reset();
    }

    /// <summary>Writes kits.json with these switches of the remote-configuration plug-in, which answers fetches after 0.05 s.</summary>
    protected void Kits(string switches)
    {
        File.WriteAllText(Path.Combine(DataDir, KitSettings.FileName), "{\"firebaseRemoteConfig\": {\"fetchDelaySeconds\": 0.05" + (switches.Length > 0 ? ", " + switches : "") + "}}");
        KitSettings.Reset();
    }

    /// <summary>The "servicesFacade" node naming the remote-configuration start-up handler.</summary>
    protected static string Facade(bool wait)
        => $$"""
           "servicesFacade": {"remoteConfigHandlerTypeName": "Halcyra.Firebase.FirebaseRemoteConfigHandler", "waitForRemoteConfig": {{(wait ? "true" : "false")}}}
           """;

    /// <summary>The platform implementation the program discovered.</summary>
    protected static AndroidFirebaseRemoteConfig Bridge => (AndroidFirebaseRemoteConfig)FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;

    protected void Start(string config)
    {
        HostFacilities.Resources = FakeResources.WithConfig(config);
        Boot();
    }

    /// <summary>Starts the program with the scripted native side in place of the platform's.</summary>
    protected ScriptedRemoteConfig StartScripted(string config, Action<ScriptedRemoteConfig>? arrange = null)
    {
        var scripted = new ScriptedRemoteConfig();
        arrange?.Invoke(scripted);
        FirebaseRemoteConfigWrapper.SetForTests(scripted);
        Start(config);
        Xunit.Assert.True(Core.IsInitialized);
        return scripted;
    }

    protected static IFirebaseRemoteConfigService Service => Core.GetService<IFirebaseRemoteConfigService>()!;

    /// <summary>The result of a fetch that must have completed already.</summary>
    protected static T Completed<T>(Task<T> task)
    {
        Xunit.Assert.True(task.IsCompletedSuccessfully, "the task has not completed: " + task.Status);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps a few frames with real time between them, for work that must not happen.</summary>
    protected void Settle(int frames = 20)
    {
        for (int i = 0; i < frames; i++) { Step(); SpinWait.SpinUntil(() => false, 2); }
    }

    public override void Dispose()
    {
        base.Dispose();
        TestConsentViews.Reset();
        KitSettings.Reset();
    }
}
