using System.Globalization;
using Slingtruck.Engine;

namespace Slingtruck.Kits.Analytics;

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
public enum GAResourceFlowType { Undefined = 0, Source = 1, Sink = 2 }
public enum GAAdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }
public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6, AppOpen = 7 }
public enum GAAdError { Undefined = 0, Unknown = 1, Offline = 2, NoFill = 3, InternalError = 4, InvalidRequest = 5, UnableToPrecache = 6 }

public enum AnalyticsEventKind { Design, Progression, Resource, Ad }

/// <summary>One event handed to the simulated analytics kit.</summary>
public sealed record AnalyticsEvent(
    AnalyticsEventKind Kind,
    string Name,
    GAProgressionStatus Status = GAProgressionStatus.Undefined,
    string? Progression02 = null,
    GAResourceFlowType Flow = GAResourceFlowType.Undefined,
    string? Currency = null,
    float Amount = 0,
    string? ItemType = null,
    string? ItemId = null,
    GAAdAction AdAction = GAAdAction.Undefined,
    GAAdType AdType = GAAdType.Undefined,
    string? AdNetwork = null,
    string? Placement = null,
    GAAdError AdError = GAAdError.Undefined);

/// <summary>
/// The simulated analytics kit (GameAnalytics). It sends nothing anywhere: every event is written as one log line and
/// recorded for tests; the record keeps the latest <see cref="HistoryLimit"/> events (a long session would otherwise
/// keep every event for the life of the process), and <see cref="RecordedCount"/> counts them all. After <see cref="Initialize"/> it delivers its remote values once, after the delay of the
/// "analytics" section of kits.json, on the main thread, and raises <see cref="OnRemoteConfigsUpdatedEvent"/>.
/// Switches (defaults): remoteConfigsDelaySeconds (1.5), deliverRemoteConfigs (true), remoteConfigs ({}: every key
/// absent, so each caller's default applies; values are kept as text, malformed ones included).
/// </summary>
public static class GameAnalytics
{
    static readonly object gate = new();
    /// <summary>How many of the latest events the record keeps; older ones are dropped, oldest first.</summary>
    public const int HistoryLimit = 1024;

    static readonly Queue<AnalyticsEvent> events = new();
    static long recorded;
    static Dictionary<string, string> remoteValues = new(StringComparer.Ordinal);
    static bool initialized;
    static bool remoteReady;
    static int deliveries;

    /// <summary>Raised on the main thread each time the kit reports its remote values.</summary>
    public static event Action? OnRemoteConfigsUpdatedEvent;

    public static bool IsInitialized { get { lock (gate) return initialized; } }
    public static int RemoteConfigDeliveries { get { lock (gate) return deliveries; } }

    /// <summary>The recorded events (the latest <see cref="HistoryLimit"/>), oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>Every event handed to the kit since the start (or the last <see cref="Reset"/>), dropped ones included.</summary>
    public static long RecordedCount { get { lock (gate) return recorded; } }

    public static IEnumerable<string> DesignEvents => Events.Where(e => e.Kind == AnalyticsEventKind.Design).Select(e => e.Name);

    public static void Initialize()
    {
        lock (gate)
        {
            if (initialized) { Debug.LogWarning("GameAnalytics: already initialized"); return; }
            initialized = true;
        }
        var s = KitSettings.Section("analytics", "remoteConfigsDelaySeconds", "deliverRemoteConfigs", "remoteConfigs");
        double delay = s.GetNumber("remoteConfigsDelaySeconds", 1.5, min: 0);
        bool deliver = s.GetBool("deliverRemoteConfigs", true);
        var values = s.GetTextMap("remoteConfigs");
        Debug.Log(deliver
            ? $"GameAnalytics: initialized; remote values in {delay.ToString(CultureInfo.InvariantCulture)} s ({values.Count} keys)"
            : "GameAnalytics: initialized; remote values will not be delivered");
        if (!deliver) return;
        KitTimers.After(delay, () => DeliverRemoteConfigs(values));
    }

    static void DeliverRemoteConfigs(IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
        {
            if (!initialized) return; // reset meanwhile
            remoteValues = new Dictionary<string, string>(values, StringComparer.Ordinal);
            remoteReady = true;
            deliveries++;
        }
        Debug.Log($"GameAnalytics: remote values delivered ({string.Join(", ", values.Keys)})");
        var handlers = OnRemoteConfigsUpdatedEvent;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static bool IsRemoteConfigsReady() { lock (gate) return remoteReady; }

    /// <summary>The remote value of <paramref name="key"/> as text, or <paramref name="defaultValue"/> when it is absent or not yet delivered.</summary>
    public static string GetRemoteConfigsValueAsString(string key, string defaultValue)
    {
        lock (gate) return remoteReady && remoteValues.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void NewDesignEvent(string eventName)
        => Record(new AnalyticsEvent(AnalyticsEventKind.Design, eventName), $"design '{eventName}'");

    public static void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02)
        => Record(new AnalyticsEvent(AnalyticsEventKind.Progression, progression01, Status: status, Progression02: progression02),
            $"progression {status} '{progression01}' '{progression02}'");

    public static void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId)
        => Record(new AnalyticsEvent(AnalyticsEventKind.Resource, currency, Flow: flow, Currency: currency, Amount: amount, ItemType: itemType, ItemId: itemId),
            $"resource {flow} {amount.ToString(CultureInfo.InvariantCulture)} {currency} '{itemType}' '{itemId}'");

    public static void NewAdEvent(GAAdAction action, GAAdType type, string adSdkName, string adPlacement)
        => Record(new AnalyticsEvent(AnalyticsEventKind.Ad, action.ToString(), AdAction: action, AdType: type, AdNetwork: adSdkName, Placement: adPlacement),
            $"ad {action} {type} network '{adSdkName}' placement '{adPlacement}'");

    public static void NewAdEvent(GAAdAction action, GAAdType type, string adSdkName, string adPlacement, GAAdError noAdReason)
        => Record(new AnalyticsEvent(AnalyticsEventKind.Ad, action.ToString(), AdAction: action, AdType: type, AdNetwork: adSdkName, Placement: adPlacement, AdError: noAdReason),
            $"ad {action} {type} network '{adSdkName}' placement '{adPlacement}' error {noAdReason}");

    static void Record(AnalyticsEvent e, string text)
    {
        bool started;
        lock (gate)
        {
            if (events.Count == HistoryLimit) events.Dequeue();
            events.Enqueue(e);
            recorded++;
            started = initialized;
        }
        Debug.Log("GameAnalytics: " + text + (started ? "" : " (kit not started)"));
    }

    /// <summary>Back to the state of a fresh process: not started, nothing recorded, no handlers. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            events.Clear();
            events.TrimExcess();
            recorded = 0;
            remoteValues = new(StringComparer.Ordinal);
            initialized = false;
            remoteReady = false;
            deliveries = 0;
        }
        OnRemoteConfigsUpdatedEvent = null;
    }
}
