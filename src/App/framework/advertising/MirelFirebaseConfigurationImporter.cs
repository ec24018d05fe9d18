using System.Globalization;
using Halcyra.Firebase;

namespace Halcyra.Advertisements.Selectors;

/// <summary>The remote keys of one format's cross-promotion maximum, possible-first switch and eCPM floor.</summary>
public readonly record struct MirelRemoteKeys(string MaxNumberKey, string MaxNumberFallbackKey, string? PossibleFirstKey, string RevenueThresholdKey);

/// <summary>The remote keys of one format's cross-promotion interval: the first is read, the second only when the first is absent.</summary>
public readonly record struct MirelRemoteIntervalKeys(string IntervalKey, string IntervalFallbackKey);

/// <summary>
/// Writes remote-configuration values into the default selector's settings of format <typeparamref name="T"/> (the
/// configuration's own section object, which the selector reads). While the first fetch is awaited,
/// <see cref="IsWaitingForFirebaseConfig"/> is set and selections that may use cross-promotion wait for it.
/// Numbers are read in the invariant culture, whatever the device's language: remote values are written once for
/// every device, with a decimal point. A value that cannot be read leaves its setting unchanged, with a log line.
/// </summary>
public sealed class MirelFirebaseConfigurationImporter<T> where T : IAdResult
{
    const string Name = "MirelFirebaseConfigurationImporter";

    MirelSelectorAdUnitConfig? adUnitConfig;
    IFirebaseRemoteConfigService? firebaseService;
    bool isWaitingForFirebaseConfig;

    public bool IsWaitingForFirebaseConfig => isWaitingForFirebaseConfig;

    /// <summary>The section the importer writes into; null when the configuration has none for the format.</summary>
    public MirelSelectorAdUnitConfig? AdUnitConfig => adUnitConfig;

    /// <summary>
    /// Takes the node's section for the format and, when there is one and the remote-configuration service exists,
    /// fetches the values: at once when remote configuration is initialized, otherwise at every initialization event.
    /// Selections wait from here until the first fetch has succeeded or failed.
    /// </summary>
    public void ImportConfig(MirelSelectorConfigNode configNode)
    {
        adUnitConfig = configNode?.ForResult(typeof(T));
        if (adUnitConfig is null)
        {
            Log.InfoFormat("[{0}] AdUnitConfig is null.", Name);
            return;
        }
        firebaseService = Core.GetService<IFirebaseRemoteConfigService>();
        if (firebaseService is null) return;
        isWaitingForFirebaseConfig = true;
        try
        {
            if (firebaseService.IsRemoteConfigInitialized) Fetch();
            else firebaseService.FirebaseRemoteConfigInitializedSuccessful += Fetch;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[{0}] The remote configuration could not be asked: {1}", Name, e.Message);
            isWaitingForFirebaseConfig = false;
        }
    }

    void Fetch()
    {
        try { firebaseService?.FetchRemoteConfig(GetConfiguration, OnFetchFailed); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[{0}] The remote configuration fetch could not start: {1}", Name, e.Message);
            isWaitingForFirebaseConfig = false;
        }
    }

    /// <summary>The fetch's success: the values of the format's keys that are present replace its settings.</summary>
    public void GetConfiguration(IReadOnlyDictionary<string, string>? remoteConfig)
    {
        Log.InfoFormat("[{0}] RemoteConfig fetched.", Name);
        var section = adUnitConfig;
        if (section is not null && remoteConfig is not null) Apply(section, remoteConfig);
        isWaitingForFirebaseConfig = false;
    }

    /// <summary>The fetch failed: the settings keep their values and selections stop waiting.</summary>
    public void OnFetchFailed()
    {
        Log.InfoFormat("[{0}] RemoteConfig fetch failed, the configured values are kept.", Name);
        isWaitingForFirebaseConfig = false;
    }

    static void Apply(MirelSelectorAdUnitConfig section, IReadOnlyDictionary<string, string> remote)
    {
        var keys = GetFirebaseKeysForAdUnit();
        if (keys.PossibleFirstKey is { } firstKey && remote.TryGetValue(firstKey, out var first))
            section.crossPromoPossibleFirst = string.Equals(first?.ToUpperInvariant(), "TRUE", StringComparison.Ordinal);

        if (TryInteger(remote, keys.MaxNumberKey, keys.MaxNumberFallbackKey, out var max)) section.crossPromoMaxNumber = max;

        var intervalKeys = GetFirebaseIntervalKeyForAdUnit();
        if (TryInteger(remote, intervalKeys.IntervalKey, intervalKeys.IntervalFallbackKey, out var interval))
        {
            section.cpAdInterval = interval;
            Log.InfoFormat("[{0}] CrossPromoAdInterval set from firebase for {1} {2}.", Name, typeof(T).Name, interval.ToString(CultureInfo.InvariantCulture));
        }

        if (remote.TryGetValue(keys.RevenueThresholdKey, out var floorText) && !string.IsNullOrEmpty(floorText))
        {
            if (double.TryParse(floorText, NumberStyles.Float, CultureInfo.InvariantCulture, out var floor) && double.IsFinite(floor))
                section.revenueThreshold = floor;
            else
                Refused(keys.RevenueThresholdKey, floorText, "a finite decimal number", section.revenueThreshold.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The first key's value, or the second key's only when the first is absent. A found value that is empty or not
    /// an integer gives nothing (the other key is not consulted then).
    /// </summary>
    static bool TryInteger(IReadOnlyDictionary<string, string> remote, string key, string fallbackKey, out int value)
    {
        value = 0;
        string usedKey = key;
        if (!remote.TryGetValue(key, out var text))
        {
            usedKey = fallbackKey;
            if (!remote.TryGetValue(fallbackKey, out text)) return false;
        }
        if (string.IsNullOrEmpty(text)) return false;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Refused(usedKey, text, "an integer", "its setting");
        return false;
    }

    static void Refused(string key, string text, string expected, string kept)
        => Log.WarningFormat("[{0}] Remote value \"{1}\" of {2} for {3} is not {4}; {5} is kept.", Name, text, key, typeof(T).Name, expected, kept);

    /// <summary>The maximum keys (the CP one first, then the Zolv one), the possible-first key (none for banners) and the floor key.</summary>
    public static MirelRemoteKeys GetFirebaseKeysForAdUnit()
    {
        var format = FormatName();
        string? possibleFirst = typeof(T) == typeof(IBannerAdResult) ? null : "Cp" + format + "PossibleFirst";
        return new MirelRemoteKeys("CP" + format + "MaxNumber", "Zolv" + format + "MaxNumber", possibleFirst, "Mediation" + format + "RevenueThreshold");
    }

    /// <summary>The interval keys: the CP one first, then the Zolv one.</summary>
    public static MirelRemoteIntervalKeys GetFirebaseIntervalKeyForAdUnit()
    {
        var format = FormatName();
        return new MirelRemoteIntervalKeys("CP" + format + "Interval", "Zolv" + format + "Interval");
    }

    static string FormatName()
    {
        if (typeof(T) == typeof(IRewardedAdResult)) return "Rewarded";
        if (typeof(T) == typeof(IBannerAdResult)) return "Banner";
        if (typeof(T) == typeof(IInterstitialAdResult)) return "Interstitial";
        return AdUnitNameAttribute.Of(typeof(T)) ?? typeof(T).Name;
    }
}
