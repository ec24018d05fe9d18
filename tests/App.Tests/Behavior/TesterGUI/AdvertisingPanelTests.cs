/*
 * Starts three scripted ad units, fills the advertisements panel over them and presses its
 * buttons, then reads the visible rows and log entries back as text. The scripted providers stand
 * at the other end: a test makes them report states or finish a show, and checks which calls
 * reached them. Results travel through the ad controllers over several frames, so tests use Step
 * or Run before reading them. The last test covers the event-history view, which needs no ad
 * units.
 */
using System.Reflection;
using Halcyra;
using Halcyra.Advertisements;
using Halcyra.Advertisements.TesterGUI;
using Halcyra.BusinessLogic;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine.UIElements;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

/// <summary>The "Advertisements Tester" panel over scripted ad units, pressed as a tester presses it, and the event-history view.</summary>
public sealed class AdvertisingPanelTests : AdTest
{
    /// <summary>
    /// Names of the result interfaces, which tie each scripted entry in StartAds to its kind of ad
    /// unit.
    /// </summary>
    const string Inter = "IInterstitialAdResult", Rewarded = "IRewardedAdResult", Banner = "IBannerAdResult";

    /// <summary>
    /// Boots the ads before filling the panel, because the panel lists the units that exist at that
    /// moment. The flag in each entry turns on auto prepare, here for the rewarded unit only; the
    /// panel's "Auto prepare" labels below show it.
    /// </summary>
    VisualElement StartPanel()
    {
        StartAds([typeof(InterstitialA), typeof(RewardedA), typeof(BannerA)], null,
            (Inter, FirstReady, false), (Rewarded, FirstReady, true), (Banner, FirstReady, false));
        return PanelKit.Fill(new AdvertisementsFoldout()).Content;
    }

    /// <summary>
    /// Fails unless exactly one rewarded provider was made, so a test can't script an instance
    /// other than the one in use.
    /// </summary>
    static RewardedA RewardedProvider => Assert.IsType<RewardedA>(Assert.Single(ScriptedProvider<IRewardedAdResult>.Made));

    /// <summary>The log's entries (the text beside each time stamp), oldest first.</summary>
    static List<string> LogLines(Foldout unit)
        => PanelKit.Foldout(unit, LogHeader(unit)).contentContainer.Children().Select(r => ((Label)r.Children().Last()).text).ToList();

    /// <summary>
    /// The title carries the entry count, as in "Logs (3)", so it changes with each new entry. It
    /// is found by its prefix and has to be read again after logging.
    /// </summary>
    static string LogHeader(Foldout unit) => unit.contentContainer.Children().OfType<Foldout>().First(f => f.text.StartsWith("Logs (", StringComparison.Ordinal)).text;

    [Fact]
    public void The_panel_lists_each_unit_with_its_buttons_auto_prepare_log_and_status_and_the_banner_without_status()
    {
        var content = StartPanel();
        Assert.Equal(["label Available ad units:", "foldout Interstitial", "foldout Rewarded", "foldout Banner"], PanelKit.Rows(content));

        var rewarded = PanelKit.Foldout(content, "Rewarded");
        Assert.Equal(["button Show()", "button Prepare()", "label Auto prepare: Enabled", "foldout " + LogHeader(rewarded), "foldout Controller Status Rewarded"],
            PanelKit.Rows(rewarded.contentContainer));
        // With auto prepare on, the Prepare button is dimmed to 0.8 but still there; the
        // interstitial's button below is not.
        Assert.Equal(0.8f, PanelKit.Button(rewarded, "Prepare()").style.opacity.value);

        var inter = PanelKit.Foldout(content, "Interstitial");
        Assert.Contains("label Auto prepare: Disabled", PanelKit.Rows(inter.contentContainer));
        Assert.NotEqual(0.8f, PanelKit.Button(inter, "Prepare()").style.opacity.value);

        var banner = PanelKit.Foldout(content, "Banner");
        // The banner is the only unit with Hide and Destroy, and its rows end with the log,
        // without a status foldout.
        Assert.Equal(["button Show()", "button Prepare()", "label Auto prepare: Disabled", "label Hide:", "button Hide()", "button Destroy()", "foldout " + LogHeader(banner)],
            PanelKit.Rows(banner.contentContainer));
        PanelKit.Click(PanelKit.Button(banner, "Hide()"));
        PanelKit.Click(PanelKit.Button(banner, "Destroy()"));
        Assert.Equal(["\u2192 Called: Hide();", "\u2192 Called: Destroy()"], LogLines(banner));
    }

