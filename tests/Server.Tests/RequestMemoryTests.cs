using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Tests.Support;

namespace Server.Tests;

[CollectionDefinition(nameof(RequestMemoryTests), DisableParallelization = true)]
public sealed class RequestMemoryCollection;

/// <summary>
/// Packets that inflate to megabytes leave nothing behind in the connections that sent them. Measures the
/// managed heap of the test process, so it runs alone.
/// </summary>
[Collection(nameof(RequestMemoryTests))]
public class RequestMemoryTests
{
    [Fact]
    public async Task OpenConnectionsKeepNoBuffersOfTheBigPacketsTheySent()
    {
        const int connections = 40;
        const int inflated = 4_000_000;
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        var clients = new List<TestClient>();
        try
        {
            for (var i = 0; i < connections; i++)
            {
                clients.Add(await TestClient.SignedInAsync(server, Transport.Tcp, "big" + i));
            }

            var before = GC.GetTotalMemory(forceFullCollection: true);
            var p = new SFSObject();
            p.PutByteArray("blob", new byte[inflated]);
            var packet = Load.AttackPackets.Compressed(Platform.Sfs.Codec.SfsCodec.ToBytes(new SfsMessage(1, 13, Envelope(p)).ToEnvelope()));
            Assert.True(packet.Length < 10_000, $"{packet.Length} bytes");
            await Task.WhenAll(clients.Select(c => c.SendPacketAsync(packet)));
            while (log.Lines.Count(l => l.Contains("ignored unknown extension \"nothing\"", StringComparison.Ordinal)) < connections)
            {
                await Task.Delay(20);
            }

            // Every connection is still open, and what they sent is gone: a connection that kept its buffer
            // would keep the whole packet; only the server's few pooled buffers may stay.
            Assert.Equal(connections, server.SessionCount);
            var kept = GC.GetTotalMemory(forceFullCollection: true) - before;
            Assert.True(kept < connections * (long)inflated / 2, $"{kept / 1e6:0.0} MB kept after {connections} packets of {inflated / 1e6:0.0} MB");
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    private static SFSObject Envelope(SFSObject p)
    {
        var request = new SFSObject();
        request.PutUtfString("c", "nothing");
        request.PutSFSObject("p", p);
        return request;
    }
}
