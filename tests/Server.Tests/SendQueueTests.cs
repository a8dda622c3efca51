using Platform.Sfs.Data;
using Server.Core;
using Server.Tests.Support;
using Server.Zones;

namespace Server.Tests;

/// <summary>Each connection has a bounded queue of outgoing packets: a slow reader holds up nobody but itself.</summary>
public class SendQueueTests
{
    private const int Blob = 30_000;

    [Fact]
    public async Task PushesToAConnectionThatStopsReadingDelayNoOtherAnswerAndEndIt()
    {
        // No send time-out: a push that waited for the stalled reader would wait for good.
        var relay = new Zone("relay", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
            .On("tell", async r =>
            {
                foreach (var target in r.Server.FindZone("proto")!.FindSessions("stalled"))
                {
                    await target.SendExtensionAsync("told", r.Params);
                }

                await r.ReplyAsync(r.Params);
            });
        var (server, log) = await TestServer.StartAsync(s => s.SendTimeoutSeconds = 0, relay);
        await using var _s = server;
        await using var stalled = await SmallWindowAsync(server, "stalled");
        var session = server.FindZone("proto")!.FindSessions("stalled").Single();
        var flood = FloodAsync(stalled, 2_000);
        Assert.True(await Until(() => session.QueuedPackets >= 2), "the stalled connection's queue never grew");

        await using var teller = await TestClient.SignedInAsync(server, Transport.Ws, "teller", "relay");
        var said = new SFSObject();
        said.PutInt("n", 1);
        for (var i = 0; i < Session.MaxQueuedPackets + 10; i++)
        {
            await teller.SendExtensionAsync("tell", said);
            Assert.Equal(1, (await teller.ReceiveExtensionAsync("tell")).GetInt("n"));
        }

        await log.WaitForAsync($"send queue of #{session.Id} user \"stalled\" full");
        Assert.True(await Until(() => server.FindZone("proto")!.FindSessions("stalled").Count == 0));
        await flood;
    }

    [Fact]
    public async Task AClientThatSendsFasterThanItReadsIsSlowedDownNotDropped()
    {
        var (server, log) = await TestServer.StartAsync(s => s.SendTimeoutSeconds = 0);
        await using var _s = server;
        await using var client = await SmallWindowAsync(server, "eager");
        var session = server.FindZone("proto")!.FindSessions("eager").Single();
        const int requests = 200;
        var flood = FloodAsync(client, requests);

        // Each answer is read only once the server has more queued for this client than it lets it have.
        for (var i = 0; i < requests; i++)
        {
            await Until(() => session.QueuedPackets >= 2 || flood.IsCompleted, poll: TimeSpan.FromMilliseconds(1));
            Assert.Equal(i, (await client.ReceiveExtensionAsync("echo")).GetInt("i"));
        }

        await flood;
        Assert.DoesNotContain(log.Lines, l => l.Contains("send queue", StringComparison.Ordinal));
    }

    /// <summary>A connection signed into "proto" whose receive window is small, so that what it does not read queues up soon.</summary>
    private static async Task<TestClient> SmallWindowAsync(SfsServer server, string user)
    {
        var tcp = new System.Net.Sockets.TcpClient { NoDelay = true, ReceiveBufferSize = 16 * 1024 };
        await tcp.ConnectAsync(server.TcpEndPoints[0]);
        var client = new TcpTestClient(tcp);
        await client.HandshakeAsync();
        Assert.False((await client.LoginAsync("proto", user)).P.ContainsKey("ec"));
        return client;
    }

    /// <summary>Sends echo requests of incompressible bytes without reading; stops quietly when the server drops the connection.</summary>
    private static Task FloodAsync(TestClient client, int count) => Task.Run(async () =>
    {
        var random = new Random(16);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var p = new SFSObject();
                p.PutInt("i", i);
                var bytes = new byte[Blob];
                random.NextBytes(bytes);
                p.PutByteArray("b", bytes);
                await client.SendExtensionAsync("echo", p);
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            // Dropped by the server, as it should be.
        }
    });

    private static async Task<bool> Until(Func<bool> condition, TimeSpan? poll = null)
    {
        var deadline = DateTime.UtcNow + TestClient.Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(poll ?? TimeSpan.FromMilliseconds(10));
        }

        return true;
    }
}
