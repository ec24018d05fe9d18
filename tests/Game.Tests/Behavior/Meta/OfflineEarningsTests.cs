/*
 * Checks when returning players are offered coins and what the popup does with the offer. A stored
 * exit time and the splash flag are set first, then a scene containing OfflineEarning starts, and
 * the amount arrives through GameEvents.OnShowOfflineReward, which the constructor records in a
 * list. The later tests load the whole gameplay scene instead and click through the popup with a
 * test ad provider. The clock is fixed, so each time away is an exact difference from one moment.
 */
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The offline earnings: the offer for the time away, once per process after the splash, and its popup.</summary>
public sealed class OfflineEarningsTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly DateTime now = new(2026, 7, 1, 18, 30, 0, DateTimeKind.Utc);
    readonly List<int> offers = new();
    public void Dispose() => gw.Dispose();

    public OfflineEarningsTests()
    {
        gw.World.Clock.SetUtc(now);
        GameEvents.OnShowOfflineReward += offers.Add;
    }

    /// <summary>
    /// The exit time and the splash flag must be set before this call, since the offer is decided
    /// while these two steps run.
    /// </summary>
    void StartScene()
    {
        new GameObject("Managers").AddComponent<OfflineEarning>();
        gw.Step(2);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: under 5 minutes gives 500, 5 to 30 gives 1500, up to
    /// 60 gives 5000, up to 720 gives 12500 and longer gives 15000. The bounds 30, 60 and 720 still
    /// belong to the lower amount, while exactly 5 already gets the higher one.
    /// </summary>
    [Theory]
    [InlineData(4.994, 500)]      // 4.99 after rounding to two decimals
    [InlineData(4.996, 1500)]     // 5.00
    [InlineData(0, 500)]
    [InlineData(30, 1500)]
    [InlineData(31, 5000)]
    [InlineData(60, 5000)]
    [InlineData(61, 12500)]
    [InlineData(720, 12500)]
    [InlineData(721, 15000)]
    [InlineData(-90, 500)]        // the clock was set back since the exit
    [InlineData(1440 * 9, 15000)] // more than a day
    public void A_cold_start_offers_coins_for_the_time_away(double minutesAway, int coins)
    {
        // A negative value puts the exit after the present: -90 stores 20:00 against a clock at
        // 18:30, and the lowest amount is offered.
        PreferenceHandler.SaveLastExitTime(now - TimeSpan.FromMinutes(minutesAway));
        PreferenceHandler.isFromSplash = true;
        StartScene();
        Assert.Equal([coins], offers);
        Assert.True(PreferenceHandler.showOfflineReward);
        Assert.Equal("", PreferenceHandler.LastExitTime);   // consumed by the offer
    }

    [Fact]
    public void The_offer_comes_once_per_process_and_only_after_the_splash_with_a_known_exit()
    {
        // first installation: no exit time, no offer, and the splash flag is spent
        PreferenceHandler.isFromSplash = true;
        StartScene();
        Assert.Empty(offers);
        Assert.False(PreferenceHandler.isFromSplash);

        // a scene not reached from the splash keeps the exit time for later
        gw.World.SetPaused(true);
        gw.World.SetPaused(false);
        // Pausing stored the exit time. The clock has not moved yet, so it equals the start time,
        // in the culture-independent round-trip format.
        Assert.Equal(now.ToString("o", System.Globalization.CultureInfo.InvariantCulture), PreferenceHandler.LastExitTime);
        gw.World.Scenes.SetActiveScene(gw.World.Scenes.CreateScene("Second"));
        gw.World.Clock.Advance(TimeSpan.FromMinutes(40));
        StartScene();
        Assert.Empty(offers);

        // the quit records the exit too; the next cold start offers, a later scene in the same process never does
        gw.Restart();
        // The quit was recorded at 40 minutes and the clock now stands at 85, so 45 minutes count
        // and give 5000. Had the earlier pause time been kept, 85 minutes would have given 12500.
        gw.World.Clock.SetUtc(now.AddMinutes(40 + 45));
        // The handler is attached again because the restart drops it; with two handlers the single
        // 5000 expected below would appear twice.
        GameEvents.OnShowOfflineReward += offers.Add;
        PreferenceHandler.isFromSplash = true;
        StartScene();
        Assert.Equal([5000], offers);
        gw.World.SetPaused(true);
        gw.World.SetPaused(false);
        PreferenceHandler.isFromSplash = true;
        gw.World.Scenes.SetActiveScene(gw.World.Scenes.CreateScene("Third"));
        // Five hours with a recorded exit and the splash flag set would earn 12500, so what holds
        // the offer back here is that this process has already made one.
        gw.World.Clock.Advance(TimeSpan.FromHours(5));
        StartScene();
        Assert.Equal([5000], offers);
        Assert.False(PreferenceHandler.isFromSplash);
    }

    [Fact]
    public void An_exit_time_that_is_no_date_makes_no_offer_and_stays_until_replaced()
    {
        // The unreadable text is kept, unlike a valid time, which the offer consumes.
        PreferenceHandler.LastExitTime = "yesterday evening";
        PreferenceHandler.isFromSplash = true;
        StartScene();
        Assert.Empty(offers);
        Assert.Equal("yesterday evening", PreferenceHandler.LastExitTime);
        Assert.Equal(1, gw.CountLogs("is not a date; no offer"));
    }

    // ---- the popup in the authored scene ----

    TestAds LoadGameplayAfter(double minutesAway)
    {
        // Preferences and ads have to be in place before the scene loads, because the offer is
        // made while it starts. The ads are returned so that a test can decide whether a rewarded
        // video is ready.
        PlayerPrefs.SetInt("LunchFirstTime", 1);
        PlayerPrefs.SetInt("SlingshotFirstTime", 1);
        PreferenceHandler.SaveLastExitTime(now - TimeSpan.FromMinutes(minutesAway));
        PreferenceHandler.isFromSplash = true;
        var ads = TestAds.Install();
        gw.LoadGameplay();
        return ads;
    }

    /// <summary>
    /// Includes inactive objects, so the popup is found even when it is hidden.
    /// </summary>
    static OfflineReward Popup => EngineObject.FindObjectOfType<OfflineReward>(includeInactive: true)!;
    static UIManager Shell => EngineObject.FindObjectOfType<UIManager>()!;

    [Fact]
    public void The_popup_shows_the_offer_and_a_rewarded_claim_pays_it_and_closes()
    {
        var ads = LoadGameplayAfter(45);
        ads.rewardedReady = true;
        var popup = Popup;
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.Equal(5000, popup.offlineEarning);
        Assert.Equal(DevUtility.AbbreviateNumber(5000), popup.Earning!.text);
        Assert.Contains("OfflineReward:Show", Analytics.Design());
        Assert.False(Shell.CoinBtn!.Enabled);                   // the counters wait while the popup is open
        int before = Shell.economyManager!.totalPrice;

        Ui.Click(gw, popup.GetIt!);
        Assert.Equal(before + 5000, Shell.economyManager.totalPrice);
        Assert.Contains("Source Coins 5000 OfflineReward Coins", Analytics.Resources());
        Assert.Equal(["OfflineReward:Show", "OfflineReward:Claim", "OfflineReward:Claim:AdWatched"], Analytics.Design().Where(e => e.StartsWith("OfflineReward", StringComparison.Ordinal)));
        // Both buttons lock as soon as the claim is paid, so the popup cannot be claimed twice
        // while it is still visible.
        Assert.False(popup.GetIt!.Interactable || popup.LooseIt!.Interactable);
        // The popup stays up for at least 1.2 seconds after the claim and is gone by 1.6. Closing
        // switches off its parent, so that is the object checked.
        gw.StepSeconds(1.2);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        gw.StepSeconds(0.4);
        Assert.False(popup.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(Shell.CoinBtn.Enabled && Shell.GemBtn!.Enabled);
    }

    [Fact]
    public void Without_an_ad_the_popup_stays_and_later_drops_the_offer()
    {
        var ads = LoadGameplayAfter(2);
        var popup = Popup;
        int before = Shell.economyManager!.totalPrice;
        // Drops the calls made while the scene loaded, leaving those caused by the click.
        ads.calls.Clear();
        Ui.Click(gw, popup.GetIt!);
        Assert.Contains("OfflineReward:Claim:NoAdsAvailable", Analytics.Design());
        // The order matters: the ad is found missing, the player is told, and then a new video is
        // requested for a later try.
        Assert.Equal(["IsRewardedAdReady", "ShowNoAdPanel", "LoadRewardedVideo"], ads.calls.Where(c => c is "IsRewardedAdReady" or "ShowNoAdPanel" or "LoadRewardedVideo"));
        Assert.True(popup.GameObject.ActiveInHierarchy && popup.LooseIt!.Interactable);

        Ui.Click(gw, popup.LooseIt!);
        Assert.Contains("OfflineReward:Later", Analytics.Design());
        gw.StepSeconds(0.3);
        Assert.False(popup.Transform.Parent!.GameObject.ActiveSelf);
        // Neither the failed claim nor the dismissal may change the balance.
        Assert.Equal(before, Shell.economyManager.totalPrice);
        Assert.True(Shell.CoinBtn!.Enabled);
    }
}
