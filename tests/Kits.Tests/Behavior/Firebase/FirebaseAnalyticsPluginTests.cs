/*
 * Asks the analytics plug-in for its app instance id through the Java bridge and checks the value,
 * the number of answers and the thread they come on. The plug-in class must be installed before it
 * is looked up, and the listener set before the request. One theory covers the switches.
 */
using System.Collections.Concurrent;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Tests.Behavior.Firebase;

/// <summary>The analytics plug-in's app-instance-id answer on a Java thread, under each kits.json switch.</summary>
public sealed class FirebaseAnalyticsPluginTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    sealed class Listener() : AndroidJavaProxy(FirebaseAnalyticsPlugin.ListenerInterface)
    {
        /// <summary>
        /// Answers are added on a Java thread and read on the test's thread, hence a concurrent
        /// queue.
        /// </summary>
        public readonly ConcurrentQueue<(string? id, int thread)> Answers = new();
        public void AppInstanceIdReceived(string? id) => Answers.Enqueue((id, Environment.CurrentManagedThreadId));
    }

    [Theory]
    [InlineData("", 1, FirebaseAnalyticsPlugin.DefaultAppInstanceId)]
    [InlineData(""", "appInstanceId": "abc", "answerTwice": true""", 2, "abc")]
    [InlineData(""", "fails": true""", 1, null)]
    [InlineData(""", "malformedPayload": true""", 1, "")]
    [InlineData(""", "noAnswer": true""", 0, null)]
    public void The_app_instance_id_answers_on_a_java_thread_after_the_delay(string switches, int answers, string? id)
    {
        // Each non-empty row starts with a comma, so it continues the JSON object after the delay.
        KitsFile.Write(kw, """{"firebaseAnalytics": {"appInstanceIdDelaySeconds": 0.1""" + switches + "}}");
        FirebaseAnalyticsPlugin.EnsureInstalled();
        var listener = new Listener();
        using (var plugin = new AndroidJavaClass(FirebaseAnalyticsPlugin.PluginClass).CallStatic<AndroidJavaObject>("getInstance"))
        {
            plugin.Call("setHostProxyListener", listener);
            plugin.Call("getAppInstanceId");
        }
        Assert.Empty(listener.Answers);                        // never inside the call
        kw.StepSeconds(0.2);
        // Repeating the id zero times gives an empty sequence, so the noAnswer row expects silence
        // and its null id is never compared.
        Assert.Equal(Enumerable.Repeat(id, answers), listener.Answers.Select(a => a.id));
        Assert.DoesNotContain(listener.Answers, a => a.thread == Environment.CurrentManagedThreadId);
    }
}
