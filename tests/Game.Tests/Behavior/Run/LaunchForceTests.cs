/*
 * Checks how the truck's launch force is worked out and how it turns into launch speed. Manager
 * builds an UpgradeManager over small tables, SetTruckForces writes the result into an
 * AutoCarController, and the tests read it there. LaunchSpeed goes on through the drag and release
 * events to the velocity of the rigidbody. Tests that launch twice restart the world in between,
 * so the second launch does not build on the first.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class LaunchForceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets its
    /// own world and Dispose ends it.
    /// </summary>
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(60, 1.0, 10f)]      // exactly the target: the plain force
    [InlineData(30, 1.0, 17.5f)]    // half the target: 1.75 times
    [InlineData(20, 1.0, 20f)]      // a third: twice
    [InlineData(100, 1.0, 10f)]     // a fast screen never weakens the force (was 0)
    [InlineData(240, 1.0, 10f)]     // nor pushes backwards (was negative)
    [InlineData(5, 0.0, 10f)]       // a clock that has not moved gives the plain force
    [InlineData(0, 0.0, 10f)]
    public void The_frame_rate_factor_uses_the_average_frame_rate_capped_at_sixty(long frames, double seconds, float expected)
        => Assert.Equal(expected, FrameRate.Apply(10f, frames, seconds), 4);

    /// <summary>
    /// The columns are launch force, downward force and fuel, and the row index is the truck level.
    /// The tens here and the hundreds of the slingshot rows stay apart in a sum: 230 can only be
    /// slingshot row 2 plus truck row 3.
    /// </summary>
    static readonly (float, float, float)[] TruckRows = [(0, 0, 0), (10, 0.05f, 1), (20, 0.06f, 2), (30, 0.07f, 3)];

    /// <summary>
    /// Each call adds another manager to the same world, which lets one run be given forces from
    /// different tables in turn. Nothing reaches the run until SetTruckForces is called.
    /// </summary>
    UpgradeManager Manager(AutoCarController run, int sling, int truck, float[]? slingRows = null)
    {
        var go = new GameObject("Upgrades");
        var m = go.AddComponent<UpgradeManager>();
        m.upgradeMeta = RunRig.Tables(slingRows ?? [0, 100, 200, 300, 400, 500], TruckRows);
        m.slingshotMeta = RunRig.Powerup(sling);
        m.truckMeta = RunRig.Powerup(truck);
        m.autoCarController = run;
        return m;
    }

    [Theory]
    [InlineData(1, 1, 110f, 0.05f, 1f)]     // level 1 is row 1, never row 0
    [InlineData(2, 3, 230f, 0.07f, 3f)]
    [InlineData(50, 9, 530f, 0.07f, 3f)]    // past the tables: their last rows
    public void Forces_are_the_sum_of_the_two_rows_of_the_levels(int sling, int truck, float launch, float down, float fuel)
    {
        // Only the launch force is a sum: levels 2 and 3 give 200 + 30. Downward force and fuel
        // come from the truck row alone, here 0.07 and 3.
        var run = RunRig.Truck(Vector3.Zero);
        Manager(run, sling, truck).SetTruckForces();
        Assert.Equal((launch, down, fuel), (run.launchForce, run.downwardForce, run.fuel));
    }

    [Fact]
    public void A_premium_truck_on_trial_uses_the_last_truck_row_for_both_and_a_short_slingshot_table_its_own_last_row()
    {
        // The trial replaces both stored levels of 1 with the index of the last truck row, 3, so
        // the slingshot adds 300 and the truck 30.
        TruckManager.SetTemporaryTruck(3, TruckSelectionState.TryPremium);
        var run = RunRig.Truck(Vector3.Zero);
        Manager(run, 1, 1).SetTruckForces();
        Assert.Equal(300f + 30f, run.launchForce);

        // This slingshot table has no row 3, so its last row, 100, is used; the truck part stays
        // 30.
        Manager(run, 1, 1, slingRows: [0, 100]).SetTruckForces();
        Assert.Equal(100f + 30f, run.launchForce);
    }

    [Fact]
    public void A_damaged_stored_level_below_one_is_read_as_level_one_with_a_log_line()
    {
        var run = RunRig.Truck(Vector3.Zero);
        Manager(run, -7, 0).SetTruckForces();
        Assert.Equal(110f, run.launchForce);
        Assert.Equal(1, gw.CountLogs("stored slingshot upgrade level -7 is below 1"));
        Assert.Equal(1, gw.CountLogs("stored truck upgrade level 0 is below 1"));
    }

    [Fact]
    public void Missing_force_tables_leave_the_run_its_forces_with_one_log_line()
    {
        var run = RunRig.Truck(Vector3.Zero);
        // 42 is a sum the tables cannot produce, so finding it afterwards shows that neither call
        // wrote to the run.
        run.SetForces(42f, 0.05f, 1f);
        var m = Manager(run, 1, 1);
        m.upgradeMeta = null;
        m.SetTruckForces();
        m.SetTruckForces();
        Assert.Equal(42f, run.launchForce);
        Assert.Equal(1, gw.CountLogs("no force tables"));
    }

    /// <summary>Launches a truck after <paramref name="frames"/> frames at the given rate; returns the launch speed.</summary>
    float LaunchSpeed(double fps, int frames, float pull, int slingLevel = 1)
    {
        var run = RunRig.Truck(Vector3.Zero);
        var m = Manager(run, slingLevel, 1);
        // The frames run before the forces are computed, so the clock already holds the wanted
        // average rate at that moment.
        gw.Step(frames, 1.0 / fps);
        m.SetTruckForces();
        // The drag carries the pull and has to come before the release, which launches with it.
        GameEvents.OnDragSlingshot.Invoke(pull);
        GameEvents.OnSlingShotReleased.Invoke();
        var v = run.vehicleRigidbody!.Velocity;
        Assert.Equal(0f, v.X, 4);
        return v.Z;
    }

    [Fact]
    public void The_launch_speed_is_pull_times_force_at_any_frame_rate()
    {
        Assert.Equal(0.5f * 110f, LaunchSpeed(60, 120, 0.5f), 3);
        gw.Restart();
        // Both launches last two seconds and differ only in rate. Were the frame rate factor for
        // 30 applied, the speed would be 55 × 1.75 = 96.25.
        Assert.Equal(0.5f * 110f, LaunchSpeed(30, 60, 0.5f), 3);      // a slow machine no longer launches harder (was 1.75 times)
        gw.Restart();
        Assert.Equal(110f, LaunchSpeed(144, 300, 1f), 3);
    }

    [Fact]
    public void An_upgrade_in_the_tables_changes_the_launch_speed()
    {
        float before = LaunchSpeed(60, 30, 1f, slingLevel: 1);
        gw.Restart();
        float after = LaunchSpeed(60, 30, 1f, slingLevel: 2);
        Assert.Equal(110f, before, 3);
        Assert.Equal(210f, after, 3);
    }

    [Fact]
    public void The_announced_truck_recomputes_the_forces_from_its_own_record()
    {
        var run = RunRig.Truck(Vector3.Zero);
        var m = Manager(run, 1, 1);
        var truck = DataRecord.CreateInstance<TruckData>();
        truck.id = 2;
        truck.powerupMeta = RunRig.Powerup(3);
        gw.Step();
        GameEvents.SetActiveTruckData.Invoke(truck);
        // The slingshot stays at level 1 and the truck moves to level 3 of the announced record:
        // 100 + 30.
        Assert.Equal(130f, run.launchForce);
        Assert.Same(truck.powerupMeta, m.truckMeta);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(9, 3)]      // past the authored models: the highest one
    [InlineData(-4, 1)]
    public void A_stored_slingshot_model_outside_the_authored_models_is_clamped_with_a_log_line(int stored, int expected)
    {
        for (int i = 1; i <= 3; i++) gw.WriteResource($"Slingshots/{i}.json", $"{{\"name\": \"Sling{i}\"}}");
        // The index is stored before LoadSlingIndex reads it; 9 is pulled down to 3 and -4 up to
        // 1, while 2 passes without a log line.
        PlayerPrefs.SetInt(UpgradeManager.SlingIndexKey, stored);
        var m = Manager(RunRig.Truck(Vector3.Zero), 1, 1);
        m.LoadSlingIndex();
        Assert.Equal(expected, m.currentSlingIndex);
        Assert.Equal(stored == expected ? 0 : 1, gw.CountLogs("Stored slingshot model"));
    }
}
