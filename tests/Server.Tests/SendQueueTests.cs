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

    [Fact]
    public async Task ThePacketBeingWrittenStaysCountedUntilTheClientTakesIt()
    {
        var (server, _) = await TestServer.StartAsync(s => { s.SendTimeoutSeconds = 0; s.SendBufferBytes = 4096; }, Relay());
        await using var _s = server;
        await using var stalled = await SmallWindowAsync(server, "stalled");
        var session = server.FindZone("proto")!.FindSessions("stalled").Single();
        await using var teller = await TestClient.SignedInAsync(server, Transport.Tcp, "teller", "relay");
        await TellAsync(teller, "stalled", 300_000);

        // One packet, far above the room, that the client does not take: it holds the queue's bytes.
        Assert.True(await Until(() => session.SendStartedAt != 0));
        Assert.Equal(1, session.QueuedPackets);
        Assert.True(session.QueuedBytes > 300_000, $"{session.QueuedBytes} bytes counted");
        Assert.Equal(session.QueuedBytes, server.QueuedInAll);

        await stalled.DisposeAsync();
        Assert.True(await Until(() => server.QueuedInAll == 0), $"{server.QueuedInAll} bytes still counted after the close");
    }

    [Fact]
    public async Task PastTheServerWideBudgetTheSlowestReadersAreDroppedFirst()
    {
        var (server, log) = await TestServer.StartAsync(
            s => { s.SendTimeoutSeconds = 0; s.SendBufferBytes = 4096; s.MaxQueuedBytesInAll = 256 * 1024; }, Relay());
        await using var _s = server;
        await using var oldest = await SmallWindowAsync(server, "oldest");
        await using var middle = await SmallWindowAsync(server, "middle");
        await using var newest = await SmallWindowAsync(server, "newest");
        await using var reader = await TestClient.SignedInAsync(server, Transport.Tcp, "reader");
        await using var teller = await TestClient.SignedInAsync(server, Transport.Tcp, "teller", "relay");
        var sessions = new[] { "oldest", "middle", "newest" }.Select(n => server.FindZone("proto")!.FindSessions(n).Single()).ToArray();
        foreach (var session in sessions)
        {
            await TellAsync(teller, session.UserName!, 100_000);
            Assert.True(await Until(() => session.SendStartedAt != 0 || !session.IsOpen));
            await Task.Delay(20);
        }

        // The third one took the sum past 256 KB: the write stuck longest goes, and no more than needed.
        await log.WaitForAsync("dropped the 1 slowest readers");
        Assert.True(await Until(() => !sessions[0].IsOpen));
        Assert.True(sessions[1].IsOpen && sessions[2].IsOpen);
        Assert.True(server.QueuedInAll <= 256 * 1024);

        // A client that reads is served on.
        var p = new SFSObject();
        p.PutInt("i", 1);
        await reader.SendExtensionAsync("echo", p);
        Assert.Equal(1, (await reader.ReceiveExtensionAsync("echo")).GetInt("i"));
    }

    [Fact]
    public async Task PacketsQueuedBehindAStuckWriteGoOutTogetherInOrder()
    {
        var (server, _) = await TestServer.StartAsync(s => { s.SendTimeoutSeconds = 0; s.SendBufferBytes = 4096; }, Relay());
        await using var _s = server;
        await using var slow = await SmallWindowAsync(server, "slow");
        var session = server.FindZone("proto")!.FindSessions("slow").Single();
        await using var teller = await TestClient.SignedInAsync(server, Transport.Tcp, "teller", "relay");
        await TellAsync(teller, "slow", 200_000);
        Assert.True(await Until(() => session.SendStartedAt != 0));
        var before = session.Writes;

        const int small = 50;
        for (var i = 0; i < small; i++)
        {
            var p = new SFSObject();
            p.PutInt("i", i);
            Assert.True(await session.SendExtensionAsync("small", p));
        }

        Assert.Equal(200_000, (await slow.ReceiveExtensionAsync("told")).GetByteArray("b").Length);
        for (var i = 0; i < small; i++)
        {
            Assert.Equal(i, (await slow.ReceiveExtensionAsync("small")).GetInt("i"));
        }

        // The big one still being written, then the fifty in one send.
        Assert.True(session.Writes - before <= 2, $"{session.Writes - before} sends after the big one began");
    }

    /// <summary>A zone whose "tell" pushes that many random bytes to the "proto" user named "to".</summary>
    private static Zone Relay() => new Zone("relay", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
        .On("tell", async r =>
        {
            var bytes = new byte[r.Params.GetInt("n")];
            new Random(7).NextBytes(bytes);
            var push = new SFSObject();
            push.PutByteArray("b", bytes);
            foreach (var target in r.Server.FindZone("proto")!.FindSessions(r.Params.GetUtfString("to")))
            {
                await target.SendExtensionAsync("told", push);
            }

            await r.ReplyAsync(new SFSObject());
        });

    private static async Task TellAsync(TestClient teller, string to, int bytes)
    {
        var p = new SFSObject();
        p.PutUtfString("to", to);
        p.PutInt("n", bytes);
        await teller.SendExtensionAsync("tell", p);
        await teller.ReceiveExtensionAsync("tell");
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
