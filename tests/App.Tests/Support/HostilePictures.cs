using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace App.Tests.Support;

/// <summary>
/// A plain HTTP/1.1 server on loopback that serves the bytes a test puts under a path, for avatar addresses a
/// hostile server names: huge pictures, pictures that trickle, anything. Each request gets one answer and the
/// connection is closed. Every path asked for is recorded.
/// </summary>
public sealed class HostilePictures : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, byte[]> bodies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> asked = new();

    private HostilePictures()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Starts listening on an ephemeral loopback port.</summary>
    public static HostilePictures Start() => new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The address that serves <paramref name="path"/> (starting with "/").</summary>
    public string Address(string path) => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + path;

    /// <summary>Serves <paramref name="body"/> as "image/png" under <paramref name="path"/>.</summary>
    public void Serve(string path, byte[] body) => bodies[path] = body;

    /// <summary>Serves <paramref name="body"/> under every path that starts with <paramref name="prefix"/>.</summary>
    public void ServeUnder(string prefix, byte[] body) => bodies[prefix + "*"] = body;

    /// <summary>The paths asked for, in order; a snapshot.</summary>
    public IReadOnlyList<string> Asked => asked.ToArray();

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var socket = await listener.AcceptSocketAsync(stop.Token);
                _ = AnswerAsync(socket);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task AnswerAsync(Socket socket)
    {
        using (socket)
        {
            try
            {
                var head = new StringBuilder();
                var buffer = new byte[4096];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16 * 1024)
                {
                    var n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                    if (n == 0)
                    {
                        return;
                    }
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                var path = head.ToString().Split(' ', 3) is [_, var target, _] ? target : "/";
                asked.Enqueue(path);
                var body = Find(path);
                var status = body is null ? "404 Not Found" : "200 OK";
                body ??= [];
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: image/png\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await socket.SendAsync(header, SocketFlags.None, stop.Token);
                await socket.SendAsync(body, SocketFlags.None, stop.Token);
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The app gave up, or the test stopped the server.
            }
        }
    }

    private byte[]? Find(string path)
    {
        if (bodies.TryGetValue(path, out var exact))
        {
            return exact;
        }

        foreach (var (key, body) in bodies)
        {
            if (key.EndsWith('*') && path.StartsWith(key[..^1], StringComparison.Ordinal))
            {
                return body;
            }
        }
        return null;
    }

    public ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        listener.Dispose();
        stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
