using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// The slingshot's read-outs in the authored gameplay scene, driven with pointer input through the event system: the
/// stretch indicator and its percentage, the stretching sound and its thresholds, the idle hand and the back button.
/// </summary>
public sealed class SlingshotSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly GameplayScene scene;
    public void Dispose() => gw.Dispose();

    public SlingshotSceneTests() { scene = new GameplayScene(gw); }

    static GameObject Object(string name) => GameplayScene.Find<RectTransform>(name).GameObject;

    [Fact]
    public void A_drag_shows_the_stretch_in_percent_and_the_stretching_sound_stops_at_a_deep_pull_until_it_is_eased()
    {
        scene.Load().Play();
        var indicator = Object("StretchIndicator");
        var back = Object("BackButton");
        var percent = scene.Sling.stretchPercentageText!;
        var source = scene.Sling.audioSource!;
        Assert.False(indicator.ActiveSelf);
        Assert.True(back.ActiveInHierarchy);
        float start = scene.Truck.Position.Z;
        float Pulled() => start - scene.Truck.Position.Z;

        scene.Press();
        scene.Move(new Vector2(0, -30), 30);                 // three units back
        Assert.True(indicator.ActiveInHierarchy);
        Assert.False(back.ActiveSelf);
        Assert.True(source.IsPlaying);
        Assert.Same(scene.Sling.dragSound, source.Clip);
        gw.StepSeconds(1.5);                                 // a resting pointer silences it; the truck settles
        Assert.False(source.IsPlaying);
        scene.Move(new Vector2(0, -1), 1);                   // the text follows the truck: three of six units
        Assert.Equal("50%", percent.text);
        Assert.True(source.IsPlaying);

        // past 4.8 units back the sound stops, and moving on does not bring it back
        scene.Move(new Vector2(0, -40), 40);
        gw.StepSeconds(1.5);
        scene.Move(new Vector2(0, -1), 1);
        Assert.True(Pulled() > 4.8f);
        Assert.Equal("100%", percent.text);
        Assert.False(source.IsPlaying);
        Assert.True(scene.Sling.stopsound);

        // eased to three units back it stays silent; at two units or less it comes back
        scene.Move(new Vector2(0, 30), 30);
        gw.StepSeconds(1.5);
        scene.Move(new Vector2(0, 1), 1);
        Assert.InRange(Pulled(), 2.1f, 3.2f);
        Assert.False(source.IsPlaying);
        scene.Move(new Vector2(0, 20), 20);
        Assert.True(Pulled() <= 2f);
        Assert.True(source.IsPlaying);
        Assert.False(scene.Sling.stopsound);

        // eased to under a fifth of the range, letting go springs back: the indicator goes, the back button returns
        gw.StepSeconds(1.5);
        Assert.True(Pulled() < 1.2f);
        scene.Release();
        Assert.False(scene.Sling.hasReleased);
        Assert.False(indicator.ActiveSelf);
        Assert.True(back.ActiveSelf);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void In_booster_mode_the_stretch_shows_twice_the_percentage()
    {
        scene.Load().Play();
        GameEvents.OnUpgradeSlingShotBooster.Invoke();
        scene.Press();
        scene.Move(new Vector2(0, -70), 35);
        gw.StepSeconds(1.5);
        scene.Move(new Vector2(0, -1), 1);
        Assert.Equal("200%", scene.Sling.stretchPercentageText!.text);
        scene.Release();
        Assert.True(scene.Sling.hasReleased);
        Assert.False(Object("StretchIndicator").ActiveSelf);
        Assert.False(Object("BackButton").ActiveSelf);       // gone for the run
    }

    [Fact]
    public void The_hand_shows_after_ten_idle_seconds_hides_while_dragging_and_never_after_the_release()
    {
        scene.Load();
        var hand = Object("TutorialHand");
        Ui.Click(gw, GameplayScene.Find<Button>("TapToPlay"));
        gw.StepSeconds(9.8);
        Assert.False(hand.ActiveSelf);
        gw.StepSeconds(0.4);
        Assert.True(hand.ActiveInHierarchy);
        Assert.Contains("Enable hand", gw.Messages);

        scene.Press();
        scene.Move(new Vector2(0, -5), 5);
        Assert.False(hand.ActiveSelf);
        gw.StepSeconds(11);                                  // held: no hint while dragging
        Assert.False(hand.ActiveSelf);
        scene.Move(new Vector2(0, 5), 5);
        gw.StepSeconds(1);
        scene.Release();                                     // a spring-back restarts the wait
        gw.StepSeconds(9.5);
        Assert.False(hand.ActiveSelf);
        gw.StepSeconds(0.7);
        Assert.True(hand.ActiveSelf);

        scene.Launch();
        Assert.False(hand.ActiveSelf);
        gw.StepSeconds(11);
        Assert.False(hand.ActiveSelf);
    }

    [Fact]
    public void The_back_button_leaves_the_level_for_the_main_menu_and_tap_to_play_brings_the_slingshot_back()
    {
        scene.Load().Play();
        var sounds = new List<string>();
        SoundManager.OnPlaySound += sounds.Add;
        scene.Click("BackButton");
        Assert.Equal(GameState.MainMenu, scene.Flow.currentState);
        Assert.True(Object("MainMenu").ActiveSelf);
        Assert.False(Object("GameplayPanel").ActiveSelf);
        Assert.False(scene.Sling.GetComponent<BoxCollider>()!.Enabled);   // no pull from the main menu
        Assert.Equal(["ButtonClick"], sounds);

        scene.Play();
        Assert.True(scene.Sling.GetComponent<BoxCollider>()!.Enabled);
        scene.Launch();
        Assert.True(scene.Sling.hasReleased);
    }

    [Fact]
    public void On_the_first_play_there_is_no_back_button()
    {
        gw.LoadGameplay();                                   // a fresh installation starts in the level
        Assert.True(gw.StepUntil(() => EngineObject.FindObjectOfType<GameManager>()!.currentState == GameState.Gameplay, 10));
        gw.StepSeconds(1);
        Assert.True(Object("GameplayPanel").ActiveSelf);
        Assert.False(Object("BackButton").ActiveSelf);
        Assert.True(Object("TutorialHand").ActiveSelf);       // the tutorial's hand points at the slingshot instead
    }
}
