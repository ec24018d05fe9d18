using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>The gameplay rig flung down an authored layout in an otherwise empty scene, headless, as the collapse suite measures it (the truck-run suite flies the real gameplay scene).</summary>
public static class RigLaunch
{
    const double Dt = 1.0 / 60;

    /// <summary>A headless program world (after a reset of the process state) with every engine facility, stored settings in <see cref="Application.PersistentDataPath"/>, and an empty active scene.</summary>
    public static World NewWorld(string name)
    {
        // the game's event hubs still hold the handlers of the last world, whose physics is freed
        ProgramWorlds.ResetProcessState();
        var world = new World(name, headless: true, makeMain: true);
        EngineSetup.Install(world);
        world.Scenes.SetActiveScene(world.Scenes.CreateScene("Bench"));
        return world;
    }

    /// <summary>
    /// Builds <paramref name="layout"/> and the rig at its start point, wakes the truck and the slingshot, lets them
    /// settle for two seconds and releases a full pull through the slingshot, frames of <paramref name="dt"/> seconds.
    /// Returns the built layout, the rig and the truck's run controller.
    /// </summary>
    public static (GameObject level, GameObject rig, AutoCarController run) Launch(World world, GameObject layout, double dt = Dt)
    {
        var level = EngineObject.Instantiate(layout);
        var start = level.Transform.Find("StartPoint");
        var rig = EngineObject.Instantiate(Resources.Load<GameObject>("Gameplay/Rig")!);
        rig.Transform.Position = start is not null ? start.Position : new Vector3(0, 0.5f, 6);
        world.Step(dt);
        rig.Transform.Find("Truck/EvolutionBase")!.GameObject.SetActive(true);
        var run = rig.GetComponentInChildren<AutoCarController>(true)!;
        run.vehicleController!.Enabled = true;
        rig.GetComponentInChildren<EvolutionManager>(true)!.SetInitialEvolution();
        world.Step(dt);
        rig.Transform.Find("SlingShot")!.GameObject.SetActive(true);
        rig.Transform.Find("SlingshotController")!.GameObject.SetActive(true);
        StepSeconds(world, 2, dt);
        GameEvents.InvokeOnGameplay();
        // A full pull as a player's drag gives it: pressed, held at the backward limit until the truck stands there,
        // and let go, so the slingshot releases the truck (and stops holding it) as it does in play.
        var sling = rig.GetComponentInChildren<SlingshotController>(true)!;
        sling.OnPointerDown(null!);
        sling.targetZPosition = sling.initialZ + sling.dragLimitZMin;
        StepSeconds(world, 1.5, dt);
        GameEvents.OnDragSlingshot.Invoke(sling.GetNormalizeForceAlongZ(run.Transform.Position.Z));
        sling.OnPointerUp(null!);
        return (level, rig, run);
    }

    static void StepSeconds(World world, double seconds, double dt)
    {
        for (double t = 0; t < seconds - 1e-9; t += dt) world.Step(dt);
    }
}
