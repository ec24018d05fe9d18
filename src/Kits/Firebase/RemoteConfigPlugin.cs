using System.Globalization;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Firebase;

/// <summary>
/// The simulated Java side of the publisher's remote-configuration plug-in over Firebase Remote Config: the class
/// <see cref="PluginClass"/> with <c>getInstance()</c> and the instance methods <c>setHostProxyListener(listener)</c>,
/// <c>initialize(long minimumFetchIntervalSeconds)</c> and <c>fetch()</c>. It answers through the listener
/// <see cref="ListenerInterface"/> on a Java thread after a delay: <c>InitializeSucceeded()</c>,
/// <c>FetchSucceeded(result)</c>, <c>FetchFailed()</c> and, for real-time updates, <c>UpdateValues(result)</c>. A result
/// object (<see cref="ResultClass"/>) has the boolean field <c>fetched</c>, <c>getChangedEntries()</c> (a list of
/// <see cref="EntryClass"/> objects with the text fields <c>key</c> and <c>value</c>) and <c>getRemovedEntries()</c>
/// (a list of texts). Nothing goes over the network: the remote values are the "values" map of the
/// "firebaseRemoteConfig" section of kits.json.
/// <para>
/// A fetch inside the minimum interval after the last fetched one answers <c>fetched=false</c> with the values
/// already active, as Firebase serves its cache then. Switches (defaults): values ({"CORE_CONFIG_DIFF": ""}),
/// initializeDelaySeconds (0.1), initializeNoAnswer (false), fetchDelaySeconds (0.3), fails (false), noAnswer (false), malformedResult (false),
/// minimumFetchIntervalSeconds (-1: the interval given to initialize), updateAfterSeconds (-1: no update),
/// updateValues ({}), updateRemovedKeys ("": comma-separated).
/// </para>
/// </summary>
public static class RemoteConfigPlugin
{
    public const string PluginClass = "com.halcyra.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const string ListenerInterface = "com.halcyra.firebase.remoteconfig.hostproxy.JavaNativeProxy";
    public const string ResultClass = "com.halcyra.firebase.remoteconfig.FetchResult";
    public const string EntryClass = "com.halcyra.firebase.remoteconfig.ConfigEntry";
    public const string SectionName = "firebaseRemoteConfig";
    public const string CoreDiffKey = "CORE_CONFIG_DIFF";

    static readonly string[] switches = ["values", "initializeDelaySeconds", "initializeNoAnswer", "fetchDelaySeconds", "fails", "noAnswer", "malformedResult",
        "minimumFetchIntervalSeconds", "updateAfterSeconds", "updateValues", "updateRemovedKeys"];

    static readonly TimeSpan handOver = TimeSpan.FromSeconds(2);
    static readonly object gate = new();
    static readonly List<string> calls = new();
    static readonly Dictionary<string, string> active = new(StringComparer.Ordinal);
    static readonly List<AndroidJavaProxy> listeners = new();
    static long minimumFetchIntervalSeconds = -1;
    static double? lastFetchedAt;
    static bool updateScheduled;
    static int fetchCount, listenerCount;

    /// <summary>Every call and answer, oldest first ("initialize 3600", "fetch", "FetchSucceeded fetched=true 2 entries", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }
    /// <summary>How many times <c>fetch()</c> was called.</summary>
    public static int FetchCount { get { lock (gate) return fetchCount; } }
    /// <summary>How many listeners were registered; the plug-in keeps them all and each hears every later answer.</summary>
    public static int ListenerCount { get { lock (gate) return listenerCount; } }
    /// <summary>The values the plug-in holds as active (after a fetch, and real-time updates).</summary>
    public static IReadOnlyDictionary<string, string> ActiveValues { get { lock (gate) return new Dictionary<string, string>(active, StringComparer.Ordinal); } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("FirebaseRemoteConfig: " + call);
    }

    static KitSection Settings => KitSettings.Section(SectionName, switches);

    /// <summary>The remote values of the section (the default holds the framework-configuration diff key, empty).</summary>
    public static IReadOnlyDictionary<string, string> RemoteValues
    {
        get
        {
            var s = Settings;
            return s.Has("values") ? s.GetTextMap("values") : new Dictionary<string, string>(StringComparer.Ordinal) { [CoreDiffKey] = "" };
        }
    }

    /// <summary>Joins the plug-in's Java classes to the Java bridge unless they are there already (a reset bridge gets them again).</summary>
    public static void EnsureInstalled()
    {
        if (JavaVM.Find(PluginClass) is not null) return;
        JavaVM.Register(new JavaClass(EntryClass));
        JavaVM.Register(new JavaClass(ResultClass)
            .Method("getChangedEntries", [], typeof(JavaInstance), (self, _) => (JavaInstance?)self!.Fields.GetValueOrDefault("changed"))
            .Method("getRemovedEntries", [], typeof(JavaInstance), (self, _) => (JavaInstance?)self!.Fields.GetValueOrDefault("removed")));
        var cls = new JavaClass(PluginClass);
        var instance = new JavaInstance(cls);
        cls.Static("getInstance", [], typeof(JavaInstance), (_, _) => instance)
            .Method("setHostProxyListener", [typeof(AndroidJavaProxy)], typeof(void), (_, a) =>
            {
                lock (gate) { if (a[0] is AndroidJavaProxy l) listeners.Add(l); listenerCount++; }
                Note("setHostProxyListener");
                return null;
            })
            .Method("initialize", [typeof(long)], typeof(void), (_, a) => { Initialize((long)a[0]!); return null; })
            .Method("fetch", [], typeof(void), (_, _) => { Fetch(); return null; });
        JavaVM.Register(cls);
    }

