/*
 * Checks what a level end pays, which reward screen follows and how the screens' buttons, bar and
 * counters behave. Tests build the few components they need, drive them through GameEvents or
 * direct calls, step the world's clock and read the result from an Int variable or a widget.
 * Components with references to fill are mostly added to an inactive object that is switched on
 * afterwards, so they come alive with their fields set. Some state is static, such as the truck
 * state, the last progress and the count of level ends, and must be set before the step that reads
 * it.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using IntVariable = BaseArchitecture.Variables.Int;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>What a level end pays and which screen shows it; the skip button; the counters of the screen shell.</summary>
public sealed class LevelEndRewardTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    static LevelCompletionMeta Meta(int reward, float mult)
    {
        var m = DataRecord.CreateInstance<LevelCompletionMeta>();
        m.levelCompleteReward = reward;
        m.rewardMultiplier = mult;
        return m;
    }

    (DistanceTracker tracker, IntVariable earned) Tracker(float startZ, float endZ, LevelCompletionMeta meta)
    {
        // Start and finish differ only in Z, so the track length is endZ - startZ. The frame is
        // stepped with the fields filled and the truck still at its start; a test moves the truck
        // only afterwards, and that move counts as distance covered.
        var finish = new GameObject("Finish").Transform;
        finish.Position = new Vector3(0, 0, endZ);
        var truck = new GameObject("Truck");
        truck.Transform.Position = new Vector3(0, 0, startZ);
        var t = truck.AddComponent<DistanceTracker>();
        var earned = DataRecord.CreateInstance<IntVariable>();
        t.endPoint = finish; t.LevelCompletionMeta = meta; t.earnedCoins = earned;
        gw.Step();
        return (t, earned);
    }

    [Theory]
    // win: level L pays R(L − 1) = ceil(mult^(L−1) × reward)
    [InlineData(true, 1, 0f, false, 100)]
    [InlineData(true, 2, 0f, false, 110)]
    [InlineData(true, 4, 0f, false, 134)]       // ceil(1.1³ × 100) = ceil(133.1)
    [InlineData(true, 3, 0f, true, 12060)]      // an event level pays R(3) × 3 × 3 × 10 = 134 × 90
    // loss: the share covered times R(level being played), ties to even
    [InlineData(false, 1, 0.5f, false, 55)]     // 0.5 × R(1) = 55
    [InlineData(false, 1, 0.25f, false, 28)]    // 27.5 → 28 (ties to even)
    [InlineData(false, 1, 2.0f, false, 110)]    // beyond the finish: capped at the full reward
    [InlineData(false, 1, -0.5f, false, 55)]    // behind the start: an absolute share
    public void Level_reward_table(bool win, int level, float share, bool eventLevel, int expected)
    {
        var meta = Meta(100, 1.1f);
        // The event state changes both the exponent and the factor: level 3 pays from R(3) = 134
        // where a normal win would use R(2), and 134 × 90 = 12060.
        if (eventLevel) TruckManager.currentState = TruckSelectionState.FreedomEvent;
        PreferenceHandler.ActiveLevel = level;
        var (t, earned) = Tracker(0, 200, meta);
        // On a track of 200 units a share of -0.5 puts the truck at Z -100; its absolute share,
        // 0.5, of 110 gives 55.
        t.Transform.Position = new Vector3(0, 0, 200 * share);
        GameEvents.OnCompleteLevel.Invoke(win);
        Assert.Equal(expected, earned.Value);
    }

    [Fact]
    public void Loss_on_a_track_without_length_pays_zero_with_a_log_line()
    {
        // Start and finish are both at 50, so the share covered would be a division by zero.
        PreferenceHandler.ActiveLevel = 2;
        var (t, earned) = Tracker(50, 50, Meta(100, 1.1f));
        // A value other than 0 beforehand shows that the loss really writes the 0 and does not
        // just leave the variable alone.
        earned.Value = 7;
        GameEvents.OnCompleteLevel.Invoke(false);
        Assert.Equal(0, earned.Value);
        Assert.Contains(gw.Messages, m => m.Contains("cannot be computed") && m.Contains("pays 0"));
    }

    [Theory]
    [InlineData(1, 100, 100)]
    [InlineData(6, 100, 150)]
    [InlineData(6, 5, 8)]      // 7.5 → 8
    [InlineData(2, 25, 28)]    // 27.5 → 28
    [InlineData(2, 15, 16)]    // 16.5 → 16
    public void Income_multiplier_scores_round_half_to_even(int incomeLevel, int earned, int expected)
    {
        // The rows fit earned × (1 + 0.1 × (level - 1)): level 6 gives a factor of 1.5, so 5
        // becomes 7.5. A half goes to the even neighbour, which is why 7.5 rises to 8 but 16.5
        // falls to 16.
        var income = DataRecord.CreateInstance<PowerupMeta>();
        income.currentLevel = incomeLevel;
        var v = DataRecord.CreateInstance<IntVariable>();
        v.Value = earned;
        Assert.Equal(expected, LevelRewards.Score(income, v));
    }

    [Fact]
    public void First_two_level_ends_show_the_normal_screen_then_the_blender_screen()
    {
        var shown = new List<string>();
        // Each round builds a new panel, so only the static count of level ends links the rounds;
        // it decides the screen.
        for (int i = 0; i < 4; i++)
        {
            var panel = new GameObject("LevelEnd"); panel.SetActive(false);
            var end = panel.AddComponent<LevelEnd>();
            var normal = new GameObject("Normal"); normal.SetActive(false);
            var blender = new GameObject("Blender"); blender.SetActive(false);
            end.normalReward = normal; end.blenderReward = blender;
            end.distanceTracker = DataRecord.CreateInstance<IntVariable>();
            panel.SetActive(true);
            // Wins and losses alternate, and each kind of screen appears after one of both: the
            // result has no say in the choice.
            end.PassFail(i % 2 == 0);
            // The two calls stand in for the ends of the coin and multiplier animations, in the
            // order the screen plays them. The wait for the reward screen starts at the second,
            // hence the checks at 1.9 and 2.1 seconds.
            end.OnEarnCoinAnimCom();
            end.OnMultiplierAnimCom();
            gw.StepSeconds(1.9);
            Assert.False(normal.ActiveSelf || blender.ActiveSelf);   // two seconds after the multiplier
            gw.StepSeconds(0.2);
            shown.Add(normal.ActiveSelf ? "normal" : blender.ActiveSelf ? "blender" : "none");
            EngineObject.Destroy(panel);
        }
        Assert.Equal(["normal", "normal", "blender", "blender"], shown);
    }

    [Fact]
    public void Blender_keeps_the_best_zone_and_shows_the_last_one()
    {
        var go = new GameObject("Blender"); go.SetActive(false);
        var b = go.AddComponent<BlenderReward>();
        b.distanceTracker = DataRecord.CreateInstance<IntVariable>();
        b.distanceTracker.Value = 100;
        var canvas = Ui.Canvas(gw);
        b.earnCoinEndTxt = Ui.Widget<Text>("End", canvas, new Vector2(100, 50));
        go.SetActive(true);
        gw.Step();
        // The highest multiplier comes in the middle, so best and last differ: the text shows the
        // last, 100 × 2 = 200, while the payment below uses the best, 100 × 3 = 300.
        foreach (var m in new[] { 2f, 3f, 2f }) GameEvents.TriggerRewardUpdated(100, m);
        Assert.Equal(3f, b.bestRewardMultiplier);
        Assert.Equal("200", b.earnCoinEndTxt.text);
        var economy = DataRecord.CreateInstance<EconomyManager>();
        b.economyManager = economy;
        // The balance is read first because only the increase matters, not what a new economy
        // record starts with.
        int before = economy.totalPrice;
        b.GiveBlenderReward();
        Assert.Equal(before + 300, economy.totalPrice);
    }

    [Fact]
    public void Skip_button_ends_the_level_as_a_loss_with_time_scale_one()
    {
        var canvas = Ui.Canvas(gw);
        var skip = Ui.Widget<Button>("Skip", canvas, new Vector2(200, 120));
        skip.GameObject.AddComponent<Image>();
        var go = new GameObject("UI"); go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.SkipBtn = skip;
        skip.GameObject.SetActive(false);
        go.SetActive(true);
        gw.Step();
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.True(skip.GameObject.ActiveSelf);          // shown only after a release
        gw.Step();
        // The result starts as null, and Assert.False on a nullable fails for null, so the last
        // check also proves that the event was raised.
        bool? result = null; int levelEnds = 0;
        GameEvents.OnShowRateUs += r => result = r;
        GameEvents.OnLevelEnd += () => levelEnds++;
        // Slow motion is on when the button is clicked, so a time scale of 1 afterwards must have
        // been set by the skip.
        Time.TimeScale = 0.3f;
        Ui.Click(gw, skip);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, levelEnds);
        Assert.False(skip.GameObject.ActiveSelf);
        gw.Step(3);
        Assert.False(result);
    }

    [Fact]
    public void The_authored_distance_bar_fills_to_the_share_covered_with_its_text_tyre_and_shadow_riding_its_end()
    {
        gw.World.Screen.SetSize(540, 960);
        var screens = EngineObject.Instantiate(Resources.Load<GameObject>("Gameplay/Screens")!);
        gw.Step();
        var bar = screens.GetComponentInChildren<LevelEndProgressBar>(includeInactive: true)!;
        // DistanceTireRect, at index 1, is the shadow and Tire, at index 2, the tyre itself: the
        // last check expects the shadow lowest.
        RectTransform[] markers = [bar.DistanceTextRect!, bar.DistanceTireRect!, bar.Tire!];
        var heights = markers.Select(m => m.anchoredPosition.Y).ToArray();
        // The bar takes its target from this static value once it is switched on, so it is set
        // first; 1.6 seconds then let the fill finish.
        ProgressBar.lastProgress = 0.4f;
        bar.GameObject.SetActive(true);
        gw.StepSeconds(1.6);

        Assert.Equal(0.4f, bar.filBarAmount!.fillAmount);
        Assert.Equal("40%", bar.DistanceText!.text);
        var corners = new Vector3[4];
        // Corners 0 and 2 are opposite, so their X values are the two ends of the bar. A bar from
        // 100 to 300 filled to 0.4 would end at 180.
        bar.fillBarRect!.GetWorldCorners(corners);
        float fillEnd = corners[0].X + 0.4f * (corners[2].X - corners[0].X);
        Assert.All(markers, m => Assert.Equal(fillEnd, Ui.Centre(m).X, 2));
        Assert.Equal(heights, markers.Select(m => m.anchoredPosition.Y));      // each keeps its own height
        var ys = markers.Select(m => Ui.Centre(m).Y).ToArray();
        Assert.True(ys[0] > ys[2] && ys[2] > ys[1], $"the text above the tyre and its shadow below it: {string.Join(", ", ys)}");
    }

    [Fact]
    public void Counters_count_in_steps_of_ten_abbreviated_and_a_new_count_stops_the_old_one()
    {
        var canvas = Ui.Canvas(gw);
        var coin = Ui.Widget<Text>("Coins", canvas, new Vector2(300, 80));
        var go = new GameObject("UI"); go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.coinTxt = coin;
        go.SetActive(true);
        gw.Step();
        coin.text = "1200";
        ui.AnimateCoinsInSteps(1200, 1500, 1f, coin);
        var seen = new HashSet<string>();
        // The text is collected after each frame, so the unabbreviated "1200" set by hand is not
        // among the values. The pattern below accepts 1.20K to 1.59K and rejects plain digits.
        for (int i = 0; i < 70; i++) { gw.Step(); seen.Add(coin.text); }
        Assert.Equal("1.50K", coin.text);
        Assert.All(seen, s => Assert.Matches(@"^1\.[2-5]\dK$", s));

        coin.text = "0";
        ui.AnimateCoinsInSteps(0, 5000, 1f, coin);
        gw.StepSeconds(0.3);
        ui.AnimateCoinsInSteps(0, 20, 0.1f, coin);          // the older count must not overwrite this one
        // The older count had 0.7 seconds left, so waiting 1.5 would let it write its 5000 over
        // the 20 if it were still running.
        gw.StepSeconds(1.5);
        Assert.Equal("20", coin.text);
        Assert.Contains(gw.Messages, m => m.Contains("stops the one still running"));
    }
}
