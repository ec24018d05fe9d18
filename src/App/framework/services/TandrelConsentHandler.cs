using Halcyra.Config;
using Slingtruck.Engine;
using Slingtruck.Game;

namespace Halcyra.Privacy;

/// <summary>The "tandrelConsent" section: how long the game's consent glue holds the splash without an answer.</summary>
public sealed class TandrelConsentConfigNode : ConfigNode
{
    public const string ConfigKey = "tandrelConsent";
    public const float DefaultSplashReleaseSeconds = 5f;

    /// <summary>
    /// Seconds of unscaled time, counted only while no consent dialog is on screen, after which the splash starts
    /// without a consent answer. Must be a positive finite number.
    /// </summary>
    public float splashReleaseSeconds = DefaultSplashReleaseSeconds;

    public override string Key => ConfigKey;
}

/// <summary>
/// The game's consent glue. It keeps its object across scene loads and, on the first consent status change of the
/// run (whatever the type and status), activates the splash object <see cref="gdpr"/>, which starts the splash
/// sequence. Raising <see cref="GameEvents.UpdateGameConsent"/> (the settings popup's consent button) opens consent
/// management.
/// <para>
/// The game never hangs on the splash; it is released exactly once, also when the automatic consent ask ends without
/// an applied consent (every view failed or threw, no "consent" node, nothing to ask), when no consent service
/// exists, and after a bounded wait (<see cref="TandrelConsentConfigNode.splashReleaseSeconds"/>) counted only while
/// no consent dialog is on screen, so a dialog a person is reading is never cut short. The ask itself goes on; its
/// answer is applied by the consent service when it comes. The glue is one per process: a later copy destroys itself.
/// </para>
/// </summary>
public sealed class TandrelConsentHandler : Behaviour
{
    /// <summary>The splash object that carries the splash sequence; inactive until released.</summary>
    public GameObject? gdpr;
    /// <summary>The first consent status change of the run has been seen (or the splash was released without one).</summary>
    public bool isConsentSet;

    static TandrelConsentHandler? live;
    IConsentService? service;
    bool waitingForCore;
    float splashReleaseSeconds = TandrelConsentConfigNode.DefaultSplashReleaseSeconds;
    double waitedWithoutDialog;

    protected override void Awake()
    {
        if (live != null && !ReferenceEquals(live, this))
        {
            Debug.Log("TandrelConsentHandler: the consent glue of this process already lives; this copy removes itself");
            Destroy(GameObject);
            return;
        }
        live = this;
        DontDestroyOnLoad(GameObject);
        service = Core.GetService<IConsentService>();
        splashReleaseSeconds = ReadSplashReleaseSeconds();
        if (service is not null) Subscribe(service);
        else if (Core.IsInitializing)
        {
            // The framework is still starting; look again when its start-up has ended.
            waitingForCore = true;
            Core.InitializationSucceeded += OnCoreStarted;
            Core.InitializationFailed += OnCoreStarted;
        }
        else Release("no consent service exists");
    }

    static float ReadSplashReleaseSeconds()
    {
        var node = Core.Config?.GetConfigNode<TandrelConsentConfigNode>(TandrelConsentConfigNode.ConfigKey);
        if (node is null) return TandrelConsentConfigNode.DefaultSplashReleaseSeconds;
        float s = node.splashReleaseSeconds;
        if (float.IsFinite(s) && s > 0) return s;
        Debug.LogWarning($"TandrelConsentHandler: '{TandrelConsentConfigNode.ConfigKey}.splashReleaseSeconds' is {s}, not a positive number of seconds; using {TandrelConsentConfigNode.DefaultSplashReleaseSeconds}");
        return TandrelConsentConfigNode.DefaultSplashReleaseSeconds;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(live, this)) return;
        GameEvents.UpdateGameConsent += OpenConsentManagement;
    }

    protected override void Update()
    {
        if (isConsentSet || !ReferenceEquals(live, this)) return;
        // The count stands still while a person reads a consent dialog.
        if (IsConsentDialogOnScreen()) return;
        waitedWithoutDialog += Time.UnscaledDeltaTime;
        if (waitedWithoutDialog + 1e-6 < splashReleaseSeconds) return;
        Release($"no consent answer came within {splashReleaseSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s while no consent dialog was on screen; the consent ask goes on");
    }

    bool IsConsentDialogOnScreen() => service is IConsentPresentingView { IsPresenting: true };

    protected override void OnDestroy()
    {
        if (waitingForCore)
        {
            Core.InitializationSucceeded -= OnCoreStarted;
            Core.InitializationFailed -= OnCoreStarted;
        }
        if (ReferenceEquals(live, this)) live = null;
    }

    void OnCoreStarted()
    {
        if (!waitingForCore) return;
        waitingForCore = false;
        Core.InitializationSucceeded -= OnCoreStarted;
        Core.InitializationFailed -= OnCoreStarted;
        service = Core.GetService<IConsentService>();
        if (service is null) Release("no consent service exists");
        else Subscribe(service);
    }

    void Subscribe(IConsentService s)
    {
        s.ConsentStatusChanged += OnConsentStatusChanged;
        if (s is ConsentService consentService) ReleaseWhenAutomaticAskEnds(consentService);
        else s.AskForConsentFailed += OnAskForConsentFailed;
    }

    async void ReleaseWhenAutomaticAskEnds(ConsentService s)
    {
        try
        {
            await s.AutomaticAskEnded;
            // An applied consent has released the game already; this covers an ask that applied none.
            Release("the automatic consent ask ended without an applied consent");
        }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    void OnConsentStatusChanged(ConsentType type, string serviceId, ConsentStatus status) => Release(null);

    void OnAskForConsentFailed(string error) => Release("asking for consent failed (" + error + ")");

    /// <summary>Activates the splash object, the first time only.</summary>
    void Release(string? without)
    {
        if (isConsentSet) return;
        isConsentSet = true;
        if (without is not null) Debug.LogWarning("TandrelConsentHandler: " + without + "; the game starts without a consent answer");
        if (gdpr == null) { Debug.LogWarning("TandrelConsentHandler: no splash object is set"); return; }
        gdpr.SetActive(true);
    }

    /// <summary>Opens the consent-management view; returns to the raiser at the first wait and ignores the view's result.</summary>
    public async void OpenConsentManagement()
    {
        Debug.Log("Open Consent Management");
        try
        {
            var s = Core.GetService<IConsentService>();
            if (s is null) { Debug.LogWarning("TandrelConsentHandler: no consent service; consent management cannot open"); return; }
            var result = await s.OpenConsentManagementAsync();
            if (!result.IsSuccessful) Debug.Log("TandrelConsentHandler: consent management ended with an error: " + result.Error);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal static void ResetState() => live = null;
}
