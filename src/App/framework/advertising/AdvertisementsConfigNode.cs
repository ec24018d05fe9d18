using Halcyra.Config;

namespace Halcyra.Advertisements;

/// <summary>
/// The "AdvertisementsConfigNode" section: per ad unit, the selector that chooses its provider and whether the unit
/// prepares itself, and the timings and switches the service, the controllers and the providers read.
/// </summary>
public sealed class AdvertisementsConfigNode : ConfigNode
{
    public const string ConfigKey = "AdvertisementsConfigNode";
    public const string DefaultAssetName = "Advertisements Config Node";

    /// <summary>The default selector (the mediation selector), used for new records when the program has it.</summary>
    public const string DefaultSelectorName = "Halcyra.Advertisements.Selectors.MirelSelector`1";
    /// <summary>The first-ready selector; also the fallback for a selector name that resolves to nothing.</summary>
    public const string FirstReadySelectorName = "Halcyra.Advertisements.Selectors.FirstReadySelector`1";
    public const string CrossPromoFirstSelectorName = "Halcyra.Advertisements.Selectors.CrossPromoFirstSelector`1";
    public const string CrossPromoLastSelectorName = "Halcyra.Advertisements.Selectors.CrossPromoLastSelector`1";
    public const string EarlierFirstReadySelectorName = "Halcyra.Advertisements.FirstReadySelector`1";
    public const string EarlierCrossPromoFirstSelectorName = "Halcyra.Advertisements.CrossPromoFirst`1";
    public const string EarlierCrossPromoLastSelectorName = "Halcyra.Advertisements.CrossPromoLast`1";

    /// <summary>The prepare time-out used before the section has been read.</summary>
    public const int DefaultTimeoutPrepareAfterMs = 10000;

    public List<AdvertisementsAdUnitConfiguration> adUnitConfigs = new();
    public int bannerRefreshTimeMs = 25000;
    public int timeoutPrepareAfterMs = DefaultTimeoutPrepareAfterMs;
    public bool useDummyProvidersOnDevice;
    public bool destroyBannersOnFocusLost;
    public bool debugProviderStateChanges;
    public bool initializeTypesRun;

    /// <summary>The result kinds found the last time default records were made.</summary>
    public static IReadOnlyList<Type> adUnitTypes = [];

    public override string Key => ConfigKey;

    /// <summary>The section from the framework configuration (the same object for every caller), or its defaults when there is none.</summary>
    public static AdvertisementsConfigNode Fetch()
    {
        AdvertisementsConfigNode? node = null;
        try { node = Core.Config?.GetConfigNode<AdvertisementsConfigNode>(ConfigKey); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[{nameof(AdvertisementsConfigNode)}] The section could not be read, defaults are used: {e.Message}");
        }
        return node ?? new AdvertisementsConfigNode();
    }

    /// <summary>
    /// After the document's values are in: when the document gave unit records, a logged record for every kind it
    /// left out; then the default records (once per node) with the earlier selector names rewritten.
    /// </summary>
    public override void OnDeserialization(object? sender)
    {
        base.OnDeserialization(sender);
        CompleteRecords();
    }

    public override bool Validate()
    {
        CompleteRecords();
        return base.Validate();
    }

    void CompleteRecords()
    {
        if (adUnitConfigs is { Count: > 0 }) AddMissingUnitRecords();
        InitializeTypes();
    }

    /// <summary>Makes the default unit records, once per node; rewrites the earlier selector names of existing records.</summary>
    public void InitializeTypes()
    {
        if (initializeTypesRun) return;
        initializeTypesRun = true;
        var fallback = DefaultSelectorForNewRecords();
        adUnitTypes = AdUnitDiscovery.GetAdResultTypes();
        adUnitConfigs ??= new();
        foreach (var kind in adUnitTypes)
        {
            var record = FindRecord(kind);
            if (record is not null) record.selectorType = RewriteEarlierName(record.selectorType);
            else adUnitConfigs.Add(NewRecord(kind, fallback));
        }
    }

