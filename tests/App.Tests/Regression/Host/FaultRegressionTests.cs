/*
 * Covers faults in the host framework: start-up, main-thread callbacks, delayed calls, module
 * records, object pools and stored configuration patches. Tests that need their own resources or
 * storage assign them to HostFacilities before the boot or load that reads them. The patch tests
 * share one sequence: load the shipped configuration, apply a patch that is stored, damage one
 * part of the storage, then check both the live value and what remains stored. Most tests also
 * count log entries, so a fault must be reported exactly once.
 */
using Halcyra;
using Halcyra.Config;
using Halcyra.Initialization;
using Halcyra.ModuleInfo;
using Halcyra.Platform;
using Halcyra.Utility;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Regression;

/// <summary>A start-up remote-configuration handler that fails.</summary>
public sealed class ThrowingRemoteConfigHandler : IRemoteConfigHandler
{
    public bool IsAwaitable => false;
    /// <summary>
    /// Throws during the call itself, before the callback could be invoked, so start-up never hears
    /// from the handler in the normal way.
    /// </summary>
    public void Initialize(Action? configDownloadedCallback) => throw new InvalidOperationException("handler exploded");
    public void Deinitialize(Action? callback) => callback?.Invoke();
}

public sealed class FaultRegressionTests : AppTest
{
    [Fact]
    public void A_throwing_start_up_handler_fails_the_automatic_start_instead_of_leaving_it_initializing()
    {
        // The configured name includes the test library, because that is where the handler type
        // lives.
        HostFacilities.Resources = FakeResources.WithConfig(
            """{"servicesFacade":{"remoteConfigHandlerTypeName":"Slingtruck.App.Tests.Regression.ThrowingRemoteConfigHandler, Slingtruck.App.Tests"}}""");
        int failed = 0;
        // Subscribed before Boot, since the failure happens during the boot and would otherwise go
        // uncounted.
        Core.InitializationFailed += () => failed++;
        Boot();
        Assert.Equal(1, failed);
        Assert.False(Core.IsInitializing);
        Assert.Equal(1, CountLogs("Framework start-up failed: handler exploded", LogType.Error));
        Assert.Equal(1, CountLogs("'Core' initialization finished with failure."));
    }

