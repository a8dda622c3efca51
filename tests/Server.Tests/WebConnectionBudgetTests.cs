using System.Net;
using System.Net.Sockets;
using System.Text;
using Server.Agents;
using Server.Core;
using Server.Tests.Agents;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// The web ports hold connection slots from the moment a connection is accepted, not from its upgrade, and
/// give them back as soon as a connection idles or trickles; the slots stop short of the descriptor limit.
/// </summary>
public class WebConnectionBudgetTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    public static TheoryData<string, string> Idlers => new()
    {
        { "ws", string.Empty },                                       // connects and sends nothing
        { "ws", "GET /BlueBox/websocket HTTP/1.1\r\nHost: x\r\nX-A: " }, // a request that never ends
        { "avatar", string.Empty },
        { "avatar", "GET /avatars/100001.png HTTP/1.1\r\nHost: x\r\n" },
    };

    [Theory]
    [MemberData(nameof(Idlers))]
    public async Task IdleWebConnectionsCountFromAcceptAndAreClosedWithinSeconds(string port, string sent)
    {
        await using var host = await AgentTestHost.StartAsync(
            a => a.AvatarPort = 0,
            server: s => { s.MaxSessionsPerAddress = 3; s.WebHeadersSeconds = 1; s.WsPort = 0; });
        var endPoint = port == "ws" ? host.Host.Server.WebSocketEndPoint! : host.Host.Avatars!.EndPoint;
        var idlers = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var socket = await ConnectFromAsync(endPoint);
                idlers.Add(socket);
                if (sent.Length > 0)
                {
                    await socket.SendAsync(Encoding.ASCII.GetBytes(sent));
                }
            }

            // The address has its share: a protocol connection from it is refused while they idle.
            await WaitUntilAsync(() => host.Host.Server.Slots.Open == 3);
            await using (var refused = await TestClient.ConnectAsync(host.Host.Server, Transport.Tcp, Flooder))
            {
                await Assert.ThrowsAnyAsync<Exception>(() => refused.HandshakeAsync());
            }

            await host.Log.WaitForAsync("3 connections from 127.0.0.2 open already");

            // Closed by the web host within seconds (a complete request is answered first); the slots come back.
            foreach (var socket in idlers)
            {
                await ReadToEndAsync(socket);
            }

            await using var later = await TestClient.ConnectReadyAsync(host.Host.Server, Transport.Tcp, Flooder);
        }
        finally
        {
            foreach (var socket in idlers)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task AWebSocketHoldsOneSlotBeforeAndAfterItsUpgrade()
    {
        var (server, log) = await TestServer.StartAsync(s => s.MaxSessions = 2);
        await using var _ = server;
        await using var ws = await TestClient.SignedInAsync(server, Transport.Ws, "w");
        await using var tcp = await TestClient.SignedInAsync(server, Transport.Tcp, "t");

        // Both slots are taken by trusted sessions: a web connection is refused at once, before any request.
        await ClosedAtOnceAsync(server.WebSocketEndPoint!);
        await log.WaitForAsync("2 sessions open already");

        // The WebSocket's slot comes back once it ends, and only once.
        await ws.DisposeAsync();
        await WaitUntilAsync(() => server.SessionCount == 1);
        await using var next = await TestClient.SignedInAsync(server, Transport.Ws, "w2");
        await ClosedAtOnceAsync(server.WebSocketEndPoint!);
    }

    [Fact]
    public async Task SlotsStopShortOfTheDescriptorLimit()
    {
        var limit = Descriptors.Limit();
        Assert.NotNull(limit);
        var (server, log) = await TestServer.StartAsync(s => s.DescriptorReserve = limit.Value - 2);
        await using var _ = server;
        Assert.Equal(2, server.Slots.Max);
        await log.WaitForAsync($"connections capped at 2: {limit} open files allowed");

        // Signed in, so neither gives its slot up to the newcomer.
        await using var a = await TestClient.SignedInAsync(server, Transport.Tcp, "a");
        await using var b = await TestClient.SignedInAsync(server, Transport.Ws, "b");
        await using var refused = await TestClient.ConnectAsync(server, Transport.Tcp);
        await Assert.ThrowsAnyAsync<Exception>(() => refused.HandshakeAsync());
        await log.WaitForAsync("refused connection from");
    }

    private static async Task<Socket> ConnectFromAsync(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(Flooder, 0));
        await socket.ConnectAsync(endPoint);
        return socket;
    }

    /// <summary>A connection that is closed before it is sent a byte (or reset while it connects).</summary>
    private static async Task ClosedAtOnceAsync(IPEndPoint endPoint)
    {
        Socket socket;
        try
        {
            socket = await ConnectFromAsync(endPoint);
        }
        catch (SocketException)
        {
            return;
        }

        using (socket)
        {
            Assert.Equal(0, await ReadToEndAsync(socket));
        }
    }

    /// <summary>Bytes read until the server closed the connection (a reset counts as closed).</summary>
    private static async Task<int> ReadToEndAsync(Socket socket)
    {
        using var timeout = new CancellationTokenSource(TestClient.Wait);
        var buffer = new byte[4096];
        var total = 0;
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                if (n == 0)
                {
                    return total;
                }

                total += n;
            }
        }
        catch (SocketException)
        {
            return total;
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TestClient.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "condition not met in time");
            await Task.Delay(20);
        }
    }
}
