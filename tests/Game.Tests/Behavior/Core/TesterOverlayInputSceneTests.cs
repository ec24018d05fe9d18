using Halcyra.TesterGUI;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The input split of the tester overlay on the real main menu: while the overlay shows, a tap on a menu button
/// reaches nothing of the game (its event system is off and the overlay takes the pointer); once the overlay closes,
/// or when a show fails, the same tap works again.
/// </summary>
public sealed class TesterOverlayInputSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static TesterGUIService Overlay => Assert.IsType<TesterGUIService>(global::Core.GetService<ITesterGUIService>());
    static bool SettingsOpen => EngineObject.FindObjectOfType<SettingsUiHandler>() is { } p && p.GameObject.ActiveInHierarchy;

    void StartOnMenu()
    {
        PlayerPrefs.SetInt("rate", 1);
        TestConsent.Use();
        TestLegalView.Answer = _ => Task.FromResult(TestLegalView.Granted());
        gw.StartFromSplash();
        gw.AwaitNoAd();
        Assert.False(SettingsOpen);
    }

    void TapSettings()
    {
        Ui.Click(gw, Find<Button>("Settings"));
        gw.Step(2);
    }

    [Fact]
    public void A_menu_tap_under_the_open_overlay_reaches_nothing_and_works_again_after_the_close_button()
    {
        StartOnMenu();
        Overlay.Show();
        gw.Step();
        Assert.True(Overlay.IsVisible);
        Assert.Null(EventSystem.Current);

        TapSettings();
        Assert.False(SettingsOpen);

        var doc = TesterGUIDocumentHandler.Instance.Doc!;
        var close = doc.rootVisualElement!.Q<Slingtruck.Engine.UIElements.Button>(UIObjectNames.CloseButtonName)!;
        var b = close.worldBound;
        var at = new System.Numerics.Vector2(b.Center.X * doc.Panel!.scale, gw.World.Screen.Height - b.Center.Y * doc.Panel.scale);
        var input = gw.World.GetModule<InputModule>();
        input.PointerDown(at); gw.Step();
        input.PointerUp(at); gw.Step(2);
        Assert.False(Overlay.IsVisible);
        Assert.NotNull(EventSystem.Current);

        TapSettings();
        Assert.True(SettingsOpen);
    }

    [Fact]
    public void A_show_that_fails_to_build_the_overlay_leaves_the_menu_taking_taps()
    {
        StartOnMenu();
        // A layout that lacks the overlay's close button: the binding fails.
        Overlay.ConfigNode.DisplayConfiguration.layoutFileName = "UIElementsDemo/UIElementsDemo_Layout";
        gw.ClearLogs();
        Overlay.Show();
        gw.Step();
        Assert.Equal(1, gw.CountLogs("[TesterGUI] Exception"));
        Assert.False(Overlay.IsVisible);

        TapSettings();
        Assert.True(SettingsOpen);
    }

    [Fact]
    public void A_screen_button_carrying_the_open_component_opens_the_overlay_and_one_set_to_open_at_start_does_at_once()
    {
        var overlay = Overlay;                                   // the framework starts
        var canvas = Ui.Canvas(gw);
        var face = Ui.Widget<Image>("OpenTester", canvas, new System.Numerics.Vector2(400, 200));
        var button = face.GameObject.AddComponent<Button>();
        face.GameObject.AddComponent<OpenTesterGUIButton>();
        gw.Step(2);
        Assert.False(overlay.IsVisible);
        Ui.Click(gw, button);
        Assert.True(overlay.IsVisible);

        overlay.Hide();
        var atStart = Ui.Widget<Image>("OpenAtStart", canvas, new System.Numerics.Vector2(400, 200), new System.Numerics.Vector2(0, 400));
        atStart.GameObject.AddComponent<Button>();
        atStart.GameObject.AddComponent<OpenTesterGUIButton>().openOnStart = true;
        gw.Step(2);
        Assert.True(overlay.IsVisible);
    }
}
