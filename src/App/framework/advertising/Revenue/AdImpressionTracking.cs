using System.Globalization;
using Halcyra.Advertisements;
using Halcyra.Attribution;
using Halcyra.Facebook;
using Halcyra.Firebase;
using Halcyra.Utility;
using Slingtruck.Engine;

namespace Halcyra.BusinessLogic;

/// <summary>
/// The paid-impression tracker: adds each impression's revenue to the stored lifetime total, reports the thresholds
/// newly passed to the analytics plug-in, the attribution kit and the social kit (the two outside kits filtered by the
/// user's attribution source), sends the one-time dynamic revenue event, logs "ad_impression" to analytics and the
/// ad revenue to the attribution kit, and keeps a short history of what it sent.
/// <para>
/// Threads: the mediation kit reports impressions on its own thread. The whole impression step runs on the main
/// thread (posted when it arrives elsewhere): the analytics plug-in reads the consent service there, and the total,
/// the calculators and the stored settings are main-thread state. A tracker that was stopped (its service
/// deinitialized) drops everything, also steps posted before the stop.
/// </para>
/// </summary>
public sealed class AdImpressionTracking
{
    public const string LifetimeRevenueKey = "MR_LIFETIME_REVENUE";
    public const string AdSourceKey = "MIREL_ad_source";
    public const string UnknownSource = "unknown";
    public const string LevelPlayMediation = "LevelPlay";
    public const string AppLovinMaxMediation = "AlMAX";
    public const double DefaultDynamicAdRevenueThreshold = 0.05;
    const string Name = nameof(AdImpressionTracking);

    readonly EventHistory eventHistory = new(Name);
    readonly HashSet<string> mmpWhitelist = new(StringComparer.Ordinal);
    readonly HashSet<string> mmpBlacklist = new(StringComparer.Ordinal);
    readonly HashSet<string> facebookWhitelist = new(StringComparer.Ordinal);
    readonly HashSet<string> facebookBlacklist = new(StringComparer.Ordinal);
    readonly LifetimeRevenue lifetimeRevenue;
    readonly ThresholdCalculator firebaseThresholdCalculator;
    readonly ThresholdCalculator mmpThresholdCalculator;
    readonly ThresholdCalculator facebookThresholdCalculator;
    bool dynamicAdRevenueFacebook;
    bool dynamicAdRevenueMmp;
    double dynamicAdRevenueThreshold = DefaultDynamicAdRevenueThreshold;
    bool dynamicAdRevenueReached;
    readonly IFirebaseService? firebaseService;
    readonly IAttributionService? attributionService;
    readonly IFacebookService? facebookService;
    volatile bool stopped;

    public AdImpressionTracking(BusinessLogicConfigNode configNode)
    {
        lifetimeRevenue = new LifetimeRevenue(LifetimeRevenueKey);
        firebaseThresholdCalculator = new ThresholdCalculator(lifetimeRevenue, configNode.firebaseAdRevenueThresholds);
        mmpThresholdCalculator = new ThresholdCalculator(lifetimeRevenue, configNode.mmpAdRevenueThresholds);
        facebookThresholdCalculator = new ThresholdCalculator(lifetimeRevenue, configNode.facebookAdRevenueThresholds);
        dynamicAdRevenueReached = lifetimeRevenue.Revenue >= dynamicAdRevenueThreshold;
        firebaseService = Core.GetService<IFirebaseService>();
        attributionService = Core.GetService<IAttributionService>();
        facebookService = Core.GetService<IFacebookService>();
    }

    public EventHistory EventHistory => eventHistory;
    public LifetimeRevenue LifetimeRevenue => lifetimeRevenue;
    public ThresholdCalculator FirebaseThresholdCalculator => firebaseThresholdCalculator;
    public ThresholdCalculator MmpThresholdCalculator => mmpThresholdCalculator;
    public ThresholdCalculator FacebookThresholdCalculator => facebookThresholdCalculator;
    public bool DynamicAdRevenueFacebook => dynamicAdRevenueFacebook;
    public bool DynamicAdRevenueMmp => dynamicAdRevenueMmp;
    public double DynamicAdRevenueThreshold => dynamicAdRevenueThreshold;
    public bool DynamicAdRevenueReached => dynamicAdRevenueReached;
    public bool IsStopped => stopped;

    /// <summary>Ends the tracker's work: later impressions, also those already posted to the main thread, are dropped.</summary>
    public void Stop() => stopped = true;

