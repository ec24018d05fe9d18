/*
 * Checks when, where and how often the attribution and social kits call back. Each test writes its
 * switches first, subscribes or starts a kit, then steps frames and compares an ordered record of
 * what was heard. The attribution answer reaches a component method by name, while the social
 * kit's answers come through delegates; both must arrive on the thread that steps the frames.
 */
using Slingtruck.Engine;
using Slingtruck.Kits.Attribution;
using Slingtruck.Kits.Social;

namespace Slingtruck.Kits.Tests.Behavior;

/// <summary>The attribution and social kits answer from their own threads through named messages, on a fixed frame.</summary>
public sealed class AttributionAndSocialKitTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    public sealed class Listener : Behaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// The test sets this after AddComponent, and it must do so before any message arrives,
        /// because the recorded line compares the current thread with it.
        /// </summary>
        public int mainThread;
        /// <summary>
        /// The kit finds this method by its name, so renaming it would lose the message. The frame
        /// number, thread check and payload go into one string, which lets a single assertion cover
        /// all three.
        /// </summary>
        public void onConversionDataSuccess(string data) => got.Add($"{Time.FrameCount} main {Environment.CurrentManagedThreadId == mainThread} {data}");
    }

    /// <summary>
    /// The reset after the write makes the next read of the settings take the new file instead of
    /// values already loaded.
    /// </summary>
    void Switches(string json) { File.WriteAllText(Path.Combine(kw.DataDir, KitSettings.FileName), json); KitSettings.Reset(); }

    [Fact]
    public void Conversion_data_comes_from_the_network_thread_to_the_named_object_on_the_frame_its_delay_ends()
    {
        Switches("""{"attribution": {"conversionDelaySeconds": 0.5, "conversion": "nonOrganic", "answerTwice": "yes"}}""");
        var listener = new GameObject("AppsFlyerListener").AddComponent<Listener>();
        listener.mainThread = Environment.CurrentManagedThreadId;
        AppsFlyer.initSDK("key", "com.example", listener);
        kw.Step();                               // frame 1
        AppsFlyer.startSDK();
        // The SDK starts on frame 1, and 0.5 s lasts 30 frames, so frame 30 must still be silent.
        kw.Step(29);
        Assert.Empty(listener.got);
        kw.Step();                               // frame 31: 0.5 s after the start
        var answer = Assert.Single(listener.got); // "yes" is no boolean: answerTwice keeps its default
        Assert.StartsWith("31 main True {\"af_status\":\"Non-organic\"", answer);
        Assert.Equal(1, kw.CountLogs("'attribution.answerTwice' should be true or false"));
        // Slicing from the first brace drops the frame and thread prefix and leaves only the JSON.
        var map = AppsFlyer.CallbackStringToDictionary(answer[answer.IndexOf('{')..]);
        Assert.Equal((true, 0.25), (map["is_first_launch"], map["af_cost_value"]));
    }

    [Fact]
    public void The_social_kit_answers_nothing_before_its_start_and_calls_back_on_the_main_thread_after_it()
    {
        Switches("""{"social": {"initDelaySeconds": 0, "requestDelaySeconds": 0, "login": "cancelled"}}""");
        int main = Environment.CurrentManagedThreadId;
        var heard = new List<string>();
        // Both calls come before Init. The login callback must stay silent, as its text is absent
        // from the expected list, and the event is dropped with a note in Calls.
        FB.LogInWithReadPermissions(["email"], r => heard.Add("early login"));
        FB.LogAppEvent("early");
        FB.Init("1", "t", true, false, true, false, true, null, "en_US", hidden => heard.Add("hidden " + hidden),
            () => heard.Add("initialized on main " + (Environment.CurrentManagedThreadId == main)));
        kw.Step(3);
        FB.LogInWithReadPermissions(["email"], r => heard.Add($"login cancelled {r.Cancelled} on main {Environment.CurrentManagedThreadId == main}"));
        kw.Step(3);
        // The order matters: the hide callback reports true and then false around the login, and
        // only then does the login result arrive.
        Assert.Equal(["initialized on main True", "hidden True", "hidden False", "login cancelled True on main True"], heard);
        Assert.Empty(FB.AppEvents);
        Assert.Contains("LogAppEvent 'early' dropped: the kit is not initialized", FB.Calls);
        Assert.False(FB.IsLoggedIn);
    }
}
