/*
 * Drives the social service against a simulated kit whose start and answers are delayed, so the
 * time before readiness can be tested. StartWithConsents sets the delays and the scripted legal
 * answer, then starts the program; each test steps time forward and compares what the kit recorded
 * in FB.Calls and FB.AppEvents. Before readiness, app events are queued, while requests with a
 * callback are answered at once with an error. Once the kit is ready, consents are forwarded
 * first, then the queue is sent, and only then is SdkInitialized raised.
 */
using Halcyra;
using Halcyra.Facebook;
using Halcyra.Plugins.Social;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Social;
using static Slingtruck.App.Tests.Support.TestConsentViews;
using HttpMethod = Halcyra.Plugins.Social.HttpMethod;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The social kit under consent: its start, the queued app events, and its requests before and after it is ready.</summary>
public sealed class FacebookServiceTests : KitServiceTest
{
    static IFacebookService Service => Core.GetService<IFacebookService>()!;

    /// <summary>Kit calls after its initialization, without the app events' values (for order checks).</summary>
    static string[] CallsAfterInit => FB.Calls.SkipWhile(c => !c.StartsWith("Init ", StringComparison.Ordinal)).Skip(1)
        .Where(c => !c.Contains("from the kit's thread", StringComparison.Ordinal))
        .Select(c => c.StartsWith("LogAppEvent", StringComparison.Ordinal) ? c[..c.IndexOf(" value", StringComparison.Ordinal)] : c).ToArray();

