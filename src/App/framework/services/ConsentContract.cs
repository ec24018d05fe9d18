namespace Halcyra.Privacy;

/// <summary>The kinds of consent, as flags.</summary>
[Flags]
public enum ConsentType
{
    None = 0,
    /// <summary>The legal (data-protection) consents of the consent-management platform, one per outside service.</summary>
    Legal = 1,
    /// <summary>Permission to use the device's advertising identifier.</summary>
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

/// <summary>One decision: its single type, the outside service it is for (may be empty) and its status.</summary>
public readonly struct Consent : IEquatable<Consent>
{
    public Consent(ConsentType type, string serviceIdentifier, ConsentStatus status)
    {
        Type = type;
        this.serviceIdentifier = serviceIdentifier;
        Status = status;
    }

    public Consent(ConsentType type, ConsentStatus status) : this(type, "", status) { }

    public ConsentType Type { get; }
    /// <summary>For legal consents the platform's template identifier; empty for the advertising-identifier consent.</summary>
    public string ServiceIdentifier => serviceIdentifier ?? "";
    public ConsentStatus Status { get; }

    // A default-constructed value has no identifier; reading it gives the empty text, never null.
    readonly string? serviceIdentifier;

    public bool Equals(Consent other) => Type == other.Type && ServiceIdentifier == other.ServiceIdentifier && Status == other.Status;
    public override bool Equals(object? obj) => obj is Consent c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(Type, ServiceIdentifier, Status);
    public static bool operator ==(Consent a, Consent b) => a.Equals(b);
    public static bool operator !=(Consent a, Consent b) => !a.Equals(b);
    public override string ToString() => Type + " : " + ServiceIdentifier + " : " + Status;
}

/// <summary>The outcome of a consent view or of an ask; successful exactly when <see cref="Error"/> is empty.</summary>
public sealed class ConsentViewResult
{
    /// <summary>A successful result holding these consents.</summary>
    public ConsentViewResult(IReadOnlyList<Consent> consents)
    {
        Consents = consents;
    }

    /// <summary>A combined result: the consents that were collected, the overall error and the per-type errors.</summary>
    public ConsentViewResult(IReadOnlyList<Consent> consents, string error, IReadOnlyDictionary<ConsentType, string>? consentErrors)
    {
        Consents = consents;
        Error = error ?? "";
        ConsentErrors = consentErrors;
    }

    /// <summary>A failed result: no consents.</summary>
    public ConsentViewResult(string error)
    {
        Error = error ?? "";
    }

    /// <summary>Empty when the view succeeded.</summary>
    public string Error { get; } = "";
    /// <summary>Per-type error texts of a combined ask; absent unless the consent service fills it.</summary>
    public IReadOnlyDictionary<ConsentType, string>? ConsentErrors { get; }
    /// <summary>Absent when a failing view set <see cref="Error"/>.</summary>
    public IReadOnlyList<Consent>? Consents { get; }

    public bool IsSuccessful => Error.Length == 0;
}

/// <summary>A module facing the outside that holds its own consent flag.</summary>
public interface IConsentConsumer
{
    bool HasConsent { get; }
    /// <summary>Raised with the new flag when it changes.</summary>
    event Action<bool>? HasConsentChanged;
}

/// <summary>
/// Asks for one or more consent types. The consent service creates a fresh instance (parameterless constructor) for
/// every ask and drops it afterwards.
/// </summary>
public interface IConsentView
{
    /// <summary>The types this view can ask for.</summary>
    ConsentType SupportedConsentTypes { get; }
    /// <summary>Asks the user (or the platform) for the view's types.</summary>
    Task<ConsentViewResult> Show();
    /// <summary>Opens the screen where the user reviews and changes the legal decisions.</summary>
    Task<ConsentViewResult> ShowLegalConsentManagement();
}

/// <summary>
/// A consent view that can put a dialog on screen. <see cref="IsPresenting"/> is true while a dialog a person is
/// reading is on screen, so whoever waits on the view never cuts that dialog short.
/// </summary>
public interface IConsentPresentingView
{
    bool IsPresenting { get; }
}

/// <summary>
/// The consent service: asks its configured views for consent, applies the answers in one batch and announces them.
/// Every operation and event runs on the main thread.
/// </summary>
[ServiceIdentifyingType]
public interface IConsentService : ICoreService
{
    /// <summary>Once per type whose consents were applied, after that batch's status changes.</summary>
    event Action<ConsentType>? ConsentChanged;
    /// <summary>Once per applied consent: the type, the service identifier (may be empty) and the status.</summary>
    event Action<ConsentType, string, ConsentStatus>? ConsentStatusChanged;
    /// <summary>An ask failed; the text is its error.</summary>
    event Action<string>? AskForConsentFailed;

    /// <summary>The consents of one single type; a combined mask is refused with a warning and an empty collection.</summary>
    IReadOnlyCollection<Consent> GetConsents(ConsentType consentType);
    /// <summary>The status stored under that identifier, <see cref="ConsentStatus.Unknown"/> when there is none.</summary>
    ConsentStatus GetConsentStatus(string serviceId);
    /// <summary>True when every single type in the mask has produced a consent or a view failure.</summary>
    bool DidAskForConsent(ConsentType consentType);
    /// <summary>Asks the views serving these types, in priority order, and applies what they answer in one batch.</summary>
    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType);
    /// <summary>Opens the screen where the user reviews and changes the legal decisions.</summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}
