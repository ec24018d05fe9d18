using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Analytics;

namespace Slingtruck.Game;

/// <summary>
/// The facade between the game and its analytics kit: static operations that send design, progression, resource and
/// ad events, and a scene component that starts the kit when it wakes and turns the kit's remote values into stored
/// settings and the economy table.
/// </summary>
public sealed partial class GAHandler : Behaviour
{
    /// <summary>The scene's economy-table handler (authored).</summary>
    public JSONHandler? jsonHandler;

    static Action? onGAConfigsLoaded;
    /// <summary>Raised after each delivery of remote values has been applied.</summary>
    public static event Action? OnGAConfigsLoaded_Event { add => onGAConfigsLoaded += value; remove => onGAConfigsLoaded -= value; }

    public static void LogDesignEvent(string eventName) => GameAnalytics.NewDesignEvent(eventName);

    /// <summary>A progression event: the status, the first progression name and the second written in decimal.</summary>
    public static void LogProgressionEvent(GAProgressionStatus status, string Progression, int Session)
        => GameAnalytics.NewProgressionEvent(status, Progression, Session.ToString(CultureInfo.InvariantCulture));

    public static void LogResourceEvent(GAResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
        => GameAnalytics.NewResourceEvent(flowType, currency, amount, itemType, itemId);

    public static void LogAdEvent(GAAdAction action, GAAdType type, string placement, string mediatorName)
        => GameAnalytics.NewAdEvent(action, type, mediatorName, placement);

    public static void LogAdEvent(GAAdAction action, GAAdType type, string placement, GAAdError noAdReady, string mediatorName)
        => GameAnalytics.NewAdEvent(action, type, mediatorName, placement, noAdReady);

    public static void Log(string message) => Debug.Log(message);

    protected override void Awake()
    {
        GameAnalytics.OnRemoteConfigsUpdatedEvent += MyOnRemoteConfigsUpdateFunction;
        GameAnalytics.Initialize();
        Debug.Log("GA:Init called");
    }

    /// <summary>
    /// Runs each time the kit reports its remote values: stores "AdsDelay", "RecursiveIadReq" and "AdsFreeSessions",
    /// stores the "Economy" text (unless it would make an upgrade free: then the stored one stays), applies the economy table and raises <see cref="OnGAConfigsLoaded_Event"/>. Each
    /// number is parsed on its own: one that is not a decimal 32-bit integer keeps the value stored before, with a log
    /// line, and the others still apply.
    /// </summary>
    public void MyOnRemoteConfigsUpdateFunction()
    {
        StoreInt("AdsDelay", "30", v => PreferenceHandler.AdsDelay = v);
        StoreInt("RecursiveIadReq", "0", v => PreferenceHandler.RecursiveIadReq = v);
        StoreInt("AdsFreeSessions", "1", v => PreferenceHandler.AdsFreeSessions = v);
        // A table that would make an upgrade free is not stored: the table stored before stays and is applied below.
        string economy = GameAnalytics.GetRemoteConfigsValueAsString("Economy", "");
        if (JSONHandler.Refusal(economy) is { } refusal)
            Debug.LogWarning($"GAHandler: remote economy table refused: {refusal}; the stored table stays");
        else PreferenceHandler.JSONData = economy;

        // A destroyed handler is still a set reference: its records outlive the scene, so the table still applies.
        if (jsonHandler == null) Debug.LogWarning("GAHandler: no JSONHandler is set; the economy table is stored but not applied");
        else
        {
            try { jsonHandler.SetValues(); }
            catch (Exception e) { Debug.LogException(e, this); }
        }

        CallbackList.RaiseEach(onGAConfigsLoaded);
        Debug.Log("GT >> GameAnalytics Remote Confiq Event");
    }

    static void StoreInt(string key, string fallback, Action<int> store)
    {
        string text = GameAnalytics.GetRemoteConfigsValueAsString(key, fallback);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v))
            store(v);
        else
            Debug.LogWarning($"GAHandler: remote value {key} = '{text}' is not a whole number; the stored value stays");
    }

    internal static void ResetState() => onGAConfigsLoaded = null;
}
