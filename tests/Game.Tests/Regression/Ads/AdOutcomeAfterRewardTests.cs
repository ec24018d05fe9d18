/*
 * Runs the loaded gameplay scene with a test ad service whose outcome can be switched between
 * closing unrewarded and paying. Both tests go through the same button twice: first with no
 * reward, to show that balance and controls are unchanged, then with a reward, to show the
 * payment. Balances are compared with a value read beforehand, so the starting amount does not
 * matter.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The offline popup reported "ad watched" as soon as it asked for the ad, whatever the ad did, and a rewarded ad
/// that closed without its reward must neither pay nor leave a screen locked.
/// </summary>
public sealed class AdOutcomeAfterRewardTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly DateTime now = new(2026, 9, 9, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Assigned by LoadGameplay, which a test must call before using it.
    /// </summary>
    TestAds ads = null!;
    public void Dispose() => gw.Dispose();

    /// <summary>
    /// The clock, the first-time flags and the ad service are set before the scene loads, so its
    /// startup code already sees them. Ads begin as ready but unrewarded.
    /// </summary>
    void LoadGameplay()
    {
        gw.World.Clock.SetUtc(now);
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        ads = TestAds.Install();
        ads.rewardedReady = true;
        ads.rewarding = false;
        gw.LoadGameplay();
    }

    /// <summary>
    /// Compares whole event names, so a "Claim:AdWatched" event does not count as a "Claim".
    /// </summary>
    static int Count(string design) => Analytics.Design().Count(e => e == design);

    [Fact]
    public void Offline_claim_reports_the_watched_ad_only_from_its_reward_and_a_closed_ad_leaves_the_popup_usable()
    {
        // The exit time and the splash flag must be stored before loading; together they make the
        // offline popup appear for a three-hour absence.
        PreferenceHandler.SaveLastExitTime(now.AddHours(-3));
        PreferenceHandler.isFromSplash = true;
        LoadGameplay();
        var popup = EngineObject.FindObjectOfType<OfflineReward>()!;
        var coins = EngineObject.FindObjectOfType<UIManager>()!.economyManager!;
        int before = coins.totalPrice;

        Ui.Click(gw, popup.GetIt!);
        gw.StepSeconds(2);
        Assert.Equal(1, Count("OfflineReward:Claim"));
        Assert.Equal(0, Count("OfflineReward:Claim:AdWatched"));
        Assert.Equal(before, coins.totalPrice);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.True(popup.GetIt!.IsInteractable() && popup.LooseIt!.IsInteractable());

        ads.rewarding = true;                                   // a second try that pays
        Ui.Click(gw, popup.GetIt);
        Assert.Equal(1, Count("OfflineReward:Claim:AdWatched"));
        Assert.Equal(before + 12500, coins.totalPrice);
        // The total stays at one payment of 12500, so the popup has to remember that it has paid.
        popup.Reward();                                         // a late second callback pays nothing more
        Assert.Equal(before + 12500, coins.totalPrice);
        // The popup closes with a delay after paying, hence the wait before checking that it is
        // gone.
        gw.StepSeconds(1.6);
        Assert.False(popup.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_closed_gem_ad_pays_nothing_starts_no_cooldown_and_the_shop_stays_usable()
    {
        LoadGameplay();
        GameEvents.InvokeOnShopEnable(2);
        gw.Step();
        var shop = EngineObject.FindObjectOfType<Shop>()!;
        var gems = EngineObject.FindObjectOfType<UIManager>()!.GemManager!;
        int before = gems.totalPrice;
        var free = shop.adFreeBtn!.GetComponent<Button>()!;

        Ui.Click(gw, free);
        Assert.Equal(before, gems.totalPrice);
        // No stored end time means that the unrewarded ad started no cooldown, which would have
        // swapped the free button for the lock timer.
        Assert.False(PreferenceHandler.TryLoadTimerEndTime(out _));
        Assert.True(free.GameObject.ActiveSelf && free.IsInteractable());
        Assert.False(shop.lockTimerBtn!.ActiveSelf);

        ads.rewarding = true;
        Ui.Click(gw, free);
        Assert.Equal(before + 5, gems.totalPrice);
        Assert.True(shop.lockTimerBtn.ActiveSelf);
    }
}
