using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Slingtruck.Engine;

namespace Slingtruck.Kits.Social;

/// <summary>The Graph API's request methods.</summary>
public enum HttpMethod { GET = 0, POST = 1, DELETE = 2 }

public delegate void InitDelegate();
/// <summary>The kit's hide callback: true when its own view is about to cover the game, false when it closed.</summary>
public delegate void HideUnityDelegate(bool isHostHidden);
public delegate void FacebookDelegate<in T>(T result) where T : FBResult;

/// <summary>A result of the social kit: the error (empty on success), whether the person cancelled, the parsed and the raw answer.</summary>
public class FBResult
{
    public string Error { get; internal set; } = "";
    public bool Cancelled { get; internal set; }
    public IDictionary<string, object?> ResultDictionary { get; internal set; } = new Dictionary<string, object?>(StringComparer.Ordinal);
    public string RawResult { get; internal set; } = "";
}

public sealed class AccessToken
{
    public string TokenString { get; internal set; } = "";
    public DateTime ExpirationTime { get; internal set; }
    public IEnumerable<string> Permissions { get; internal set; } = [];
    public string UserId { get; internal set; } = "";
}

public sealed class AuthenticationToken
{
    public string TokenString { get; internal set; } = "";
}

public sealed class FBLoginResult : FBResult
{
    public AccessToken? AccessToken { get; internal set; }
    public AuthenticationToken? AuthenticationToken { get; internal set; }
}

public sealed class FBGraphResult : FBResult
{
    public IList<object?> ResultList { get; internal set; } = new List<object?>();
    public Texture2D? Texture { get; internal set; }
}

public sealed class FBAppRequestResult : FBResult
{
    public string RequestID { get; internal set; } = "";
    public IEnumerable<string> To { get; internal set; } = [];
}

public sealed class FBShareResult : FBResult
{
    public string PostId { get; internal set; } = "";
}

/// <summary>One app event the kit logged: its name, value and parameters.</summary>
public sealed record FBAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters);

/// <summary>
/// The simulated social kit (Facebook) as its C# client layer: <c>Init</c>, <c>IsInitialized</c>, <c>IsLoggedIn</c>,
/// <c>ActivateApp</c>, <c>LogAppEvent</c>, <c>LogInWithReadPermissions</c>, <c>LogInWithPublishPermissions</c>,
/// <c>LogOut</c>, <c>API</c>, <c>ShareLink</c>, <c>AppRequest</c> and <c>Mobile.SetDataProcessingOptions</c>,
/// <c>Mobile.SetAutoLogAppEventsEnabled</c>, <c>Mobile.SetAdvertiserTrackingEnabled</c>. Nothing leaves the process:
/// every call is recorded (<see cref="Calls"/>, app events in <see cref="AppEvents"/>) and logged.
/// <para>
/// As the real kit does, its native side answers on its own (worker) thread by sending a named message to the kit's
/// receiver object <see cref="ReceiverObjectName"/>, which the engine delivers on the main thread during the frame;
/// the receiver then calls the caller's callback there. The native side waits for that hand-over, so an answer lands
/// on the same frame in every run of the same input.
/// </para>
/// Switches of the "social" section of kits.json (defaults): initDelaySeconds (0.5), noAnswer (false: the
/// initialization never completes), requestDelaySeconds (0.5), fails (false: every request answers with an error),
/// failureMessage ("the social network could not be reached"), login ("granted"; "cancelled", "fail"), answerTwice
/// (false), malformedPayload (false: the raw answers are cut off and carry no parsed data).
/// </summary>
public static class FB
{
    public const string ReceiverObjectName = "UnityFacebookSDKPlugin";
    public const string DefaultFailureMessage = "the social network could not be reached";
    public const string MalformedRaw = "{\"id\":\"10000000000000";

    static readonly string[] switches =
        ["initDelaySeconds", "noAnswer", "requestDelaySeconds", "fails", "failureMessage", "login", "answerTwice", "malformedPayload"];

    static readonly object gate = new();
    static readonly List<string> calls = new();
    static readonly List<FBAppEvent> appEvents = new();
    static readonly ConcurrentDictionary<int, Action> pending = new();
    static int nextCallbackId;
    static volatile bool initialized, loggedIn;
    static World? receiverWorld;

