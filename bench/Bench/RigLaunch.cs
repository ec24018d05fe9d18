using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Game;

namespace Slingtruck.Bench;

/// <summary>The gameplay rig flung down an authored layout, headless, as the truck-run and collapse suites measure it.</summary>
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
    /// settle for two seconds and releases a full pull. Returns the built layout, the rig and the truck's run controller.
    /// </summary>
    public static (GameObject level, GameObject rig, AutoCarController run) Launch(World world, GameObject layout)
    {
        var level = EngineObject.Instantiate(layout);
        var start = level.Transform.Find("StartPoint");
        var rig = EngineObject.Instantiate(Resources.Load<GameObject>("Gameplay/Rig")!);
        rig.Transform.Position = start is not null ? start.Position : new Vector3(0, 0.5f, 6);
        world.Step(Dt);
        rig.Transform.Find("Truck/EvolutionBase")!.GameObject.SetActive(true);
        var run = rig.GetComponentInChildren<AutoCarController>(true)!;
        run.vehicleController!.Enabled = true;
        rig.GetComponentInChildren<EvolutionManager>(true)!.SetInitialEvolution();
        world.Step(Dt);
        rig.Transform.Find("SlingShot")!.GameObject.SetActive(true);
        rig.Transform.Find("SlingshotController")!.GameObject.SetActive(true);
        for (int i = 0; i < 120; i++) world.Step(Dt);
        GameEvents.InvokeOnGameplay();
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        return (level, rig, run);
    }
}
