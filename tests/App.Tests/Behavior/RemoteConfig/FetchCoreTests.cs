/*
 * Checks how the shared fetch logic hands one native answer to every kind of caller: callbacks,
 * awaited tasks and events. StartScripted supplies a native side that never answers by itself, so
 * each test waits until a native fetch is under way and then calls OnFetchSucceeded or
 * OnFetchFailed. Callbacks and awaited results are observed by stepping frames, while the loading
 * events are expected on a worker thread.
 */
using Halcyra;
using Halcyra.Firebase;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The remote-configuration service and its fetch core, over a scripted native side.</summary>
public sealed class FetchCoreTests : RemoteConfigTest
{
    [Fact]
    public void A_failed_or_empty_fetch_answers_every_variant_with_failure_and_a_failure_keeps_the_last_values()
    {
        var native = StartScripted(ConfigWith());
        // Seeds the cache with "k", whose presence later tells a kept cache from an emptied one.
        var first = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        native.OnFetchSucceeded("k=v");
        Assert.True(StepUntil(() => first.IsCompleted));

        // The failure leaves the cache alone; the empty result is the platform's to judge (here: it empties the cache).
        foreach (var (answer, kept) in new (Action, bool)[] { (() => native.OnFetchFailed("backend said no"), true), (() => native.OnFetchSucceeded(""), false) })
        {
            int fails = 0;
            // Zero means the event has not been raised, as managed thread ids are positive.
            int failedEventThread = 0;
            void OnFailed() => failedEventThread = Environment.CurrentManagedThreadId;
            Service.RemoteConfigLoadingFailed += OnFailed;
            // Three callers in three styles join one operation, so the single answer below has to
            // reach them all; the error line is accordingly counted once at the end.
            var awaited = Service.FetchRemoteConfigAsync();
            Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
            Service.FetchRemoteConfig();
            Assert.True(StepUntil(() => native.CurrentOperation is { IsRunning: true }));
            answer();
            Assert.True(StepUntil(() => fails == 1 && awaited.IsCompleted && failedEventThread != 0));
            // Each round has its own handler and its own captured variable, so the old one is
            // taken off before the next.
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
        // The thread id is stored before the values because the wait below polls the values; the
        // other way round, the test could read the id too early.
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
        // Three requests, one subscription and one log line: later requests join the wait that the
        // first one opened.
        Assert.Equal(1, consent.Subscribers);
        Assert.Equal(1, CountLogs("Waiting for consent. Fetch will be started when consent is granted."));

        consent.Set(false);   // a change that leaves consent missing keeps the wait
        native.CancelFetchOperation();   // a waiting (ready) operation is not canceled
        Settle();
        Assert.Equal(0, native.NativeFetches);
        Assert.Empty(got);

        consent.Set(true);
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        // The extra frames give a wrongly started second fetch time to show up before the count is
        // checked.
        Settle();
        Assert.Equal(1, native.NativeFetches);
        Assert.Equal(0, consent.Subscribers);
        native.OnFetchSucceeded("a=1");
        Assert.True(StepUntil(() => got.Count == 2 && awaited.IsCompleted));
        Assert.Equal(["first", "second"], got);
    }

}
