/*
 * Runs the time fetcher against a small local HTTP server and checks which time it keeps, what it
 * logs and how often it calls back. The server answers in real time while the game world advances
 * only when stepped, so the waiting loops do both: step a frame, then pause briefly. The device
 * clock is fixed in the constructor, which makes a fallback to local time recognisable. Each test
 * sets the server's answer and the address before the frames that send the request.
 */
using System.Diagnostics;
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Behavior;

/// <summary>The world-time request against a real server on 127.0.0.1: every outcome keeps a time and calls back once.</summary>
public sealed class WorldTimeTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly LocalHttpServer server = new();
    /// <summary>
    /// Differs from every time the server sends (2029, 2030 and 2031), so the kept value alone
    /// tells which source won.
    /// </summary>
    static readonly DateTime DeviceUtc = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    public WorldTimeTests() => gw.World.Clock.SetUtc(DeviceUtc);

    public void Dispose()
    {
        gw.Dispose();
        server.Dispose();
    }

    /// <summary>Steps frames, pausing a little in real time between them, until the fetch has ended (or 10 s passed), then a few more.</summary>
    ServerTimeFetcher Run(string url, Action<ServerTimeFetcher>? beforeStart = null)
    {
        var f = new GameObject("ServerTime").AddComponent<ServerTimeFetcher>();
        // Can still be set after the component is added, because the request goes out only once
        // frames are stepped.
        f.timeApiUrl = url;
        beforeStart?.Invoke(f);
        using var pause = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();
        // The limit is real time. If it runs out the loop just ends, and the caller's own asserts
        // report the failure.
        while (!f.hasAssignedTime && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            gw.Step();
            pause.Wait(5, TestContext.Current.CancellationToken);
        }
        // Extra frames give a second callback or log line the chance to appear before the tests
        // count them.
        gw.Step(10);
        return f;
    }

    [Theory]
    [InlineData("good", 200, "2031-05-04T03:02:01Z", 0.0, "[ServerTimeFetcher] Server time fetched: 2031-05-04T03:02:01.0000000Z")]
    [InlineData("padded", 200, "2031-05-04T03:02:01.5Z\n", 0.0, "[ServerTimeFetcher] Server time fetched: 2031-05-04T03:02:01.5000000Z")]
    [InlineData("document", 200, "{\"utc_datetime\":\"2031-05-04T03:02:01Z\"}", 0.0, "[ServerTimeFetcher] Could not parse time. Using local UTC.")]
    [InlineData("empty", 200, "", 0.0, "[ServerTimeFetcher] Could not parse time. Using local UTC.")]
    [InlineData("error", 503, "2031-05-04T03:02:01Z", 0.0, "[ServerTimeFetcher] Failed to fetch from server. Using local UTC: ")]
    [InlineData("slow", 200, "2031-05-04T03:02:01Z", 3.0, "[ServerTimeFetcher] Failed to fetch from server. Using local UTC: ")]
    public void Each_answer_keeps_one_time_and_calls_back_once(string path, int status, string body, double delay, string logged)
    {
        // The error row carries a valid time in its body, which must be ignored because of the
        // 503. The slow row's three-second delay must end as a failed fetch.
        server.Answer = _ => (status, body, delay);
        var f = Run(server.Url("/" + path));

        Assert.True(f.hasAssignedTime);
        // The expected log text decides the case: a "fetched" row expects the server's time, any
        // other row the device clock.
        bool fetched = logged.Contains("fetched", StringComparison.Ordinal);
        // Trim removes the padded row's line break. The round-trip style keeps the "Z" as UTC
        // instead of converting to local time.
        var expected = fetched ? DateTime.Parse(body.Trim(), null, System.Globalization.DateTimeStyles.RoundtripKind) : DeviceUtc;
        Assert.Equal(expected, f.utcTime);
        Assert.Equal(DateTimeKind.Utc, f.utcTime.Kind);
        Assert.Equal(1, gw.CountLogs(logged));
        var fallbackWarnings = gw.Logs.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("[ServerTimeFetcher]", StringComparison.Ordinal));
        Assert.Equal(fetched ? 0 : 1, fallbackWarnings);
        // The start-up callback ran exactly once, with the kept time in the round-trip format.
        Assert.Equal(1, gw.CountLogs("[ServerTimeFetcher] Time initialized at startup: "));
        Assert.Equal(1, gw.CountLogs("[ServerTimeFetcher] Time initialized at startup: " + expected.ToString("O")));
        // A failed or unreadable answer must not lead to a second request.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_refused_connection_falls_back_to_the_device_clock_with_a_warning()
    {
        // Nothing listens at this address, so the failure comes from the connection itself and not
        // from a status code.
        var f = Run(LocalHttpServer.RefusingUrl("/api/time/utc"));
        Assert.Equal(DeviceUtc, f.utcTime);
        Assert.Equal(1, gw.CountLogs("[ServerTimeFetcher] Failed to fetch from server. Using local UTC: " + DeviceUtc.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(1, gw.CountLogs("[ServerTimeFetcher] Time initialized at startup: "));
    }

    [Fact]
    public void The_default_address_stays_on_this_machine()
    {
        var uri = new Uri(ServerTimeFetcher.TimeApiUrl);
        Assert.True(Http.IsLoopback(uri));
        // A new component must start with the same address as the constant whose host was just
        // checked.
        Assert.Equal(ServerTimeFetcher.TimeApiUrl, new GameObject("T").AddComponent<ServerTimeFetcher>().timeApiUrl);
    }

    [Fact]
    public void A_second_fetch_runs_on_its_own_and_the_one_that_ends_last_leaves_its_time()
    {
        // The start-up request is answered slowly with one time; a second one, asked meanwhile, quickly with another.
        int n = 0;
        // The server may run this on another thread, hence the atomic counter. Request 1 gets 2030
        // after 0.6 seconds; any later one gets 2029 at once.
        server.Answer = _ => Interlocked.Increment(ref n) == 1 ? (200, "2030-01-01T00:00:00Z", 0.6) : (200, "2029-01-01T00:00:00Z", 0.0);
        var times = new List<DateTime>();
        var f = new GameObject("ServerTime").AddComponent<ServerTimeFetcher>();
        f.timeApiUrl = server.Url("/t");
        gw.Step();                                   // the start-up fetch is under way
        using var pause = new ManualResetEventSlim();
        var watch = Stopwatch.StartNew();
        // the second request is sent only once the server is answering the first, so the two arrive in that order
        while (Volatile.Read(ref n) == 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) pause.Wait(5, TestContext.Current.CancellationToken);
        // This callback belongs to the second request alone, so the list must hold one time and
        // not the start-up result.
        f.GetTime(times.Add);
        // Waits for the start-up request, the slower of the two, sharing the ten-second limit of
        // the loop above.
        while (gw.CountLogs("Time initialized at startup") == 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) { gw.Step(); pause.Wait(5, TestContext.Current.CancellationToken); }
        gw.Step(5);
        Assert.Equal([new DateTime(2029, 1, 1, 0, 0, 0, DateTimeKind.Utc)], times);
        // The caller received 2029, but the slow first answer arrived later and overwrote the kept
        // time with 2030.
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), f.utcTime);
        Assert.Equal(2, server.Requests);
    }
}