    static void Initialize(long interval)
    {
        lock (gate) minimumFetchIntervalSeconds = interval;
        Note("initialize " + interval.ToString(CultureInfo.InvariantCulture));
        if (Settings.GetBool("initializeNoAnswer", false)) { Note("initialize: no answer will come"); return; }
        double delay = Settings.GetNumber("initializeDelaySeconds", 0.1, min: 0);
        Answer(delay, "InitializeSucceeded", () => []);
    }

    static void Fetch()
    {
        var s = Settings;
        lock (gate) fetchCount++;
        Note("fetch");
        if (s.GetBool("noAnswer", false)) { Note("fetch: no answer will come"); return; }
        double delay = s.GetNumber("fetchDelaySeconds", 0.3, min: 0);
        if (s.GetBool("fails", false)) { Answer(delay, "FetchFailed", () => []); return; }
        bool malformed = s.GetBool("malformedResult", false);
        var remote = RemoteValues;
        double interval = s.GetNumber("minimumFetchIntervalSeconds", -1);
        Answer(delay, "FetchSucceeded", () =>
        {
            double now = World.CurrentOrMain.Time.RealtimeSinceStartup;
            bool fetched;
            Dictionary<string, string> served;
            lock (gate)
            {
                double wait = interval >= 0 ? interval : minimumFetchIntervalSeconds;
                fetched = lastFetchedAt is not { } last || now - last >= wait;
                if (fetched)
                {
                    lastFetchedAt = now;
                    active.Clear();
                    foreach (var (k, v) in remote) active[k] = v;
                }
                served = new Dictionary<string, string>(active, StringComparer.Ordinal);
            }
            Note($"FetchSucceeded fetched={(fetched ? "true" : "false")} {served.Count} entries{(malformed ? " (malformed)" : "")}");
            if (fetched) ScheduleUpdate(s);
            return [Result(fetched, served, [], malformed)];
        });
    }

    /// <summary>The section's real-time update, once per run, the given seconds after the first fetched answer.</summary>
    static void ScheduleUpdate(KitSection s)
    {
        double after = s.GetNumber("updateAfterSeconds", -1);
        if (after < 0) return;
        lock (gate)
        {
            if (updateScheduled) return;
            updateScheduled = true;
        }
        var changed = s.GetTextMap("updateValues");
        var removed = s.GetString("updateRemovedKeys", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string dataPath = Application.PersistentDataPath;
        KitTimers.After(after, () => { if (Application.PersistentDataPath == dataPath) PushUpdate(changed, removed); });
    }

    /// <summary>
    /// Pushes a real-time update now, as the backend would after a publish: the changed values and removed keys
    /// become active and the listener's <c>UpdateValues(result)</c> runs on a Java thread. Safe from any thread.
    /// </summary>
    public static void PushUpdate(IReadOnlyDictionary<string, string> changed, IReadOnlyList<string> removed)
    {
        AndroidJavaProxy[] targets;
        lock (gate)
        {
            foreach (var (k, v) in changed) active[k] = v;
            foreach (var k in removed) active.Remove(k);
            targets = listeners.ToArray();
        }
        Note($"UpdateValues {changed.Count} changed, {removed.Count} removed");
        if (targets.Length == 0) { Note("UpdateValues: no listener set, the update is dropped"); return; }
        EnsureInstalled();
        foreach (var target in targets)
            if (!target.InvokeOnJavaThreadAndWait("UpdateValues", handOver, Result(true, changed, removed, false)))
                Debug.LogWarning("FirebaseRemoteConfig: the listener's UpdateValues did not return within 2 s; the plug-in goes on");
    }

    static JavaInstance Result(bool fetched, IReadOnlyDictionary<string, string> entries, IReadOnlyList<string> removed, bool malformed)
    {
        var result = new JavaInstance(JavaVM.FindOrThrow(ResultClass));
        result.Fields["fetched"] = fetched;
        var entryClass = JavaVM.FindOrThrow(EntryClass);
        var items = new List<object?>();
        foreach (var (k, v) in entries)
        {
            var entry = new JavaInstance(entryClass);
            entry.Fields["key"] = k;
            // A malformed result lacks the value field, so reading it fails on the bridge.
            if (!malformed) entry.Fields["value"] = v;
            items.Add(entry);
        }
        if (malformed && items.Count == 0) items.Add(new JavaInstance(entryClass));
        result.Fields["changed"] = JavaAndroid.NewList(items);
        result.Fields["removed"] = JavaAndroid.NewList(removed);
        return result;
    }

    /// <summary>Answers on a Java thread after the delay (on the frame clock), unless the data folder changed meanwhile (a new test).</summary>
    static void Answer(double delay, string method, Func<object?[]> args)
    {
        bool none;
        lock (gate) none = listeners.Count == 0;
        if (none) { Note(method + ": no listener set, the answer is dropped"); return; }
        string dataPath = Application.PersistentDataPath;
        KitTimers.After(delay, () =>
        {
            if (Application.PersistentDataPath != dataPath) return;
            AndroidJavaProxy[] targets;
            lock (gate) targets = listeners.ToArray();
            var a = args();
            if (method != "FetchSucceeded") Note(method);
            // Every registered listener hears every answer, as the plug-in keeps them all.
            foreach (var target in targets)
                if (!target.InvokeOnJavaThreadAndWait(method, handOver, a))
                    Debug.LogWarning($"FirebaseRemoteConfig: the listener's {method} did not return within 2 s; the plug-in goes on");
        });
    }

    /// <summary>Forgets everything recorded and held. For tests, and a fresh phone.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            active.Clear();
            listeners.Clear();
            minimumFetchIntervalSeconds = -1;
            lastFetchedAt = null;
            updateScheduled = false;
            fetchCount = 0;
            listenerCount = 0;
        }
    }
}
