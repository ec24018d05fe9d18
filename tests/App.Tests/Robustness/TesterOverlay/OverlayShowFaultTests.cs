/*
 * Drives the overlay through shows that fail, either while binding a layout that lacks a required
 * button or because the layout or panel settings cannot be loaded. Each test boots with a bad
 * display configuration, calls Show twice with a frame after each call, and then checks the log,
 * the visibility state and that the game's event systems are enabled.
 */
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using EventSystem = Slingtruck.Engine.UI.EventSystem;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>Shows that cannot build the overlay: logged, and the game keeps (or gets back) its input.</summary>
public sealed class OverlayShowFaultTests : OverlayTest
{
    [Fact]
    public void A_show_whose_binding_fails_is_rolled_back_so_the_game_keeps_its_input()
    {
        // A layout without the required close button (the widget demo's).
        BootOverlay("""{"displayConfiguration": {"layoutFileName": "UIElementsDemo/UIElementsDemo_Layout"}}""");
        // Collected before the first show, so that the checks after each attempt look at the same
        // systems the game had at the start.
        var systems = EngineObject.FindObjectsOfType<EventSystem>();
        Assert.NotEmpty(systems);
        bool raised = false;
        Service.OnVisibilityChanged += _ => raised = true;

        // The second attempt proves that a rolled-back show leaves nothing behind that blocks or
        // silences the next one. The log is not cleared between attempts, so each message count
        // must equal the attempt number.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            Service.Show();
            Step();
            Assert.Equal(attempt, CountLogs("[TesterGUI] Exception System.InvalidOperationException: the overlay layout has no button \"CloseButton\"", LogType.Error));
            Assert.Equal(attempt, CountLogs("[TesterGUI] Could not show UI Document.", LogType.Error));
            Assert.False(Service.IsVisible);
            Assert.False(TesterGUIDocumentHandler.isVisible);
            Assert.False(TesterGUIDocumentHandler.Instance.IsShowing);
            Assert.False(Document.Enabled);
            Assert.All(systems, es => Assert.True(es.Enabled));
            Assert.False(raised);
            // A failed show must not store a visibility preference either, just as it raises no
            // visibility event.
            Assert.False(PlayerPrefs.HasKey(TesterGUIConfigNode.VisibilityPrefsKey));
        }
    }

    [Theory]
    [InlineData("""{"layoutFileName": "NoSuchLayout"}""", "[TesterGUIDocumentHandler:CheckDocument] Failed to load Layout document.")]
    [InlineData("""{"panelSettingsFileName": "NoSuchSettings"}""", "[TesterGUIDocumentHandler:CheckDocument] Failed to load panel settings.")]
    public void A_missing_layout_or_panel_settings_fails_every_show_of_the_process(string display, string reason)
    {
        BootOverlay($$"""{"displayConfiguration": {{display}}}""");
        Service.Show();
        Step();
        Service.Show();
        Step();
        Assert.Equal(1, CountLogs(reason));                     // the check runs once; its failure is final
        // The reason is logged once, but each of the two shows still reports its own failure.
        Assert.Equal(2, CountLogs("[TesterGUI] Could not show UI Document.", LogType.Error));
        Assert.False(Service.IsVisible);
        Assert.All(EngineObject.FindObjectsOfType<EventSystem>(), es => Assert.True(es.Enabled));
    }
}
