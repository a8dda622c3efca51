/*
 * Echoes bytes over loopback TCP so that a protocol client can be compared with bare socket cost.
 * The constructor binds, listens and starts AcceptAsync, which hands each connection to its own
 * EchoAsync task. Accepted sockets are kept in a list shared with Dispose, which closes them to
 * end the echo tasks.
 */
using System.Net;
using System.Net.Sockets;

namespace Bench.Protocol;

/// <summary>
/// The baseline peer: a socket server on 127.0.0.1 that writes back every byte it reads, as it arrives,
/// with the same async receive and send calls our server uses. No framing, no parsing.
/// </summary>
internal sealed class RawEchoServer : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Socket> accepted = [];
    private readonly Task acceptLoop;

    public RawEchoServer()
    {
        // Port 0 lets the system pick a free port; the real number is read back from LocalEndPoint
        // after binding.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        // The accept loop adds to this list on another thread, hence the lock on both sides.
        lock (accepted)
        {
            foreach (var socket in accepted)
            {
                socket.Dispose();
            }
        }

        // Gives the loop up to 5 s to end before stop, whose token it uses, is disposed.
        acceptLoop.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            socket.NoDelay = true;
            lock (accepted)
            {
                accepted.Add(socket);
            }

            _ = Task.Run(() => EchoAsync(socket));
        }
    }

    private static async Task EchoAsync(Socket socket)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                // Zero bytes means the peer has closed its sending side.
                if (n == 0)
                {
                    return;
                }

                var rest = buffer.AsMemory(0, n);
                while (!rest.IsEmpty)
                {
                    // A send may take only part of the data, so the loop continues with what is
                    // left.
                    rest = rest[await socket.SendAsync(rest, SocketFlags.None).ConfigureAwait(false)..];
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark closed its side.
        }
    }
}
