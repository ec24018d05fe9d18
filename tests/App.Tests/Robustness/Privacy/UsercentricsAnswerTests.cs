/*
 * Plays the Android plug-in's side of the consent bridge: a test sends an answer or failure from a
 * simulated Java thread, steps frames on the main thread and inspects the ConsentViewResult that
 * the waiting ask receives. Waiting sets up the bridge with a silent platform and records each
 * result with the thread that delivered it. The last theory lets the simulated platform misbehave
 * by itself and goes through the whole consent view.
 */
using Halcyra.Privacy;
using Halcyra.Privacy.Usercentrics;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;

namespace Slingtruck.App.Tests.Robustness.Privacy;

/// <summary>
/// What the plug-in may send the bridge's listener, on a Java thread: well-formed answers map to legal consents,
/// anything else is a failed result handed to the ask on the main thread, never an exception lost in a posted callback.
/// </summary>
public sealed class UsercentricsAnswerTests : ConsentPlatformTest
{
    /// <summary>A bridge whose show request the platform never answers, so the test's own answer is the only one.</summary>
    (AndroidUsercentricsNativeProxy proxy, List<(ConsentViewResult result, int thread)> got) Waiting()
    {
        // The switch has to be set before the request below, or the platform's own answer could
        // arrive as a second result.
        Switches("""{"noAnswer": true}""");
        var proxy = new AndroidUsercentricsNativeProxy();
        var got = new List<(ConsentViewResult, int)>();
        proxy.ShowFirstLayerIfNeeded(r => got.Add((r, Environment.CurrentManagedThreadId)));
        return (proxy, got);
    }

    /// <summary>
    /// The third row has no consents list at all; it must still give an empty list and not null,
    /// since the test enumerates Consents.
    /// </summary>
    [Theory]
    [InlineData("""{"consents":[{"templateId":"a","status":true},{"templateId":"b","status":false}],"shouldCollectConsent":true}""", "a:Granted b:Denied")]
    [InlineData("""{"consents":[],"shouldCollectConsent":false}""", "")]
    [InlineData("""{"shouldCollectConsent":false}""", "")]
    public void Well_formed_answers_map_in_order(string json, string expected)
    {
        var (proxy, got) = Waiting();
        proxy.InvokeOnJavaThread("ResponseReceived", json);
        Assert.True(StepUntil(() => got.Count == 1));
        var r = got[0].result;
        Assert.True(r.IsSuccessful);
        Assert.Equal(expected, string.Join(" ", r.Consents!.Select(c => c.ServiceIdentifier + ":" + c.Status)));
        Assert.All(r.Consents!, c => Assert.Equal(ConsentType.Legal, c.Type));
    }

    /// <summary>
    /// The first six rows break the answer in different ways: cut off, empty, not an object, an
    /// entry without templateId, and wrong types for the list and for status. The last two use the
    /// failure callback, where an empty message gets a replacement text and "offline" is passed on.
    /// </summary>
    [Theory]
    [InlineData("ResponseReceived", """{"consents": [{"templateId": "42vRvlulK96R-F", "status": tr""", "could not be read")]
    [InlineData("ResponseReceived", "", "could not be read")]
    [InlineData("ResponseReceived", "[1, 2]", "could not be read")]
    [InlineData("ResponseReceived", """{"consents":[{"status":true}]}""", "could not be read")]
    [InlineData("ResponseReceived", """{"consents":"yes"}""", "could not be read")]
    [InlineData("ResponseReceived", """{"consents":[{"templateId":"a","status":"yes"}]}""", "could not be read")]
    [InlineData("ResponseFailed", "", "failed without a message")]
    [InlineData("ResponseFailed", "offline", "offline")]
    public void Bad_answers_and_failures_are_failed_results_on_the_main_thread(string method, string text, string error)
    {
        var (proxy, got) = Waiting();
        int main = Environment.CurrentManagedThreadId;
        var call = proxy.InvokeOnJavaThread(method, text);
        // Waits without stepping frames, so the main thread has had no chance to handle the post
        // when the next two assertions run.
        Assert.True(SpinWait.SpinUntil(() => call.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(call.IsCompletedSuccessfully);                       // the Java thread only posts
        Assert.Empty(got);
        // Stepping runs the posted work on this thread, which is why the recorded thread must
        // equal main.
        Assert.True(StepUntil(() => got.Count == 1));
        Assert.Equal(main, got[0].thread);
        Assert.False(got[0].result.IsSuccessful);
        Assert.Contains(error, got[0].result.Error, StringComparison.Ordinal);
        Assert.Null(got[0].result.Consents);
        Assert.True(CountLogs("AndroidUsercentricsNativeProxy::", LogType.Error) >= 1);
    }

    /// <summary>
    /// Here the switches make the platform itself send the bad answer, so Show is covered from
    /// request to outcome.
    /// </summary>
    [Theory]
    [InlineData("""{"malformedPayload": true}""", "could not be read")]
    [InlineData("""{"fails": true, "failureMessage": ""}""", "failed without a message")]
    public void The_platforms_malformed_payload_and_silent_failure_fail_the_view(string switches, string error)
    {
        Switches(switches);
        var task = new UsercentricsConsentView().Show();
        Assert.True(StepUntil(() => task.IsCompleted));
        // A failed consent does not fault the task; the failure is carried in its outcome.
        Assert.True(task.IsCompletedSuccessfully);
        var r = Outcome(task);
        Assert.False(r.IsSuccessful);
        Assert.Contains(error, r.Error, StringComparison.Ordinal);
    }
}
