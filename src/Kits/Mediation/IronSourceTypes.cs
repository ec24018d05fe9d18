using System.Globalization;

namespace Slingtruck.Kits.Mediation;

/// <summary>What the mediation kit tells about one ad: the network that serves it, the instance, and its revenue per impression.</summary>
public sealed class IronSourceAdInfo
{
    public readonly string auctionId;
    /// <summary>The format as the kit names it: "interstitial", "rewarded_video" or "banner".</summary>
    public readonly string adUnit;
    public readonly string adNetwork;
    public readonly string instanceName;
    public readonly string instanceId;
    public readonly string country;
    /// <summary>US dollars per impression; absent when the network tells none.</summary>
    public readonly double? revenue;
    public readonly string precision;
    public readonly string segmentName;

    public IronSourceAdInfo(string auctionId, string adUnit, string adNetwork, string instanceName, string instanceId, string country,
        double? revenue, string precision, string segmentName)
    {
        this.auctionId = auctionId ?? "";
        this.adUnit = adUnit ?? "";
        this.adNetwork = adNetwork ?? "";
        this.instanceName = instanceName ?? "";
        this.instanceId = instanceId ?? "";
        this.country = country ?? "";
        this.revenue = revenue;
        this.precision = precision ?? "";
        this.segmentName = segmentName ?? "";
    }

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture,
            $"IronSourceAdInfo {{auctionId='{auctionId}', adUnit='{adUnit}', adNetwork='{adNetwork}', instanceName='{instanceName}', instanceId='{instanceId}', country='{country}', revenue={(revenue is { } r ? r.ToString("R", CultureInfo.InvariantCulture) : "null")}, precision='{precision}', segmentName='{segmentName}'}}");
}

/// <summary>An error of the mediation kit: its code and description.</summary>
public sealed class IronSourceError
{
    public readonly int code;
    public readonly string description;

    public IronSourceError(int errorCode, string errorDescription)
    {
        code = errorCode;
        description = errorDescription ?? "";
    }

    public int getCode() => code;
    public string getDescription() => description;
    public int getErrorCode() => code;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{code} : {description}");
}

/// <summary>A rewarded placement: its name and the reward it gives.</summary>
public sealed class IronSourcePlacement
{
    public readonly string placementName;
    public readonly string rewardName;
    public readonly int rewardAmount;

    public IronSourcePlacement(string placementName, string rewardName, int rewardAmount)
    {
        this.placementName = placementName ?? "";
        this.rewardName = rewardName ?? "";
        this.rewardAmount = rewardAmount;
    }

    public string getPlacementName() => placementName;
    public string getRewardName() => rewardName;
    public int getRewardAmount() => rewardAmount;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{placementName} : {rewardName} : {rewardAmount}");
}

/// <summary>The user segment the kit reports to its networks.</summary>
public sealed class IronSourceSegment
{
    public string? segmentName;
    public int age = -1;
    public string? gender;
    public int level = -1;
    public int isPaying = -1;
    public double iapt;
    public long userCreationDate;
}

/// <summary>A banner size; the game uses <see cref="BANNER"/> (320 × 50).</summary>
public sealed class IronSourceBannerSize
{
    public static readonly IronSourceBannerSize BANNER = new("BANNER", 320, 50);
    public static readonly IronSourceBannerSize LARGE = new("LARGE", 320, 90);
    public static readonly IronSourceBannerSize RECTANGLE = new("RECTANGLE", 300, 250);
    public static readonly IronSourceBannerSize SMART = new("SMART", 0, 0);

    public IronSourceBannerSize(string description, int width, int height) { Description = description; Width = width; Height = height; }

    public string Description { get; }
    public int Width { get; }
    public int Height { get; }
    public override string ToString() => Description;
}

/// <summary>Where a banner sits on the screen.</summary>
public enum IronSourceBannerPosition { TOP = 1, BOTTOM = 2 }

/// <summary>One paid impression as the kit reports it, on one of its own threads.</summary>
public sealed class IronSourceImpressionData
{
    public readonly string auctionId;
    public readonly string adUnit;
    public readonly string country;
    public readonly string ab;
    public readonly string segmentName;
    public readonly string placement;
    public readonly string adNetwork;
    public readonly string instanceName;
    public readonly string instanceId;
    /// <summary>US dollars; absent when the kit has no revenue for the impression.</summary>
    public readonly double? revenue;
    public readonly string precision;
    public readonly double? lifetimeRevenue;
    public readonly string encryptedCPM;

    public IronSourceImpressionData(string auctionId, string adUnit, string country, string segmentName, string placement, string adNetwork,
        string instanceName, string instanceId, double? revenue, string precision, double? lifetimeRevenue)
    {
        this.auctionId = auctionId ?? "";
        this.adUnit = adUnit ?? "";
        this.country = country ?? "";
        ab = "A";
        this.segmentName = segmentName ?? "";
        this.placement = placement ?? "";
        this.adNetwork = adNetwork ?? "";
        this.instanceName = instanceName ?? "";
        this.instanceId = instanceId ?? "";
        this.revenue = revenue;
        this.precision = precision ?? "";
        this.lifetimeRevenue = lifetimeRevenue;
        encryptedCPM = "";
    }

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture,
            $"IronSourceImpressionData {{adUnit='{adUnit}', placement='{placement}', adNetwork='{adNetwork}', instanceName='{instanceName}', revenue={(revenue is { } r ? r.ToString("R", CultureInfo.InvariantCulture) : "null")}, precision='{precision}'}}");
}
