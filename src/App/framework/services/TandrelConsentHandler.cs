using Slingtruck.Engine;
using Slingtruck.Game;

namespace Halcyra.Privacy;

/// <summary>
/// The game's consent glue. It keeps its object across scene loads and, on the first consent status change of the
/// run (whatever the type and status), activates the splash object <see cref="gdpr"/>, which starts the splash
/// sequence. Raising <see cref="GameEvents.UpdateGameConsent"/> opens consent management.
/// <para>
/// The game always starts, once: the splash is also released when asking for consent fails and when no consent
/// service exists (once the framework's start-up has ended without one). It is one per process: a later copy
/// destroys itself.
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

    protected override void Start()
    {
        if (!ReferenceEquals(live, this)) return;
        GameEvents.UpdateGameConsent += OpenConsentManagement;
    }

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
        s.AskForConsentFailed += OnAskForConsentFailed;
        // An answer that came before this glue listened still releases the game.
        if (s.DidAskForConsent(ConsentType.Legal)) Release(null);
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
            await s.OpenConsentManagementAsync();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal static void ResetState() => live = null;
}
