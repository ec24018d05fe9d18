/*
 * Exercises how a JSON patch changes a loaded configuration, what is stored for it on disk and in
 * the settings, and what the next load makes of that. The constructor loads a small shipped
 * configuration under a pinned hash; the tests then patch it and read values, files and settings
 * back through the small helpers. The tests that restart set resources and hash again before
 * loading, because the hash decides whether the stored patch is replayed or dropped.
 */
using Halcyra;
using Halcyra.Config;
using Halcyra.Platform;
using Halcyra.Serialization.Json;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

public sealed class PatchTests : AppTest
{
    const string Shipped = """{"section":{"x":0,"keep":"k"}}""";
    Config config = null!;

    public PatchTests()
    {
        HostFacilities.Resources = FakeResources.WithConfig(Shipped);
        // Must be set before LoadConfig. A stored patch is tied to this hash, so keeping or
        // changing it later simulates the same or an updated shipped configuration.
        ConfigTools.HashOverride = "hash-of-version-1";
        config = ConfigTools.LoadConfig(true);
    }

    string? Value(string path) => config.GetProperty(path)?.Value;
    /// <summary>
    /// Checking HasKey first keeps a key that was never written (null) apart from one that was
    /// cleared to an empty string.
    /// </summary>
    string? Stored(string key) => HostFacilities.Settings.HasKey(key) ? HostFacilities.Settings.GetString(key) : null;
    bool FileExists(string name) => File.Exists(Path.Combine(DataDir, name));
    string ReadFile(string name) => File.ReadAllText(Path.Combine(DataDir, name));

    [Fact]
    public void A_later_permanent_patch_first_takes_back_the_earlier_ones_values()
    {
        const string a = """{"section":{"x":1,"y":2}}""";
        const string b = """{"section":{"x":5}}""";
        ConfigTools.ApplyPatch(config, a, true);
        Assert.Equal(("1", "2"), (Value("section/x"), Value("section/y")));
        // The counter patch holds what each patched key had before: x was 0, and y did not exist,
        // so it is recorded as null.
        Assert.Equal("""{"section":{"x":0,"y":null}}""", ReadFile(ConfigTools.LastCounterPatchFileName));

        ConfigTools.ApplyPatch(config, b, true);
        Assert.Equal("5", Value("section/x"));
        // Taking back the first patch writes its recorded null into y instead of removing the
        // property, so y is still found, with the type Null.
        Assert.Equal(JsonObjectType.Null, ((JsonProperty)config.GetProperty("section/y")!).ObjectType);
        Assert.Equal("k", Value("section/keep"));
        // The earlier patch is undone before the new counter patch is computed, so x is recorded
        // as 0. Computed the other way round it would hold 1, and the shipped value would be lost.
        Assert.Equal("""{"section":{"x":0}}""", ReadFile(ConfigTools.LastCounterPatchFileName));
        Assert.Equal(b, ReadFile(ConfigTools.LastPatchFileName));
        Assert.Equal(ConfigTools.GetChecksum(b), Stored(ConfigTools.LastPatchIdKey));
        Assert.Equal("hash-of-version-1", Stored(ConfigTools.PatchedConfigHashKey));
    }

    [Fact]
    public void The_same_permanent_patch_twice_changes_nothing_the_second_time()
    {
        const string a = """{"section":{"x":1}}""";
        ConfigTools.ApplyPatch(config, a, true);
        // 99 is a marker that neither the patch (1) nor its counter patch (0) could produce, so
        // its survival shows that the second call wrote nothing.
        config.GetProperty("section/x")!.Value = "99";
        ConfigTools.ApplyPatch(config, a, true);
        Assert.Equal("99", Value("section/x"));
        Assert.Equal(1, CountLogs("New patch is identical to currently applied one"));
    }

    [Fact]
    public void A_temporary_patch_changes_the_configuration_only_in_memory()
    {
        ConfigTools.ApplyPatch(config, """{"section":{"x":3}}""", false);
        Assert.Equal("3", Value("section/x"));
        Assert.False(FileExists(ConfigTools.LastPatchFileName));
        Assert.Null(Stored(ConfigTools.LastPatchIdKey));
    }

