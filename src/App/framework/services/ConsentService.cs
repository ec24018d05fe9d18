using Slingtruck.Engine;
using Slingtruck.Kits.Consent;

namespace Halcyra.Privacy;

/// <summary>
/// The consent service as far as the game needs it now: when it starts it asks the consent platform (simulated; its
/// answer comes from the "consent" section of kits.json, by default "granted" shortly after start-up) and announces
/// the answered status for each consent type, the legal consent first; a failed ask raises
/// <see cref="AskForConsentFailed"/>. The consent views, their configuration and the Android bridge complete it later.
/// </summary>
public sealed class ConsentService : CoreService, IConsentService
{
    static readonly ConsentType[] consentPriority = [ConsentType.Legal, ConsentType.AdvertisingIdentifier];

    readonly Dictionary<ConsentType, ConsentStatus> statusByType = new();
    bool initialized;

    public event Action<ConsentType>? ConsentChanged;
    public event Action<ConsentType, string, ConsentStatus>? ConsentStatusChanged;
    public event Action<string>? AskForConsentFailed;

    protected override void Initialize()
    {
        initialized = true;
        ConsentPlatform.RequestConsent(OnAnswer, OnFailure);
    }

    protected override void Deinitialize() => initialized = false;

    void OnAnswer(ConsentAnswer answer)
    {
        if (!initialized) return;
        var status = answer == ConsentAnswer.Granted ? ConsentStatus.Granted : ConsentStatus.Denied;
        foreach (var type in consentPriority)
        {
            statusByType[type] = status;
            Raise(ConsentStatusChanged, h => h(type, "", status));
        }
        foreach (var type in consentPriority) Raise(ConsentChanged, h => h(type));
    }

    void OnFailure(string error)
    {
        if (!initialized) return;
        Log.Warning("Asking for consent failed: " + error);
        Raise(AskForConsentFailed, h => h(error));
    }

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { Log.Error("A consent handler failed:\n" + e); }
        }
    }

    public ConsentStatus GetConsentStatus(string serviceId)
        => statusByType.TryGetValue(ConsentType.Legal, out var s) ? s : ConsentStatus.Unknown;

    public bool DidAskForConsent(ConsentType consentType)
    {
        if (consentType == ConsentType.None) return false;
        foreach (var type in consentPriority)
            if ((consentType & type) != 0 && !statusByType.ContainsKey(type)) return false;
        return true;
    }

    public IReadOnlyCollection<Consent> GetConsents(ConsentType consentType)
        => consentType is ConsentType.Legal or ConsentType.AdvertisingIdentifier && statusByType.TryGetValue(consentType, out var s)
            ? [new Consent(consentType, s)]
            : [];

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        var tcs = new TaskCompletionSource<ConsentViewResult>();
        ConsentPlatform.RequestConsent(a => { OnAnswer(a); tcs.TrySetResult(new ConsentViewResult(GetConsents(ConsentType.Legal).ToList())); },
            e => { OnFailure(e); tcs.TrySetResult(new ConsentViewResult(e)); });
        return tcs.Task;
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        try
        {
            await ConsentPlatform.OpenManagementAsync();
            return new ConsentViewResult(Array.Empty<Consent>());
        }
        catch (Exception e)
        {
            Log.Warning("The consent-management view failed: " + e.Message);
            return new ConsentViewResult(e.Message);
        }
    }
}
