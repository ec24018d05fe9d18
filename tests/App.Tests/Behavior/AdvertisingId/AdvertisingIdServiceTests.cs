/*
 * Exercises the fetch, the shared answer and the cached consent status of the advertising-id
 * service. Each test sets the plug-in's switches, asks the service and steps until the task
 * completes, because the answer arrives on another thread while the awaiting caller resumes on the
 * main one. Status events are collected apart from the task results, which shows that a new answer
 * need not mean a new status.
 */
using Halcyra.AdvertisingId;
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.AdvertisingId;

namespace Slingtruck.App.Tests.Behavior;

/// <summary>The advertising-id service over the plug-in stand-in, whose answers come on real Java threads.</summary>
public sealed class AdvertisingIdServiceTests : AdvertisingIdTest
{
    [Fact]
    public void Callers_during_a_fetch_share_its_answer_and_resume_on_the_main_thread()
    {
        // The 0.1 s delay keeps the first fetch open while the second caller joins it.
        AdIdSwitches("""{"id": "id-1", "answerDelaySeconds": 0.1}""");
        var resumedOn = new List<int>();
        async Task<AdvertisingIdInfo> Ask()
        {
            var info = await Service.GetAdvertisingIdInfoAsync();
            resumedOn.Add(Environment.CurrentManagedThreadId);
            return info;
        }

        var first = Ask();
        var second = Ask();
        // Asking does not block or guess: until an answer comes the cached status stays Unknown.
        Assert.Equal(ConsentStatus.Unknown, Service.GetCachedConsentStatus());
        Assert.True(StepUntil(() => first.IsCompleted && second.IsCompleted));

        Assert.Equal(1, AdvertisingIdPlugin.FetchCount);
        // The same object, not just equal values, so both callers hold one shared answer.
        Assert.Same(Done(first), Done(second));
        Assert.Equal((true, "id-1", ConsentStatus.Granted, ""), (Done(first).IsSupported, Done(first).Id, Done(first).ConsentStatus, Done(first).ErrorMessage));
        Assert.Equal([MainThread, MainThread], resumedOn);
        // The status is stored, and announced, on the plug-in's thread.
        var (status, thread) = Assert.Single(StatusEvents);
        Assert.Equal(ConsentStatus.Granted, status);
        Assert.NotEqual(MainThread, thread);
        Assert.Equal(ConsentStatus.Granted, Service.GetCachedConsentStatus());
    }

    [Fact]
    public void The_status_event_comes_only_on_a_change_and_the_cache_keeps_the_first_answer_of_a_status()
    {
        AdIdSwitches("""{"id": "id-1", "answerTwice": true}""");
        var ask = Service.GetAdvertisingIdInfoAsync();
        // The task completes without waiting for the second answer, so the loop also counts
        // received answers; otherwise the status list could be checked too early.
        Assert.True(StepUntil(() => ask.IsCompleted && AdvertisingIdPlugin.Calls.Count(c => c.StartsWith("AdvertisingIdInfoReceived", StringComparison.Ordinal)) == 2));
        Assert.Equal([ConsentStatus.Granted], Statuses);           // two answers, one status

        // A call after the answer fetches anew; the same status from another id leaves the cache alone.
        AdIdSwitches("""{"id": "id-2"}""");
        var again = Service.GetAdvertisingIdInfoAsync();
        Assert.True(StepUntil(() => again.IsCompleted));
        Assert.Equal(2, AdvertisingIdPlugin.FetchCount);
        Assert.Equal("id-2", Done(again).Id);
        Assert.Equal([ConsentStatus.Granted], Statuses);

        // Turning the limit flag on changes the status, so this third answer raises the second
        // event.
        AdIdSwitches("""{"id": "id-3", "limitAdTracking": true}""");
        var limited = Service.GetAdvertisingIdInfoAsync();
        Assert.True(StepUntil(() => limited.IsCompleted));
        Assert.Equal([ConsentStatus.Granted, ConsentStatus.Denied], Statuses);
        Assert.Equal(ConsentStatus.Denied, Service.GetCachedConsentStatus());
    }

    [Theory]
    [InlineData("""{"limitAdTracking": true, "id": ""}""", ConsentStatus.Denied, "", "")]
    [InlineData("""{"limitAdTracking": false, "id": "abc"}""", ConsentStatus.Granted, "abc", "")]
    [InlineData("""{"fails": true, "failureMessage": "no play services"}""", ConsentStatus.Granted, "", "no play services")]
    [InlineData("""{"fails": true, "limitAdTracking": true}""", ConsentStatus.Denied, "", AdvertisingIdPlugin.DefaultFailureMessage)]
    [InlineData("""{"malformedPayload": true, "limitAdTracking": true}""", ConsentStatus.Denied, "", "")]
    public void The_status_follows_the_limit_flag_alone(string switches, ConsentStatus status, string id, string error)
    {
        AdIdSwitches(switches);
        var ask = Service.GetAdvertisingIdInfoAsync();
        Assert.True(StepUntil(() => ask.IsCompleted));
        Assert.Equal((status, id, error), (Done(ask).ConsentStatus, Done(ask).Id, Done(ask).ErrorMessage));
        Assert.Equal(status, Service.GetCachedConsentStatus());
    }
}
