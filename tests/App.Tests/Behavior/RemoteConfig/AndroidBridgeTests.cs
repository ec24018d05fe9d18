/*
 * Tests the Android bridge from both ends: the scripted plug-in below it and the
 * remote-configuration service above it. Tests that need a particular plug-in answer set its
 * switches with Kits before Start, then pump frames with StepUntil, because answers arrive across
 * frames and not inside the call. Expectations are read from Service, from the bridge's live
 * dictionary and from the plug-in's own call log. The last test leaves the plug-in aside and
 * exercises the main-thread relay alone, with core start-up held back so that its fallback host is
 * in use.
 */
using Halcyra;
using Halcyra.Firebase;
using Halcyra.Firebase.Android;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The Android remote-configuration bridge over the plug-in's Java stand-in, and its main-thread relay.</summary>
public sealed class AndroidBridgeTests : RemoteConfigTest
{
    [Fact]
    public void The_plug_in_values_arrive_and_a_fetch_inside_the_minimum_interval_keeps_them()
    {
        // The second value is a JSON number on purpose: it has to arrive as the text "2", since
        // the service hands out strings only.
        Kits("\"values\": {\"a\": \"1\", \"b\": 2}");
        Start(ConfigWith());
        Assert.True(StepUntil(() => Service.IsRemoteConfigInitialized));
        Assert.Contains("initialize 3600", RemoteConfigPlugin.Calls);

        IReadOnlyDictionary<string, string>? got = null;
        Service.FetchRemoteConfig(values => got = values, () => Assert.Fail("no failure expected"));
        Assert.True(StepUntil(() => got is not null));
        // Callers receive the bridge's own dictionary and not a copy, so a later change to the
        // cache shows through a reference they kept.
        Assert.Same(Bridge.RemoteConfig, got);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, Service.RemoteConfig);

