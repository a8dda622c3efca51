using System.Net;
using System.Net.Sockets;

namespace Sfs.Tests.Client;

/// <summary>
/// A loopback relay between one client and a server that passes every byte on unchanged and notes the header
/// byte of each packet in each direction, to see compression and the 4-byte length on the wire.
/// </summary>
internal sealed class TapRelay : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Socket> sockets = [];
    private Task? run;

    private TapRelay(int target)
    {
        this.target = target;
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Header bytes of the packets the client sent.</summary>
    public HeaderTap Up { get; } = new();

    /// <summary>Header bytes of the packets the server sent.</summary>
    public HeaderTap Down { get; } = new();

    public static TapRelay Start(int targetPort)
    {
        var relay = new TapRelay(targetPort);
        relay.run = relay.RunAsync();
        return relay;
    }

    private async Task RunAsync()
    {
        var client = await listener.AcceptSocketAsync(stop.Token);
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        lock (sockets)
        {
            sockets.Add(client);
            sockets.Add(server);
        }

        await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target), stop.Token);
        await Task.WhenAll(PumpAsync(client, server, Up), PumpAsync(server, client, Down));
    }

    private async Task PumpAsync(Socket from, Socket to, HeaderTap tap)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    break;
                }

                tap.Feed(buffer.AsSpan(0, n));
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // One side went away; the other is closed below.
        }

        to.Shutdown(SocketShutdown.Send);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        lock (sockets)
        {
            sockets.ForEach(s => s.Dispose());
        }

        listener.Stop();
        listener.Dispose();
        if (run is not null)
        {
            await Task.WhenAny(run, Task.Delay(ScriptedPeer.Wait));
        }

        stop.Dispose();
    }
}

/// <summary>Walks a packet stream and keeps each packet's header byte; only the length fields are read.</summary>
internal sealed class HeaderTap
{
    private readonly List<byte> headers = [];
    private int lengthBytesLeft;
    private long length;
    private long payloadLeft;

    public byte[] Headers
    {
        get
        {
            lock (headers)
            {
                return [.. headers];
            }
        }
    }

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        lock (headers)
        {
            foreach (var b in bytes)
            {
                if (payloadLeft > 0)
                {
                    payloadLeft--;
                }
                else if (lengthBytesLeft > 0)
                {
                    length = (length << 8) | b;
                    if (--lengthBytesLeft == 0)
                    {
                        payloadLeft = length;
                    }
                }
                else
                {
                    headers.Add(b);
                    lengthBytesLeft = (b & 0x08) != 0 ? 4 : 2;
                    length = 0;
                }
            }
        }
    }
}
