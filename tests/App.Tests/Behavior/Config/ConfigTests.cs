/*
 * Tests how configuration text becomes a property tree, how typed sections are read from it and
 * how patches change both. The tests with inline JSON build a Config through Doc and use
 * SampleNode as the section type, while the loading tests swap HostFacilities.Resources to decide
 * which text or gzip data is found. Sections are shared objects: the same instance is handed out
 * while a caller holds it, and a patch writes into that instance. Expected log counts stand in for
 * errors, as most bad input here is logged and not thrown.
 */
using System.IO.Compression;
using System.Text;
using Halcyra;
using Halcyra.Config;
using Halcyra.Input;
using Halcyra.Platform;
using Halcyra.Serialization.Json;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>
/// The field initialisers are the defaults that remain wherever the JSON has no entry, so the
/// expected values in the tests depend on them.
/// </summary>
public sealed class SampleNode : ConfigNode
{
    public int count = 3;
    public string label = "default";
    public List<int> levels = new() { 1, 2 };
    public Inner inner = new();
    public override string Key => "sample";

    public sealed class Inner { public float speed = 1.5f; public bool on; }
}

/// <summary>
/// Uses the same key as SampleNode but is an unrelated type, to provoke a clash in the section
/// cache.
/// </summary>
public sealed class OtherNode : ConfigNode
{
    public int count;
    public override string Key => "sample";
}

public sealed class ConfigTests : AppTest
{
    static Config Doc(string json) => new(Json.GetPropertyTreeFromJson(json));

    [Fact]
    public void A_missing_section_yields_its_constructor_defaults_and_the_same_object_while_held()
    {
        var config = Doc("{}");
        var a = config.GetConfigNode<SampleNode>("sample")!;
        var b = config.GetConfigNode<SampleNode>("sample");
        Assert.Same(a, b);
        Assert.Equal((3, "default"), (a.count, a.label));
        Assert.Equal([1, 2], a.levels);
        // Logged once for two requests, because the second is served from the cache.
        Assert.Equal(1, CountLogs("Could not find property tree data under sample. Defaulting values!"));
    }

    [Fact]
    public void A_present_section_is_read_over_the_defaults_once_and_shared()
    {
        var config = Doc("""{"sample":{"count":7,"inner":{"on":true},"unknown":1}}""");
        var a = config.GetConfigNode<SampleNode>("sample")!;
        // The merge goes down into nested objects: inner.on comes from the JSON while inner.speed
        // keeps its 1.5.
        Assert.Equal((7, "default", 1.5f, true), (a.count, a.label, a.inner.speed, a.inner.on));
        Assert.Same(a, config.GetDeserializedPropertyTree<SampleNode>("sample"));
    }

    [Fact]
    public void Asking_for_a_cached_section_as_another_type_logs_and_reads_it_anew()
    {
        var config = Doc("""{"sample":{"count":7}}""");
        var a = config.GetConfigNode<SampleNode>("sample");
        var other = config.GetConfigNode<OtherNode>("sample")!;
        Assert.Equal(7, other.count);
        Assert.Equal(1, CountLogs("Requested property tree as type 'OtherNode' is incompatible with instance cache (type 'SampleNode')"));
        // Keeps the first section reachable during the second request. Otherwise it could be
        // collected after its last use, and the clash needs the cached instance to be there.
        GC.KeepAlive(a);
    }

    [Fact]
    public void Paths_reach_into_sub_trees_and_the_contains_checks_need_direct_entries_of_their_kind()
    {
        var config = Doc("""{"a":{"b":"x","c":{"d":"1"}}}""");
        Assert.Equal("x", config.GetProperty("a/b")!.Value);
        Assert.Equal("1", config.GetProperty("a/c/d")!.Value);
        Assert.NotNull(config.GetPropertyTree("a/c"));
        Assert.False(config.ContainsPropertyKey("a/b")); // the root holds no direct values
        Assert.True(config.ContainsPropertyTreeKey("a/c"));
        Assert.Null(config.GetPropertyTree("zz/c"));
        Assert.Equal(1, CountLogs("Requested path zz/c cannot be resolved in property tree "));
        // Asking with a default also creates what is missing along the path, which is why n/m
        // exists as a tree on the next line.
        Assert.Equal("v", config.GetProperty("n/m/k", "v")!.Value);
        Assert.True(config.ContainsPropertyTreeKey("n/m"));
    }

    [Fact]
    public void A_patch_replaces_a_sub_tree_only_by_null_and_merges_values_with_their_kinds()
    {
        var config = Doc("""{"a":{"x":1},"b":{"y":2},"c":5}""");
        var changes = new List<(string?, string?)>();
        config.GetProperty("c")!.ValueChangedFrom += (now, old) => changes.Add((now, old));
        // Three kinds of change: null removes the tree "a" and leaves a null value, text for the
        // tree "b" is refused with a log, and "c" goes from the number 5 to the string "s".
        config.Update(Json.GetPropertyTreeFromJson("""{"a":null,"b":"text","c":"s"}"""));
        Assert.False(config.ContainsPropertyTreeKey("a"));
        Assert.Equal(JsonObjectType.Null, ((JsonProperty)config.GetProperty("a")!).ObjectType);
        Assert.True(config.ContainsPropertyTreeKey("b"));
        Assert.Equal(1, CountLogs("The change from PropertyTree to Property is not supported for values other than 'null'!"));
        Assert.Equal([("s", "5")], changes);
        // Direct values are written before sub-trees, so the new null "a" follows "c" and the
        // untouched "b" comes last.
        Assert.Equal("""{"c":"s","a":null,"b":{"y":2}}""", Json.GetJsonFromPropertyTree(config));
    }

