using Halcyra.Advertisements;
using Halcyra.Advertisements.LevelPlay;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Ads;

namespace Slingtruck.App.Tests.Regression.Advertising;

/// <summary>
/// A banner show queued behind a load that then failed stayed queued for ever: every later show was refused as
/// "queued already" and the banner never loaded again. A show after a failed load now loads anew.
/// </summary>
public sealed class LevelPlayBannerRegressionTests : LevelPlayTest
{
    [Fact]
    public void A_banner_whose_load_failed_loads_again_at_the_next_show()
    {
        QuickAds("\"mediation\": {\"bannerFillRate\": 0}");
        StartProgram(providers: false);
        AnswerLegal(true);
        LevelPlayUtils.EnsureIronSourceIsInitialized(null);
        Assert.True(StepUntil(() => LevelPlayUtils.IronSourceInitialized));
        var p = new LevelPlayBannerProvider();
        p.Initialize();
        p.Show("menu");
        Assert.True(StepUntil(() => p.State == AdState.ShowFailed), "the load without fill never failed");

        QuickAds();                                                  // the network has banners again
        p.Show("menu");
        Assert.True(StepUntil(() => p.State == AdState.Showing), "the banner never loaded again");
        Assert.True(SimulatedAdView.BannerScreenShare > 0);
        Assert.Equal(0, CountLogs("Banner showing queued already"));
    }
}
