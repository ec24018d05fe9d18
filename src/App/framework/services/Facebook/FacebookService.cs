using Halcyra.AdvertisingId;
using Halcyra.Facebook.Configuration;
using Halcyra.Plugins.Social;
using HttpMethod = Halcyra.Plugins.Social.HttpMethod;
using Halcyra.Privacy;
using Slingtruck.Engine;
using Slingtruck.Kits.Social;
using KitHttpMethod = Slingtruck.Kits.Social.HttpMethod;

namespace Halcyra.Facebook;

/// <summary>
/// The social-kit service over the Facebook kit. It initializes the kit once the advertising-identifier status is
/// known (granted, denied or declared unavailable), then forwards the legal consent of the kit's template and the
/// advertising-identifier status to it, activates the app, sends the app events that were queued before, in the order
/// they were logged, and raises <see cref="SdkInitialized"/>. Later legal changes are forwarded again.
/// <para>
/// The service only declares that it starts after the consent and advertising-id services; it does not require
/// them. Without a consent service it logs that once and follows no consent: it then initializes only on an explicit
/// <see cref="InitializeSdk"/>. Requests (login, logout, Graph API, share, invite) made before the kit is ready are
/// not sent; their callback is answered at once with an error result carrying the not-initialized text, so no caller
/// waits for an answer that would never come. Everything runs on the main thread: the kit calls back there.
/// </para>
/// </summary>
[InitializeAfterServices(typeof(IConsentService), typeof(IAdvertisingIdService))]
public sealed class FacebookService : CoreService, IFacebookService
{
    const string ServiceName = nameof(FacebookService);
    /// <summary>The consent-platform template of the social kit: the legal consent for the kit is stored under it.</summary>
    public const string ConsentTemplateId = "ocv9HNX_g";
    public const string NotInitializedWarning = "Facebook is not Initialized, check if method is not invoked too fast and if configuration is correct.";

    sealed record FbEvent(string eventName, Dictionary<string, object>? parameters, float? eventValue);

    FacebookConfigNode configNode = new();
    IConsentService? consentService;
    bool initStarted;
    bool initCompleted;
    Queue<FbEvent>? eventsQueue;

    public event Action? SdkInitialized;
    public event Action? ViewWillShow;
    public event Action? ViewClosed;

    public bool IsSdkInitialized => FB.IsInitialized;
    public bool IsLoggedIn => FB.IsLoggedIn;

    /// <summary>App events waiting for the kit, oldest first.</summary>
    public int QueuedEvents => eventsQueue?.Count ?? 0;

    protected override void Initialize()
    {
        configNode = Core.Config?.GetDeserializedPropertyTree<FacebookConfigNode>(FacebookConfigNode.ConfigKey) ?? new FacebookConfigNode();
        consentService = Core.GetService<IConsentService>();
        if (consentService is null)
        {
            Log.WarningFormat("{0} :: {1} :: no consent service is registered; the kit follows no consent and starts only when asked to.", ServiceName, nameof(Initialize));
            return;
        }
        consentService.AskForConsentFailed += ConsentFailed;
        consentService.ConsentChanged += ConsentChanged;
        if (!FB.IsInitialized && configNode.initializeAutomatically && HasAdvertisingIdConsents()) InitializeSdk();
    }

    protected override void Deinitialize()
    {
        if (consentService is null) return;
        consentService.AskForConsentFailed -= ConsentFailed;
        consentService.ConsentChanged -= ConsentChanged;
    }

    ConsentStatus AdvertisingIdStatus()
        => consentService?.GetConsents(ConsentType.AdvertisingIdentifier).Select(c => c.Status).FirstOrDefault() ?? ConsentStatus.Unknown;

    bool HasAdvertisingIdConsents()
    {
        switch (AdvertisingIdStatus())
        {
            case ConsentStatus.Unknown: return false;
            case ConsentStatus.Unavailable:
                Log.WarningFormat("{0} :: {1} :: Advertising ID Consent Status Unavailable. Check Consent Service configuration, Facebook required Advertising Id consent for proper working.",
                    ServiceName, nameof(HasAdvertisingIdConsents));
                return true;
            default: return true;
        }
    }

