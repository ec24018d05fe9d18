using Halcyra.Attribution;
using Halcyra.TesterGUI;

namespace Halcyra.BusinessLogic.TesterGUIFoldouts;

/// <summary>
/// The panel "Business Logic": the event logs of the ad impression tracker and of the analytics tracker, buttons that
/// send a test impression and dummy ad events through them, and the additional data the attribution kit is given.
/// Empty without the revenue analytics service.
/// </summary>
public sealed class BusinessLogicFoldout : ITesterGUIFoldout
{
    public string Name => "Business Logic";

    public void FillContent(IElementFactory factory)
    {
        if (Core.GetService<BusinessLogicService>() is not { } service) return;
        if (service.AdImpressionTracking is { } impressions) factory.Add(impressions.EventHistory.GetUiElement(factory));
        if (service.AnalyticsTracking is { } analytics) factory.Add(analytics.EventHistory.GetUiElement(factory));
        // The revenue is a 32-bit 0.1 widened, as the kit hands revenues over.
        factory.AddButton("Track Ad Impression", () => service.AdImpressionTracking?.TrackAdImpression(
            new CustomAdImpressionInfo(AdRevenueMediation.Custom, "TesterGUI", 0.1f, "TesterGUI", "TesterGUI", "TesterGUI")));
        factory.AddButton("Track Dummy Ad Fill", () => service.AnalyticsTracking?.TrackAdFill("dummy_ad"));
        factory.AddButton("Track Dummy Ad Display", () => service.AnalyticsTracking?.TrackAdDisplay("dummy_ad", "dummy_placement"));
        factory.AddButton("Track Dummy Ad Fail", () => service.AnalyticsTracking?.TrackAdFail("dummy_ad", "dummy_placement"));
        var additional = factory.GetFactory(factory.AddSubFoldout("Additional Data"));
        foreach (var (key, value) in AttributionLogicService.GetAdditionalData()) additional.AddCopiableValue(key, value);
    }
}
