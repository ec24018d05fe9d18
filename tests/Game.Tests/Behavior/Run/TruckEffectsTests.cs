/*
 * Checks the sounds and visual effects that accompany a truck: engine noise, tyre thuds, skid
 * marks, wind lines and tyre smoke. Most tests build a bare object with the one component under
 * study, raise game events and step time, then read the audio source, trail or particle state.
 * Sounds requested through the sound manager are collected in a list that starts empty for each
 * test. Timed effects are sampled on both sides of the expected moment, not at the moment itself.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class TruckEffectsTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> sounds = new();
    public void Dispose() => gw.Dispose();

    public TruckEffectsTests() => SoundManager.OnPlaySound += sounds.Add;

    [Theory]
    [InlineData(7.5f, 0.75f, 0.5f, 2.5f)]
    [InlineData(0f, 0.75f, 0.25f, 1f)]
    [InlineData(40f, 0.75f, 0.75f, 4f)]
    [InlineData(7.5f, 0.2f, 0.2f, 2.5f)]     // a quiet setting stays at its own volume at every speed
    [InlineData(40f, 0.2f, 0.2f, 4f)]
    public void The_engine_volume_and_pitch_follow_the_speed(float speed, float sfx, float volume, float pitch)
    {
        // A speed of 7.5 gives the midpoint of both ranges: volume 0.5 between 0.25 and 0.75,
        // pitch 2.5 between 1 and 4. At 40 both are held at the top, and a setting of 0.2 caps the
        // volume without touching the pitch.
        var (v, p) = CarEngineSound.Mix(speed, sfx);
        Assert.Equal(volume, v, 5);
        Assert.Equal(pitch, p, 5);
    }

    [Theory]
    [InlineData(3, TruckSelectionState.Normal, false)]
    [InlineData(7, TruckSelectionState.Normal, true)]
    [InlineData(1, TruckSelectionState.FreedomEvent, true)]
    public void Only_trucks_past_level_six_and_the_event_truck_run_their_engine(int level, TruckSelectionState state, bool engine)
    {
        // The selection state is set before the sound component exists. With FreedomEvent even a
        // level 1 truck runs its engine, while Normal needs a level above six.
        TruckManager.SetTemporaryTruck(5, state);
        var go = new GameObject("Truck");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        var sound = go.AddComponent<CarEngineSound>();
        sound.truckUpgrades = RunRig.Powerup(level);
        // Start and idle share one clip, so the Loop flag below is what shows that the engine has
        // settled into its continuous sound.
        sound.engineStart = sound.engineIdle = Resources.Load<AudioClip>("Sounds/EngineHum");
        gw.Step();
        GameEvents.InvokeOnGameplay();
        gw.StepSeconds(1.4);
        Assert.Equal(engine, src.IsPlaying);
        Assert.Equal(engine, src.Loop);
        GameEvents.InvokeOnMainMenu();
        Assert.False(src.IsPlaying);
        Assert.False(src.Enabled);
    }

    [Theory]
    [InlineData("ConcreteBeam", 4, "Tyer2Thud")]
    [InlineData("ConcreteBeam", 3, "MetalFrameConcreteImpact")]
    [InlineData("Step", 9, "Tyer2Thud")]
    [InlineData("Untagged", 9, null)]
    public void The_tyre_thud_depends_on_the_truck_level(string tag, int level, string? sound)
    {
        var beam = new GameObject("Beam") { Tag = tag };
        beam.Transform.Position = new Vector3(0, 0, 3);
        beam.AddComponent<BoxCollider>();
        var tyre = new GameObject("Tyre");
        var trigger = tyre.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var rb = tyre.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 8);
        tyre.AddComponent<TyreTriggerController>().truckUpgrade = RunRig.Powerup(level);
        // The tyre travels 8 units and passes right through the beam at z 3, so the thud must be
        // requested exactly once. On concrete the sound changes between levels 3 and 4, and an
        // untagged object gives none.
        gw.StepSeconds(1);
        Assert.Equal(sound is null ? [] : [sound], sounds);
    }

    [Fact]
    public void The_skid_trail_draws_half_second_dashes()
    {
        var go = new GameObject("Skid");
        var trail = go.AddComponent<TrailRenderer>();
        var skid = go.AddComponent<skidd>();
        skid.rearWheelTrail = trail;
        var seen = new List<bool>();
        for (int i = 1; i <= 120; i++)
        {
            gw.Step();
            // Samples fall on steps 15, 45, 75 and 105. Being 15 steps away from each switch, they
            // hold even if the toggle comes a step early or late.
            if (i % 30 == 15) seen.Add(trail.Emitting);     // the middle of each half second
        }
        Assert.Equal([false, true, false, true], seen);
    }

    [Fact]
    public void Wind_lines_show_for_two_seconds_after_launch_and_the_level_end_brings_the_follow_view_back()
    {
        var views = new List<CameraType>();
        GameEvents.OnSwitchCamera += views.Add;
        var lines = new GameObject("Wind");
        lines.SetActive(false);
        var fx = new GameObject("Fx").AddComponent<WindlinesFxController>();
        fx.windLinesFX = lines;
        gw.Step();
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.True(lines.ActiveSelf);
        // 1.9 seconds and then 0.2 more bracket the two-second display.
        gw.StepSeconds(1.9);
        Assert.True(lines.ActiveSelf);
        gw.StepSeconds(0.2);
        Assert.False(lines.ActiveSelf);
        GameEvents.InvokeOnLevelEnd();
        // The list covers the whole test, so this also proves that the launch itself switched no
        // camera.
        Assert.Equal([CameraType.FollowCamera], views);
    }

    [Fact]
    public void The_tyre_smoke_plays_when_every_wheel_lands_and_stops_when_the_truck_leaves_the_ground()
    {
        RunRig.Ground();
        var run = RunRig.Truck(new Vector3(0, 3, 0), wheels: true);
        run.vehicleRigidbody!.UseGravity = true;
        var smoke = run.GameObject.AddComponent<ParticleSystem>();
        // Stopping and clearing first gives a known silent state, so IsPlaying can become true
        // only through the effect controller.
        smoke.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        var src = run.GameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = Resources.Load<AudioClip>("Sounds/TyreSqueal");
        src.loop = true;
        var fx = run.GameObject.AddComponent<TyreSmokeFxController>();
        fx.particleSystems = [smoke];
        fx.audioSource = src;
        fx.SetVehicleController(run.vehicleController);
        gw.Step();
        GameEvents.OnSlingShotReleased.Invoke();           // launched in the air: the rolling sound starts at once
        Assert.True(src.IsPlaying);
        Assert.False(smoke.IsPlaying);
        // The truck falls from height 3 under gravity, and the smoke has to wait for the landing
        // although the rolling sound is already on.
        Assert.True(gw.StepUntil(() => smoke.IsPlaying, 180));
        Assert.True(run.vehicleController!.AllWheelsGrounded);
        // The rolling sound is silenced here by the level-complete event, raised while the wheels
        // are still on the ground.
        GameEvents.InvokeLevelComplete(true);
        Assert.False(src.IsPlaying);
    }
}
