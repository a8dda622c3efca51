using Platform.Sfs.Client;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Client;

public sealed class ClientFloodTests
{
    [Fact]
    public async Task AFloodIsHeldAtTheQueueCapAndDeliveredInOrderWithinEachBudget()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ClientTestKit.ConnectAsync(peer, new SfsClientOptions { MaxQueuedEvents = 100, ReceiveBufferSize = 1024 });
        using var _client = client;
        const int Count = 5000;

        // The whole flood in one write; the client reads it only as fast as its owner delivers.
        var flood = new MemoryStream();
        for (var i = 0; i < Count; i++)
        {
            var o = ClientTestKit.Obj(o =>
            {
                o.PutUtfString("c", "pushed");
                o.PutSFSObject("p", ClientTestKit.Obj(p => p.PutInt("n", i)));
            });
            flood.Write(peer.Packet(SfsMessage.ExtensionController, SystemActions.CallExtension, o));
        }
        var sending = peer.SendBytesAsync(flood.ToArray());

        var most = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var delivered = new List<int>();
        while (delivered.Count < Count && DateTime.UtcNow < deadline)
        {
            most = Math.Max(most, client.PendingEventCount);
            var before = events.Of(SfsEventType.ExtensionResponse).Count();
            var handed = client.ProcessEvents(7);
            Assert.InRange(handed, 0, 7);
            delivered = [.. events.Of(SfsEventType.ExtensionResponse).Select(e => ((SFSObject)e.Params["params"]!).GetInt("n"))];
            Assert.Equal(before + handed, delivered.Count);
            await Task.Delay(1);
        }
        await sending;

        Assert.Equal(Enumerable.Range(0, Count), delivered);
        // One read past the cap at most: a 1 KB read holds a few dozen of these packets.
        Assert.InRange(most, 1, 100 + 1024 / 10);
    }
}
