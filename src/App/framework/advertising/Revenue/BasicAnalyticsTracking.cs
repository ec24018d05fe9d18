using System.Globalization;
using Halcyra.Attribution;
using Halcyra.Facebook;
using Halcyra.Firebase;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Halcyra.BusinessLogic;

/// <summary>
/// The ad-funnel tracker: fills, displays, failures and clicks as analytics events and click events for the social
/// and attribution kits; the analytics user properties of the install's attribution; the stored media source
/// ("MIREL_ad_source") that the impression tracker filters on; and the once-only "no_tablet" event for phones.
/// Main thread only. A stopped tracker (its service deinitialized) does nothing.
/// </summary>
public sealed class BasicAnalyticsTracking
{
    public const double TabletDiagonalInches = 7.0;
    const string Name = nameof(BasicAnalyticsTracking);

    readonly EventHistory eventHistory = new(Name);
    readonly IFirebaseService? firebaseService;
    readonly IFacebookService? facebookService;
    readonly IAttributionService? attributionService;
    bool facebookMediationClickedEvents;
    bool mmpMediationClickedEvents;
    bool facebookCrossPromotionClickedEvents;
    bool mmpCrossPromotionClickedEvents;
    bool stopped;

    public BasicAnalyticsTracking(BusinessLogicConfigNode configNode)
    {
        facebookService = Core.GetService<IFacebookService>();
        attributionService = Core.GetService<IAttributionService>();
        firebaseService = Core.GetService<IFirebaseService>();
        if (firebaseService is not null)
        {
            // Sent once per installation, so only for a screen that was measured: an unknown one sends nothing.
            var tablet = ProbeTablet();
            if (tablet == false)
            {
                firebaseService.LogEventOnce("no_tablet");
                eventHistory.AddToHistory("firebase: no_tablet");
            }
        }
        SetConfiguration(configNode, null);
    }

    public EventHistory EventHistory => eventHistory;
    public bool FacebookMediationClickedEvents => facebookMediationClickedEvents;
    public bool MmpMediationClickedEvents => mmpMediationClickedEvents;
    public bool FacebookCrossPromotionClickedEvents => facebookCrossPromotionClickedEvents;
    public bool MmpCrossPromotionClickedEvents => mmpCrossPromotionClickedEvents;

    public void Stop() => stopped = true;

    public void SetConfiguration(BusinessLogicConfigNode configNode, IReadOnlyDictionary<string, string>? remoteConfig)
    {
        if (stopped) return;
        facebookMediationClickedEvents = configNode.facebookMediationClickedEvents;
        mmpMediationClickedEvents = configNode.mmpMediationClickedEvents;
        facebookCrossPromotionClickedEvents = configNode.facebookCrossPromotionClickedEvents;
        mmpCrossPromotionClickedEvents = configNode.mmpCrossPromotionClickedEvents;
        if (remoteConfig is null || !configNode.importFirebaseConfig) return;
        // A remote value can also switch an event off.
        if (remoteConfig.TryGetValue("MEDIATION_CLICK_FB", out var v)) facebookMediationClickedEvents = RemoteValues.IsTrue(v);
        if (remoteConfig.TryGetValue("MEDIATION_CLICK_MMP", out v)) mmpMediationClickedEvents = RemoteValues.IsTrue(v);
        if (remoteConfig.TryGetValue("CP_CLICK_FB", out v)) facebookCrossPromotionClickedEvents = RemoteValues.IsTrue(v);
        if (remoteConfig.TryGetValue("CP_CLICK_MMP", out v)) mmpCrossPromotionClickedEvents = RemoteValues.IsTrue(v);
    }

    /// <summary>The install's attribution: user properties "ad_network", "campaign", "creative" and the stored media source.</summary>
    public void ConversionDataReceived(Dictionary<string, object?>? conversionData)
    {
        if (stopped || conversionData is null) return;
        try
        {
            if (conversionData.TryGetValue("af_status", out var status) && status is not null)
            {
                if (status is not string statusText) throw new InvalidCastException($"af_status is a {status.GetType().Name}, not a text");
                var source = statusText == "Non-organic" && conversionData.TryGetValue("media_source", out var media) && media is not null
                    ? Text(media)
                    : "organic";
                firebaseService?.SetUserPropertyString("ad_network", source);
                PlayerPrefs.SetString(AdImpressionTracking.AdSourceKey, source);
            }
            if (conversionData.TryGetValue("campaign", out var campaign) && campaign is not null)
                firebaseService?.SetUserPropertyString("campaign", Text(campaign));
            if (conversionData.TryGetValue("af_ad", out var creative) && creative is not null)
                firebaseService?.SetUserPropertyString("creative", Text(creative));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningFormat("AppsFlyerProvider :: onConversionDataSuccess :: {0}", e.Message);
        }
    }

