/*
 * Boots the overlay with its shipped configuration and compares the node read from it with one
 * built by the constructors.
 */
using Halcyra.Serialization.Json;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The shipped "TesterGUIConfigNode": every section as the constructors' defaults give it.</summary>
public sealed class TesterConfigNodeTests : OverlayTest
{
    [Fact]
    public void The_shipped_node_reads_back_as_the_defaults_with_a_five_corner_sequence()
    {
        BootOverlay();
        Assert.True(Core.Config!.ContainsPropertyTreeKey(TesterGUIConfigNode.ConfigKey));
        var shipped = Service.ConfigNode;
        // Comparing the serialized text covers all serialized sections at once, nested ones
        // included.
        Assert.Equal(JsonSerializer.Serialize(new TesterGUIConfigNode()), JsonSerializer.Serialize(shipped));
        Assert.Equal(5, shipped.LauncherConfiguration.sequence!.Count);
        Assert.Equal(LauncherConfiguration.DefaultSequence, shipped.LauncherConfiguration.sequence);
        Assert.Equal(new Slingtruck.Engine.Color(0.2f, 0.7f, 0.2f, 1f), shipped.ConsoleConfiguration.colorFilters[0].color);
        // Channels are scaled by 255 and rounded: 0.12 gives 30.6, so 31, and 0.3 gives 76.5, so
        // 77.
        Assert.Equal(new Rgba32(31, 102, 77, 153), shipped.FPSCounterSettings.bgColor.ToBytes());   // 0.12, 0.4, 0.3, 0.6 as 8-bit channels
        // Both property names return one object, so a change through either is seen through the
        // other.
        Assert.Same(shipped.FPSCounterSettings, shipped.FpsCounterSettings);
    }
}