        // The backend changed, but the plug-in serves its active values inside the interval: the cache is kept.
        Kits("\"values\": {\"c\": \"3\"}");
        var again = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => again.IsCompleted));
        Assert.Same(Bridge.RemoteConfig, Completed(again));
        // The log line proves that the plug-in itself reported its two old entries with the flag
        // off, although its switches now name only "c".
        Assert.Contains("FetchSucceeded fetched=false 2 entries", RemoteConfigPlugin.Calls);
        // Two native fetches mean the second request did reach the plug-in; the service does not
        // answer it from its own cache.
        Assert.Equal(2, RemoteConfigPlugin.FetchCount);
        Assert.Equal(["a", "b"], Service.RemoteConfig.Keys.Order());
    }

    /// <summary>
    /// All three rows must end alike: one failure callback, one error line, an empty cache and no
    /// fetch left running. The short timeout matters for the row without an answer, whose expected
    /// text repeats the 0.3 s.
    /// </summary>
    [Theory]
    [InlineData("\"fails\": true", "OnFetchFailed")]
    [InlineData("\"malformedResult\": true", "The fetch result could not be read")]
    [InlineData("\"noAnswer\": true", "was not answered within 0.3 s")]
    public void A_failing_malformed_or_missing_answer_fails_the_fetch(string switches, string logged)
    {
        Kits(switches + "");
        Start(ConfigWith(RemoteNode(fetchTimeoutSeconds: 0.3)));
        Assert.True(StepUntil(() => Service.IsRemoteConfigInitialized));
        int fails = 0;
        Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
        Assert.True(StepUntil(() => fails == 1));
        Assert.Equal(1, CountLogs(logged, LogType.Error));
        Assert.Empty(Service.RemoteConfig);
        Assert.False(Service.IsFetching);
    }

    /// <summary>
    /// With the flag off, reported entries only fill an empty cache: "a=1" survives a report of
    /// "b=2". With the flag on, they replace the whole cache, so "a" disappears, and of the
    /// duplicate "b=2;b=3" the later value stays. Success depends on the cache afterwards: a fetch
    /// that leaves it empty fails.
    /// </summary>
    public static TheoryData<string, bool, string, bool, string> FetchedRows => new()
    {
        // cache before, fetched, reported entries, success, cache after
        { "a=1", false, "b=2", true, "a=1" },
        { "", false, "b=2", true, "b=2" },
        { "", false, "", false, "" },
        { "a=1", true, "", false, "" },
        { "a=1", true, "b=2;b=3;c=4", true, "b=3;c=4" },
    };

    /// <summary>
    /// Turns "b=2;b=3" into (b,2) and (b,3), keeping order and duplicates; empty text gives no
    /// pairs. A piece without "=" would throw on p[1].
    /// </summary>
    static IEnumerable<(string, string)> Pairs(string text)
        => text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Select(p => (p[0], p[1]));

    [Theory]
    [MemberData(nameof(FetchedRows))]
    public void A_fetch_result_fills_the_cache_by_its_fetched_flag_and_fails_when_it_leaves_it_empty(string before, bool fetched, string entries, bool success, string after)
    {
        // The plug-in stays silent so that the hand-made result below is the only answer this
        // fetch gets.
        Kits("\"noAnswer\": true");
        Start(ConfigWith());
        foreach (var (k, v) in Pairs(before)) Bridge.RemoteConfig[k] = v;
        var awaited = Service.FetchRemoteConfigAsync();
        // The answer may be given only once the native fetch has begun, otherwise no running
        // operation would be there to take it.
        Assert.True(StepUntil(() => RemoteConfigPlugin.FetchCount == 1));

        Bridge.OnFetchSucceeded(new AndroidFetchData(fetched, Pairs(entries)));
        Assert.True(StepUntil(() => awaited.IsCompleted));
        Assert.Equal(success, Completed(awaited) is not null);
        // ToDictionary throws on a repeated key, so the last column of a row must name each key
        // once.
        Assert.Equal(Pairs(after).ToDictionary(p => p.Item1, p => p.Item2), Bridge.RemoteConfig);
    }

    [Fact]
    public void A_real_time_update_changes_the_live_values_on_the_main_thread_and_names_each_key_once()
    {
        Kits("\"values\": {\"a\": \"1\", \"c\": \"3\"}");
        Start(ConfigWith());
        var loaded = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => loaded.IsCompleted));
        // Kept for the final check: a pushed update must change the values without replacing the
        // fetch operation.
        var operation = Bridge.CurrentOperation;

        var updates = new List<(IReadOnlyDictionary<string, string> values, IReadOnlyList<string> keys, int thread)>();
        Service.RemoteConfigUpdated += (values, keys) => updates.Add((values, keys, Environment.CurrentManagedThreadId));
        // "c" comes both with a new value and as removed, and the removal wins, leaving only a=9.
        // "gone" was never cached but is still reported. Changed keys come first, then removed
        // keys not yet named: a, c, gone.
        RemoteConfigPlugin.PushUpdate(new Dictionary<string, string> { ["a"] = "9", ["c"] = "4" }, ["c", "gone"]);
        Assert.True(StepUntil(() => updates.Count == 1));

        Assert.Equal(["a", "c", "gone"], updates[0].keys);
        Assert.Same(Bridge.RemoteConfig, updates[0].values);
        Assert.Equal(MainThread, updates[0].thread);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "9" }, Bridge.RemoteConfig);
        Assert.Same(operation, Bridge.CurrentOperation);
    }

    [Fact]
    public void The_kit_pushes_its_configured_update_after_the_first_fetch()
    {
        Kits("\"values\": {\"a\": \"1\"}, \"updateAfterSeconds\": 0.1, \"updateValues\": {\"b\": \"2\"}, \"updateRemovedKeys\": \"a\"");
        Start(ConfigWith());
        IReadOnlyList<string>? keys = null;
        // Subscribed before the fetch, because the update is pushed only once and soon after it.
        Service.RemoteConfigUpdated += (_, k) => keys = k;
        _ = Service.FetchRemoteConfigAsync();
        Assert.True(StepUntil(() => keys is not null));
        Assert.Equal(["b", "a"], keys);
        Assert.Equal(new Dictionary<string, string> { ["b"] = "2" }, Bridge.RemoteConfig);
    }

    [Fact]
    public void The_relay_keeps_the_order_of_callbacks_across_the_switch_to_the_frame_host()
    {
        // Without automatic initialization there is no frame host yet, so callbacks have to go
        // through the fallback object created next.
        Start(ConfigWith("\"servicesFacade\": {\"initializeCoreAutomatically\": false}"));
        Assert.False(Core.IsInitialized);
        RemoteConfigFrameHostHandler.EnsureCreated();
        Assert.NotNull(GameObject.Find(RemoteConfigFrameHostHandler.HostObjectName));
        var ran = new List<(string name, int thread)>();
        // Posts from a fresh thread and joins it, so each posting is complete before the next
        // begins and the expected order is fixed. The callback itself is only queued and needs a
        // later frame.
        void PostFromWorker(string name)
        {
            var t = new Thread(() => RemoteConfigFrameHostHandler.InvokeOnMainThread(() => ran.Add((name, Environment.CurrentManagedThreadId))));
            t.Start();
            t.Join();
        }

        PostFromWorker("1");
        Assert.Empty(ran);
        Step();
        Assert.Equal(["1"], ran.Select(r => r.name));

        // No Step follows these two, so they are still held by the fallback when the core starts.
        // This is the case where a switch of hosts could lose or reorder them.
        PostFromWorker("2");
        PostFromWorker("3");
        Core.Initialize();
        Assert.True(Core.IsInitialized);
        // The first posting that finds the frame host up retires the fallback: what it holds runs first. Posted on
        // the main thread, it runs at once.
        RemoteConfigFrameHostHandler.InvokeOnMainThread(() => ran.Add(("4", Environment.CurrentManagedThreadId)));
        Assert.Equal(["1", "2", "3", "4"], ran.Select(r => r.name));
        // A worker's posting after the switch waits for a frame again, now served by the frame
        // host.
        PostFromWorker("5");
        Assert.True(StepUntil(() => ran.Count == 5));
        Assert.Equal(["1", "2", "3", "4", "5"], ran.Select(r => r.name));
        Assert.All(ran, r => Assert.Equal(MainThread, r.thread));
        Assert.Null(RemoteConfigFrameHostHandler.Host);
        Assert.Null(GameObject.Find(RemoteConfigFrameHostHandler.HostObjectName));
    }
}
