using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Slingtruck.Game.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port. Each request path is answered by <see cref="Answer"/>: a
/// status, a body and a delay before the answer (seconds). Stops by itself when disposed. It runs on the thread pool
/// and never resumes on the caller's context, so a test may dispose it from the world's main thread.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    int requests;

    public Func<string, (int status, string body, double delaySeconds)> Answer { get; set; } = _ => (200, "", 0);

    public LocalHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Off the test thread: the world installs its main-thread context there, which runs continuations only while stepped.
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref requests);
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>An address on a loopback port that nothing listens on (bound, read, released).</summary>
    public static string RefusingUrl(string path)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            // InvalidOperationException: the server was disposed before this loop first got to the listener
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buf = new byte[8192];
            int n = 0;
            string head = "";
            while (n < buf.Length)
            {
                int r = await stream.ReadAsync(buf.AsMemory(n), stop.Token);
                if (r == 0) break;
                n += r;
                head = Encoding.ASCII.GetString(buf, 0, n);
                if (head.Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
            Interlocked.Increment(ref requests);
            string path = head.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            var (status, body, delay) = Answer(path);
            if (delay > 0) await Task.Delay(TimeSpan.FromSeconds(delay), stop.Token);
            byte[] b = Encoding.UTF8.GetBytes(body);
            await stream.WriteAsync(Encoding.UTF8.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n{body}"), stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>Stops accepting, cancels answers still waiting and waits for the accept loop to end.</summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        // The loop runs on the thread pool and catches its own ending, so waiting here cannot deadlock.
        try { loop.GetAwaiter().GetResult(); } catch (Exception e) when (e is OperationCanceledException or SocketException) { }
        stop.Dispose();
    }
}
