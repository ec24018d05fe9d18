/*
 * Drives the authored gameplay scene through its main menu, level selection and settings popups,
 * and checks which screens are active after each tap. Each test calls Load first, which stores the
 * player's progress and then builds the scene from it. Find then looks up a widget by type and
 * object name, and Ui.Click presses it. Results are read from active flags, label texts, stored
 * preferences and the recorded analytics events.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The authored gameplay scene's screens, driven by scripted taps.</summary>
public sealed class GameplaySceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Inactive objects are included because a screen is looked up by name even while it is
    /// switched off. First throws when no name matches, so a renamed object fails right here.
    /// </summary>
    static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    void Load()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        // Must be stored before the scene loads: the LEVEL 3 label, the Level3 selection and the
        // two Unlocked looks below all follow from this 3.
        PlayerPrefs.SetInt("levelUnlocked_default", 3);
        gw.LoadGameplay();                                      // with the event system the framework's input service makes in the program
    }

    [Fact]
    public void Main_menu_opens_the_level_selection_and_two_settings_popups()
    {
        Load();
        Assert.True(Find<RectTransform>("MainMenu").GameObject.ActiveSelf);
        Assert.Equal("LEVEL 3", Find<LevelNumberText>("Level").GetComponent<Text>()!.text);
        Assert.True(Find<RectTransform>("SlingUpgrade").GameObject.ActiveSelf);

        var ls = Find<Button>("LevelSelect");
        Ui.Click(gw, ls);
        Assert.True(Find<RectTransform>("LevelSelection").GameObject.ActiveSelf);
        Assert.False(Find<RectTransform>("MainMenu").GameObject.ActiveSelf);
        var selected = EngineObject.FindObjectsOfType<RectTransform>().Where(r => r.GameObject.Name == "Selected").ToList();
        Assert.Equal("Level3", Assert.Single(selected).Transform.Parent!.GameObject.Name);   // only the active level's selected look is on
        // Only active objects are counted: levels 1 and 2 show Unlocked, while level 3 shows
        // Selected instead.
        Assert.Equal(2, EngineObject.FindObjectsOfType<RectTransform>().Count(r => r.GameObject.Name == "Unlocked"));
        Ui.Click(gw, Find<LevelSelectionHandling>("Panel").GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close"));
        Assert.True(Find<RectTransform>("MainMenu").GameObject.ActiveSelf);

        Ui.Click(gw, Find<Button>("Settings"));
        EngineObject.FindObjectOfType<UIManager>()!.OnPress_SettingBtn();   // the open popup covers the button; a second press still makes a second one
        gw.Step();
        var popups = EngineObject.FindObjectsOfType<SettingsUiHandler>();
        Assert.Equal(2, popups.Length);
        Ui.Click(gw, popups[^1].GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close"));
        gw.Step();
        Assert.Single(EngineObject.FindObjectsOfType<SettingsUiHandler>());
    }

    [Fact]
    public void Choosing_a_level_rebuilds_the_scene_with_that_level()
    {
        Load();
        Ui.Click(gw, Find<Button>("LevelSelect"));
        Ui.Click(gw, Find<Button>("Level2"));
        Assert.True(gw.StepUntil(() => PreferenceHandler.ActiveLevel == 2, 120));
        Assert.Contains("LevelSelection:LevelSelected:2", Analytics.Design());
        // Playing the lower level 2 must leave the stored unlock at 3.
        Assert.Equal(3, PlayerPrefs.GetInt("levelUnlocked_default", 0));
    }
}