    public void InitializeSdk()
    {
        if (FB.IsInitialized || initStarted) return;
        initStarted = true;
        FB.Init(configNode.appId ?? "", configNode.clientToken ?? "", configNode.cookie, Log.CanDisplayLog(Severity.Info), configNode.status, configNode.xfbml,
            frictionlessRequests: true, authResponse: null, javascriptSDKLocale: "en_US", onHideUnity: OnHideHost, onInitComplete: OnInitComplete);
    }

    void OnInitComplete()
    {
        Log.InfoFormat("{0} :: {1}", ServiceName, nameof(OnInitComplete));
        if (initCompleted)
        {
            // A kit that reports its start twice: the app was activated and the queue sent already.
            Log.WarningFormat("{0} :: {1} :: the kit reported its initialization again; ignored.", ServiceName, nameof(OnInitComplete));
            return;
        }
        initCompleted = true;
        initStarted = false;
        if (consentService is not null)
        {
            SetLegalConsent(consentService.GetConsentStatus(ConsentTemplateId));
            SetAdvertisingIdConsent(AdvertisingIdStatus());
        }
        FB.ActivateApp();
        if (eventsQueue is not null)
            while (eventsQueue.Count > 0)
            {
                var e = eventsQueue.Dequeue();
                FB.LogAppEvent(e.eventName, e.eventValue, e.parameters);
            }
        Raise(SdkInitialized);
    }

    static void SetLegalConsent(ConsentStatus status)
    {
        Log.InfoFormat("{0} :: {1} :: {2}", ServiceName, nameof(SetLegalConsent), status);
        if (status == ConsentStatus.Granted) FB.Mobile.SetDataProcessingOptions([]);
        FB.Mobile.SetAutoLogAppEventsEnabled(status == ConsentStatus.Granted);
    }

    static void SetAdvertisingIdConsent(ConsentStatus status)
    {
        Log.InfoFormat("{0} :: {1} :: {2}", ServiceName, nameof(SetAdvertisingIdConsent), status);
        if (status == ConsentStatus.Granted) FB.Mobile.SetAdvertiserTrackingEnabled(true);
        else if (status == ConsentStatus.Denied) FB.Mobile.SetAdvertiserTrackingEnabled(false);
    }

    void ConsentChanged(ConsentType type)
    {
        if (FB.IsInitialized)
        {
            if (type == ConsentType.Legal && consentService is not null) SetLegalConsent(consentService.GetConsentStatus(ConsentTemplateId));
            return;
        }
        if (type == ConsentType.AdvertisingIdentifier && configNode.initializeAutomatically && HasAdvertisingIdConsents()) InitializeSdk();
    }

    static void ConsentFailed(string error) => Log.InfoFormat("{0} :: {1} :: {2}", ServiceName, nameof(ConsentFailed), error);

    void OnHideHost(bool isHostHidden)
    {
        Log.InfoFormat("{0} :: {1} :: isHostHidden={2}", ServiceName, nameof(OnHideHost), isHostHidden);
        Raise(isHostHidden ? ViewWillShow : ViewClosed);
    }

    // ---- app events ----

    public void LogEvent(string logEventName) => Send(nameof(LogEvent), logEventName, null, null);

    public void LogEvent(string logEventName, float? valueToSum, Dictionary<string, object>? parameters)
        => Send(nameof(LogEvent), logEventName, valueToSum, parameters);

