using System.Globalization;
using System.Text;
using System.Text.Json;
using Slingtruck.Engine;

namespace Slingtruck.Kits.Attribution;

/// <summary>One ad revenue as the attribution kit takes it: the monetization network, the kit's mediation-network code, the currency and the amount.</summary>
public sealed record AFAdRevenueData(string monetizationNetwork, int mediationNetwork, string currencyIso4217Code, double eventRevenue);

/// <summary>
/// The simulated attribution kit (AppsFlyer) as its C# client layer: <c>initSDK</c>, <c>setIsDebug</c>,
/// <c>enableTCFDataCollection</c>, <c>setCustomerUserId</c>, <c>setAppInviteOneLinkID</c>, <c>startSDK</c>,
/// <c>updateServerUninstallToken</c>, <c>logAdRevenue</c>, <c>setAdditionalData</c>, <c>sendEvent</c>,
/// <c>getAppsFlyerId</c> and <c>CallbackStringToDictionary</c>. Nothing leaves the process: every call is recorded
/// (<see cref="Calls"/>) and logged.
/// <para>
/// Some time after <c>startSDK</c> the kit reports the install's conversion data as a real kit does: from its own
/// network thread (a worker thread) it sends the engine's named message <c>onConversionDataSuccess(json)</c> or
/// <c>onConversionDataFail(error)</c> to the object whose component was given to <c>initSDK</c>; the engine delivers
/// it on the main thread during the frame. The kit's native side waits for that hand-over, so the answer lands on
/// the same frame in every run of the same input.
/// </para>
/// Switches of the "attribution" section of kits.json (defaults): conversion ("organic"; "nonOrganic", "fail" as
/// fails, "never" as noAnswer), conversionDelaySeconds (2.0), fails (false), failureMessage ("the attribution
/// servers could not be reached"), noAnswer (false), answerTwice (false), malformedPayload (false),
/// conversionFields ({}: extra fields of the conversion data, kept as text).
/// </summary>
public static class AppsFlyer
{
    public const string DefaultFailureMessage = "the attribution servers could not be reached";
    /// <summary>The conversion data sent with the malformedPayload switch: cut off in the middle.</summary>
    public const string MalformedPayload = "{\"af_status\":\"Organic\",\"is_first_launch\":tr";

    static readonly string[] switches =
        ["conversion", "conversionDelaySeconds", "fails", "failureMessage", "noAnswer", "answerTwice", "malformedPayload", "conversionFields"];

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static string? listenerObjectName;
    static World? listenerWorld;
    static bool started;
    static int answers;

    /// <summary>Every call and answer, oldest first ("initSDK ...", "startSDK", "sendEvent ...", "conversion data sent ...").</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The kit was started in this process.</summary>
    public static bool IsStarted { get { lock (gate) return started; } }

    /// <summary>Conversion answers the kit sent (each delivery of answerTwice counts).</summary>
    public static int AnswersSent { get { lock (gate) return answers; } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("AppsFlyer: " + call);
    }

    sealed record Switches(string Conversion, double Delay, bool Fails, string FailureMessage, bool NoAnswer, bool Twice, bool Malformed,
        IReadOnlyDictionary<string, string> Fields);

    static Switches Read()
    {
        var s = KitSettings.Section("attribution", switches);
        string conversion = s.GetChoice("conversion", "organic", "organic", "nonOrganic", "fail", "never");
        return new Switches(
            Conversion: conversion,
            Delay: s.GetNumber("conversionDelaySeconds", 2.0, min: 0),
            Fails: s.GetBool("fails", false) || conversion == "fail",
            FailureMessage: s.GetString("failureMessage", DefaultFailureMessage),
            NoAnswer: s.GetBool("noAnswer", false) || conversion == "never",
            Twice: s.GetBool("answerTwice", false),
            Malformed: s.GetBool("malformedPayload", false),
            Fields: s.GetTextMap("conversionFields"));
    }

    // ---- the client layer ----

    /// <summary>Sets the kit up; its callbacks go to the object of <paramref name="gameObject"/> by that object's name.</summary>
    public static void initSDK(string devKey, string appId, Component? gameObject)
    {
        lock (gate)
        {
            listenerObjectName = gameObject is null ? null : gameObject.Name;
            listenerWorld = gameObject is null ? null : World.CurrentOrMain;
        }
        Note($"initSDK (devKey '{devKey}', appId '{appId}', callbacks to '{listenerObjectName ?? "nobody"}')");
    }

    public static void setIsDebug(bool shouldEnable) => Note("setIsDebug " + shouldEnable);

    public static void enableTCFDataCollection(bool shouldCollectTcfData) => Note("enableTCFDataCollection " + shouldCollectTcfData);

