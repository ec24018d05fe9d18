/*
 * Checks when the two reward screens pay and when they hand over to the scene loader. The
 * constructor registers a Gameplay scene whose builder only counts loads, sets the earnings to 100
 * and wires a loader to a hidden loading screen. Each test then assembles one screen on an
 * inactive object, fills in its references, activates it and steps the world past each delay.
 * Payment is read from the coin and gem totals, and departure from the loading screen and the load
 * count.
 */
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using IntVariable = BaseArchitecture.Variables.Int;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The two reward screens: what each choice pays, and when the next level loads.</summary>
public sealed class RewardScreenTests : IDisposable
{
    readonly GameWorld gw = new();
    /// <summary>
    /// Raised by the scene builder, so it counts scenes actually built; a load that was only
    /// requested leaves it unchanged.
    /// </summary>
    int loads;
    readonly EconomyManager coins = DataRecord.CreateInstance<EconomyManager>();
    readonly GemManager gems = DataRecord.CreateInstance<GemManager>();
    readonly IntVariable earned = DataRecord.CreateInstance<IntVariable>();
    SceneLoader loader = null!;
    public void Dispose() => gw.Dispose();

    public RewardScreenTests()
    {
        gw.World.Scenes.BuildList.Add("Gameplay");
        gw.World.Scenes.RegisterBuilder("Gameplay", _ => loads++);
        earned.Value = 100;
        // The loading screen starts hidden, so finding it active later proves that a load has
        // begun.
        var screen = new GameObject("Loading"); screen.SetActive(false);
        var ls = screen.AddComponent<LoadingScreen>();
        ls.sceneLoadingDelay = 0;
        loader = new GameObject("Loader").AddComponent<SceneLoader>();
        loader.loadingScreen = ls;
    }

    /// <summary>
    /// The height comes from the name's length, which keeps the buttons of one screen apart so that
    /// a click hits only one: "Double" lands at -300 + 6 * 120 = 420 and "Collect" at 540, 120
    /// apart with a height of 100. Two names of equal length on one canvas would overlap.
    /// </summary>
    Button Btn(Canvas c, string name) { var b = Ui.Widget<Button>(name, c, new Vector2(200, 100), new Vector2(0, -300 + name.Length * 120)); b.GameObject.AddComponent<Image>(); return b; }

    [Fact]
    public void Normal_screen_shows_collect_after_four_seconds_pays_and_loads_one_and_a_half_seconds_later()
    {
        var canvas = Ui.Canvas(gw);
        // The object stays inactive until the references are set, so the screen is first enabled
        // with its buttons and totals in place.
        var go = new GameObject("Normal"); go.SetActive(false);
        var n = go.AddComponent<NormalReward>();
        n.earnCoinBtn = Btn(canvas, "Collect"); n.twoXBtn = Btn(canvas, "Double");
        n.earnCoinBtn.GameObject.SetActive(false);
        n.distanceTracker = earned; n.economyManager = coins; n.sceneLoader = loader;
        go.SetActive(true);
        gw.StepSeconds(3.9);
        Assert.False(n.earnCoinBtn.GameObject.ActiveSelf);
        Ui.Click(gw, n.twoXBtn);                                   // no ad facade: the design event, nothing paid
        Assert.Contains("DoubleReward:NoAdsAvailable", Analytics.Design());
        // 3.9 + 0.2 = 4.1 seconds, just past the four-second wait. The failed ad press in between
        // does not hold the collect button back.
        gw.StepSeconds(0.2);
        Assert.True(n.earnCoinBtn.GameObject.ActiveSelf);
        int before = coins.totalPrice;
        Ui.Click(gw, n.earnCoinBtn);
        Assert.Equal(before + 100, coins.totalPrice);
        // Both buttons lock after the payment, so a second press cannot pay again while the screen
        // waits to leave.
        Assert.False(n.earnCoinBtn.Interactable || n.twoXBtn.Interactable);
        gw.StepSeconds(1.4);
        Assert.False(loader.loadingScreen!.GameObject.ActiveSelf);
        // 1.4 + 0.2 = 1.6 seconds after the press, so the two checks bracket the delay of one and
        // a half seconds.
        gw.StepSeconds(0.2);
        Assert.True(loader.loadingScreen.GameObject.ActiveSelf);
        Assert.False(go.ActiveSelf);
        Assert.True(gw.StepUntil(() => loads == 1, 60));
    }

    [Fact]
    public void Blender_gems_need_the_price_then_pay_triple_and_leave_after_three_seconds()
    {
        var canvas = Ui.Canvas(gw);
        var go = new GameObject("Blender"); go.SetActive(false);
        var b = go.AddComponent<BlenderReward>();
        b.earnCoinBtn = Btn(canvas, "Collect"); b.rewardBtn = Btn(canvas, "Ad"); b.GemButton = Btn(canvas, "Gems");
        b.distanceTracker = earned; b.economyManager = coins; b.GemManager = gems; b.sceneLoader = loader; b.GemPrice = 10;
        int shopTab = -1;
        GameEvents.OnShopEnable += t => shopTab = t;
        go.SetActive(true);
        gw.Step(2);
        gems.totalPrice = 5;
        Ui.Click(gw, b.GemButton);
        Assert.Equal(2, shopTab);                                  // too few gems: the shop on its gem tab, nothing spent
        Assert.Equal(5, gems.totalPrice);

        // With 25 gems and a price of 10 the same button now buys: 15 gems remain, and the 100
        // earned coins are paid three times over.
        gems.totalPrice = 25;
        int before = coins.totalPrice;
        Ui.Click(gw, b.GemButton);
        Assert.Equal(15, gems.totalPrice);
        Assert.Equal(before + 300, coins.totalPrice);              // credited with the gems at the press; only the coins' flight waits
        gw.StepSeconds(1.55);
        Assert.Equal(before + 300, coins.totalPrice);
        // 1.55 + 1.3 = 2.85 seconds since the press, still short of three, so no scene may have
        // been built yet.
        gw.StepSeconds(1.3);
        Assert.Equal(0, loads);
        Assert.True(gw.StepUntil(() => loads == 1, 60));
    }

    [Fact]
    public void Fifth_blender_screen_on_the_same_level_counts_one_replay_mission()
    {
        int replays = 0;
        MissionSystemEvents.updateMissionData += t => { if (t == MissionType.ReplayLevel) replays++; };
        // Equal levels make each opening count as a replay; the last part of the test makes them
        // differ, which sets the count back to 0.
        PreferenceHandler.ActiveLevel = PreferenceHandler.DailyQuestStartLevel = 3;
        var go = new GameObject("Blender"); go.SetActive(false);
        go.AddComponent<BlenderReward>().distanceTracker = earned;
        // Six openings give a count of 6 but a single mission event, so the event is not raised on
        // every opening.
        for (int i = 0; i < 6; i++) { go.SetActive(true); go.SetActive(false); }
        Assert.Equal((6, 1), (PreferenceHandler.DailyQuestReplayLevelCount, replays));
        PreferenceHandler.DailyQuestStartLevel = 4;
        go.SetActive(true);
        Assert.Equal(0, PreferenceHandler.DailyQuestReplayLevelCount);
    }
}
