using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Load;

/// <summary>
/// One attacking connection on a raw socket, from a chosen loopback address (any of 127.0.0.0/8): handshake,
/// zone sign-in, then whatever bytes the attack sends. It reads only when asked, so a stalled reader is one
/// that is never asked. Holds a receive buffer only while reading.
/// </summary>
internal sealed class AttackClient : IDisposable
{
    private static readonly SfsLimits ReadLimits = new() { MaxPacketSize = 64 * 1024 * 1024, MaxInflatedSize = 64 * 1024 * 1024 };

    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly SfsFrameReader reader = new(ReadLimits);
    private readonly Queue<SfsMessage> ready = new();

    private AttackClient()
    {
    }

    /// <summary>Connects from <paramref name="from"/> and handshakes.</summary>
    public static async Task<AttackClient> ConnectAsync(int port, IPAddress from, CancellationToken cancellation)
    {
        var client = new AttackClient();
        try
        {
            client.socket.NoDelay = true;
            client.socket.Bind(new IPEndPoint(from, 0));
            await client.socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancellation).ConfigureAwait(false);
            var hello = new SFSObject();
            hello.PutUtfString("api", "1.8.6");
            await client.SendAsync(Packet(new SfsMessage(SfsMessage.SystemController, 0, hello)), cancellation).ConfigureAwait(false);
            if ((await client.ReadAsync(cancellation).ConfigureAwait(false)).Params.GetUtfString("tk").Length == 0)
            {
                throw new IOException("handshake refused");
            }

            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>Connects, handshakes and signs into a zone; throws <see cref="IOException"/> when refused or closed.</summary>
    public static async Task<AttackClient> SignedInAsync(int port, IPAddress from, string zone, string user, CancellationToken cancellation)
    {
        var client = await ConnectAsync(port, from, cancellation).ConfigureAwait(false);
        try
        {
            var login = new SFSObject();
            login.PutUtfString("zn", zone);
            login.PutUtfString("un", user);
            login.PutUtfString("pw", string.Empty);
            await client.SendAsync(Packet(new SfsMessage(SfsMessage.SystemController, 1, login)), cancellation).ConfigureAwait(false);
            if ((await client.ReadAsync(cancellation).ConfigureAwait(false)).Params.ContainsKey("ec"))
            {
                throw new IOException("sign-in refused");
            }

            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>A framed message, uncompressed, or compressed as tightly as zlib goes.</summary>
    public static byte[] Packet(SfsMessage message, bool compress = false)
    {
        var payload = SfsCodec.ToBytes(message.ToEnvelope());
        return compress ? AttackPackets.Compressed(payload) : new SfsPacketWriter().Frame(payload, SfsPacketWriter.NeverCompress).ToArray();
    }

    /// <summary>False once the server has closed the connection.</summary>
    public bool IsOpen
    {
        get
        {
            try
            {
                return !(socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>An extension request packet <c>{c, r: -1, p}</c>.</summary>
    public static byte[] Extension(string command, SFSObject parameters, bool compress = false) =>
        Packet(Request(command, parameters), compress);

    /// <summary>An extension request <c>{c, r: -1, p}</c>.</summary>
    public static SfsMessage Request(string command, SFSObject parameters)
    {
        var p = new SFSObject(3);
        p.PutUtfString("c", command);
        p.PutInt("r", -1);
        p.PutSFSObject("p", parameters);
        return new SfsMessage(SfsMessage.ExtensionController, 13, p);
    }

    public async ValueTask SendAsync(ReadOnlyMemory<byte> packet, CancellationToken cancellation)
    {
        while (!packet.IsEmpty)
        {
            packet = packet[await socket.SendAsync(packet, SocketFlags.None, cancellation).ConfigureAwait(false)..];
        }
    }

    /// <summary>The next message; throws <see cref="IOException"/> when the server closed the connection.</summary>
    public async Task<SfsMessage> ReadAsync(CancellationToken cancellation)
    {
        var buffer = new byte[16 * 1024];
        while (ready.Count == 0)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, cancellation).ConfigureAwait(false);
            if (n == 0)
            {
                throw new IOException("the server closed the connection");
            }

            var input = new ReadOnlySpan<byte>(buffer, 0, n);
            while (reader.TryReadMessage(ref input, out var message))
            {
                ready.Enqueue(message);
            }
        }

        return ready.Dequeue();
    }

    /// <summary>Reads and drops everything until the server closes the connection or the run is cancelled.</summary>
    public async Task DrainAsync(CancellationToken cancellation)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, cancellation).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Closed by either side.
        }
    }

    public void Dispose() => socket.Dispose();
}
