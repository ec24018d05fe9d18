/*
 * Checks how track props react to a truck at each strength: breakable walls and buildings, a
 * bridge, a wrecked car, a roof and loose obstacles. A StrengthHandler derives the strength from
 * the truck's level and announces it through OnSettingStrength; props listen and adjust masses,
 * angles or drag, then react when a truck enters their trigger volume. Handler, Manager, Prop and
 * Glide build these pieces, and tests often set the strength and raise the announcement by hand.
 * The journal records sounds, mission counts and breaks in order, so one list comparison checks
 * what happened, how often and in which sequence.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class PropTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The handlers are attached to static events before a test body runs, so the journal misses
    /// nothing that a prop does while it is being built.
    /// </summary>
    public PropTests()
    {
        SoundManager.OnPlaySound += s => journal.Add("sound " + s);
        GameEvents.OnBreakingProp += () => journal.Add("broken");
        MissionSystemEvents.updateMissionData += t => journal.Add("mission " + t);
    }

    /// <summary>
    /// With the default weakest level of 4, truck levels 1 to 4 map to the four strengths from Hard
    /// to Chill. The object's name also matters: the handler logs it, and a test looks for "prop
    /// name:Strength".
    /// </summary>
    static StrengthHandler Handler(Strength s, int weakestAt = 4)
    {
        var go = new GameObject("Strength");
        var h = go.AddComponent<StrengthHandler>();
        h.strength = s;
        h.isWeakestAtLevel = weakestAt;
        return h;
    }

    /// <summary>A truck manager whose selected truck (the stored default, id 1) has the given upgrade level.</summary>
    static PowerupMeta Manager(StrengthHandler handler, int level)
    {
        var meta = RunRig.Powerup(level);
        var truck = DataRecord.CreateInstance<TruckData>();
        // The record takes the stored selected id, because the manager picks the truck of that id;
        // under another id the level would not be found.
        truck.id = PreferenceHandler.SelectedTruckId;
        truck.powerupMeta = meta;
        var tm = new GameObject("TruckManager").AddComponent<TruckManager>();
        tm.trucksData.Add(truck);
        // The handler learns of the manager only from this broadcast, so it has to exist before
        // Manager is called. The returned record is the live one: a test that changes its
        // currentLevel changes what the next recomputation sees.
        GameEvents.InvokeBroadcastTruckManager(tm);
        Assert.Same(tm, handler.truckManager);
        return meta;
    }

    /// <summary>A prop across the road at <paramref name="z"/>: a trigger volume, a whole mesh and hidden pieces (kinematic, no gravity) beside the road.</summary>
    static T Prop<T>(StrengthHandler? strength, int pieces, float z = 4f) where T : BreakableProp, new()
    {
        var root = new GameObject(typeof(T).Name);
        // The prop stays inactive until its fields are filled, so it starts with its strength
        // handler already in place and can hear the announcements.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 1, z);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // At the default position the volume covers X -3 to 3 and Z 3.5 to 4.5, the full width in
        // which the truck glides.
        trigger.Size = new Vector3(6, 3, 1);
        var mesh = new GameObject("Mesh");
        mesh.Transform.SetParent(root.Transform, false);
        var broken = new GameObject("Pieces");
        broken.Transform.SetParent(root.Transform, false);
        broken.SetActive(false);
        var rbs = new List<Rigidbody>();
        var cols = new List<Collider>();
        for (int i = 0; i < pieces; i++)
        {
            var p = new GameObject("Piece" + i);
            p.Transform.SetParent(broken.Transform, false);
            p.Transform.LocalPosition = new Vector3(12 + 1.5f * i, 0, 0);   // beside the road, out of the truck's way
            var rb = p.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the pieces hold their place until the break frees
            // them; tests read these two flags to tell whether that happened.
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rbs.Add(rb);
            cols.Add(p.AddComponent<BoxCollider>());
        }
        var prop = root.AddComponent<T>();
        prop.strengthHandler = strength;
        prop.mesh = mesh;
        prop.meshPieces = broken;
        prop.rbBrokenPieces = rbs.ToArray();
        prop.collidersForBrokenPieces = cols.ToArray();
        prop.destructionAudioClipName = "Crash";
        root.SetActive(true);
        return prop;
    }

    /// <summary>A truck gliding along +Z at 10 units a second; with <paramref name="wheelOnly"/> its only collider is a wheel's.</summary>
    static AutoCarController Glide(float z = -2f, bool wheelOnly = false)
    {
        // From the default Z of -2 the near face of a prop at 4 is 5.5 units ahead, which takes
        // about half a second at 10 units a second. Each call adds a new truck, so a second touch
        // is made by a second truck.
        var run = RunRig.Truck(new Vector3(0, 1, z));
        if (wheelOnly)
        {
            // The body collider is removed at once, so no frame runs in which the body could touch
            // the prop before the wheel does.
            EngineObject.DestroyImmediate(run.Transform.Find("BodyCollider")!.GameObject);
            // The tag sits on the mount while the collider is on its untagged child, so a prop has
            // to look above the touched collider to recognise a wheel.
            var mount = new GameObject("WheelFL") { Tag = "WheelController" };
            mount.Transform.SetParent(run.Transform, false);
            var tyre = new GameObject("Tyre");
            tyre.Transform.SetParent(mount.Transform, false);
            tyre.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 10);
        return run;
    }

    [Theory]
    [InlineData(1, 4, Strength.Hard)]
    [InlineData(2, 4, Strength.Medium)]
    [InlineData(3, 4, Strength.Easy)]
    [InlineData(4, 4, Strength.Chill)]
    [InlineData(9, 4, Strength.Chill)]
    [InlineData(0, 4, Strength.Hard)]
    [InlineData(1, 1, Strength.Chill)]
    [InlineData(5, 7, Strength.Medium)]
    public void Strength_follows_the_truck_level_against_the_weakest_level(int truckLevel, int weakestAt, Strength expected)
    {
        // The strength follows from weakestAt - truckLevel: 0 or less is Chill, 1 Easy, 2 Medium,
        // 3 or more Hard. Level 5 against 7 leaves 2, so Medium; level 9 against 4 is below 0, so
        // Chill.
        var h = Handler(Strength.Hard, weakestAt);
        Manager(h, truckLevel);
        int announced = 0;
        h.OnSettingStrength += () => announced++;
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(expected, h.GetStrength);
        Assert.Equal(1, announced);
        Assert.Contains("prop name:Strength", gw.Messages);
    }

    [Fact]
    public void A_trial_of_a_premium_truck_is_Chill_and_the_booster_press_and_end_recompute_from_the_record()
    {
        var h = Handler(Strength.Chill);
        var meta = Manager(h, 1);
        // Level 1 would give Hard on this release, so staying at Chill is the work of the trial.
        TruckManager.SetTemporaryTruck(PreferenceHandler.SelectedTruckId, TruckSelectionState.TryPremium);
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(Strength.Chill, h.GetStrength);

        TruckManager.ResetToNormalState();                  // the release ends the trial
        // Level 3 against 4 leaves 1, so Easy. The booster then moves the same record to 4 and
        // back, and each event makes the handler read it again.
        meta.currentLevel = 3;
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(Strength.Easy, h.GetStrength);
        meta.currentLevel = 4;                               // the booster raises its truck record while it runs
        GameEvents.OnBoosterBtnPressed.Invoke();
        Assert.Equal(Strength.Chill, h.GetStrength);
        meta.currentLevel = 3;
        GameEvents.OnCompleteBooster.Invoke();
        Assert.Equal(Strength.Easy, h.GetStrength);

        // disabled, it no longer listens
        h.Enabled = false;
        meta.currentLevel = 1;
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(Strength.Easy, h.GetStrength);
    }

    [Fact]
    public void Broken_at_Chill_the_pieces_stop_colliding_after_two_seconds_and_are_gone_about_two_seconds_later()
    {
        var s = Handler(Strength.Medium);
        var prop = Prop<DestructionHandler>(s, 4);
        // Raised by hand, the announcement sets the masses at once: 500 at Medium here and 50 at
        // Chill below, both before any contact.
        s.OnSettingStrength.Invoke();
        Assert.All(prop.rbBrokenPieces, rb => Assert.Equal(500, rb.Mass));
        s.strength = Strength.Chill;
        s.OnSettingStrength.Invoke();
        Assert.All(prop.rbBrokenPieces, rb => Assert.Equal(50, rb.Mass));
        Assert.Contains("mass of object is .............50", gw.Messages);

        Glide();
        Assert.True(gw.StepUntil(() => prop.isBroken, 120));
        // The order is part of the check: the sound comes first, then the two mission counts, and
        // the general break event last.
        Assert.Equal(["sound Crash", "mission BreakObstacles", "mission BreakWalls", "broken"], journal);
        Assert.False(prop.mesh!.ActiveSelf);
        Assert.True(prop.meshPieces!.ActiveSelf);
        Assert.All(prop.rbBrokenPieces, rb => Assert.True(rb.UseGravity && !rb.IsKinematic));

        // a strength change after the break leaves the pieces alone
        s.strength = Strength.Hard;
        s.OnSettingStrength.Invoke();
        Assert.All(prop.rbBrokenPieces, rb => Assert.Equal(50, rb.Mass));

        // The game objects are kept in a separate array so that they can still be checked after
        // the prop has destroyed them.
        var pieces = prop.rbBrokenPieces.Select(r => r.GameObject).ToArray();
        gw.StepSeconds(1.9);
        Assert.All(prop.collidersForBrokenPieces, c => Assert.True(c.Enabled));
        // 2.1 seconds after the break the colliders are off. Clearing starts at about 3 seconds
        // and takes a quarter second a piece, so four pieces are gone by about 4, and the last
        // check falls at 4.2.
        gw.StepSeconds(0.2);
        Assert.All(prop.collidersForBrokenPieces, c => Assert.False(c.Enabled));
        gw.StepSeconds(1.0);                                  // 3.1 s: the clearing has begun, one piece a quarter second
        Assert.Contains(pieces, p => p != null);
        gw.StepSeconds(1.1);
        // The array still holds its references, so this is true only because a destroyed engine
        // object compares equal to null. Assert.Null would look at the plain reference and fail.
        Assert.All(pieces, p => Assert.True(p == null));
        Assert.True(prop.breakRoutineDone);
        Assert.Single(journal, "broken");                    // the truck passing on breaks nothing more
    }

    [Fact]
    public void Broken_at_Hard_the_heavy_pieces_stay_in_the_track_with_their_colliders()
    {
        var s = Handler(Strength.Hard);
        var prop = Prop<DestructionHandler>(s, 3);
        s.OnSettingStrength.Invoke();
        Glide();
        Assert.True(gw.StepUntil(() => prop.isBroken, 120));
        // Six seconds are well past the moment when Chill pieces would be gone, so what remains
        // now stays. The routine still reports itself done, although it cleared nothing.
        gw.StepSeconds(6);
        Assert.True(prop.breakRoutineDone);
        Assert.All(prop.rbBrokenPieces, rb => { Assert.True(rb != null); Assert.Equal(1000, rb.Mass); });
        Assert.All(prop.collidersForBrokenPieces, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void A_prop_with_no_pieces_and_no_strength_breaks_and_finishes_its_clean_up_at_once()
    {
        var prop = Prop<DestructionHandler>(null, 0);
        // With an empty clip name no sound is requested, so the journal starts with the missions.
        prop.destructionAudioClipName = "";
        Glide();
        Assert.True(gw.StepUntil(() => prop.isBroken, 120));
        Assert.Equal(["mission BreakObstacles", "mission BreakWalls", "broken"], journal);
        gw.StepSeconds(3.05);                                  // the two waits, then nothing to clear
        Assert.True(prop.breakRoutineDone);
        Assert.DoesNotContain(gw.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_building_first_touched_at_Easy_never_breaks_in_that_level_and_one_at_Chill_bursts_with_smoke()
    {
        var s = Handler(Strength.Easy);
        var building = Prop<StaticDestrunctionHandler>(s, 2);
        s.OnSettingStrength.Invoke();
        Assert.All(building.rbBrokenPieces, rb => Assert.Equal(1, rb.Mass));   // masses change only at Chill
        Glide();
        // At Easy the first touch sets isBroken although the whole mesh stays up. The flag
        // therefore means that the building has been dealt with, and it blocks the later touch at
        // Chill.
        Assert.True(gw.StepUntil(() => building.isBroken, 120));
        Assert.Contains("Strength: Easy", gw.Messages);
        s.strength = Strength.Chill;
        s.OnSettingStrength.Invoke();
        // From Z -6 the volume is 9.5 units away, just under a second, so 1.5 seconds include the
        // second touch. The journal still holds one sound, from the first.
        Glide(-6);                                             // another touch, now at Chill
        gw.StepSeconds(1.5);
        Assert.True(building.mesh!.ActiveSelf);
        Assert.False(building.meshPieces!.ActiveSelf);
        Assert.All(building.rbBrokenPieces, rb => Assert.True(rb.IsKinematic));
        Assert.Equal(["sound Crash"], journal);

        gw.Restart();
        journal.Clear();
        // Restart drops the handlers of static events, so they are attached again. Were the old
        // ones still there, each entry would appear twice and the exact list below would fail.
        SoundManager.OnPlaySound += n => journal.Add("sound " + n);
        GameEvents.OnBreakingProp += () => journal.Add("broken");
        MissionSystemEvents.updateMissionData += t => journal.Add("mission " + t);
        s = Handler(Strength.Chill);
        building = Prop<StaticDestrunctionHandler>(s, 2);
        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        // The effect must not start by itself, or IsPlaying would say nothing about the break.
        smoke.playOnAwake = false;
        building.SmokeEffect = smoke;
        s.OnSettingStrength.Invoke();
        Assert.All(building.rbBrokenPieces, rb => Assert.Equal(50, rb.Mass));
        Glide();
        Assert.True(gw.StepUntil(() => building.isBroken, 120));
        Assert.Equal(["sound Crash", "broken"], journal);      // no mission counter
        Assert.True(smoke.IsPlaying);
        Assert.False(building.mesh!.ActiveSelf);
        Assert.All(building.rbBrokenPieces, rb => Assert.False(rb.IsKinematic));
        gw.StepSeconds(4.5);
        Assert.True(building.breakRoutineDone);
        Assert.All(building.rbBrokenPieces, rb => Assert.True(rb == null));
    }

    [Theory]
    [InlineData(Strength.Hard, -15f, true)]
    [InlineData(Strength.Medium, -30f, true)]
    [InlineData(Strength.Easy, -60f, true)]
    [InlineData(Strength.Chill, -90f, false)]
    public void A_bridge_opens_to_its_strength_angle_and_blocks_the_truck_unless_at_Chill(Strength strength, float angle, bool blocks)
    {
        gw.World.GetModule<TweenModule>();
        var s = Handler(strength);
        var root = new GameObject("Bridge");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 1, 4);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6, 3, 1);
        var deck = new GameObject("Deck");
        deck.Transform.SetParent(root.Transform, false);
        // The deck starts turned by -90 degrees about Y, and opening adds the strength's angle
        // about Z. The expected rotation below combines both, so a bridge that lost its starting
        // turn would fail.
        deck.Transform.Rotation = VectorMath.Euler(new Vector3(0, -90, 0));
        var block = new GameObject("Block");
        block.Transform.SetParent(root.Transform, false);
        block.SetActive(false);
        var bridge = root.AddComponent<WoodenBridge>();
        bridge.strengthHandler = s;
        bridge.mesh = deck;
        bridge.blockingCollider = block;
        root.SetActive(true);
        // Until a strength is announced the bridge has no angle to open to.
        Assert.Equal(0f, bridge.openAtAngle);
        s.OnSettingStrength.Invoke();
        Assert.Equal(angle, bridge.openAtAngle);
        Assert.Equal(!blocks, bridge.canCrossBridge);

        Glide();
        Assert.True(gw.StepUntil(() => bridge.hasCarCollided, 120));
        // The block starts hidden and is switched on by the contact, not by the announcement; at
        // Chill it stays off.
        Assert.Equal(blocks, block.ActiveSelf);
        gw.StepSeconds(0.6);
        var open = VectorMath.Euler(new Vector3(0, -90, angle));
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(open, deck.Transform.Rotation)) > 0.9999f, $"deck at {VectorMath.ToEuler(deck.Transform.Rotation)}");

        // later strength changes and contacts do not move it again
        s.strength = Strength.Chill;
        s.OnSettingStrength.Invoke();
        // The handler now says Chill, which would mean -90 degrees and a free passage. A bridge
        // already opened at Hard must keep its -15 degrees and its block.
        Glide(-6);
        gw.StepSeconds(1.5);
        Assert.True(MathF.Abs(Quaternion.Dot(open, deck.Transform.Rotation)) > 0.9999f);
        Assert.Equal(blocks, block.ActiveSelf);
    }

    [Theory]
    [InlineData("body", false)]
    [InlineData("wheel collider", true)]
    [InlineData("ray-cast wheels", true)]
    [InlineData("ray-cast wheels high", false)]
    public void A_wrecked_car_is_crushed_only_by_a_wheel_and_a_roof_gives_way_to_either(string truck, bool wrecked)
    {
        var car = new GameObject("WreckedCar");
        car.SetActive(false);
        car.Transform.Position = new Vector3(0, 1, 4);
        var t = car.AddComponent<BoxCollider>();
        t.IsTrigger = true;
        // The volume reaches from Y -0.5 to 2.5, so a truck flying at 2.8 can have its wheels
        // above it while its body still dips in.
        t.Size = new Vector3(6, 3, 1);
        var intact = new GameObject("Intact");
        intact.Transform.SetParent(car.Transform, false);
        var crushed = new GameObject("Crushed");
        crushed.Transform.SetParent(car.Transform, false);
        crushed.SetActive(false);
        var wc = car.AddComponent<WreckedCarController>();
        wc.mesh = intact;
        wc.destroyedMesh = crushed;
        car.SetActive(true);

        // The roof stands behind the car on the same line, so one pass tests both, and its break
        // shows that the truck arrived even when the car stays whole.
        var roof = new GameObject("Roof");
        roof.SetActive(false);
        roof.Transform.Position = new Vector3(0, 1, 10);
        var rt = roof.AddComponent<BoxCollider>();
        rt.IsTrigger = true;
        rt.Size = new Vector3(6, 3, 1);
        var tile = new GameObject("Tile");
        tile.Transform.SetParent(roof.Transform, false);
        tile.Transform.LocalPosition = new Vector3(12, 0, 0);
        var tileRb = tile.AddComponent<Rigidbody>();
        tileRb.IsKinematic = true;
        tileRb.UseGravity = false;
        tile.AddComponent<BoxCollider>();
        var br = roof.AddComponent<BreakableRoof>();
        br.rbBrokenPieces = [tileRb];
        roof.SetActive(true);

        if (truck.StartsWith("ray-cast", StringComparison.Ordinal))
        {
            // the body passes through the car's volume; its wheels go through it too, or over it when the truck flies high
            var run = RunRig.Truck(new Vector3(0, truck.EndsWith("high", StringComparison.Ordinal) ? 2.8f : 1f, -2), wheels: true);
            // The body is made 3 units tall so that it still touches both volumes from the higher
            // start. In the "high" case the car must stay whole although the body goes through it.
            run.Transform.Find("BodyCollider")!.GetComponent<BoxCollider>()!.Size = new Vector3(2, 3, 3);
            run.vehicleRigidbody!.Velocity = new Vector3(0, 0, 10);
        }
        else Glide(wheelOnly: truck == "wheel collider");
        // Two seconds at 10 units a second bring the truck from Z -2 to about 18, beyond the far
        // side of the roof at 10.5.
        gw.StepSeconds(2);
        Assert.Equal(wrecked, wc.isMeshWrecked);
        Assert.Equal(!wrecked, intact.ActiveSelf);
        Assert.Equal(wrecked, crushed.ActiveSelf);
        // The roof adds no entry: the journal stays empty in the two cases where only the roof
        // gives way.
        Assert.Equal(wrecked ? ["sound ImpactMetal"] : [], journal);
        Assert.True(br.isBroken);
        Assert.True(tileRb.UseGravity && !tileRb.IsKinematic);
    }

    [Theory]
    [InlineData(Strength.Hard, 250f, 3f)]
    [InlineData(Strength.Medium, 100f, 2f)]
    [InlineData(Strength.Easy, 50f, 1f)]
    [InlineData(Strength.Chill, 20f, 0.5f)]
    public void An_obstacle_takes_the_mass_and_drag_of_its_strength(Strength strength, float mass, float drag)
    {
        var s = Handler(strength);
        var go = new GameObject("Barrel");
        go.SetActive(false);
        var rb = go.AddComponent<Rigidbody>();
        var o = go.AddComponent<ObstacleHandler>();
        o.strengthHandler = s;
        o.rb = rb;
        // Only the Chill values are set on the obstacle here; the numbers expected for the other
        // strengths are its own defaults.
        o.massOnChill = 20;
        o.dragOnChill = 0.5f;
        go.SetActive(true);
        s.OnSettingStrength.Invoke();
        Assert.Equal((mass, drag), (rb.Mass, rb.Drag));
        go.SetActive(false);                                   // disabled, it no longer listens
        // The new strength differs from the tested one in each row, so an obstacle that still
        // listened would change its mass and drag and fail the check.
        s.strength = strength == Strength.Hard ? Strength.Chill : Strength.Hard;
        s.OnSettingStrength.Invoke();
        Assert.Equal((mass, drag), (rb.Mass, rb.Drag));
    }
    [Fact]
    public void The_authored_truck_smashes_the_authored_wall_and_crates_and_its_wheels_crush_the_wrecked_car()
    {
        // The props stand in the order car, wall, crates, cone along Z, and the journal is
        // expected in that order.
        var s = new RigScene(gw, roads: 12);
        GameObject Place(string prefab, float x, float z)
            => EngineObject.Instantiate(Resources.Load<GameObject>("Track/Props/" + prefab)!, new Vector3(x, 0, z), Quaternion.Identity);
        var car = Place("WreckedCar", 2f, 22).GetComponent<WreckedCarController>()!;
        var wall = Place("BrickWall", 0, 34).GetComponent<DestructionHandler>()!;
        var crates = Place("CrateStack", 0, 46).GetComponent<DestructionHandler>()!;
        var cone = Place("TrafficCone", -3.5f, 60).GetComponent<ObstacleHandler>()!;
        gw.Step();
        // Entries made while the scene was set up are dropped, so the list starts with the launch.
        journal.Clear();
        GameEvents.OnDragSlingshot.Invoke(1f);
        GameEvents.OnSlingShotReleased.Invoke();
        // The cone at Z 60 is checked straight after the release, before a frame has run, so its
        // mass comes from the announcement and not from a contact.
        Assert.Equal(5, cone.rb!.Mass);                        // the release set every prop's strength (Chill)
        Assert.All(wall.rbBrokenPieces, rb => Assert.Equal(50, rb.Mass));
        // The wait also ends when the level does, so a truck that stops early does not use up the
        // 900 frames. It therefore does not prove that the crates broke; the two "broken" entries
        // counted below do, one for the wall and one for the crates.
        Assert.True(gw.StepUntil(() => crates.isBroken || GameEvents.hasLevelEnd, 900), $"the truck stopped at z {s.Run.Transform.Position.Z}");
        Assert.True(car.isMeshWrecked && wall.isBroken);
        // Sling sounds are filtered out, as they belong to the launch. The first five entries left
        // are one from the car and four from the wall; those of the crates come after them.
        Assert.Equal(["sound ImpactMetal", "sound Crash", "mission BreakObstacles", "mission BreakWalls", "broken"],
            journal.Where(j => !j.StartsWith("sound Sling", StringComparison.Ordinal)).Take(5));
        Assert.Equal(2, journal.Count(j => j == "broken"));
        Assert.All(wall.rbBrokenPieces, rb => Assert.False(rb.IsKinematic));
    }
}
