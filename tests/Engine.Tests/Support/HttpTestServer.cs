using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Slingtruck.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, for request tests. Routes:
/// <c>/status/N</c> answers status N with the body "status N"; <c>/silent</c> never answers; <c>/cut</c> promises a
/// longer body than it sends and closes; <c>/junk</c> answers with bytes that are not HTTP; <c>/redirect</c> points
/// to <c>/landed</c>; anything else answers 200 with the body "hello PATH".
/// </summary>
public sealed class HttpTestServer : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    /// <summary>Request heads received, in arrival order (request line and header lines).</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public HttpTestServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = AcceptLoop();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A loopback port that nothing listens on (bound, read, released).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            Requests.Enqueue(head);
            string path = head.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            switch (path)
            {
                case "/silent":
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                case "/cut":
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly a little");
                    return;
                case "/junk":
                    await Write(stream, "this is not an HTTP answer\r\n\r\n");
                    return;
                case "/redirect":
                    // To this same server, so that following it would show up as a second request and go nowhere else.
                    await Write(stream, $"HTTP/1.1 302 Found\r\nLocation: http://127.0.0.1:{Port}/landed\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
            }
            int status = 200;
            string body = "hello " + path;
            if (path.StartsWith("/status/", StringComparison.Ordinal) && int.TryParse(path[8..], out int s)) { status = s; body = "status " + s; }
            byte[] b = Encoding.UTF8.GetBytes(body);
            await Write(stream, $"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=utf-8\r\nX-Server: test\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n{body}");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    static async Task<string> ReadHead(NetworkStream stream)
    {
        var buf = new byte[8192];
        int n = 0;
        while (n < buf.Length)
        {
            int r = await stream.ReadAsync(buf.AsMemory(n));
            if (r == 0) break;
            n += r;
            var text = Encoding.ASCII.GetString(buf, 0, n);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return Encoding.ASCII.GetString(buf, 0, n);
    }

    static async Task Write(NetworkStream stream, string text)
    {
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text));
        await stream.FlushAsync();
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (Exception e) when (e is OperationCanceledException or SocketException) { }
        stop.Dispose();
    }
}
