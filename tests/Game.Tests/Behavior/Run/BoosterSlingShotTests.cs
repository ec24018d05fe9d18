/*
 * Tests the offer that the main menu makes after a level was lost past its middle, driving it with
 * game events and reading which objects are active. Build wires a BoosterSlingShot to a panel and
 * four empty objects, and Finish plays the end of a run. A test then raises the menu event or
 * calls the reward handler directly. The ad tests install the fake ad service before Build, and
 * delays are measured by stepping the world by hand.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using System.Numerics;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The booster-slingshot offer after a narrowly failed level, and its rewarded extra slingshots.</summary>
public sealed class BoosterSlingShotTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    BoosterSlingShot offer = null!;
    GameObject panel = null!, right = null!, left = null!, vfx = null!, vfxSmall = null!;

    void Build()
    {
        var canvas = Ui.Canvas(gw);
        panel = Ui.Rect("Panel", canvas, new Vector2(900, 1000)).GameObject;
        panel.SetActive(false);
        GameObject Off(string n) { var g = new GameObject(n); g.SetActive(false); return g; }
        right = Off("Right"); left = Off("Left"); vfx = Off("Vfx"); vfxSmall = Off("VfxSmall");
        var go = new GameObject("Offer");
        // The component is added and its fields are set while the object is inactive, so whatever
        // it does on activation finds them filled.
        go.SetActive(false);
        offer = go.AddComponent<BoosterSlingShot>();
        offer.BoosterPanel = panel; offer.RightSlingshot = right; offer.LeftSlingshot = left;
        offer.upgradeSlingVFX = vfx; offer.upgradeSlingVfx_small = vfxSmall;
        go.SetActive(true);
        gw.Step();
    }

    /// <summary>A level 5 run ends; a lost one that got past the middle marks the crossing as the progress bar does.</summary>
    static void Finish(bool won, bool crossedMiddle = true)
    {
        PreferenceHandler.ActiveLevel = 5;
        GameEvents.WasCrossMidPoint = crossedMiddle;
        GameEvents.InvokeSessionComplete(0, won);
    }

    [Fact]
    public void The_offer_comes_once_per_failure_streak_and_only_after_the_middle_was_crossed()
    {
        Build();
        Finish(won: false, crossedMiddle: false);
        GameEvents.InvokeOnMainMenu();
        Assert.False(panel.ActiveSelf);

        Finish(won: false);
        GameEvents.InvokeOnMainMenu();
        Assert.True(panel.ActiveSelf);
        Assert.True(GameEvents.IsLevelFailedBefore);
        // The crossing mark is used up by now, which is why Finish sets it again for each run.
        Assert.False(GameEvents.WasCrossMidPoint);

        // A second loss past the middle belongs to the same streak, so the closed panel stays
        // closed.
        offer.DisableBoosterPanel();
        Finish(won: false);
        GameEvents.InvokeOnMainMenu();
        Assert.False(panel.ActiveSelf);

        // The win ends the streak, and the next loss brings the offer back.
        Finish(won: true);
        Finish(won: false);
        GameEvents.InvokeOnMainMenu();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_reward_adds_both_slingshots_and_strengthens_the_launch_1_5_seconds_later()
    {
        var ads = TestAds.Install();
        ads.rewardedReady = true;
        Build();
        panel.SetActive(true);
        int boosted = 0;
        GameEvents.OnUpgradeSlingShotBooster += () => boosted++;

        offer.BoosterSlingShotOnRad();
        Assert.Contains("ShowRewardedVideo:BoosterSlingShot", ads.calls);
        Assert.Equal(["gameplay:booster slingshot tap"], Analytics.Design());
        Assert.True(right.ActiveSelf && left.ActiveSelf);
        Assert.False(panel.ActiveSelf);

        // Both effects are on at 0.6 s, the boost has not come at 1.4 s, and at 1.55 s it has come
        // once and the effects are off.
        gw.StepSeconds(0.6);
        Assert.True(vfx.ActiveSelf && vfxSmall.ActiveSelf);
        gw.StepSeconds(0.8);
        Assert.Equal(0, boosted);
        gw.StepSeconds(0.15);
        Assert.Equal(1, boosted);
        Assert.False(vfx.ActiveSelf || vfxSmall.ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_the_toast_shows_a_load_is_asked_for_and_nothing_is_granted()
    {
        var ads = TestAds.Install();
        Build();
        panel.SetActive(true);
        offer.BoosterSlingShotOnRad();
        // The full call list also proves that no video was requested.
        Assert.Equal(["IsRewardedAdReady", "ShowNoAdPanel", "LoadRewardedVideo"], ads.calls);
        Assert.Equal(["gameplay:booster slingshot tap", "OnRad:BoosterSlingShot:NoAdsAvailable"], Analytics.Design());
        Assert.False(right.ActiveSelf);
        Assert.True(panel.ActiveSelf);
    }
}
