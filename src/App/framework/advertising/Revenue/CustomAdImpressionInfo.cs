using Halcyra.Advertisements;
using Halcyra.Attribution;

namespace Halcyra.BusinessLogic;

/// <summary>
/// An impression record built by code (the tester panel reports one through the business-logic service). The
/// mediation code names the mediation: "LevelPlay", "AlMAX", or "Custom" for every other code.
/// </summary>
public sealed class CustomAdImpressionInfo : IAdImpressionInfo
{
    public CustomAdImpressionInfo(AdRevenueMediation mediation, string placement, double revenue, string adNetwork, string adFormat, string adUnitId)
    {
        Mediation = mediation switch
        {
            AdRevenueMediation.LevelPlay => AdImpressionTracking.LevelPlayMediation,
            AdRevenueMediation.AppLovinMax => AdImpressionTracking.AppLovinMaxMediation,
            _ => "Custom",
        };
        Placement = placement ?? "";
        Revenue = revenue;
        AdNetwork = adNetwork ?? "";
        AdFormat = adFormat ?? "";
        AdUnitId = adUnitId ?? "";
    }

    public string Mediation { get; }
    public string AdNetwork { get; }
    public string AdFormat { get; }
    public string AdUnitId { get; }
    public string Placement { get; }
    public double Revenue { get; }
}
