using Halcyra.Platform;
using Slingtruck.Kits;
using Slingtruck.Kits.Consent;

namespace Slingtruck.App.Tests.Support;

/// <summary>
/// Base of the legal consent view's tests: a program world started on a configuration without a "consent" node (so
/// no automatic ask runs beside the test's own), the consent platform stand-in fresh, and its kits.json switches set
/// by the test. The platform answers on real worker threads; <see cref="StepUntil"/> steps frames until the answer
/// has been handled.
/// </summary>
public abstract class ConsentPlatformTest : AppTest
{
    protected const string Config = """
        { "usercentrics": { "popupLayout": 3, "shouldPauseHost": false, "forcePopupDisplay": false, "alternativeRuleSetId": "alt-7" } }
        """;

    protected ConsentPlatformTest()
    {
        ConsentPlatform.Reset();
        KitSettings.Reset();
        HostFacilities.Resources = FakeResources.WithConfig(Config);
        Boot();
    }

    protected void Switches(string consentSection)
    {
        File.WriteAllText(Path.Combine(DataDir, KitSettings.FileName), "{\"consent\": " + consentSection + "}");
        KitSettings.Reset();
    }

    /// <summary>The platform's answers come on worker threads: two milliseconds of real time after each frame.</summary>
    protected override int StepUntilRealMilliseconds => 2;

    /// <summary>The result of an ask that has ended (the ask must have ended without a fault).</summary>
    protected static Halcyra.Privacy.ConsentViewResult Outcome(Task<Halcyra.Privacy.ConsentViewResult> ask)
    {
        Assert.True(ask.IsCompletedSuccessfully, "the ask has not ended, or it faulted");
        return ask.GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        base.Dispose();
        ConsentPlatform.Reset();
        KitSettings.Reset();
    }
}
