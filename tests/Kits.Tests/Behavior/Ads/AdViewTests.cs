/*
 * Drives the simulated ad view through its static calls while a headless world steps the frames
 * that its latencies and countdowns run on. Loads go through LoadOne, which carries the answer
 * back from a worker thread; shows report to a Listener, whose log is compared as text. Tests that
 * need switches write kits.json before their first call on the view. A show uses up a loaded
 * full-screen ad, so each such show that should succeed is preceded by its own load, whereas a
 * loaded banner can be shown again until it is destroyed.
 */
using System.Collections.Concurrent;
using Slingtruck.Engine;
using Slingtruck.Kits.Ads;

namespace Slingtruck.Kits.Tests.Behavior.Ads;

/// <summary>
/// The simulated ad view as the ad kits over it use it: loads answered on a worker thread after their latency, the
/// kits.json switches for fill, failures and the player, full-screen ads that hold the pointer until they close, and
/// the banner strip.
/// </summary>
public sealed class AdViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row starts
    /// with its own world and Dispose ends it before the next.
    /// </summary>
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    /// <summary>
    /// Writes each callback down as a word in order of arrival, so one string comparison checks
    /// which events came, their order and that nothing extra was heard. The flag of OnClosed
    /// decides between "closed" and "closed early".
    /// </summary>
    sealed class Listener : IAdShowListener
    {
        public readonly List<string> heard = new();
        public void OnShown() => heard.Add("shown");
        public void OnShowFailed(string message) => heard.Add("failed: " + message);
        public void OnClicked() => heard.Add("clicked");
        public void OnRewarded() => heard.Add("rewarded");
        public void OnClosed(bool watchedToEnd) => heard.Add(watchedToEnd ? "closed" : "closed early");
    }

    /// <summary>Loads one ad and steps until its answer is in; returns the answer and the thread it came on.</summary>
    (AdLoadResult result, int thread) LoadOne(AdFormat format)
    {
        // The answer is enqueued on the worker thread and read on the test's thread, hence the
        // concurrent queue. The latency runs on the frame clock, so the world has to be stepped
        // while waiting; blocking here would never let the answer come.
        var answers = new ConcurrentQueue<(AdLoadResult, int)>();
        SimulatedAdView.Load(format, "unit-1", r => answers.Enqueue((r, Environment.CurrentManagedThreadId)));
        Assert.True(kw.World.StepUntil(() => !answers.IsEmpty, 600), "the load never answered");
        Assert.True(answers.TryDequeue(out var a));
        return a;
    }

    /// <summary>
    /// Fill follows a fixed pattern rather than chance, which is why exact sequences can be
    /// expected: at 0.5 every second load goes unfilled, at 0.75 the fourth of four does.
    /// </summary>
    [Theory]
    [InlineData("", "Loaded Loaded Loaded Loaded")]
    [InlineData("""{"adView": {"fillRate": 0}}""", "NoFill NoFill NoFill NoFill")]
    [InlineData("""{"adView": {"fillRate": 0.5}}""", "Loaded NoFill Loaded NoFill")]
    [InlineData("""{"adView": {"fillRate": 0.75}}""", "Loaded Loaded Loaded NoFill")]
    [InlineData("""{"adView": {"loadFails": true}}""", "Failed Failed Failed Failed")]
    [InlineData("""{"adView": {"fillRate": 3, "player": "dance"}}""", "Loaded Loaded Loaded Loaded")]   // out of range: the defaults
    public void Loads_answer_by_the_switches_on_a_worker_thread(string kits, string expected)
    {
        if (kits.Length > 0) KitsFile.Write(kw, kits);
        int main = Environment.CurrentManagedThreadId;
        var outcomes = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var (r, thread) = LoadOne(AdFormat.Rewarded);
            Assert.NotEqual(main, thread);
            outcomes.Add(r.Outcome.ToString());
        }
        Assert.Equal(expected, string.Join(" ", outcomes));
        // Nothing is shown here, so loaded ads pile up: the held count is 4 at full fill, 3 at
        // 0.75, 2 at 0.5 and 0 when loads fail.
        Assert.Equal(outcomes.Count(o => o == "Loaded"), SimulatedAdView.Held(AdFormat.Rewarded));
        // One warning for each rejected switch: the fill rate of 3 and the unknown player.
        if (kits.Contains("dance")) Assert.Equal(2, kw.CountLogs("should be"));
    }

    [Fact]
    public void A_load_answers_after_its_latency_on_the_frame_clock()
    {
        KitsFile.Write(kw, """{"adView": {"loadLatencySeconds": 2}}""");
        AdLoadResult? got = null;
        SimulatedAdView.Load(AdFormat.Interstitial, "unit-1", r => got = r);
        // The two steps bracket the 2 second latency: no answer yet at 1.9 seconds, loaded by 2.1.
        kw.StepSeconds(1.9);
        Assert.Null(got);
        kw.StepSeconds(0.2);
        Assert.True(got is { Loaded: true });
    }

    /// <summary>
    /// The seconds are how long the ad stays up under the default countdowns: 15 for a rewarded ad,
    /// 5 for an interstitial, and 1 when the player closes early. A click adds an event but does
    /// not shorten the ad, and an early close brings no reward.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded, "watch", 15.0, "shown rewarded closed")]
    [InlineData(AdFormat.Rewarded, "closeEarly", 1.0, "shown closed early")]
    [InlineData(AdFormat.Rewarded, "click", 15.0, "shown clicked rewarded closed")]
    [InlineData(AdFormat.Interstitial, "watch", 5.0, "shown closed")]
    [InlineData(AdFormat.Interstitial, "closeEarly", 1.0, "shown closed early")]
    [InlineData(AdFormat.Interstitial, "click", 5.0, "shown clicked closed")]
    public void A_fullscreen_ad_holds_the_pointer_until_the_scripted_player_closes_it(AdFormat format, string player, double closesAfter, string heard)
    {
        KitsFile.Write(kw, "{\"adView\": {\"player\": \"" + player + "\"}}");
        Assert.True(LoadOne(format).result.Loaded);
        var l = new Listener();
        var input = kw.World.GetModule<InputModule>();
        SimulatedAdView.Show(format, "level_end", l);
        Assert.Empty(l.heard);                                      // never inside the call
        Assert.Equal(0, SimulatedAdView.Held(format));              // the show used the loaded ad
        kw.Step();
        Assert.Equal(["shown"], l.heard);
        Assert.NotNull(SimulatedAdView.FullscreenView);
        // Checks the closing time to within a tenth of a second either way. A 15 second ad must
        // still be up, with the view owning the pointer, after 14.9 seconds and be gone after
        // 15.1.
        kw.StepSeconds(closesAfter - 0.1);
        Assert.NotNull(SimulatedAdView.FullscreenView);
        Assert.Same(kw.World.GetModule<AdViewModule>(), input.PointerOwner);
        kw.StepSeconds(0.2);
        Assert.Null(SimulatedAdView.FullscreenView);
        Assert.Equal(heard, string.Join(" ", l.heard));
        // The pointer is checked one frame after the close, not at the moment the view disappears.
        kw.Step();
        Assert.Null(input.PointerOwner);                            // the game has the pointer again
    }

    /// <summary>
    /// The first row fails because nothing was loaded; the other two hold a loaded ad and fail
    /// through the switch alone, so the two messages stay distinguishable.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, false, false, SimulatedAdView.NotLoadedMessage)]
    [InlineData(AdFormat.Rewarded, true, true, SimulatedAdView.ShowFailedMessage)]
    [InlineData(AdFormat.Banner, true, true, SimulatedAdView.ShowFailedMessage)]
    public void A_show_without_a_loaded_ad_or_with_showFails_fails_on_the_next_frame(AdFormat format, bool load, bool showFails, string message)
    {
        if (showFails) KitsFile.Write(kw, """{"adView": {"showFails": true}}""");
        if (load) Assert.True(LoadOne(format).result.Loaded);
        var l = new Listener();
        SimulatedAdView.Show(format, "p", l);
        Assert.Empty(l.heard);
        kw.Step();
        Assert.Equal(["failed: " + message], l.heard);
        // A failed show must leave nothing behind: no full-screen view, no banner strip and no
        // pointer taken from the game.
        Assert.Null(SimulatedAdView.FullscreenView);
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        Assert.Null(kw.World.GetModule<InputModule>().PointerOwner);
    }

    [Fact]
    public void A_person_closes_a_rewarded_ad_early_without_reward_and_an_interstitial_only_after_its_countdown()
    {
        // Application.IsWindowed is static and would outlive this test, so the finally block puts
        // it back; otherwise later tests would wait for clicks that the scripted player normally
        // makes.
        Application.IsWindowed = true;                              // a person at the unscripted window
        try
        {
            var input = kw.World.GetModule<InputModule>();
            void Click(string target)
            {
                // The module gives a target's centre in reference coordinates, which the input
                // module converts to the pointer's own. Press and release fall on separate frames.
                var c = kw.World.GetModule<AdViewModule>().Centre(target);
                input.PointerDown(input.FromReference(c.X, c.Y));
                kw.Step();
                input.PointerUp(input.FromReference(c.X, c.Y));
                kw.Step();
            }
            LoadOne(AdFormat.Rewarded);
            var rewarded = new Listener();
            SimulatedAdView.Show(AdFormat.Rewarded, "p", rewarded);
            // Twenty seconds is past the 15 second countdown, so the reward comes before any
            // click, and the later close counts as watched to the end.
            kw.StepSeconds(20);                                      // nobody clicks: it waits, rewarded, for the close
            Assert.NotNull(SimulatedAdView.FullscreenView);
            Click("action");
            Click("close");
            Assert.Equal("shown rewarded clicked closed", string.Join(" ", rewarded.heard));

            LoadOne(AdFormat.Rewarded);
            var early = new Listener();
            SimulatedAdView.Show(AdFormat.Rewarded, "p", early);
            // Three seconds is well inside the countdown, so this close is early and no reward is
            // heard.
            kw.StepSeconds(3);
            Click("close");
            Assert.Equal("shown closed early", string.Join(" ", early.heard));

            LoadOne(AdFormat.Interstitial);
            var inter = new Listener();
            SimulatedAdView.Show(AdFormat.Interstitial, "p", inter);
            kw.StepSeconds(1);
            Assert.DoesNotContain("close", kw.World.GetModule<AdViewModule>().Targets);
            // Pressing where the button will later be must do nothing while it is not among the
            // targets.
            Click("close");                                          // no close button yet
            Assert.NotNull(SimulatedAdView.FullscreenView);
            // Together with the first second this makes 5.5, past the 5 second countdown, so the
            // close button now works and the close counts as a full watch.
            kw.StepSeconds(4.5);
            Click("close");
            Assert.Equal("shown closed", string.Join(" ", inter.heard));
        }
        finally { Application.IsWindowed = false; }
    }

    [Fact]
    public void The_banner_strip_shows_along_the_bottom_until_hidden_and_a_destroyed_banner_must_load_again()
    {
        KitsFile.Write(kw, """{"adView": {"player": "click"}}""");
        LoadOne(AdFormat.Banner);
        var l = new Listener();
        SimulatedAdView.Show(AdFormat.Banner, "default", l);
        kw.Step();
        Assert.Equal(AdViewModule.BannerHeight / AdViewModule.RefHeight, SimulatedAdView.BannerScreenShare);
        Assert.Null(kw.World.GetModule<InputModule>().PointerOwner);   // the game below keeps the pointer
        // The scripted player clicks the banner about a second after it shows. Unlike a
        // full-screen ad, the strip stays up after that without closing by itself.
        kw.StepSeconds(1.1);
        Assert.Equal(["shown", "clicked"], l.heard);
        SimulatedAdView.HideBanner();
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        // Hiding keeps the loaded banner, so this show needs no new load. Destroying drops it, and
        // the show after that fails as not loaded.
        SimulatedAdView.Show(AdFormat.Banner, "default", l);           // the loaded banner shows again
        kw.Step();
        Assert.True(SimulatedAdView.BannerScreenShare > 0);
        SimulatedAdView.DestroyBanner();
        var after = new Listener();
        SimulatedAdView.Show(AdFormat.Banner, "default", after);
        kw.Step();
        Assert.Equal(["failed: " + SimulatedAdView.NotLoadedMessage], after.heard);
    }
}
