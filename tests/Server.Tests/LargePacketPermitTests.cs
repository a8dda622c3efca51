using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// The permits to inflate and decode are taken only once a packet's bytes are all there, trusted sessions go
/// first, and the lines that wait for them are bounded.
/// </summary>
public class LargePacketPermitTests
{
    [Fact]
    public async Task HeadersOfCompressedPacketsHoldNoPermitAndAnAgentsCompressedRequestIsAnswered()
    {
        var clock = new ManualClock();
        var (server, _) = await TestServer.StartAsync(clock, s => { s.SessionIdleSeconds = 0; s.GuestSeconds = 0; });
        await using var _s = server;
        var packet = CompressedEcho(3_000);
        var hangers = new List<TestClient>();
        try
        {
            // More half-sent compressed packets than there are permits.
            for (var i = 0; i < 8; i++)
            {
                var hanger = await TestClient.SignedInAsync(server, Transport.Tcp, $"hanger{i}");
                hangers.Add(hanger);
                await hanger.SendPacketAsync(packet.AsMemory(0, packet.Length / 2));
            }

            await Task.Delay(100);
            Assert.Equal(0, server.Requests.DecodePermitsHeld);

            await using var agent = await TestClient.SignedInAsync(server, Transport.Tcp, "agent");
            await agent.SendPacketAsync(packet);
            Assert.Equal(3_000, (await agent.ReceiveExtensionAsync("echo")).GetByteArray("b").Length);
        }
        finally
        {
            foreach (var hanger in hangers)
            {
                await hanger.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task TrustedWaitersGoFirstAndTheLineIsBounded()
    {
        var gate = new PermitGate(permits: 1, maxWaiting: 3);
        Assert.True(await gate.EnterAsync(priority: false, CancellationToken.None));
        var guest1 = gate.EnterAsync(priority: false, CancellationToken.None).AsTask();
        var guest2 = gate.EnterAsync(priority: false, CancellationToken.None).AsTask();
        var agent = gate.EnterAsync(priority: true, CancellationToken.None).AsTask();

        // The line is full: one more gets no place.
        Assert.False(await gate.EnterAsync(priority: true, CancellationToken.None));

        gate.Release();
        Assert.True(await agent);
        Assert.False(guest1.IsCompleted || guest2.IsCompleted);
        gate.Release();
        Assert.True(await guest1);

        // A waiter that gives up leaves its place.
        using var cancel = new CancellationTokenSource();
        var quitter = gate.EnterAsync(priority: true, cancel.Token).AsTask();
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => quitter);
        gate.Release();
        Assert.True(await guest2);
        Assert.Equal(0, gate.Waiting);
        Assert.Equal(1, gate.Held);
    }

    /// <summary>An echo request with that many random bytes, compressed (the payload stays under 16 KB).</summary>
    private static byte[] CompressedEcho(int bytes)
    {
        var b = new byte[bytes];
        new Random(3).NextBytes(b);
        var p = new SFSObject();
        p.PutByteArray("b", b);
        var envelope = new SFSObject();
        envelope.PutUtfString("c", "echo");
        envelope.PutInt("r", -1);
        envelope.PutSFSObject("p", p);
        var packet = new SfsPacketWriter().Write(new SfsMessage(1, SystemActions.CallExtension, envelope), 0).ToArray();
        Assert.True((packet[0] & 0x20) != 0, "the packet is not compressed");
        return packet;
    }
}
