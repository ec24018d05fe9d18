using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Firebase;

/// <summary>
/// The simulated Java side of the publisher's crash-report plug-in over Firebase Crashlytics: the class
/// <see cref="PluginClass"/> with the statics <c>setCustomKey(String, String|int|float|boolean)</c>,
/// <c>logMessage(String)</c>, <c>setUserId(String)</c>, <c>reportException(String)</c> and
/// <c>setCrashlyticsCollectionEnabled(boolean)</c>. It answers nothing; every call is recorded and logged. Installed,
/// it also watches the main thread's uncaught-exception handler of the Java bridge, as Crashlytics installs itself
/// there, and records the crash when collection is on.
/// <para>
/// Switches of the "firebaseCrashlytics" section of kits.json (defaults): collectionEnabledByDefault (false: until the
/// game switches it on, nothing is collected), fails (false: every call fails with
/// java.lang.IllegalStateException, as an uninitialized Firebase app does).
/// </para>
/// </summary>
public static class CrashlyticsPlugin
{
    public const string PluginClass = "com.tandrel.sdk.firebase.FCrashlytics";

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static readonly List<string> crashes = new();
    static bool? collection;

    /// <summary>Every call, oldest first ("setCrashlyticsCollectionEnabled true", "logMessage ...").</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    /// <summary>Crashes and reported exceptions recorded while collection was on.</summary>
    public static IReadOnlyList<string> Reports { get { lock (gate) return crashes.ToArray(); } }

    /// <summary>Whether collection is on: the last value the game set, else the switch's default.</summary>
    public static bool CollectionEnabled
    {
        get
        {
            lock (gate) if (collection is { } set) return set;
            return KitSettings.Section("firebaseCrashlytics", "collectionEnabledByDefault", "fails").GetBool("collectionEnabledByDefault", false);
        }
    }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("FirebaseCrashlytics: " + call);
    }

    /// <summary>Joins the plug-in's Java class to the Java bridge unless it is there already (a reset bridge gets it again).</summary>
    public static void EnsureInstalled()
    {
        if (JavaVM.Find(PluginClass) is not null) return;
        var cls = new JavaClass(PluginClass)
            .Static("setCustomKey", [typeof(string), typeof(string)], typeof(void), (_, a) => Call($"setCustomKey {a[0]} '{a[1]}'"))
            .Static("setCustomKey", [typeof(string), typeof(int)], typeof(void), (_, a) => Call(string.Create(CultureInfo.InvariantCulture, $"setCustomKey {a[0]} int {a[1]}")))
            .Static("setCustomKey", [typeof(string), typeof(float)], typeof(void), (_, a) => Call(string.Create(CultureInfo.InvariantCulture, $"setCustomKey {a[0]} float {a[1]}")))
            .Static("setCustomKey", [typeof(string), typeof(bool)], typeof(void), (_, a) => Call($"setCustomKey {a[0]} boolean {((bool)a[1]! ? "true" : "false")}"))
            .Static("logMessage", [typeof(string)], typeof(void), (_, a) => Call("logMessage " + a[0]))
            .Static("setUserId", [typeof(string)], typeof(void), (_, a) => Call("setUserId " + (a[0] ?? "null")))
            .Static("reportException", [typeof(string)], typeof(void), (_, a) =>
            {
                Call("reportException " + a[0]);
                Record("non-fatal: " + a[0]);
                return null;
            })
            .Static("setCrashlyticsCollectionEnabled", [typeof(bool)], typeof(void), (_, a) =>
            {
                bool on = (bool)a[0]!;
                Call("setCrashlyticsCollectionEnabled " + (on ? "true" : "false"));
                lock (gate) collection = on;
                return null;
            });
        JavaVM.Register(cls);
        JavaAndroid.MainThreadCrashing -= OnCrash;
        JavaAndroid.MainThreadCrashing += OnCrash;
    }

    static object? Call(string what)
    {
        if (KitSettings.Section("firebaseCrashlytics", "collectionEnabledByDefault", "fails").GetBool("fails", false))
        {
            Note(what + " (failed)");
            throw new AndroidJavaException("java.lang.IllegalStateException", "Default FirebaseApp is not initialized in this process");
        }
        Note(what);
        return null;
    }

    static void OnCrash(string type, string message) => Record("fatal: " + type + ": " + message);

    static void Record(string report)
    {
        if (!CollectionEnabled) { Note("not collected (collection off): " + report); return; }
        lock (gate) crashes.Add(report);
        Note("collected " + report);
    }

    /// <summary>Forgets the recorded calls and reports and the collection setting. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            crashes.Clear();
            collection = null;
        }
    }
}
