namespace Halcyra.Advertisements;

/// <summary>The display name of an ad-unit kind, carried by its result interface.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class AdUnitNameAttribute : Attribute
{
    public readonly string adUnitName;
    public AdUnitNameAttribute(string adUnitName) { this.adUnitName = adUnitName; }

    /// <summary>The ad-unit name attached to <paramref name="resultType"/>, or null when it has none.</summary>
    public static string? Of(Type resultType)
        => resultType.GetCustomAttributes(typeof(AdUnitNameAttribute), false) is [AdUnitNameAttribute a, ..] ? a.adUnitName : null;
}

/// <summary>The outcome of one show.</summary>
public interface IAdResult
{
    /// <summary>The show completed successfully; false in a fresh result.</summary>
    bool WasSuccess { get; set; }
    /// <summary>Why it failed; may be empty.</summary>
    string ErrorDescription { get; set; }
    /// <summary>The placement the show was made for.</summary>
    string Placement { get; set; }
    /// <summary>The user clicked the ad during this show.</summary>
    bool WasClicked { get; set; }
    /// <summary>The class of the provider that produced the result; null when none.</summary>
    Type? ProviderType { get; set; }
}

[AdUnitName("Interstitial")]
public interface IInterstitialAdResult : IAdResult { }

[AdUnitName("Rewarded")]
public interface IRewardedAdResult : IAdResult
{
    /// <summary>The user earned the reward.</summary>
    bool WasRewarded { get; set; }
}

[AdUnitName("Banner")]
public interface IBannerAdResult : IAdResult { }

[AdUnitName("AppOpen")]
public interface IAppOpenAdResult : IAdResult { }

/// <summary>The fields of a result; a controller's default result is a fresh one with only the placement set.</summary>
public abstract class AdResultBase : IAdResult
{
    protected bool wasSuccess;
    protected string errorDescription = "";
    protected string placement;
    protected bool wasClicked;
    protected Type? providerType;

    protected AdResultBase(string placement) { this.placement = placement ?? ""; }

    public bool WasSuccess { get => wasSuccess; set => wasSuccess = value; }
    public string ErrorDescription { get => errorDescription; set => errorDescription = value ?? ""; }
    public string Placement { get => placement; set => placement = value ?? ""; }
    public bool WasClicked { get => wasClicked; set => wasClicked = value; }
    public Type? ProviderType { get => providerType; set => providerType = value; }

    public override string ToString()
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Result: WasSuccess: {1} Type: {0} Provider: {2} {3} ",
            GetType().Name, wasSuccess ? "True" : "False", providerType?.Name ?? "null",
            string.IsNullOrEmpty(errorDescription) ? "" : "Error: " + errorDescription);
}

public class InterstitialAdResult : AdResultBase, IInterstitialAdResult
{
    public InterstitialAdResult(string placement) : base(placement) { }
}

public class RewardedAdResult : AdResultBase, IRewardedAdResult
{
    protected bool wasRewarded;

    public RewardedAdResult(string placement) : base(placement) { }

    public bool WasRewarded { get => wasRewarded; set => wasRewarded = value; }

    public override string ToString()
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Result: WasSuccess: {1} WasRewarded: {2} Type: {0} Provider: {3}  ",
            GetType().Name, wasSuccess ? "True" : "False", wasRewarded ? "True" : "False", providerType?.Name ?? "null");
}

public class BannerAdResult : AdResultBase, IBannerAdResult
{
    public BannerAdResult(string placement) : base(placement) { }
}

public class AppOpenAdResult : AdResultBase, IAppOpenAdResult
{
    public AppOpenAdResult(string placement) : base(placement) { }
}
