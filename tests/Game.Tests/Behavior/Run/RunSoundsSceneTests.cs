using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

/// <summary>
/// The run's sounds in the authored gameplay scene: the truck is launched by a full pull on the slingshot (pointer
/// input through the event system) and runs through the props of the layout; what the sound manager is asked to play
/// is recorded with the truck's z at that moment.
/// </summary>
public sealed class RunSoundsSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<(string clip, float z)> sounds = new();
    readonly GameplayScene scene;
    public void Dispose() => gw.Dispose();

    public RunSoundsSceneTests()
    {
        scene = new GameplayScene(gw);
        SoundManager.OnPlaySound += s => sounds.Add((s, scene.Truck.Position.Z));
    }

    static AudioSource Source(string objectName)
        => EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true).First(a => a.GameObject.Name == objectName);

    IEnumerable<float> At(string clip) => sounds.Where(s => s.clip == clip).Select(s => s.z);

    [Fact]
    public void Level_two_clanks_on_the_plate_thuds_on_the_cones_and_the_road_joints_and_cheers_at_the_finish()
    {
        scene.Load(2).Play();
        // The cones stand beside the lane of a straight pull; move the first pair onto it, under the tyres' trigger.
        foreach (var cone in EngineObject.FindObjectsOfType<ObstacleHandler>().Where(c => c.GameObject.Name is "Cones0_0" or "Cones0_1"))
        {
            var p = cone.Transform.Position;
            cone.Transform.Position = new Vector3(Math.Sign(p.X) * 1.0f, p.Y, p.Z);
        }
        gw.Step();
        sounds.Clear();
        scene.Launch();
        Assert.True(Source("WindLines").IsPlaying);                 // the launch's whoosh, with the wind lines
        var cheer = Source("Cheer");
        Assert.True(gw.StepUntil(() => sounds.Any(s => s.clip == "lvlFinished2"), 600), string.Join(", ", sounds));
        gw.Step();
        Assert.True(cheer.IsPlaying);                              // the crowd, with the finish line's confetti
        Assert.InRange(cheer.Volume, 0.6f, 1f);

        // the steel plate at the end of the launch pad, once (the tyre trigger reaches it ahead of the truck's centre)
        Assert.InRange(Assert.Single(At("ImpactMetal")), 14f, 18.7f);
        // the cones of the first road, run over by the tyres
        Assert.Equal(2, At("Tyer2Thud").Count());
        Assert.All(At("Tyer2Thud"), z => Assert.InRange(z, 25f, 32f));
        // a level-1 truck's thud on the joints at the end of the first road and of the two roads it lands on (the
        // jump off the ramp carries it past the beam and the first joint after the gap)
        var thuds = At("MetalFrameConcreteImpact").ToList();
        Assert.True(thuds.Count == 3, string.Join(", ", sounds));
        Assert.InRange(thuds[0], 37f, 39.5f);
        Assert.InRange(thuds[1], 95f, 97.5f);
        Assert.InRange(thuds[2], 114.5f, 117.5f);
    }

    [Fact]
    public void Barrels_clank_once_each_when_the_body_knocks_them()
    {
        scene.Load(4).Play();
        var barrels = EngineObject.FindObjectsOfType<CarCollisionSound>().Where(c => c.GameObject.Name.StartsWith("Barrels", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, barrels.Count);
        // A straight pull runs down the middle of the road. A barrel standing on the centre line passes under the
        // chassis, between the wheels; two abreast at x = ±0.9 stand in the way of the body's sides.
        for (int i = 0; i < barrels.Count; i++)
        {
            var p = barrels[i].Transform.Position;
            barrels[i].Transform.Position = new Vector3(i % 2 == 0 ? -0.9f : 0.9f, p.Y, p.Z);
        }
        gw.Step();
        sounds.Clear();
        scene.Launch();
        Assert.True(gw.StepUntil(() => scene.Truck.Position.Z > 36f, 300));
        // the barrels hit in the last 1.5 seconds are locked out: each of them sounded, once
        var clanks = At("ImpactMetal").Where(z => z > 20f).ToList();     // past the steel plate
        Assert.True(clanks.Count > 0, string.Join(", ", sounds) + " hit: " + barrels.Count(b => b.isHitted) + " barrels " + string.Join(";", barrels.Select(b => b.Transform.Position + "/" + b.GetComponentsInChildren<Collider>().Count())) + " truck " + scene.Truck.Position + " y");
        Assert.Equal(barrels.Count(b => b.isHitted), clanks.Count);
        Assert.All(clanks, z => Assert.InRange(z, 26f, 36f));
    }

    [Theory]
    [InlineData(1, "MetalFrameConcreteImpact")]
    [InlineData(5, "Tyer2Thud")]
    public void The_tyres_thud_on_a_road_joint_by_the_truck_level(int truckLevel, string thud)
    {
        PlayerPrefs.SetInt("Truck1_Level", truckLevel);
        scene.Load(4).Play();
        sounds.Clear();
        scene.Launch();
        Assert.True(gw.StepUntil(() => scene.Truck.Position.Z > 42f, 400));
        Assert.Equal(thud, Assert.Single(sounds, s => s.z is > 37f and < 42f && s.clip is "MetalFrameConcreteImpact" or "Tyer2Thud").clip);
    }

    [Fact]
    public void A_layout_with_a_building_raises_the_building_camera_just_before_the_finish()
    {
        scene.Load(11, "LAScene").Play();
        var cameras = new List<CameraType>();
        GameEvents.OnSwitchCamera += cameras.Add;
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        var finish = EngineObject.FindObjectOfType<CompletionTrigger>()!.Transform.Position.Z;
        var building = EngineObject.FindObjectOfType<StaticDestrunctionHandler>()!.Transform.Position.Z;
        Assert.True(finish < building);
        scene.Launch();
        gw.StepSeconds(1);
        // fly the launched truck at the end of the track, high over the road
        scene.Truck.Position = new Vector3(0, 6, finish - 14);
        scene.Body.Velocity = new Vector3(0, 0, 14);
        Assert.True(gw.StepUntil(() => cameras.Contains(CameraType.BuildingCamera), 120), string.Join(", ", cameras));
        Assert.InRange(scene.Truck.Position.Z, finish - 6, finish);
        Assert.True(rig.Buildingcamera!.ActiveSelf);
        Assert.False(rig.followCamera!.ActiveSelf);
    }
}