    /// <summary>Every call and answer, oldest first.</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>The app events logged, oldest first.</summary>
    public static IReadOnlyList<FBAppEvent> AppEvents { get { lock (gate) return appEvents.ToArray(); } }

    public static bool IsInitialized => initialized;
    public static bool IsLoggedIn => loggedIn;

    static void Note(string call)
    {
        lock (gate) calls.Add(call);
        Debug.Log("FB: " + call);
    }

    sealed record Switches(double InitDelay, bool NoAnswer, double RequestDelay, bool Fails, string FailureMessage, string Login, bool Twice, bool Malformed);

    static Switches Read()
    {
        var s = KitSettings.Section("social", switches);
        return new Switches(
            InitDelay: s.GetNumber("initDelaySeconds", 0.5, min: 0),
            NoAnswer: s.GetBool("noAnswer", false),
            RequestDelay: s.GetNumber("requestDelaySeconds", 0.5, min: 0),
            Fails: s.GetBool("fails", false),
            FailureMessage: s.GetString("failureMessage", DefaultFailureMessage),
            Login: s.GetChoice("login", "granted", "granted", "cancelled", "fail"),
            Twice: s.GetBool("answerTwice", false),
            Malformed: s.GetBool("malformedPayload", false));
    }

    // ---- initialization ----

    public static void Init(string appId, string clientToken, bool cookie, bool logging, bool status, bool xfbml, bool frictionlessRequests,
        string? authResponse, string javascriptSDKLocale, HideUnityDelegate? onHideUnity, InitDelegate? onInitComplete)
    {
        var s = Read();
        Note($"Init (appId '{appId}', clientToken '{clientToken}', cookie {cookie}, logging {logging}, status {status}, xfbml {xfbml}, frictionlessRequests {frictionlessRequests}, authResponse '{authResponse ?? ""}', locale '{javascriptSDKLocale}')");
        EnsureReceiver();
        lock (gate) hideCallback = onHideUnity;
        if (s.NoAnswer) { Note("Init: the initialization will never complete"); return; }
        Answer(s, s.InitDelay, "initialization complete", () =>
        {
            initialized = true;
            onInitComplete?.Invoke();
        });
    }

    static HideUnityDelegate? hideCallback;