    /// <summary>
    /// Appends a record, with a log line, for every kind that has a controller but no record. A document (or a patch)
    /// with records for only some kinds would otherwise fail the selector look-up of the others, and with it the start
    /// of the whole service.
    /// </summary>
    public void AddMissingUnitRecords()
    {
        adUnitConfigs ??= new();
        string? fallback = null;
        foreach (var kind in AdUnitDiscovery.GetAdResultTypes())
        {
            if (FindRecord(kind) is not null) continue;
            fallback ??= DefaultSelectorForNewRecords();
            var record = NewRecord(kind, fallback);
            adUnitConfigs.Add(record);
            Log.InfoFormat("[{0}] No unit record for {1}, added one with selector {2} and autoPrepare on.", nameof(AdvertisementsConfigNode), kind.Name, record.selectorType);
        }
    }

    static string DefaultSelectorForNewRecords() => FindType(DefaultSelectorName) is not null ? DefaultSelectorName : FirstReadySelectorName;

    static AdvertisementsAdUnitConfiguration NewRecord(Type kind, string defaultSelector) => new()
    {
        adUnitResultType = kind.Name,
        adUnitName = AdUnitNameAttribute.Of(kind) ?? kind.Name,
        autoPrepare = true,
        selectorType = kind.Name is "IMoreGamesAdResult" or "IEmbeddedSquareAdResult" ? FirstReadySelectorName : defaultSelector,
    };

    static string RewriteEarlierName(string name) => name switch
    {
        EarlierFirstReadySelectorName => FirstReadySelectorName,
        EarlierCrossPromoFirstSelectorName => CrossPromoFirstSelectorName,
        EarlierCrossPromoLastSelectorName => CrossPromoLastSelectorName,
        _ => name,
    };

    AdvertisementsAdUnitConfiguration? FindRecord(Type kind)
    {
        if (adUnitConfigs is null) return null;
        foreach (var r in adUnitConfigs)
            if (r is not null && string.Equals(r.adUnitResultType, kind.Name, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>The unit record for result kind <typeparamref name="T"/>; a fresh default record (not added) when there is none.</summary>
    public AdvertisementsAdUnitConfiguration GetConfigForAdUnit<T>() where T : IAdResult
    {
        var record = FindRecord(typeof(T));
        if (record is not null) return record;
        Log.Info("[AdvertisementsConfigNode] No config found for " + typeof(T).Name + ", default will be used.");
        return new AdvertisementsAdUnitConfiguration();
    }

    public Type GetSelectorTypeForAdUnit<T>() where T : IAdResult => GetSelectorTypeForAdUnit(typeof(T));

    /// <summary>
    /// The selector class (a generic definition) named by the kind's record; the first-ready selector, with an error
    /// line, when the name resolves to nothing. Throws when the kind has no record or its record names no selector.
    /// </summary>
    public Type GetSelectorTypeForAdUnit(Type type)
    {
        var record = FindRecord(type);
        if (record is null) throw new InvalidOperationException("No config found for type " + type.FullName + " in " + Key);
        if (string.IsNullOrEmpty(record.selectorType)) throw new InvalidOperationException("No selector type set for type " + type.FullName + " in " + Key);
        var found = FindType(record.selectorType);
        if (found is not null) return found;
        Log.ErrorFormat("[Advertisements:{0}] Could not find selector type {1}, returning default {2}", "GetSelectorTypeForAdUnit", record.selectorType, FirstReadySelectorName);
        return FindType(FirstReadySelectorName)!;
    }

    /// <summary>The selector class named <paramref name="typeName"/> (a generic definition with one type argument), or null.</summary>
    public static Type? FindType(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        foreach (var t in AdUnitDiscovery.SelectorTypes())
            if (string.Equals(t.FullName, typeName, StringComparison.Ordinal)) return t;
        return null;
    }
}

/// <summary>One ad unit's record in <see cref="AdvertisementsConfigNode"/>.</summary>
public sealed class AdvertisementsAdUnitConfiguration
{
    /// <summary>The unit's display name ("Interstitial", "Rewarded", "Banner", "AppOpen").</summary>
    public string adUnitName = "";
    /// <summary>The short name of the unit's result interface, such as "IInterstitialAdResult"; the look-up key.</summary>
    public string adUnitResultType = "";
    /// <summary>The full name of the generic selector class, with its arity mark.</summary>
    public string selectorType = AdvertisementsConfigNode.DefaultSelectorName;
    /// <summary>The unit prepares an ad at start and again after each finished show or failed prepare.</summary>
    public bool autoPrepare = true;

    public bool AutoPrepareOnFinished => autoPrepare;
}
