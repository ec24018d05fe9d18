/*
 * Checks what happens when the truck drives through the volumes along the track: camera switches,
 * shakes, fail zones, the finish line and the ramp. Glide builds a truck already moving along +Z
 * and Place drops authored prefabs ahead of it, so distances translate directly into seconds.
 * Tests that need the real camera rig or a real launch use RigScene instead. Results are read from
 * game events, logs, active objects and the noise on the camera. A second class covers the fixed
 * cameras of event levels.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class CameraTriggerTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Events are noted here in the order they arrive; xUnit builds a new instance for each test,
    /// so it starts empty.
    /// </summary>
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    static readonly string[] Rigs = ["ViewCamera", "FollowCamera", "UpgradeCamera", "UpgradeSlingCamera", "UpgradeTruckCamera", "UpgradeTruckSuspension",
        "FrontViewCamera", "BackViewCamera", "SideViewCamera", "UpgradeTruckTyreCamera", "BuildingCamera"];

    /// <summary>
    /// Sorted by ordinal value, so expected lists must be written in the same order.
    /// </summary>
    static string[] Active(RigScene s)
        => Rigs.Where(r => s.Rig.Transform.Find("Cameras/" + r)!.GameObject.ActiveSelf).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Switching replaces the active rig, except that the front view, once shown, stays on beside
    /// every later one. The expected pairs after the first front view switch all contain it for
    /// that reason.
    /// </summary>
    [Fact]
    public void The_eleven_rigs_switch_by_view_and_the_front_view_stays_on_once_shown()
    {
        var s = new RigScene(gw, roads: 2, gameplay: false);
        Assert.Equal(["ViewCamera"], Active(s));
        GameEvents.OnSwitchCamera.Invoke(CameraType.FrontViewCamera);
        GameEvents.OnSwitchCamera.Invoke(CameraType.FollowCamera);
        Assert.Equal(["FollowCamera", "FrontViewCamera"], Active(s));
        foreach (var (type, rig) in new[] { (CameraType.SideViewCamera, "SideViewCamera"), (CameraType.BuildingCamera, "BuildingCamera"),
                                           (CameraType.UpgradeSlingCamera, "UpgradeSlingCamera"), (CameraType.UpgradeTruckTyreCamera, "UpgradeTruckTyreCamera") })
        {
            GameEvents.OnSwitchCamera.Invoke(type);
            Assert.Equal(new[] { rig, "FrontViewCamera" }.Order(StringComparer.Ordinal), Active(s));
        }

        // The upgrade views stand at the body's camera points.
        GameEvents.OnSwitchCamera.Invoke(CameraType.UpgradeCamera);
        var point = s.Evolution.Body!.GetComponent<BodyController>()!.UpgradeCameraTransformForMainMenu!;
        Assert.Equal(point.Position, s.Rig.Transform.Find("Cameras/UpgradeCamera")!.Position);
        gw.StepSeconds(1.2);
        var brain = s.Rig.GetComponentInChildren<CameraBrain>()!;
        // The front view is still active too, yet the brain must choose the upgrade camera.
        Assert.Equal("UpgradeCamera", brain.ActiveVirtualCamera?.Name);

        // A view without a rig of its own turns the current one off and logs a single warning.
        GameEvents.OnSwitchCamera.Invoke(CameraType.LibertStatueCam);
        Assert.Equal(["FrontViewCamera"], Active(s));
        Assert.Equal(1, gw.CountLogs("Warning: Unhandled CameraType: LibertStatueCam"));

        GameEvents.OnSwitchCamera.Invoke(CameraType.FollowCamera);
        GameEvents.InvokeLevelComplete(false);
        Assert.DoesNotContain("FollowCamera", Active(s));
    }

    /// <summary>A truck gliding along +Z through volumes placed ahead of it.</summary>
    AutoCarController Glide(HitController? hit = null)
    {
        // Starts at z -2 with 10 units a second, so the truck's centre passes z 8 after about one
        // second.
        var run = RunRig.Truck(new Vector3(0, 1, -2));
        run.GameObject.AddComponent<CarTriggerController>().hitController = hit;
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 10);
        return run;
    }

    static GameObject Place(string prefab, float z, string? tag = null)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!, new Vector3(0, 0, z), Quaternion.Identity);
        // The tag decides how the truck treats a volume; without one given, the prefab keeps its
        // own.
        if (tag is not null) go.Tag = tag;
        return go;
    }

    /// <summary>
    /// In 1.5 s the truck gets to about z 13, inside both overlapping zones, yet the failure is
    /// reported once. In the second half the finish line at z 2 comes before the fail zone, which
    /// reaches from z 6 to 46, so the level has already ended when the truck enters it.
    /// </summary>
    [Fact]
    public void Two_fail_zones_in_a_row_end_the_level_once_and_a_fail_zone_after_the_finish_does_nothing()
    {
        GameEvents.OnLevelEnd += () => journal.Add("end");
        GameEvents.OnShowRateUs += won => journal.Add("result " + won);
        Place("Track/FailZone", 25);                        // each 40 long: entered at z 5 and at z 10
        Place("Track/FailZone", 30);
        Glide();
        gw.StepSeconds(1.5);
        Assert.Equal(["end", "result False"], journal);
        Assert.Equal(1, gw.CountLogs("Level Failed"));

        gw.Restart();
        gw.ClearLogs();
        journal.Clear();
        GameEvents.OnLevelEnd += () => journal.Add("end");
        Place("Track/FinishLine", 2);
        Place("Track/FailZone", 26);
        Glide();
        gw.StepSeconds(1.5);
        Assert.Equal(["end"], journal);
        Assert.Equal(0, gw.CountLogs("Level Failed"));
        Assert.True(GameEvents.hasLevelEnd);
    }

    /// <summary>
    /// One volume prefab serves all five views, and the tag given to it picks the view. The journal
    /// must hold exactly one entry, so a second switch during the pass would fail.
    /// </summary>
    [Theory]
    [InlineData("FrontViewCamera", CameraType.FrontViewCamera)]
    [InlineData("BackViewCamera", CameraType.BackViewCamera)]
    [InlineData("FollowCamera", CameraType.FollowCamera)]
    [InlineData("SideViewCamera", CameraType.SideViewCamera)]
    [InlineData("BuildingCamera", CameraType.BuildingCamera)]
    public void A_camera_volume_switches_to_the_view_of_its_tag(string tag, CameraType view)
    {
        GameEvents.OnSwitchCamera += c => journal.Add(c.ToString());
        Place("Track/CameraTrigger", 4, tag);
        Glide();
        gw.StepSeconds(1);
        Assert.Equal([view.ToString()], journal);
    }

    /// <summary>
    /// The second volume is met 0.5 s into the first shake and does not extend it. The shake still
    /// runs at 0.9 s and is over at 1.05 s, although a second of its own would have lasted until
    /// 1.5 s.
    /// </summary>
    [Fact]
    public void Two_shake_volumes_half_a_second_apart_shake_until_one_second_after_the_first()
    {
        var cam = new GameObject("Cam");
        var vc = cam.AddComponent<VirtualCamera>();
        var noise = cam.AddComponent<CameraNoise>();
        var hit = new GameObject("Hit").AddComponent<HitController>();
        hit.virtualCamera = vc;
        hit.shakeIntensity = 1.4f;
        gw.Step();
        Assert.Equal(0f, noise.AmplitudeGain);
        Place("Track/ShakeVolume", 1);
        Place("Track/ShakeVolume", 6);                      // 0.5 s later at 10 units per second
        Glide(hit);
        Assert.True(gw.StepUntil(() => noise.AmplitudeGain > 0, 60));
        gw.StepSeconds(0.9);
        Assert.Equal(1.4f, noise.AmplitudeGain);
        gw.StepSeconds(0.15);
        Assert.Equal(0f, noise.AmplitudeGain);              // the first stop ends both
    }

    [Theory]
    [InlineData(1)]     // a boost pad ahead of the ramp: a jump of some thirty units
    [InlineData(2)]     // two: some sixty units
    public void A_truck_launched_over_a_ramp_shakes_the_camera_as_it_comes_down_past_the_lip(int boostPads)
    {
        // The authored rig released by a pull, sped up by boost pads (so any launch makes the jump) and up a ramp on an
        // unbroken road: the climb arms the ramp's landing volume, the flight passes over it, and the truck coming
        // back down to the road shakes the follow camera.
        var s = new RigScene(gw, roads: 12);
        const float foot = 30f, lip = foot + 12f;
        var ramp = Place("Track/Ramp", foot);
        // The pads stand at z 18 and 23, both before the ramp's foot at 30, so the speed is gained
        // before the climb.
        for (int i = 0; i < boostPads; i++) Place("Pads/BoostPad", 18 + 5 * i);
        var landing = ramp.Transform.Find("LandingShake")!.GameObject.GetComponent<Collider>()!;
        var hit = s.Rig.GetComponentInChildren<HitController>()!;
        var noise = hit.virtualCamera!.Noise!;
        // Taken before the pull, as the height to compare the landing with.
        float restY = s.Body.Position.Y;
        // The volume starts disabled, so only a truck that has climbed the ramp can set off the
        // landing shake.
        Assert.False(landing.Enabled);

        s.Pull(new Vector2(0, -200));
        Assert.True(s.Run.isFired);
        float apex = float.MinValue;
        // The condition runs on each step, so it also records the highest point reached up to the
        // shake.
        Assert.True(gw.StepUntil(() => { apex = MathF.Max(apex, s.Body.Position.Y); return noise.AmplitudeGain > 0; }, 600), "the camera never shook");
        Assert.True(landing.Enabled);
        Assert.Equal(hit.shakeIntensity, noise.AmplitudeGain);
        var at = s.Body.Position;
        Assert.True(at.Z > lip && apex > 3f, $"shook at {at} after a flight up to {apex}: not a truck that left the lip (3 high, at z {lip})");
        Assert.True(s.Body.Velocity.Y < 0, $"shook while rising ({s.Body.Velocity.Y})");
        // ... just before its wheels take the landing
        Assert.True(gw.StepUntil(() => s.Body.Velocity.Y >= 0, 30), "the truck did not touch down within half a second of the shake");
        Assert.True(s.Body.Position.Y < restY + 0.5f, $"bounced at {s.Body.Position.Y}, not on the road");
    }

    /// <summary>
    /// The ramp runs from z 0 to its lip at z 12. The first half second brings the truck onto it
    /// and raises the flag once. The truck is then set down just short of the lip, at z 11, and 0.3
    /// s at 12 units a second carries it about 3.6 units, past the end, which clears the flag once.
    /// </summary>
    [Fact]
    public void The_ramp_counts_the_truck_on_it_from_its_foot_to_its_lip()
    {
        var flags = new List<bool>();
        GameEvents.SetIsVehicleOnRamp += flags.Add;
        Place("Track/Ramp", 0);
        var run = RunRig.Truck(new Vector3(0, 1.2f, -3));
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 12);
        gw.StepSeconds(0.5);
        Assert.Equal([true], flags);
        Assert.True(run.isVehicleOnRamp);
        run.Transform.Position = new Vector3(0, 3.6f, 11);
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 12);
        gw.StepSeconds(0.3);
        Assert.Equal([true, false], flags);
    }
}

/// <summary>
/// Covers the volumes that turn a fixed camera on or off, which react only while the temporary
/// truck is in the event state.
/// </summary>
public sealed class EventCameraTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(TruckSelectionState.FreedomEvent, true, true)]
    [InlineData(TruckSelectionState.FreedomEvent, false, false)]
    [InlineData(TruckSelectionState.Normal, true, false)]      // outside an event level it never changes its camera
    public void A_fixed_event_camera_follows_the_event_truck_only(TruckSelectionState state, bool isEnter, bool shown)
    {
        TruckManager.SetTemporaryTruck(5, state);
        var cam = new GameObject("StaticCam");
        // In the event rows the camera starts in the state opposite to the expected one, so a
        // volume that did nothing would fail. In the normal row it starts off and must stay off.
        cam.SetActive(!isEnter && state == TruckSelectionState.FreedomEvent);
        var volume = new GameObject("Volume");
        volume.Transform.Position = new Vector3(0, 1, 4);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        var h = volume.AddComponent<StaticCamHandling>();
        h.cam = cam;
        h.isEnter = isEnter;
        var run = RunRig.Truck(new Vector3(0, 1, 0));
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 10);
        bool before = cam.ActiveSelf;
        gw.StepSeconds(1);
        // One second carries the truck from z 0 to about 10, right through the volume at z 4.
        Assert.Equal(state == TruckSelectionState.FreedomEvent ? shown : before, cam.ActiveSelf);
    }
}
