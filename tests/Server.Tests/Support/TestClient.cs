using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;

namespace Server.Tests.Support;

/// <summary>One packet as received: the header byte, the declared payload length and the decoded message.</summary>
internal readonly record struct Received(byte Header, int PayloadLength, SfsMessage Message)
{
    public short Action => Message.Action;

    public SFSObject P => Message.Params;
}

/// <summary>A raw protocol client for tests: it frames packets with the codec and nothing else.</summary>
internal abstract class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private static readonly SfsLimits ReadLimits = new() { MaxPacketSize = 64 * 1024 * 1024, MaxInflatedSize = 64 * 1024 * 1024 };
    private readonly SfsPacketWriter writer = new();

    /// <summary>Compression threshold for what this client sends.</summary>
    public int CompressionThreshold { get; set; } = SfsPacketWriter.NeverCompress;

    public string Token { get; private set; } = string.Empty;

    /// <param name="from">Local address to connect from (any of 127.0.0.0/8 works on loopback); null: the system's choice.</param>
    public static async Task<TestClient> ConnectAsync(SfsServer server, Transport transport, System.Net.IPAddress? from = null)
    {
        if (transport == Transport.Tcp)
        {
            var tcp = from is null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(from, 0));
            tcp.NoDelay = true;
            await tcp.ConnectAsync(server.TcpEndPoints[0]);
            return new TcpTestClient(tcp);
        }

        var ws = new ClientWebSocket();
        var ep = server.WebSocketEndPoint!;
        using var cts = new CancellationTokenSource(Wait);
        await ws.ConnectAsync(new Uri($"ws://{ep.Address}:{ep.Port}{SfsServer.WebSocketPath}"), cts.Token);
        return new WsTestClient(ws);
    }

    /// <summary>Connects and completes the handshake.</summary>
    public static async Task<TestClient> ConnectReadyAsync(SfsServer server, Transport transport, System.Net.IPAddress? from = null)
    {
        var client = await ConnectAsync(server, transport, from);
        await client.HandshakeAsync();
        return client;
    }

    /// <summary>Connects, handshakes and signs into a zone; fails the test when the sign-in is refused.</summary>
    public static async Task<TestClient> SignedInAsync(SfsServer server, Transport transport, string user, string zone = "proto")
    {
        var client = await ConnectReadyAsync(server, transport);
        var answer = await client.LoginAsync(zone, user);
        Assert.False(answer.P.ContainsKey("ec"), $"sign-in refused: {answer.P}");
        return client;
    }

    public async Task<Received> HandshakeAsync(string api = "1.8.6")
    {
        var p = new SFSObject();
        p.PutUtfString("api", api);
        p.PutUtfString("cl", "Server.Tests");
        await SendAsync(new SfsMessage(0, SystemActions.Handshake, p));
        var reply = await ReceiveAsync();
        Assert.Equal(SystemActions.Handshake, reply.Action);
        Token = reply.P.GetUtfString("tk");
        return reply;
    }

    public async Task<Received> LoginAsync(string zone, string user, string password = "")
    {
        var p = new SFSObject();
        p.PutUtfString("zn", zone);
        p.PutUtfString("un", user);
        p.PutUtfString("pw", password);
        await SendAsync(new SfsMessage(0, SystemActions.Login, p));
        var reply = await ReceiveAsync();
        Assert.Equal(SystemActions.Login, reply.Action);
        return reply;
    }

    public Task SendExtensionAsync(string command, SFSObject parameters)
    {
        var p = new SFSObject();
        p.PutUtfString("c", command);
        p.PutInt("r", -1);
        p.PutSFSObject("p", parameters);
        return SendAsync(new SfsMessage(1, SystemActions.CallExtension, p));
    }

    /// <summary>Receives the next extension response and checks its command name.</summary>
    public async Task<SFSObject> ReceiveExtensionAsync(string command)
    {
        var r = await ReceiveAsync();
        Assert.Equal(SfsMessage.ExtensionController, r.Message.Controller);
        Assert.Equal(command, r.P.GetUtfString("c"));
        return r.P.GetSFSObject("p");
    }

    public Task SendAsync(SfsMessage message) => SendPacketAsync(writer.Write(message, CompressionThreshold).ToArray());

    public abstract Task SendPacketAsync(ReadOnlyMemory<byte> packet);

    /// <summary>The next packet; throws when the connection ends first or nothing comes within the wait.</summary>
    public async Task<Received> ReceiveAsync()
    {
        using var cts = new CancellationTokenSource(Wait);
        var packet = await ReceivePacketAsync(cts.Token) ?? throw new EndOfStreamException("the server closed the connection");
        var length = (packet[0] & 0x08) != 0 ? BinaryPrimitives.ReadInt32BigEndian(packet.AsSpan(1)) : BinaryPrimitives.ReadUInt16BigEndian(packet.AsSpan(1));
        return new Received(packet[0], length, SfsFrameReader.ReadSingleMessage(packet, ReadLimits));
    }

    /// <summary>Reads until the server closes the connection; returns what arrived before. Fails after the wait.</summary>
    public async Task<List<Received>> ReadUntilClosedAsync()
    {
        var got = new List<Received>();
        using var cts = new CancellationTokenSource(Wait);
        while (true)
        {
            byte[]? packet;
            try
            {
                packet = await ReceivePacketAsync(cts.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or WebSocketException)
            {
                return got;
            }

            if (packet is null)
            {
                return got;
            }

            got.Add(new Received(packet[0], packet.Length, SfsFrameReader.ReadSingleMessage(packet, ReadLimits)));
        }
    }

    /// <summary>A whole packet, or null when the peer closed.</summary>
    protected abstract Task<byte[]?> ReceivePacketAsync(CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();
}