    public static void ActivateApp() => Note("ActivateApp" + (initialized ? "" : " (not initialized: ignored)"));

    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        if (!initialized)
        {
            Note($"LogAppEvent '{logEvent}' dropped: the kit is not initialized");
            return;
        }
        var copy = parameters is null ? null : new Dictionary<string, object>(parameters, StringComparer.Ordinal);
        lock (gate) appEvents.Add(new FBAppEvent(logEvent, valueToSum, copy));
        Note(string.Create(CultureInfo.InvariantCulture,
            $"LogAppEvent '{logEvent}' value {(valueToSum is { } v ? v.ToString(CultureInfo.InvariantCulture) : "none")} {(copy is null ? "(no parameters)" : "{" + string.Join(", ", copy.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + "}")}"));
    }

    /// <summary>The kit's settings on the phone.</summary>
    public static class Mobile
    {
        public static void SetDataProcessingOptions(IEnumerable<string> options) => Note("SetDataProcessingOptions [" + string.Join(", ", options ?? []) + "]");
        public static void SetAutoLogAppEventsEnabled(bool autoLogAppEventsEnabled) => Note("SetAutoLogAppEventsEnabled " + autoLogAppEventsEnabled);
        public static void SetAdvertiserTrackingEnabled(bool advertiserTrackingEnabled) => Note("SetAdvertiserTrackingEnabled " + advertiserTrackingEnabled);
    }

    // ---- requests ----

    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, FacebookDelegate<FBLoginResult>? callback)
        => LogIn("LogInWithReadPermissions", permissions, callback);

    public static void LogInWithPublishPermissions(IEnumerable<string>? permissions, FacebookDelegate<FBLoginResult>? callback)
        => LogIn("LogInWithPublishPermissions", permissions, callback);

    static void LogIn(string call, IEnumerable<string>? permissions, FacebookDelegate<FBLoginResult>? callback)
    {
        var s = Read();
        var perms = (permissions ?? []).ToArray();
        Note($"{call} [{string.Join(", ", perms)}]");
        if (!RequireInitialized(call)) return;
        ShowOwnView(s);
        Answer(s, s.RequestDelay, call + " answered", () =>
        {
            var r = new FBLoginResult();
            if (s.Fails || s.Login == "fail") Fail(r, s);
            else if (s.Login == "cancelled") { r.Cancelled = true; r.RawResult = "{\"cancelled\":true}"; }
            else
            {
                loggedIn = true;
                r.AccessToken = new AccessToken
                {
                    TokenString = "EAAsimulatedaccesstoken",
                    UserId = "10000000000001",
                    Permissions = perms,
                    ExpirationTime = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc),
                };
                r.AuthenticationToken = new AuthenticationToken { TokenString = "simulated.authentication.token" };
                Fill(r, s, "{\"user_id\":\"10000000000001\",\"granted_permissions\":\"" + string.Join(",", perms) + "\"}");
            }
            HideOwnView();
            callback?.Invoke(r);
        });
    }

    public static void LogOut()
    {
        Note("LogOut");
        loggedIn = false;
    }

    public static void API(string query, HttpMethod method, FacebookDelegate<FBGraphResult>? callback, IDictionary<string, string>? formData = null)
        => Graph(query, method, callback, formData is null ? "(no form data)" : "{" + string.Join(", ", formData.Select(p => p.Key + "=" + p.Value)) + "}");

    public static void API(string query, HttpMethod method, FacebookDelegate<FBGraphResult>? callback, WWWForm? form)
        => Graph(query, method, callback, form is null ? "(no form)" : "form {" + string.Join(", ", form.Fields.Select(p => p.Key + "=" + p.Value)) + "}");

    static void Graph(string query, HttpMethod method, FacebookDelegate<FBGraphResult>? callback, string data)
    {
        var s = Read();
        Note($"API {method} '{query}' {data}");
        if (!RequireInitialized("API")) return;
        Answer(s, s.RequestDelay, "API answered", () =>
        {
            var r = new FBGraphResult();
            if (s.Fails) Fail(r, s);
            else
            {
                Fill(r, s, "{\"id\":\"10000000000001\",\"name\":\"Simulated Player\",\"data\":[]}");
                r.ResultList = new List<object?>();
            }
            callback?.Invoke(r);
        });
    }

    public static void ShareLink(Uri contentURL, string contentTitle = "", string contentDescription = "", Uri? photoURL = null, FacebookDelegate<FBShareResult>? callback = null)
    {
        var s = Read();
        Note($"ShareLink '{contentURL}' title '{contentTitle}' description '{contentDescription}' photo '{photoURL?.ToString() ?? ""}'");
        if (!RequireInitialized("ShareLink")) return;
        ShowOwnView(s);
        Answer(s, s.RequestDelay, "ShareLink answered", () =>
        {
            var r = new FBShareResult();
            if (s.Fails) Fail(r, s);
            else { r.PostId = "10000000000001_20000000000002"; Fill(r, s, "{\"postId\":\"10000000000001_20000000000002\"}"); }
            HideOwnView();
            callback?.Invoke(r);
        });
    }

    public static void AppRequest(string message, IEnumerable<string>? to = null, IEnumerable<object>? filters = null, IEnumerable<string>? excludeIds = null,
        int? maxRecipients = null, string data = "", string title = "", FacebookDelegate<FBAppRequestResult>? callback = null)
    {
        var s = Read();
        Note($"AppRequest '{message}' to [{string.Join(", ", to ?? [])}] filters [{string.Join(", ", filters ?? [])}] excluded [{string.Join(", ", excludeIds ?? [])}] max {maxRecipients?.ToString(CultureInfo.InvariantCulture) ?? "none"} data '{data}' title '{title}'");
        if (!RequireInitialized("AppRequest")) return;
        ShowOwnView(s);
        Answer(s, s.RequestDelay, "AppRequest answered", () =>
        {
            var r = new FBAppRequestResult();
            if (s.Fails) Fail(r, s);
            else
            {
                r.RequestID = "30000000000003";
                r.To = ["10000000000002"];
                Fill(r, s, "{\"request\":\"30000000000003\",\"to\":[\"10000000000002\"]}");
            }
            HideOwnView();
            callback?.Invoke(r);
        });
    }

    static bool RequireInitialized(string call)
    {
        if (initialized) return true;
        Note($"{call}: the kit is not initialized; no answer will come");
        return false;
    }

    static void Fail(FBResult r, Switches s)
    {
        r.Error = s.FailureMessage;
        r.RawResult = "{\"error\":\"" + JsonEncodedText.Encode(s.FailureMessage) + "\"}";
    }

    static void Fill(FBResult r, Switches s, string raw)
    {
        if (s.Malformed) { r.RawResult = MalformedRaw; return; }
        r.RawResult = raw;
        using var doc = JsonDocument.Parse(raw);
        r.ResultDictionary = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value.ToString(), StringComparer.Ordinal);
    }

    /// <summary>The kit puts its own view over the game: the game hears it through the hide callback.</summary>
    static void ShowOwnView(Switches s) => Answer(s with { Twice = false }, 0, "its own view shows over the game", () => hideCallback?.Invoke(true));

    static void HideOwnView() => hideCallback?.Invoke(false);

    // ---- the native side and the receiver ----

    /// <summary>
    /// After <paramref name="delay"/> of frame time, the native side hands the answer over from its own thread through
    /// a named message to the receiver, which runs <paramref name="onMain"/> on the main thread (twice with answerTwice).
    /// </summary>
    static void Answer(Switches s, double delay, string what, Action onMain)
    {
        var world = receiverWorld ?? World.CurrentOrMain;
        int id = Interlocked.Increment(ref nextCallbackId);
        pending[id] = onMain;
        string dataPath = Application.PersistentDataPath;
        KitTimers.After(delay, () =>
        {
            if (Application.PersistentDataPath != dataPath) { pending.TryRemove(id, out _); return; }
            for (int i = 0; i < (s.Twice ? 2 : 1); i++)
            {
                bool last = !s.Twice || i == 1;
                var thread = new Thread(() =>
                {
                    Note(what + " (from the kit's thread)");
                    world.Messages.Send(ReceiverObjectName, last ? nameof(FacebookKitReceiver.OnResult) : nameof(FacebookKitReceiver.OnResultAgain),
                        id.ToString(CultureInfo.InvariantCulture));
                }) { IsBackground = true, Name = "Facebook kit" };
                thread.Start();
                if (!thread.Join(TimeSpan.FromSeconds(2))) Debug.LogWarning("FB: the kit's thread did not hand its answer over within 2 s; the kit goes on");
            }
        });
    }

    internal static void RunCallback(string idText, bool keep)
    {
        if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return;
        Action? onMain;
        if (keep) pending.TryGetValue(id, out onMain);
        else pending.TryRemove(id, out onMain);
        if (onMain is null) return;
        onMain();
    }

    static void EnsureReceiver()
    {
        var world = World.CurrentOrMain;
        if (ReferenceEquals(receiverWorld, world) && world.FindByNameOrPath(ReceiverObjectName) is not null) return;
        receiverWorld = world;
        var go = new GameObject(ReceiverObjectName);
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<FacebookKitReceiver>();
    }

    /// <summary>Forgets the recorded calls, the kit's state and its pending answers. For tests.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            appEvents.Clear();
            hideCallback = null;
        }
        pending.Clear();
        initialized = false;
        loggedIn = false;
        receiverWorld = null;
    }
}

/// <summary>The social kit's receiver on the main thread: the kit's native side calls it by name.</summary>
public sealed class FacebookKitReceiver : Behaviour
{
    /// <summary>The answer with this callback id; its callback runs now.</summary>
    public void OnResult(string callbackId) => FB.RunCallback(callbackId, keep: false);

    /// <summary>A first, repeated delivery of the same answer (answerTwice): the callback runs and stays for the second.</summary>
    public void OnResultAgain(string callbackId) => FB.RunCallback(callbackId, keep: true);
}
