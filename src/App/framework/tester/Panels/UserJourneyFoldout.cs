using Halcyra.Attribution;
using Halcyra.TesterGUI;

namespace Halcyra.Advertisements.UserJourney;

/// <summary>The panel "User Journey": the user id of the ad-quality journey, else the attribution kit's device id.</summary>
public sealed class UserJourneyFoldout : ITesterGUIFoldout
{
    public string Name => "User Journey";

    public void FillContent(IElementFactory factory)
    {
        if (Core.GetService<IUserJourneyService>() is { } journey) factory.AddCopiableValue("User Id (User Journey)", journey.UserId);
        else if (Core.GetService<IAttributionService>() is { } attribution) factory.AddCopiableValue("User Id (Attribution Service)", attribution.UniqueDeviceId);
    }
}
