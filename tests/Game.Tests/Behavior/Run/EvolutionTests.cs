/*
 * Tests how a truck's evolution stage is chosen and what a change of stage does to the scene. The
 * first tests read the stage from a hand-built meta holding a level and, in one case, a stored
 * preference. The others build a RigScene, raise the static GameEvents and step the GameWorld so
 * that the timed presentation can run. Scene() writes events, sounds and camera switches to one
 * shared journal, so comparing whole lists checks their order and that nothing else was raised.
 * The final test walks the truck assets themselves.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class EvolutionTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The evolutions are empty because only their number matters here: four give the valid indices
    /// 0 to 3. The default id 7 is what the literal key EvolutionTruck7 in the stored-stage test
    /// relies on.
    /// </summary>
    static EvolutionMeta Meta(int stages, int level, int truckId = 7)
    {
        var m = DataRecord.CreateInstance<EvolutionMeta>();
        m.truckId = truckId;
        m.truckPowerupMeta = RunRig.Powerup(level);
        for (int i = 0; i < stages; i++) m.evolutions.Add(new Evolution());
        return m;
    }

    /// <summary>
    /// The expected index is (level - 1) / 3 + 1 in whole numbers, capped at 3. Level 6 gives 5 / 3
    /// + 1 = 2, level 7 gives 3, and level 100 would give 34 without the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(100, 3)]    // past the last stage: the last one
    public void The_stage_follows_the_truck_level_in_steps_of_three_up_to_the_last(int level, int stage)
        => Assert.Equal(stage, Meta(4, level).EvolutionIndex);

    /// <summary>
    /// Level 1 alone would give stage 1, so a result of 2 can only come from the preference. With
    /// four stages, 9 is pulled down to 3 and -2 up to 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(9, 3, true)]
    [InlineData(-2, 0, true)]
    public void A_stored_stage_wins_over_the_level_and_a_damaged_one_is_clamped_with_a_log_line(int stored, int shown, bool logged)
    {
        var m = Meta(4, 1);
        PlayerPrefs.SetInt(m.StageKey, stored);
        Assert.Equal(shown, m.EvolutionIndex);
        Assert.Equal(logged ? 1 : 0, gw.CountLogs("Stored evolution stage"));
        m.FullyUpgradeTruck();
        // The last of four stages has index 3. The default of -1 keeps a missing key from passing
        // as a stage.
        Assert.Equal(3, PlayerPrefs.GetInt("EvolutionTruck7", -1));
    }

    /// <summary>
    /// The handlers are attached after the rig is built, so events raised during construction stay
    /// out of the journal.
    /// </summary>
    RigScene Scene()
    {
        var s = new RigScene(gw, roads: 2, gameplay: false);
        GameEvents.OnSwitchCamera += c => journal.Add("camera " + c);
        GameEvents.OnCompleteUpgradations += () => journal.Add("complete");
        GameEvents.OnUpgradeBody += () => journal.Add("body off");
        GameEvents.OnUpgradeTruckComplete += () => journal.Add("truck ready");
        SoundManager.OnPlaySound += n => journal.Add("sound " + n);
        return s;
    }

    /// <summary>
    /// Levels 1 and 4 fall in stages 1 and 2, so the first purchase crosses a boundary; levels 4
    /// and 5 share stage 2.
    /// </summary>
    [Fact]
    public void Buying_the_fourth_level_plays_the_full_presentation_into_the_next_stage_and_the_fifth_only_its_tail()
    {
        var s = Scene();
        var level = s.Evolution.truckUpgrade!;
        Assert.Equal(1, level.currentLevel);
        var firstBody = s.Evolution.Body!;
        Assert.Equal("Truck1Body1", firstBody.Name.Replace("(Clone)", "").Trim());

        level.currentLevel = 4;
        GameEvents.OnUpgradeTruck.Invoke();
        Assert.False(GameEvents.canUpgradeTruck);
        Assert.Equal(["sound SuperPunch", "camera UpgradeTruckCamera"], journal);
        GameEvents.OnUpgradeTruck.Invoke();                       // a second purchase during the presentation does nothing
        gw.StepSeconds(1.85);
        Assert.Contains("body off", journal);
        Assert.StartsWith("Truck1Body2", s.Evolution.Body!.Name);
        Assert.StartsWith("Truck1Suspension2", s.Evolution.suspension!.Name);
        // Now 2.85 seconds in: completion must be the latest entry and the gate open again. The
        // single "complete" shows that the purchase made while the gate was shut started no second
        // run.
        gw.StepSeconds(1.0);
        Assert.Equal("complete", journal[^1]);
        Assert.True(GameEvents.canUpgradeTruck);
        Assert.Single(journal, "complete");

        journal.Clear();
        level.currentLevel = 5;
        GameEvents.OnUpgradeTruck.Invoke();
        Assert.Equal(["truck ready"], journal);                   // same stage: no camera, no punch
        gw.StepSeconds(1.05);
        Assert.Equal(["truck ready", "camera UpgradeCamera", "complete"], journal);
    }

    /// <summary>
    /// If the gate stayed shut after the rig is destroyed, later purchases would be ignored, just
    /// as the repeated one is in the test above.
    /// </summary>
    [Fact]
    public void A_presentation_cut_short_gives_the_upgrade_gate_back()
    {
        var s = Scene();
        s.Evolution.truckUpgrade!.currentLevel = 4;
        GameEvents.OnUpgradeTruck.Invoke();
        gw.Step(10);
        Assert.False(GameEvents.canUpgradeTruck);
        EngineObject.Destroy(s.Rig);                              // the scene goes away mid-presentation
        gw.Step(2);
        Assert.True(GameEvents.canUpgradeTruck);
        Assert.Equal(1, gw.CountLogs("presentation cut short"));
    }

    /// <summary>
    /// Damping is derived from the spring: with a maximum force of 10000, bump would be 2000 and
    /// rebound 1500. Every wheel must also take its spring length and radius from the rigger, so a
    /// new suspension retunes all four.
    /// </summary>
    [Fact]
    public void The_suspension_tunes_the_four_wheels_and_rigs_its_moving_parts()
    {
        var s = Scene();
        var rigger = s.Evolution.suspension!.GetComponent<SuspensionRigger>()!;
        Assert.IsType<BasicSuspensionRigger>(rigger);
        var baseController = s.Rig.GetComponentInChildren<EvolutionBaseController>(true)!;
        foreach (var w in new[] { baseController.wheelControllerFL, baseController.wheelControllerFR, baseController.wheelControllerRL, baseController.wheelControllerRR })
        {
            Assert.Equal(0.2f * rigger.springMaxForce, w!.damperBumpRate, 5);
            Assert.Equal(0.15f * rigger.springMaxForce, w.damperReboundRate, 5);
            Assert.Equal(rigger.springLength, w.springMaxLength);
            Assert.Equal(rigger.Radius, w.Collider!.Radius);
            Assert.NotNull(w.wheelVisual);
        }
        Assert.Equal(8, baseController.RiggingModule!.bones.Count);   // 2 axles, 2 shafts, 4 shock rods
        Assert.Equal(4, s.Run.vehicleController!.GroundedWheelCount);

        // A stored stage outranks the level, so this reaches the last stage without a purchase.
        // The rig must then hold 8 + 8 = 16 bones; 24 would mean the first suspension's bones were
        // left in the list.
        PlayerPrefs.SetInt("EvolutionTruck1", 3);                    // the last stage: eight control rods more
        GameEvents.InvokeSetBodyAndSuspension();
        gw.Step();
        Assert.IsType<AdvanceSuspensionRigger>(s.Evolution.suspension!.GetComponent<SuspensionRigger>());
        Assert.Equal(16, baseController.RiggingModule!.bones.Count);
        // Setting the parts directly raises only these two events, with no camera, punch or
        // completion.
        Assert.Equal(["body off", "truck ready"], journal);
    }

    [Fact]
    public void A_premium_truck_on_trial_shows_its_last_stage()
    {
        var s = Scene();
        TruckManager.SetTemporaryTruck(1, TruckSelectionState.TryPremium);
        GameEvents.InvokeSetBodyAndSuspension();
        gw.Step();
        Assert.StartsWith("Truck1Body3", s.Evolution.Body!.Name);
    }

    [Fact]
    public void Every_truck_has_its_stages_with_the_points_of_each_body()
    {
        for (int id = 1; id <= 5; id++)
        {
            var truck = Resources.Load<TruckData>($"Trucks/Truck{id}")!;
            Assert.Equal(id, truck.id);
            Assert.True(truck.evolutionMeta!.evolutions.Count >= 3);
            // The stage is computed from the meta's own powerup, so it must be the same object as
            // the truck's; with a separate copy, bought levels would not move the stage.
            Assert.Same(truck.powerupMeta, truck.evolutionMeta.truckPowerupMeta);
            foreach (var e in truck.evolutionMeta.evolutions)
            {
                var body = e.bodyTemplate!.GetComponent<BodyController>()!;
                Assert.NotNull(body.meshFilter);
                Assert.NotNull(body.SlingShotAttachment);
                Assert.NotNull(body.UpgradeCameraTransform);
                Assert.NotNull(body.UpgradeCameraTransformForMainMenu);
                Assert.NotNull(body.IndicatorArrowTransform);
                Assert.NotNull(e.suspensionTemplate!.GetComponent<SuspensionRigger>());
            }
        }
        // A warning or error logged while these assets load fails the test too.
        Assert.DoesNotContain(gw.Logs, l => l.Type != LogType.Log);
    }
}
