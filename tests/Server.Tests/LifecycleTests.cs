/*
 * Covers a server's life from start to stop: the cap on sessions, what stopping does to open
 * connections and ports, running without a WebSocket endpoint, a port already in use, and
 * duplicate zone names. Tests of plain behaviour go through TestServer, while those about settings
 * or construction call SfsServer directly. Ports are given as 0 so that the system picks free
 * ones, and a test that needs the number reads it back.
 */
using System.Net.Sockets;
using Platform.Sfs.Data;
using Server.Config;
using Server.Core;
using Server.Testing;
using Server.Tests.Support;
using Server.Zones;

namespace Server.Tests;

public class LifecycleTests
{
    [Fact]
    public async Task ConnectionsBeyondTheMaximumAreClosedAtOnce()
    {
        // The cap covers both transports together: one TCP and one WebSocket client fill it.
        var (server, log) = await TestServer.StartAsync(s => s.MaxSessions = 2);
        await using var _s = server;

        // Signed in and so trusted: neither gives up its slot.
        var a = await TestClient.SignedInAsync(server, Transport.Tcp, "a");
        await using var b = await TestClient.SignedInAsync(server, Transport.Ws, "b");

        // Over TCP the connect itself succeeds and the refusal shows as a close without any
        // message.
        await using (var tcp = await TestClient.ConnectAsync(server, Transport.Tcp))
        {
            Assert.Empty(await tcp.ReadUntilClosedAsync());
        }

        // Over WebSocket the refusal comes during the upgrade, so connecting already throws.
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => TestClient.ConnectAsync(server, Transport.Ws));
        await log.WaitForAsync("2 sessions open already");

        await a.DisposeAsync();
        // The server notices the close a little later, so the test polls until the slot is free;
        // connecting the third client at once could still be refused.
        await SignInTests.WaitUntil(() => server.SessionCount == 1);
        await using var c = await TestClient.SignedInAsync(server, Transport.Tcp, "third");
    }

    [Fact]
    public async Task StopClosesOpenSessionsRunsSignOutAndFreesThePorts()
    {
        var signedOut = 0;
        var zone = new Zone("stop", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
        {
            // Sessions may end on different threads at once, hence the interlocked count.
            SignedOut = _ => { Interlocked.Increment(ref signedOut); return ValueTask.CompletedTask; },
        };
        var (server, _) = await TestServer.StartAsync(null, zone);
        var tcpPort = server.TcpEndPoints[0].Port;
        await using var a = await TestClient.SignedInAsync(server, Transport.Tcp, "a", "stop");
        await using var b = await TestClient.SignedInAsync(server, Transport.Ws, "b", "stop");
        // Connected but never signed in: it must be closed too, yet adds nothing to the sign-out
        // count, which stays at 2.
        await using var c = await TestClient.ConnectAsync(server, Transport.Tcp);

        // The checks below do not poll for the count or the sessions: once StopAsync returns, the
        // sign-out callbacks have run and no session is left.
        await server.StopAsync().WaitAsync(TestClient.Wait);

        Assert.Empty(await a.ReadUntilClosedAsync());
        Assert.Empty(await b.ReadUntilClosedAsync());
        Assert.Empty(await c.ReadUntilClosedAsync());
        Assert.Equal(2, signedOut);
        Assert.Equal(0, server.SessionCount);
        await server.DisposeAsync();

        // Binding throws while a listener still holds the port, so reaching the end of the test
        // proves it was freed.
        using var rebind = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rebind.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, tcpPort));
    }

    [Fact]
    public async Task TcpOnlyServerNeedsNoWebSocketEndpoint()
    {
        var zone = new Zone("mine", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
            .On("hello", async r => await r.ReplyAsync(r.Params));
        await using var server = await SfsServer.StartAsync(new ServerSettings { TcpPorts = [0, 0], WsPort = null }, null, zone);

        Assert.Equal(2, server.TcpEndPoints.Count);
        Assert.Null(server.WebSocketEndPoint);
        // The pattern ends right after the second TCP port, so no WebSocket part may follow.
        Assert.Matches(@"^listening tcp=127\.0\.0\.1:\d+,127\.0\.0\.1:\d+$", server.ListeningLine);
        // TestZone is not set here, so only the zone passed in exists.
        Assert.Null(server.FindZone("proto"));
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "x", "mine");
        await client.SendExtensionAsync("hello", new SFSObject());
        await client.ReceiveExtensionAsync("hello");
    }

    [Fact]
    public async Task PortInUseFailsTheStart()
    {
        // Occupies a loopback port chosen by the system and keeps it until the test ends, so the
        // server's own bind must fail.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        taken.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        taken.Listen();
        var port = ((System.Net.IPEndPoint)taken.LocalEndPoint!).Port;

        await Assert.ThrowsAsync<SocketException>(() => SfsServer.StartAsync(new ServerSettings { TcpPorts = [port], WsPort = null }, null));
    }

    [Fact]
    public async Task ZoneNamesAreUnique()
    {
        // The TestZone setting already adds the zone that ProtoZone.Create makes, so adding it
        // again meets a taken name. The server need not be started for this.
        await using var server = new SfsServer(new ServerSettings { TcpPorts = [0], WsPort = null, TestZone = true });
        Assert.Throws<InvalidOperationException>(() => server.AddZone(ProtoZone.Create()));
    }
}
