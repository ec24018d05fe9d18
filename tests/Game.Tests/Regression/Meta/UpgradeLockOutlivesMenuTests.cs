using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// An upgrade bought just before the level selection opens: the menu is hidden before the bought level is announced,
/// so nothing is presented and no unlock comes. Back on the menu, the play button and the upgrade cards work.
/// </summary>
public sealed class UpgradeLockOutlivesMenuTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    [Fact]
    public void Menu_left_during_an_upgrade_comes_back_unlocked()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 1000);
        gw.LoadGameplay();
        var card = EngineObject.FindObjectOfType<UIManager>()!.slingshotUpgradeBtn!;

        Ui.Click(gw, card.upgradeBtn!);
        Assert.False(card.Tap_ToPlay!.Interactable);
        Ui.Click(gw, Find<Button>("LevelSelect"));
        gw.StepSeconds(2);
        Ui.Click(gw, Find<LevelSelectionHandling>("Panel").GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close"));
        gw.Step();

        Assert.True(Find<RectTransform>("MainMenu").GameObject.ActiveSelf);
        Assert.Equal(2, card.slingshot!.currentLevel);
        Assert.True(card.Tap_ToPlay.Interactable);
        Assert.True(card.upgradeBtns.All(b => b.Interactable));
    }
}
