/*
 * Covers four time limits on a connection: not signing in, staying silent as a user, being a guest
 * no zone vouches for, and leaving a packet half sent. Each test starts a server on a ManualClock,
 * brings a client into the state in question, advances the clock and then reads until the close.
 * Setting a limit to 0 keeps that check out of a test, so the close can only come from the one
 * under study. Where the server must first react to a packet, the test waits for that before it
 * moves the clock again.
 */
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>Idle limits on a clock the test moves: nothing here waits for real seconds.</summary>
public class IdleTests
{
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task ConnectionThatNeverSignsInIsClosedWithoutAMessage(Transport transport)
    {
        var clock = new ManualClock();
        var (server, log) = await TestServer.StartAsync(clock, s => { s.SessionIdleSeconds = 1; s.UserIdleSeconds = 0; });
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, transport);

        // 0.9 s is inside the 1 s limit, and the answered ping proves the connection is still
        // open. The next step brings the total to 1.5 s but only 0.6 s since the ping, so the
        // close also shows that a ping does not restart the limit.
        clock.Advance(TimeSpan.FromSeconds(0.9));
        await client.SendAsync(new SfsMessage(0, SystemActions.PingPong, new SFSObject()));
        Assert.Equal(SystemActions.PingPong, (await client.ReceiveAsync()).Action);

        // The check runs every quarter of the limit: past the next one.
        clock.Advance(TimeSpan.FromSeconds(0.6));
        // Empty: a connection that never signed in gets no disconnection message, unlike the
        // silent user in the next test.
        Assert.Empty(await client.ReadUntilClosedAsync());
        await log.WaitForAsync("not signed in within 1 s");
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task SilentUserGetsIdleReasonThenClose(Transport transport)
    {
        var clock = new ManualClock();
        var (server, _) = await TestServer.StartAsync(clock, s => { s.SessionIdleSeconds = 0; s.UserIdleSeconds = 1; });
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, "sleepy");

        clock.Advance(TimeSpan.FromSeconds(1.5));
        var got = await client.ReadUntilClosedAsync();

        // Exactly one message precedes the close, and it carries the reason.
        var last = Assert.Single(got);
        Assert.Equal(SystemActions.ClientDisconnection, last.Action);
        Assert.Equal(0, last.P.GetByte("dr"));
    }

    [Fact]
    public async Task RequestsKeepAUserSignedInPastTheIdleTimeAndPingsDoNot()
    {
        var clock = new ManualClock();
        var (server, _) = await TestServer.StartAsync(clock, s => { s.SessionIdleSeconds = 1; s.UserIdleSeconds = 1; });
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "busy");

        // Ten steps of 250 ms make 2.5 s, well past both limits of 1 s, yet no gap between
        // requests reaches 1 s. Waiting for each echo makes sure the server has handled the
        // request before the clock moves on.
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(250));
            var p = new SFSObject();
            p.PutInt("i", i);
            await client.SendExtensionAsync("echo", p);
            Assert.Equal(i, (await client.ReceiveExtensionAsync("echo")).GetInt("i"));
        }

        // Five pings 300 ms apart make 1.5 s without a real request, so the user limit runs out
        // although no gap between packets reaches 1 s.
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(300));
            await client.SendAsync(new SfsMessage(0, SystemActions.PingPong, new SFSObject()));
        }

        // Answers to the pings may come before the disconnection, so only the last message is
        // checked.
        Assert.Equal(SystemActions.ClientDisconnection, (await client.ReadUntilClosedAsync()).Last().Action);
    }

    [Fact]
    public async Task AGuestThatNoZoneVouchesForIsClosedAtTheEndOfItsTime()
    {
        var clock = new ManualClock();
        // This zone accepts every name but does not vouch for it, so signing in here leaves the
        // connection a guest.
        var distrusting = new Server.Zones.Zone("lobby", r => ValueTask.FromResult(Server.Zones.SignInResult.Accept(r.UserName))) { TrustsSignIn = false };
        var (server, log) = await TestServer.StartAsync(clock, s => { s.GuestSeconds = 2; s.SessionIdleSeconds = 0; s.UserIdleSeconds = 0; }, distrusting);
        await using var _s = server;
        await using var guest = await TestClient.SignedInAsync(server, Transport.Tcp, "guest", "lobby");
        // The control: signed in at about the same clock time, but to the helper's default zone.
        await using var trusted = await TestClient.SignedInAsync(server, Transport.Tcp, "member");

        clock.Advance(TimeSpan.FromSeconds(2.5));

        Assert.Empty(await guest.ReadUntilClosedAsync());
        await log.WaitForAsync("not vouched for within 2 s");
        // The member is as old as the guest and just as silent, so its echo shows that the guest
        // time applies only to connections not vouched for.
        await trusted.SendExtensionAsync("echo", new SFSObject());
        await trusted.ReceiveExtensionAsync("echo");
    }

    [Fact]
    public async Task ABigPacketThatStopsHalfWayIsDroppedAfterTenSeconds()
    {
        var clock = new ManualClock();
        var (server, log) = await TestServer.StartAsync(clock, s => { s.SessionIdleSeconds = 0; s.UserIdleSeconds = 0; });
        await using var _s = server;
        await using var slow = await TestClient.SignedInAsync(server, Transport.Tcp, "slow");
        var p = new SFSObject();
        p.PutByteArray("b", new byte[40_000]);
        // Never compressed, because 40,000 zero bytes would shrink to very little and half a
        // packet would no longer be a big one.
        var packet = new SfsPacketWriter().Write(new SfsMessage(1, SystemActions.CallExtension, Envelope(p)), SfsPacketWriter.NeverCompress).ToArray();

        await slow.SendPacketAsync(packet.AsMemory(0, packet.Length / 2));
        // A held permit shows that the server has begun on the big packet. Moving the clock before
        // that could let the 9 s pass before its time starts to count.
        await SignInTests.WaitUntil(() => server.Requests.PermitsHeld == 1);
        clock.Advance(TimeSpan.FromSeconds(9));
        // A hundred more bytes arrive at 9 s and the clock then goes to 10.5 s. The drop comes
        // only 1.5 s after the last bytes, so the 10 s run from the start of the packet and a
        // trickle does not extend them.
        await slow.SendPacketAsync(packet.AsMemory(packet.Length / 2, 100));
        clock.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Empty(await slow.ReadUntilClosedAsync());
        await log.WaitForAsync("did not arrive within 10 s");
    }

    /// <summary>
    /// Builds the extension request by hand, because the test needs the raw packet to cut in two.
    /// </summary>
    private static SFSObject Envelope(SFSObject parameters)
    {
        var p = new SFSObject();
        p.PutUtfString("c", "echo");
        p.PutInt("r", -1);
        p.PutSFSObject("p", parameters);
        return p;
    }
}
