/*
 * Checks the two run bonuses, air time and destruction combos, from the triggering event to the
 * coins credited. Three builders set the stage: Flyer makes a truck whose wheels can be switched
 * off to simulate flight, Popups wires the banners to a coin record, and Combo prepares the prop
 * counter with its floating text. Tests raise the static game events, step time by known amounts
 * and compare payouts, positions and texts. The final test repeats the chain in the authored
 * gameplay scene.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Run;

public sealed class BonusTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Air-time payouts in order. It fills only after a test or Flyer has subscribed it to the
    /// event.
    /// </summary>
    readonly List<int> paid = new();
    public void Dispose() => gw.Dispose();

    /// <summary>A truck held still on four wheels over the ground; turning the wheels off puts it in the air at once.</summary>
    (AirTimeBonus bonus, WheelCollider[] wheels) Flyer()
    {
        RunRig.Ground();
        var run = RunRig.Truck(new Vector3(0, 0.8f, 0), wheels: true);
        // The body cannot fall or roll, so whether it counts as grounded depends on the wheels
        // alone.
        run.vehicleRigidbody!.Constraints = RigidbodyConstraints.FreezeAll;
        run.Enabled = false;                                 // only the wheels matter here, not the run's launch and stall rules
        var bonus = new GameObject("Bonuses").AddComponent<AirTimeBonus>();
        GameEvents.airTimeBonus += paid.Add;
        // one physics step per frame, so the wheels report the ground in the frame they are turned back on
        gw.World.Time.FixedDeltaTime = 0.01f;
        // Gives the bonus time to find the controller and the wheels time to touch the ground. The
        // two asserts below guard this starting state, on which every flight relies.
        gw.Step(3, 0.01);
        Assert.Same(run.vehicleController, bonus.vehicleController);
        Assert.True(bonus.vehicleController!.IsGrounded);
        return (bonus, run.GetComponentsInChildren<WheelCollider>());
    }

    void Fly(WheelCollider[] wheels, int frames)
    {
        // One frame is 0.01 seconds, so the frame count is the flight time in centiseconds. The
        // two frames after the wheels return let the landing be noticed and paid.
        foreach (var w in wheels) w.Enabled = false;
        gw.Step(frames, 0.01);
        foreach (var w in wheels) w.Enabled = true;
        gw.Step(2, 0.01);
    }

    [Theory]
    [InlineData(71, 10)]
    [InlineData(100, 10)]
    [InlineData(101, 20)]
    [InlineData(250, 30)]
    [InlineData(70, 0)]
    public void A_landing_pays_ten_coins_per_started_second_after_more_than_0_7_seconds_in_the_air(int centiseconds, int coins)
    {
        // The limit is strict: 0.70 seconds pays nothing and 0.71 pays 10. Above it the time is
        // rounded up to whole seconds: 1.00 pays 10, 1.01 pays 20 and 2.50 pays 30.
        var (bonus, wheels) = Flyer();
        // A full flight before the release, which must neither pay nor count towards the next one.
        Fly(wheels, centiseconds);
        Assert.Empty(paid);                                  // nothing before the release
        GameEvents.OnSlingShotReleased.Invoke();
        Fly(wheels, centiseconds);
        Assert.Equal(coins == 0 ? [] : [coins], paid);
        // A payout empties the accumulator, while a flight too short to pay leaves its time there
        // for the next hop.
        Assert.Equal(coins == 0, bonus.airTimeAccumulator > 0);
    }

    [Fact]
    public void Short_hops_add_up_and_a_flight_cut_by_the_level_end_is_never_paid()
    {
        var (bonus, wheels) = Flyer();
        GameEvents.OnSlingShotReleased.Invoke();
        // Two hops make 0.6 seconds, below the limit; the third brings the sum to 0.9, which pays
        // 10 and resets it.
        Fly(wheels, 30);
        Fly(wheels, 30);
        Assert.Empty(paid);
        Fly(wheels, 30);
        Assert.Equal([10], paid);
        Assert.Equal(0f, bonus.airTimeAccumulator);

        foreach (var w in wheels) w.Enabled = false;
        // Long enough to pay 20 on landing, but the level ends while the truck is still in the
        // air.
        gw.Step(150, 0.01);
        GameEvents.InvokeOnLevelEnd();
        foreach (var w in wheels) w.Enabled = true;
        gw.Step(5, 0.01);
        Assert.Equal([10], paid);
    }

    [Fact]
    public void Without_a_truck_in_the_scene_the_air_time_bonus_logs_once_and_pays_nothing()
    {
        new GameObject("Bonuses").AddComponent<AirTimeBonus>();
        GameEvents.airTimeBonus += paid.Add;
        GameEvents.OnSlingShotReleased.Invoke();
        // Many frames pass, so a single log line shows that the missing truck is not reported on
        // each of them.
        gw.StepSeconds(2);
        Assert.Equal(1, gw.CountLogs("AirTimeBonus: no vehicle controller"));
        Assert.Empty(paid);
    }

    /// <summary>The screen shell with both popups, as the gameplay scene authors them, and a coin wallet.</summary>
    (EconomyManager coins, AirTimeUIEffect air, DestructionBonusUIEffect combo) Popups()
    {
        gw.World.GetModule<TweenModule>();
        var canvas = Ui.Canvas(gw);
        var coins = DataRecord.CreateInstance<EconomyManager>();
        var airRoot = Ui.Rect("AirTime", canvas, new Vector2(1080, 200));
        airRoot.GameObject.SetActive(false);
        // The start position, -250, is what the slide is measured from: 300 to the right ends at
        // 50.
        var pill = Ui.Rect("Pill", airRoot, new Vector2(380, 130), new Vector2(-250, 0));
        var air = airRoot.GameObject.AddComponent<AirTimeUIEffect>();
        air.uiElement = pill;
        air.rewardTxt = Ui.Widget<Text>("Amount", pill, new Vector2(300, 100));
        air.coinManager = coins;
        var comboRoot = Ui.Rect("Combo", canvas, new Vector2(500, 150));
        comboRoot.GameObject.SetActive(false);
        var combo = comboRoot.GameObject.AddComponent<DestructionBonusUIEffect>();
        combo.rewardTxt = Ui.Widget<Text>("Amount", comboRoot, new Vector2(300, 100));
        combo.coinManager = coins;
        var shellGo = new GameObject("Shell");
        // The shell stays asleep until its popups and coin record are assigned, and wakes only
        // then.
        shellGo.SetActive(false);
        var shell = shellGo.AddComponent<UIManager>();
        shell.airTimeUi = air;
        shell.destructionComboUi = combo;
        shell.economyManager = coins;
        shellGo.SetActive(true);
        gw.Step();
        return (coins, air, combo);
    }

    [Fact]
    public void The_air_time_popup_slides_in_and_out_crediting_its_bonus_and_drops_a_second_one_that_comes_while_it_slides()
    {
        var (coins, air, _) = Popups();
        // Later checks are relative to this balance, so the record's initial value does not
        // matter.
        int start = coins.totalPrice;
        // The popup, its text and the coins must all change within this call; no frame is stepped
        // before the asserts.
        GameEvents.InvokeAirTimeBonus(20);
        Assert.True(air.GameObject.ActiveSelf);
        Assert.Equal("+20", air.rewardTxt!.text);
        Assert.Equal(start + 20, coins.totalPrice);
        gw.StepSeconds(1.0);
        Assert.True(air.isAnimRunning);
        Assert.Equal(50f, air.uiElement!.anchoredPosition.X, 0.5f);   // slid in by 300 and staying
        // Arrives while the popup is still running, so it is lost completely: neither the text nor
        // the balance moves.
        GameEvents.InvokeAirTimeBonus(10);
        Assert.Equal("+20", air.rewardTxt.text);
        Assert.Equal(start + 20, coins.totalPrice);

        // Now 2.1 seconds after the first bonus. The pill must be back at exactly -250, or the
        // next slide would start from the wrong place.
        gw.StepSeconds(1.1);                                  // the second slide ends and the popup hides
        Assert.False(air.GameObject.ActiveSelf);
        Assert.False(air.isAnimRunning);
        Assert.Equal(-250f, air.uiElement.anchoredPosition.X);
        GameEvents.InvokeAirTimeBonus(30);
        Assert.Equal("+30", air.rewardTxt.text);
        // 20 plus 30; the dropped 10 is missing from the sum.
        Assert.Equal(start + 50, coins.totalPrice);
        Assert.Equal(-250f, air.uiElement.anchoredPosition.X);

        // a popup missing its sliding element neither animates nor credits
        air.GameObject.SetActive(false);
        // Without the element the bonus of 40 must not be credited, and the running flag must not
        // stay set, since it would block later popups.
        air.uiElement = null;
        GameEvents.InvokeAirTimeBonus(40);
        gw.Step();
        Assert.Equal(start + 50, coins.totalPrice);
        Assert.False(air.isAnimRunning);
    }

    [Fact]
    public void Each_showing_of_the_air_time_popup_replays_the_same_slide_on_its_kept_tweens()
    {
        var (_, air, _) = Popups();
        List<float> Show()
        {
            var xs = new List<float>();
            GameEvents.InvokeAirTimeBonus(20);
            // Records the position after each frame. The popup must have hidden itself within
            // these 150 frames, or the next showing would be dropped.
            for (int f = 0; f < 150; f++) { gw.Step(); xs.Add(air.uiElement!.anchoredPosition.X); }
            Assert.False(air.GameObject.ActiveSelf);
            return xs;
        }
        var first = Show();
        // Counted after the first showing, when the tweens exist. An equal count after two more
        // showings means they were reused and not added to.
        int tweens = Tweens.ActiveCount;
        // The positions must match frame by frame, so a tween that resumed from a leftover state
        // would fail here.
        Assert.Equal(first, Show());
        Assert.Equal(first, Show());
        Assert.Equal(tweens, Tweens.ActiveCount);
    }

    [Fact]
    public void The_combo_popup_credits_every_payout_and_hides_one_second_after_the_first()
    {
        var (coins, _, combo) = Popups();
        int start = coins.totalPrice;
        GameEvents.InvokeAwardDestructionComboBonus(150);
        Assert.True(combo.GameObject.ActiveSelf);
        gw.StepSeconds(0.5);
        GameEvents.InvokeAwardDestructionComboBonus(50);
        Assert.Equal("+50", combo.rewardTxt!.text);
        Assert.Equal(start + 200, coins.totalPrice);
        // 1.05 seconds after the first payout but only 0.55 after the second: a later payout
        // changes the text and adds its coins without prolonging the display.
        gw.StepSeconds(0.55);
        Assert.False(combo.GameObject.ActiveSelf);
    }

    /// <summary>A combo counter with its floating-text template under a canvas.</summary>
    DestructionBonus Combo(List<(double at, int coins)> payouts)
    {
        var canvas = Ui.Canvas(gw);
        var template = Ui.Rect("ComboTemplate", canvas, new Vector2(300, 150), new Vector2(0, 200));
        // The template itself stays hidden; what players see are copies placed under the canvas.
        template.GameObject.SetActive(false);
        var ct = template.GameObject.AddComponent<ComboText>();
        ct.comboText = template.GameObject.AddComponent<Text>();
        var go = new GameObject("Combo");
        go.SetActive(false);
        var bonus = go.AddComponent<DestructionBonus>();
        bonus.comboTextTemplate = template.GameObject;
        bonus.uiParent = canvas.Transform;
        go.SetActive(true);
        // Stores the unscaled time with each payout, so a test can check when the combo ended
        // under slow motion too.
        GameEvents.OnAwardDestructionComboBonus += c => payouts.Add((gw.World.Time.UnscaledTimeAsDouble, c));
        return bonus;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void Breaks_within_a_second_of_each_other_form_one_combo_counted_in_unscaled_time(float timeScale)
    {
        var payouts = new List<(double at, int coins)>();
        var bonus = Combo(payouts);
        // At a scale of 0.05 one game second lasts 20 real ones. The same expectations hold for
        // both rows only if the combo window ignores the scale.
        gw.World.Time.TimeScale = timeScale;
        var shown = new List<GameObject>();
        var texts = new List<string>();
        double t0 = gw.World.Time.UnscaledTimeAsDouble;
        foreach (var at in new[] { 0.0, 0.5, 1.2 })
        {
            // Steps to an absolute moment by subtracting what has already passed, so the extra
            // frame at the end of each round does not add up. The gaps are 0.5 and 0.7 seconds,
            // both inside the window.
            gw.StepSeconds(at - (gw.World.Time.UnscaledTimeAsDouble - t0));
            GameEvents.InvokeOnBreakingProp();
            shown.Add(bonus.currentComboObj!);
            texts.Add(bonus.currentComboObj!.GetComponent<Text>()!.text);
            gw.Step();
        }
        Assert.Equal(["X1", "X2", "X3"], texts);
        Assert.Equal(1, shown.Distinct().Count(o => o != null && o.ActiveInHierarchy)); // each text replaces the one before
        Assert.Empty(payouts);

        gw.StepSeconds(2.5 - (gw.World.Time.UnscaledTimeAsDouble - t0));
        Assert.Single(payouts);
        // Three props at 50 each. The payout comes one second after the last break, 1.2 + 1.0 =
        // 2.2, with up to 0.05 allowed for frame length.
        Assert.Equal(150, payouts[0].coins);
        Assert.InRange(payouts[0].at - t0, 2.2, 2.25);
        GameEvents.InvokeOnBreakingProp();                     // a fourth prop at 2.5 s starts a new combo
        Assert.Equal("X1", bonus.currentComboObj!.GetComponent<Text>()!.text);
        gw.StepSeconds(1.1);
        Assert.Equal([150, 50], payouts.Select(p => p.coins));
        Assert.False(bonus.IsComboRunning);
    }

    [Fact]
    public void A_replaced_text_is_drawn_until_its_frame_ends_and_later_combos_reuse_the_copies()
    {
        var bonus = Combo(new List<(double at, int coins)>());
        var canvas = bonus.uiParent!;
        GameEvents.InvokeOnBreakingProp();
        var first = bonus.currentComboObj!;
        gw.Step();
        // two breaks in one frame: the earlier texts stay up to the frame's end, the newest on top
        GameEvents.InvokeOnBreakingProp();
        GameEvents.InvokeOnBreakingProp();
        var third = bonus.currentComboObj!;
        // Even the text from an earlier frame is still active here, because hiding waits for the
        // end of the frame.
        Assert.True(first.ActiveSelf);
        Assert.Same(third.Transform, canvas.GetChild(canvas.ChildCount - 1));
        gw.Step();
        Assert.Equal(1, Enumerable.Range(0, canvas.ChildCount).Count(i => canvas.GetChild(i).GameObject.ActiveSelf && canvas.GetChild(i).GetComponent<ComboText>() is not null));
        Assert.True(third.ActiveSelf);

        // Each wait of 1.5 seconds lets a combo end, so the copies and other first-use allocations
        // exist before measuring begins.
        for (int i = 0; i < 3; i++) { GameEvents.InvokeOnBreakingProp(); gw.StepSeconds(1.5); } // warm
        int copies = canvas.ChildCount;
        // Counts allocations on this thread only, so work done on other threads is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five combos of two breaks make ten breaks, the ten in the limit of 10 * 400 bytes below.
        for (int i = 0; i < 5; i++) { GameEvents.InvokeOnBreakingProp(); gw.Step(); GameEvents.InvokeOnBreakingProp(); gw.StepSeconds(1.5); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(copies, canvas.ChildCount);
        // what is left per break: the count's text ("X2") and the rise's routine, not a copy of the template
        Assert.InRange(bytes, 0, 10 * 400);
        // The copy used before had risen away from y = 200, so its position must be reset when it
        // is shown again.
        GameEvents.InvokeOnBreakingProp();
        Assert.Equal(new Vector2(0, 200), bonus.currentComboObj!.GetComponent<RectTransform>()!.anchoredPosition); // a reused copy starts from the template's pose
    }

    [Fact]
    public void The_floating_text_rises_swells_fades_and_removes_itself_and_a_combo_without_template_still_pays()
    {
        var payouts = new List<(double at, int coins)>();
        var bonus = Combo(payouts);
        GameEvents.InvokeOnBreakingProp();
        var text = bonus.currentComboObj!;
        var rt = text.GetComponent<RectTransform>()!;
        var label = text.GetComponent<Text>()!;
        gw.StepSeconds(0.5);
        // Starts at the template's 200 and rises 100, so half a second gives about 250.
        Assert.InRange(rt.anchoredPosition.Y, 245, 255);       // half way up its 100 units
        Assert.InRange(text.Transform.LocalScale.X, 1.45f, 1.5f);
        Assert.Equal(1f, label.color.A, 0.05f);
        // At 0.75 seconds the text is half transparent, though it was still opaque at 0.5: the
        // fade takes up only the second half of the rise.
        gw.StepSeconds(0.25);
        Assert.InRange(label.color.A, 0.4f, 0.6f);
        gw.StepSeconds(0.3);
        Assert.False(text != null && text.ActiveInHierarchy);  // gone from the screen (the copy is kept for the next combo)

        // From here no text can be made, but breaks must still count: the two that follow pay 100,
        // after the 50 from the first combo.
        bonus.comboTextTemplate = null;
        GameEvents.InvokeOnBreakingProp();
        GameEvents.InvokeOnBreakingProp();
        Assert.Null(bonus.currentComboObj);
        gw.StepSeconds(1.2);
        Assert.Equal([50, 100], payouts.Select(p => p.coins));
    }
    [Fact]
    public void In_the_authored_gameplay_scene_the_bonuses_find_the_truck_and_their_banners_show_and_credit()
    {
        // Written before the scene loads, so the scene's objects find it when they start.
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        gw.LoadGameplay();
        var air = EngineObject.FindObjectOfType<AirTimeBonus>()!;
        Assert.Same(EngineObject.FindObjectOfType<AutoCarController>(true)!.vehicleController, air.vehicleController);
        var shell = EngineObject.FindObjectOfType<UIManager>()!;
        var coins = Resources.Load<EconomyManager>("Economy/Coins")!;
        // The starting balance comes from the loaded record, so the final check measures only what
        // this test earned.
        int start = coins.totalPrice;

        GameEvents.InvokeOnBreakingProp();
        GameEvents.InvokeOnBreakingProp();
        var combo = EngineObject.FindObjectOfType<DestructionBonus>()!;
        Assert.Equal("X2", combo.currentComboObj!.GetComponent<Text>()!.text);
        Assert.Equal("ComboTexts", combo.currentComboObj.Transform.Parent!.GameObject.Name);
        // Just over the one-second window, so the two breaks are paid as 2 × 50 = 100 and the
        // banner is still up.
        gw.StepSeconds(1.1);
        Assert.True(shell.destructionComboUi!.GameObject.ActiveInHierarchy);
        Assert.Equal("+100", shell.destructionComboUi.rewardTxt!.text);
        GameEvents.InvokeAirTimeBonus(20);
        Assert.True(shell.airTimeUi!.GameObject.ActiveInHierarchy);
        Assert.Equal("+20", shell.airTimeUi.rewardTxt!.text);
        // 100 from the combo and 20 from the air time; two different popups can be open together
        // without either losing its bonus.
        Assert.Equal(start + 120, coins.totalPrice);
        // Longer than either display lasts, so both banners must have hidden themselves.
        gw.StepSeconds(2.5);
        Assert.False(shell.airTimeUi.GameObject.ActiveSelf);
        Assert.False(shell.destructionComboUi.GameObject.ActiveSelf);
    }
}
