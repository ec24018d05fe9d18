using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.AdvertisingId;

/// <summary>
/// The simulated Java side of the framework's advertising-id plug-in: the class <see cref="PluginClass"/> with the
/// static <c>fetchAdvertisingIdInfo(listener)</c>. Like the real plug-in, which reads the identifier from the
/// platform's advertising-id provider off the main thread, it answers the listener
/// (<see cref="ListenerInterface"/>) with <c>AdvertisingIdInfoReceived(isLimitAdTrackingEnabled, id, errorMessage)</c>
/// on a Java thread of its own, after a delay on the frame clock. Every fetch and answer is recorded and logged.
/// <para>
/// Switches of the "advertisingId" section of kits.json (defaults): answerDelaySeconds (0.2), limitAdTracking
/// (false), id (<see cref="DefaultId"/>), fails (false: the answer carries an empty id and failureMessage, the limit
/// flag as set), failureMessage, noAnswer (false), answerTwice (false), malformedPayload (false: true sends Java nulls
/// for the id and the error text).
/// </para>
/// </summary>
public static class AdvertisingIdPlugin
{
    public const string PluginClass = "com.halcyra.gaid.GoogleAdvertisingId";
    public const string ListenerInterface = "com.halcyra.gaid.hostproxy.HostProxyListener";
    public const string DefaultId = "6f1c0b2e-4d8a-4c3f-9e27-5b9a0d7c41e8";
    public const string DefaultFailureMessage = "Google Play services is not available on this device";

    static readonly string[] switches =
        ["answerDelaySeconds", "limitAdTracking", "id", "fails", "failureMessage", "noAnswer", "answerTwice", "malformedPayload"];

    static readonly object gate = new();
    static readonly List<string> calls = new();

    /// <summary>Every fetch and answer, oldest first.</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>How many fetches reached the plug-in.</summary>
    public static int FetchCount { get { lock (gate) return calls.Count(c => c.StartsWith("fetchAdvertisingIdInfo", StringComparison.Ordinal)); } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("AdvertisingIdPlugin: " + call);
    }

    /// <summary>Joins the plug-in's Java class to the Java bridge unless it is there already (a reset bridge gets it again).</summary>
    public static void EnsureInstalled()
    {
        if (JavaVM.Find(PluginClass) is not null) return;
        JavaVM.Register(new JavaClass(PluginClass)
            .Static("fetchAdvertisingIdInfo", [typeof(AndroidJavaProxy)], typeof(void), (_, a) =>
            {
                Fetch(a[0] as AndroidJavaProxy ?? throw new AndroidJavaException("java.lang.NullPointerException", "the HostProxyListener is null"));
                return null;
            }));
    }

    static void Fetch(AndroidJavaProxy listener)
    {
        var s = KitSettings.Section("advertisingId", switches);
        double delay = s.GetNumber("answerDelaySeconds", 0.2, min: 0);
        bool limit = s.GetBool("limitAdTracking", false);
        bool fails = s.GetBool("fails", false);
        string id = fails ? "" : s.GetString("id", DefaultId);
        string error = fails ? s.GetString("failureMessage", DefaultFailureMessage) : "";
        bool noAnswer = s.GetBool("noAnswer", false);
        bool twice = s.GetBool("answerTwice", false);
        bool malformed = s.GetBool("malformedPayload", false);
        Note("fetchAdvertisingIdInfo");
        if (noAnswer) { Note("fetchAdvertisingIdInfo: no answer will come"); return; }
        string dataPath = Application.PersistentDataPath;
        KitTimers.After(delay, () =>
        {
            // The answer belongs to the phone that asked.
            if (Application.PersistentDataPath != dataPath) return;
            object?[] args = malformed ? [limit, null, null] : [limit, id, error];
            for (int i = 0; i < (twice ? 2 : 1); i++)
            {
                Note(string.Create(CultureInfo.InvariantCulture,
                    $"AdvertisingIdInfoReceived (isLimitAdTrackingEnabled {limit}, id '{args[1] ?? "null"}', errorMessage '{args[2] ?? "null"}')"));
                // On a Java thread; waiting for the hand-over makes the answer land on the same frame in every run.
                if (!listener.InvokeOnJavaThreadAndWait("AdvertisingIdInfoReceived", TimeSpan.FromSeconds(2), args))
                    Debug.LogWarning("AdvertisingIdPlugin: the listener's AdvertisingIdInfoReceived did not return within 2 s; the plug-in goes on");
            }
        });
    }

    /// <summary>Forgets the recorded calls. For tests.</summary>
    public static void Reset() { lock (gate) calls.Clear(); }
}
