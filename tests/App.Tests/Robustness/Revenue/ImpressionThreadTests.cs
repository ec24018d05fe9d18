/*
 * Raises ad impressions on worker threads and checks that their effects, namely analytics events,
 * attribution calls and the stored total, appear only after the main thread steps a frame.
 * OnWorkers joins its threads before returning, so by the time Step runs, all impressions have
 * been raised and none is still on its way.
 */
using Halcyra.BusinessLogic;
using Slingtruck.App.Tests.Support;
using Slingtruck.Engine;
using Slingtruck.Kits.Firebase;

namespace Slingtruck.App.Tests.Robustness;

/// <summary>Impressions raised on the mediation kit's threads: handled whole on the main thread, none lost.</summary>
public sealed class ImpressionThreadTests : RevenueTest
{
    static void OnWorkers(int threads, Action<int> body)
    {
        // The index is a lambda parameter, so each thread captures its own value.
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() => body(i)) { IsBackground = true }).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
    }

    [Fact]
    public void An_impression_from_another_thread_is_handled_whole_on_the_next_frame()
    {
        StartRevenue();
        int eventsBefore = FirebaseAnalyticsPlugin.Events.Count;
        OnWorkers(1, _ => Impression(0.12));

        // Nothing ran on the kit's thread: the analytics plug-in (which reads the consent service for every event),
        // the attribution kit and the stored total are reached from the main thread only.
        Assert.Equal(eventsBefore, FirebaseAnalyticsPlugin.Events.Count);
        Assert.Empty(AdRevenueCalls);
        Assert.Equal(0, Tracking.LifetimeRevenue.Revenue);

        Step();
        // 0.12 passes the 0.1 threshold, and that event goes out before the impression's own.
        Assert.Equal(["ad_revenue_over_0_1", "ad_impression"], FirebaseNames.Where(n => n.StartsWith("ad_", StringComparison.Ordinal)));
        Assert.Single(AdRevenueCalls);
        Assert.Equal("0.12", PlayerPrefs.GetString(AdImpressionTracking.LifetimeRevenueKey));
    }

    [Fact]
    public void Impressions_from_many_threads_at_once_all_count_and_the_history_stays_whole()
    {
        StartRevenue();
        const int threads = 6, each = 40;
        OnWorkers(threads, _ => { for (int i = 0; i < each; i++) Impression(0.001); });
        // History entries are added directly on the workers, so this puts the history's own
        // locking under load.
        OnWorkers(threads, i => { for (int n = 0; n < each; n++) Tracking.EventHistory.AddToHistory($"worker {i}"); });
        Step();

        Assert.Equal(threads * each, FirebaseNames.Count(n => n == "ad_impression"));
        Assert.Equal(threads * each, AdRevenueCalls.Length);
        // 6 * 40 * 0.001 is 0.24, compared to nine decimals because 240 additions of a double
        // leave rounding errors. It passes 0.1 and 0.2, hence the two events below.
        Assert.Equal(threads * each * 0.001, Tracking.LifetimeRevenue.Revenue, 9);
        Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2"], FirebaseRevenueEvents);
        var history = Tracking.EventHistory;
        // 240 direct entries alone are added, and only the newest HistoryLength are kept; the
        // removed count must account for the rest.
        Assert.Equal(EventHistory.HistoryLength, history.Events.Count);
        Assert.Equal(history.TotalEvents - EventHistory.HistoryLength, history.EntriesRemoved);
        Assert.Equal(EventHistory.HistoryLength, history.Entries.Count);
    }
}
