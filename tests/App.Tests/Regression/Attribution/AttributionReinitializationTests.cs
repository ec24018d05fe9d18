using Halcyra.Attribution;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Attribution;
using static Slingtruck.App.Tests.Support.TestConsentViews;

namespace Slingtruck.App.Tests.Regression;

/// <summary>
/// After a re-initialization of the framework the kit, started once per process, is not started again. The new
/// service instance used to report itself unstarted and never raise its started event, so whoever waited for the
/// start (the mediation kit) waited for ever; and it reported no conversion answer though the kit, which answers
/// once, had given one, so the revenue analytics were told the data never came.
/// </summary>
public sealed class AttributionReinitializationTests : KitServiceTest
{
    [Fact]
    public void A_reinitialized_service_reports_the_start_and_the_conversion_answer_without_starting_the_kit_again()
    {
        Kits("\"advertisingId\": {\"answerDelaySeconds\": 0}, \"attribution\": {\"conversionDelaySeconds\": 0}");
        TestLegalView.Script.Answer = _ => Task.FromResult(Legal(("ocv9HNX_g", true)));
        Start(ConfigWith(BothAsked));
        var first = Core.GetService<IAttributionService>()!;
        Assert.True(StepUntil(() => first.ConversionDataStatus == ConversionStatus.Received));
        var data = first.ConversionData;

        bool deinitialized = false;
        Core.Deinitialize(() => deinitialized = true);
        Assert.True(StepUntil(() => deinitialized));
        // A waiter subscribes when the new start-up succeeds, as the services that start after attribution do.
        var heard = new List<string>();
        Core.InitializationSucceeded += () =>
        {
            var s = Core.GetService<IAttributionService>()!;
            if (s.IsAttributionProviderStarted) heard.Add("started already");
            s.AttributionProviderStarted += () => heard.Add("started event");
        };
        Core.Initialize();
        Assert.True(Core.IsInitialized);

        var second = Core.GetService<IAttributionService>()!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAttributionProviderStarted);
        Assert.Equal(["started already", "started event"], heard);
        Assert.Equal(1, AppsFlyer.Calls.Count(c => c == "startSDK"));
        Assert.Same(data, second.ConversionData);
        Assert.Equal(ConversionStatus.Received, second.ConversionDataStatus);
        // The listener object is kept, and the new instance hears the kit through it.
        Assert.Single(world!.AllObjects, o => o.Name == "AppsFlyerListener");
        world.Messages.Send("AppsFlyerListener", "onConversionDataFail", "late failure");
        Step();
        Assert.Equal(ConversionStatus.Failed, second.ConversionDataStatus);
    }
}
