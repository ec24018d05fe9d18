/*
 * Measures the forces and camera changes that act on a truck already in flight: booster thrust,
 * drag easing, the slingshot booster and the follow offset. The truck starts 50 units up with
 * gravity off and rotation held, so changes in its forward speed can be put down to the force
 * under test. Tests compare readings between timed steps, using ranges where the result depends on
 * frame steps.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class RunForcesTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Gives a truck released at full pull, flying forward at the given speed.
    /// </summary>
    AutoCarController Flying(float speed)
    {
        var run = RunRig.Truck(new Vector3(0, 50, 0));
        gw.Step();
        run.SetForces(speed, 0f, 0f);
        run.vehicleRigidbody!.Constraints = RigidbodyConstraints.FreezeRotation;
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        run.vehicleRigidbody!.UseGravity = false;
        return run;
    }

    [Fact]
    public void The_booster_pushes_for_as_many_seconds_as_its_level_and_a_second_press_adds_its_own_thrust()
    {
        var run = Flying(10f);
        var rb = run.vehicleRigidbody!;
        run.BoosterMeta = RunRig.Powerup(3);
        GameEvents.OnBoosterBtnPressed.Invoke();
        gw.StepSeconds(1);
        // The gain of the first second becomes the yardstick for the later checks, so they do not
        // depend on the exact thrust.
        float perSecond = rb.Velocity.Z - 10f;                  // an acceleration of 5 handed to the body every frame
        Assert.InRange(perSecond, 4.5f, 6.5f);
        gw.StepSeconds(2.1);
        float pushed = rb.Velocity.Z;
        // 3.1 seconds have passed but only three may count: with a gain of 5 per second the speed
        // must lie between 24 and 26.
        Assert.InRange(pushed, 10f + 3 * perSecond - 1f, 10f + 3 * perSecond + 1f);
        gw.StepSeconds(1);
        Assert.Equal(pushed, rb.Velocity.Z, 3);                  // three seconds for level 3, then nothing

        GameEvents.OnBoosterBtnPressed.Invoke();
        GameEvents.OnBoosterBtnPressed.Invoke();                  // a second press runs a second thrust beside the first
        gw.StepSeconds(1);
        // Two thrusts side by side give twice the gain in the same second, with 5 per second
        // between 9 and 11, rather than one longer thrust.
        Assert.InRange(rb.Velocity.Z - pushed, 2 * perSecond - 1f, 2 * perSecond + 1f);
    }

    [Fact]
    public void The_exit_damping_reaches_its_target_in_half_a_second_and_the_slingshot_booster_lasts_until_the_next_tables()
    {
        var run = Flying(10f);
        var rb = run.vehicleRigidbody!;
        rb.Drag = 2f;
        run.SetDragForMovement();
        gw.Step();
        Assert.InRange(rb.Drag, 1.5f, 1.99f);                    // a small step first, growing each frame
        // Together with the first frame this passes the half second, so the drag must rest on 0.3
        // and not run below it.
        gw.StepSeconds(0.55);
        Assert.Equal(0.3f, rb.Drag, 5);

        GameEvents.OnUpgradeSlingShotBooster.Invoke();
        Assert.Equal(45f, run.launchForce);
        Assert.Equal(1, gw.CountLogs("Launch Force Doubled: 45"));
        // New force values replace the boosted 45 outright, so the boost does not carry over into
        // them.
        run.SetForces(12f, 0.05f, 1f);
        Assert.Equal(12f, run.launchForce);
    }

    [Fact]
    public void The_follow_offset_breathes_with_the_speed()
    {
        var cam = new GameObject("Follow").AddComponent<VirtualCamera>();
        cam.FollowOffset = new Vector3(0, 4, -12);
        var run = RunRig.Truck(new Vector3(0, 50, 0));
        // The camera has to be assigned before the first step, because the truck has taken its
        // authored offset as the starting one by the end of it.
        run.virtualCamera = cam;
        run.targetFollowOffset = new Vector3(0, 2, -6);
        gw.Step();
        Assert.Equal(new Vector3(0, 4, -12), run.initialFollowOffset);
        run.SetForces(5f, 0f, 0f);
        run.vehicleRigidbody!.Constraints = RigidbodyConstraints.FreezeRotation;
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        run.vehicleRigidbody!.UseGravity = false;
        GameEvents.SetIsVehicleOnRamp.Invoke(true);              // no end while it slows
        // Six seconds let the gradual move settle; the check then allows one decimal place.
        gw.StepSeconds(6);
        Assert.Equal(-6f, cam.FollowOffset.Z, 1);                 // slow: the close offset
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 30);
        gw.StepSeconds(6);
        Assert.Equal(-12f, cam.FollowOffset.Z, 1);                // fast: back to the authored offset
    }
}
