/*
 * Runs the module panels inside the real overlay and checks that they are listed and that their
 * event handlers do not pile up. Each showing fills the panels and subscribes them to the ad
 * units, and hiding must undo that. Counts reads the handler numbers through Handlers, and the
 * second test compares them before, during and after several showings.
 */
using System.Reflection;
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

/// <summary>The advertising and module panels in the real overlay over the shipped configuration.</summary>
public sealed class OverlayModulePanelTests : OverlayTest
{
    /// <summary>The handlers a unit's event currently holds.</summary>
    static int Handlers<T>(string eventName) where T : IAdResult
    {
        var unit = Core.GetService<IAdvertisementsService>()!.GetAdUnitController<T>()!;
        // An event declared without accessors is stored in a private field of the same name.
        // Renaming the event, or giving it custom accessors, makes this lookup return null and
        // breaks the helper.
        var field = typeof(AdUnitController<T>).GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!;
        // The field is null while nobody is subscribed, which counts as zero.
        return (field.GetValue(unit) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    static (int ready, int finished, int clicked, int rewardedReady, int bannerReady) Counts()
        => (Handlers<IInterstitialAdResult>("Ready"), Handlers<IInterstitialAdResult>("Finished"), Handlers<IInterstitialAdResult>("Clicked"),
            Handlers<IRewardedAdResult>("Ready"), Handlers<IBannerAdResult>("Ready"));

    [Fact]
    public void Every_module_panel_is_listed_in_the_column()
    {
        BootOverlay();
        Service.Show();
        Step();
        var titles = PanelFoldouts.Select(f => f.text).ToList();
        foreach (var name in new[] { "Advertisements Tester", "Business Logic", "LevelPlay", "User Journey", "FirebaseCrashlytics",
                     "FirebaseRemoteConfig", "Facebook", "Facebook SDK", "FirebaseSDK", "Application Metadata" })
            Assert.Contains(name, titles);
        // The shipped build lists its mediation adapters, so the LevelPlay panel has versions to show.
        Assert.Contains(Halcyra.Advertisements.LevelPlay.LevelPlayAdapterVersionInfo.AdapterList, a => a.name.Length > 0 && a.version.Length > 0);
    }

    [Fact]
    public void Showing_the_overlay_again_and_again_leaves_one_set_of_panel_handlers_on_the_ad_units()
    {
        BootOverlay();
        // Taken before the first showing, because the framework may have subscribers of its own on
        // these events.
        var before = Counts();
        Service.Show();
        Step();
        var shown = Counts();
        Assert.Equal((before.ready + 1, before.finished + 1, before.clicked + 1, before.rewardedReady + 1, before.bannerReady + 1), shown);
        for (int i = 0; i < 3; i++)
        {
            // A single handler left behind by Hide would show at once as before + 1 here, and
            // three rounds also catch slower growth.
            Service.Hide();
            Step();
            Assert.Equal(before, Counts());
            Service.Show();
            Step();
            Assert.Equal(shown, Counts());
        }
        // The newest filling's log still hears its unit.
        var panel = PanelFoldout("Advertisements Tester");
        var rewarded = PanelKit.Foldout(panel, "Rewarded");
        // Clicking in the current panel must write the call into the log inside this same foldout,
        // with the arrow that marks sent lines.
        PanelKit.Click(PanelKit.Button(rewarded, "Prepare()"));
        Assert.Contains(rewarded.Query<Slingtruck.Engine.UIElements.Label>().ToList(), l => l.text.StartsWith("\u2192 Called: .Prepare(OnPrepare,\"default\");", StringComparison.Ordinal));
    }
}
