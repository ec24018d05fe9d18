/*
 * Checks how a stored current level and unlocked level become a built level, its environment scene
 * and new progress after a result. Most tests that build a level write progress with Store, call
 * BuildScene to wake a small hand-made scene around LevelManager and EnvironmentManager, then step
 * frames and read the outcome. LevelManager.isNewGameSession is static and decides whether the
 * build resumes at the highest unlocked level, so tests that want the stored current level clear
 * it before building. The last two tests instantiate all twenty layouts directly and check their
 * wiring and how they grow.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>Level loading on the authored database and layouts: the level chosen, the build's frames, the progress kept.</summary>
public sealed class LevelLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so every case gets its own
    /// world, which Dispose closes.
    /// </summary>
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// Tests call this again after a build and still expect the level that the build chose, so that
    /// state has to outlive a single call.
    /// </summary>
    static LevelDatabase Db() => Resources.Load<LevelDatabase>("Levels/LevelDatabase")!;

    /// <summary>
    /// Handles to the objects the build moves or switches on, so a test can watch them frame by
    /// frame.
    /// </summary>
    sealed class Rig
    {
        public required LevelManager Manager;
        public required GameObject Data, EvolutionBase, SlingShot, SlingController;
        public required VehicleController Vehicle;
        public required Rigidbody Body;
    }

    /// <summary>
    /// The managers object stays inactive while its components are added and wired, so their
    /// start-up code first runs at SetActive(true), when the fields are filled. By the time this
    /// returns, the level has been chosen and its first build stage has run. environmentFirst only
    /// swaps the order in which the two managers are added.
    /// </summary>
    Rig BuildScene(bool environmentFirst = false)
    {
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        if (environmentFirst) managers.AddComponent<EnvironmentManager>().levelDatabase = Db();
        var data = new GameObject("Data");
        var truck = new GameObject("Truck");
        truck.Transform.SetParent(data.Transform, false);
        var body = truck.AddComponent<Rigidbody>();
        // With gravity off, the downward speed read in the frame-by-frame test does not come from
        // gravity.
        body.UseGravity = false;
        var vehicle = truck.AddComponent<VehicleController>();
        // The vehicle, EvolutionBase and both sling objects start switched off, so finding one on
        // later proves that the build did it.
        vehicle.Enabled = false;
        var evo = new GameObject("EvolutionBase"); evo.Transform.SetParent(truck.Transform, false); evo.SetActive(false);
        var sling = new GameObject("SlingShot"); sling.Transform.SetParent(data.Transform, false); sling.SetActive(false);
        var slingCtl = new GameObject("SlingshotController"); slingCtl.Transform.SetParent(data.Transform, false); slingCtl.SetActive(false);
        var lm = managers.AddComponent<LevelManager>();
        lm.levelDatabase = Db();
        lm.levelParent = new GameObject("LevelRoot").Transform;
        lm.data = data.Transform;
        if (!environmentFirst) managers.AddComponent<EnvironmentManager>().levelDatabase = Db();
        managers.SetActive(true);
        return new Rig { Manager = lm, Data = data, EvolutionBase = evo, SlingShot = sling, SlingController = slingCtl, Vehicle = vehicle, Body = body };
    }

    /// <summary>
    /// Call it before BuildScene, which reads the progress as the managers wake.
    /// </summary>
    static void Store(int current, int unlocked)
    {
        PlayerPrefs.SetInt("currentLevel_default", current);
        PlayerPrefs.SetInt("levelUnlocked_default", unlocked);
    }

    [Fact]
    public void Cold_start_resumes_at_the_highest_unlocked_level_and_later_scenes_keep_the_chosen_one()
    {
        Store(current: 2, unlocked: 5);          // won up to 5, then replayed 2 from the level selection
        // This test leaves isNewGameSession alone, because the first build has to count as a cold
        // start. The stored pair 2 and 5 then gives level 5.
        var rig = BuildScene();
        Assert.Equal(5, Db().CurrentLevel);
        Assert.Equal((5, 5, 5), (PreferenceHandler.ActiveLevel, PreferenceHandler.LevelUnlocked, PreferenceHandler.DailyQuestStartLevel));
        Assert.StartsWith("lvl_5", rig.Manager.GetLevelController()!.GameObject.Name);

        // The progress is stored again because the first build moved the active level from 2 to 5.
        Store(current: 2, unlocked: 5);          // a later gameplay scene of the same process plays what was chosen
        // The first managers are switched off so that only the second set is live for the next
        // build.
        rig.Manager.GameObject.SetActive(false);
        BuildScene();
        Assert.Equal(2, PreferenceHandler.ActiveLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_without_layout_falls_back_to_level_1_and_its_environment_follows(bool environmentFirst)
    {
        // Without this, the build would resume at the unlocked level 20, which has a layout, and
        // the fallback from 21 would not be reached.
        LevelManager.isNewGameSession = false;
        // Both component orders run with this progress: the environment has to end up on level 1's
        // scene even when its manager was added before the one that falls back.
        Store(current: 21, unlocked: 20);        // past the last layout, after winning level 20
        gw.ClearLogs();
        BuildScene(environmentFirst);
        Assert.Equal(1, Db().CurrentLevel);
        Assert.Equal(1, PreferenceHandler.ActiveLevel);
        // The environment scene is not expected at once, so a few frames pass before the active
        // scene is read.
        gw.Step(3);
        Assert.Equal("Day", SceneManager.GetActiveScene().Name);   // level 1's environment, loaded additively and made active
        Assert.NotNull(SceneManager.GetSceneByName("Test"));
        Assert.Contains(gw.Messages, m => m.Contains("back to level 1"));
    }

    [Fact]
    public void Environment_follows_the_database_and_None_loads_nothing()
    {
        LevelManager.isNewGameSession = false;
        Store(current: 9, unlocked: 9);
        BuildScene();
        gw.Step(3);
        Assert.Equal("LAScene", SceneManager.GetActiveScene().Name);

        var db = DataRecord.CreateInstance<LevelDatabase>();
        db.databaseId = "none";
        db.levels = [new LevelScenePair(0, LevelSceneName.None), new LevelScenePair(1, LevelSceneName.None)];
        // Counted after LAScene has loaded, so the comparison below concerns only what the second
        // manager does.
        int before = SceneManager.SceneCount;
        var go = new GameObject("Env"); go.SetActive(false);
        go.AddComponent<EnvironmentManager>().levelDatabase = db;
        go.SetActive(true);
        gw.Step(3);
        Assert.Equal(before, SceneManager.SceneCount);
        Assert.Contains(gw.Messages, m => m.Contains("names no environment scene"));
    }

    [Fact]
    public void A_level_past_the_environment_entries_plays_in_the_last_one_with_a_log_line()
    {
        var db = DataRecord.CreateInstance<LevelDatabase>();
        db.levels = [new LevelScenePair(0, LevelSceneName.Day), new LevelScenePair(1, LevelSceneName.NYEnv)];
        // Level 1 has an entry and logs nothing. Levels 7 and -3 have none, so each gets the last
        // entry, NYEnv, and writes one line, which makes the two counted below.
        Assert.Equal(LevelSceneName.NYEnv, db.SceneOf(1));
        Assert.Equal(LevelSceneName.NYEnv, db.SceneOf(7));
        Assert.Equal(LevelSceneName.NYEnv, db.SceneOf(-3));
        Assert.Equal(2, gw.CountLogs("no environment entry"));
        // With no entries at all there is no last one to use, so the result is None.
        Assert.Equal(LevelSceneName.None, DataRecord.CreateInstance<LevelDatabase>().SceneOf(1));
    }

    [Fact]
    public void A_database_without_any_layout_logs_and_builds_nothing()
    {
        // The path leads to no layouts, so the fallback to level 1 finds nothing either. The
        // record also lists no environments, which is why both messages are expected.
        var path = gw.WriteRecord("Levels/Empty", "LevelDatabase", "{\"pathToLevels\": \"Nowhere/\", \"databaseId\": \"empty\"}");
        var go = new GameObject("Managers"); go.SetActive(false);
        var lm = go.AddComponent<LevelManager>();
        lm.levelDatabase = Resources.Load<LevelDatabase>(path);
        lm.levelParent = new GameObject("Root").Transform;
        go.AddComponent<EnvironmentManager>().levelDatabase = lm.levelDatabase;
        go.SetActive(true);
        gw.Step(5);
        // After five frames there is still no controller and no child under the root, so the
        // missing layout ends the build without an exception.
        Assert.Null(lm.GetLevelController());
        Assert.Equal(0, lm.levelParent.ChildCount);
        Assert.Contains(gw.Messages, m => m.Contains("has no layout for level 1"));
        Assert.Contains(gw.Messages, m => m.Contains("names no environment scene"));
    }

    [Fact]
    public void Build_runs_over_four_frames()
    {
        LevelManager.isNewGameSession = false;
        Store(current: 4, unlocked: 4);
        PreferenceHandler.LevelNumber = 4;
        int notifications = 0, broadcasts = 0;
        // Both handlers are attached before BuildScene so that no event of the build can be
        // missed.
        GameEvents.OnInitializeNotifications += () => notifications++;
        GameEvents.BroadcastTruckManager += _ => broadcasts++;
        var tm = new GameObject("TruckManager").AddComponent<TruckManager>();
        var rig = BuildScene();
        rig.Manager.truckManager = tm;
        var start = rig.Manager.GetLevelController()!.DataPlacement!.Position;
        // No frame has been stepped yet: the data object is placed during the activation inside
        // BuildScene, while EvolutionBase is still off.
        Assert.Equal(start, rig.Data.Transform.Position);                 // at once
        Assert.False(rig.EvolutionBase.ActiveSelf);
        gw.Step();
        Assert.True(rig.EvolutionBase.ActiveSelf);                         // second frame
        Assert.True(rig.Vehicle.Enabled);
        Assert.Equal(-LevelManager.DropSpeed, rig.Body.Velocity.Y, 1);
        Assert.False(rig.SlingShot.ActiveSelf);
        Assert.Equal(1, broadcasts);
        gw.Step();
        Assert.True(rig.SlingShot.ActiveSelf && rig.SlingController.ActiveSelf);   // third
        // The notification event has to wait until the sling objects are on, one frame earlier
        // than it fires.
        Assert.Equal(0, notifications);
        gw.Step();
        Assert.Equal(1, notifications);                                     // fourth
        // Five more frames show that the build has finished and does not raise the event again.
        gw.Step(5);
        Assert.Equal(1, notifications);
    }

    /// <summary>
    /// In each winning row the current level goes up by one, while the unlocked level rises only if
    /// the new current level passes it and has a layout. From 3 and 3 a win gives 4 and 4; from 2
    /// and 5 it gives 3 and 5. The 21 and 20 left by the last row is the state from which the
    /// fallback test starts.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, 4, 4)]     // a win on the highest level unlocks the next
    [InlineData(2, 5, true, 3, 5)]     // a replayed lower level unlocks nothing
    [InlineData(3, 3, false, 3, 3)]    // a loss changes nothing
    [InlineData(20, 20, true, 21, 20)] // the last layout: the current level points past the end
    public void Level_result_moves_the_progress(int current, int unlocked, bool win, int newCurrent, int newUnlocked)
    {
        LevelManager.isNewGameSession = false;
        Store(current, unlocked);
        BuildScene();
        GameEvents.OnCompleteLevel.Invoke(win);
        Assert.Equal((newCurrent, newUnlocked), (Db().CurrentLevel, Db().UnlockLevel));
        if (!win) Assert.Contains("Level failed. Retry.", gw.Messages);
    }

    [Fact]
    public void Level_selection_shows_locked_unlocked_and_selected_and_survives_short_arrays()
    {
        PreferenceHandler.LevelUnlocked = 3;
        PreferenceHandler.ActiveLevel = 2;
        // Element 0 of each array belongs to level 1, so the names run from 1 to 5.
        GameObject[] Looks(string k) => Enumerable.Range(1, 5).Select(i => new GameObject(k + i)).ToArray();
        var (u, l, s) = (Looks("U"), Looks("L"), Looks("S"));
        var go = new GameObject("LevelSelection"); go.SetActive(false);
        var sel = go.AddComponent<LevelSelectionHandling>();
        sel.unlockLvlBtn = u; sel.lockLvlBtn = l; sel.selctLvlBtn = s;
        go.SetActive(true);
        // Gives one letter per button, testing the selected look first, then unlocked, then
        // locked.
        string Look(int i) => s[i].ActiveSelf ? "S" : u[i].ActiveSelf ? "U" : l[i].ActiveSelf ? "L" : "-";
        // Level 2 is active and 3 is the highest unlocked, so the buttons read U, S, U, L, L. The
        // inserted space only splits the text after the second letter.
        Assert.Equal("US ULL", string.Concat(Enumerable.Range(0, 5).Select(Look)).Insert(2, " "));
        Assert.Contains("LevelSelection:Open", Analytics.Design());

        PreferenceHandler.ActiveLevel = 9;       // past the buttons, and arrays of unequal length
        // Two selected looks now face five of the others, and level 9 lies beyond them all. Each
        // case should be logged rather than throw.
        sel.selctLvlBtn = s.Take(2).ToArray();
        // Switching the object off and on runs its enable code again with the new data.
        go.SetActive(false); go.SetActive(true);
        Assert.Contains(gw.Messages, m => m.Contains("button arrays differ"));
        Assert.Contains(gw.Messages, m => m.Contains("has no button"));
    }

    /// <summary>
    /// Checks each of the twenty layouts on its own inside the loop, and gathers lengths, ramp
    /// counts, tags, parts and environments for the checks across levels after it.
    /// </summary>
    [Fact]
    public void Every_layout_builds_with_start_finish_and_triggers_and_the_set_grows_and_varies()
    {
        var db = Db();
        var envs = new HashSet<LevelSceneName>();
        var lengths = new List<float>();
        var ramps = new List<int>();
        var kinds = new HashSet<string>();
        var pieces = new HashSet<string>();
        for (int n = 1; n <= 20; n++)
        {
            var prefab = Resources.Load<GameObject>(db.GetLevelName(n));
            Assert.True(prefab != null, $"lvl_{n} is missing");
            var layout = EngineObject.Instantiate(prefab!);
            var lc = layout.GetComponent<LevelController>();
            Assert.NotNull(lc);
            Assert.Equal("StartPoint", lc!.dataPlacement!.GameObject.Name);
            Assert.NotNull(lc.completionTrigger);
            // Inactive children are included, so triggers that start switched off are checked too.
            var triggers = layout.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.IsTrigger).ToList();
            Assert.Contains(triggers, t => t.GameObject.CompareTag("LevelFail"));
            // fail zones hang above the environments' ground (top at y = -8), so a falling truck always meets one first
            Assert.All(triggers.Where(t => t.GameObject.CompareTag("LevelFail")), t => Assert.True(t.Transform.Position.Y > -7.5f, $"lvl_{n}: {t.GameObject.Name} at y {t.Transform.Position.Y}"));
            Assert.Contains(triggers, t => t.GameObject.GetComponent<CompletionTrigger>() != null);
            Assert.Contains(triggers, t => t.GameObject.CompareTag("FollowCamera"));
            // The length is the distance along Z from the start point to the finish, not the
            // finish's world position.
            float finishZ = lc.GetFinishPoint().Z - lc.dataPlacement.Position.Z;
            Assert.True(finishZ > 40, $"lvl_{n} is only {finishZ} long");
            // a truck that overshoots the finish still lands in a fail zone, and one that flies over the gate crosses it
            var finishGate = lc.completionTrigger!.GetComponent<BoxCollider>()!;
            // The top edge is the box's centre plus half its height: a centre of 16 with a height
            // of 30 reaches 31 and passes.
            Assert.True(finishGate.Center.Y + finishGate.Size.Y / 2 > 30, $"lvl_{n}: the finish volume ends {finishGate.Center.Y + finishGate.Size.Y / 2} above the road");
            // The far edge is the object's Z plus half the scaled depth. A zone at 300 with size 1
            // and scale 200 ends at 400, which is enough for a finish at 330, since 390 is needed.
            Assert.Contains(triggers, t => t.GameObject.CompareTag("LevelFail") && t is BoxCollider box
                && t.Transform.Position.Z + box.Size.Z * t.Transform.LossyScale.Z / 2 > lc.GetFinishPoint().Z + 60);
            lengths.Add(finishZ);
            ramps.Add(layout.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Ramp", StringComparison.Ordinal)));
            foreach (var t in triggers) kinds.Add(t.GameObject.Tag);
            // A part gets a descriptive name only when its pattern matches, with the listed
            // references set. A badly wired one falls through to its plain type name, and the
            // check after the loop then misses the expected entry unless another layout supplies
            // it.
            foreach (var b in layout.GetComponentsInChildren<Behaviour>(includeInactive: true))
                pieces.Add(b switch
                {
                    OnClimbingRampTrigger { virtualCamera: not null, destructionTrigger: not null } => "camera ramp",
                    OnExitingRampTrigger { virtualCamera: not null } => "camera ramp exit",
                    RampPlatformTrigger { strengthHandler: not null, dustRisingFX: not null } => "ramp platform",
                    CargoShipTrigger { CargoShip: not null, CargoShip2: not null, Bridge: not null, particles.Length: > 0 } => "cargo ship",
                    TrainEnterTrigger { trainFromRightTween: not null, trainFromLeftTween: not null } => "train",
                    GateOpeningTrigger { GateRight: not null, GateLeft: not null } => "gate",
                    TracksManager { tracks.Count: >= 2 } => "track variants",
                    BoostTriggerWithLevel { strengthHandler: not null } => "strength boost pad",
                    _ => b.GetType().Name,
                });
            envs.Add(db.SceneOf(n));
            // Destroyed at once because no frame is stepped inside the loop, so the layouts do not
            // pile up.
            EngineObject.DestroyImmediate(layout);
        }
        // The average of levels 16 to 20 must be more than twice that of levels 1 to 5.
        Assert.True(lengths.Take(5).Average() * 2 < lengths.Skip(15).Average(), "later levels are much longer");
        // The list is zero-based, so n = 4 compares level 5 with level 1. A level may be shorter
        // than the one just before it, but not than the one four back.
        for (int n = 4; n < 20; n++) Assert.True(lengths[n] > lengths[n - 4], $"lvl_{n + 1} is no longer than lvl_{n - 3}");
        Assert.True(ramps.Distinct().Count() >= 3, "ramp counts vary");
        Assert.True(ramps.Skip(15).Sum() > ramps.Take(5).Sum());
        // The first set is the required minimum; further tags in the layouts are allowed.
        Assert.Superset(new HashSet<string> { "LevelFail", "ShakeAble", "FollowCamera", "SideViewCamera", "FrontViewCamera", "BackViewCamera" }, kinds);
        Assert.Equal(5, envs.Count);
        Assert.DoesNotContain(LevelSceneName.None, envs);
        // by the last level a player has met every pad, ramp trigger and set piece, each wired to its parts
        Assert.Superset(new HashSet<string> { "BoostTrigger", "strength boost pad", "DownforceTrigger", "camera ramp", "camera ramp exit",
                                              "ramp platform", "cargo ship", "train", "gate", "track variants" }, pieces);
        // Checked last so that it covers the loading and instantiating of all the layouts.
        Assert.DoesNotContain(gw.Logs, l => l.Type >= LogType.Warning);
    }
    /// <summary>
    /// Gathers the props of each layout type by type, checking each type's own wiring, then applies
    /// the shared rules to all of them and compares the counts across levels.
    /// </summary>
    [Fact]
    public void Every_layouts_props_are_wired_and_clear_of_the_launch_and_grow_until_every_kind_is_met()
    {
        var db = Db();
        var met = new HashSet<string>();
        var counts = new List<int>();
        for (int n = 1; n <= 20; n++)
        {
            var layout = EngineObject.Instantiate(Resources.Load<GameObject>(db.GetLevelName(n))!);
            // Distances to props are measured from here, since the start point need not lie at
            // zero.
            float start = layout.GetComponent<LevelController>()!.dataPlacement!.Position.Z;
            var props = new List<Behaviour>();
            foreach (var d in layout.GetComponentsInChildren<BreakableProp>(true))
            {
                Assert.True(d.strengthHandler != null && d.mesh != null && d.meshPieces != null, $"lvl_{n}: {d.Name} is not wired");
                Assert.False(d.meshPieces!.ActiveSelf);
                Assert.NotEmpty(d.rbBrokenPieces);
                Assert.Equal(d.rbBrokenPieces.Length, d.collidersForBrokenPieces.Length);
                // Kinematic pieces without gravity stay in place until something releases them.
                Assert.All(d.rbBrokenPieces, rb => Assert.True(rb != null && rb.IsKinematic && !rb.UseGravity, $"lvl_{n}: {d.Name} has a loose piece"));
                props.Add(d);
            }
            foreach (var o in layout.GetComponentsInChildren<ObstacleHandler>(true))
            {
                Assert.True(o.rb != null && o.strengthHandler != null && o.massOnChill > 0, $"lvl_{n}: {o.Name} is not wired");
                props.Add(o);
            }
            foreach (var b in layout.GetComponentsInChildren<WoodenBridge>(true))
            {
                Assert.True(b.mesh != null && b.blockingCollider != null && b.strengthHandler != null, $"lvl_{n}: {b.Name} is not wired");
                // The blocker starts switched off, and it must be solid rather than a trigger so
                // that it can stop a truck once it is on.
                Assert.False(b.blockingCollider!.ActiveSelf);
                Assert.False(b.blockingCollider.GetComponent<Collider>()!.IsTrigger);
                props.Add(b);
            }
            foreach (var r in layout.GetComponentsInChildren<BreakableRoof>(true))
            {
                Assert.All(r.rbBrokenPieces, rb => Assert.True(rb.IsKinematic));
                props.Add(r);
            }
            foreach (var c in layout.GetComponentsInChildren<WreckedCarController>(true))
            {
                Assert.True(c.mesh != null && c.destroyedMesh != null && !c.destroyedMesh.ActiveSelf, $"lvl_{n}: {c.Name} is not wired");
                props.Add(c);
            }
            foreach (var p in props)
            {
                // props react to the truck through their trigger volume, and none stands on the launch pad
                if (p is not ObstacleHandler) Assert.Contains(p.GetComponents<Collider>(), c => c.IsTrigger);
                // This applies to obstacles too, although they are exempt from the trigger check
                // above. The prop must be more than 14 units past the start along Z.
                Assert.True(p.Transform.Position.Z - start > 14, $"lvl_{n}: {p.Name} at z {p.Transform.Position.Z} is on the launch pad");
                // The runtime type is recorded, so the two destruction handlers required at the
                // end are met through the base type that a loop above searches for.
                met.Add(p.GetType().Name);
            }
            // Strength handlers in the first three levels must all be set to be weakest at level
            // 1.
            if (n <= 3)
                Assert.All(layout.GetComponentsInChildren<StrengthHandler>(true), h => Assert.Equal(1, h.IsWeakestAtLevel));
            // All obstacles in a layout count as one prop together, so a pile does not inflate the
            // figure. Two breakables, a bridge and twelve obstacles give 3 + 1 = 4.
            counts.Add(props.Count(p => p is not ObstacleHandler) + (props.Any(p => p is ObstacleHandler) ? 1 : 0));
            EngineObject.DestroyImmediate(layout);
        }
        // Since obstacles add at most one, this asks for at least one prop of some kind in every
        // level.
        Assert.All(counts, c => Assert.True(c >= 1));
        Assert.True(counts.Take(3).Max() <= 2, "the first levels have few props");
        // Here totals are compared: levels 16 to 20 together need more than twice the props of
        // levels 1 to 5.
        Assert.True(counts.Skip(15).Sum() > 2 * counts.Take(5).Sum(), "later levels have many more props");
        Assert.Superset(new HashSet<string> { nameof(DestructionHandler), nameof(StaticDestrunctionHandler), nameof(ObstacleHandler),
            nameof(WoodenBridge), nameof(BreakableRoof), nameof(WreckedCarController) }, met);
    }
}
