/*
 * Runs a server for each test, opens more connections than its limits allow and checks who is
 * dropped and who stays. The two slot tests tell clients apart by the loopback address they
 * connect from, so one machine can play several. The guest-time test moves a manual clock instead
 * of waiting. Two tests go through the agent host and its sign-in, the third drives a bare server.
 * Each proves both halves: the surplus is closed or refused, and the others are still served.
 */
using System.Net;
using Platform.Sfs.Data;
using Server.Admin;
using Server.Agents;
using Server.Tests.Support;

namespace Server.Tests.Agents;

/// <summary>
/// One address gets a share of the connection slots, connections nobody vouches for have a short life, and a
/// full server hands a guest's slot to a newcomer: a flood from elsewhere keeps no owner out.
/// </summary>
public class ConnectionSlotTests
{
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    [Fact]
    public async Task OneAddressGetsItsShareAndTheOwnerElsewhereStillSignsIn()
    {
        await using var host = await AgentTestHost.StartAsync(server: s => s.MaxSessionsPerAddress = 5);
        var flood = new List<TestClient>();
        try
        {
            var signedIn = 0;
            // Eight tries against a share of five: five sign in and three end in the catch below.
            for (var i = 0; i < 8; i++)
            {
                var client = await TestClient.ConnectAsync(host.Host.Server, Transport.Tcp, Flooder);
                // Listed before the handshake, so that a client whose handshake throws is still
                // disposed of in the finally block.
                flood.Add(client);
                try
                {
                    await client.HandshakeAsync();
                    // A reply with "ec" fails the test outright, because the catch below takes
                    // stream errors only; a refused login is thus never mistaken for a closed
                    // connection.
                    Assert.False((await client.LoginAsync("tambermajiang", string.Empty)).P.ContainsKey("ec"));
                    signedIn++;
                }
                catch (Exception e) when (e is EndOfStreamException or IOException)
                {
                    // Closed at once: that address has its share.
                }
            }

            Assert.Equal(5, signedIn);
            // Awaited, since a closed connection does not prove that the log line is already
            // written.
            await host.Log.WaitForAsync("5 connections from 127.0.0.2 open already");
            // The five flooding connections are still open here, as they are disposed of only in
            // the finally block.
            await using var owner = await host.SignInAsync(DemoSeed.SecondAgent);
        }
        finally
        {
            foreach (var client in flood)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task OnlyAgentsAndPlayersOutliveTheGuestTime()
    {
        // Guest time runs on this clock, so the sign-ins below may take as long as they need
        // without using up the one second.
        var clock = new ManualClock();
        await using var host = await AgentTestHost.StartAsync(server: s => s.GuestSeconds = 1, clock: clock);
        await using var agent = await host.SignInAsync(DemoSeed.SecondAgent);
        await using var player = await host.ConnectAsync();
        var login = player.Request("UserLogin", withAccount: false);
        login.PutUtfString("unionid", "demo-union-100001");
        Assert.True((await player.CallAsync("UserLogin", login)).GetBool("success"));
        await using var guest = await host.ConnectAsync();

        // Half a second past the limit, and only after the agent and the player are signed in.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.DoesNotContain(await guest.ReadUntilClosedAsync(), r => r.Message.Controller == 1);
        await host.Log.WaitForAsync("not vouched for within 1 s");
        foreach (var client in new[] { agent, player })
        {
            var echo = client.Request("WebTest", withAccount: false);
            echo.PutUtfString("time", "still here");
            Assert.Equal("still here", (await client.CallAsync("WebTest", echo)).GetUtfString("time"));
        }
    }

    [Fact]
    public async Task AFullServerGivesTheSlotOfAGuestFromTheBusiestAddressToANewcomer()
    {
        // The four clients below fill the four slots, so the newcomer is the fifth and needs
        // somebody's place.
        var (server, log) = await TestServer.StartAsync(s => s.MaxSessions = 4);
        await using var _s = server;
        await using var trusted = await TestClient.SignedInAsync(server, Transport.Tcp, "trusted");
        await using var oldest = await TestClient.ConnectReadyAsync(server, Transport.Tcp, Flooder);
        await using var second = await TestClient.ConnectReadyAsync(server, Transport.Tcp, Flooder);
        await using var alone = await TestClient.ConnectReadyAsync(server, Transport.Tcp, IPAddress.Parse("127.0.0.4"));

        await using var newcomer = await TestClient.ConnectReadyAsync(server, Transport.Tcp, IPAddress.Parse("127.0.0.3"));

        Assert.Empty(await oldest.ReadUntilClosedAsync());
        await log.WaitForAsync("evicted guest");
        foreach (var client in new[] { trusted, second, alone, newcomer })
        {
            // A ping answered on each remaining connection shows that exactly one slot was taken.
            await client.SendAsync(new Platform.Sfs.Protocol.SfsMessage(0, Platform.Sfs.Protocol.SystemActions.PingPong, new SFSObject()));
            Assert.Equal(Platform.Sfs.Protocol.SystemActions.PingPong, (await client.ReceiveAsync()).Action);
        }
    }
}
