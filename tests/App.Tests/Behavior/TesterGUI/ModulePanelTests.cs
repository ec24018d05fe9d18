/*
 * Fills the module panels over a started framework with simulated kits, presses their buttons by
 * caption, and checks what reached the kits, the log, the clipboard or the event histories. Fill
 * builds a panel's content, Press clicks a button in it, and Values reads the copiable rows as
 * "name=value" text. Most tests call StartRevenue first, since the panels need running services;
 * the last one starts without them. Answers that arrive in later frames are awaited with
 * StepUntil.
 */
using Halcyra;
using Halcyra.Advertisements.LevelPlay;
using Halcyra.Advertisements.UserJourney;
using Halcyra.BusinessLogic;
using Halcyra.BusinessLogic.TesterGUIFoldouts;
using Halcyra.Facebook;
using Halcyra.Firebase;
using Halcyra.Platform;
using Halcyra.TesterGUI;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Mediation;
using Slingtruck.Kits.Social;

namespace Slingtruck.App.Tests.Behavior.TesterGUI;

/// <summary>The module panels over the whole framework with its simulated kits, pressed as a tester presses them.</summary>
public sealed class ModulePanelTests : RevenueTest
{
    static VisualElement Fill(ITesterGUIFoldout panel) => PanelKit.Fill(panel).Content;

    static void Press(VisualElement root, string button) => PanelKit.Click(PanelKit.Button(root, button));

    /// <summary>The name label of every copiable value, with its value: "name=value".</summary>
    static List<string> Values(VisualElement root)
        => root.Query<VisualElement>().ToList().Where(e => e.ClassListContains(UIStyles.valueBoxClass))
            .Select(b => { var l = b.Query<Label>().ToList(); return l[0].text + "=" + l[^1].text; }).ToList();

    [Fact]
    public void Business_logic_tracks_a_test_impression_and_dummy_ad_events_and_shows_them_in_its_histories()
    {
        StartRevenue();
        var content = Fill(new BusinessLogicFoldout());
        // Log titles end in a count such as " (3)"; cutting at " (" keeps the comparison
        // independent of what was tracked during start.
        Assert.Equal(["foldout Ad Impression Tracking Event Log", "foldout Basic Analytics Tracking Event Log", "button Track Ad Impression",
                "button Track Dummy Ad Fill", "button Track Dummy Ad Display", "button Track Dummy Ad Fail", "foldout Additional Data"],
            PanelKit.Rows(content).Select(r => r.Split(" (")[0]).ToList());
        // Starting the framework may already have tracked something, so the checks below work on
        // differences from these baselines.
        double revenue = Tracking.LifetimeRevenue.Revenue;
        int entries = Tracking.EventHistory.TotalEvents;

        Press(content, "Track Ad Impression");
        Step();
        var added = Tracking.EventHistory.Events.Skip(entries).ToList();   // the impression, then any revenue thresholds it crossed
        Assert.Single(added, e => e.StartsWith("ad impression :", StringComparison.Ordinal));
        // The added amount is 0.1f widened to double. A plain 0.1 differs by about 1.5e-9 and
        // would fail at 12 decimal places.
        Assert.Equal(revenue + 0.10000000149011612, Tracking.LifetimeRevenue.Revenue, 12);
        // The title must show the new total, the entries before plus those just added; the
        // returned foldout is not needed.
        PanelKit.Foldout(content, $"Ad Impression Tracking Event Log ({entries + added.Count})");

        int events = FirebaseAnalyticsPlugin.Events.Count;
        Press(content, "Track Dummy Ad Display");
        var sent = FirebaseAnalyticsPlugin.Events.Skip(events).ToList();
        var ad = Assert.Single(sent);
        Assert.Equal("ad", ad.Name);
        Assert.Equal("dummy_ad", ad.Parameters!["ad_type"]);
        Press(content, "Track Dummy Ad Fill");
        Press(content, "Track Dummy Ad Fail");
        Step();
        // Equality means that the history has not dropped old events yet. At least three are
        // expected, one for each dummy button.
        Assert.Equal(Analytics.EventHistory.TotalEvents, Analytics.EventHistory.Events.Count);
        Assert.True(Analytics.EventHistory.TotalEvents >= 3);
    }

    [Fact]
    public void The_social_panels_log_in_log_out_and_send_an_app_event_through_the_kit()
    {
        StartRevenue();
        var sdk = Fill(new FacebookSDKFoldout());
        Press(sdk, "Log in");
        // The login answers in a later frame, so frames are run until its result has been logged
        // exactly once.
        Assert.True(StepUntil(() => CountLogs("Result of Facebook Login:\n") == 1), "the login never answered");
        // Either way of joining the permission list is accepted, with or without a space after the
        // comma.
        Assert.Contains(FB.Calls, c => c.Contains("gaming_profile, public_profile", StringComparison.Ordinal) || c.Contains("gaming_profile,public_profile", StringComparison.Ordinal));
        Press(sdk, "Send test event");
        Assert.True(StepUntil(() => FB.AppEvents.Any(e => e.Name == "Test event")), "the app event never reached the kit");

        var framework = Fill(new FacebookFoldout());
        Assert.Equal(["foldout Initialize", "foldout Login"], PanelKit.Rows(framework));
        Press(framework, "Is Login In");
        // The expected text is built from the kit's own state, so the check holds whether or not
        // the kit is logged in.
        Assert.Equal(1, CountLogs("FACEBOOK LOGGED IN? :: " + (FB.IsLoggedIn ? "True" : "False")));
        Press(framework, "Logout");
        Press(sdk, "Log out");
        // The login below must start from a logged-out kit, so the logout has to take effect
        // first.
        Assert.True(StepUntil(() => !FB.IsLoggedIn));
        Press(framework, "Login");
        Assert.True(StepUntil(() => CountLogs("whole result LoginResult :: ") == 1), "the framework panel's login never answered");
    }

