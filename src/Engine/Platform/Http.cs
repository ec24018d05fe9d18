using System.Net;

namespace Slingtruck.Engine;

/// <summary>The answer to an HTTP request: a status (0 when no answer came), the body text and an error text.</summary>
public sealed record HttpResult(int Status, string Body, string? Error, IReadOnlyDictionary<string, string> Headers)
{
    public bool Ok => Error is null && Status is >= 200 and < 300;
}

/// <summary>
/// HTTP requests with a time-out. A request always ends in one <see cref="HttpResult"/>, never an exception: a
/// refused connection, a time-out, a broken answer or an error status are results with <see cref="HttpResult.Error"/>
/// set. Every request is logged with its address, and a failed one with its reason. Callers that await on the main
/// thread resume there, through its synchronization context.
/// </summary>
/// <remarks>
/// Only loopback addresses are reached (localhost, 127.0.0.0/8, ::1): the program never sends traffic beyond this
/// machine. Redirects are not followed, so a loopback server cannot send a request elsewhere.
/// </remarks>
public static class Http
{
    static HttpClient? client;

    /// <summary>Made on first use, on a worker thread (see <see cref="SendAsync"/>).</summary>
    static HttpClient Client => LazyInitializer.EnsureInitialized(ref client, static () => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        UseProxy = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    }) { Timeout = Timeout.InfiniteTimeSpan });

    /// <summary>The time-out used when a caller passes a negative one.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    public static Task<HttpResult> GetAsync(string url, TimeSpan timeout, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
        => SendAsync(HttpMethod.Get, url, null, timeout, headers, cancel);

    public static async Task<HttpResult> SendAsync(HttpMethod method, string url, string? body, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"HTTP: refused '{url}': not an http(s) address");
            return new HttpResult(0, "", "invalid address", Empty);
        }
        if (!IsLoopback(uri))
        {
            Debug.LogWarning($"HTTP: refused '{url}': only loopback addresses are reached from this program");
            return new HttpResult(0, "", "not a loopback address", Empty);
        }
        if (timeout < TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
        {
            Debug.LogWarning($"HTTP: time-out {timeout} is negative; using {DefaultTimeout.TotalSeconds:F0} s");
            timeout = DefaultTimeout;
        }
        if (timeout.TotalMilliseconds > int.MaxValue) timeout = Timeout.InfiniteTimeSpan;
        // No time at all: the answer cannot come in time, whatever the machine's speed.
        if (timeout == TimeSpan.Zero) return new HttpResult(0, "", "timed out", Empty);

        Debug.Log($"HTTP {method} {uri}");
        HttpResult result;
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            if (timeout != Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
            try
            {
                using var req = new HttpRequestMessage(method, uri);
                if (body is not null) req.Content = new StringContent(body);
                if (headers is not null)
                    foreach (var (k, v) in headers)
                        if (!req.Headers.TryAddWithoutValidation(k, v) && req.Content is not null) req.Content.Headers.TryAddWithoutValidation(k, v);
                // Started on a worker: the first request of a process sets up the client's whole stack, tens of
                // milliseconds that would otherwise hold the caller's frame (the first one, at start-up).
                using var resp = await Task.Run(() => Client.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token), cts.Token).ConfigureAwait(false);
                var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var kv in resp.Headers) h[kv.Key] = string.Join(",", kv.Value);
                foreach (var kv in resp.Content.Headers) h[kv.Key] = string.Join(",", kv.Value);
                int status = (int)resp.StatusCode;
                result = new HttpResult(status, text, resp.IsSuccessStatusCode ? null : $"HTTP {status}", h);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                result = new HttpResult(0, "", "cancelled", Empty);
            }
            catch (OperationCanceledException)
            {
                result = new HttpResult(0, "", "timed out", Empty);
            }
            catch (Exception e)
            {
                // Refused connections, resets, answers that are not HTTP, bodies cut short, bad headers.
                var inner = e.InnerException is { } i && e is HttpRequestException ? ": " + i.Message : "";
                result = new HttpResult(0, "", e.Message + inner, Empty);
            }
        }
        if (result.Error is not null) Debug.LogWarning($"HTTP {method} {uri} failed: {result.Error}");
        return result;
    }

    /// <summary>Whether the address names this machine's loopback interface (decided from the text, without a name lookup).</summary>
    public static bool IsLoopback(Uri uri) => uri.IsAbsoluteUri && uri.IsLoopback;

    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();
}
