/*
 * Feeds the loader configuration that could harm a start: patches naming unsuitable classes, a
 * patch that makes start-up fail, a damaged counter-patch and an oversized gzip file. The patch
 * tests store a permanent patch with ConfigTools, restart and boot, so the patch is read back from
 * the data folder as in a real second start. ConstructionSpy shows through a static counter
 * whether a refused class was created all the same. The results are read from log lines, the
 * stored files and the settings keys.
 */
using System.IO.Compression;
using Halcyra;
using Halcyra.Config;
using Halcyra.Initialization;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Regression;

/// <summary>A class that counts its constructions; configuration that names it must not get one made.</summary>
public sealed class ConstructionSpy
{
    /// <summary>
    /// Static because the program, not the test, would create the instance; it outlives a test, so
    /// the tests that read it set it to zero first.
    /// </summary>
    public static int Made;
    public ConstructionSpy() => Made++;
}

/// <summary>
/// Configuration the data folder can hold against the program: a stored patch that named a platform class as the
/// start-up handler made the program create it (a socket opened), a patch that broke the start-up broke every later
/// start, a corrupt counter-patch blocked every later patch for good, and a small gzip twin of the configuration
/// could expand without bound.
/// </summary>
public sealed class StoredConfigurationFaultTests : AppTest
{
    bool Stored(string file) => File.Exists(Path.Combine(DataDir, file));

    /// <summary>Stores <paramref name="patch"/> as a permanent patch of the shipped configuration, then restarts.</summary>
    void StoreShippedPatchAndRestart(string patch)
    {
        HostFacilities.Resources = new FileResources();
        ConfigTools.ApplyPatch(ConfigTools.LoadConfig(true), patch, true);
        // Without this check a patch that was never written would let the later assertions run
        // against the plain shipped configuration.
        Assert.True(Stored(ConfigTools.LastPatchFileName));
        Restart();
        HostFacilities.Resources = new FileResources();
    }

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    static string HandlerPatch(string typeName) => $$$"""{"servicesFacade":{"remoteConfigHandlerTypeName":"{{{typeName}}}"}}""";

