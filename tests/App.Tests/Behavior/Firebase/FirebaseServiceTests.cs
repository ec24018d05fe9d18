/*
 * Runs the analytics service against a recording plug-in and checks events, the consent flag,
 * parameter conversion, user properties and the app instance id. Start installs a configuration
 * whose two views do not ask automatically and boots, so consent begins as unknown. A test changes
 * consent by setting a view's Answer, asking or opening the management, and stepping a frame.
 * Results are then read from the plug-in's recorded events, calls and properties.
 */
using Halcyra;
using Halcyra.Firebase;
using Halcyra.Firebase.Android;
using Halcyra.Platform;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The analytics plug-in service over the plug-in's Java stand-in, with test consent views.</summary>
public sealed class FirebaseServiceTests : AppTest
{
    const string AnalyticsId = AndroidFirebase.UsercentricsID, PersonalAdsId = AndroidFirebase.GoogleAnalyticsUsercentricsID;
    static readonly string Views = Config((ConsentType.Legal, Name<TestLegalView>(), false), (ConsentType.AdvertisingIdentifier, Name<TestAdIdView>(), false));

    public FirebaseServiceTests() => Reset();

    IFirebaseService Start()
    {
        HostFacilities.Resources = FakeResources.WithConfig(Views);
        Boot();
        return Core.GetService<IFirebaseService>()!;
    }

    static IConsentService Consent => Core.GetService<IConsentService>()!;

    [Fact]
    public void A_once_only_event_is_sent_once_per_installation_even_across_a_restart_and_without_consent()
    {
        Start().LogEventOnce("no_tablet");
        Core.GetService<IFirebaseService>()!.LogEventOnce("no_tablet");
        // One entry for two calls: the second was suppressed. The event still reached the plug-in
        // without consent, which recorded it as not sent.
        Assert.Equal([new FirebaseEvent("no_tablet", null, Sent: false)], FirebaseAnalyticsPlugin.Events);
        // This stored marker is what blocks a repeat. It is set even though the event was not
        // sent, so a later consent does not bring the event back.
        Assert.Equal(1, PlayerPrefs.GetInt("event_no_tablet_tracked"));
        Assert.Equal(1, CountLogs("Firebase Consent Status is 'Unknown'. Won't log Firebase events."));

        Restart();
        Start().LogEventOnce("no_tablet");
        // The plug-in's list starts empty after the restart, while the marker in the preferences
        // has survived it.
        Assert.Empty(FirebaseAnalyticsPlugin.Events);
        Core.GetService<IFirebaseService>()!.LogEventOnce("other");
        Assert.Equal(["other"], FirebaseAnalyticsPlugin.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_consent_flag_follows_every_legal_change_and_ignores_advertising_identifier_changes()
    {
        var firebase = Start();
        var flags = new List<bool>();
        firebase.HasConsentChanged += flags.Add;
        // The flag is false for an unknown consent as well as for a denied one.
        Assert.False(firebase.HasConsent);

        // The two identifiers get opposite answers, here and again below, to show that one drives
        // only HasConsent and the other only the personalized-ads property.
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal((AnalyticsId, true), (PersonalAdsId, false)));
        _ = Consent.AskForConsentAsync(ConsentType.Legal);
        Step();
        Assert.True(firebase.HasConsent);
        Assert.Equal("false", FirebaseAnalyticsPlugin.UserProperties["allow_personalized_ads"]);

        TestAdIdView.Script.Answer = _ => Task.FromResult(AdId(ConsentStatus.Denied));
        _ = Consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        Step();
        Assert.True(firebase.HasConsent);

        TestLegalView.Script.Answer = _ => Task.FromResult(Legal((AnalyticsId, false), (PersonalAdsId, true)));
        _ = Consent.OpenConsentManagementAsync();
        Step();
        Assert.False(firebase.HasConsent);
        // Just the two legal decisions raised the event; the denied advertising identifier in
        // between added no entry.
        Assert.Equal([true, false], flags);
        Assert.Equal("true", FirebaseAnalyticsPlugin.UserProperties["allow_personalized_ads"]);
        Assert.Equal(["setConsent true", "setConsent false"], FirebaseAnalyticsPlugin.Calls.Where(c => c.StartsWith("setConsent", StringComparison.Ordinal)));

        firebase.LogEvent("after_withdrawal");
        Assert.False(FirebaseAnalyticsPlugin.Events[^1].Sent);   // handed on; the plug-in withholds it
    }

    [Fact]
    public void Parameters_go_in_a_bundle_by_type_and_unsupported_values_are_left_out()
    {
        var firebase = Start();
        firebase.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["b"] = true, ["i"] = 3, ["l"] = 4L, ["f"] = 0.5f, ["d"] = 0.25, ["s"] = "x", ["none"] = null,
            ["short"] = (short)2, ["date"] = new DateTime(2024, 1, 1),
        });
        var sent = FirebaseAnalyticsPlugin.Events[^1];
        Assert.Equal("ad_impression", sent.Name);
        // The short and the date are dropped without an error, while the null value keeps its key.
        // Unsupported and null are thus different cases.
        Assert.Equal(new Dictionary<string, object?> { ["b"] = true, ["i"] = 3, ["l"] = 4L, ["f"] = 0.5f, ["d"] = 0.25, ["s"] = "x", ["none"] = null }, sent.Parameters);
        Assert.IsType<long>(sent.Parameters!["l"]);

