using Halcyra.Privacy;
using Slingtruck.Engine;
using Slingtruck.Kits.Consent;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class ConsentGlueTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    GameObject splash = null!;
    int splashStarts;

    sealed class SplashProbe : Behaviour
    {
        public Action? woke;
        protected override void OnEnable() => woke?.Invoke();
    }

    /// <summary>The splash scene: the consent glue and the inactive splash object it releases.</summary>
    TandrelConsentHandler LoadSplash()
    {
        TandrelConsentHandler glue = null!;
        gw.World.Scenes.RegisterBuilder("Splash", _ =>
        {
            splash = new GameObject("GDPR");
            splash.AddComponent<SplashProbe>().woke = () => splashStarts++;
            splash.SetActive(false);
            glue = new GameObject("Consent").AddComponent<TandrelConsentHandler>();
            glue.gdpr = splash;
        });
        gw.World.Scenes.LoadScene("Splash");
        gw.Step();
        return glue;
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("{\"consent\": {\"answer\": \"denied\"}}", true)]
    [InlineData("{\"consent\": {\"answer\": \"fail\"}}", true)]     // the game still starts
    [InlineData("{\"consent\": {\"answer\": \"never\"}}", false)]
    public void The_first_consent_answer_releases_the_splash_once(string kits, bool released)
    {
        KitsFile.Write(gw, kits);
        var glue = LoadSplash();
        Assert.NotNull(global::Core.GetService<IConsentService>());
        Assert.False(splash.ActiveSelf);
        gw.StepSeconds(1);
        Assert.Equal(released, splash.ActiveSelf);
        Assert.Equal(released, glue.isConsentSet);
        Assert.Equal(released ? 1 : 0, splashStarts);
    }

    [Fact]
    public void Later_status_changes_and_a_second_glue_change_nothing()
    {
        LoadSplash();
        gw.StepSeconds(1);
        splash.SetActive(false);
        global::Core.GetService<IConsentService>()!.OpenConsentManagementAsync();
        gw.StepSeconds(1);
        Assert.False(splash.ActiveSelf);                        // released once for the process

        gw.World.Scenes.LoadScene("Splash");                    // a second copy of the glue comes and goes
        gw.Step(2);
        Assert.Single(gw.World.FindObjectsOfType<TandrelConsentHandler>(includeInactive: true));
    }

    [Fact]
    public void Without_a_consent_service_the_splash_starts_at_once()
    {
        gw.WriteResource("Core/config.json", """{ "servicesFacade": { "initializeCoreAutomatically": false } }""");
        var glue = LoadSplash();
        Assert.True(splash.ActiveSelf);
        Assert.True(glue.isConsentSet);
        Assert.Equal(1, gw.CountLogs("no consent service exists"));
        Assert.Empty(ConsentPlatform.Calls);
    }

    [Fact]
    public void Withdrawing_consent_opens_consent_management_through_the_glue()
    {
        KitsFile.Write(gw, "{\"consent\": {\"managementFails\": true}}");
        LoadSplash();
        gw.StepSeconds(1);
        GameEvents.UpdateGameConsent.Invoke();
        Assert.Equal(1, gw.CountLogs("Open Consent Management"));
        gw.StepSeconds(1);
        Assert.Equal(["RequestConsent", "RequestConsent answered: Granted", "OpenManagement", "OpenManagement failed"], ConsentPlatform.Calls);
        Assert.Equal(1, gw.CountLogs("The consent-management view failed"));   // logged; the game goes on
    }
}
