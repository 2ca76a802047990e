using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Salvo.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a port the system picks, so web tests need no
/// network. Every answer closes its connection. It stops when disposed, or by itself after a minute.
/// </summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(1));
    private readonly Func<string, Stream, CancellationToken, Task> handler;
    private readonly List<Task> connections = [];
    private readonly Task acceptLoop;

    /// <param name="handler">Gets the request path and writes the whole raw response.</param>
    public LoopbackHttpServer(Func<string, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>The head of every request served so far (request line and header lines), in arrival order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Heads { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static async Task RespondAsync(Stream stream, int status, string reason, byte[] body, CancellationToken token, bool sendLength = true)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n"
            + (sendLength ? $"Content-Length: {body.Length}\r\n" : "")
            + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        Task[] open;
        lock (connections)
        {
            open = [.. connections];
        }
        await Task.WhenAll(open).WaitAsync(TimeSpan.FromSeconds(10));
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                lock (connections)
                {
                    connections.Add(ServeAsync(client));
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadPathAsync(stream, Heads, stop.Token);
                if (path is not null)
                {
                    await handler(path, stream, stop.Token);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
            {
                // The client hung up (a response too large, a timeout) or the server is stopping.
            }
        }
    }

    private static async Task<string?> ReadPathAsync(Stream stream, System.Collections.Concurrent.ConcurrentQueue<string> heads, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        var total = 0;
        while (total < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(total), token);
            if (read == 0)
            {
                return null;
            }
            total += read;
            var text = Encoding.ASCII.GetString(buffer, 0, total);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                heads.Enqueue(text[..text.IndexOf("\r\n\r\n", StringComparison.Ordinal)]);
                // "GET /path HTTP/1.1"
                var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length == 3 ? parts[1] : null;
            }
        }
        return null;
    }
}
