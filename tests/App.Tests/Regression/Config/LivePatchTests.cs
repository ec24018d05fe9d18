using Halcyra.Config;
using Halcyra.Platform;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Regression;

/// <summary>A section as a module holds it; <see cref="fresh"/> is absent from the shipped configuration.</summary>
public sealed class PatchedSection : ConfigNode
{
    public int x;
    public string keep = "";
    public int fresh = 42;
    public float ratio = 0.5f;
    public override string Key => "section";
}

/// <summary>Patches reach the live section objects that modules hold, and the patch routine says whether it applied.</summary>
public sealed class LivePatchTests : AppTest
{
    const string Shipped = """{"section":{"x":0,"keep":"k"}}""";
    Config config = null!;

    public LivePatchTests()
    {
        HostFacilities.Resources = FakeResources.WithConfig(Shipped);
        ConfigTools.HashOverride = "hash-of-version-1";
        config = ConfigTools.LoadConfig(true);
    }

    [Fact]
    public void The_patch_routine_reports_whether_the_patch_applied()
    {
        Assert.True(ConfigTools.ApplyPatch(config, """{"section":{"x":1}}""", true));
        Assert.True(ConfigTools.ApplyPatch(config, """{"section":{"x":1}}""", true));   // identical: already in effect
        Assert.False(ConfigTools.ApplyPatch(config, """{"section":{"x":}""", true));
        Assert.False(ConfigTools.ApplyPatch(config, "3", true));
        Assert.Equal("1", config.GetProperty("section/x")!.Value);
    }

    [Fact]
    public void A_module_holding_the_default_object_of_a_missing_key_receives_the_patch_that_adds_it()
    {
        var held = config.GetConfigNode<PatchedSection>("later")!;
        Assert.Equal(42, held.fresh);
        int told = 0;
        held.UpdatedExternally += () => told++;

        Assert.True(ConfigTools.ApplyPatch(config, """{"later":{"x":4,"fresh":5}}""", false));
        Assert.Equal((4, 5, "", 1), (held.x, held.fresh, held.keep, told));
        Assert.Same(held, config.GetConfigNode<PatchedSection>("later"));

        // From now on it is the key's object like any other, and hears later patches too.
        Assert.True(ConfigTools.ApplyPatch(config, """{"later":{"x":6}}""", false));
        Assert.Equal((6, 2), (held.x, told));
    }

    [Fact]
    public void Number_fields_reverted_by_a_later_patch_take_their_value_at_once_as_at_the_next_start()
    {
        var held = config.GetConfigNode<PatchedSection>("section")!;
        Assert.True(ConfigTools.ApplyPatch(config, """{"section":{"x":1,"fresh":7,"ratio":2.5}}""", true));
        Assert.Equal((1, 7, 2.5f), (held.x, held.fresh, held.ratio));

        // The later patch no longer sets "fresh" or "ratio": they go back to what the shipped configuration gives (the section's defaults).
        Assert.True(ConfigTools.ApplyPatch(config, """{"section":{"x":5}}""", true));
        Assert.Equal((5, 42, 0.5f, "k"), (held.x, held.fresh, held.ratio, held.keep));
        Assert.Equal(0, CountLogs("Can't parse and match type", LogType.Error));

        Restart();
        HostFacilities.Resources = FakeResources.WithConfig(Shipped);
        ConfigTools.HashOverride = "hash-of-version-1";
        var restarted = ConfigTools.LoadConfig(true).GetConfigNode<PatchedSection>("section")!;
        Assert.Equal((held.x, held.fresh, held.ratio, held.keep), (restarted.x, restarted.fresh, restarted.ratio, restarted.keep));
    }
}