    /// <summary>
    /// The 0.3 second wait for the advertising identifier holds back the kit's start, which gives
    /// the tests their window before readiness. The "other" template gets the opposite answer, so a
    /// service reading the wrong template's consent would fail.
    /// </summary>
    void StartWithConsents(bool legalGranted, bool limitAdTracking)
    {
        Kits($"\"advertisingId\": {{\"answerDelaySeconds\": 0.3, \"limitAdTracking\": {(limitAdTracking ? "true" : "false")}}}, \"social\": {{\"initDelaySeconds\": 0.2, \"requestDelaySeconds\": 0.1}}");
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal((FacebookService.ConsentTemplateId, legalGranted), ("other", !legalGranted)));
        Start(ConfigWith(BothAsked));
    }

    /// <summary>
    /// The first row has both inputs in favour of tracking, the second both against it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Events_logged_before_the_kit_is_ready_are_sent_in_order_after_its_start_with_the_consents_forwarded(bool legalGranted, bool limitAdTracking)
    {
        StartWithConsents(legalGranted, limitAdTracking);
        var s = Service;
        Assert.False(s.IsSdkInitialized);        // the advertising-identifier status is not known yet
        // The -1 means the handler has not run. The handler stores the number of events sent at
        // the moment it is called, which a check after the wait could not recover.
        int eventsAtInitialized = -1;
        bool initializedOnMain = false;
        s.SdkInitialized += () => { eventsAtInitialized = FB.AppEvents.Count; initializedOnMain = Environment.CurrentManagedThreadId == MainThread; };

        s.LogEvent("first");
        s.LogLevelEvent(3);
        var parameters = new Dictionary<string, object> { ["k"] = "v" };
        s.LogEvent("valued", 2.5f, parameters);
        parameters["k"] = "changed later";       // the queue keeps its own copy
        s.LogCompletedTutorial("intro", false);
        s.LogSpentCreditsEvent("truck", "vehicle", 150f);
        Assert.Empty(FB.AppEvents);
        // One warning for each of the five queued calls: queuing an event does not silence the
        // log.
        Assert.Equal(5, CountLogs("Facebook is not Initialized, check if method is not invoked too fast and if configuration is correct."));

        // The wait also covers the handler, since the flag alone would not prove that it has run.
        Assert.True(StepUntil(() => s.IsSdkInitialized && eventsAtInitialized >= 0));
        // With consent there is one extra call, the empty data processing options, and it comes
        // first. Without it both switches are set to False explicitly, and ActivateApp still
        // follows.
        string[] consentCalls = legalGranted
            ? ["SetDataProcessingOptions []", "SetAutoLogAppEventsEnabled True", "SetAdvertiserTrackingEnabled True"]
            : ["SetAutoLogAppEventsEnabled False", "SetAdvertiserTrackingEnabled False"];
        Assert.Equal([.. consentCalls, "ActivateApp", "LogAppEvent 'first'", "LogAppEvent 'fb_mobile_level_achieved'", "LogAppEvent 'valued'",
            "LogAppEvent 'fb_mobile_tutorial_completion'", "LogAppEvent 'fb_mobile_spent_credits'"], CallsAfterInit);
        Assert.Equal(5, eventsAtInitialized);    // all sent before SdkInitialized
        Assert.True(initializedOnMain);
        var sent = FB.AppEvents;
        // The indexes follow the logging order above, so sent[1] is the level event and sent[3]
        // the tutorial, whose false success is sent as 0.
        Assert.Equal(3, sent[1].Parameters!["fb_level"]);
        Assert.Equal((2.5f, "v"), (sent[2].ValueToSum, sent[2].Parameters!["k"]));
        Assert.Equal(0, sent[3].Parameters!["fb_success"]);
        Assert.Equal((150f, "vehicle"), (sent[4].ValueToSum, sent[4].Parameters!["fb_content_type"]));
        Assert.Equal(1, FB.Calls.Count(c => c.StartsWith("Init ", StringComparison.Ordinal)));

        s.LogEvent("after");                     // once ready, events go straight to the kit
        // No step lies between the two lines, so the event must reach the kit inside the call.
        Assert.Equal("after", FB.AppEvents[^1].Name);

        // A later legal decision (consent management) is forwarded again.
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal((FacebookService.ConsentTemplateId, !legalGranted)));
        // The task is not awaited; the single step below has to be enough for the new decision to
        // reach the kit. Only the last kit call is compared, so the auto-log switch must be the
        // final one made.
        _ = Core.GetService<IConsentService>()!.OpenConsentManagementAsync();
        Step();
        Assert.Equal("SetAutoLogAppEventsEnabled " + !legalGranted, FB.Calls[^1]);
    }

    [Fact]
    public void Requests_before_the_kit_is_ready_answer_their_callback_at_once_with_an_error_and_reach_no_kit()
    {
        StartWithConsents(true, false);
        var s = Service;
        var answers = new List<string>();
        s.FacebookLogin([FacebookLoginPermissions.PublicProfile], r => answers.Add("login " + r.Error + " " + r.IsLoggedIn));
        s.GraphApiCall("/me", HttpMethod.Get, r => answers.Add("graph " + r.Error));
        s.ShareLink(new Uri("https://www.halcyra.example/slingtruck"), r => answers.Add("share " + r.Error));
        s.Invite("play with me", r => answers.Add("invite " + r.Error));
        s.FacebookLogout();
        s.FacebookLogin([FacebookLoginPermissions.Email], null);   // no callback: only the warning

        const string warning = FacebookService.NotInitializedWarning;
        // No step has run, so the four answers were given inside the calls themselves. Logout and
        // the login without a callback add nothing to the list.
        Assert.Equal([$"login {warning} False", $"graph {warning}", $"share {warning}", $"invite {warning}"], answers);
        // At least one, not exactly one, because FacebookLogin was called twice.
        foreach (var op in new[] { "FacebookLogin", "GraphApiCall", "ShareLink", "Invite", "FacebookLogout" })
            Assert.True(CountLogs($"FacebookService :: {op} :: {warning}") >= 1, op);
        Assert.Empty(FB.Calls);                  // not even initialized yet
    }

    [Fact]
    public void The_kit_answers_from_its_own_thread_and_the_callbacks_run_on_the_main_thread()
    {
        StartWithConsents(true, false);
        var s = Service;
        var seen = new List<string>();
        // A call on another thread changes the recorded text, so the single comparison of the list
        // checks both order and thread.
        void Note(string what) => seen.Add(what + (Environment.CurrentManagedThreadId == MainThread ? "" : " OFF THE MAIN THREAD"));
        s.ViewWillShow += () => Note("view shows");
        s.ViewClosed += () => Note("view closed");
        Assert.True(StepUntil(() => s.IsSdkInitialized));
        s.InitializeSdk();                       // ready already: nothing happens

        s.FacebookLogin([FacebookLoginPermissions.PublicProfile, FacebookLoginPermissions.UserFriends], r => Note($"login {r.IsLoggedIn} {r.UserId} [{string.Join(",", r.Permissions)}] '{r.Error}'"));
        s.GraphApiCall("/me", HttpMethod.Post, new Dictionary<string, string> { ["fields"] = "name" }, r => Note("graph " + r.ResultDictionary["name"]));
        s.Invite("race me", r => Note($"invite {r.RequestId} {string.Join(",", r.Recipients)}"));
        Assert.Empty(seen);                      // nothing answers inside the call
        // Seven entries are expected: two views shown, two closed and three answers. The extra 0.2
        // seconds afterwards would expose a duplicate callback.
        Assert.True(StepUntil(() => seen.Count >= 7));
        StepFor(0.2);

        // Login and invite announce their views before any answer arrives, so both "view shows"
        // come first. Each closing precedes its own answer, and the graph request shows no view.
        Assert.Equal(["view shows", "view shows", "view closed", "login True 10000000000001 [public_profile,user_friends] ''",
            "graph Simulated Player", "view closed", "invite 30000000000003 10000000000002"], seen);
        Assert.True(s.IsLoggedIn);
        Assert.Contains("API POST '/me' {fields=name}", FB.Calls);
        // Proves that the kit really answered from its own thread; otherwise the main-thread check
        // in Note would show nothing.
        Assert.Contains(FB.Calls, c => c.StartsWith("LogInWithReadPermissions answered (from the kit's thread)", StringComparison.Ordinal));
        Assert.Equal(1, FB.Calls.Count(c => c.StartsWith("Init ", StringComparison.Ordinal)));
        s.FacebookLogout();
        Assert.False(s.IsLoggedIn);
    }

    [Fact]
    public void A_login_result_writes_no_token_into_its_text_form()
    {
        // Both tokens contain the word "secret", so one search of the text covers them, while the
        // user id is expected to appear.
        var r = new LoginResult(new Result("", false, null, "{}"), true, "auth-secret", "u1", "access-secret", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), ["email"]);
        var text = r.ToString();
        Assert.StartsWith("LoginResult :: IsLoggedIn=True, UserId=u1", text);
        Assert.DoesNotContain("secret", text);
        Assert.EndsWith("Result :: Error=, Cancelled=False\nRawResult:\n{}\n", text);
    }
}
