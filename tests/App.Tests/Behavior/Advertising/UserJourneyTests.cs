/*
 * Checks which user id the ad-quality library ends up with when the journey service starts with or
 * without an id set by hand. The order is what matters: an id changed before StartUserJourney is
 * held and goes in with the initialisation, while one changed afterwards needs a separate call to
 * the library. The calls recorded by AdQualityKit tell the two ways apart.
 */
using Halcyra.Advertisements.UserJourney;
using Halcyra.Advertisements.UserJourney.LevelPlay;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.Mediation;

namespace Slingtruck.App.Tests.Behavior.Advertising;

/// <summary>The ad-quality user journey: the user id the library is started with, and changes of it before and after the start.</summary>
public sealed class UserJourneyTests : LevelPlayTest
{
    [Theory]
    [InlineData("", false)]
    [InlineData("player-42", false)]
    [InlineData("player-42", true)]
    public void The_library_follows_the_attribution_device_id_unless_another_id_was_set(string changedTo, bool changeAfterStart)
    {
        QuickAds();
        StartProgram(providers: false);
        var journey = Assert.IsType<Halcyra.Advertisements.UserJourney.LevelPlay.Android.AndroidLevelPlayUserJourneyService>(Core.GetService<IUserJourneyService>());
        if (changedTo.Length > 0 && !changeAfterStart) journey.ChangeUserId(changedTo);
        Assert.Empty(AdQualityKit.Calls);                                        // before the start nothing reaches the library

        journey.StartUserJourney(AppKey);
        string started = changedTo.Length > 0 && !changeAfterStart ? changedTo : Attribution.UniqueDeviceId;
        Assert.Equal((AppKey, started, started), (AdQualityKit.InitializedAppKey, AdQualityKit.UserId, journey.UserId));
        Assert.True(journey.LevelPlayStarted);

        if (changeAfterStart) journey.ChangeUserId(changedTo);
        // An id set before the start leaves no changeUserId call, as it was already the one passed
        // at initialisation.
        Assert.Equal(changeAfterStart ? 1 : 0, AdQualityKit.Calls.Count(c => c.StartsWith("changeUserId", StringComparison.Ordinal)));
        Assert.Equal(changeAfterStart ? changedTo : started, AdQualityKit.UserId);
        Assert.Same(journey, Core.GetService<LevelPlayUserJourneyService>());
    }
}