    [Fact]
    public void A_patch_changes_a_held_section_in_place_and_tells_it()
    {
        var config = Doc("""{"sample":{"count":1,"levels":[1,2],"inner":{"speed":2}}}""");
        var node = config.GetConfigNode<SampleNode>("sample")!;
        int told = 0;
        node.UpdatedExternally += () => told++;
        // An object with number keys patches a list by index. Index 3 in the two-item list [1,2]
        // makes it grow to four, with 0 filling the gap at index 2: [1,2,0,7].
        config.Update(Json.GetPropertyTreeFromJson("""{"sample":{"count":9,"label":null,"levels":{"3":7},"inner":{"on":true},"nope":1}}"""));
        Assert.Same(node, config.GetConfigNode<SampleNode>("sample"));
        Assert.Equal(9, node.count);
        Assert.Null(node.label);
        Assert.Equal([1, 2, 0, 7], node.levels);
        Assert.Equal((2f, true), (node.inner.speed, node.inner.on));
        // One notice for the whole patch, not one per changed field.
        Assert.Equal(1, told);
        Assert.Equal(1, CountLogs("Could not find field `nope` for object of type <Slingtruck.App.Tests.Behavior.SampleNode>"));
    }

    [Fact]
    public void The_shipped_configuration_matches_its_build_time_hash_and_holds_the_host_sections()
    {
        var text = ConfigTools.LoadConfigText(false)!;
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        Assert.Matches("^[0-9a-f]{32}$", ConfigTools.GetConfigHash());
        var config = ConfigTools.LoadConfig(text);
        var facade = config.GetConfigNode<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey)!;
        Assert.True(facade.initializeCoreAutomatically);
        Assert.False(facade.waitForRemoteConfig);
        Assert.Equal("Halcyra.Host.FrameHostService", config.GetProperty("servicesFacade/servicesConfig/frameHostServiceType")!.Value);
        Assert.True(config.GetConfigNode<DiagnosticsConfig>(DiagnosticsConfig.ConfigKey)!.throwExceptions);
        Assert.True(config.GetConfigNode<InputConfig>(InputConfig.ConfigKey)!.createEventSystem);
        Assert.Equal("CORE_CONFIG_DIFF", config.GetConfigNode<PluginsRemoteHandlerConfig>(PluginsRemoteHandlerConfig.ConfigKey)!.coreDiffKey);
        // A missing section would be filled from defaults with a log, so zero such logs shows that
        // the sections read above are in the shipped text.
        Assert.Equal(0, CountLogs("Defaulting values"));
    }

    [Fact]
    public void An_edited_configuration_loads_but_is_marked_changed()
    {
        HostFacilities.Resources = FakeResources.WithConfig("""{"diagnostics":{"throwExceptions":false}}""");
        var config = ConfigTools.LoadConfig(true);
        Assert.False(ConfigTools.IsConfigFileUnchanged);
        Assert.False(config.GetConfigNode<DiagnosticsConfig>("diagnostics")!.throwExceptions);
    }

    [Fact]
    public void Without_the_text_resource_the_gzip_twin_is_read_and_checked()
    {
        var shipped = File.ReadAllText(Path.Combine(Application.ContentRoot, "resources", "Core", "config.json"));
        var twin = File.ReadAllBytes(Path.Combine(Application.ContentRoot, "resources", "Core", "compressed_config.bytes"));
        // Holds just the compressed bytes, so the lookup of the plain text fails and the gzip data
        // is tried.
        var r = new FakeResources();
        r.Bytes["Core/compressed_config"] = twin;
        HostFacilities.Resources = r;
        Assert.Equal(shipped, ConfigTools.LoadConfigText(false));
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        Assert.Equal(1, CountLogs("Could not load local Config", LogType.Warning));
        Assert.Equal(1, CountLogs("Loaded local config from compressed file."));
    }

    [Theory]
    [InlineData(null, "Local config not found")]
    [InlineData(new byte[0], "Local config is empty")]
    [InlineData(new byte[] { 1, 2, 3 }, "Local compressed config is not valid gzip data")]
    public void Without_any_usable_resource_the_text_is_none_with_a_warning(byte[]? bytes, string expected)
    {
        var r = new FakeResources();
        if (bytes is not null) r.Bytes["Core/compressed_config"] = bytes;
        HostFacilities.Resources = r;
        Assert.Null(ConfigTools.LoadConfigText(false));
        Assert.Equal(1, CountLogs(expected));
        Assert.True(ConfigTools.LoadConfig(true).IsEmpty); // the framework still runs on its defaults
    }

    [Fact]
    public void The_checksum_is_the_md5_of_the_utf8_text()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", ConfigTools.GetChecksum(""));
        // The accented letter takes two bytes in UTF-8, so hashing with another encoding would
        // give a different result.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("é{}"))), ConfigTools.GetChecksum("é{}"));
    }

    internal static byte[] Gzip(string text)
    {
        var ms = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so ToArray must come after
        // this statement; leaveOpen keeps the memory stream open.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, true)) gz.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }
}
