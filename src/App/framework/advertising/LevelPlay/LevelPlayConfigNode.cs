using Halcyra.Config;
using Halcyra.StoreVariants;

namespace Halcyra.Advertisements.LevelPlay;

/// <summary>
/// The "LevelPlayConfigNode" section: the mediation kit's application key, the settings handed to the kit before
/// it starts, the consent-platform identifier of the mediation service, rewarded loading, and the dynamic-segment
/// table (eCPM thresholds per platform, highest first).
/// </summary>
public sealed class LevelPlayConfigNode : ConfigNode
{
    public const string ConfigKey = "LevelPlayConfigNode";

    /// <summary>Mediation adapters chosen for the other mobile platform; carried, not read at run time.</summary>
    public List<AdapterUseChoice> appleAdapters = new();
    /// <summary>Mediation adapters chosen for Android; carried, not read at run time.</summary>
    public List<AdapterUseChoice> androidAdapters = new();
    [ImportedId("ironsource_app_key")] public string appKey = "invalid";
    /// <summary>Shown by the tester panel only.</summary>
    [ImportedId("admob_app_id")] public string adMobAppId = "invalid";
    public string segmentName = "istestwithbid";
    public bool enableTestSuite = true;
    public bool enableMediationLogs;
    /// <summary>The mediation service's template in the consent platform.</summary>
    public string serviceId = "7gbszS880";
    public bool shouldTrackNetworkState = true;
    /// <summary>False: rewarded ads are loaded by the provider, not by the kit itself.</summary>
    public bool automaticRewardedLoading = true;
    public bool interstitialDynamicSegmentation;
    public bool rewardedDynamicSegmentation;
    public List<DynamicSegment> dynamicSegments = DefaultSegments();

    public override string Key => ConfigKey;

    public static List<DynamicSegment> DefaultSegments() =>
    [
        new("HighestValuable", 300, 300),
        new("HigherValuable", 130, 150),
        new("HighValuable", 70, 90),
        new("Valuable", 50, 60),
        new("LowValuable", 30, 30),
        new("LowerValuable", 20, 20),
        new("LowestValuable", 0, 0),
    ];

    /// <summary>Checks the segment table and sorts it by the running platform's threshold, highest first (the walk relies on it).</summary>
    public override bool Validate()
    {
        dynamicSegments = DynamicSegmentTable.Validated(dynamicSegments);
        return base.Validate();
    }

    /// <summary>The table is checked once it is loaded and again after a patch changed it.</summary>
    public override void OnDeserialization(object? sender)
    {
        base.OnDeserialization(sender);
        Validate();
    }

    public override void OnContentExternallyUpdated()
    {
        base.OnContentExternallyUpdated();
        Validate();
    }

    /// <summary>The section from the framework configuration, or its defaults when there is none (or it cannot be read).</summary>
    public static LevelPlayConfigNode Fetch()
    {
        LevelPlayConfigNode? node = null;
        try { node = Core.Config?.GetConfigNode<LevelPlayConfigNode>(ConfigKey); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[{nameof(LevelPlayConfigNode)}] The section could not be read, defaults are used: {e.Message}");
        }
        return node ?? new LevelPlayConfigNode();
    }
}

/// <summary>One mediation adapter's choice in the build.</summary>
public sealed class AdapterUseChoice
{
    public string adapterName = "";
    public bool use = true;
    public bool isRequired;
    public bool isDefault;
}

/// <summary>One row of the dynamic-segment table: a segment and its eCPM thresholds (revenue per thousand impressions).</summary>
public sealed class DynamicSegment
{
    public string segmentName = "";
    public double appleThreshold;
    public double androidThreshold;

    public DynamicSegment() { }

    public DynamicSegment(string segmentName, double appleThreshold, double androidThreshold)
    {
        this.segmentName = segmentName;
        this.appleThreshold = appleThreshold;
        this.androidThreshold = androidThreshold;
    }
}
