/*
 * Covers the ways a run ends, by stall, backward roll, launch without pull or level result, and
 * the ground thrust that keeps it going. The constructor records level-end, rating, camera and
 * sound events in one journal, so tests can check their order as well as their presence. Most
 * tests start from a launched truck with gravity off and rotation held, then set its velocity
 * directly and step the world.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class RunEndTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Entries stand in the order the events were raised; tests clear it to ignore what happened
    /// during setup.
    /// </summary>
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    AutoCarController run = null!;

    public RunEndTests()
    {
        GameEvents.OnLevelEnd += () => journal.Add("OnLevelEnd");
        GameEvents.OnShowRateUs += won => journal.Add("OnShowRateUs " + won);
        GameEvents.OnSwitchCamera += c => journal.Add("camera " + c);
        SoundManager.OnPlaySound += s => journal.Add("sound " + s);
    }

    /// <summary>A flying truck launched straight ahead at <paramref name="speed"/>, with no down force and its rotation
    /// held, so its speed stays as launched.</summary>
    void Launch(float speed)
    {
        run = RunRig.Truck(new Vector3(0, 5, 0));
        gw.Step();
        // The launch force takes the magnitude, since a release sends the truck forward; a
        // negative speed is written over the velocity further down.
        run.SetForces(MathF.Abs(speed), 0f, 0f);
        run.vehicleRigidbody!.Constraints = RigidbodyConstraints.FreezeRotation;
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        run.vehicleRigidbody!.UseGravity = false;
        if (speed < 0) run.vehicleRigidbody!.Velocity = new Vector3(0, 0, speed);
        // Cleared last, so events raised by the launch itself do not count towards a test.
        journal.Clear();
    }

    [Fact]
    public void Three_seconds_below_the_stall_speed_end_the_run_as_a_loss_with_the_front_view()
    {
        Launch(1.5f);
        gw.StepSeconds(2.9);
        Assert.Empty(journal);
        Assert.True(run.isFired);
        // 2.9 + 0.15 = 3.05 seconds below the stall speed, just over the limit of three.
        gw.StepSeconds(0.15);
        Assert.Equal(["camera FrontViewCamera", "OnLevelEnd", "sound crowdoo"], journal);
        Assert.False(run.isFired);
        Assert.True(GameEvents.hasLevelEnd);
        gw.StepSeconds(2.1);
        Assert.Equal("OnShowRateUs False", journal[^1]);
        Assert.Single(journal, "OnLevelEnd");
    }

    [Fact]
    public void Rising_back_to_the_stall_speed_resets_the_stall_time()
    {
        Launch(1.5f);
        gw.StepSeconds(2.9);
        // Exactly 2 already counts as moving: the stall time must drop to zero, not merely stop
        // growing.
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 2f);
        gw.Step(2);
        Assert.Equal(0f, run.stallTime);
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 1f);
        // Without the reset the slow time would add up to 5.8 seconds and the run would have
        // ended; counted afresh, 2.9 is still too short.
        gw.StepSeconds(2.9);
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData(false, false, true)]    // backwards off a ramp: ends in that frame
    [InlineData(true, false, false)]    // backwards on a ramp: rolls on
    [InlineData(false, true, false)]    // after the finish line: no second end
    public void A_backward_roll_ends_the_run_at_once_only_off_a_ramp_and_before_another_end(bool onRamp, bool finished, bool ends)
    {
        Launch(-3f);
        GameEvents.SetIsVehicleOnRamp.Invoke(onRamp);
        if (finished) GameEvents.InvokeOnLevelEnd();
        // Drops the end raised by the finish line, so only an end raised by the roll itself is
        // counted from here.
        journal.Clear();
        gw.Step();
        Assert.Equal(ends, journal.Contains("OnLevelEnd"));
        Assert.Equal(!ends, run.isFired);
        // Four seconds is longer than the stall limit, so a late second end would show up in the
        // count.
        gw.StepSeconds(4);                                   // nor a stall later on
        Assert.Equal(ends ? 1 : 0, journal.Count(j => j == "OnLevelEnd"));
    }

    [Fact]
    public void A_launch_with_no_pull_stops_the_truck_and_ends_the_run_on_the_next_frame()
    {
        run = RunRig.Truck(new Vector3(0, 5, 0));
        gw.Step();
        // A force of 100 shows that the missing pull alone keeps the truck still. The Launch
        // helper is not used because it pulls fully.
        run.SetForces(100f, 0f, 0f);
        GameEvents.OnDragSlingshot.Invoke(0f);
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(Vector3.Zero, run.vehicleRigidbody!.Velocity);
        gw.Step();
        Assert.Contains("OnLevelEnd", journal);
    }

    [Fact]
    public void The_level_result_stops_the_truck_and_takes_it_out_of_the_scene()
    {
        Launch(8f);
        // The checks follow without a step, so the truck has to stop and disappear within the call
        // itself.
        GameEvents.InvokeLevelComplete(true);
        Assert.False(run.isFired);
        Assert.Equal(Vector3.Zero, run.vehicleRigidbody!.Velocity);
        Assert.False(run.GameObject.ActiveSelf);
    }

    [Fact]
    public void Ground_thrust_pushes_only_while_grounded_and_fuel_lasts()
    {
        RunRig.Ground();
        run = RunRig.Truck(new Vector3(0, 0.75f, 0), wheels: true);
        run.vehicleRigidbody!.UseGravity = true;
        gw.StepSeconds(1.5);                                 // settle on the springs
        Assert.True(run.vehicleController!.IsGrounded);
        // The last argument is the fuel, here one second of thrust.
        run.SetForces(8f, 0.05f, 1f);
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        gw.StepSeconds(0.5);
        // This timer follows the thrust used, about 0.5 after half a second on the ground.
        Assert.InRange(run.applyContinuousForceTime, 0.45f, 0.55f);
        float early = run.vehicleRigidbody!.Velocity.Z;
        Assert.True(early > 8f, $"pushed past the launch speed: {early}");
        gw.StepSeconds(1.0);                                 // the fuel is spent after one grounded second
        float spent = run.vehicleRigidbody!.Velocity.Z;
        gw.StepSeconds(0.5);
        // The thrust ended about half a second before the first reading, so the speed may only
        // hold or fall; 0.01 allows for small physics noise.
        Assert.True(run.vehicleRigidbody!.Velocity.Z <= spent + 0.01f, "no thrust once the fuel is spent");
    }
}
