namespace Halcyra.Advertisements;

/// <summary>One paid impression.</summary>
public interface IAdImpressionInfo
{
    /// <summary>The mediation kit's name ("LevelPlay" for its adapter).</summary>
    string Mediation { get; }
    /// <summary>The network that served the ad.</summary>
    string AdNetwork { get; }
    /// <summary>The format as the mediation kit names it.</summary>
    string AdFormat { get; }
    string AdUnitId { get; }
    string Placement { get; }
    /// <summary>In US dollars, as the mediation kit reports it.</summary>
    double Revenue { get; }
}

public sealed class AdImpressionInfo : IAdImpressionInfo
{
    public AdImpressionInfo(string mediation, string placement, double revenue, string adNetwork, string adFormat, string adUnitId)
    {
        Mediation = mediation ?? "";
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
