/*
 * Follows what GameEvents does after a level ends: the wait, an interstitial if the ads facade
 * allows one, the rate-us event, and the flags that remember a loss. The constructor subscribes to
 * two of the events and writes them to a journal, the second with its frame number, so one list
 * shows both order and timing. Frames last 1/60 s, so a wait of 3 s is 180 steps.
 */
namespace Slingtruck.Game.Tests.Behavior;

public sealed class SessionCompleteTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    public SessionCompleteTests()
    {
        GameEvents.OnLevelEnd += () => journal.Add("OnLevelEnd");
        GameEvents.OnShowRateUs += won => journal.Add("OnShowRateUs " + won + " @" + Engine.Time.FrameCount);
    }

    [Theory]
    [InlineData(false)] // a facade that does not allow an interstitial
    [InlineData(true)]  // no facade at all
    public void A_zero_delay_runs_every_step_inside_the_call(bool withoutFacade)
    {
        TestAds? ads = withoutFacade ? null : TestAds.Install();
        gw.Step();
        PreferenceHandler.ActiveLevel = 7;

        GameEvents.InvokeOnLevelEnd();
        // No frame is stepped after this call, so the journal entry at frame 1 proves that
        // everything ran before it returned.
        GameEvents.InvokeSessionComplete(0, false);

        Assert.Equal(["OnLevelEnd", "OnShowRateUs False @1"], journal);
        Assert.True(GameEvents.wasLastLevelFailed);
        Assert.Equal(1, gw.CountLogs("new level 1 is completed and current  active level is 7"));
        // The facade is asked once whether an ad may be shown and, having refused, is not called
        // again.
        if (ads is not null) Assert.Equal(["CanShowIAD"], ads.calls);
    }

    [Fact]
    public void With_an_interstitial_the_ad_comes_after_the_delay_and_the_result_three_seconds_later()
    {
        var ads = TestAds.Install();
        ads.allowInterstitial = true;
        gw.Step();                                    // frame 1: the facade wakes and becomes the instance
        Assert.Same(ads, MediationHandler.Instance);

        GameEvents.InvokeOnLevelEnd();
        GameEvents.InvokeSessionComplete(3, true);    // the finish line, at frame 1
        Assert.Equal(["OnLevelEnd"], journal);

        // The wait starts at frame 1 and 3 s are 180 frames, so the ad is due at frame 181 and the
        // result at 181 + 180 = 361. Stepping 179 frames and then one pins each to its exact
        // frame.
        gw.Step(179);
        Assert.Empty(ads.interstitialFrames);
        gw.Step();                                    // frame 181: 3 s of frame time have passed
        Assert.Equal([181], ads.interstitialFrames);
        Assert.Equal(1, gw.CountLogs("show iad"));

        gw.Step(179);
        Assert.Equal(["OnLevelEnd"], journal);
        gw.Step();
        Assert.Equal(["OnLevelEnd", "OnShowRateUs True @361"], journal);
    }

    [Theory]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    public void A_loss_marks_the_last_level_failed_only_from_level_four(int level, bool won, bool expectFailed)
    {
        PreferenceHandler.ActiveLevel = level;
        // With a zero delay the flags are already set when the call returns, so no frame needs
        // stepping.
        GameEvents.InvokeSessionComplete(0, won);
        Assert.Equal(expectFailed, GameEvents.wasLastLevelFailed);
    }

    [Fact]
    public void A_win_clears_both_failure_flags()
    {
        // Both flags are raised by hand first, otherwise a win that did nothing would pass as
        // well.
        GameEvents.wasLastLevelFailed = true;
        GameEvents.IsLevelFailedBefore = true;
        PreferenceHandler.ActiveLevel = 2;
        GameEvents.InvokeSessionComplete(0, true);
        Assert.False(GameEvents.wasLastLevelFailed);
        Assert.False(GameEvents.IsLevelFailedBefore);

        GameEvents.IsLevelFailedBefore = true;
        PreferenceHandler.ActiveLevel = 9;
        GameEvents.InvokeSessionComplete(0, false);   // a loss leaves IsLevelFailedBefore alone
        Assert.True(GameEvents.IsLevelFailedBefore);
    }

    [Fact]
    public void The_rate_us_raise_reaches_whoever_is_subscribed_when_the_wait_ends()
    {
        GameEvents.InvokeSessionComplete(2, true);
        // Half of the two-second wait passes before the handler is added. It is still called, so
        // the subscribers are looked up at the raise and not when the wait begins. No facade is
        // installed, so no ad wait follows.
        gw.Step(60);
        var late = new List<bool>();
        GameEvents.OnShowRateUs += late.Add;
        gw.StepSeconds(1.1);
        Assert.Equal([true], late);
    }
}
