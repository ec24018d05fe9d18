using Halcyra.Config;

namespace Halcyra.Advertisements.Selectors;

/// <summary>How cross-promotion is meant to be used for a format; stored with the settings, no selection reads it.</summary>
public enum CrossPromoAdMode
{
    Disabled = 0,
    NoFillOnly = 1,
    Interval = 2,
}

/// <summary>The default selector's settings of one ad format.</summary>
public sealed class MirelSelectorAdUnitConfig
{
    /// <summary>Time-out in milliseconds of one preparation attempt.</summary>
    public int mediationTimeout = 15000;
    /// <summary>Number of preparation cycles.</summary>
    public int retryCount = 3;
    /// <summary>
    /// -1: cross-promotion disabled; 0: never preferred, only a fallback (no-fill only); N &gt; 0: preferred once N
    /// successful mediation impressions were counted since the last cross-promotion one; other negatives: no gate.
    /// </summary>
    public int cpAdInterval;
    /// <summary>Successful cross-promotion impressions after which it is no longer preferred; below 1: no limit.</summary>
    public int crossPromoMaxNumber;
    /// <summary>Cross-promotion may be preferred before the first successful mediation impression.</summary>
    public bool crossPromoPossibleFirst = true;
    /// <summary>Floor of the mediation provider's expected eCPM (expected revenue × 1000); 0 or less: no floor.</summary>
    public double revenueThreshold;
    public CrossPromoAdMode crossPromoAdMode = CrossPromoAdMode.NoFillOnly;
}

/// <summary>
/// The "MirelSelectorConfigNode" section: whether the default selector imports its settings from remote
/// configuration, how long a selection waits for them, the pause between preparation cycles, and the settings of
/// each format. A format's settings exist only when the document gives them.
/// </summary>
public sealed class MirelSelectorConfigNode : ConfigNode
{
    public const string ConfigKey = "MirelSelectorConfigNode";
    public const int DefaultWaitTimeoutMs = 10000;
    public const int DefaultWaitBeforeRetry = 100;

    public bool importFirebaseConfig = true;
    public int firebaseConfigWaitTimeoutMs = DefaultWaitTimeoutMs;
    public MirelSelectorAdUnitConfig? interstitialConfiguration;
    public MirelSelectorAdUnitConfig? rewardedVideoConfiguration;
    public MirelSelectorAdUnitConfig? bannerConfiguration;
    public int waitBeforeRetry = DefaultWaitBeforeRetry;

    public override string Key => ConfigKey;

    /// <summary>The section for result kind <paramref name="resultType"/>, or null when the document gives none.</summary>
    public MirelSelectorAdUnitConfig? ForResult(Type resultType)
    {
        if (resultType == typeof(IInterstitialAdResult)) return interstitialConfiguration;
        if (resultType == typeof(IRewardedAdResult)) return rewardedVideoConfiguration;
        if (resultType == typeof(IBannerAdResult)) return bannerConfiguration;
        return null;
    }

    /// <summary>The node from the framework configuration (the same object for every caller), or its defaults.</summary>
    public static MirelSelectorConfigNode Fetch()
    {
        MirelSelectorConfigNode? node = null;
        try { node = Core.Config?.GetConfigNode<MirelSelectorConfigNode>(ConfigKey); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[{nameof(MirelSelectorConfigNode)}] The section could not be read, defaults are used: {e.Message}");
        }
        return node ?? new MirelSelectorConfigNode();
    }

    public override void OnDeserialization(object? sender)
    {
        base.OnDeserialization(sender);
        Sanitize();
    }

    public override void OnContentExternallyUpdated()
    {
        base.OnContentExternallyUpdated();
        Sanitize();
    }

    /// <summary>
    /// Values that would stop every selection (no cycle, an immediate time-out, a negative pause or wait) are put
    /// back to their defaults with a log line; the cross-promotion numbers accept any value.
    /// </summary>
    void Sanitize()
    {
        if (firebaseConfigWaitTimeoutMs < 0) firebaseConfigWaitTimeoutMs = Refused(nameof(firebaseConfigWaitTimeoutMs), firebaseConfigWaitTimeoutMs, DefaultWaitTimeoutMs);
        if (waitBeforeRetry < 0) waitBeforeRetry = Refused(nameof(waitBeforeRetry), waitBeforeRetry, DefaultWaitBeforeRetry);
        Sanitize(nameof(interstitialConfiguration), interstitialConfiguration);
        Sanitize(nameof(rewardedVideoConfiguration), rewardedVideoConfiguration);
        Sanitize(nameof(bannerConfiguration), bannerConfiguration);
    }

    static void Sanitize(string name, MirelSelectorAdUnitConfig? section)
    {
        if (section is null) return;
        var defaults = new MirelSelectorAdUnitConfig();
        if (section.mediationTimeout <= 0) section.mediationTimeout = Refused(name + ".mediationTimeout", section.mediationTimeout, defaults.mediationTimeout);
        if (section.retryCount < 1) section.retryCount = Refused(name + ".retryCount", section.retryCount, defaults.retryCount);
    }

    static int Refused(string field, int value, int fallback)
    {
        Log.ErrorFormat("[{0}] {1} = {2} is not usable; {3} is used instead.", ConfigKey, field, value, fallback);
        return fallback;
    }
}
