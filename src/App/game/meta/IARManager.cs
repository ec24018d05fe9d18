using System.Collections;
using Slingtruck.Engine;
using Slingtruck.Kits.Review;

namespace Slingtruck.Game;

/// <summary>Runs the phone store's in-app review flow when asked; nothing in the game asks it. Failures are ignored.</summary>
public sealed class IARManager : Behaviour
{
    ReviewManager? reviewManager;
    PlayReviewInfo? playReviewInfo;

    public void ShowAppForRating() => StartCoroutine(ReviewRoutine());

    IEnumerator ReviewRoutine()
    {
        reviewManager ??= new ReviewManager();
        var request = reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError) yield break;
        playReviewInfo = request.GetResult();
        var launch = reviewManager.LaunchReviewFlow(playReviewInfo);
        yield return launch;
        playReviewInfo = null;
    }
}
