/*
 * Checks what a client still delivers once its connection is ended by the server, by Disconnect or
 * by Dispose, and how event handlers are called and removed. Tests start from ConnectAsync, which
 * leaves the Connection event recorded, and often wait until pushes are queued or the peer has
 * seen the close, so that the ending meets a known state. An established connection that ends
 * gives one ConnectionLost with a reason, except under Dispose, which gives none. Pushes still
 * undelivered when Disconnect or Dispose is called are dropped.
 */
using Platform.Sfs.Client;
using Platform.Sfs.Data;
using static Sfs.Tests.Client.ClientTestKit;

namespace Sfs.Tests.Client;

/// <summary>How connections end, what is delivered after that, and the handlers.</summary>
public class ClientLifecycleTests
{
    /// <summary>
    /// The codes 0, 1 and 2 have reasons of their own; 7 has none and falls back to "unknown".
    /// </summary>
    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "kick")]
    [InlineData(2, "ban")]
    [InlineData(7, "unknown")]
    public async Task ServerDisconnectionGivesItsReasonAndNothingAfterIt(byte dr, string reason)
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        // The late push shares a write with the disconnection, so its bytes may already be at the
        // client when the connection ends. It must be ignored all the same.
        var bytes = peer.Packet(0, 1005, Obj(p => p.PutByte("dr", dr)))
            .Concat(peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "late"); p.PutSFSObject("p", new SFSObject()); })))
            .ToArray();
        await peer.SendBytesAsync(bytes);

        Assert.Equal(reason, (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);
        Assert.True(await peer.ClientClosedAsync());
        Assert.Empty(await events.DrainAsync());
        Assert.Equal(2, events.Events.Count);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task DisconnectGivesOneManualLossAndDiscardsAnswersNotYetDelivered()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        await peer.SendExtensionAsync("queued", new SFSObject());
        // The push has to be in the queue before Disconnect. Otherwise the test could pass because
        // the push had not arrived yet, not because it was discarded.
        await events.WaitForQueuedAsync(1);

        client.Disconnect();
        // Repeating the call must not add a second loss; Assert.Single below would catch it.
        client.Disconnect();
        Assert.False(client.IsConnected);
        Assert.True(await peer.ClientClosedAsync());
        await peer.SendLateAsync(peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "late"); p.PutSFSObject("p", new SFSObject()); })));

        var lost = Assert.Single(await events.DrainAsync());
        Assert.Equal(SfsEventType.ConnectionLost, lost.Type);
        Assert.Equal("manual", lost.Params["reason"]);
        Assert.False(client.SendExtensionRequest("echo", new SFSObject()));
    }

    [Fact]
    public async Task DisconnectWhileConnectingCancelsWithoutAnyEvent()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();
        await peer.ReceiveAsync();
        // The handshake has been sent but not answered. Cancelling here is silent: neither a
        // failed Connection nor a loss is raised, unlike a drop by the peer at the same stage. The
        // late answer on the next line must not bring the attempt back to life.
        client.Disconnect();
        await peer.SendLateAsync(peer.Packet(0, 0, Obj(p => { p.PutUtfString("tk", "t"); p.PutInt("ct", 1024); p.PutInt("ms", 10000); })));

        Assert.True(await peer.ClientClosedAsync());
        Assert.Empty(await events.DrainAsync());
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task DisconnectAfterAnUndeliveredLossKeepsThatLossAlone()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        await peer.SendAsync(0, 1005, Obj(p => p.PutByte("dr", 1)));
        Assert.True(await peer.ClientClosedAsync());
        // The peer seeing the close says nothing certain about the client's own state, so this
        // waits for IsConnected to turn false. Disconnect then meets a connection that has already
        // ended: it must add no "manual" loss and must keep the queued "kick".
        while (client.IsConnected)
        {
            await Task.Delay(5);
        }

        client.Disconnect();
        var lost = Assert.Single(await events.DrainAsync());
        Assert.Equal("kick", lost.Params["reason"]);
    }

    [Fact]
    public async Task DisconnectInsideAHandlerDropsTheRestOfTheBatch()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        // Runs inside ProcessEvents, while the later pushes of the same batch are still waiting to
        // be handed out.
        client.AddEventListener(SfsEventType.ExtensionResponse, _ => client.Disconnect());
        var bytes = Enumerable.Range(0, 3)
            .SelectMany(i => peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "n" + i); p.PutSFSObject("p", new SFSObject()); })))
            .ToArray();
        await peer.SendBytesAsync(bytes);
        // All three in the queue, so that the first ProcessEvents hands them out as one batch.
        await events.WaitForQueuedAsync(3);

        // Waiting for at least three events, not exactly three, lets a push delivered by mistake
        // end the wait as well; the comparison below then shows it.
        await events.PumpUntilAsync(() => events.Events.Count >= 3, "the first push and the loss");
        Assert.Empty(await events.DrainAsync());
        // n1 and n2 are gone, and the loss caused by the handler still arrives. The text beside
        // each type is the command if there is one, else the reason, else empty, as for
        // Connection.
        Assert.Equal(
            [(SfsEventType.Connection, ""), (SfsEventType.ExtensionResponse, "n0"), (SfsEventType.ConnectionLost, "manual")],
            events.Events.Select(e => (e.Type, (string)(e.Params.GetValueOrDefault("cmd") ?? e.Params.GetValueOrDefault("reason") ?? ""))));
    }

    [Fact]
    public async Task DisposeDeliversNothingEver()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        await peer.SendExtensionAsync("queued", new SFSObject());
        await events.WaitForQueuedAsync(1);

        // Dispose is stricter than Disconnect: the queued push is dropped and no loss is raised
        // either. Afterwards Connect throws, while the second Dispose at the end must pass without
        // an exception.
        client.Dispose();
        Assert.True(await peer.ClientClosedAsync());
        Assert.Empty(await events.DrainAsync());
        Assert.False(client.IsConnected);
        Assert.Throws<ObjectDisposedException>(() => client.Connect("127.0.0.1", peer.Port));
        client.Dispose();
    }

    [Fact]
    public async Task HandlersRunPerKindAThrowingOneIsLoggedAndRemovalTakesEffect()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, log) = await ConnectAsync(peer);
        using var _c = client;
        var second = new List<string>();
        Action<SfsEvent> throwing = _ => throw new InvalidOperationException("boom");
        Action<SfsEvent> recording = e => second.Add((string)e.Params["cmd"]!);
        // The throwing handler is added before the recording one, so the test fails if an
        // exception keeps later handlers of the same kind from running.
        client.AddEventListener(SfsEventType.ExtensionResponse, throwing);
        client.AddEventListener(SfsEventType.ExtensionResponse, recording);
        var logouts = 0;
        client.AddEventListener(SfsEventType.Logout, _ => logouts++);

        await peer.SendExtensionAsync("a", new SFSObject());
        await events.NextAsync(SfsEventType.ExtensionResponse);
        Assert.Equal(["a"], second);
        Assert.Contains(log.Errors, line => line.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(0, logouts);

        client.RemoveEventListener(SfsEventType.ExtensionResponse, recording);
        // This handler was added for ExtensionResponse, not for Login, so there is nothing to
        // remove and the call must simply do nothing.
        client.RemoveEventListener(SfsEventType.Login, throwing);
        await peer.SendExtensionAsync("b", new SFSObject());
        await events.NextAsync(SfsEventType.ExtensionResponse);
        Assert.Equal(["a"], second);

        // This may take the recorder's own handlers as well, so the rest does not wait for
        // recorded events. It counts the queue and calls ProcessEvents directly. Events without a
        // handler still leave the queue, and the logout counter stays 0 although a logout has
        // arrived.
        client.RemoveAllEventListeners();
        await peer.SendAsync(0, 2, Obj(p => p.PutUtfString("zn", "proto")));
        await peer.SendExtensionAsync("c", new SFSObject());
        await events.WaitForQueuedAsync(2);
        client.ProcessEvents();
        Assert.Equal(0, client.PendingEventCount);
        Assert.Equal(0, logouts);
        Assert.True(client.IsConnected);
    }
}
