/*
 * Runs the dummy rewarded, interstitial and banner providers directly, without a controller, and
 * compares the states they report with what the simulated ad view was told to do. Kits writes the
 * view's switches, Watch collects the reported states, and RunUntil steps the world until a
 * provider reaches the awaited state. The view and its settings are static, so they are reset
 * around each test, and a case has to write its switches before it uses a provider.
 */
using Halcyra.Advertisements;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits;
using Slingtruck.Kits.Ads;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>
/// The stand-in providers over the simulated ad view, as a controller sees them: the states they report for a
/// prepare and a show under the view's kits.json switches, and the result they hand over.
/// </summary>
public sealed class DummyProviderTests : AppTest
{
    /// <summary>
    /// Reset before as well as after each test, so that a banner or a switch left by another test
    /// cannot change the states seen here.
    /// </summary>
    public DummyProviderTests() { SimulatedAdView.Reset(); KitSettings.Reset(); }

    public override void Dispose()
    {
        base.Dispose();
        SimulatedAdView.Reset();
        KitSettings.Reset();
    }

    void Kits(string json)
    {
        File.WriteAllText(Path.Combine(DataDir, KitSettings.FileName), json);
        // Drops settings that were already read, so that the next access takes the file just
        // written.
        KitSettings.Reset();
    }

    List<AdState> Watch(IAdState provider)
    {
        var states = new List<AdState>();
        provider.StateChanged += states.Add;
        return states;
    }

    /// <summary>
    /// The limit is 2000 frames of 1/60 s, about 33 s of simulated time. A condition that already
    /// holds passes without a step.
    /// </summary>
    void RunUntil(Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++) world!.Step(1.0 / 60);
        Assert.True(done(), "never reached");
    }

    [Theory]
    [InlineData("{}", "Preparing Ready Showing Finished", true, true)]
    [InlineData("""{"adView": {"player": "closeEarly"}}""", "Preparing Ready Showing Finished", true, false)]
    [InlineData("""{"adView": {"player": "click"}}""", "Preparing Ready Showing Clicked Finished", true, true)]
    [InlineData("""{"adView": {"showFails": true}}""", "Preparing Ready ShowFailed", false, false)]
    [InlineData("""{"adView": {"fillRate": 0}}""", "Preparing PrepareFailed ShowFailed", false, false)]
    public void A_rewarded_prepare_and_show_report_their_states_and_the_result(string kits, string states, bool success, bool rewarded)
    {
        Kits(kits);
        var p = new DummyRewardedProvider();
        p.Initialize();
        var seen = Watch(p);
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        p.StateChanged += _ => threads.Add(Environment.CurrentManagedThreadId);
        p.Prepare("default");
        // Waits for any outcome, because some cases load an ad and others fail to.
        RunUntil(() => p.State != AdState.Preparing);
        Assert.Equal(p.State == AdState.Ready, p.IsReady);
        p.Show("level_end");
        // Checked before any frame runs: Show uses up the loaded ad immediately.
        Assert.False(p.IsReady);
        RunUntil(() => p.State is AdState.Finished or AdState.ShowFailed);
        Assert.Equal(states, string.Join(" ", seen));
        Assert.All(threads, t => Assert.Equal(main, t));                 // the view's worker-thread answer was handed over
        var r = p.CurrentResult!;
        // The placement is the one given to Show, not the "default" of the prepare. Closing early
        // still counts as a success but earns no reward.
        Assert.Equal(("level_end", success, rewarded), (r.Placement, r.WasSuccess, r.WasRewarded));
        world!.Step(1.0 / 60);
        // Once the ad is over, nothing may keep hold of the pointer, or the game beneath would get
        // no input.
        Assert.Null(world!.GetModule<InputModule>().PointerOwner);
    }

    [Fact]
    public void A_deinitialized_provider_ignores_the_answer_of_its_load()
    {
        var p = new DummyInterstitialProvider();
        var seen = Watch(p);
        p.Prepare("default");
        // The load is still pending here; the 60 frames below give its answer one second to arrive
        // and be ignored.
        p.Deinitialize();
        for (int i = 0; i < 60; i++) world!.Step(1.0 / 60);
        Assert.Equal([AdState.Preparing], seen);
        Assert.False(p.IsReady);
    }

    [Fact]
    public void The_banner_shows_its_strip_until_hidden_and_must_load_again_once_destroyed()
    {
        var p = new DummyBannerProvider();
        var seen = Watch(p);
        p.Prepare("default");
        RunUntil(() => p.IsReady);
        p.Show("default");
        RunUntil(() => p.State == AdState.Showing);
        Assert.True(SimulatedAdView.BannerScreenShare > 0);
        p.Hide();
        Assert.Equal(0f, SimulatedAdView.BannerScreenShare);
        Assert.True(p.IsReady);                                          // a hidden banner shows again without a load
        p.Destroy();
        Assert.False(p.IsReady);
        // Hidden appears twice over Hide followed by Destroy, so a listener must accept it for a
        // banner that is already off screen.
        Assert.Equal("Preparing Ready Showing Hidden Hidden", string.Join(" ", seen));
    }
}
