/*
 * Drives the framework's restart through the debug overlay's own button, then checks the game's ad
 * manager against the new service. One test installs real ads, keeps the rewarded controller it
 * starts with, clicks the button, steps until the framework is up and plays one rewarded ad to its
 * end.
 */
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.TesterGUI;
using Slingtruck.Engine.UIElements;
using Slingtruck.Kits.Ads;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>
/// The overlay's "Core Reinit" stops every framework service and starts them again; the game's ad manager must then
/// serve the restarted ad units, not the stopped ones it took at its start.
/// </summary>
public sealed class CoreReinitAdsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void After_a_reinit_from_the_overlay_a_rewarded_ad_shows_and_credits_once()
    {
        var m = RealAds.Install(gw);
        RealAds.WaitRewardedReady(gw, m);
        // Kept so the check after the restart can tell a new controller from the stopped one.
        var before = m.RewardedController;

        var panel = new FoldoutFactory(new CleanupFoldout());
        new CleanupFoldout().FillContent(panel);
        // Single throws unless exactly one button has this text, so a renamed or doubled entry
        // fails here.
        var reinit = panel.Content.Query<Button>().ToList().Single(b => b.text == "Core Reinit");
        using (var click = ClickEvent.GetPooled()) { click.target = reinit; reinit.SendEvent(click); }
        Assert.True(gw.StepUntil(() => Core.IsInitialized, 600), "the framework did not start again");

        Assert.NotSame(before, m.RewardedController);
        Assert.Same(Core.GetService<IAdvertisementsService>()!.GetRewardedController(), m.RewardedController);
        RealAds.WaitRewardedReady(gw, m);
        int granted = 0;
        // Taken as a baseline, so the later check counts only the show made after the restart.
        int shown = SimulatedAdView.Calls.Count(c => c.StartsWith("show Rewarded", StringComparison.Ordinal));
        m.ShowRewardedVideo(CurrencyPlacement.TryTruckOnRad, () => granted++);
        gw.StepSeconds(RealAds.RewardedSeconds + 1);
        RealAds.PlayThrough(gw);
        Assert.Equal(1, granted);
        Assert.Equal(shown + 1, SimulatedAdView.Calls.Count(c => c.StartsWith("show Rewarded", StringComparison.Ordinal)));
        Assert.Equal(1, gw.CountLogs("Reward granted"));
    }
}