    [Fact]
    public void The_analytics_remote_configuration_and_metadata_panels_reach_their_services()
    {
        // Supplies the one value the fetch should return, with a 0.05 second delay so that it
        // arrives some frames after the press.
        StartRevenue(kits: "\"firebaseRemoteConfig\": {\"values\": {\"panel_key\": \"panel_value\"}, \"fetchDelaySeconds\": 0.05}");
        Press(Fill(new FirebaseSDKFoldout()), "Test Event");
        var test = FirebaseAnalyticsPlugin.Events.Last(e => e.Name == "testEvent");
        // Values are compared as boxed objects, so their types count too: 1.0 sent as a double
        // would not equal the float 1.0f.
        Assert.Equal([("keyA", (object?)1.0f), ("keyB", "val2"), ("keyC", 15)], test.Parameters!.Select(p => (p.Key, p.Value)));

        Press(Fill(new FirebaseRemoteConfigFoldout()), "Fetch Remote Config");
        Assert.True(StepUntil(() => CountLogs("FirebaseRemoteConfigFoldout :: panel_key=panel_value") == 1), "the fetched values were not logged");
        Assert.Equal(1, CountLogs("FirebaseRemoteConfigFoldout :: Config Received :\n"));

        var meta = Fill(new ApplicationMetadataFoldout());
        Assert.Contains("App identifier=" + Application.Identifier, Values(meta));

        var journey = Values(Fill(new UserJourneyFoldout()));
        var id = Assert.Single(journey);
        // The caption depends on whether a user journey service is registered, so the expected
        // prefix is chosen by the same condition.
        Assert.StartsWith(Core.GetService<IUserJourneyService>() is null ? "User Id (Attribution Service)=" : "User Id (User Journey)=", id);
    }

    [Fact]
    public void LevelPlay_lists_its_keys_runs_the_kit_tools_and_copies_the_adapter_versions_in_list_order()
    {
        StartRevenue();
        var empty = Fill(new LevelPlayFoldout());
        // Rows describes each row as its kind and then its text; removing "label " leaves just the
        // text to compare.
        Assert.Contains(LevelPlayFoldout.NoAdapterInfo, PanelKit.Rows(empty).Select(r => r.Replace("label ", "")));
        Assert.DoesNotContain(PanelKit.Rows(empty), r => r.StartsWith("button Copy", StringComparison.Ordinal));
        Assert.Equal(["App Key", "AdMob ID", "Service ID"], Values(empty).Select(v => v.Split('=')[0]));

        Press(empty, "Validate Integration");
        Assert.Contains("validateIntegration", MediationKit.Calls.Last());
        Press(empty, "Test Suite");
        Assert.True(StepUntil(() => MediationKit.Calls.Any(c => c.Contains("launchTestSuite", StringComparison.Ordinal))), "the test suite never started");

        ((FakeResources)HostFacilities.Resources).Texts[LevelPlayAdapterVersionInfo.ResourceLoadPath] =
            """[{"name": "UnityAds", "version": "4.3.38"}, {"name": "AdMob", "version": "4.3.45"}]""";
        // The panel is filled anew, because the adapter text was put into the resources after the
        // first one had been built.
        var listed = Fill(new LevelPlayFoldout());
        // The first three values are the keys checked above. Adapter rows have an empty name
        // label, so nothing stands before their "=".
        Assert.Equal(["=UnityAds 4.3.38", "=AdMob 4.3.45"], Values(listed).Skip(3));
        Press(listed, "Copy adapter versions:");
        // UnityAds stays ahead of AdMob as in the JSON, which shows that the list is not sorted by
        // name.
        Assert.Equal("Android adapters:\nUnityAds: 4.3.38\nAdMob: 4.3.45\n", Clipboard.text);

        ((FakeResources)HostFacilities.Resources).Texts[LevelPlayAdapterVersionInfo.ResourceLoadPath] = "{not a list";
        // Text that cannot be parsed gives an empty list instead of an exception, and replacing
        // the text shows at the next read.
        Assert.Empty(LevelPlayAdapterVersionInfo.AdapterList);
    }

    [Fact]
    public void Without_the_revenue_analytics_service_the_business_logic_panel_is_empty()
    {
        // With automatic core initialization off, the service lookup returns null, and filling the
        // panel must cope with that by adding nothing.
        Start("""{"servicesFacade": {"initializeCoreAutomatically": false}}""");
        Assert.Null(Core.GetService<IBusinessLogicService>());
        Assert.Empty(Fill(new BusinessLogicFoldout()).Children());
    }
}
