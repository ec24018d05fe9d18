using Halcyra.Advertisements;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;
using static Slingtruck.Game.Tests.Screens;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The splash scene's ad manager and its no-ad toast, reached from the gameplay scene's rewarded buttons.</summary>
public sealed class NoAdToastSceneTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void Rewarded_buttons_pressed_with_no_ad_ready_show_the_toast_rising_over_the_screens()
    {
        PlayerPrefs.SetInt(PreferenceHandler.TotalPriceKey, 0);     // too poor for an upgrade: the card offers an ad
        KitsFile.Write(gw, """{"adView": {"fillRate": 0}}""");         // no ad network has an ad
        gw.StartFromSplash();
        var ads = Assert.IsType<TandrelAdsManager>(MediationHandler.Instance);
        Assert.False(ads.IsRewardedAdReady());
        var toast = ads.noAdsTxt!;
        Assert.NotNull(ads.adBreakPanel);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.True(toast.GetComponentInParent<Canvas>()!.sortingOrder > Find<Canvas>("Canvas").sortingOrder);

        void PressAndSeeToast(Button b, float targetY)
        {
            gw.Tap(b);
            Assert.True(toast.GameObject.ActiveInHierarchy, b.GameObject.Name + " showed no toast");
            gw.StepSeconds(0.5);
            Assert.InRange(toast.anchoredPosition.Y, 1f, targetY - 1f);   // on its way up
            Assert.True(gw.StepUntil(() => !toast.GameObject.ActiveSelf, 90), "the toast never went away");
            Assert.Equal(targetY, toast.anchoredPosition.Y, 0.5f);
        }

        PressAndSeeToast(Find<UpgradeBtn>("SlingUpgrade").upgradeBtn!, 400);
        gw.Tap(Find<Button>("Coins"));                                // the coin counter opens the shop's currency page
        PressAndSeeToast(Find<Button>("FreeCoinBtn"), 900);
        PressAndSeeToast(Find<Button>("FreeGemBtn"), 900);
        Assert.Contains("OnRad:SlingshotUpgrade:NoAdsAvailable", Analytics.Design());
    }
}
