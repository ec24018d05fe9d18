using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>
/// The authored gameplay scene played as a returning player does: a level chosen in the stored settings (the first
/// play and the upgrade lesson done), the main menu's play button tapped, then the truck pulled on the slingshot with
/// pointer input through the real event system.
/// </summary>
public sealed class GameplayScene
{
    readonly GameWorld gw;
    Vector2 pointer;

    public GameplayScene(GameWorld gw) { this.gw = gw; }

    public SlingshotController Sling => EngineObject.FindObjectOfType<SlingshotController>(includeInactive: true)!;
    public GameManager Flow => EngineObject.FindObjectOfType<GameManager>()!;
    public Transform Truck => Sling.MoveableTruck!.Transform;
    public Rigidbody Body => Truck.GameObject.GetComponent<Rigidbody>()!;
    InputModule Input => gw.World.GetModule<InputModule>();

    public static T Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    /// <summary>Loads level <paramref name="level"/> (in <paramref name="environment"/>) and shows its main menu.</summary>
    public GameplayScene Load(int level = 3, string environment = "Day")
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PlayerPrefs.SetInt("levelUnlocked_default", level);
        PlayerPrefs.SetInt("currentLevel_default", level);
        PlayerPrefs.SetInt("LevelNumber", level);
        gw.LoadGameplay(environment);
        return this;
    }

    /// <summary>Taps the main menu's play button and waits until the slingshot takes the pointer.</summary>
    public GameplayScene Play()
    {
        Ui.Click(gw, Find<Button>("TapToPlay"));
        Assert.Equal(GameState.Gameplay, Flow.currentState);
        gw.StepSeconds(2);                                  // the bands join the body
        return this;
    }

    public void Click(string button) => Ui.Click(gw, Find<Button>(button));

    /// <summary>Presses on the truck (the slingshot's grab box under it).</summary>
    public void Press()
    {
        var p = Camera.Main!.WorldToScreenPoint(Truck.Position + new Vector3(0, 0.8f, 0));
        pointer = new Vector2(p.X, p.Y);
        Input.PointerMove(pointer);
        gw.Step();
        Input.PointerDown(pointer);
        gw.Step();
    }

    /// <summary>Moves the held pointer by <paramref name="pixels"/> (drag steps of 0.1 unit each; negative y pulls back)
    /// evenly over <paramref name="frames"/> frames. A full pull of six units is a third of the screen's height, so one
    /// step is a hundred-and-eightieth of the height in screen pixels.</summary>
    public void Move(Vector2 pixels, int frames)
    {
        pixels *= Screen.Height / 180f;
        var from = pointer;
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerMove(from + pixels * i / frames);
            gw.Step();
        }
        pointer = from + pixels;
    }

    public void Release()
    {
        Input.PointerUp(pointer);
        gw.Step();
    }

    /// <summary>A full pull (six units back) and the release: the truck is launched down the road.</summary>
    public void Launch()
    {
        Press();
        Move(new Vector2(0, -70), 35);
        gw.StepSeconds(1.5);
        Release();
    }
}
