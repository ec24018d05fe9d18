using System.Globalization;
using System.Text;
using System.Text.Json;
using Slingtruck.Engine;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Consent;

/// <summary>One service template the platform manages: its identifier, the name a person reads and the purpose it serves.</summary>
public sealed record ConsentTemplate(string TemplateId, string Name, string Purpose);

/// <summary>Which layer of the platform's dialog is on screen.</summary>
public enum ConsentLayer { None, First, Second }

/// <summary>
/// The simulated consent-management platform behind the framework's Android consent plug-in, reached over the Java
/// bridge as the Java class <see cref="PluginClass"/> (<c>getInstance</c>, <c>showFirstLayerIfNeeded(listener,
/// shouldPauseHost, popupLayout, forcePopupDisplay)</c>, <c>showSecondLayer(listener, shouldPauseHost)</c>,
/// <c>reinitialize(alternativeRuleSetId)</c>, <c>isLayerShowing()</c>). It answers through the listener's
/// <c>ResponseReceived(json)</c> or <c>ResponseFailed(message)</c> on a Java thread (a worker thread), as the real
/// plug-in does, with one consent per <see cref="Templates"/> entry.
/// <para>
/// The user's decisions are kept in <see cref="StateFileName"/> in the data folder (written atomically: a temporary
/// file in the same folder, flushed, renamed over the old one), so a later launch is answered from them without
/// showing anything. When a decision is needed, a person at the windowed, unscripted program sees the dialog (first
/// layer: accept all, deny, more options; second layer: a choice per purpose and save), drawn over the game by
/// <see cref="ConsentDialogModule"/>; scripted, headless and test runs are answered with the "answer" switch unless
/// "showDialog" asks for the dialog. Every call and answer is recorded and logged.
/// </para>
/// Switches of the "consent" section of kits.json (defaults): answer ("granted"; "denied"; "fail" as fails, "never"
/// as noAnswer), answerDelaySeconds (0.5), managementDelaySeconds (0.5), managementFails (false), fails (false),
/// failureMessage ("the consent platform could not be reached"; may be empty), noAnswer (false), answerTwice (false),
/// malformedPayload (false), showDialog (false).
/// </summary>
public static class ConsentPlatform
{
    public const string PluginClass = "com.halcyra.privacy.usercentrics.CoreUsercentrics";
    public const string ListenerInterface = "com.halcyra.privacy.usercentrics.hostproxy.HostProxyListener";
    public const string StateFileName = "usercentrics.json";
    public const string DefaultFailureMessage = "the consent platform could not be reached";
    /// <summary>The answer text sent with the malformedPayload switch: cut off in the middle of its first consent.</summary>
    public const string MalformedPayload = "{\"consents\": [{\"templateId\": \"42vRvlulK96R-F\", \"status\": tr";

    /// <summary>The service templates of the game's outside services, in the order the platform lists them.</summary>
    public static readonly IReadOnlyList<ConsentTemplate> Templates =
    [
        new("42vRvlulK96R-F", "Firebase Analytics", "Analytics"),
        new("GqhZxB-iiydzEk", "Google Analytics ad personalization", "Advertising"),
        new("7gbszS880", "LevelPlay (ironSource)", "Advertising"),
        new("ocv9HNX_g", "Facebook SDK", "Social media"),
    ];

    /// <summary>The purposes of the templates, in order of first appearance; the second layer offers one choice each.</summary>
    public static readonly IReadOnlyList<string> Purposes = Templates.Select(t => t.Purpose).Distinct().ToArray();

    static readonly string[] switches =
        ["answer", "answerDelaySeconds", "managementDelaySeconds", "managementFails", "fails", "failureMessage",
         "noAnswer", "answerTwice", "malformedPayload", "showDialog"];

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static string? loadedPath;
    static Dictionary<string, bool> decisions = new(StringComparer.Ordinal);
    static readonly List<AndroidJavaProxy> waiting = new();
    static ConsentDialogModule? dialog;

    /// <summary>Every call and answer, oldest first ("showFirstLayerIfNeeded ...", "answered from the stored decisions", ...).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The layer on screen (also in headless runs, where it is not drawn but answers clicks).</summary>
    public static ConsentLayer Layer { get { lock (gate) return dialog?.Layer ?? ConsentLayer.None; } }

