/*
 * Exercises the in-run booster from the button press to the end of its gauge, along with its
 * tutorial, unlocking, upgrades and arrow strip. Most tests set the stored preferences first,
 * build a BoosterScreen from them, then raise game events or click buttons and read the widgets,
 * the truck and booster levels, the ad calls and the analytics. Track and Tutorial add a moving
 * body and two trigger boxes for the lesson, which slows game time until the booster is pressed.
 * The last test loads the real scene and level prefabs to check their wiring.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

/// <summary>The in-run booster: the press, the gauge and the raised truck level, the tutorial, the unlock step and the upgrades.</summary>
public sealed class BoosterTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The event handler records the state at the moment it runs: the truck has gone from 3 to 4,
    /// while the gauge is still hidden and nothing has reached analytics. Moving the gauge or the
    /// analytics call ahead of the event would change that string.
    /// </summary>
    [Fact]
    public void A_press_counts_the_mission_clicks_raises_the_truck_then_starts_the_gauge_and_locks_the_button()
    {
        BoosterScreen.Veteran();
        PreferenceHandler.ActiveLevel = 5;
        var s = new BoosterScreen(gw, truckLevel: 3, boosterLevel: 3);
        var steps = new List<string>();
        MissionSystemEvents.updateMissionData += t => steps.Add("mission " + t);
        SoundManager.OnPlaySound += n => steps.Add("sound " + n);
        GameEvents.OnBoosterBtnPressed += () => steps.Add($"pressed truck {s.Truck.currentLevel} gauge {s.Gauge.ActiveSelf} design {Analytics.Design().Count}");

        GameEvents.OnSlingShotReleased.Invoke();
        Assert.True(s.Boost.GameObject.ActiveSelf);
        gw.Step();                                   // laid out before the tap
        Ui.Click(gw, s.Boost);

        Assert.Equal(["mission UseBooster", "sound ButtonClick", "pressed truck 4 gauge False design 0"], steps);
        Assert.True(s.Gauge.ActiveSelf);
        Assert.False(s.Boost.Interactable);
        Assert.Equal(["OnPressBoostBtn__Level_5"], Analytics.Design());
        Assert.True(s.Controller.BoosterBtnPressed);

        // The button is no longer interactable, so this click adds no second "pressed" entry.
        Ui.Click(gw, s.Boost);                       // one booster per level
        Assert.Single(steps, x => x.StartsWith("pressed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows one boost along its 3 seconds: about half the gauge is left at 1.5 s, it is red but
    /// still running at 2.8 s, and by 3.1 s it has ended and the truck is back from 4 to 3. The
    /// prop's strength follows the truck level both ways, Easy at 3 and Chill at 4.
    /// </summary>
    [Fact]
    public void A_level_3_booster_weakens_the_props_for_3_seconds_with_a_gauge_that_drains_from_green_to_red()
    {
        BoosterScreen.Veteran();
        var s = new BoosterScreen(gw, truckLevel: 3, boosterLevel: 3);
        var truckData = DataRecord.CreateInstance<TruckData>();
        // The entry carries the selected truck's id and shares the screen's truck object, so the
        // prop sees the temporary raise through the manager.
        truckData.id = PreferenceHandler.SelectedTruckId;
        truckData.powerupMeta = s.Truck;
        var manager = new GameObject("Trucks").AddComponent<TruckManager>();
        manager.trucksData.Add(truckData);
        var prop = new GameObject("Prop").AddComponent<StrengthHandler>();
        prop.SetTruckManager(manager);
        int completed = 0;
        GameEvents.OnCompleteBooster += () => completed++;
        gw.Step();

        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(Strength.Easy, prop.GetStrength);
        s.Controller.OnPress_BoosterBtn();
        Assert.Equal(Strength.Chill, prop.GetStrength);
        Assert.Equal(new Color(0, 1, 0, 1), s.Fill.color);

        gw.StepSeconds(1.5);
        Assert.InRange(s.Fill.FillAmount, 0.45f, 0.55f);
        gw.StepSeconds(1.3);
        // At 2.8 s about 0.2 / 3 = 0.07 of the gauge is left, under the 0.2 where the colour is
        // already pure red.
        Assert.Equal(new Color(1, 0, 0, 1), s.Fill.color);
        Assert.True(s.Gauge.ActiveSelf);
        Assert.Equal(4, s.Truck.currentLevel);
        Assert.Equal(0, completed);

        gw.StepSeconds(0.3);
        Assert.Equal(1, completed);
        Assert.False(s.Gauge.ActiveSelf);
        Assert.Equal(3, s.Truck.currentLevel);
        Assert.False(s.Controller.isTruckLevelTemporaryBoosted);
        Assert.Equal(Strength.Easy, prop.GetStrength);
        // Getting the fallback of -1 back shows that no level was saved.
        Assert.Equal(-1, PreferenceHandler.LoadAbilityLevel("Truck1", -1));   // the raise is never stored
    }

    /// <summary>
    /// Two straight ramps meet at a fill of 0.5, where the colour is (1, 0.4, 0). Halfway down the
    /// upper one, at 0.75, red is 0.5 and green is (1 + 0.4) / 2 = 0.7. Halfway down the lower one,
    /// at 0.35, green is 0.2. From 0.2 down the colour stays red.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0f, 1f, 0f)]
    [InlineData(0.75f, 0.5f, 0.7f, 0f)]
    [InlineData(0.5f, 1f, 0.4f, 0f)]
    [InlineData(0.35f, 1f, 0.2f, 0f)]
    [InlineData(0.2f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void The_gauge_colour_ramps_green_to_orange_to_red(float fill, float r, float g, float b)
    {
        var c = BoosterUiController.GaugeColour(fill);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData(true, false, true)]      // unlocked, tutorial done: shown
    [InlineData(false, false, false)]    // still locked: hidden
    [InlineData(true, true, false)]      // tutorial pending: left to the tutorial trigger
    public void The_launch_shows_the_booster_button_only_when_unlocked_and_taught(bool unlocked, bool tutorialPending, bool shown)
    {
        PreferenceHandler.BoosterUnLock = unlocked;
        // True means that the lesson is still to come; pressing the booster in the tutorial sets
        // it to false.
        Onboarding.HasPlayedBoosterTutorial = tutorialPending;
        var s = new BoosterScreen(gw);
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(shown, s.Boost.GameObject.ActiveSelf);
    }

    /// <summary>The two tutorial triggers, 5 and 10 units ahead, and a body with the given tag driving through them
    /// at 10 units a second of game time; returns the triggers' box colliders.</summary>
    (BoxCollider enter, BoxCollider exit) Track(string tag = "VehicleCollider")
    {
        var boxes = new List<BoxCollider>();
        foreach (var (name, z, exit) in new[] { ("Enter", 5f, false), ("Exit", 10f, true) })
        {
            var t = new GameObject(name);
            t.Transform.Position = new Vector3(0, 0, z);
            var box = t.AddComponent<BoxCollider>();
            // The boxes are 1 deep and the body reaches 1 ahead of its centre, so it touches them
            // after 3.5 and 8.5 units: 0.35 s and 0.85 s of game time at full speed.
            box.IsTrigger = true;
            box.Size = new Vector3(8, 4, 1);
            if (exit) t.AddComponent<BoosterExitTrigger>(); else t.AddComponent<BoosterOnboardingTrigger>();
            boxes.Add(box);
        }
        var truck = new GameObject("Truck");
        var rb = truck.AddComponent<Rigidbody>();
        // There is no road here, so without gravity the body keeps its height and passes through
        // both boxes.
        rb.UseGravity = false;
        var body = new GameObject("BodyCollider") { Tag = tag };
        // The tag and the collider sit on a child of the rigidbody, so the triggers have to judge
        // the collider they meet and not the body's root.
        body.Transform.SetParent(truck.Transform, false);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        gw.Step();
        rb.Velocity = new Vector3(0, 0, 10);
        return (boxes[0], boxes[1]);
    }

    (BoosterScreen s, Func<int> presses) Tutorial(int boosterLevel)
    {
        // Brings the game to the moment the lesson waits for a tap: slowed down, with the overlay,
        // the hand and the button showing. The booster must be unlocked first, as a locked one
        // gives no lesson.
        PreferenceHandler.BoosterUnLock = true;
        Onboarding.HasUnlockBooster = false;
        var s = new BoosterScreen(gw, truckLevel: 3, boosterLevel: boosterLevel);
        int presses = 0;
        GameEvents.OnBoosterBtnPressed += () => presses++;
        Track();
        // The limit of 120 steps is two seconds at sixty steps a second, and the body meets the
        // first box after about 0.35 s.
        Assert.True(gw.StepUntil(() => s.TutorialOverlay.ActiveSelf, 120));
        Assert.Equal(BoosterUiController.TutorialTimeScale, Time.TimeScale);
        Assert.True(s.Hand.ActiveSelf);
        Assert.True(s.Boost.GameObject.ActiveSelf);
        // The count is returned as a function because presses go on being counted after this
        // method ends; a plain number would stay at its present value.
        return (s, () => presses);
    }

    /// <summary>
    /// The tap happens between the two triggers, so the body still crosses the exit box afterwards.
    /// The single press and single mission at the end prove that the exit adds nothing once the
    /// player has tapped. The gauge runs for 2 seconds here: it is still showing at 1.9 s and gone
    /// at 2.1 s, when the truck is back at level 3.
    /// </summary>
    [Fact]
    public void A_tutorial_tap_restores_full_speed_counts_one_mission_and_drains_in_2_seconds_while_the_text_shows_the_real_level()
    {
        int missions = 0;
        MissionSystemEvents.updateMissionData += t => { if (t == MissionType.UseBooster) missions++; };
        var (s, presses) = Tutorial(boosterLevel: 5);

        Ui.Click(gw, s.Boost);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(s.TutorialOverlay.ActiveSelf);
        Assert.False(s.Hand.ActiveSelf);
        Assert.Equal("5", s.Level.text);
        Assert.Equal(5, s.Booster.currentLevel);     // the push reads the real level
        Assert.False(Onboarding.HasPlayedBoosterTutorial);

        gw.StepSeconds(1.9);
        Assert.True(s.Gauge.ActiveSelf);
        gw.StepSeconds(0.2);
        Assert.False(s.Gauge.ActiveSelf);
        Assert.Equal(3, s.Truck.currentLevel);

        gw.StepSeconds(1);                           // through the exit trigger: no second press
        Assert.Equal(1, presses());
        Assert.Equal(1, missions);
    }

    /// <summary>
    /// Nobody taps, so the body creeps on to the exit box, which presses the booster in the
    /// player's place. Full speed returns and the lesson counts as done, but the mission counter
    /// stays at zero because it rewards only a real tap.
    /// </summary>
    [Fact]
    public void Without_a_tap_the_exit_trigger_presses_the_booster_and_counts_no_mission()
    {
        int missions = 0;
        MissionSystemEvents.updateMissionData += t => { if (t == MissionType.UseBooster) missions++; };
        var (s, presses) = Tutorial(boosterLevel: 4);

        // The boxes are 5 units apart, half a second of game time. At a twentieth of normal speed
        // that takes 10 s, or 600 steps, so 1200 leaves ample room.
        Assert.True(gw.StepUntil(() => presses() > 0, 1200));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, missions);
        Assert.False(s.Boost.Interactable);
        Assert.Equal(4, s.Booster.currentLevel);
        Assert.False(Onboarding.HasPlayedBoosterTutorial);
    }

    /// <summary>
    /// A box that is still enabled is still armed. The first two rows show that a body with the
    /// right tag uses up both boxes even when no event is raised, while a wheel leaves them armed
    /// for the truck body that may follow.
    /// </summary>
    [Theory]
    [InlineData("VehicleCollider", false, true, 0, false)]   // the tutorial is done: the triggers are used up and stay quiet
    [InlineData("VehicleCollider", true, false, 0, false)]   // a locked booster has nothing to tap: no lesson in this level
    [InlineData("WheelController", true, true, 0, true)]     // only the truck body counts
    [InlineData("VehicleCollider", true, true, 2, false)]
    public void The_tutorial_triggers_answer_the_truck_body_once_while_the_lesson_is_pending(string tag, bool pending, bool unlocked, int raised, bool stillArmed)
    {
        Onboarding.HasPlayedBoosterTutorial = pending;
        PreferenceHandler.BoosterUnLock = unlocked;
        int events = 0;
        GameEvents.OnEnterBoosterTrigger += () => events++;
        // No booster screen exists in this test to end the slow motion, so the handler restores
        // normal time itself.
        GameEvents.OnExitBoosterTrigger += () => { events++; Time.TimeScale = 1f; };
        var (enter, exit) = Track(tag);

        // At full speed 1.5 s covers 15 units, past both boxes. In the slowed row the body has
        // only just met the first one, hence the longer wait.
        gw.StepSeconds(1.5);
        if (raised > 0) gw.StepSeconds(30);           // the enter trigger slowed the game to a twentieth
        Assert.Equal(raised, events);
        Assert.Equal(stillArmed, enter.Enabled);
        Assert.Equal(stillArmed, exit.Enabled);
    }

    /// <summary>
    /// Level 2 is just below the threshold and level 3 is the first to get the guide. Clicking the
    /// lock stores the unlock and swaps the lock for the upgrade button, and a second visit to the
    /// menu shows that the guide does not return.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_unlock_guide_shows_on_the_menu_from_level_3_and_the_lock_unlocks_for_good(int level, bool offered)
    {
        PreferenceHandler.ActiveLevel = level;
        var s = new BoosterScreen(gw);
        Assert.True(s.Lock.GameObject.ActiveSelf);
        Assert.False(s.Upgrade.GameObject.ActiveSelf);

        GameEvents.InvokeOnMainMenu();
        Assert.Equal(offered, s.UnlockOverlay.ActiveSelf);
        // Without the guide there is nothing more to check, and the unlock steps below apply to
        // the offered row only.
        if (!offered) return;

        Ui.Click(gw, s.Lock);
        Assert.True(PreferenceHandler.BoosterUnLock);
        // False means that the guide is no longer due, which keeps it hidden on the next menu
        // visit.
        Assert.False(Onboarding.HasUnlockBooster);
        Assert.False(s.UnlockOverlay.ActiveSelf);
        Assert.False(s.Lock.GameObject.ActiveSelf);
        Assert.True(s.Upgrade.GameObject.ActiveSelf);
        Assert.Equal(["Unlock:OnBoarding:BoosterUpgrade"], Analytics.Design());

        GameEvents.InvokeOnMainMenu();
        Assert.False(s.UnlockOverlay.ActiveSelf);
    }

    /// <summary>
    /// Each press spends one stored free upgrade and adds one level, 1 to 2 to 3. The free label
    /// stays after the first press because one upgrade is left, and the ad label replaces it when
    /// the count reaches zero.
    /// </summary>
    [Fact]
    public void Two_free_upgrades_raise_the_level_twice_without_ads_then_the_ad_variant_returns()
    {
        BoosterScreen.Veteran();
        var ads = TestAds.Install();
        PreferenceHandler.SetFreeUpgrade(RewardMissionType.BoosterUpgrade, 2);
        var s = new BoosterScreen(gw, boosterLevel: 1);
        Assert.True(s.Free.ActiveSelf);
        Assert.False(s.Ad.ActiveSelf);

        s.Controller.OnPress_BoosterUpgrade();
        Assert.True(s.Free.ActiveSelf);
        s.Controller.OnPress_BoosterUpgrade();

        Assert.Equal(3, s.Booster.currentLevel);
        // The fallback passed here is 1, so reading 3 proves that the new level was saved.
        Assert.Equal(3, PreferenceHandler.LoadAbilityLevel("Booster", 1));
        Assert.Equal("3", s.Level.text);
        Assert.Equal(0, PreferenceHandler.GetUpgradeStatus(RewardMissionType.BoosterUpgrade));
        Assert.True(s.Ad.ActiveSelf);
        Assert.False(s.Free.ActiveSelf);
        Assert.Empty(ads.calls);
    }

    /// <summary>
    /// The fake service grants its reward during the call, so the new level can be read straight
    /// after the press. When no ad is ready the level stays at 1, and the toast comes before the
    /// request to load one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_free_upgrades_the_booster_is_raised_by_a_rewarded_ad_or_the_toast_says_none_is_ready(bool ready)
    {
        BoosterScreen.Veteran();
        var ads = TestAds.Install();
        ads.rewardedReady = ready;
        var s = new BoosterScreen(gw, boosterLevel: 1);

        s.Controller.OnPress_BoosterUpgrade();

        if (ready)
        {
            Assert.Equal(["IsRewardedAdReady", "ShowRewardedVideo:BoosterUpgrade"], ads.calls);
            // The number at the end is the level reached, not the one left behind.
            Assert.Equal(["Upgrade:OnRad:BoosterUpgrade:2"], Analytics.Design());
            Assert.Equal(2, s.Booster.currentLevel);
            Assert.Equal("2", s.Level.text);
        }
        else
        {
            Assert.Equal(["IsRewardedAdReady", "ShowNoAdPanel", "LoadRewardedVideo"], ads.calls);
            Assert.Equal(["OnRad:BoosterUpgrade:NoAdsAvailable"], Analytics.Design());
            Assert.Equal(1, s.Booster.currentLevel);
        }
    }

    /// <summary>
    /// The strip stands still until the launch and then moves its texture by about one unit a
    /// second: from 0.25 to about -6.75 after 7 s. The offset is not wrapped back at each loop, so
    /// the test can tell seven loops from one.
    /// </summary>
    [Fact]
    public void The_arrow_strip_scrolls_from_the_launch_and_keeps_going_loop_after_loop()
    {
        var strip = new GameObject("Arrows");
        strip.AddComponent<MeshFilter>();
        var renderer = strip.AddComponent<MeshRenderer>();
        var shared = new Material { mainTexture = new Texture2D(4, 4), mainTextureOffset = new Vector2(0.25f, 0.5f) };
        renderer.SharedMaterial = shared;
        var arrows = strip.AddComponent<BoosterArrowTweener>();
        gw.Step(2);
        Assert.Equal(new Vector2(0.25f, 0.5f), arrows.material!.MainTextureOffset);
        // Offsets beyond one tile show a continuous pattern only if the texture repeats.
        Assert.Equal(TextureWrapMode.Repeat, arrows.material.mainTexture!.WrapMode);

        GameEvents.OnSlingShotReleased.Invoke();
        gw.StepSeconds(7);
        var offset = arrows.material.MainTextureOffset;
        Assert.InRange(offset.X, 0.25f - 7.1f, 0.25f - 6.9f);
        Assert.Equal(0.5f, offset.Y);
        Assert.Equal(new Vector2(0.25f, 0.5f), shared.MainTextureOffset);   // the authored material stays put
    }

    /// <summary>
    /// Loads the real gameplay scene, because a reference missing from the authored data would not
    /// show up in the screens that the other tests build in code.
    /// </summary>
    [Fact]
    public void The_authored_screen_wires_every_booster_reference_and_the_tutorial_triggers_start_at_level_4()
    {
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        gw.World.Screen.SetSize(540, 960);
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        // Keeps the event system alive through the scene load that follows.
        EngineObject.DontDestroyOnLoad(es);
        gw.World.Scenes.LoadScene("Gameplay");
        Assert.True(gw.StepUntil(() => EngineObject.FindObjectOfType<BoosterUiController>() != null, 60));
        gw.Step(3);

        var ui = EngineObject.FindObjectOfType<BoosterUiController>()!;
        // Reflection picks out the public instance fields of class type that are not marked as
        // unserialized, so a newly added reference is checked without touching this test. Each
        // must hold an engine object; a public string field would fail here.
        foreach (var f in typeof(BoosterUiController).GetFields().Where(f => !f.IsStatic && !f.IsLiteral && f.FieldType.IsClass && !f.IsDefined(typeof(NonSerializedAttribute), false)))
            Assert.True(f.GetValue(ui) is EngineObject o && o != null, $"BoosterUiController.{f.Name} is not set");
        var sling = EngineObject.FindObjectOfType<BoosterSlingShot>()!;
        foreach (var f in typeof(BoosterSlingShot).GetFields().Where(f => !f.IsStatic && f.FieldType.IsClass))
            Assert.True(f.GetValue(sling) is EngineObject o && o != null, $"BoosterSlingShot.{f.Name} is not set");
        // Both scripts must point at the very same object, since an equal copy would not react to
        // the other's changes.
        Assert.Same(ui.boosterBtn!.GameObject, EngineObject.FindObjectOfType<UIManager>()!.boosterBtn);
        Assert.Same(ui.booster, EngineObject.FindObjectOfType<AutoCarController>(true)!.BoosterMeta);
        Assert.NotNull(EngineObject.FindObjectOfType<BoosterArrowTweener>()!.material);

        // One trigger of each kind is expected in level 4; a duplicate fails as surely as a
        // missing one.
        var layout = Resources.Load<GameObject>("Levels/lvl_4")!;
        Assert.Single(layout.GetComponentsInChildren<BoosterOnboardingTrigger>(true));
        Assert.Single(layout.GetComponentsInChildren<BoosterExitTrigger>(true));
        Assert.Empty(Resources.Load<GameObject>("Levels/lvl_3")!.GetComponentsInChildren<BoosterOnboardingTrigger>(true));
    }
}
