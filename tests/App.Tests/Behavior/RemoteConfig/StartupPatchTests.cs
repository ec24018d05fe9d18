/*
 * Follows a configuration patch from the remote value under CORE_CONFIG_DIFF into the running
 * configuration and onto disk. Each test prepares the plug-in or the configuration, calls Start
 * and steps frames. With waiting switched on, Start returns before the services exist, and the
 * patch step has to end, well or badly, before they start. Without waiting, the core is up at once
 * and the patch follows later. An applied patch is also stored, which lets the next launch use it
 * without a fetch.
 */
using Halcyra;
using Halcyra.Config;
using Halcyra.Firebase;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The start-up handler that patches the framework configuration from the remote values.</summary>
public sealed class StartupPatchTests : RemoteConfigTest
{
    /// <summary>
    /// Spliced unquoted into the kit switches, so the plug-in sees a nested JSON object, which must
    /// reach the handler as text.
    /// </summary>
    const string Patch = """{"diagnostics": {"throwExceptions": false}}""";

    /// <summary>
    /// A missing configuration or property gives null, which counts as not patched.
    /// </summary>
    static bool Patched => Core.Config?.GetProperty("diagnostics/throwExceptions")?.Value == "false";
    bool Stored => File.Exists(Path.Combine(DataDir, ConfigTools.LastPatchFileName));

    /// <summary>
    /// The second row adds the consent wait and expects the same patch, so that setting must not
    /// hold up a waiting start-up. In the last row the unconfirmed initialization costs only the
    /// 0.3 s limit and an error line; the fetch still runs and the patch is applied.
    /// </summary>
    public static TheoryData<string, bool, string, LogType, bool> Outcomes => new()
    {
        // kit switches, fetches wait for consent, expected line, its kind, patched
        { "\"values\": {\"CORE_CONFIG_DIFF\": " + Patch + "}", false, "Core Config patched with remote diff from Firebase Remote Config.", LogType.Log, true },
        { "\"values\": {\"CORE_CONFIG_DIFF\": " + Patch + "}", true, "Core Config patched with remote diff from Firebase Remote Config.", LogType.Log, true },
        { "\"values\": {\"other\": \"1\"}", false, "Cannot apply remote diff from Firebase Remote Config. No Core Config diff with key: CORE_CONFIG_DIFF", LogType.Warning, false },
        { "\"values\": {\"CORE_CONFIG_DIFF\": \"\"}", false, "Core Config patched with remote diff from Firebase Remote Config.", LogType.Log, false },
        { "\"values\": {\"CORE_CONFIG_DIFF\": \"{nope\"}", false, "The remote diff from Firebase Remote Config was rejected", LogType.Error, false },
        { "\"fails\": true", false, "Downloading Firebase Remote Config failed.", LogType.Error, false },
        { "\"initializeNoAnswer\": true, \"values\": {\"CORE_CONFIG_DIFF\": " + Patch + "}", false, "did not confirm its initialization within 0.3 s; fetching anyway", LogType.Error, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_waiting_start_up_starts_the_services_after_the_patch_step_whatever_its_outcome(string kit, bool delayFetchUntilConsent, string line, LogType kind, bool patched)
    {
        Kits(kit);
        Start(ConfigWith(Facade(wait: true) + ", " + RemoteNode(delayFetchUntilConsent, fetchTimeoutSeconds: 0.3)));
        Assert.False(Core.IsInitialized);
        Assert.Equal(1, CountLogs("Waiting for config."));
        // Code that asks for a service during the wait gets null.
        Assert.Null(Core.GetService<IFirebaseRemoteConfigService>());

        Assert.True(StepUntil(() => Core.IsInitialized));
        Assert.Equal(1, CountLogs(line, kind));
        Assert.Equal(patched, Patched);
        Assert.Equal(patched, !Exceptions.ThrowExceptions);   // read when the services started, after the patch
        Assert.Equal(patched, Stored);
        // One fetch even in the failing rows: the start-up goes on without a retry.
        Assert.Equal(1, RemoteConfigPlugin.FetchCount);
        Assert.Equal(1, RemoteConfigPlugin.ListenerCount);   // the service's own initialization did not start the native side again
    }

    [Fact]
    public void Without_waiting_the_patch_is_fetched_and_applied_after_the_start_up()
    {
        Kits("\"values\": {\"CORE_CONFIG_DIFF\": " + Patch + "}");
        Start(ConfigWith(Facade(wait: false)));
        Assert.True(Core.IsInitialized);
        Assert.Equal(0, CountLogs("Waiting for config."));
        // The patch is applied to a core that is already running, so it is awaited here and not
        // asserted right after Start.
        Assert.True(StepUntil(() => Patched));
        Assert.Equal(1, CountLogs("Core Config patched with remote diff from Firebase Remote Config."));
        Assert.Equal(1, RemoteConfigPlugin.FetchCount);
    }

    [Fact]
    public void The_patch_stays_for_the_next_launch_even_when_that_launch_cannot_fetch()
    {
        Kits("\"values\": {\"CORE_CONFIG_DIFF\": " + Patch + "}");
        Start(ConfigWith(Facade(wait: true)));
        // Both conditions matter, because the restart below relies on a patch that has been
        // applied and stored.
        Assert.True(StepUntil(() => Core.IsInitialized && Patched));

        Restart();
        // With the plug-in silent, a patch found directly after Start can only come from the one
        // stored by the first launch.
        Kits("\"noAnswer\": true");
        Start(ConfigWith(Facade(wait: false)));
        Assert.True(Patched);
        Assert.False(Exceptions.ThrowExceptions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_diff_key_fails_a_waiting_start_up_and_otherwise_only_warns(bool wait)
    {
        int failed = 0;
        Core.InitializationFailed += () => failed++;
        Start(ConfigWith(Facade(wait) + """, "core_firebaseRemoteConfig": {"coreDiffKey": ""}"""));
        // The extra frames let a fetch that should not happen reach the plug-in before its count
        // is checked.
        Settle(5);
        Assert.Equal(!wait, Core.IsInitialized);
        Assert.Equal(wait ? 1 : 0, failed);
        // The error may be logged more than once, so only its presence is checked; the warning
        // must appear exactly once, and never in a waiting start-up.
        Assert.Equal(wait, CountLogs(FirebaseRemoteConfigHandler.EmptyKeyMessage, LogType.Error) > 0);
        Assert.Equal(wait ? 0 : 1, CountLogs(FirebaseRemoteConfigHandler.EmptyKeyMessage, LogType.Warning));
        Assert.Equal(0, RemoteConfigPlugin.FetchCount);
    }

}
