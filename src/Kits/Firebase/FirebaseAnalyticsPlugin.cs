using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Firebase;

/// <summary>One event handed to the analytics plug-in: its name, its parameters (none for the plain form) and whether it was sent (the consent flag was on).</summary>
public sealed record FirebaseEvent(string Name, IReadOnlyDictionary<string, object?>? Parameters, bool Sent);

/// <summary>
/// The simulated Java side of the publisher's analytics plug-in over Firebase Analytics: the class
/// <see cref="PluginClass"/> with <c>getInstance()</c>, the instance methods <c>setHostProxyListener(listener)</c> and
/// <c>getAppInstanceId()</c> (answered through the listener's <c>AppInstanceIdReceived(id)</c> on a Java thread after a
/// delay), and the statics <c>logEvent(name)</c>, <c>logEvent(name, Bundle)</c>, <c>setConsent(boolean)</c>,
/// <c>setUserId</c>, <c>setUserProperty(name, value)</c> and <c>setSessionTimeoutDuration(long ms)</c>. Nothing is sent
/// anywhere: an event is recorded, as sent only while the consent flag is on (the plug-in withholds it otherwise).
/// <para>
/// Switches of the "firebaseAnalytics" section of kits.json (defaults): appInstanceIdDelaySeconds (0.3),
/// appInstanceId (<see cref="DefaultAppInstanceId"/>), fails (false: the id answer is a Java null), noAnswer (false),
/// answerTwice (false), malformedPayload (false: the id arrives as an empty text).
/// </para>
/// </summary>
public static class FirebaseAnalyticsPlugin
{
    public const string PluginClass = "com.tandrel.sdk.firebase.core.Analytics";
    public const string ListenerInterface = "com.tandrel.sdk.firebase.core.HostProxyListener";
    public const string DefaultAppInstanceId = "3f9a1c0d5e7b42a8b6c1d2e3f4a5b6c7";

    static readonly string[] switches = ["appInstanceIdDelaySeconds", "appInstanceId", "fails", "noAnswer", "answerTwice", "malformedPayload"];

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static readonly List<FirebaseEvent> events = new();
    static readonly Dictionary<string, string?> userProperties = new(StringComparer.Ordinal);
    static AndroidJavaProxy? listener;
    static bool consent;
    static string? userId;
    static long sessionTimeoutMs = -1;

    /// <summary>Every call, oldest first ("logEvent level_start", "setConsent true", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    /// <summary>Every event handed over, oldest first.</summary>
    public static IReadOnlyList<FirebaseEvent> Events { get { lock (gate) return events.ToArray(); } }
    public static IReadOnlyDictionary<string, string?> UserProperties { get { lock (gate) return new Dictionary<string, string?>(userProperties, StringComparer.Ordinal); } }
    public static bool ConsentFlag { get { lock (gate) return consent; } }
    public static string? UserId { get { lock (gate) return userId; } }
    /// <summary>The last session time-out set, in milliseconds; -1 before any.</summary>
    public static long SessionTimeoutMilliseconds { get { lock (gate) return sessionTimeoutMs; } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("FirebaseAnalytics: " + call);
    }

    /// <summary>Joins the plug-in's Java class to the Java bridge unless it is there already (a reset bridge gets it again).</summary>
    public static void EnsureInstalled()
    {
        if (JavaVM.Find(PluginClass) is not null) return;
        var cls = new JavaClass(PluginClass);
        var instance = new JavaInstance(cls);
        cls.Static("getInstance", [], typeof(JavaInstance), (_, _) => instance)
            .Method("setHostProxyListener", [typeof(AndroidJavaProxy)], typeof(void), (_, a) =>
            {
                lock (gate) listener = a[0] as AndroidJavaProxy;
                Note("setHostProxyListener");
                return null;
            })
            .Method("getAppInstanceId", [], typeof(void), (_, _) => { GetAppInstanceId(); return null; })
            .Static("logEvent", [typeof(string)], typeof(void), (_, a) => { LogEvent((string?)a[0] ?? "", null); return null; })
            .Static("logEvent", [typeof(string), typeof(AndroidJavaObject)], typeof(void), (_, a) =>
            {
                var bundle = a[1] as JavaInstance ?? throw new AndroidJavaException("java.lang.NullPointerException", "the parameter Bundle is null");
                LogEvent((string?)a[0] ?? "", JavaAndroid.BundleContents(bundle));
                return null;
            })
            .Static("setConsent", [typeof(bool)], typeof(void), (_, a) =>
            {
                lock (gate) consent = (bool)a[0]!;
                Note("setConsent " + ((bool)a[0]! ? "true" : "false"));
                return null;
            })
            .Static("setUserId", [typeof(string)], typeof(void), (_, a) =>
            {
                lock (gate) userId = (string?)a[0];
                Note("setUserId " + ((string?)a[0] ?? "null"));
                return null;
            })
            .Static("setUserProperty", [typeof(string), typeof(string)], typeof(void), (_, a) =>
            {
                string name = (string?)a[0] ?? "";
                lock (gate) { if (a[1] is null) userProperties.Remove(name); else userProperties[name] = (string)a[1]!; }
                Note("setUserProperty " + name + " " + ((string?)a[1] ?? "null"));
                return null;
            })
            .Static("setSessionTimeoutDuration", [typeof(long)], typeof(void), (_, a) =>
            {
                lock (gate) sessionTimeoutMs = (long)a[0]!;
                Note("setSessionTimeoutDuration " + ((long)a[0]!).ToString(CultureInfo.InvariantCulture));
                return null;
            });
        JavaVM.Register(cls);
    }

    static void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        bool sent;
        lock (gate)
        {
            sent = consent;
            events.Add(new FirebaseEvent(name, parameters, sent));
        }
        string shown = parameters is null ? "" : " {" + string.Join(", ", parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + "}";
        Note("logEvent " + name + shown + (sent ? "" : " (withheld: no consent)"));
    }

    static void GetAppInstanceId()
    {
        var s = KitSettings.Section("firebaseAnalytics", switches);
        double delay = s.GetNumber("appInstanceIdDelaySeconds", 0.3, min: 0);
        string? id = s.GetBool("fails", false) ? null : s.GetBool("malformedPayload", false) ? "" : s.GetString("appInstanceId", DefaultAppInstanceId);
        bool twice = s.GetBool("answerTwice", false);
        Note("getAppInstanceId");
        if (s.GetBool("noAnswer", false)) { Note("getAppInstanceId: no answer will come"); return; }
        AndroidJavaProxy? target;
        lock (gate) target = listener;
        if (target is null) { Note("getAppInstanceId: no listener set, the answer is dropped"); return; }
        string dataPath = Application.PersistentDataPath;
        KitTimers.After(delay, () =>
        {
            if (Application.PersistentDataPath != dataPath) return;
            for (int i = 0; i < (twice ? 2 : 1); i++)
            {
                Note("AppInstanceIdReceived " + (id ?? "null"));
                if (!target.InvokeOnJavaThreadAndWait("AppInstanceIdReceived", TimeSpan.FromSeconds(2), id))
                    Debug.LogWarning("FirebaseAnalytics: the listener's AppInstanceIdReceived did not return within 2 s; the plug-in goes on");
            }
        });
    }

    /// <summary>Forgets everything recorded and set. For tests, and a fresh phone.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            events.Clear();
            userProperties.Clear();
            listener = null;
            consent = false;
            userId = null;
            sessionTimeoutMs = -1;
        }
    }
}
