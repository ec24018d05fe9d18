using Halcyra.AdvertisingId;

namespace Halcyra.Privacy;

/// <summary>
/// The consent view of the advertising identifier: shows nothing, it fetches the identifier status from the
/// advertising-id service and reports it as one consent without service identifier. It resumes on the main thread.
/// </summary>
public sealed class AdvertisingIdentifierConsentView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

    /// <summary>This view has no consent management of its own.</summary>
    public bool SupportsConsentManagement => false;

    public async Task<ConsentViewResult> Show()
    {
        var service = Core.GetService<IAdvertisingIdService>()
            ?? throw new InvalidOperationException("No advertising-id service is registered; the advertising identifier cannot be asked.");
        var info = await service.GetAdvertisingIdInfoAsync();
        return new ConsentViewResult([new Consent(ConsentType.AdvertisingIdentifier, info.ConsentStatus)]);
    }

    public Task<ConsentViewResult> ShowLegalConsentManagement()
        => throw new NotImplementedException("The advertising-identifier view has no consent management.");
}