    static string Text(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public void ConversionDataFail(string error)
    {
        if (stopped) return;
        Log.WarningFormat("{0} :: {1} :: Fail to received conversion data with error => {2}", Name, nameof(ConversionDataFail), error);
        firebaseService?.SetUserPropertyString("ad_network", "unknown");
    }

    public void TrackAdDisplay(string adType, string placement)
    {
        if (stopped || firebaseService is null) return;
        firebaseService.LogEvent("ad", new Dictionary<string, object?>(StringComparer.Ordinal) { ["ad_type"] = adType, ["ad_location"] = placement });
        if (adType == BusinessLogicService.RewardedAdType)
            firebaseService.LogEvent("ad_video", new Dictionary<string, object?>(StringComparer.Ordinal) { ["ad_location"] = placement });
        eventHistory.AddToHistory("ad: " + adType + " - " + placement);
    }

    public void TrackAdFill(string adType)
    {
        if (stopped) return;
        if (firebaseService is null)
        {
            eventHistory.AddToHistory("No firebase service.");
            return;
        }
        firebaseService.LogEvent("ad_fill", new Dictionary<string, object?>(StringComparer.Ordinal) { ["ad_type"] = adType });
        eventHistory.AddToHistory("ad_fill: " + adType);
    }

    public void TrackAdFail(string adType, string placement)
    {
        if (stopped || firebaseService is null) return;
        firebaseService.LogEvent("ad_fail", new Dictionary<string, object?>(StringComparer.Ordinal) { ["ad_type"] = adType, ["ad_location"] = placement });
        eventHistory.AddToHistory("ad_fail: " + adType + " - " + placement);
    }

    public void TrackAdClick(bool isCrossPromotion)
    {
        if (stopped) return;
        var name = isCrossPromotion ? "cp_click" : "mediation_click";
        bool social = isCrossPromotion ? facebookCrossPromotionClickedEvents : facebookMediationClickedEvents;
        bool attribution = isCrossPromotion ? mmpCrossPromotionClickedEvents : mmpMediationClickedEvents;
        if (social && facebookService is not null)
        {
            facebookService.LogEvent(name);
            eventHistory.AddToHistory("facebook: " + name);
        }
        if (attribution && attributionService is not null)
        {
            attributionService.SendEvent(name);
            eventHistory.AddToHistory("mmp: " + name);
        }
    }

    /// <summary>Whether the display's diagonal is at least 7 inches; false also when it cannot be measured.</summary>
    public bool IsTablet() => ProbeTablet() == true;

    /// <summary>
    /// Measures the display through the bridge to Java (the activity's window manager fills a DisplayMetrics with its
    /// densities) and the engine's screen size in pixels. None when the bridge fails or reports densities that
    /// cannot be divided by: both are logged, and the start-up goes on.
    /// </summary>
    public static bool? ProbeTablet()
    {
        float xdpi, ydpi;
        try
        {
            // On this machine the phone's Java side is the simulated one; it joins the bridge when first needed.
            JavaActivity.EnsureInstalled();
            using var player = new AndroidJavaClass(JavaActivity.PlayerClass);
            using var activity = player.GetStatic<AndroidJavaObject>("currentActivity");
            using var metrics = new AndroidJavaObject("android.util.DisplayMetrics");
            using var windowManager = activity.Call<AndroidJavaObject>("getWindowManager");
            using var display = windowManager.Call<AndroidJavaObject>("getDefaultDisplay");
            display.Call("getMetrics", metrics);
            xdpi = metrics.Get<float>("xdpi");
            ydpi = metrics.Get<float>("ydpi");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("{0} :: {1} :: the display could not be measured; treating the device as not a tablet: {2}", Name, nameof(IsTablet), e.Message);
            return null;
        }
        var tablet = IsTabletDisplay(Screen.Width, Screen.Height, xdpi, ydpi);
        if (tablet is null)
        {
            Log.WarningFormat("{0} :: {1} :: the display reports densities {2} x {3} dpi; its size is unknown, treating the device as not a tablet.",
                Name, nameof(IsTablet), xdpi.ToString(CultureInfo.InvariantCulture), ydpi.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return tablet;
    }

    /// <summary>Whether a display of this size and density is a tablet; none when the densities say nothing.</summary>
    public static bool? IsTabletDisplay(int widthPixels, int heightPixels, float xdpi, float ydpi)
        => DiagonalInches(widthPixels, heightPixels, xdpi, ydpi) is { } inches ? inches >= TabletDiagonalInches : null;

    /// <summary>The diagonal in inches from 32-bit quotients, summed in 64 bits; none for a density that is not a positive number.</summary>
    public static double? DiagonalInches(int widthPixels, int heightPixels, float xdpi, float ydpi)
    {
        if (!float.IsFinite(xdpi) || !float.IsFinite(ydpi) || xdpi <= 0 || ydpi <= 0) return null;
        double h = heightPixels / ydpi;
        double w = widthPixels / xdpi;
        return Math.Sqrt(h * h + w * w);
    }
}
