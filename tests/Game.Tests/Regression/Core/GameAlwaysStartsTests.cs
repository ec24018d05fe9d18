/*
 * Counts how often a consent handler switches on the object it holds back. Each test prepares its
 * consent condition first, then loads a small splash scene built in code and steps two seconds.
 */
using Halcyra.Privacy;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Regression;

/// <summary>The splash used to wait for a consent status change that never came when the consent ask failed or no
/// consent service existed, so the game never started.</summary>
public sealed class GameAlwaysStartsTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    int starts;

    sealed class Splash : Behaviour
    {
        /// <summary>
        /// Set only after AddComponent returns, so an OnEnable run while the component is being
        /// added finds null and is not counted.
        /// </summary>
        public Action? started;
        protected override void OnEnable() => started?.Invoke();
    }

    void LoadSplashScene()
    {
        gw.World.Scenes.RegisterBuilder("Splash", _ =>
        {
            var gdpr = new GameObject("GDPR");
            gdpr.AddComponent<Splash>().started = () => starts++;
            // Must be inactive before the handler gets it: only a change from inactive to active
            // raises OnEnable and adds to starts.
            gdpr.SetActive(false);
            new GameObject("Consent").AddComponent<TandrelConsentHandler>().gdpr = gdpr;
        });
        gw.World.Scenes.LoadScene("Splash");
    }

    [Fact]
    public void A_failed_consent_ask_still_starts_the_splash_once()
    {
        TestConsent.Use();
        TestLegalView.Answer = _ => Task.FromResult(new ConsentViewResult("the consent platform could not be reached"));
        LoadSplashScene();
        // Long enough for a late second start to show up as well, which the exact count would
        // catch.
        gw.StepSeconds(2);
        Assert.Equal(1, starts);
        Assert.Equal(1, gw.CountLogs("the automatic consent ask ended without an applied consent"));
    }

    [Fact]
    public void Without_a_consent_service_the_splash_starts_once()
    {
        gw.WriteResource("Core/config.json", """{ "servicesFacade": { "initializeCoreAutomatically": false } }""");
        LoadSplashScene();
        gw.StepSeconds(2);
        Assert.Equal(1, starts);
    }
}
