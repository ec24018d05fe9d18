/*
 * Checks how the remote-configuration plug-in answers two fetches made close together while the
 * configured values change between them. The listener turns each Java result into plain values on
 * the callback's thread, and the test compares them after stepping past the fetch delay. The
 * plug-in has to be installed, given its listener and initialized before the first fetch.
 */
using System.Collections.Concurrent;
using Slingtruck.Kits.Firebase;
using Slingtruck.Kits.Java;

namespace Slingtruck.Kits.Tests.Behavior.Firebase;

/// <summary>The remote-configuration plug-in's fetch answers on a Java thread, and the minimum fetch interval.</summary>
public sealed class RemoteConfigPluginTests : IDisposable
{
    readonly KitWorld kw = new();
    public void Dispose() => kw.Dispose();

    sealed class Listener() : AndroidJavaProxy(RemoteConfigPlugin.ListenerInterface)
    {
        public readonly ConcurrentQueue<(bool fetched, string entries, int thread)> Fetches = new();
        /// <summary>
        /// The bridge finds callbacks by name and a missing one fails with NoSuchMethodError, so
        /// this stays although the test needs nothing from it.
        /// </summary>
        public void InitializeSucceeded() { }
        public void FetchSucceeded(AndroidJavaObject result)
        {
            using var list = result.Call<AndroidJavaObject>("getChangedEntries");
            // The query is lazy: string.Join runs it below, while the list is still undisposed.
            // Each entry becomes key=value, joined by semicolons.
            var entries = Enumerable.Range(0, list.Call<int>("size")).Select(i =>
            {
                using var entry = list.Call<AndroidJavaObject>("get", i);
                return entry.Get<string>("key") + "=" + entry.Get<string>("value");
            });
            Fetches.Enqueue((result.Get<bool>("fetched"), string.Join(";", entries), Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>
    /// The extra text follows the values object, so it must be empty or begin with a comma to keep
    /// the JSON valid.
    /// </summary>
    void Values(string values, string more = "")
        => KitsFile.Write(kw, """{"firebaseRemoteConfig": {"fetchDelaySeconds": 0.05, "values": """ + values + more + "}}");

    [Theory]
    [InlineData("", false, "a=1")]
    [InlineData(""", "minimumFetchIntervalSeconds": 0""", true, "b=2")]
    public void A_fetch_inside_the_minimum_interval_serves_the_active_values_unfetched(string switches, bool secondFetched, string secondEntries)
    {
        Values("""{"a": "1"}""", switches);
        RemoteConfigPlugin.EnsureInstalled();
        var listener = new Listener();
        using var plugin = new AndroidJavaClass(RemoteConfigPlugin.PluginClass).CallStatic<AndroidJavaObject>("getInstance");
        plugin.Call("setHostProxyListener", listener);
        plugin.Call("initialize", 3600L);
        plugin.Call("fetch");
        Assert.Empty(listener.Fetches);                        // never inside the call
        kw.StepSeconds(0.1);

        // The second fetch comes about 0.1 s after the first. Under the 3600 given to initialize
        // it gets the old a=1 marked as not fetched; with the interval set to 0 in the file it
        // gets b=2.
        Values("""{"b": "2"}""", switches);
        plugin.Call("fetch");
        kw.StepSeconds(0.1);
        Assert.Equal([(true, "a=1"), (secondFetched, secondEntries)], listener.Fetches.Select(f => (f.fetched, f.entries)));
        Assert.DoesNotContain(listener.Fetches, f => f.thread == Environment.CurrentManagedThreadId);
        // The count covers fetch calls, including the one served from the active values.
        Assert.Equal(2, RemoteConfigPlugin.FetchCount);
    }
}