        ((FirebaseService)firebase).SetSessionTimeoutDuration(30);
        // The service takes seconds and the plug-in milliseconds, so 30 becomes 30,000.
        Assert.Equal(30_000, FirebaseAnalyticsPlugin.SessionTimeoutMilliseconds);
    }

    /// <summary>
    /// Lengths count UTF-16 units, and the emoji takes two. 35 letters and the emoji make 37 units;
    /// a cut at 36 would leave half a pair, so 35 are kept. 34 letters, the emoji and "x" also make
    /// 37, but the pair fills units 35 and 36, so a cut at 36 keeps it whole.
    /// </summary>
    [Theory]
    [InlineData(36, "", 36, false)]
    [InlineData(37, "", 36, true)]
    [InlineData(35, "😀", 35, true)]    // the pair would straddle the cut: the cut moves before it
    [InlineData(34, "😀x", 36, true)]   // the pair ends at the cut: it stays whole
    public void User_property_values_are_cut_to_36_units_never_inside_a_surrogate_pair(int letters, string tail, int kept, bool logged)
    {
        var firebase = Start();
        string value = new string('a', letters) + tail;
        firebase.SetUserPropertyString("campaign", value);
        Assert.Equal(value[..kept], FirebaseAnalyticsPlugin.UserProperties["campaign"]);
        // Exactly 36 units pass without a message; the log line appears only when something was
        // cut.
        Assert.Equal(logged ? 1 : 0, CountLogs("User Property exceeded 36 characters"));
    }

    [Fact]
    public void A_null_user_property_value_is_passed_on_with_a_warning_and_clears_the_property()
    {
        var firebase = Start();
        firebase.SetUserPropertyString("campaign", "summer");
        firebase.SetUserPropertyString("campaign", null);
        // Null removes the earlier value "summer" instead of storing an empty one.
        Assert.False(FirebaseAnalyticsPlugin.UserProperties.ContainsKey("campaign"));
        Assert.Equal(1, CountLogs("User-property 'campaign' received a null value", LogType.Warning));
    }

    [Fact]
    public void The_app_instance_id_arrives_from_the_plug_in_thread_after_the_start()
    {
        var firebase = Start();
        Assert.Null(firebase.AppInstanceId);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each round steps a frame, which lets the id reach the main thread, and then waits about
        // a millisecond. The five-second limit turns a missing id into a failed assertion instead
        // of an endless loop.
        while (firebase.AppInstanceId is null && clock.Elapsed.TotalSeconds < 5) { Step(); SpinWait.SpinUntil(() => false, 1); }
        Assert.Equal(FirebaseAnalyticsPlugin.DefaultAppInstanceId, firebase.AppInstanceId);
    }
}
