using System.Diagnostics;
using Halcyra.Privacy;
using Slingtruck.Engine;
using Slingtruck.Kits.Consent;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>
/// The authored splash on the shipped configuration with the consent platform's dialog asked for (kits.json
/// showDialog): the game waits for the person however long they read, starts on their choice, and the next launch
/// starts from the platform's stored decisions without a dialog. Threads real: the platform answers on Java threads.
/// </summary>
public sealed class ConsentDialogSplashTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    /// <summary>Steps frames, with a moment of real time for the platform's Java threads, until <paramref name="done"/>; false after 10 s.</summary>
    bool StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) return false;
            gw.Step();
            SpinWait.SpinUntil(() => false, 1);
        }
        return true;
    }

    TandrelConsentHandler LoadSplash()
    {
        gw.World.Scenes.LoadScene("Splash");
        gw.Step();
        return Assert.Single(EngineObject.FindObjectsOfType<TandrelConsentHandler>(includeInactive: true));
    }

    void Click(string target)
    {
        var input = gw.World.GetModule<InputModule>();
        var c = ConsentPlatform.Dialog!.Centre(target);
        input.PointerDown(input.FromReference(c.X, c.Y));
        gw.Step();
        input.PointerUp(input.FromReference(c.X, c.Y));
        gw.Step();
    }

    [Fact]
    public void The_splash_waits_for_the_persons_choice_and_the_next_launch_starts_from_the_stored_decisions()
    {
        KitsFile.Write(gw, """{"consent": {"showDialog": true}}""");
        var glue = LoadSplash();
        Assert.True(StepUntil(() => ConsentPlatform.Layer == ConsentLayer.First));
        gw.StepSeconds(30);                                             // well past the glue's bounded wait
        Assert.False(glue.isConsentSet);
        Assert.Equal(ConsentLayer.First, ConsentPlatform.Layer);

        Click("deny");
        Assert.True(StepUntil(() => glue.isConsentSet));
        Assert.True(glue.gdpr!.ActiveSelf);
        var service = global::Core.GetService<IConsentService>()!;
        Assert.All(ConsentPlatform.Templates, t => Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(t.TemplateId)));

        gw.Restart();
        KitsFile.Write(gw, """{"consent": {"showDialog": true, "answer": "granted"}}""");
        glue = LoadSplash();
        Assert.True(StepUntil(() => glue.isConsentSet));
        Assert.DoesNotContain("first layer shown", ConsentPlatform.Calls);
        Assert.Contains("answered from the stored decisions", ConsentPlatform.Calls);
        service = global::Core.GetService<IConsentService>()!;
        Assert.All(ConsentPlatform.Templates, t => Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(t.TemplateId)));
    }
}
