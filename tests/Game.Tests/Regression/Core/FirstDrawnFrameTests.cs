using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The gameplay scene's first two frames were drawn before its environment scene (sky, light and scenery) had
/// arrived, the first of them also before the state choice: a first start flashed an unlit main menu. The window
/// now keeps showing the last picture until the scene change has settled.
/// </summary>
public sealed class FirstDrawnFrameTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(true)]    // the first play goes straight to the slingshot
    [InlineData(false)]   // a returning player gets the main menu
    public void The_first_frame_shown_after_the_scene_change_is_lit_and_shows_the_chosen_screen(bool firstPlay)
    {
        if (!firstPlay)
        {
            PlayerPrefs.SetInt("LunchFirstTime", 1);
            PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        }
        gw.World.Screen.SetSize(540, 960);
        gw.World.Scenes.LoadScene("Gameplay");
        bool shown = false;
        for (int i = 0; i < 30 && !shown; i++) shown = gw.World.Step(1.0 / 60, render: true, holdWhileSettling: true);
        Assert.True(shown, "no frame was shown");
        Assert.NotNull(SceneManager.GetSceneByName("Gameplay"));
        Assert.Equal("Day", SceneManager.GetActiveScene().Name);
        Assert.Equal((firstPlay, !firstPlay), (Screens.Shown("GameplayPanel"), Screens.Shown("MainMenu")));
    }
}
