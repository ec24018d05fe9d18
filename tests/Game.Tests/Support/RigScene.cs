using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>
/// The authored truck half of the gameplay scene ("Gameplay/Rig") on a straight road, woken the way the level loader
/// wakes it: placed at the start point, then the truck body and its wheels on the next frame, then the slingshot.
/// An event system takes the pointer, as the scene's UI half provides one.
/// </summary>
public sealed class RigScene
{
    public readonly GameWorld Gw;
    public GameObject Rig = null!;
    public AutoCarController Run = null!;
    public SlingshotController Sling = null!;
    public EvolutionManager Evolution = null!;
    public CameraController Cameras = null!;
    public Rigidbody Body => Run.vehicleRigidbody!;
    public static readonly Vector3 StartPoint = new(0, 0.5f, 6);

    public RigScene(GameWorld gw, int roads = 12, bool gameplay = true)
    {
        Gw = gw;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var road = Resources.Load<GameObject>("Track/Road")!;
        for (int i = 0; i < roads; i++) EngineObject.Instantiate(road, new Vector3(0, 0, i * 20 - 20), Quaternion.Identity);
        Rig = EngineObject.Instantiate(Resources.Load<GameObject>("Gameplay/Rig")!);
        Rig.Transform.Position = StartPoint;
        Run = Rig.GetComponentInChildren<AutoCarController>(true)!;
        Sling = Rig.GetComponentInChildren<SlingshotController>(true)!;
        Evolution = Rig.GetComponentInChildren<EvolutionManager>(true)!;
        Cameras = Rig.GetComponentInChildren<CameraController>(true)!;
        gw.Step();
        Rig.Transform.Find("Truck/EvolutionBase")!.GameObject.SetActive(true);
        Run.vehicleController!.Enabled = true;
        Evolution.SetInitialEvolution();
        Body.Velocity = new Vector3(0, -8.5f, 0);
        gw.Step();
        Rig.Transform.Find("SlingShot")!.GameObject.SetActive(true);
        Sling.GameObject.SetActive(true);
        gw.StepSeconds(2);                                 // the truck settles and the bands join the body
        if (gameplay) GameEvents.InvokeOnGameplay();
        gw.Step();
    }

    Vector2 Screen(Vector3 world) { var p = Camera.Main!.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

    /// <summary>Presses on the truck, moves the pointer by <paramref name="pixels"/> (screen pixels; negative y is
    /// towards the player) steadily over <paramref name="steps"/> frames, holds until the truck has followed, and lets
    /// go. The launch strength is the pull at the last frame the pointer moved.</summary>
    public void Pull(Vector2 pixels, int steps = 60, bool release = true)
    {
        var input = Gw.World.GetModule<InputModule>();
        var p = Screen(Run.Transform.Position + new Vector3(0, 0.8f, 0));
        input.PointerDown(p);
        Gw.Step();
        for (int i = 1; i <= steps; i++)
        {
            input.PointerMove(p + pixels * i / steps);
            Gw.Step();
        }
        Gw.StepSeconds(1.5);                                // the smoothing brings the truck to the drag target
        if (release)
        {
            input.PointerUp(p + pixels);
            Gw.Step();
        }
    }
}