    /// <summary>One impression; any thread. Off the main thread the whole step is posted there.</summary>
    public void TrackAdImpression(IAdImpressionInfo info)
    {
        if (info is null)
        {
            Log.WarningFormat("{0} :: {1} :: no impression record; nothing tracked.", Name, nameof(TrackAdImpression));
            return;
        }
        if (stopped) return;
        if (ThreadUtility.IsMainThread) Track(info);
        else ThreadUtility.ExecuteOnMainThread(() => Track(info));
    }

    void Track(IAdImpressionInfo info)
    {
        if (stopped) return;
        double revenue = info.Revenue;
        if (!double.IsFinite(revenue) || revenue < 0)
        {
            Log.ErrorFormat("{0} :: {1} :: ignoring an impression with the revenue {2} ({3}/{4}): not a finite amount of at least 0.",
                Name, nameof(TrackAdImpression), revenue.ToString(CultureInfo.InvariantCulture), info.AdFormat, info.AdNetwork);
            return;
        }

        lifetimeRevenue.Increase(revenue);
        RunCalculator(firebaseThresholdCalculator, SendFirebaseAdRevenueEvents);
        RunCalculator(mmpThresholdCalculator, SendMmpAdRevenueEvents);
        RunCalculator(facebookThresholdCalculator, SendFacebookAdRevenueEvents);
        SendDynamicAdRevenueEvent();

        bool levelPlay = info.Mediation == LevelPlayMediation;
        if (firebaseService is not null)
        {
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["ad_platform"] = levelPlay ? "ironSource" : "appLovinMAX",
                ["ad_source"] = info.AdNetwork,
                ["ad_format"] = info.AdFormat,
                ["ad_unit_name"] = info.Placement,
                ["currency"] = "USD",
                ["value"] = revenue,
            };
            firebaseService.LogEvent("ad_impression", parameters);
        }

        var mediation = levelPlay ? AdRevenueMediation.LevelPlay
            : info.Mediation == AppLovinMaxMediation ? AdRevenueMediation.AppLovinMax
            : AdRevenueMediation.Custom;
        attributionService?.LogAdRevenue(info.AdNetwork, mediation, revenue, "USD",
            new Dictionary<string, string>(StringComparer.Ordinal) { ["ad_unit"] = info.AdFormat });