    [Fact]
    public void Invalid_patch_text_is_logged_and_ignored()
    {
        ConfigTools.ApplyPatch(config, """{"section":{"x":}""", true);
        Assert.Equal("0", Value("section/x"));
        Assert.Equal(1, CountLogs("Unable to apply patch. Invalid json format. Details in exception:\n", LogType.Error));
        Assert.False(FileExists(ConfigTools.LastPatchFileName));
    }

    [Fact]
    public void A_stored_patch_is_applied_again_at_the_next_start_while_the_shipped_configuration_is_unchanged()
    {
        ConfigTools.ApplyPatch(config, """{"section":{"x":7},"extra":{"on":true}}""", true);
        Restart();
        HostFacilities.Resources = FakeResources.WithConfig(Shipped);
        ConfigTools.HashOverride = "hash-of-version-1";
        // No patch is applied by hand after the restart: loading alone restores x and also the
        // "extra" section, which the shipped text lacks.
        config = ConfigTools.LoadConfig(true);
        Assert.Equal(("7", "true", "k"), (Value("section/x"), Value("extra/on"), Value("section/keep")));
    }

    [Fact]
    public void After_an_update_of_the_shipped_configuration_the_stored_patch_is_forgotten()
    {
        ConfigTools.ApplyPatch(config, """{"section":{"x":7}}""", true);
        Restart();
        HostFacilities.Resources = FakeResources.WithConfig(Shipped);
        ConfigTools.HashOverride = "hash-of-version-2";
        config = ConfigTools.LoadConfig(true);
        Assert.Equal("0", Value("section/x"));
        Assert.False(FileExists(ConfigTools.LastPatchFileName));
        Assert.False(FileExists(ConfigTools.LastCounterPatchFileName));
        // Forgetting a patch leaves both settings present with empty text, so Stored gives "" here
        // and not null.
        Assert.Equal(("", ""), (Stored(ConfigTools.LastPatchIdKey), Stored(ConfigTools.PatchedConfigHashKey)));
    }

    [Fact]
    public void Deleting_the_stored_patch_removes_both_files_and_the_id()
    {
        ConfigTools.ApplyPatch(config, """{"section":{"x":7}}""", true);
        ConfigTools.DeleteLastConfigPatch();
        Assert.False(FileExists(ConfigTools.LastPatchFileName));
        Assert.False(FileExists(ConfigTools.LastCounterPatchFileName));
        Assert.Equal("", Stored(ConfigTools.LastPatchIdKey));
    }

    [Fact]
    public void A_patch_reaches_live_sections_of_the_running_framework()
    {
        // Undoes the constructor's set-up before Boot reads the configuration: no pinned hash,
        // file resources in place of the fake one, and a reset cache.
        ConfigTools.HashOverride = null;
        HostFacilities.Resources = new FileResources();
        ConfigTools.ResetConfigCache();
        Boot();
        var node = Core.Config!.GetConfigNode<DiagnosticsConfig>(DiagnosticsConfig.ConfigKey)!;
        int told = 0;
        node.UpdatedExternally += () => told++;
        // This overload takes no configuration and works on the running one. The node object
        // fetched earlier must see the new value itself, with one notification for the one patch.
        ConfigTools.ApplyPatch("""{"diagnostics":{"throwExceptions":false}}""", true);
        Assert.False(node.throwExceptions);
        Assert.False(Exceptions.ThrowExceptions); // the switch observes the value
        Assert.Equal(1, told);
    }

    [Fact]
    public void The_counter_patch_records_null_for_keys_and_sub_trees_that_did_not_exist()
    {
        var source = Json.GetPropertyTreeFromJson("""{"a":1,"t":{"b":2},"n":{"c":3}}""");
        var first = Json.GetPropertyTreeFromJson("""{"a":"old-a"}""");
        var second = Json.GetPropertyTreeFromJson("""{"a":"ignored","t":{"b":"old-b"}}""");
        // For each key of the source the first tree wins, then the second: "a" is in both and
        // gives "old-a", while "b" is only in the second. "n" is in neither, so the whole sub-tree
        // becomes a single null, not {"c":null}. The comparison is on text, so key order counts
        // too.
        Assert.Equal("""{"n":null,"a":"old-a","t":{"b":"old-b"}}""", Json.GetJsonFromPropertyTree(ConfigTools.ThreeWayMerge(source, first, second)));
    }
}