    public void LogLevelEvent(int level)
        => Send(nameof(LogLevelEvent), "fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = level });

    public void LogCompletedTutorial(string contentId, bool success)
        => Send(nameof(LogCompletedTutorial), "fb_mobile_tutorial_completion", null,
            new Dictionary<string, object> { ["fb_content_id"] = contentId ?? "", ["fb_success"] = success ? 1 : 0 });

    public void LogSpentCreditsEvent(string contentId, string contentType, float totalValue)
        => Send(nameof(LogSpentCreditsEvent), "fb_mobile_spent_credits", totalValue,
            new Dictionary<string, object> { ["fb_content_id"] = contentId ?? "", ["fb_content_type"] = contentType ?? "" });

    void Send(string operation, string name, float? value, Dictionary<string, object>? parameters)
    {
        if (FB.IsInitialized)
        {
            FB.LogAppEvent(name, value, parameters);
            return;
        }
        Log.WarningFormat("{0} :: {1} :: {2}", ServiceName, operation, NotInitializedWarning);
        var copy = parameters is null ? null : new Dictionary<string, object>(parameters);
        (eventsQueue ??= new Queue<FbEvent>()).Enqueue(new FbEvent(name, copy, value));
    }

    // ---- requests ----

    /// <summary>
    /// True when the kit is ready; otherwise logs the not-initialized warning and answers the callback at once with
    /// an error result, so the caller is never left waiting.
    /// </summary>
    static bool Ready<T>(string operation, Action<T>? callback, Func<Result, T> errorResult)
    {
        if (FB.IsInitialized) return true;
        Log.WarningFormat("{0} :: {1} :: {2}", ServiceName, operation, NotInitializedWarning);
        if (callback is not null)
        {
            try { callback(errorResult(new Result(NotInitializedWarning, false, null, ""))); }
            catch (Exception e) { Log.Error($"{ServiceName} :: {operation} :: the caller's callback failed:\n{e}"); }
        }
        return false;
    }

    static Result Base(FBResult r) => new(r.Error, r.Cancelled, r.ResultDictionary, r.RawResult);

    public void FacebookLogin(IEnumerable<string> permissions, Action<ILoginResult>? callback) => FacebookLogin(permissions, true, callback);

    public void FacebookLogin(IEnumerable<string> permissions, bool readPermission, Action<ILoginResult>? callback)
    {
        if (!Ready<ILoginResult>(nameof(FacebookLogin), callback, r => new LoginResult(r, false, "", "", "", default, null))) return;
        FacebookDelegate<FBLoginResult> done = r =>
        {
            var token = r.AccessToken;
            callback?.Invoke(new LoginResult(Base(r), FB.IsLoggedIn, r.AuthenticationToken?.TokenString ?? "", token?.UserId ?? "",
                token?.TokenString ?? "", token?.ExpirationTime ?? default, token?.Permissions));
        };
        var list = permissions ?? [];
        if (readPermission) FB.LogInWithReadPermissions(list, done);
        else FB.LogInWithPublishPermissions(list, done);
    }

    public void FacebookLogout()
    {
        if (!Ready<IResult>(nameof(FacebookLogout), null, r => r)) return;
        FB.LogOut();
    }

    public void GraphApiCall(string query, HttpMethod httpMethod, Action<IGraphApiResult>? callback)
        => GraphApiCall(query, httpMethod, new Dictionary<string, string>(), callback);

    public void GraphApiCall(string query, HttpMethod httpMethod, WWWForm formData, Action<IGraphApiResult>? callback)
    {
        if (!Ready<IGraphApiResult>(nameof(GraphApiCall), callback, r => new GraphApiResult(r, null, null))) return;
        FB.API(query, Kit(httpMethod), r => callback?.Invoke(new GraphApiResult(Base(r), r.ResultList, r.Texture)), formData);
    }

    public void GraphApiCall(string query, HttpMethod httpMethod, Dictionary<string, string> formData, Action<IGraphApiResult>? callback)
    {
        if (!Ready<IGraphApiResult>(nameof(GraphApiCall), callback, r => new GraphApiResult(r, null, null))) return;
        FB.API(query, Kit(httpMethod), r => callback?.Invoke(new GraphApiResult(Base(r), r.ResultList, r.Texture)), formData);
    }

    static KitHttpMethod Kit(HttpMethod m) => m switch
    {
        HttpMethod.Post => KitHttpMethod.POST,
        HttpMethod.Delete => KitHttpMethod.DELETE,
        _ => KitHttpMethod.GET,
    };

    public void ShareLink(Uri link, Action<IShareResult>? callback)
    {
        if (!Ready<IShareResult>(nameof(ShareLink), callback, r => new ShareResult(r, ""))) return;
        FB.ShareLink(link, "", "", null, r => callback?.Invoke(new ShareResult(Base(r), r.PostId)));
    }

    public void Invite(string message, Action<IInviteResult>? callback)
    {
        if (!Ready<IInviteResult>(nameof(Invite), callback, r => new InviteResult(r, "", null))) return;
        FB.AppRequest(message, null, null, null, null, "", "", r => callback?.Invoke(new InviteResult(Base(r), r.RequestID, r.To)));
    }

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"{ServiceName} :: an event handler failed:\n{e}"); }
        }
    }
}
