/*
 * Exercises the Firebase remote configuration service and its native bridge when answers come
 * late, twice or not at all. Most tests start a scripted native side, issue fetches through
 * Service, and then either answer by calling the bridge directly or let the time-out expire.
 * StepUntil advances the program until a condition holds, while Settle gives unwanted extra events
 * time to appear before the counts are checked. The start-up test works one level higher, on the
 * continuation that the handler keeps for Core.
 */
using Halcyra;
using Halcyra.Firebase;
using Halcyra.Host;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Regression;

/// <summary>
/// Faults of remote configuration that are mended: fetches that could hang for ever (no answer, quit, deinitialize),
/// a second native listener, and a start-up continuation that could run twice.
/// </summary>
public sealed class RemoteConfigFaultTests : RemoteConfigTest
{
    [Fact]
    public void Quit_or_deinitialize_during_a_fetch_answers_every_caller_with_failure()
    {
        // Both ways of ending run through the same scenario; the Restart at the end of each pass
        // gives the next one a clean program.
        foreach (bool quit in new[] { true, false })
        {
            var native = StartScripted(ConfigWith());
            int fails = 0, loadingFailed = 0;
            // Counted with Interlocked and read with Volatile, so the number holds whichever
            // thread raises the event.
            Service.RemoteConfigLoadingFailed += () => Interlocked.Increment(ref loadingFailed);
            // Three callers join one fetch: one awaits it, one passes callbacks and one passes
            // nothing. NativeFetches staying at 1 shows that they share it.
            var awaited = Service.FetchRemoteConfigAsync();
            Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
            Service.FetchRemoteConfig();
            Assert.True(StepUntil(() => native.NativeFetches == 1));

            if (quit) world!.RunQuit();
            else native.Deinitialize();
            // The loading-failed event is expected once for the shared operation, not once for
            // each caller.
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
        // The native side is never given an answer here, so only the 0.2 s time-out can end the
        // fetch.
        var native = StartScripted(ConfigWith(RemoteNode(fetchTimeoutSeconds: 0.2)));
        Assert.Equal(TimeSpan.FromSeconds(0.2), native.FetchTimeout);
        int fails = 0;
        Service.FetchRemoteConfig(_ => Assert.Fail("no success expected"), () => fails++);
        Assert.True(StepUntil(() => fails == 1));
        Assert.Equal(FetchStatus.Fail, native.CurrentOperation!.Status);
        Assert.Equal(1, CountLogs("was not answered within 0.2 s", Slingtruck.Engine.LogType.Error));
    }

    /// <summary>
    /// Zero, a negative number and a JSON string all count as unusable; the quotes inside the last
    /// value are part of the JSON.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("\"soon\"")]
    public void A_time_out_that_is_not_a_positive_number_falls_back_to_the_default(string value)
    {
        // With two dollar signs, only the doubled braces insert the value; the single ones stay as
        // JSON.
        var native = StartScripted(ConfigWith($$"""
            "core_firebaseRemoteConfig": {"fetchTimeoutSeconds": {{value}}}
            """));
        Assert.Equal(TimeSpan.FromSeconds(5), native.FetchTimeout);
    }

    [Fact]
    public void Initializing_twice_before_the_confirmation_registers_one_listener_and_confirms_once()
    {
        // The delay holds the confirmation back, so that the second Initialize falls into the gap
        // before it.
        Kits("\"initializeDelaySeconds\": 0.2");
        Start(ConfigWith());
        int confirmations = 0;
        Service.FirebaseRemoteConfigInitializedSuccessful += () => confirmations++;
        Assert.False(Service.IsRemoteConfigInitialized);
        Bridge.Initialize();
        Assert.True(StepUntil(() => Service.IsRemoteConfigInitialized));
        // A second confirmation would come slightly later, so the test waits before counting.
        Settle();
        Assert.Equal(1, RemoteConfigPlugin.ListenerCount);
        Assert.Equal(1, confirmations);

        // After a deinitialization the native side is started again, and the old listener the plug-in keeps is deaf.
        Bridge.Deinitialize();
        Assert.False(Service.IsRemoteConfigInitialized);
        Bridge.Initialize();
        Assert.True(StepUntil(() => Service.IsRemoteConfigInitialized));
        // The plug-in now holds two listeners, the old and the new, so the single push below
        // reaches both.
        Assert.Equal(2, RemoteConfigPlugin.ListenerCount);
        int updates = 0;
        Service.RemoteConfigUpdated += (_, _) => updates++;
        RemoteConfigPlugin.PushUpdate(new Dictionary<string, string> { ["a"] = "1" }, []);
        Assert.True(StepUntil(() => updates > 0));
        Settle();
        Assert.Equal(2, confirmations);
        // One push gives one update, although two listeners are registered: only the current one
        // may pass it on.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void The_start_up_continuation_runs_once_late_or_not_and_a_second_call_leaves_the_running_services_alone()
    {
        Kits("\"noAnswer\": true");
        Start(ConfigWith(Facade(wait: true) + ", " + RemoteNode(fetchTimeoutSeconds: 0.3)));
        // Taken from the handler so that the test can call it early and more than once, as a
        // misbehaving handler might.
        var continuation = ((FirebaseRemoteConfigHandler)Core.RemoteConfigHandler!).PendingContinuation;
        Assert.NotNull(continuation);
        Settle(3);
        // Start-up is still waiting, because the facade is set to wait and no answer has come.
        Assert.False(Core.IsInitialized);

        continuation!();
        Assert.True(Core.IsInitialized);
        // The service instances and the number of initializers are noted after the first call; a
        // repeated start-up would replace or add to them.
        var frameHost = Core.GetService<IFrameHostService>();
        var remote = Core.GetService<IFirebaseRemoteConfigService>();
        int services = Core.CoreInitializer!.ServiceInitializers.Count;

        continuation();
        // The handler's own outcome (the fetch times out) calls it late, a third time: ignored as well.
        Assert.True(StepUntil(() => CountLogs("Downloading Firebase Remote Config failed.") == 1));
        Assert.True(Core.IsInitialized);
        Assert.Same(frameHost, Core.GetService<IFrameHostService>());
        Assert.Same(remote, Core.GetService<IFirebaseRemoteConfigService>());
        Assert.Equal(services, Core.CoreInitializer.ServiceInitializers.Count);
        Assert.Equal(1, CountLogs("'Core' initialization finished with success."));
        // Two warnings, for the second call made here and the late third one from the handler; the
        // first call is the valid one.
        Assert.Equal(2, CountLogs("called the start-up continuation again, or for a start-up that is over", LogType.Warning));
    }

    [Fact]
    public void A_throwing_fetch_callback_does_not_keep_the_others_from_their_answer()
    {
        var native = StartScripted(ConfigWith());
        var answered = new List<string>();
        // Registered first, so its exception strikes before the second caller has been answered.
        Service.FetchRemoteConfig(_ => throw new InvalidOperationException("subscriber exploded"), () => { });
        Service.FetchRemoteConfig(_ => answered.Add("second"), () => answered.Add("failed"));
        Assert.True(StepUntil(() => native.NativeFetches == 1));
        native.OnFetchSucceeded("a=1");
        // No step is run in between, so the second caller must be answered within
        // OnFetchSucceeded, and by its success callback alone.
        Assert.Equal(["second"], answered);
        Assert.Equal(1, CountLogs("subscriber exploded", LogType.Error));
    }
}
