using System.Net;

namespace Slingtruck.Engine;

/// <summary>The answer to an HTTP request: a status (0 when no answer came), the body text and an error text.</summary>
public sealed record HttpResult(int Status, string Body, string? Error, IReadOnlyDictionary<string, string> Headers)
{
    public bool Ok => Error is null && Status is >= 200 and < 300;
}

/// <summary>
/// HTTP requests with a time-out. Every request is logged with its address. The answer is awaited on the main thread
/// through its synchronization context, so callers resume there.
/// </summary>
public static class Http
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        UseProxy = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    }) { Timeout = Timeout.InfiniteTimeSpan };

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
        Debug.Log($"HTTP {method} {uri}");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var req = new HttpRequestMessage(method, uri);
            if (headers is not null) foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
            if (body is not null) req.Content = new StringContent(body);
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var kv in resp.Headers) h[kv.Key] = string.Join(",", kv.Value);
            foreach (var kv in resp.Content.Headers) h[kv.Key] = string.Join(",", kv.Value);
            return new HttpResult((int)resp.StatusCode, text, resp.IsSuccessStatusCode ? null : $"HTTP {(int)resp.StatusCode}", h);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new HttpResult(0, "", "timed out", Empty);
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(0, "", "cancelled", Empty);
        }
        catch (HttpRequestException e)
        {
            return new HttpResult(0, "", e.Message, Empty);
        }
    }

    static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();
}
