using Halcyra.Privacy;

namespace Halcyra.AdvertisingId;

/// <summary>One answer of the platform's advertising-id plug-in.</summary>
public class AdvertisingIdInfo
{
    /// <summary>The platform supports advertising identifiers; every Android answer sets it.</summary>
    public bool IsSupported { get; set; }
    /// <summary>The advertising identifier as the plug-in gives it (may be empty).</summary>
    public string Id { get; set; } = "";
    /// <summary>Denied when the user limits ad tracking, otherwise granted; unknown before any answer.</summary>
    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Unknown;
    /// <summary>The plug-in's error text, if any; it does not change the status.</summary>
    public string ErrorMessage { get; set; } = "";
}

/// <summary>
/// The advertising-id service: reads the device's advertising identifier and the user's limit-ad-tracking choice
/// from the platform and keeps the last answer for the run, so others can read the status without waiting.
/// </summary>
[ServiceIdentifyingType]
public interface IAdvertisingIdService : ICoreService
{
    /// <summary>Raised when an answer brings a status other than the cached one (also for the first answer), on the plug-in's thread.</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;
    /// <summary>A fresh answer from the platform; calls made while a fetch is under way share its answer.</summary>
    Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync();
    /// <summary>The cached answer's status, <see cref="ConsentStatus.Unknown"/> before the first answer. Never waits.</summary>
    ConsentStatus GetCachedConsentStatus();
}