    public static void setCustomerUserId(string id) => Note($"setCustomerUserId '{id}'");

    public static void setAppInviteOneLinkID(string oneLinkId) => Note($"setAppInviteOneLinkID '{oneLinkId}'");

    public static void updateServerUninstallToken(string token) => Note($"updateServerUninstallToken '{token}'");

    /// <summary>Starts the kit; the conversion data of the install follows after the configured delay.</summary>
    public static void startSDK()
    {
        var s = Read();
        string? target;
        World? world;
        lock (gate)
        {
            started = true;
            target = listenerObjectName;
            world = listenerWorld;
        }
        Note("startSDK");
        if (s.NoAnswer) { Note("startSDK: no conversion data will come"); return; }
        if (target is null || world is null) { Note("startSDK: no callback object was given to initSDK; conversion data is not reported"); return; }
        string method = s.Fails ? "onConversionDataFail" : "onConversionDataSuccess";
        string payload = s.Fails ? s.FailureMessage : s.Malformed ? MalformedPayload : ConversionJson(s);
        string dataPath = Application.PersistentDataPath;
        KitTimers.After(s.Delay, () =>
        {
            // The answer belongs to the phone that asked: a changed data folder (a new test) drops it.
            if (Application.PersistentDataPath != dataPath) return;
            for (int i = 0; i < (s.Twice ? 2 : 1); i++) SendFromNetworkThread(world, target, method, payload);
        });
    }

    /// <summary>Sends one callback from a worker thread, as the kit's network thread does, and waits for the hand-over.</summary>
    static void SendFromNetworkThread(World world, string target, string method, string payload)
    {
        var thread = new Thread(() =>
        {
            Note($"{method} sent to '{target}' from the kit's network thread: {payload}");
            lock (gate) answers++;
            world.Messages.Send(target, method, payload);
        }) { IsBackground = true, Name = "AppsFlyer network" };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(2)))
            Debug.LogWarning("AppsFlyer: the network thread did not hand its answer over within 2 s; the kit goes on");
    }

    /// <summary>The conversion data text of the chosen variant, with the extra fields.</summary>
    public static string ConversionJson(bool organic, IReadOnlyDictionary<string, string>? extra = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("af_status", organic ? "Organic" : "Non-organic");
            w.WriteBoolean("is_first_launch", true);
            w.WriteString("install_time", "2026-01-01 00:00:00.000");
            if (!organic)
            {
                w.WriteString("media_source", "simulated_network");
                w.WriteString("campaign", "simulated_campaign");
                w.WriteNumber("af_cost_value", 0.25);
            }
            if (extra is not null) foreach (var (k, v) in extra) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static string ConversionJson(Switches s) => ConversionJson(s.Conversion != "nonOrganic", s.Fields);

    public static void sendEvent(string eventName, Dictionary<string, string>? eventValues)
        => Note($"sendEvent '{eventName}' {Describe(eventValues)}{BeforeStart()}");

    public static void logAdRevenue(AFAdRevenueData adRevenueData, Dictionary<string, string>? additionalParameters)
        => Note(string.Create(CultureInfo.InvariantCulture,
            $"logAdRevenue '{adRevenueData.monetizationNetwork}' mediation {adRevenueData.mediationNetwork} {adRevenueData.eventRevenue} {adRevenueData.currencyIso4217Code} {Describe(additionalParameters)}{BeforeStart()}"));

    public static void setAdditionalData(Dictionary<string, string> customData) => Note("setAdditionalData " + Describe(customData));

    /// <summary>The kit's own device id: stable for the data folder (the phone), made of a time-like and a random-like part.</summary>
    public static string getAppsFlyerId()
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in Application.PersistentDataPath) { h ^= c; h *= 1099511628211UL; }
        return string.Create(CultureInfo.InvariantCulture, $"{1700000000000UL + h % 100000000000UL}-{h % 10000000000000000000UL}");
    }

    /// <summary>The conversion data text as a map: texts, numbers (whole ones as 64-bit integers), booleans, none, nested maps and lists. Malformed text throws.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string str)
    {
        using var doc = JsonDocument.Parse(str ?? "");
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the conversion data is not a JSON object");
        return (Dictionary<string, object?>)Value(doc.RootElement)!;
    }

    static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => e.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    static string BeforeStart() { lock (gate) return started ? "" : " (before the kit started)"; }

    static string Describe(Dictionary<string, string>? map)
        => map is null ? "(no parameters)" : "{" + string.Join(", ", map.Select(p => p.Key + "=" + p.Value)) + "}";

    /// <summary>Forgets the recorded calls, the callback object and the started mark. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            listenerObjectName = null;
            listenerWorld = null;
            started = false;
            answers = 0;
        }
    }
}
