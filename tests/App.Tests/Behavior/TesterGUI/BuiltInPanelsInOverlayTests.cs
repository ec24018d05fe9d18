using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

/// <summary>The built-in panels in the real overlay of a booted program, pressed through the engine's pointer path.</summary>
public sealed class BuiltInPanelsInOverlayTests : OverlayTest
{
    [Fact]
    public void The_column_hides_the_inspector_and_custom_parameters_unless_configured_and_custom_parameters_take_no_room_without_receivers()
    {
        BootOverlay();
        Service.Show();
        Step();
        Assert.Equal(["Basic App Info", "Cleanup", "Console", "FPS Counter", "Core Module Versions", "Time"], PanelFoldouts.Select(f => f.text));

        Restart();
        BootOverlay("""{"enabledStatusConfiguration": {"foldoutStatus": [{"foldoutName": "BasicInspectorFoldout", "enabled": true}, {"foldoutName": "CustomParameters", "enabled": true}]}}""");
        new Slingtruck.Engine.GameObject("Crate");
        // Remembered open from the first run, it showed at start-up; the next show builds the panels anew.
        Service.Hide();
        Service.Show();
        Step();
        Assert.Equal(["foldout Crate (0)"], PanelKit.Rows(PanelFoldout("Basic Inspector").contentContainer));
        Assert.Equal(DisplayStyle.None, PanelFoldout("Custom Params").resolvedStyle.display);
    }

    [Fact]
    public void Core_reinit_restarts_the_services_from_its_own_click_and_the_remembered_overlay_comes_back()
    {
        BootOverlay();
        Service.Show();
        Step();
        var cleanup = PanelFoldout("Cleanup");
        Click(cleanup.toggleElement);
        Click(PanelKit.Button(cleanup, "Core Reinit"));
        Step(5);
        Assert.Equal(1, CountLogs("Re-initializing Core"));
        Assert.Equal(0, CountLogs("[TesterGUI] Exception"));
        Assert.True(Core.IsInitialized);
        Assert.True(Service.IsVisible);
        Assert.Equal(["Basic App Info", "Cleanup", "Console", "FPS Counter", "Core Module Versions", "Time"], PanelFoldouts.Select(f => f.text));
    }
}
