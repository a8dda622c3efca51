using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform.Sfs.Client;
using Platform.Sfs.Data;
using static Sfs.Tests.Client.ClientTestKit;

namespace Sfs.Tests.Client;

/// <summary>Connecting, the handshake and its failures, against a scripted peer.</summary>
public class ClientConnectionTests
{
    [Fact]
    public async Task HandshakeIsSentFirstAndConnectionSucceedsOnlyAfterTheAnswer()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient(new SfsClientOptions { ApiVersion = "1.8.6", ClientDetails = "JavaScript" });
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();

        // Same bytes as the handshake of the official JS client 1.8.6 (captured), with the same api and cl.
        var hello = await peer.ReceivePacketAsync();
        Assert.Equal(Hex("80 00 32 12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 02 00 03 61 70 69 08 00 05 31 2e 38 2e 36 00 02 63 6c 08 00 0a 4a 61 76 61 53 63 72 69 70 74"), hello);

        // The handshake is out and the reader waits for its answer: nothing is queued before it.
        Assert.Equal(0, client.PendingEventCount);
        Assert.False(client.IsConnected);

        await peer.SendAsync(0, 0, Obj(p => { p.PutUtfString("tk", "abc"); p.PutInt("ct", 77); p.PutInt("ms", 4096); }));
        // IsConnected and the queued event are awaited separately, so the test holds whichever of
        // the two the reader brings about first.
        await WaitAsync(() => client.IsConnected);

