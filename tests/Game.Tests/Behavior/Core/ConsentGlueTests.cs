/*
 * Builds a small splash scene in code and checks when, and how often, the consent glue activates
 * the splash object. LoadSplash registers and loads the scene and steps one frame; a probe on the
 * splash object appends the frame number to splashStarts at each activation. Tests configure
 * TestConsent and TestLegalView before LoadSplash, because the glue may ask and get its answer
 * within that first frame. Afterwards they step the world and complete entries of
 * TestLegalView.Pending by hand where the moment of the answer matters.
 */
using Halcyra.Privacy;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The consent glue in a splash scene over the real consent service, with a test legal view.</summary>
public sealed class ConsentGlueTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    GameObject splash = null!;
    readonly List<int> splashStarts = new();

    sealed class SplashProbe : Behaviour
    {
        public Action? woke;
        protected override void OnEnable() => woke?.Invoke();
    }

    /// <summary>The splash scene: the consent glue and the inactive splash object it releases.</summary>
    TandrelConsentHandler LoadSplash()
    {
        TandrelConsentHandler glue = null!;
        // The builder stays registered, so loading "Splash" again runs it again and points the
        // splash field at the new object, while splashStarts keeps collecting from both.
        gw.World.Scenes.RegisterBuilder("Splash", _ =>
        {
            splash = new GameObject("GDPR");
            // The callback is set after AddComponent and before SetActive(false), so an OnEnable
            // during the adding finds null and records nothing; only later activations count.
            splash.AddComponent<SplashProbe>().woke = () => splashStarts.Add(Engine.Time.FrameCount);
            splash.SetActive(false);
            glue = new GameObject("Consent").AddComponent<TandrelConsentHandler>();
            glue.gdpr = splash;
        });
        gw.World.Scenes.LoadScene("Splash");
        gw.Step();
        return glue;
    }

    static async Task<ConsentViewResult> After(double seconds, ConsentViewResult result)
    {
        // The delay runs on frames, not real time: asked in frame 1, an answer after 1 s arrives
        // 60 frames later, in frame 61.
        await FrameClock.Delay(seconds);
        return result;
    }

    /// <summary>How the legal view answers; the frame at which the splash must start (the scene loads in frame 1).</summary>
    public static TheoryData<string, int> Outcomes => new()
    {
        { "granted after 1 s", 61 },
        { "denied after 1 s", 61 },
        { "fails after 1 s", 61 },
        { "throws", 1 },
        { "no consent node", 1 },
        { "no consent service", 1 },
        { "never answers", 300 },                 // the bounded wait: 5 s of frames, counted from frame 1
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_splash_starts_exactly_once_whatever_the_consent_ask_does(string outcome, int startFrame)
    {
        // Without automatic initialisation no consent service is there to ask, so the glue has to
        // release at once, in frame 1.
        if (outcome == "no consent service")
            gw.WriteResource("Core/config.json", """{ "servicesFacade": { "initializeCoreAutomatically": false } }""");
        else TestConsent.Use(withConsentNode: outcome != "no consent node");
        // The last arm leaves Answer null. For "never answers" the ask then stays pending and only
        // the bounded wait ends it.
        TestLegalView.Answer = outcome switch
        {
            "granted after 1 s" => _ => After(1, TestLegalView.Granted()),
            "denied after 1 s" => _ => After(1, new([new Consent(ConsentType.Legal, "tmplA", ConsentStatus.Denied)])),
            "fails after 1 s" => _ => After(1, new ConsentViewResult("the platform could not be reached")),
            "throws" => _ => throw new FormatException("malformed answer"),
            _ => null,
        };
        var glue = LoadSplash();
        // 1800 frames, far beyond the latest expected start at 300, so a second release would
        // still be seen; comparing the whole list checks both the frame and the count.
        gw.StepSeconds(30);
        Assert.Equal([startFrame], splashStarts);
        Assert.True(glue.isConsentSet);
        Assert.Equal(outcome.StartsWith("never", StringComparison.Ordinal) ? 1 : 0,
            gw.CountLogs("no consent answer came within 5 s while no consent dialog was on screen"));
    }

    [Fact]
    public void The_bounded_wait_never_cuts_a_dialog_short_and_a_late_answer_is_still_applied()
    {
        TestConsent.Use(splashReleaseSeconds: "2");
        var glue = LoadSplash();
        // Time with a dialog on screen does not use up the 2 s wait. After closing, 1.9 s is still
        // too short and another 0.2 s passes the limit.
        TestLegalView.Presenting = true;                // a person reads the first layer for a minute
        gw.StepSeconds(60);
        Assert.Empty(splashStarts);
        TestLegalView.Presenting = false;               // closed, but the platform never answers
        gw.StepSeconds(1.9);
        Assert.Empty(splashStarts);
        gw.StepSeconds(0.2);
        Assert.Single(splashStarts);

        var service = Assert.IsType<ConsentService>(global::Core.GetService<IConsentService>());
        TestLegalView.Pending.Single().SetResult(TestLegalView.Granted());
        gw.Step(2);
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus("tmplA"));   // the ask went on
        Assert.Single(splashStarts);
        Assert.True(glue.isConsentSet);
    }

    [Fact]
    public void Withdrawing_consent_before_the_release_opens_consent_management_whose_answer_releases_the_game()
    {
        TestConsent.Use();
        LoadSplash();
        GameEvents.UpdateGameConsent.Invoke();
        GameEvents.UpdateGameConsent.Invoke();          // each press waits for its own answer
        Assert.Equal(2, gw.CountLogs("Open Consent Management"));
        Assert.Equal(["Show", "Manage", "Manage"], TestLegalView.Asked);

        // Pending[0] is the ask made at loading, 1 and 2 are the two presses. The first press's
        // answer is enough to release the splash.
        TestLegalView.Pending[1].SetResult(TestLegalView.Granted());
        gw.Step();
        Assert.Single(splashStarts);
        // An error and the late first answer both arrive after the release and must not start the
        // splash again.
        TestLegalView.Pending[2].SetResult(new ConsentViewResult("closed without a change"));
        TestLegalView.Pending[0].SetResult(TestLegalView.Granted());
        gw.Step(2);
        Assert.Single(splashStarts);
        Assert.Equal(1, gw.CountLogs("consent management ended with an error: closed without a change"));
    }

    [Fact]
    public void A_second_glue_removes_itself_and_the_splash_is_released_once_for_the_process()
    {
        TestConsent.Use();
        TestLegalView.Answer = _ => Task.FromResult(TestLegalView.Granted());
        LoadSplash();
        gw.Step();
        // Switched off again so that a repeated activation would run OnEnable and add a second
        // entry.
        splash.SetActive(false);
        gw.World.Scenes.LoadScene("Splash");            // a second copy of the glue comes and goes
        gw.Step(2);
        Assert.Single(gw.World.FindObjectsOfType<TandrelConsentHandler>(includeInactive: true));
        Assert.Single(splashStarts);
    }
}
