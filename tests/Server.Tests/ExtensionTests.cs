/*
 * Exercises extension requests end to end: a server is started per test, a client signs in over
 * TCP or WebSocket, sends a command and checks the packets that return. Most tests use the
 * commands echo, push and kick, while two build their own zone with handlers made for the case.
 * Several checks rely on packet order, reading a later answer to show that nothing came before it.
 * Those on ignored requests and kicks also wait for log lines.
 */
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;
using Server.Zones;

namespace Server.Tests;

public class ExtensionTests
{
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task EchoReturnsEveryDataTypeByteForByte(Transport transport)
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, "echoer");
        var sent = Values.EveryType();

        await client.SendExtensionAsync("echo", sent);
        var answer = await client.ReceiveAsync();

        // The exact key list also rules out extra fields in the answer.
        Assert.Equal(["c", "p"], answer.P.GetKeys());
        Assert.Equal("echo", answer.P.GetUtfString("c"));
        // Comparing encoded bytes covers data types and key order as well as values.
        Assert.Equal(SfsCodec.ToBytes(sent), SfsCodec.ToBytes(answer.P.GetSFSObject("p")));
    }

    /// <summary>
    /// Header bytes combine flags: 0x80 is the base, 0x20 marks compression and 0x08 a four-byte
    /// length. Noise does not shrink, so compressed it is still over 65,535 bytes and gives 0x80 +
    /// 0x20 + 0x08 = 0xA8. The text shrinks below that and gives 0xA0. The last two rows switch the
    /// server's compression off with a threshold no payload reaches.
    /// </summary>
    public static TheoryData<Transport, string, int, int, byte, byte> LargeCases() => new()
    {
        // transport, content, client threshold, server threshold, client header, server header
        { Transport.Tcp, "noise", SfsPacketWriter.NeverCompress, 1024, 0x88, 0xA8 },
        { Transport.Ws, "noise", SfsPacketWriter.NeverCompress, 1024, 0x88, 0xA8 },
        { Transport.Tcp, "text", 1024, 1024, 0xA0, 0xA0 },
        { Transport.Ws, "text", 1024, 1024, 0xA0, 0xA0 },
        { Transport.Tcp, "noise", 1024, 10_000_000, 0xA8, 0x88 },
        { Transport.Ws, "text", SfsPacketWriter.NeverCompress, 10_000_000, 0x88, 0x88 },
    };

    [Theory]
    [MemberData(nameof(LargeCases))]
    public async Task LargePayloadsTravelCompressedAndWithFourByteLengthsBothWays(
        Transport transport, string content, int clientThreshold, int serverThreshold, byte clientHeader, byte serverHeader)
    {
        // The size limit is set well above the payloads of roughly 100,000 bytes, so only
        // compression and length handling are under test.
        var (server, _) = await TestServer.StartAsync(s => { s.MaxMessageSize = 1_000_000; s.CompressionThreshold = serverThreshold; });
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, "big");
        client.CompressionThreshold = clientThreshold;
        var sent = new SFSObject();
        if (content == "noise")
        {
            sent.PutByteArray("blob", Values.Noise(100_000));
        }
        else
        {
            // The 9000 names take 88,890 bytes in UTF-8, too many for a two-byte length unless
            // compressed.
            sent.PutUtfStringArray("names", Enumerable.Range(0, 9000).Select(i => $"玩家{i}").ToArray());
        }

        // The packet is written by hand so that its header can be checked before it is sent.
        var writer = new SfsPacketWriter();
        var packet = writer.Write(Envelope(sent), clientThreshold);
        Assert.Equal(clientHeader, packet.Span[0]);
        await client.SendPacketAsync(packet.ToArray());
        var answer = await client.ReceiveAsync();

        Assert.Equal(serverHeader, answer.Header);
        Assert.Equal(SfsCodec.ToBytes(sent), SfsCodec.ToBytes(answer.P.GetSFSObject("p")));
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task SmallAnswersAreNotCompressed(Transport transport)
    {
        var (server, _) = await TestServer.StartAsync(s => s.CompressionThreshold = 100);
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, "small");
        var sent = new SFSObject();
        sent.PutUtfString("s", "short");

        await client.SendExtensionAsync("echo", sent);

        // Neither flag is set: the answer stays under the 100-byte threshold and needs no
        // four-byte length.
        Assert.Equal(0x80, (await client.ReceiveAsync()).Header);
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task PushArrivesBeforeTheAnswer(Transport transport)
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, "pusher");
        var sent = new SFSObject();
        sent.PutInt("n", 42);
        sent.PutLongArray("ids", [1, -2]);

        await client.SendExtensionAsync("push", sent);

        // Read in the order the packets must arrive: the push first, then the answer to the
        // request that caused it.
        Assert.Equal(SfsCodec.ToBytes(sent), SfsCodec.ToBytes(await client.ReceiveExtensionAsync("pushed")));
        var answer = await client.ReceiveExtensionAsync("push");
        Assert.Equal(["ok"], answer.GetKeys());
        Assert.True(answer.GetBool("ok"));
    }

    /// <summary>
    /// Pairs both transports with four reasons, which makes eight cases.
    /// </summary>
    public static TheoryData<Transport, byte> KickCases()
    {
        var data = new TheoryData<Transport, byte>();
        foreach (var transport in new[] { Transport.Tcp, Transport.Ws })
        {
            foreach (byte reason in new byte[] { 0, 1, 2, 5 })
            {
                data.Add(transport, reason);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KickCases))]
    public async Task KickSendsTheDisconnectionPacketThenCloses(Transport transport, byte reason)
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, $"kicked{reason}");
        var p = new SFSObject();
        p.PutByte("dr", reason);

        await client.SendExtensionAsync("kick", p);
        var got = await client.ReadUntilClosedAsync();

        // A single packet up to the close means the kick request itself gets no answer.
        var last = Assert.Single(got);
        Assert.Equal(0, last.Message.Controller);
        Assert.Equal(SystemActions.ClientDisconnection, last.Action);
        Assert.Equal(["dr"], last.P.GetKeys());
        // The type is checked apart from the value, so a reason sent as a wider integer fails.
        Assert.True(last.P.TryGetValue("dr", out var dr) && dr.Type == SFSDataType.BYTE);
        Assert.Equal(reason, last.P.GetByte("dr"));
        await log.WaitForAsync($"closed #");
        // Polled, because the session may leave the server's count slightly after the client sees
        // the close.
        await SignInTests.WaitUntil(() => server.SessionCount == 0);
    }

    [Fact]
    public async Task HandlerCanPushToAnotherSessionByUserName()
    {
        var zone = new Zone("relay", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
            .On("tell", async r =>
            {
                // Sessions are looked up by user name, so "mia" must be signed in before the
                // request is sent.
                foreach (var target in r.Zone.FindSessions(r.Params.GetUtfString("to")))
                {
                    await target.SendExtensionAsync("told", r.Params);
                }

                await r.ReplyAsync(new SFSObject());
            });
        var (server, _) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        // Sender and receiver use different transports, so the push also crosses from TCP to
        // WebSocket.
        await using var sender = await TestClient.SignedInAsync(server, Transport.Tcp, "lee", "relay");
        await using var receiver = await TestClient.SignedInAsync(server, Transport.Ws, "mia", "relay");
        var p = new SFSObject();
        p.PutUtfString("to", "mia");

        await sender.SendExtensionAsync("tell", p);

        Assert.Equal("mia", (await receiver.ReceiveExtensionAsync("told")).GetUtfString("to"));
        // The handler replies only after its loop, so this answer shows that it ran to the end.
        await sender.ReceiveExtensionAsync("tell");
    }

    [Fact]
    public async Task IgnoredRequestsLeaveTheSessionWorking()
    {
        var zone = new Zone("faulty", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
            .On("fail", _ => throw new InvalidOperationException("handler bug"))
            .On("ok", async r => await r.ReplyAsync(r.Params));
        var (server, log) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        await client.SendExtensionAsync("ok", new SFSObject());           // before sign-in
        // A sign-in answer without "ec" is a successful one.
        Assert.False((await client.LoginAsync("faulty", "nia")).P.ContainsKey("ec"));
        await client.SendExtensionAsync("fail", new SFSObject());         // handler throws
        await client.SendExtensionAsync("missing", new SFSObject());      // unknown command
        await client.SendAsync(new SfsMessage(0, 7, new SFSObject()));    // unknown action
        await client.SendAsync(new SfsMessage(9, 13, new SFSObject()));   // unknown controller
        // The value tells this request from the "ok" sent before sign-in: a late answer to that
        // one would carry no n.
        var marker = new SFSObject();
        marker.PutInt("n", 1);
        await client.SendExtensionAsync("ok", marker);

        // The first thing answered after the sign-in is the last request.
        Assert.Equal(1, (await client.ReceiveExtensionAsync("ok")).GetInt("n"));
        await log.WaitForAsync("not signed in");
        await log.WaitForAsync("handler bug");

        // Ignored requests that follow within 10 s are one line, written at the latest when the connection ends.
        await client.DisposeAsync();
        // The three folded lines are the unknown command, action and controller, so the last one
        // names controller 9 and action 13.
        var folded = await log.WaitForAsync("3 more lines about requests of #");
        // Takes the session number out of the line itself, the text between the first # and the
        // next space, as it is not known beforehand.
        Assert.EndsWith("the last: ignored request c9 a13 from #" + folded.Split('#')[1].Split(' ')[0] + " user \"nia\"", folded);
    }

    [Fact]
    public async Task PingIsAnsweredAtMostOncePer900Milliseconds()
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "pinger");
        var ping = new SfsMessage(0, SystemActions.PingPong, new SFSObject());

        await client.SendAsync(ping);
        await client.SendAsync(ping);
        // The echo marks the end: an answer to the second ping would arrive before it and fail the
        // last check.
        await client.SendExtensionAsync("echo", new SFSObject());

        var first = await client.ReceiveAsync();
        Assert.Equal(SystemActions.PingPong, first.Action);
        Assert.Equal(0, first.P.Size());
        Assert.Equal(SystemActions.CallExtension, (await client.ReceiveAsync()).Action);
    }

    /// <summary>
    /// Wraps parameters as an echo request for the tests that write the packet themselves instead
    /// of calling SendExtensionAsync.
    /// </summary>
    private static SFSObject Envelope(SFSObject parameters)
    {
        var p = new SFSObject();
        p.PutUtfString("c", "echo");
        p.PutInt("r", -1);
        p.PutSFSObject("p", parameters);
        return new SfsMessage(1, SystemActions.CallExtension, p).ToEnvelope();
    }
}
