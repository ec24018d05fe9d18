/*
 * Raises the session end and collects what arrives on OnShowRateUs, with ads that throw and with
 * delays that cannot be waited for. No frame is stepped after the raise, so the result must arrive
 * within the call itself.
 */
namespace Slingtruck.Game.Tests.Regression;

/// <summary>A broken ad facade or a nonsense delay used to end the level-end routine before the result was raised.</summary>
public sealed class LevelEndNeverStallsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_throwing_ad_facade_counts_as_no_interstitial(bool throwInCanShow, bool throwInShow)
    {
        var ads = TestAds.Install();
        // Interstitials are allowed so that the case with throwInShow is not turned away by a
        // plain refusal before the show call.
        ads.allowInterstitial = true;
        ads.throwInCanShow = throwInCanShow;
        ads.throwInShow = throwInShow;
        gw.Step();
        var results = new List<bool>();
        GameEvents.OnShowRateUs += results.Add;

        GameEvents.InvokeSessionComplete(0, true);

        Assert.Equal([true], results);                 // at once: no 3-second interstitial wait
        Assert.Equal(1, gw.CountLogs("no interstitial this time"));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void An_unusable_delay_is_logged_and_the_result_follows_at_once(float delay)
    {
        var results = new List<bool>();
        GameEvents.OnShowRateUs += results.Add;
        // Passes false where the ad test passes true, so together they show that the result is
        // handed on unchanged.
        GameEvents.InvokeSessionComplete(delay, false);
        Assert.Equal([false], results);
        Assert.Equal(1, gw.CountLogs("is not a usable wait"));
    }
}