    [Fact]
    public void A_throwing_main_thread_callback_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        Boot();
        var ran = new List<int>();
        var t = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => ran.Add(1));
            ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("posted callback failed"));
            ThreadUtility.ExecuteOnMainThread(() => ran.Add(3));
        });
        t.Start();
        // Joining makes sure that all three callbacks are posted before the step, so they run as
        // one batch with the failing one in the middle.
        t.Join();
        Step();
        Assert.Equal([1, 3], ran);
        Assert.Equal(1, CountLogs("posted callback failed", LogType.Error));
    }

    [Fact]
    public void A_repeated_delayed_call_with_the_same_callback_stays_cancellable()
    {
        Boot();
        int calls = 0;
        Action cb = () => calls++;
        // The longer call is scheduled first, so the shorter one, scheduled last, runs and
        // finishes while the longer is pending. Its completion must not remove the callback's
        // entry for the pending call.
        Core.FrameHost!.InvokeAfter(cb, 0.5f);
        Core.FrameHost.InvokeAfter(cb, 0.1f);
        Step(10); // the short one ran; the long one is still pending
        Assert.Equal(1, calls);
        Core.FrameHost.CancelInvokeAfter(cb);
        // Sixty frames, about one second, go well past the 0.5 s at which the cancelled call would
        // have run.
        Step(60);
        Assert.Equal(1, calls);
        Assert.Equal(0, CountLogs("Impossible to cancel invokation"));
    }

    [Fact]
    public void A_duplicate_module_id_is_logged_and_the_first_record_kept()
    {
        var r = new FakeResources();
        // Both records have the id "m" but different names, so the display name tells which one
        // was kept.
        r.Texts["Core/CoreModuleVersions"] = """[{"id":"m","version":"1.0","displayName":"First"},{"id":"m","version":"2.0","displayName":"Second"}]""";
        HostFacilities.Resources = r;
        Assert.Equal("First", CoreModuleInfo.Modules["m"].displayName);
        Assert.Equal(1, CountLogs("Module 'm' is listed twice", LogType.Error));
    }

    [Fact]
    public void A_pool_count_stays_true_when_the_pool_destroys_an_element()
    {
        // Three objects are taken out and returned. The first two fill the limit of 2 and the
        // third is destroyed, so Count must fall from 3 to 2 and Active must end at 0.
        var pool = new ObjectPool<object>(() => new object(), null) { MaximumInactiveElements = 2 };
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        foreach (var i in items) pool.Release(i);
        Assert.Equal((2, 2, 0), (pool.Count, pool.Inactive, pool.Active));
    }

    [Fact]
    public void A_mobile_privacy_address_that_already_has_a_query_gets_an_ampersand()
    {
        // The address already holds "?lang=en", so a second question mark would make the layout
        // part of the language value.
        Assert.Equal("https://p.example/own?lang=en&layout=mobile", ApplicationMetadataService.MobileView("https://p.example/own?lang=en"));
    }

    [Fact]
    public void A_corrupt_stored_patch_is_discarded_with_its_keys_and_the_shipped_configuration_used()
    {
        HostFacilities.Resources = FakeResources.WithConfig("""{"s":{"x":0}}""");
        ConfigTools.HashOverride = "h1";
        var config = ConfigTools.LoadConfig(true);
        ConfigTools.ApplyPatch(config, """{"s":{"x":1}}""", true);
        // Cuts the stored JSON off in the middle, as an interrupted write would.
        File.WriteAllText(Path.Combine(DataDir, ConfigTools.LastPatchFileName), """{"s":{"x":""");
        // Drops the configuration held in memory, so that the next load has to read the damaged
        // file.
        ConfigTools.ResetConfigCache();
        config = ConfigTools.LoadConfig(true);
        Assert.Equal("0", config.GetProperty("s/x")!.Value);
        Assert.Equal(1, CountLogs("The stored configuration patch is corrupt", LogType.Warning));
        Assert.False(File.Exists(Path.Combine(DataDir, ConfigTools.LastPatchFileName)));
        Assert.False(File.Exists(Path.Combine(DataDir, ConfigTools.LastCounterPatchFileName)));
        Assert.Equal("", HostFacilities.Settings.GetString(ConfigTools.LastPatchIdKey, "missing"));
    }

    [Fact]
    public void A_corrupt_counter_patch_counts_as_missing_and_the_merge_is_refused()
    {
        HostFacilities.Resources = FakeResources.WithConfig("""{"s":{"x":0}}""");
        ConfigTools.HashOverride = "h1";
        var config = ConfigTools.LoadConfig(true);
        ConfigTools.ApplyPatch(config, """{"s":{"x":1}}""", true);
        // Only the counter-patch is damaged. It is what takes the previous patch back before the
        // next one is merged; without it, values set only by the old patch would stay behind.
        File.WriteAllText(Path.Combine(DataDir, ConfigTools.LastCounterPatchFileName), "{\"s\":");
        ConfigTools.ApplyPatch(config, """{"s":{"x":2}}""", true);
        // The value stays at 1 from the first patch, neither moved to 2 nor put back to the
        // shipped 0.
        Assert.Equal("1", config.GetProperty("s/x")!.Value);
        Assert.Equal(1, CountLogs("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!", LogType.Error));
    }

    [Fact]
    public void A_failed_patch_write_keeps_the_previous_stored_pair()
    {
        var folder = new FaultyDataFolder();
        HostFacilities.DataFolder = folder;
        HostFacilities.Settings = new MemoryKeyValueStore();
        HostFacilities.Resources = FakeResources.WithConfig("""{"s":{"x":0}}""");
        ConfigTools.HashOverride = "h1";
        var config = ConfigTools.LoadConfig(true);
        const string a = """{"s":{"x":1}}""";
        ConfigTools.ApplyPatch(config, a, true);
        // Captures three things that belong together: the patch, the counter-patch that undoes it,
        // and the patch id.
        var pair = (folder.Files[ConfigTools.LastPatchFileName], folder.Files[ConfigTools.LastCounterPatchFileName], HostFacilities.Settings.GetString(ConfigTools.LastPatchIdKey));

        // Set only after the first patch is stored, so there is a complete earlier state to
        // preserve.
        folder.FailWritesOf = ConfigTools.LastPatchFileName;
        ConfigTools.ApplyPatch(config, """{"s":{"x":2,"y":3}}""", true);
        Assert.Equal(1, CountLogs("Could not save patch on the disk because of I/O Exception", LogType.Error));
        Assert.Equal("2", config.GetProperty("s/x")!.Value); // the patch is still merged
        // Live and stored state differ on purpose here: memory has the new patch, while storage
        // still describes the earlier one as a matching set.
        Assert.Equal(pair, (folder.Files[ConfigTools.LastPatchFileName], folder.Files[ConfigTools.LastCounterPatchFileName], HostFacilities.Settings.GetString(ConfigTools.LastPatchIdKey)));
    }
}