        if (firebaseService is null && attributionService is null) return;
        eventHistory.AddToHistory(string.Format(CultureInfo.CurrentCulture, "ad impression :{0} revenue {1} ({2}/{3}) ", info.AdFormat, revenue, mediation, info.AdNetwork));
    }

    /// <summary>One kit's failure to take an event must not keep the other kits from theirs.</summary>
    static void RunCalculator(ThresholdCalculator calculator, Action<float> sender)
    {
        try { calculator.CalculateThreshold(sender); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} :: {1} :: a threshold event failed: {2}", Name, nameof(TrackAdImpression), e);
        }
    }

    static string Invariant(float threshold) => threshold.ToString(CultureInfo.InvariantCulture);
    static string Local(float threshold) => threshold.ToString(CultureInfo.CurrentCulture);

    void SendFirebaseAdRevenueEvents(float threshold)
    {
        if (firebaseService is null) return;
        eventHistory.AddToHistory("firebase: ad_revenue_over_" + Local(threshold));
        firebaseService.LogEventOnce("ad_revenue_over_" + Invariant(threshold).Replace('.', '_'));
    }

    void SendMmpAdRevenueEvents(float threshold)
    {
        if (!IsMmpWhitelisted() || attributionService is null) return;
        attributionService.SendEvent("ad_revenue_over_" + Invariant(threshold).Replace('.', '_'));
        eventHistory.AddToHistory("ad_revenue_over_" + Local(threshold));
    }

    void SendFacebookAdRevenueEvents(float threshold)
    {
        if (!IsFbWhitelisted() || facebookService is null) return;
        var name = FacebookThresholdEventName(threshold);
        facebookService.LogEvent(name);
        eventHistory.AddToHistory(name);
    }

    /// <summary>"ad_revenue_1_50_usd" for 1.5: the threshold with two decimals, split at the point.</summary>
    public static string FacebookThresholdEventName(float threshold)
    {
        var parts = threshold.ToString("0.00", CultureInfo.InvariantCulture).Split('.');
        return "ad_revenue_" + parts[0] + "_" + (parts.Length > 1 ? parts[1] : "00") + "_usd";
    }

    bool IsMmpWhitelisted() => IsWhitelisted(nameof(IsMmpWhitelisted), mmpWhitelist, mmpBlacklist);
    bool IsFbWhitelisted() => IsWhitelisted(nameof(IsFbWhitelisted), facebookWhitelist, facebookBlacklist);

    /// <summary>The stored attribution source passes when it is not black-listed and the white list is empty or holds it.</summary>
    static bool IsWhitelisted(string operation, HashSet<string> whitelist, HashSet<string> blacklist)
    {
        var source = PlayerPrefs.GetString(AdSourceKey, UnknownSource);
        bool allowed = !blacklist.Contains(source) && (whitelist.Count == 0 || whitelist.Contains(source));
        Log.InfoFormat("{0} :: {1} :: source=>{2} :: isWhitelisted=>{3}", Name, operation, source, allowed ? "True" : "False");
        return allowed;
    }

    void SendDynamicAdRevenueEvent()
    {
        if (dynamicAdRevenueReached || !(dynamicAdRevenueFacebook || dynamicAdRevenueMmp) || lifetimeRevenue.Revenue < dynamicAdRevenueThreshold) return;
        dynamicAdRevenueReached = true;
        if (dynamicAdRevenueFacebook && facebookService is not null)
        {
            facebookService.LogEvent("ad_revenue_dynamic_fb");
            eventHistory.AddToHistory("ad_revenue_dynamic_fb");
        }
        if (dynamicAdRevenueMmp && attributionService is not null)
        {
            attributionService.SendEvent("ad_revenue_dynamic_mmp");
            eventHistory.AddToHistory("ad_revenue_dynamic_mmp");
        }
    }

    /// <summary>
    /// Points the three calculators at the section's lists again (after a configuration patch), each moving past what
    /// the lifetime revenue already reached without reporting it. The service reapplies the remote settings next, so
    /// a remote switch-on of the attribution events outlives a patch.
    /// </summary>
    public void UpdateThresholds(BusinessLogicConfigNode configNode)
    {
        if (stopped) return;
        firebaseThresholdCalculator.UpdateConfiguration(configNode.firebaseAdRevenueThresholds);
        mmpThresholdCalculator.UpdateConfiguration(configNode.mmpAdRevenueThresholds);
        facebookThresholdCalculator.UpdateConfiguration(configNode.facebookAdRevenueThresholds);
    }

    /// <summary>Reapplies the remote settings: source lists, dynamic event switches and threshold, the attribution events switch.</summary>
    public void SetConfiguration(BusinessLogicConfigNode configNode, IReadOnlyDictionary<string, string>? remoteConfig)
    {
        if (stopped || !configNode.importFirebaseConfig) return;
        RemoteValues.ReadList(remoteConfig, "FB_REVENUE_WHITELIST", facebookWhitelist);
        RemoteValues.ReadList(remoteConfig, "FB_REVENUE_BLACKLIST", facebookBlacklist);
        RemoteValues.ReadList(remoteConfig, "AF_REVENUE_WHITELIST", mmpWhitelist);
        RemoteValues.ReadList(remoteConfig, "AF_REVENUE_BLACKLIST", mmpBlacklist);
        if (remoteConfig is null) return;

        if (RemoteValues.IsTrue(remoteConfig, "AD_REVENUE_DYNAMIC_FB")) dynamicAdRevenueFacebook = true;
        if (RemoteValues.IsTrue(remoteConfig, "AD_REVENUE_DYNAMIC_MMP")) dynamicAdRevenueMmp = true;
        if (dynamicAdRevenueFacebook || dynamicAdRevenueMmp)
        {
            if (remoteConfig.TryGetValue("AD_REVENUE_DYNAMIC_THRESHOLD", out var text))
            {
                if (RemoteValues.TryParseNumber(text, out var threshold) && threshold >= 0) dynamicAdRevenueThreshold = threshold;
                else
                {
                    Log.WarningFormat("{0} :: {1} :: AD_REVENUE_DYNAMIC_THRESHOLD '{2}' is not an amount; using {3}.", Name, nameof(SetConfiguration), text,
                        DefaultDynamicAdRevenueThreshold.ToString(CultureInfo.InvariantCulture));
                    dynamicAdRevenueThreshold = DefaultDynamicAdRevenueThreshold;
                }
            }
            dynamicAdRevenueReached = lifetimeRevenue.Revenue >= dynamicAdRevenueThreshold;
        }
        if (RemoteValues.IsTrue(remoteConfig, "AF_TRACKING_IMPRESSION")) mmpThresholdCalculator.EventsEnabled = true;
    }
}