    /// <summary>
    /// The rows fail at different checks: a library outside the program, a name with no such class,
    /// a class of the program with the wrong contract, and a generic name.
    /// </summary>
    [Theory]
    [InlineData("System.Net.Sockets.UdpClient, System.Net.Sockets", "the library 'System.Net.Sockets' is not part of the program")]
    [InlineData("System.Diagnostics.Process", "there is no class 'System.Diagnostics.Process' in the program")]
    [InlineData("Slingtruck.App.Tests.Regression.ConstructionSpy, Slingtruck.App.Tests", "is not a concrete Halcyra.Initialization.IRemoteConfigHandler")]
    [InlineData("System.Collections.Generic.List`1[[System.Object]]", "generic type names are not accepted")]
    public void A_stored_patch_naming_a_class_that_is_not_a_handler_of_the_program_gets_no_instance(string typeName, string reason)
    {
        ConstructionSpy.Made = 0;
        StoreShippedPatchAndRestart(HandlerPatch(typeName));
        Boot();
        // A contract check made on a finished instance would leave 1 here; zero shows that the
        // type is judged before construction.
        Assert.Equal(0, ConstructionSpy.Made);
        Assert.Null(Core.RemoteConfigHandler);
        Assert.True(Core.IsInitialized);                         // the rest of the start-up goes on without a handler
        // Single demands exactly one refusal, and both the class name and the reason must stand in
        // that same line.
        var line = Assert.Single(Logs, l => l.Type == LogType.Error && l.Message.Contains("is refused", StringComparison.Ordinal)).Message;
        Assert.Contains(typeName, line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_service_class_of_the_wrong_contract_is_refused_before_it_is_made()
    {
        ConstructionSpy.Made = 0;
        // The service type goes through the same rule as the handler: the spy exists and could be
        // built, but it is no IInputService.
        StoreShippedPatchAndRestart("""{"servicesFacade":{"servicesConfig":{"inputServiceType":"Slingtruck.App.Tests.Regression.ConstructionSpy, Slingtruck.App.Tests"}}}""");
        Boot();
        Assert.Equal(0, ConstructionSpy.Made);
        Assert.Equal(1, CountLogs("The service class 'Slingtruck.App.Tests.Regression.ConstructionSpy, Slingtruck.App.Tests' configured for Halcyra.Input.IInputService is refused", LogType.Error));
    }

    [Fact]
    public void A_stored_patch_that_fails_the_start_up_is_discarded_and_the_next_start_uses_the_shipped_configuration()
    {
        // This class is not refused like the spy; it gets as far as making the start-up fail,
        // which is what triggers the discarding.
        StoreShippedPatchAndRestart(HandlerPatch("Slingtruck.App.Tests.Regression.ThrowingRemoteConfigHandler, Slingtruck.App.Tests"));
        int failed = 0;
        // Subscribed before Boot, because the failure is raised while Boot runs.
        Core.InitializationFailed += () => failed++;
        Boot();
        Assert.Equal(1, failed);
        Assert.Equal(1, CountLogs("the patch was discarded with its keys and the next start uses the shipped configuration", LogType.Warning));
        // The patch leaves two files and two settings keys, and all four must go together.
        Assert.False(Stored(ConfigTools.LastPatchFileName) || Stored(ConfigTools.LastCounterPatchFileName));
        Assert.Equal(("", ""), (HostFacilities.Settings.GetString(ConfigTools.LastPatchIdKey), HostFacilities.Settings.GetString(ConfigTools.PatchedConfigHashKey)));

        Restart();
        HostFacilities.Resources = new FileResources();
        Boot();
        Assert.True(Core.IsInitialized);
        Assert.IsType<Halcyra.Firebase.FirebaseRemoteConfigHandler>(Core.RemoteConfigHandler);   // the shipped handler
    }

    [Fact]
    public void A_start_up_that_fails_without_a_stored_patch_discards_nothing()
    {
        // The same failing handler now stands in the base configuration, so there is no stored
        // patch to blame or to discard.
        HostFacilities.Resources = FakeResources.WithConfig(HandlerPatch("Slingtruck.App.Tests.Regression.ThrowingRemoteConfigHandler, Slingtruck.App.Tests"));
        Boot();
        Assert.False(Core.IsInitialized);
        Assert.Equal(0, CountLogs("the patch was discarded"));
    }

    /// <summary>
    /// The rows are unreadable JSON, an empty file and, for null, a file that is deleted.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData(null)]
    public void A_corrupt_or_missing_counter_patch_is_discarded_with_its_patch_so_the_next_patch_applies(string? counter)
    {
        HostFacilities.Resources = FakeResources.WithConfig("""{"section":{"x":0}}""");
        ConfigTools.HashOverride = "hash-1";
        var config = ConfigTools.LoadConfig(true);
        // Takes x from 0 to 1 and leaves the patch and its counter-patch in the data folder, where
        // the test then damages the latter.
        ConfigTools.ApplyPatch(config, """{"section":{"x":1}}""", true);
        var counterFile = Path.Combine(DataDir, ConfigTools.LastCounterPatchFileName);
        if (counter is null) File.Delete(counterFile);
        else File.WriteAllText(counterFile, counter);

        // The stored patch cannot be taken back without a readable counter-patch, so this call
        // only clears the stored pair: x stays at 1 instead of becoming 2.
        ConfigTools.ApplyPatch(config, """{"section":{"x":2}}""", true);
        Assert.Equal(1, CountLogs("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!", LogType.Error));
        Assert.Equal(1, CountLogs("it was discarded with its keys so that the next patch applies", LogType.Warning));
        Assert.Equal("1", config.GetProperty("section/x")!.Value);   // this patch does not merge
        Assert.False(Stored(ConfigTools.LastPatchFileName) || Stored(ConfigTools.LastCounterPatchFileName));
        Assert.Equal("", HostFacilities.Settings.GetString(ConfigTools.LastPatchIdKey));

        // With the damaged pair gone, the third patch merges normally; before the discarding it
        // would have met the same error as the second.
        ConfigTools.ApplyPatch(config, """{"section":{"x":3}}""", true);
        Assert.Equal("3", config.GetProperty("section/x")!.Value);
        Assert.Equal("""{"section":{"x":3}}""", File.ReadAllText(Path.Combine(DataDir, ConfigTools.LastPatchFileName)));
    }

    [Fact]
    public void A_compressed_configuration_that_expands_beyond_the_limit_is_refused_with_one_line()
    {
        var packed = new MemoryStream();
        // The block must end before the bytes are read, since GZipStream writes its last data on
        // disposal; leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The JSON string is never closed, yet the expected log line speaks of the size, so
            // the limit takes effect before the syntax matters.
            gz.Write("{\"a\":\""u8);
            var spaces = new byte[1 << 20];
            Array.Fill(spaces, (byte)' ');
            // The "<=" writes one block more than the quotient, which always passes the limit: a
            // limit of exactly 4 MiB would give 5 blocks of 1 MiB.
            for (int i = 0; i <= ConfigTools.MaxConfigBytes / spaces.Length; i++) gz.Write(spaces);
        }
        Assert.True(packed.Length < 1 << 20);                    // a small file...
        var r = new FakeResources();
        r.Bytes["Core/compressed_config"] = packed.ToArray();
        HostFacilities.Resources = r;
        Assert.Null(ConfigTools.LoadConfigText(false));          // ...whose expansion is never held whole
        Assert.Equal(1, CountLogs($"Local compressed config expands to more than {ConfigTools.MaxConfigBytes} bytes; it is not loaded.", LogType.Error));
    }
}
