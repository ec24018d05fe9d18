using Halcyra;
using Halcyra.Firebase;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The remote-configuration service and its fetch core, over a scripted native side.</summary>
public sealed class FetchCoreTests : RemoteConfigTest
{
    [Fact]
    public void Many_threads_asking_at_once_share_one_native_fetch_and_all_get_the_live_values()
    {
        var native = StartScripted(ConfigWith());
        const int Threads = 8;
        var tasks = new Task<IReadOnlyDictionary<string, string>?>[Threads];
        var successThreads = new List<int>();
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            if (i % 2 == 0) tasks[i] = Service.FetchRemoteConfigAsync();
            else Service.FetchRemoteConfig(_ => { lock (successThreads) successThreads.Add(Environment.CurrentManagedThreadId); }, () => Assert.Fail("no failure expected"));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.True(StepUntil(() => native.NativeFetches == 1 && native.CurrentOperation is { IsRunning: true }));
        Settle();
        Assert.Equal(1, native.NativeFetches);
        Assert.True(Service.IsFetching);

        native.OnFetchSucceeded("a=1;b=2");
        Assert.True(StepUntil(() => successThreads.Count == Threads / 2 && tasks.Where((_, i) => i % 2 == 0).All(t => t.IsCompleted)));
        for (int i = 0; i < Threads; i += 2) Assert.Same(native.RemoteConfig, Completed(tasks[i]));
        Assert.All(successThreads, t => Assert.Equal(MainThread, t));
        Assert.False(Service.IsFetching);
        Assert.True(Service.IsRemoteConfigLoaded);
        Assert.Equal("2", Service.RemoteConfig["b"]);

        // A completed operation is never reused: the next request asks the native side again.
        _ = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => native.NativeFetches == 2));
    }

    [Fact]
    public void A_failed_or_empty_fetch_answers_every_variant_with_failure_and_a_failure_keeps_the_last_values()
    {
        var native = StartScripted(ConfigWith());
        var first = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        native.OnFetchSucceeded("k=v");
        Assert.True(StepUntil(() => first.IsCompleted));

        // The failure leaves the cache alone; the empty result is the platform's to judge (here: it empties the cache).
        foreach (var (answer, kept) in new (Action, bool)[] { (() => native.OnFetchFailed("backend said no"), true), (() => native.OnFetchSucceeded(""), false) })
        {
            int fails = 0;
            int failedEventThread = 0;
            void OnFailed() => failedEventThread = Environment.CurrentManagedThreadId;
            Service.RemoteConfigLoadingFailed += OnFailed;
            var awaited = Service.FetchRemoteConfigAsync();
            Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
            Service.FetchRemoteConfig();
            Assert.True(StepUntil(() => native.CurrentOperation is { IsRunning: true }));
            answer();
            Assert.True(StepUntil(() => fails == 1 && awaited.IsCompleted && failedEventThread != 0));
            Service.RemoteConfigLoadingFailed -= OnFailed;
            Assert.Null(Completed(awaited));
            Assert.NotEqual(MainThread, failedEventThread);
            Assert.Equal(kept, Service.RemoteConfig.ContainsKey("k"));
            Assert.Equal(kept, Service.IsRemoteConfigLoaded);
        }
        Assert.Equal(1, CountLogs("backend said no", Slingtruck.Engine.LogType.Error));
    }

    [Fact]
    public void A_fetch_started_without_callbacks_announces_a_copy_of_the_values_on_a_worker_thread()
    {
        var native = StartScripted(ConfigWith());
        IDictionary<string, string>? announced = null;
        int thread = 0;
        Service.RemoteConfigLoadingSucceeded += values => { thread = Environment.CurrentManagedThreadId; announced = values; };
        Service.FetchRemoteConfig();
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        native.OnFetchSucceeded("a=1");
        Assert.True(StepUntil(() => announced is not null));
        Assert.NotEqual(MainThread, thread);
        Assert.NotSame(native.RemoteConfig, announced);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, announced);
    }

    [Fact]
    public void Fetches_wait_for_consent_share_one_wait_and_start_once_when_it_is_granted()
    {
        var consent = new TestConsentConsumer();
        var native = StartScripted(ConfigWith(RemoteNode(delayFetchUntilConsent: true)), n => n.ConsentSource = () => consent);
        var got = new List<string>();
        Service.FetchRemoteConfig(_ => got.Add("first"), () => got.Add("failed"));
        Service.FetchRemoteConfig(_ => got.Add("second"), () => got.Add("failed"));
        var awaited = Service.FetchRemoteConfigAsync();
        Settle();
        Assert.Equal(0, native.NativeFetches);
        Assert.True(Service.IsFetching);
        Assert.Equal(1, consent.Subscribers);
        Assert.Equal(1, CountLogs("Waiting for consent. Fetch will be started when consent is granted."));

        consent.Set(false);   // a change that leaves consent missing keeps the wait
        native.CancelFetchOperation();   // a waiting (ready) operation is not canceled
        Settle();
        Assert.Equal(0, native.NativeFetches);
        Assert.Empty(got);

        consent.Set(true);
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        Settle();
        Assert.Equal(1, native.NativeFetches);
        Assert.Equal(0, consent.Subscribers);
        native.OnFetchSucceeded("a=1");
        Assert.True(StepUntil(() => got.Count == 2 && awaited.IsCompleted));
        Assert.Equal(["first", "second"], got);
    }

    [Fact]
    public void A_grant_landing_while_the_wait_subscribes_releases_it_and_a_missing_consent_source_does_not_block()
    {
        var racing = new TestConsentConsumer { GrantOnSubscribe = true };
        var native = StartScripted(ConfigWith(RemoteNode(delayFetchUntilConsent: true)), n => n.ConsentSource = () => racing);
        _ = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        Assert.Equal(0, racing.Subscribers);
        native.OnFetchSucceeded("a=1");
        Settle(2);

        // A core whose consent source does not exist (yet) fetches at once, with a warning, instead of failing.
        var orphan = new ScriptedRemoteConfig { ConsentSource = () => null };
        FirebaseRemoteConfigWrapper.SetForTests(orphan);
        orphan.Initialize();
        _ = orphan.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => orphan.NativeFetches == 1));
        Assert.Equal(1, CountLogs("there is no analytics service to give it; fetching now"));
    }

    [Fact]
    public void Quit_or_deinitialize_during_a_fetch_answers_every_caller_with_failure()
    {
        foreach (bool quit in new[] { true, false })
        {
            var native = StartScripted(ConfigWith());
            int fails = 0, loadingFailed = 0;
            Service.RemoteConfigLoadingFailed += () => Interlocked.Increment(ref loadingFailed);
            var awaited = Service.FetchRemoteConfigAsync();
            Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
            Service.FetchRemoteConfig();
            Assert.True(StepUntil(() => native.NativeFetches == 1));

            if (quit) world!.RunQuit();
            else native.Deinitialize();
            Assert.True(StepUntil(() => awaited.IsCompleted && fails == 1 && Volatile.Read(ref loadingFailed) == 1));
            Assert.Null(Completed(awaited));
            Assert.Equal(FetchStatus.Canceled, native.CurrentOperation!.Status);

            // A late answer changes nothing for those callers, but its values are kept.
            native.OnFetchSucceeded("late=1");
            Settle(3);
            Assert.Equal(1, fails);
            Assert.Equal("1", native.RemoteConfig["late"]);
            Restart();
        }
    }

    [Fact]
    public void A_native_side_that_never_answers_fails_the_fetch_after_the_time_out()
    {
        var native = StartScripted(ConfigWith(RemoteNode(fetchTimeoutSeconds: 0.2)));
        Assert.Equal(TimeSpan.FromSeconds(0.2), native.FetchTimeout);
        int fails = 0;
        Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
        Assert.True(StepUntil(() => fails == 1));
        Assert.Equal(FetchStatus.Fail, native.CurrentOperation!.Status);
        Assert.Equal(1, CountLogs("was not answered within 0.2 s", Slingtruck.Engine.LogType.Error));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("\"soon\"")]
    public void A_time_out_that_is_not_a_positive_number_falls_back_to_the_default(string value)
    {
        var native = StartScripted(ConfigWith($$"""
            "core_firebaseRemoteConfig": {"fetchTimeoutSeconds": {{value}}}
            """));
        Assert.Equal(TimeSpan.FromSeconds(5), native.FetchTimeout);
    }
}