    /// <summary>The dialog on screen, or none.</summary>
    public static ConsentDialogModule? Dialog { get { lock (gate) return dialog is { Layer: not ConsentLayer.None } d ? d : null; } }

    /// <summary>The stored decision for each template; empty before the first decision.</summary>
    public static IReadOnlyDictionary<string, bool> StoredDecisions { get { lock (gate) return new Dictionary<string, bool>(State(), StringComparer.Ordinal); } }

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("ConsentPlatform: " + call);
    }

    sealed record Switches(bool Denied, double Delay, double ManagementDelay, bool Fails, bool ManagementFails,
        string FailureMessage, bool NoAnswer, bool Twice, bool Malformed, bool ShowDialog);

    static Switches Read()
    {
        var s = KitSettings.Section("consent", switches);
        string answer = s.GetChoice("answer", "granted", "granted", "denied", "fail", "never");
        return new Switches(
            Denied: answer == "denied",
            Delay: s.GetNumber("answerDelaySeconds", 0.5, min: 0),
            ManagementDelay: s.GetNumber("managementDelaySeconds", 0.5, min: 0),
            Fails: s.GetBool("fails", false) || answer == "fail",
            ManagementFails: s.GetBool("managementFails", false),
            FailureMessage: s.GetString("failureMessage", DefaultFailureMessage),
            NoAnswer: s.GetBool("noAnswer", false) || answer == "never",
            Twice: s.GetBool("answerTwice", false),
            Malformed: s.GetBool("malformedPayload", false),
            ShowDialog: s.GetBool("showDialog", false));
    }

    /// <summary>A person may be watching: the windowed program, not scripted by a frame count or an input script.</summary>
    static bool PersonWatching
        => Application.IsWindowed && !Application.IsScripted && World.CurrentOrNull?.FindModule<InputModule>() is not { HasScript: true };

    // ---- the Java side ----

    /// <summary>Joins the plug-in's Java class to the Java bridge unless it is there already (a reset bridge gets it again).</summary>
    public static void EnsureInstalled()
    {
        if (JavaVM.Find(PluginClass) is not null) return;
        var cls = new JavaClass(PluginClass);
        var instance = new JavaInstance(cls);
        cls.Static("getInstance", [], typeof(JavaInstance), (_, _) => instance)
            .Method("showFirstLayerIfNeeded", [typeof(AndroidJavaProxy), typeof(bool), typeof(int), typeof(bool)], typeof(void), (_, a) =>
            {
                ShowFirstLayerIfNeeded(Listener(a[0]), (bool)a[1]!, (int)a[2]!, (bool)a[3]!);
                return null;
            })
            .Method("showSecondLayer", [typeof(AndroidJavaProxy), typeof(bool)], typeof(void), (_, a) =>
            {
                ShowSecondLayer(Listener(a[0]), (bool)a[1]!);
                return null;
            })
            .Method("reinitialize", [typeof(string)], typeof(void), (_, a) =>
            {
                Note("reinitialize (alternativeRuleSetId '" + ((string?)a[0] ?? "") + "')");
                return null;
            })
            .Method("isLayerShowing", [], typeof(bool), (_, _) => Layer != ConsentLayer.None);
        JavaVM.Register(cls);
    }

    static AndroidJavaProxy Listener(object? arg)
        => arg as AndroidJavaProxy ?? throw new AndroidJavaException("java.lang.NullPointerException", "the HostProxyListener is null");

    static void ShowFirstLayerIfNeeded(AndroidJavaProxy listener, bool shouldPauseHost, int popupLayout, bool forcePopupDisplay)
    {
        var s = Read();
        Note(string.Create(CultureInfo.InvariantCulture,
            $"showFirstLayerIfNeeded (shouldPauseHost {shouldPauseHost}, popupLayout {popupLayout}, forcePopupDisplay {forcePopupDisplay})"));
        if (s.Fails) { Fail(listener, s, s.Delay); return; }
        if (s.NoAnswer) { Note("showFirstLayerIfNeeded: no answer will come"); return; }
        bool decided;
        lock (gate) decided = IsDecided(State());
        if (decided && !forcePopupDisplay)
        {
            Later(s.Delay, () => { Note("answered from the stored decisions"); Send([listener], s, shouldCollectConsent: false); });
            return;
        }
        if (PersonWatching || s.ShowDialog) { Later(0, () => Open(ConsentLayer.First, listener)); return; }
        Later(s.Delay, () =>
        {
            Store(Templates.ToDictionary(t => t.TemplateId, _ => !s.Denied, StringComparer.Ordinal));
            Note("first layer answered by the script: " + (s.Denied ? "Deny" : "Accept all"));
            Send([listener], s, shouldCollectConsent: true);
        });
    }

    static void ShowSecondLayer(AndroidJavaProxy listener, bool shouldPauseHost)
    {
        var s = Read();
        Note(string.Create(CultureInfo.InvariantCulture, $"showSecondLayer (shouldPauseHost {shouldPauseHost})"));
        if (s.Fails || s.ManagementFails) { Fail(listener, s, s.ManagementDelay); return; }
        if (s.NoAnswer) { Note("showSecondLayer: no answer will come"); return; }
        if (PersonWatching || s.ShowDialog) { Later(0, () => Open(ConsentLayer.Second, listener)); return; }
        Later(s.ManagementDelay, () =>
        {
            bool decided;
            lock (gate) decided = IsDecided(State());
            if (!decided) Store(Templates.ToDictionary(t => t.TemplateId, _ => !s.Denied, StringComparer.Ordinal));
            Note("second layer closed by the script" + (decided ? " without changes" : ": " + (s.Denied ? "Deny" : "Accept all")));
            Send([listener], s, shouldCollectConsent: !decided);
        });
    }

    /// <summary>
    /// Runs <paramref name="answer"/> on the main thread after <paramref name="seconds"/> of frame time, unless the
    /// data folder changed meanwhile (the answer belongs to the phone that asked).
    /// </summary>
    static void Later(double seconds, Action answer)
    {
        string dataPath = StatePath;
        KitTimers.After(seconds, () => { if (StatePath == dataPath) answer(); });
    }

    static void Fail(AndroidJavaProxy listener, Switches s, double delay)
        => Later(delay, () =>
        {
            Note("answered with a failure: '" + s.FailureMessage + "'");
            for (int i = 0; i < (s.Twice ? 2 : 1); i++) Call(listener, "ResponseFailed", s.FailureMessage);
        });

    /// <summary>Sends the stored decisions to each listener (twice with answerTwice), or the malformed text.</summary>
    static void Send(IReadOnlyList<AndroidJavaProxy> listeners, Switches s, bool shouldCollectConsent)
    {
        string payload = s.Malformed ? MalformedPayload : Payload(shouldCollectConsent);
        foreach (var l in listeners)
            for (int i = 0; i < (s.Twice ? 2 : 1); i++) Call(l, "ResponseReceived", payload);
    }

    /// <summary>
    /// Calls the listener on a Java thread and waits for the hand-over (the listener only posts to the main thread),
    /// so the answer reaches the game on the same frame in every run of the same input.
    /// </summary>
    static void Call(AndroidJavaProxy listener, string method, string argument)
    {
        if (!listener.InvokeOnJavaThreadAndWait(method, TimeSpan.FromSeconds(2), argument))
            Debug.LogWarning($"ConsentPlatform: the listener's {method} did not return within 2 s; the platform goes on");
    }

    /// <summary>The answer text: one consent per template in the platform's order, and whether a decision was collected.</summary>
    public static string Payload(bool shouldCollectConsent)
    {
        Dictionary<string, bool> d;
        lock (gate) d = new Dictionary<string, bool>(State(), StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("consents");
            foreach (var t in Templates)
            {
                w.WriteStartObject();
                w.WriteString("templateId", t.TemplateId);
                w.WriteBoolean("status", d.TryGetValue(t.TemplateId, out bool on) && on);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("shouldCollectConsent", shouldCollectConsent);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // ---- the dialog ----

    /// <summary>Puts the dialog on screen at <paramref name="layer"/> (or moves the open one there); the listener waits for the person's choice.</summary>
    static void Open(ConsentLayer layer, AndroidJavaProxy listener)
    {
        ConsentDialogModule d;
        lock (gate)
        {
            var world = World.CurrentOrMain;
            if (dialog is null || dialog.World != world)
            {
                // A dialog of an ended world answers nobody any more.
                waiting.Clear();
                dialog = world.GetModule<ConsentDialogModule>();
            }
            waiting.Add(listener);
            d = dialog;
        }
        Dictionary<string, bool> stored;
        lock (gate) stored = new Dictionary<string, bool>(State(), StringComparer.Ordinal);
        var choices = Purposes.ToDictionary(p => p, p => Templates.Where(t => t.Purpose == p).All(t => stored.TryGetValue(t.TemplateId, out bool on) && on), StringComparer.Ordinal);
        d.Show(layer, choices);
        Note(layer == ConsentLayer.First ? "first layer shown" : "second layer shown");
    }

    /// <summary>The person's choice in the dialog: the decisions per template are stored and every waiting listener answered.</summary>
    internal static void Decided(string choice, IReadOnlyDictionary<string, bool> byPurpose)
    {
        bool wasDecided;
        List<AndroidJavaProxy> answer;
        lock (gate)
        {
            wasDecided = IsDecided(State());
            answer = waiting.ToList();
            waiting.Clear();
        }
        Store(Templates.ToDictionary(t => t.TemplateId, t => byPurpose.TryGetValue(t.Purpose, out bool on) && on, StringComparer.Ordinal));
        Note("dialog closed: " + choice);
        Send(answer, Read(), shouldCollectConsent: !wasDecided);
    }

    internal static void Noted(string what) => Note(what);

    // ---- stored decisions ----

    static string StatePath => Path.Combine(Application.PersistentDataPath, StateFileName);

    const long MaxStateBytes = 1L * 1024 * 1024;

    static bool IsDecided(Dictionary<string, bool> d) => Templates.All(t => d.ContainsKey(t.TemplateId));

    /// <summary>The decisions of the data folder in use, read again when the data folder changes. Call under the gate.</summary>
    static Dictionary<string, bool> State()
    {
        string path = StatePath;
        if (path == loadedPath) return decisions;
        loadedPath = path;
        decisions = new Dictionary<string, bool>(StringComparer.Ordinal);
        var found = DataFile.TryRead(path, MaxStateBytes, out var bytes, out string problem);
        if (found == DataFileState.Missing) return decisions;
        if (found != DataFileState.Read)
        {
            Debug.LogWarning($"ConsentPlatform: {StateFileName}: {problem}; the platform asks for a new decision");
            return decisions;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes!);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("consents", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new JsonException("it holds no \"consents\" object");
            foreach (var p in list.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) decisions[p.Name] = p.Value.GetBoolean();
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"ConsentPlatform: {StateFileName} could not be read ({e.Message}); the platform asks for a new decision");
            decisions = new Dictionary<string, bool>(StringComparer.Ordinal);
        }
        return decisions;
    }

    /// <summary>Keeps the decisions and writes them: a temporary file in the data folder, flushed to disk, renamed over the old one.</summary>
    static void Store(Dictionary<string, bool> d)
    {
        lock (gate)
        {
            State();
            decisions = d;
            try
            {
                using var ms = new MemoryStream();
                using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteStartObject("consents");
                    foreach (var t in Templates) w.WriteBoolean(t.TemplateId, d.TryGetValue(t.TemplateId, out bool on) && on);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                AtomicFile.WriteAllBytes(StatePath, ms.ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"ConsentPlatform: {StateFileName} could not be written ({e.Message}); the decisions last for this run");
            }
        }
    }

    /// <summary>Forgets the recorded calls, the waiting listeners and the decisions read, and closes the dialog. For tests.</summary>
    public static void Reset()
    {
        ConsentDialogModule? d;
        lock (gate)
        {
            calls.Clear();
            waiting.Clear();
            loadedPath = null;
            decisions = new Dictionary<string, bool>(StringComparer.Ordinal);
            d = dialog;
            dialog = null;
        }
        d?.Close();
    }

    /// <summary>The dialog's world ended: the next dialog opens in the world current then.</summary>
    internal static void DialogGone(ConsentDialogModule d)
    {
        lock (gate)
        {
            if (!ReferenceEquals(dialog, d)) return;
            dialog = null;
            waiting.Clear();
        }
    }
}
