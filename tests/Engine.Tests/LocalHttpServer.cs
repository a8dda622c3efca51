/*
 * Gives the download tests real HTTP answers over a loopback socket. The constructor starts
 * listening and an accept loop, and each connection gets its own task, which reads one request
 * head, looks up its path and lets the stored route write the answer before the connection closes.
 * The Serve methods only store a route, so a path must be registered before it is requested, and
 * registering it again replaces the earlier answer. One token source ends pending accepts, reads
 * and delays.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and an ephemeral port that answers each path from a table. It stops when
/// disposed, and in any case after a minute, so a failed test cannot leave it running.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the chosen one from the endpoint
    /// after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(1));
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);

    public LocalHttpServer()
    {
        listener.Start();
        // Not awaited: the call returns at its first pending accept, and the loop goes on in the
        // background.
        _ = AcceptAsync();
    }

    public string Address(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Serve(string path, string contentType, byte[] body) =>
        routes[path] = (stream, token) => Answer(stream, 200, contentType, body, token);

    public void ServeSlowly(string path, TimeSpan delay) =>
        routes[path] = async (stream, token) =>
        {
            // The wait takes the token, so disposing the server cuts it short.
            await Task.Delay(delay, token);
            await Answer(stream, 200, "image/png", [], token);
        };

    /// <summary>Announces no length and sends <paramref name="total"/> bytes.</summary>
    public void ServeUnannounced(string path, int total) =>
        routes[path] = async (stream, token) =>
        {
            // With no Content-Length, the client recognises the end of the body by the connection
            // closing, which happens when HandleAsync disposes the client.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nConnection: close\r\n\r\n"), token);
            // A small picture precedes the zero bytes, so the body is longer than total by that
            // picture's size.
            await stream.WriteAsync(TestPictures.Png(1, 1).Concat(new byte[total]).ToArray(), token);
        };

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a slow route does not hold up the next connection.
                _ = HandleAsync(client);
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or ObjectDisposedException or SocketException)
        {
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
                // A request line such as GET /head.png HTTP/1.1 splits at its spaces and the
                // second part is the path. A head with fewer than two parts falls back to the root
                // path.
                var path = request.Split(' ') is [_, var target, ..] ? target : "/";
                if (routes.TryGetValue(path, out var route))
                {
                    await route(stream, stop.Token);
                }
                else
                {
                    await Answer(stream, 404, "text/plain", "not here"u8.ToArray(), stop.Token);
                }
            }
            catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        // Ends at the blank line that closes the head, at 8192 characters, or when the client
        // closes and a read returns 0. Reading one byte at a time takes nothing beyond the head.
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

    private static async Task Answer(NetworkStream stream, int status, string contentType, byte[] body, CancellationToken token)
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(body, token);
    }

    public void Dispose()
    {
        // Cancelling comes first, while the token source still exists, so that pending work ends
        // before the listener and the source go away.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
