/*
 * Puts the advertising-id service before a plug-in that stays silent, a bridge that throws and a
 * caller that alters its answer. The tests start a fetch, advance the frames by hand and look at
 * the returned task and the cached consent status.
 */
using Halcyra.Privacy;
using Slingtruck.App.Tests.Support;
using Slingtruck.Kits.AdvertisingId;
using Slingtruck.Kits.Java;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>The advertising-id service when the plug-in stays silent, fails to take the call, or its answer is changed by a caller.</summary>
public sealed class AdvertisingIdFaultTests : AdvertisingIdTest
{
    [Fact]
    public void A_plug_in_that_never_answers_keeps_the_callers_waiting_and_the_status_unknown()
    {
        AdIdSwitches("""{"noAnswer": true}""");
        var ask = Service.GetAdvertisingIdInfoAsync();
        // The long wait shows that the service sets no time limit of its own within these steps:
        // the task stays open instead of failing.
        Step(120);
        Assert.False(ask.IsCompleted);
        Assert.Equal(ConsentStatus.Unknown, Service.GetCachedConsentStatus());
        Assert.Empty(StatusEvents);
    }

    [Fact]
    public void A_fetch_the_bridge_refuses_fails_its_callers_and_the_next_call_fetches_again()
    {
        AdvertisingIdPlugin.EnsureInstalled();
        JavaVM.FailOn(AdvertisingIdPlugin.PluginClass, "fetchAdvertisingIdInfo", new AndroidJavaException("java.lang.IllegalStateException", "not bound"));
        var ask = Service.GetAdvertisingIdInfoAsync();
        Step();
        // Task.Exception wraps the cause in an AggregateException, so the bridge's own exception
        // is the inner one.
        Assert.IsType<AndroidJavaException>(ask.Exception?.InnerException);
        Assert.Equal(1, CountLogs("FetchAdvertisingIdInfo failed"));

        // Removes the planted failure; the second call succeeds only if the failed fetch was not
        // kept as the answer.
        JavaVM.Reset();
        var again = Service.GetAdvertisingIdInfoAsync();
        Assert.True(StepUntil(() => again.IsCompleted));
        Assert.Equal(ConsentStatus.Granted, Done(again).ConsentStatus);
    }

    [Fact]
    public void A_caller_that_changes_its_answer_does_not_change_the_cached_status()
    {
        var ask = Service.GetAdvertisingIdInfoAsync();
        Assert.True(StepUntil(() => ask.IsCompleted));
        // Writes to the object the caller received; the cached status must not follow it.
        Done(ask).ConsentStatus = ConsentStatus.Denied;
        Assert.Equal(ConsentStatus.Granted, Service.GetCachedConsentStatus());
    }
}
