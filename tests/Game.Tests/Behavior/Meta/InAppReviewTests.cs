/*
 * Runs the in-app review routine against a configured review kit and compares the ordered log of
 * calls, for success, a failed request and a failed launch.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Review;

namespace Slingtruck.Game.Tests.Behavior;

public sealed class InAppReviewTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Theory]
    [InlineData("{}", new[] { "RequestReviewFlow", "RequestReviewFlow succeeded", "LaunchReviewFlow", "LaunchReviewFlow finished" })]
    [InlineData("{\"review\": {\"requestFails\": true}}", new[] { "RequestReviewFlow", "RequestReviewFlow failed: ErrorRequestingFlow" })]
    [InlineData("{\"review\": {\"launchFails\": true, \"launchDelaySeconds\": 0}}", new[] { "RequestReviewFlow", "RequestReviewFlow succeeded", "LaunchReviewFlow", "LaunchReviewFlow failed: ErrorLaunchingFlow" })]
    public void The_review_routine_requests_the_flow_launches_it_and_ignores_failures(string kits, string[] expected)
    {
        KitsFile.Write(gw, kits);
        var iar = new GameObject("Review").AddComponent<IARManager>();
        iar.ShowAppForRating();
        // The request goes out within the call itself; the rest needs simulated time. A failed
        // request must end the list there, with no launch after it.
        Assert.Equal(["RequestReviewFlow"], ReviewManager.Calls);
        gw.StepSeconds(3);
        Assert.Equal(expected, ReviewManager.Calls);
    }
}
