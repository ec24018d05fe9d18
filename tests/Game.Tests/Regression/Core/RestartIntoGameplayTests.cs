using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>The completion pop-up's continue button used to load build index 0, the splash, which ran the cold-start
/// sequence again next to the one-per-process objects that already lived.</summary>
public sealed class RestartIntoGameplayTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void Continue_loads_the_gameplay_scene_once_per_press()
    {
        int splashLoads = 0, gameplayLoads = 0;
        gw.World.Scenes.BuildList.AddRange(["Splash", "Gameplay"]);
        gw.World.Scenes.RegisterBuilder("Splash", _ => splashLoads++);
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => gameplayLoads++);
        var canvas = Ui.Canvas(gw);
        var popup = Ui.Rect("CompletionPopUp", canvas, new Vector2(800, 800));
        var button = Ui.Widget<Button>("Continue", popup, new Vector2(300, 120));
        button.GameObject.AddComponent<Image>();
        var controller = popup.GameObject.AddComponent<CompletionPopUpController>();
        controller.continueBtn = button;
        popup.GameObject.SetActive(false);                       // shown and hidden a few times first
        popup.GameObject.SetActive(true);
        popup.GameObject.SetActive(false);
        popup.GameObject.SetActive(true);
        gw.Step();
        Assert.Equal(1, button.onClick.RuntimeListenerCount);
        Ui.Click(gw, button);
        gw.Step();
        Assert.Equal((0, 1), (splashLoads, gameplayLoads));
    }
}
