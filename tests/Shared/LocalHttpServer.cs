using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port that answers each path from a table, a path or the
/// paths under a prefix, with one answer per request, after which it closes the connection. Every path asked for
/// is recorded. It stops when disposed, and in any case after a few minutes, so a failed test cannot leave it
/// running.
/// </summary>
internal sealed class LocalHttpServer : IDisposable, IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(5));
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> prefixes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> asked = new();

    public LocalHttpServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The address that serves <paramref name="path"/> (starting with "/").</summary>
    public string Address(string path) =>
        "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + path;

    /// <summary>The paths asked for, in order; a snapshot.</summary>
    public IReadOnlyList<string> Asked => asked.ToArray();

    public void Serve(string path, string contentType, byte[] body) =>
        routes[path] = (stream, token) => Answer(stream, "200 OK", contentType, body, token);

    /// <summary>Serves <paramref name="body"/> under every path that starts with <paramref name="prefix"/> and has no route of its own.</summary>
    public void ServeUnder(string prefix, string contentType, byte[] body) =>
        prefixes[prefix] = (stream, token) => Answer(stream, "200 OK", contentType, body, token);

    public void ServeSlowly(string path, TimeSpan delay) =>
        routes[path] = async (stream, token) =>
        {
            await Task.Delay(delay, token);
            await Answer(stream, "200 OK", "image/png", [], token);
        };

    /// <summary>Announces no length and sends <paramref name="body"/>; the closed connection ends it.</summary>
    public void ServeUnannounced(string path, byte[] body) =>
        routes[path] = async (stream, token) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nConnection: close\r\n\r\n"), token);
            await stream.WriteAsync(body, token);
        };

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = HandleAsync(client);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadHeadAsync(stream);
                if (!request.EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    return;
                }

                var path = request.Split(' ') is [_, var target, ..] ? target : "/";
                asked.Enqueue(path);
                await Route(path)(stream, stop.Token);
                client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client gave up, or the test stopped the server.
            }
        }
    }

    private Func<NetworkStream, CancellationToken, Task> Route(string path)
    {
        if (routes.TryGetValue(path, out var route))
        {
            return route;
        }

        foreach (var (prefix, under) in prefixes)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                return under;
            }
        }
        return (stream, token) => Answer(stream, "404 Not Found", "text/plain", "not here"u8.ToArray(), token);
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(buffer, stop.Token) == 0)
            {
                break;
            }

            head.Append((char)buffer[0]);
        }
        return head.ToString();
    }

    private static async Task Answer(NetworkStream stream, string status, string contentType, byte[] body, CancellationToken token)
    {
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        listener.Dispose();
        stop.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
