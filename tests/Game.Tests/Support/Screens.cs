using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>Reaching the authored screens as a player does: from the splash, by taps on what is shown.</summary>
public static class Screens
{
    /// <summary>The first object of that name carrying a <typeparamref name="T"/>, shown or not.</summary>
    public static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    public static bool Shown(string name) => EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true).Any(r => r.GameObject.Name == name && r.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Starts the program's way: the splash scene (with its consent glue, sound manager and ad manager, which live on
    /// for the process) on a phone-sized screen, until the gameplay scene's main menu shows. Not a first play.
    /// </summary>
    public static void StartFromSplash(this GameWorld gw)
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        gw.World.Screen.SetSize(540, 960);
        gw.World.Scenes.LoadScene("Splash");
        Assert.True(gw.StepUntil(() => SceneManager.GetSceneByName("Gameplay") is not null && SceneManager.GetActiveScene().Name == "Day", 900), "the gameplay scene never loaded");
        Assert.True(gw.StepUntil(() => Shown("MainMenu"), 120), "no main menu");
        gw.Step(5);
    }

    /// <summary>
    /// Waits, as a player does, until no ad break is under way: the ad manager's ad-break panel is gone, no full-screen
    /// ad is over the game and the game has the pointer again.
    /// </summary>
    public static void AwaitNoAd(this GameWorld gw)
    {
        var input = gw.World.GetModule<InputModule>();
        Assert.True(gw.StepUntil(() => Kits.Ads.SimulatedAdView.FullscreenView is null && input.PointerOwner is null
            && !(MediationHandler.Instance is Halcyra.Advertisements.TandrelAdsManager { adBreakPanel: { } panel } && panel.ActiveInHierarchy), 1200),
            "an ad break never ended");
    }

    /// <summary>Waits until the button shows and takes presses (and no ad break is under way), then taps it with the pointer.</summary>
    public static void Tap(this GameWorld gw, Button b)
    {
        gw.AwaitNoAd();
        Assert.True(gw.StepUntil(() => b.GameObject.ActiveInHierarchy && b.Interactable && b.Enabled, 600), b.GameObject.Name + " never showed");
        Ui.Click(gw, b);
    }
}