    [Fact]
    public void Show_logs_the_call_then_every_event_then_the_finish_and_last_the_result_callback()
    {
        var content = StartPanel();
        var p = RewardedProvider;
        // The provider reports ready first and gets three frames, so that the show below has an ad
        // to present.
        p.Report(AdState.Ready);
        Step(3);
        var rewarded = PanelKit.Foldout(content, "Rewarded");
        PanelKit.Click(PanelKit.Button(rewarded, "Prepare()"));
        // Entries made by preparing are counted here and skipped later, leaving only those of the
        // show.
        int before = LogLines(rewarded).Count;
        // Plays a whole show inside the provider's Show call: three states, a click noted on the
        // result, then a watched finish that earns the reward.
        p.OnShow = s => { s.Report(AdState.WillShow); s.Report(AdState.Showing); s.Report(AdState.Clicked); s.CurrentResult!.WasClicked = true; s.FinishWatched(); };

        PanelKit.Click(PanelKit.Button(rewarded, "Show()"));
        // The callback entry arrives last, so once it is there the log of this show is complete.
        Run(() => LogLines(rewarded).Any(l => l.Contains("ShowResult Callback", StringComparison.Ordinal)));

        var lines = LogLines(rewarded).Skip(before).ToList();
        // The six entries are the call at 0, the events at 1 to 3, the finish at 4 and the
        // callback at 5.
        Assert.Equal("\u2192 Called: Show(OnShowResult,\"default\");", lines[0]);
        Assert.Equal(["\u2190 WillShow event", "\u2190 Showing event", "\u2190 Clicked event"], lines.Skip(1).Take(3));
        Assert.Equal("\u2190 Finished Success:True Rewarded:True Clicked:True \nRewardedA", lines[4]);
        Assert.StartsWith("\u2190 ShowResult Callback: Rewarded WasRewarded:True Result: ", lines[5]);
        // The elapsed time varies between runs, so only its form with two decimals is checked.
        Assert.Matches(@"\(t=\d+\.\d\ds\)$", lines[5]);
        Assert.Equal(6, lines.Count);
        Assert.Contains(LogLines(rewarded), l => l.StartsWith("\u2190 PrepareResult Callback for Rewarded Ready : True (t=", StringComparison.Ordinal));
        // The "default" in the logged call is also the placement that reaches the provider.
        Assert.Equal("Show default", p.Calls.Last(c => c.StartsWith("Show", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_touched_collapsed_section_stops_logging_an_untouched_one_keeps_logging_and_clear_keeps_the_count()
    {
        var content = StartPanel();
        var inter = PanelKit.Foldout(content, "Interstitial");
        var rewarded = PanelKit.Foldout(content, "Rewarded");
        Assert.False(inter.value);
        PanelKit.Click(PanelKit.Button(inter, "Prepare()"));       // never touched, collapsed: still logs
        Assert.Single(LogLines(inter));

        // Setting the value counts as a touch, just like a tester's click on the header.
        rewarded.value = true;
        rewarded.value = false;                                    // touched and collapsed: stops
        int count = LogLines(rewarded).Count;
        PanelKit.Click(PanelKit.Button(rewarded, "Prepare()"));
        Assert.Equal(count, LogLines(rewarded).Count);
        rewarded.value = true;
        PanelKit.Click(PanelKit.Button(rewarded, "Prepare()"));
        // Only the press made while open is added; the one made while collapsed is not logged
        // later.
        Assert.Equal(count + 1, LogLines(rewarded).Count);

        string header = LogHeader(rewarded);
        var log = PanelKit.Foldout(rewarded, header);
        // The header text was read before this click, so comparing it with the foldout's text
        // shows that clearing removes the entries but leaves the number in the title.
        PanelKit.Click(PanelKit.Button(log.toggleElement, "Clear"));
        Assert.Empty(log.contentContainer.Children());
        Assert.Equal(header, log.text);
        Assert.Equal($"Logs ({count + 1})", header);
    }

    [Fact]
    public void The_status_view_shows_no_provider_then_the_selected_one_highlighted()
    {
        var content = StartPanel();
        var inter = PanelKit.Foldout(content, "Interstitial");
        var status = PanelKit.Foldout(inter, "Controller Status Interstitial");
        // The section is opened and given some frames before its labels are read.
        status.value = true;
        Step(10);
        // These label objects are kept for the whole test. The view rewrites their text in place,
        // so the later assertions read new states from the same references; the last label is the
        // summary.
        var labels = status.contentContainer.Children().OfType<Label>().ToList();
        Assert.Equal("A", labels[0].text);
        Assert.Equal("No active provider: [Null] [State:Default]", labels[^1].text);

        var p = Assert.IsType<InterstitialA>(Assert.Single(ScriptedProvider<IInterstitialAdResult>.Made));
        // Without this script the provider would not report ready after Prepare, and the wait
        // below would not end in an active provider.
        p.OnPrepare = s => s.Report(AdState.Ready);
        PanelKit.Click(PanelKit.Button(inter, "Prepare()"));
        Run(() => labels[^1].text.StartsWith("Active provider", StringComparison.Ordinal));
        Assert.Equal("Active provider: [A]\n[Ready:True] [State:Ready]", labels[^1].text);
        Assert.Equal(AdUnitControllerStatus<IInterstitialAdResult>.SelectedProviderColor, labels[0].style.backgroundColor.value);
        Assert.Equal("   Status: [Ready]\n   [Ready:True]", labels[1].text);

        PanelKit.Click(PanelKit.Button(status, "Show"));
        // The status view's own Show button passes "testergui" as the placement, which tells its
        // shows apart from those of the unit's button.
        Assert.Equal("Show testergui", p.Calls.Last());
    }

    [Fact]
    public void An_event_history_shows_the_newest_twenty_entries_and_counts_all_of_them()
    {
        BootAds(null);
        var history = new EventHistory("AdImpressionTracking");
        // The empty panel only supplies a factory to build the section with.
        var factory = PanelKit.Fill(new TestPanels.EmptyPanel());
        var section = history.GetUiElement(factory);
        factory.Add(section);
        // The title splits the name at its capitals and shows no count until something is logged.
        Assert.Equal("Ad Impression Tracking Event Log", section.text);
        Assert.Equal(["label Nothing logged yet."], PanelKit.Rows(section.contentContainer));

        // With a limit of twenty, 25 entries lose the oldest 5. What remains is the notice and
        // entries 6 to 25, 21 rows in all.
        for (int i = 1; i <= 25; i++) history.AddToHistory("entry " + i);
        Step();
        Assert.Equal("Ad Impression Tracking Event Log (25)", section.text);
        var rows = section.contentContainer.Children().ToList();
        Assert.Equal(21, rows.Count);
        Assert.Equal("(5 earlier entries removed)", ((Label)rows[0]).text);
        // Each entry row starts with the time stamp and ends with the text, hence Last here and
        // First for the pattern below.
        Assert.Equal("entry 6", rows[1].Query<Label>().ToList().Last().text);
        Assert.Equal("entry 25", rows[^1].Query<Label>().ToList().Last().text);
        Assert.Matches(@"^\d{4}-\d\d-\d\d  : \d\d:\d\d:\d\d$", rows[1].Query<Label>().ToList().First().text);
    }
}
