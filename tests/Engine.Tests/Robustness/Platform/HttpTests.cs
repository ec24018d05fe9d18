/*
 * Drives Http.GetAsync against a local HttpTestServer and checks the HttpResult for good answers,
 * error statuses, broken connections, refused addresses, time-outs and cancellation. Status tells
 * the outcomes apart: it is the server's code when a whole answer arrived and 0 when none did,
 * with the reason in Error. The server records what it receives, so tests can also prove that a
 * request was not sent or not repeated. The last test runs a request from inside a game world to
 * check where and when an await resumes.
 */
using System.Diagnostics;

namespace Slingtruck.Engine.Tests.Robustness;

/// <summary>Requests against a real server on 127.0.0.1: every outcome is one result, never an exception.</summary>
public sealed class HttpTests : IAsyncDisposable
{
    readonly HttpTestServer server = new();
    /// <summary>
    /// Long enough that only a hung request should reach it, so tests using it fail for their own
    /// reason and not because the machine is slow.
    /// </summary>
    static readonly TimeSpan Patient = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Read anew for each use, because it belongs to whichever test is running.
    /// </summary>
    static CancellationToken Ct => TestContext.Current.CancellationToken;
    public ValueTask DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task A_good_answer_gives_status_body_and_headers_and_sends_the_callers_headers()
    {
        var r = await Http.GetAsync(server.Url("/greeting"), Patient, new Dictionary<string, string> { ["X-Game"] = "slingtruck" }, Ct);
        Assert.True(r.Ok);
        Assert.Equal(200, r.Status);
        Assert.Equal("hello /greeting", r.Body);
        Assert.Null(r.Error);
        Assert.Equal("test", r.Headers["x-server"]);
        Assert.StartsWith("text/plain", r.Headers["Content-Type"]);
        Assert.Contains("X-Game: slingtruck", Assert.Single(server.Requests));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task An_error_status_is_a_result_with_the_body(int status)
    {
        var r = await Http.GetAsync(server.Url($"/status/{status}"), Patient, cancel: Ct);
        Assert.False(r.Ok);
        // The status and body survive although Ok is false, so callers can still show or parse
        // what the server said.
        Assert.Equal(status, r.Status);
        Assert.Equal($"status {status}", r.Body);
        Assert.Equal($"HTTP {status}", r.Error);
    }

    [Fact(Timeout = 30_000)]
    public async Task A_server_that_never_answers_times_out()
    {
        // The 200 ms limit is what should end this request; the 30 second limit on the test only
        // stops a hang if that fails.
        var r = await Http.GetAsync(server.Url("/silent"), TimeSpan.FromMilliseconds(200), cancel: TestContext.Current.CancellationToken);
        Assert.Equal(0, r.Status);
        Assert.Equal("timed out", r.Error);
        Assert.Equal("", r.Body);
    }

    [Theory]
    [InlineData("/cut")]   // body shorter than promised, then the connection closes
    [InlineData("/junk")]  // not HTTP at all
    public async Task A_broken_answer_is_a_failed_result(string path)
    {
        var r = await Http.GetAsync(server.Url(path), Patient, cancel: Ct);
        Assert.False(r.Ok);
        // For the cut-off body this means that a partly received answer is not passed on: status
        // and body count only once the whole answer is in.
        Assert.Equal(0, r.Status);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public async Task A_refused_connection_is_a_failed_result()
    {
        var r = await Http.GetAsync($"http://127.0.0.1:{HttpTestServer.FreePort()}/", Patient, cancel: Ct);
        Assert.Equal(0, r.Status);
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public async Task A_redirect_is_returned_not_followed()
    {
        var r = await Http.GetAsync(server.Url("/redirect"), Patient, cancel: Ct);
        Assert.Equal(302, r.Status);
        Assert.Equal(server.Url("/landed"), r.Headers["Location"]);
        // One recorded request proves that /landed was never asked for; the caller gets the
        // Location header and decides for itself.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The whole 127.x.x.x range counts as loopback, as do localhost and the IPv6 ::1. The last two
    /// rows begin with an allowed name but belong to another domain, so a test on the start of the
    /// text would wrongly let them in.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/", true)]
    [InlineData("http://127.8.9.10:81/x", true)]
    [InlineData("http://localhost:5000/time", true)]
    [InlineData("https://[::1]/", true)]
    [InlineData("http://0.0.0.0/", false)]
    [InlineData("http://192.168.1.1/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("https://example.com/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    public void Only_loopback_addresses_are_allowed(string url, bool allowed)
        => Assert.Equal(allowed, Http.IsLoopback(new Uri(url)));

    [Fact]
    public async Task A_non_loopback_address_is_refused_without_a_request()
    {
        // 0.0.0.0 is not a loopback address, yet a connection to it reaches this machine: had the check let it through,
        // the request would have arrived at the test server rather than anywhere else.
        var r = await Http.GetAsync($"http://0.0.0.0:{server.Port}/", Patient, cancel: Ct);
        Assert.Equal(0, r.Status);
        Assert.Equal("not a loopback address", r.Error);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not an address")]
    [InlineData("")]
    public async Task Addresses_that_are_not_http_are_refused(string url)
    {
        var r = await Http.GetAsync(url, Patient, cancel: Ct);
        Assert.Equal(0, r.Status);
        // The wording differs from the loopback refusal, so a malformed or non-HTTP address can be
        // told from a proper one that is not local.
        Assert.Equal("invalid address", r.Error);
    }

    [Fact]
    public async Task Cancelling_ends_the_request_at_once_and_odd_time_outs_do_not_throw()
    {
        // Linked to the test's own token, so stopping the test run also ends the request.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(Ct);
        var pending = Http.GetAsync(server.Url("/silent"), Patient, cancel: cts.Token);
        cts.CancelAfter(50);
        // The token fires after 50 ms, far inside the 20 second limit, and the result must name
        // cancellation, not a time-out.
        Assert.Equal("cancelled", (await pending).Error);

        // Zero means no time at all and fails at once, while a negative span falls back to the
        // default. The largest span and the infinite one must be accepted too, although .NET
        // timers reject a delay as long as TimeSpan.MaxValue.
        Assert.Equal("timed out", (await Http.GetAsync(server.Url("/a"), TimeSpan.Zero, cancel: Ct)).Error);
        Assert.True((await Http.GetAsync(server.Url("/a"), TimeSpan.FromSeconds(-5), cancel: Ct)).Ok);   // logged, the default time-out applies
        Assert.True((await Http.GetAsync(server.Url("/a"), TimeSpan.MaxValue, cancel: Ct)).Ok);
        Assert.True((await Http.GetAsync(server.Url("/a"), Timeout.InfiniteTimeSpan, cancel: Ct)).Ok);
    }

    [Fact]
    public void An_await_on_the_main_thread_resumes_there_in_a_later_frame()
    {
        using var tw = new TestWorld();
        int startFrame = 0, resumeFrame = 0, resumeThread = 0;
        HttpResult? result = null;
        // Notes the frame on both sides of the await and the thread after it, which is all the
        // assertions need to place the resumption.
        async Task Ask()
        {
            startFrame = Time.FrameCount;
            result = await Http.GetAsync(server.Url("/from-game"), Patient, cancel: Ct);
            resumeFrame = Time.FrameCount;
            resumeThread = Environment.CurrentManagedThreadId;
        }
        var go = new GameObject("asker");
        var probe = go.AddComponent<Probe>();
        Task? asking = null;
        // Starts the request from the first update, inside a frame; ??= keeps later updates from
        // starting another.
        probe.onUpdate = _ => asking ??= Ask();
        // The loop must keep stepping, because the await resumes in a later frame: blocking on the
        // task here would stop the frames it depends on. The watch ends the loop if the answer
        // never comes.
        var watch = Stopwatch.StartNew();
        while ((asking is null || !asking.IsCompleted) && watch.Elapsed < Patient) tw.Step();

        Assert.True(asking!.IsCompletedSuccessfully);
        Assert.Equal("hello /from-game", result!.Body);
        Assert.Equal(tw.World.Context.MainThreadId, resumeThread);
        // Both start at 0, so this also fails if the code after the await never ran.
        Assert.True(resumeFrame > startFrame);
    }
}
