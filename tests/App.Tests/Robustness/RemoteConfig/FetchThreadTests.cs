/*
 * Drives the remote config service with a scripted native side, whose fetches are counted and
 * finished by hand through OnFetchSucceeded. Requests only lead to a native fetch once the test
 * steps frames, so each test asks first, steps until the count moves, and then answers. The second
 * test replaces the consent source to cover a grant in the middle of subscribing and a source that
 * is null.
 */
using Halcyra.Firebase;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>Fetches asked for from many threads at once, and consent arriving while a fetch sets up its wait.</summary>
public sealed class FetchThreadTests : RemoteConfigTest
{
    [Fact]
    public void Many_threads_asking_at_once_share_one_native_fetch_and_all_get_the_live_values()
    {
        var native = StartScripted(ConfigWith());
        const int Threads = 8;
        var tasks = new Task<IReadOnlyDictionary<string, string>?>[Threads];
        var successThreads = new List<int>();
        // Holds the workers until all eight are ready, so that their requests overlap as much as
        // possible.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Even workers use the task form and odd ones the callback form; both must join the
            // same fetch.
            if (i % 2 == 0) tasks[i] = Service.FetchRemoteConfigAsync();
            else Service.FetchRemoteConfig(_ => { lock (successThreads) successThreads.Add(Environment.CurrentManagedThreadId); }, () => Assert.Fail("no failure expected"));
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.True(StepUntil(() => native.NativeFetches == 1 && native.CurrentOperation is { IsRunning: true }));
        // Gives a surplus fetch time to show up before the count is checked again.
        Settle();
        Assert.Equal(1, native.NativeFetches);
        Assert.True(Service.IsFetching);

        native.OnFetchSucceeded("a=1;b=2");
        // Four callbacks and the tasks at 0, 2, 4 and 6; the odd slots stay null and are skipped.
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
    public void A_grant_landing_while_the_wait_subscribes_releases_it_and_a_missing_consent_source_does_not_block()
    {
        // Grants consent from within the subscription itself, the moment at which a wait that
        // checks first and subscribes later would miss it.
        var racing = new TestConsentConsumer { GrantOnSubscribe = true };
        var native = StartScripted(ConfigWith(RemoteNode(delayFetchUntilConsent: true)), n => n.ConsentSource = () => racing);
        _ = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        // The wait must also drop its subscription when the grant came during subscribing.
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
}