        // Queued by the reader, but handed to handlers only inside ProcessEvents.
        await events.WaitForQueuedAsync(1);
        Assert.Empty(events.Events);
        var e = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(true, e.Params["success"]);
        // The answer's fields surface on the client: tk as SessionToken, ct as
        // CompressionThreshold and ms as MaxMessageSize.
        Assert.Equal("abc", client.SessionToken);
        Assert.Equal(77, client.CompressionThreshold);
        Assert.Equal(4096, client.MaxMessageSize);
    }

    [Fact]
    public async Task AHostNameIsResolvedAndConnected()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("localhost", peer.Port);
        await peer.AcceptAsync();
        await peer.ReceivePacketAsync();

        await peer.SendAsync(0, 0, Obj(p => p.PutUtfString("tk", "abc")));
        var e = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(true, e.Params["success"]);
    }

    [Fact]
    public async Task RefusedPortFailsTheConnection()
    {
        // Port 0 lets the system pick a free port. Stopping the listener again leaves a port
        // number on which nothing listens, so the connect below is refused at once instead of
        // waiting for a time limit.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", port);
        var e = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(false, e.Params["success"]);
        Assert.Contains("ConnectionRefused", (string)e.Params["errorMessage"]!, StringComparison.Ordinal);
        // A failure below the protocol has no server code: the key is absent and the typed
        // property is null. That keeps it apart from a refused handshake, whose code may itself be
        // 0.
        Assert.False(e.Params.ContainsKey("errorCode"));
        Assert.Null(Assert.IsType<SfsConnectionEvent>(e).ErrorCode);
        Assert.Single(events.Events);
    }

    [Fact]
    public async Task PeerThatNeverAnswersHitsTheTimeLimit()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient(new SfsClientOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        var events = new EventRecorder(client);
        var clock = Stopwatch.StartNew();
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();
        // Taking the handshake off the wire proves that the client has got as far as waiting for
        // the answer, which is the stage meant to time out here.
        await peer.ReceiveAsync();

        var e = await events.NextAsync(SfsEventType.Connection);
        // The clock starts before Connect, so the elapsed time covers the whole limit of 300 ms.
        // The bound is 250 ms to leave room for coarse timers; it catches an attempt that gives up
        // early.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(250), $"failed after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(false, e.Params["success"]);
        Assert.Contains("no handshake answer", (string)e.Params["errorMessage"]!, StringComparison.Ordinal);
        Assert.True(await peer.ClientClosedAsync());
        // Closing the socket after the time limit must not produce a second event, such as a loss,
        // on top of the failed Connection.
        Assert.Empty(await events.DrainAsync());
    }

    [Fact]
    public async Task RefusedHandshakeFailsWithItsCode()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();
        await peer.ReceiveAsync();
        // The presence of ec marks the refusal, not its value: with code 0 the attempt must still
        // fail. The strings in ep are parameters for the error text, which is why "9.9.9" is
        // looked for in the message.
        await peer.SendAsync(0, 0, Obj(p => { p.PutShort("ec", 0); p.PutUtfStringArray("ep", ["1.8.6", "9.9.9"]); }));

        var e = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(false, e.Params["success"]);
        Assert.Equal((short)0, e.Params["errorCode"]);
        Assert.Contains("9.9.9", (string)e.Params["errorMessage"]!, StringComparison.Ordinal);
        var refused = Assert.IsType<SfsConnectionEvent>(e);
        // ErrorCode is nullable, so comparing with (short?)0 tells a real code 0 from no code at
        // all.
        Assert.Equal((false, (short?)0), (refused.Success, refused.ErrorCode));
        Assert.Contains("9.9.9", refused.ErrorMessage, StringComparison.Ordinal);
        Assert.True(await peer.ClientClosedAsync());
        Assert.Empty(await events.DrainAsync());
        Assert.False(client.IsConnected);
    }

    /// <summary>
    /// ConnectionLost is reserved for a connection that had completed its handshake. A drop before
    /// the answer is reported as a failed Connection instead, and nothing follows it.
    /// </summary>
    [Fact]
    public async Task DropBeforeTheAnswerFailsTheConnectionAndIsNoLoss()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();
        await peer.ReceiveAsync();
        peer.CloseClient();

        var e = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(false, e.Params["success"]);
        Assert.Empty(await events.DrainAsync());
        Assert.DoesNotContain(events.Events, x => x.Type == SfsEventType.ConnectionLost);
    }

    [Fact]
    public async Task ConnectWhileConnectingOrOpenThrowsAndAfterALossIsAllowed()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        // A deconstructed tuple cannot be declared with using, so the client is placed under its
        // own using statement.
        using (client)
        {
            Assert.Throws<InvalidOperationException>(() => client.Connect("127.0.0.1", peer.Port));
            peer.CloseClient();
            Assert.Equal("unknown", (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);

            // Once the loss has been delivered the same client may connect again. The peer has not
            // answered yet when the next line runs, so that call meets an attempt still under way
            // and must throw, without disturbing the attempt.
            client.Connect("127.0.0.1", peer.Port);
            Assert.Throws<InvalidOperationException>(() => client.Connect("127.0.0.1", peer.Port));
            await peer.AcceptAndHandshakeAsync(token: "second");
            await events.NextAsync(SfsEventType.Connection);
            // The new token replaces the one from the first session, which shows that the second
            // handshake was really used.
            Assert.Equal("second", client.SessionToken);
        }
    }

    [Fact]
    public void ConnectTimeoutLongerThanATimerCanWaitIsRefusedUpFront()
    {
        // Longer than any timer allows: accepted here, it would fail the reader before it connects, and the
        // attempt would never end with its Connection event.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SfsClient(new SfsClientOptions { ConnectTimeout = TimeSpan.FromDays(60) }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SfsClient(new SfsClientOptions { ConnectTimeout = TimeSpan.MaxValue }));
        // A .NET timer accepts at most 4,294,967,294 ms, about 49.7 days. 49 days is 4,233,600,000
        // ms and passes, while the 60 days above are 5,184,000,000 ms and do not.
        using var longest = new SfsClient(new SfsClientOptions { ConnectTimeout = TimeSpan.FromDays(49) });
    }

    [Fact]
    public void SendsBeforeTheHandshakeAreRefusedWithAnErrorLog()
    {
        var log = new RecordingLog();
        // Connect is not called, so the three sends return false instead of throwing, and each
        // adds one line to the error log.
        using var client = new SfsClient(null, log);
        Assert.False(client.Login("alice", "", "proto"));
        Assert.False(client.Logout());
        Assert.False(client.SendExtensionRequest("echo", new SFSObject()));
        Assert.Equal(3, log.Errors.Count);
        Assert.All(log.Errors, line => Assert.Contains("not connected", line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls every 5 ms until the condition holds. The condition is tested before the first delay,
    /// so one already met returns at once, and one that is never met fails the assertion after
    /// ScriptedPeer.Wait instead of hanging the run.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < ScriptedPeer.Wait, "condition not met in time");
            await Task.Delay(5);
        }
    }
}
