/*
 * Checks what the built-in panels do only inside a booted overlay: which ones appear, how they act
 * on the running services, and what is remembered between shows. A test boots, shows the overlay
 * and steps a frame before it looks up a panel. Hiding and showing again builds the panels anew,
 * so elements found earlier are looked up again after that.
 */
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
        // The list is exact in content and order. The order does not follow the titles: "Core
        // Module Versions" comes after "LevelPlay".
        Assert.Equal(["Advertisements Tester", "Application Metadata", "Basic App Info", "Business Logic", "Cleanup", "Console", "Facebook", "Facebook SDK", "FirebaseCrashlytics", "FirebaseRemoteConfig", "FirebaseSDK", "FPS Counter", "LevelPlay", "Core Module Versions", "Time", "User Journey"], PanelFoldouts.Select(f => f.text));

        Restart();
        // The configuration names the panels by their class, not by the title shown in the column.
        BootOverlay("""{"enabledStatusConfiguration": {"foldoutStatus": [{"foldoutName": "BasicInspectorFoldout", "enabled": true}, {"foldoutName": "CustomParameters", "enabled": true}]}}""");
        new Slingtruck.Engine.GameObject("Crate");
        // Remembered open from the first run, it showed at start-up; the next show builds the panels anew.
        Service.Hide();
        Service.Show();
        Step();
        Assert.Equal(["foldout Crate (0)"], PanelKit.Rows(PanelFoldout("Basic Inspector").contentContainer));
        // The panel is enabled and present, but with no receiver in the scene it must resolve to
        // no display.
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
        // This click restarts the services that own the very panel being clicked, so the handler
        // has to survive the removal of its own button.
        Click(PanelKit.Button(cleanup, "Core Reinit"));
        Step(5);
        Assert.Equal(1, CountLogs("Re-initializing Core"));
        Assert.Equal(0, CountLogs("[TesterGUI] Exception"));
        Assert.True(Core.IsInitialized);
        Assert.True(Service.IsVisible);
        // The same full list as after a first boot shows that the restart neither lost a panel nor
        // added one twice.
        Assert.Equal(["Advertisements Tester", "Application Metadata", "Basic App Info", "Business Logic", "Cleanup", "Console", "Facebook", "Facebook SDK", "FirebaseCrashlytics", "FirebaseRemoteConfig", "FirebaseSDK", "FPS Counter", "LevelPlay", "Core Module Versions", "Time", "User Journey"], PanelFoldouts.Select(f => f.text));
    }

    [Fact]
    public void Clearing_stored_settings_in_the_overlay_brings_the_next_build_back_to_the_overlay_defaults()
    {
        BootOverlay();
        Service.Show();
        Step();
        var split = Root.Q<Slider>(UIObjectNames.ConsolePosSliderName)!;
        float initial = split.value;
        // Moves the split away from its default, so that the return to the initial value below
        // means something.
        split.value = initial + 20;
        var cleanup = PanelFoldout("Cleanup");
        Click(cleanup.toggleElement);
        var expandedKey = PrefsParam<string>.GetKey(DocumentBinding.FoldoutPrefKey);
        // Opening a panel stores its title at once. The check proves there is a stored value for
        // the clean-up to delete.
        Assert.Equal("Cleanup", Slingtruck.Engine.PlayerPrefs.GetString(expandedKey));
        var confirmation = PanelKit.Foldout(cleanup, "Clear Stored Settings");
        Click(confirmation.toggleElement);
        Click(PanelKit.Button(confirmation, "Confirm"));
        Assert.False(Slingtruck.Engine.PlayerPrefs.HasKey(expandedKey));

        // The stored values are read when the overlay is built, so only a new show can bring back
        // the default split and the closed panels.
        Service.Hide();
        Service.Show();
        Step();
        Assert.Equal(initial, Root.Q<Slider>(UIObjectNames.ConsolePosSliderName)!.value);
        Assert.All(PanelFoldouts, f => Assert.False(f.value));
    }

    [Fact]
    public void Clearing_the_data_folder_keeps_the_consoles_running_recording_and_says_so()
    {
        BootOverlay();
        Service.Show();
        Step();
        var console = Service.Console!;
        console.StartRecordingLog(false);
        var recording = console.RecordingPath!;
        // An old recording with the same kind of name as the running one: this one must go, while
        // the open one stays.
        File.WriteAllText(Path.Combine(DataDir, "Partial 26-03-05 14-07-09.log"), "an old recording");
        var cleanup = PanelFoldout("Cleanup");
        Click(cleanup.toggleElement);
        var confirmation = PanelKit.Foldout(cleanup, "Clear Persistent Data Path");
        Click(confirmation.toggleElement);
        Click(PanelKit.Button(confirmation, "Confirm"));

        Assert.False(File.Exists(Path.Combine(DataDir, "Partial 26-03-05 14-07-09.log")));
        Assert.True(File.Exists(recording));
        // The kept file is reported by name as the one that could not be deleted, so the tester
        // knows why it is still there.
        Assert.Equal(1, CountLogs("[TesterGUI] Could not delete 1 files: " + Path.GetFileName(recording), Slingtruck.Engine.LogType.Error));
        Slingtruck.Engine.Debug.Log("after the clean-up");
        Step();
        // Stopped before reading, so that the line logged after the clean-up is in the file and
        // the file is no longer in use.
        console.StopRecordingLog();
        Assert.Contains("after the clean-up", File.ReadAllLines(recording));
    }
}
