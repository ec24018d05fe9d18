/*
 * Drives simulated trucks through pads, ramps, gates, trains and ships, and checks what a body or
 * a wheel sets off. The constructor routes sounds, down-force changes and ramp changes into one
 * journal, so a test can compare their order across different triggers. Place puts a prefab in the
 * world, Body and Wheel make the two kinds of visitor, and Rewind sends a visitor back for another
 * pass. Outcomes depend on start position, speed and stepped time, so these three must be changed
 * together. The last test leaves the trucks out and checks how a stored track variant is shown and
 * switched.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

public sealed class TrackTriggerTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    public TrackTriggerTests()
    {
        gw.World.GetModule<TweenModule>();
        SoundManager.OnPlaySound += s => journal.Add("sound " + s);
        GameEvents.SetVehicleDownForce += f => journal.Add("down " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameEvents.SetIsVehicleOnRamp += on => journal.Add("ramp " + on);
    }

    static GameObject Place(string prefab, Vector3 at, float yaw = 0)
        => EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!, at, VectorMath.Euler(0, yaw, 0));

    /// <summary>The run rig's truck (body collider only) gliding along +Z with gravity off.</summary>
    static Rigidbody Body(Vector3 at, float speed = 10f)
    {
        var rb = RunRig.Truck(at).vehicleRigidbody!;
        rb.Velocity = new Vector3(0, 0, speed);
        return rb;
    }

    /// <summary>A truck that touches the world only with a wheel: a collider under an object tagged "WheelController".</summary>
    static Rigidbody Wheel(Vector3 at, float speed = 10f)
    {
        var go = new GameObject("WheelTruck");
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity the wheel keeps its height and speed, so any change in velocity must
        // come from a trigger.
        rb.UseGravity = false;
        rb.Mass = 1500f;
        var mount = new GameObject("WheelFL") { Tag = "WheelController" };
        mount.Transform.SetParent(go.Transform, false);
        var tyre = new GameObject("Tyre");
        tyre.Transform.SetParent(mount.Transform, false);
        tyre.AddComponent<SphereCollider>().Radius = 0.5f;
        go.AddComponent<VehicleController>();
        rb.Velocity = new Vector3(0, 0, speed);
        return rb;
    }

    /// <summary>
    /// Resets the velocity as well as the position, so speed gained on an earlier pass does not
    /// carry over into the next measurement.
    /// </summary>
    static void Rewind(Rigidbody rb, Vector3 at, float speed = 10f)
    {
        rb.Transform.Position = at;
        rb.Velocity = new Vector3(0, 0, speed);
    }

    [Fact]
    public void A_boost_pad_adds_its_force_once_along_its_own_direction_and_ignores_a_wheel()
    {
        var pad = Place("Pads/BoostPad", new Vector3(0, 0, 5)).GetComponent<BoostTrigger>()!;
        var truck = Body(new Vector3(0, 1, -2));
        // One second at 10 units per second would carry the truck from z -2 to z 8, past the pad
        // at z 5; the pad adds 10 to the speed, giving 20.
        gw.StepSeconds(1);
        Assert.Equal(20f, truck.Velocity.Z, 3);
        Assert.True(pad.isTriggered);
        Assert.Equal(["sound PowerUp"], journal);

        // Rewind sets the speed back to 10, so a second boost would show as 20 and as a second
        // journal entry.
        Rewind(truck, new Vector3(0, 1, -2));               // over the same pad again: nothing more
        gw.StepSeconds(1);
        Assert.Equal(10f, truck.Velocity.Z, 3);
        Assert.Single(journal);

        // A pad turned across the road pushes sideways, whatever the truck's heading.
        Place("Pads/BoostPad", new Vector3(30, 0, 5), yaw: 90);
        // A yaw of 90 degrees turns the pad's forward from +Z to +X. The push of 10 therefore
        // lands on X while Z keeps its 10, and the lane at x 30 keeps this truck off the first
        // pad.
        var across = Body(new Vector3(30, 1, -2));
        gw.StepSeconds(0.8);
        Assert.Equal(10f, across.Velocity.X, 3);
        Assert.Equal(10f, across.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(Strength.Chill, 9f)]
    [InlineData(Strength.Easy, 6f)]
    [InlineData(Strength.Medium, 4.5f)]
    [InlineData(Strength.Hard, 3f)]
    public void The_strength_scaled_pad_adds_less_while_props_are_strong(Strength strength, float added)
    {
        var go = Place("Pads/LevelBoostPad", new Vector3(0, 0, 5));
        var pad = go.GetComponent<BoostTriggerWithLevel>()!;
        // A force of 9 gives whole and half numbers for the expected gains: all of it at Chill,
        // two thirds (6) at Easy, half (4.5) at Medium and a third (3) at Hard. Force and strength
        // are set before the truck moves, because the scaled value is read back after the contact.
        pad.force = 9f;
        pad.strengthHandler!.strength = strength;
        var truck = Body(new Vector3(0, 1, -2));
        gw.StepSeconds(1);
        Assert.Equal(10f + added, truck.Velocity.Z, 3);
        Assert.Equal(added, pad.updatedForce, 3);
        Assert.Equal(["sound PowerUp"], journal);
    }

    [Fact]
    public void A_down_force_pad_fires_on_every_entry_and_the_last_one_entered_wins()
    {
        var run = RunRig.Truck(new Vector3(0, 1, -2));
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 10);
        Place("Pads/FloatPad", new Vector3(0, 0, 3));
        Place("Pads/HeavyPad", new Vector3(0, 0, 9));
        // The truck covers 15 units, from z -2 to z 13, and so crosses the pad at z 3 and then the
        // one at z 9. The run keeps the second value, 0.07.
        gw.StepSeconds(1.5);
        Assert.Equal(["down 0.03", "down 0.07"], journal);
        Assert.Equal(0.07f, run.downwardForce);

        Rewind(run.vehicleRigidbody!, new Vector3(0, 1, -2));
        // This pass covers 6 units and ends at z 4, short of the heavy pad. The float pad fires
        // again and its 0.03 replaces the 0.07 left from the first pass.
        gw.StepSeconds(0.6);
        Assert.Equal(["down 0.03", "down 0.07", "down 0.03"], journal);
        Assert.Equal(0.03f, run.downwardForce);
    }

    [Fact]
    public void A_wheel_does_nothing_to_pads_and_set_pieces_but_counts_on_a_ramp()
    {
        string[] bodyOnly = ["Pads/BoostPad", "Pads/LevelBoostPad", "Pads/FloatPad", "Pads/Gate", "Pads/CargoShip", "Pads/TrainCrossing"];
        var wheels = new List<Rigidbody>();
        // Lanes 200 units apart keep the wheels from reaching one another's pads, so one run of
        // the world covers the whole list.
        for (int i = 0; i < bodyOnly.Length; i++)
        {
            Place(bodyOnly[i], new Vector3(i * 200, 0, 5));
            wheels.Add(Wheel(new Vector3(i * 200, 0.6f, -2)));
        }
        gw.StepSeconds(1.5);
        Assert.Empty(journal);
        // An empty journal would miss a silent push, so the speed is checked too.
        Assert.All(wheels, w => Assert.Equal(10f, w.Velocity.Z, 3));

        // The camera ramp: the climb switches to the ramp camera, arms the exit and the landing shake; the lip ends the
        // ramp state and the camera exit past it drops the camera.
        var ramp = Place("Pads/CameraRamp", new Vector3(-300, 0, 0));
        var cam = ramp.Transform.Find("RampCamera")!.GameObject;
        var shake = ramp.Transform.Find("LandingShake")!.GameObject.GetComponent<Collider>()!;
        Assert.False(cam.ActiveSelf);
        Assert.False(shake.Enabled);
        // At 12 units per second the 0.4 seconds below take the wheel from z -2 to about z 2.8,
        // onto the climb but not as far as the lip.
        var wheel = Wheel(new Vector3(-300, 1f, -2), 12);
        gw.StepSeconds(0.4);
        Assert.Equal(["ramp True"], journal);
        Assert.True(cam.ActiveSelf);
        Assert.True(shake.Enabled);
        Assert.True(ramp.Transform.Find("ExitTrigger")!.GameObject.ActiveSelf);
        // The wheel is set down high and near the far end instead of climbing there, which
        // separates the lip from the climb. Its first 0.3 seconds cover about 3.6 units, enough
        // for the lip but not for the camera exit.
        Rewind(wheel, new Vector3(-300, 3.6f, 11), 12);
        gw.StepSeconds(0.3);
        Assert.Equal(["ramp True", "ramp False"], journal);
        Assert.True(cam.ActiveSelf);
        gw.StepSeconds(1);
        // The second "ramp False" comes from the camera exit: the camera was still active after
        // the first one and is off now.
        Assert.Equal(["ramp True", "ramp False", "ramp False"], journal);
        Assert.False(cam.ActiveSelf);
        Assert.Equal(2, gw.CountLogs("Vehicle on ramp: false"));
    }

    [Theory]
    [InlineData(Strength.Chill)]
    [InlineData(Strength.Easy)]
    [InlineData(Strength.Medium)]
    [InlineData(Strength.Hard)]
    public void A_ramp_platform_reacts_to_every_touch_unless_the_props_are_at_their_weakest(Strength strength)
    {
        var platform = Place("Pads/RampPlatform", new Vector3(0, 0, 8)).GetComponent<RampPlatformTrigger>()!;
        platform.strengthHandler!.strength = strength;
        var rampCam = new GameObject("RampCam");
        platform.rampViewCamera = rampCam;
        var truck = Body(new Vector3(0, 1, -2));
        // Two seconds carry the truck 20 units, well past the platform at z 8. Two body passes and
        // one wheel pass follow each other to show that the platform has no once-only latch and
        // accepts a wheel.
        gw.StepSeconds(2);
        Rewind(truck, new Vector3(0, 1, -2));
        gw.StepSeconds(2);
        Wheel(new Vector3(0, 0.6f, -2));
        gw.StepSeconds(2);

        // Chill is the one strength at which the platform stays passive: no ramp event, no dust,
        // and the ramp camera is left on. The other three give one "ramp False" per touch, three
        // in total.
        bool reacts = strength != Strength.Chill;
        Assert.Equal(reacts ? ["ramp False", "ramp False", "ramp False"] : [], journal);
        Assert.Equal(reacts, platform.dustRisingFX!.ActiveSelf);
        Assert.Equal(!reacts, rampCam.ActiveSelf);
    }

    /// <summary>
    /// Reads the rotation relative to the parent, so a piece at rest compares equal to identity
    /// wherever its prefab was placed.
    /// </summary>
    static Quaternion LocalRotation(GameObject root, string path) => root.Transform.Find(path)!.LocalRotation;
    static Vector3 LocalPosition(GameObject root, string path) => root.Transform.Find(path)!.LocalPosition;

    [Fact]
    public void The_gate_train_and_ship_play_their_tweens_sounds_and_effects_once()
    {
        var gate = Place("Pads/Gate", new Vector3(0, 0, 2));
        var train = Place("Pads/TrainCrossing", new Vector3(0, 0, 20));
        var ship = Place("Pads/CargoShip", new Vector3(0, 0, 40));
        var shipTrigger = ship.GetComponent<CargoShipTrigger>()!;
        gw.Step();
        // Rest positions are taken before the truck exists; the later checks ask only whether a
        // piece has moved away from them, not how far.
        var ship1 = LocalPosition(ship, "Ship1");
        var trainR = LocalPosition(train, "TrainFromRight");
        Assert.All(shipTrigger.particles, p => Assert.False(p.ActiveSelf));

        // The set pieces stand at z 2, 20 and 40 along the truck's path, so the gate sounds first
        // and the train next. Stepping stops on reaching the ship, before its horn is due.
        Body(new Vector3(0, 1, -2), 20);
        Assert.True(gw.StepUntil(() => shipTrigger.isTriggered, 300));
        Assert.Equal(["sound MetalGateOpen", "sound TrainHorn", "sound trainpass"], journal);
        Assert.True(gate.GetComponent<GateOpeningTrigger>()!.isTriggered);
        Assert.NotEqual(Quaternion.Identity, LocalRotation(gate, "LeafRight"));
        Assert.NotEqual(Quaternion.Identity, LocalRotation(gate, "LeafLeft"));
        Assert.NotEqual(trainR, LocalPosition(train, "TrainFromRight"));
        Assert.All(shipTrigger.particles, p => Assert.True(p.ActiveSelf));

        // The two waits of 2.9 and 0.2 seconds bracket the horn, which sounds about three seconds
        // after the ship was triggered.
        gw.StepSeconds(2.9);
        Assert.DoesNotContain("sound Boat Horn", journal);
        Assert.NotEqual(ship1, LocalPosition(ship, "Ship1"));
        Assert.NotEqual(Quaternion.Identity, LocalRotation(ship, "Bridge/Leaf"));
        gw.StepSeconds(0.2);
        Assert.Equal(["sound MetalGateOpen", "sound TrainHorn", "sound trainpass", "sound Boat Horn"], journal);

        // The handler is called directly to show that it passes the given name on as a sound.
        shipTrigger.OnBridgeAim("Whoosh");
        Assert.Equal("sound Whoosh", journal[^1]);
    }

    [Fact]
    public void After_the_level_ended_the_ship_and_gate_stay_still_but_the_train_still_starts()
    {
        var gate = Place("Pads/Gate", new Vector3(0, 0, 2));
        var train = Place("Pads/TrainCrossing", new Vector3(0, 0, 20));
        var ship = Place("Pads/CargoShip", new Vector3(0, 0, 40));
        gw.Step();
        var ship1 = LocalPosition(ship, "Ship1");
        var trainL = LocalPosition(train, "TrainFromLeft");
        // The level must end before the truck sets off, because the gate and the ship check for
        // this when they are entered.
        GameEvents.InvokeOnLevelEnd();

        Body(new Vector3(0, 1, -2), 20);
        // Five seconds at 20 units per second is 100 units, so the truck passes all three places
        // and the stillness of gate and ship is not for lack of a visit.
        gw.StepSeconds(5);
        Assert.Equal(["sound TrainHorn", "sound trainpass"], journal);
        Assert.False(gate.GetComponent<GateOpeningTrigger>()!.isTriggered);
        Assert.False(ship.GetComponent<CargoShipTrigger>()!.isTriggered);
        Assert.Equal(Quaternion.Identity, LocalRotation(gate, "LeafRight"));
        Assert.Equal(Quaternion.Identity, LocalRotation(ship, "Bridge/Leaf"));
        Assert.Equal(ship1, LocalPosition(ship, "Ship1"));
        Assert.NotEqual(trainL, LocalPosition(train, "TrainFromLeft"));
    }

    /// <summary>A track manager with <paramref name="count"/> variants and, in the scene, the menu's hidden button.</summary>
    internal static (TracksManager manager, List<GameObject> tracks, Button button) Tracks(GameWorld gw, int count)
    {
        var canvas = Ui.Canvas(gw);
        var button = Ui.Widget<Button>("ChangeTrackBtn", canvas, new Vector2(200, 100));
        button.GameObject.AddComponent<Image>();
        button.GameObject.SetActive(false);
        var root = new GameObject("PadTracks");
        // The root stays inactive until the caller activates it, so the manager has its list of
        // variants before it starts up.
        root.SetActive(false);
        var tracks = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var v = new GameObject("Variant" + i);
            v.Transform.SetParent(root.Transform, false);
            v.SetActive(false);
            tracks.Add(v);
        }
        var manager = root.AddComponent<TracksManager>();
        manager.tracks = tracks;
        return (manager, tracks, button);
    }

    [Fact]
    public void Three_track_variants_with_2_stored_show_2_and_the_menu_button_moves_to_0()
    {
        // The stored index has to be written before the manager is activated, since that is when
        // it chooses the variant to show.
        PlayerPrefs.SetInt("currentTrack", 2);
        var (manager, tracks, button) = Tracks(gw, 3);
        manager.GameObject.SetActive(true);
        gw.Step(2);
        Assert.Equal([false, false, true], tracks.Select(t => t.ActiveSelf));
        Assert.True(button.GameObject.ActiveSelf);

        // The index wraps at the number of variants: from 2 of 3 the next is 0, and the click
        // after that gives 1.
        Ui.Click(gw, button);
        Assert.Equal([true, false, false], tracks.Select(t => t.ActiveSelf));
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("currentTrack", -1));
        Ui.Click(gw, button);
        Assert.Equal([false, true, false], tracks.Select(t => t.ActiveSelf));
        Assert.Equal(1, manager.currentTrack);

        // The layout going away hides the menu's button and unbinds it.
        EngineObject.Destroy(manager.GameObject);
        // The step lets the destruction take effect before the button is examined.
        gw.Step();
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal(0, button.onClick.RuntimeListenerCount);
    }
}
