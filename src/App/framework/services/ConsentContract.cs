namespace Halcyra.Privacy;

/// <summary>The kinds of consent, as flags.</summary>
[Flags]
public enum ConsentType
{
    None = 0,
    /// <summary>The legal (data-protection) consents of the consent-management platform.</summary>
    Legal = 1,
    /// <summary>The advertising-identifier consent.</summary>
    AdvertisingIdentifier = 2,
    All = Legal | AdvertisingIdentifier,
}

public enum ConsentStatus
{
    /// <summary>Not known yet.</summary>
    Unknown = 0,
    Granted = 1,
    Denied = 2,
    /// <summary>The configuration declares that this type is not asked.</summary>
    Unavailable = 3,
}

/// <summary>The outcome of a consent view; successful exactly when <see cref="Error"/> is empty.</summary>
public sealed class ConsentViewResult
{
    public ConsentViewResult() { }
    public ConsentViewResult(string error) { Error = error ?? ""; }
    public string Error { get; } = "";
    public bool IsSuccessful => Error.Length == 0;
}

/// <summary>
/// The consent service: asks for the user's consent, applies the answers and announces them. Status changes are
/// raised on the main thread, once per applied consent.
/// </summary>
[ServiceIdentifyingType]
public interface IConsentService : ICoreService
{
    /// <summary>Once per type whose consents were applied.</summary>
    event Action<ConsentType>? ConsentChanged;
    /// <summary>Once per applied consent: the type, the service identifier (may be empty) and the status.</summary>
    event Action<ConsentType, string, ConsentStatus>? ConsentStatusChanged;
    /// <summary>An ask failed; the text is its error.</summary>
    event Action<string>? AskForConsentFailed;

    ConsentStatus GetConsentStatus(string serviceId);
    bool DidAskForConsent(ConsentType consentType);
    /// <summary>Opens the screen where the user reviews and changes the legal decisions.</summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}
