/*
 * Runs a real SfsClient against a server started afresh for each test and checks what both ends
 * agree on: sign-in, refusals, echoed data, compression, ordering and how a connection ends.
 * Requests only return whether they were taken; the outcome arrives as an event, and an
 * EventRecorder delivers events by pumping ProcessEvents. NextAsync waits for an event newer than
 * those already delivered when it is called, so call it straight after the request, with no
 * pumping in between. Locals are disposed in reverse order, so the client goes before its server.
 */
using Platform.Sfs.Client;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Server.Config;
using Server.Core;
using static Sfs.Tests.Client.ClientTestKit;

namespace Sfs.Tests.Client;

/// <summary>The client against the reference server, in-process on an ephemeral loopback port, zone "proto".</summary>
public class ClientServerTests
{
    /// <summary>
    /// The client must end up with the limits the server announced, so they are compared with the
    /// server's own settings instead of fixed numbers.
    /// </summary>
    [Fact]
    public async Task HandshakeSignInAndLogout()
    {
        await using var server = await StartServerAsync();
        var (client, events) = await ConnectAsync(server.TcpEndPoints[0].Port);
        using var _c = client;
        Assert.False(string.IsNullOrEmpty(client.SessionToken));
        Assert.Equal(server.Settings.CompressionThreshold, client.CompressionThreshold);
        Assert.Equal(server.Settings.MaxMessageSize, client.MaxMessageSize);

        // True means only that the request was sent off; whether the sign-in worked is known once
        // the Login event arrives.
        Assert.True(client.Login("alice", "", "proto"));
        var login = await events.NextAsync(SfsEventType.Login);
        Assert.Equal("proto", login.Params["zone"]);
        Assert.Equal("alice", login.Params["user"]);
        Assert.True((int)login.Params["id"]! > 0);
        Assert.IsType<SFSObject>(login.Params["data"]);

        Assert.True(client.Logout());
        Assert.Equal("proto", (await events.NextAsync(SfsEventType.Logout)).Params["zone"]);
        // Logging out leaves the zone but must keep the socket open.
        Assert.True(client.IsConnected);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public async Task SignInRefusedWithEachCode(short code)
    {
        await using var server = await StartServerAsync();
        var (client, events) = await ConnectAsync(server.TcpEndPoints[0].Port);
        using var _c = client;
        // The user name selects the refusal: "refuse3" has to come back as error code 3.
        var name = "refuse" + code;

        Assert.True(client.Login(name, "", "proto"));
        var error = await events.NextAsync(SfsEventType.LoginError);
        Assert.Equal(code, error.Params["errorCode"]);
        var text = (string)error.Params["errorMessage"]!;
        // The message must have its placeholders filled in. For code 3 it has to contain
        // "refuse3"; code 7 is not expected to name the user, so there the check is only that no
        // "{" is left over.
        Assert.True(code == 7 ? !text.Contains('{', StringComparison.Ordinal) : text.Contains(name, StringComparison.Ordinal), text);
        Assert.True(client.IsConnected);
        Assert.Empty(events.Of(SfsEventType.Login));
    }

    /// <summary>
    /// Sends one object with many value types, edge values and nested containers through the server
    /// and back.
    /// </summary>
    [Fact]
    public async Task EchoKeepsEveryTypeAndOrder()
    {
        await using var server = await StartServerAsync();
        var (client, events) = await SignedInAsync(server);
        using var _c = client;
        var nested = new SFSArray();
        nested.AddNull();
        nested.AddLong(long.MinValue);
        nested.AddSFSObject(Obj(o => o.PutUtfString("deep", "é")));
        var p = Obj(o =>
        {
            o.PutNull("null");
            o.PutBool("bool", true);
            o.PutByte("byte", 255);
            o.PutShort("short", short.MinValue);
            o.PutInt("int", int.MaxValue);
            // This is -9007199254740991, the lowest whole number of the range in which a double
            // holds each integer exactly.
            o.PutLong("long", -(1L << 53) + 1);
            o.PutFloat("float", 3.5f);
            o.PutDouble("double", -0.1);
            o.PutUtfString("utf", "中文 é€😀");
            // 40000 bytes is more than the 32767 a UTF_STRING can carry, so this value has to be
            // TEXT.
            o.PutText("text", new string('x', 40000));
            o.PutBoolArray("bools", [true, false]);
            o.PutByteArray("bytes", [0, 1, 255]);
            o.PutShortArray("shorts", [short.MinValue, 0, short.MaxValue]);
            o.PutIntArray("ints", [int.MinValue, -1, int.MaxValue]);
            o.PutLongArray("longs", [long.MinValue, long.MaxValue]);
            o.PutFloatArray("floats", [float.MinValue, 1.25f]);
            o.PutDoubleArray("doubles", [double.MaxValue, double.Epsilon]);
            o.PutUtfStringArray("utfs", ["a", "", "ü"]);
            o.PutSFSArray("array", nested);
            o.PutSFSObject("object", Obj(q => q.PutInt("n", 1)));
        });

        Assert.True(client.SendExtensionRequest("echo", p));
        var answer = await events.NextAsync(SfsEventType.ExtensionResponse);
        Assert.Equal("echo", answer.Params["cmd"]);
        Assert.False(answer.Params.ContainsKey("room"));
        // Comparing encoded bytes checks type ids, values and key order in one go; a short that
        // came back as an int would differ here.
        Assert.Equal(SfsCodec.ToBytes(p), SfsCodec.ToBytes((SFSObject)answer.Params["params"]!));
    }

    /// <summary>
    /// The header byte expected for each payload size. 0x20 is added for a compressed payload and
    /// 0x08 for a 4-byte length, so 0xA8 is 0x80 + 0x20 + 0x08.
    /// </summary>
    public static TheoryData<string, int, byte> Sizes => new()
    {
        { "small", 10, 0x80 },
        { "compressible over the threshold", 5000, 0xA0 },
        { "incompressible over 64 KiB", 100_000, 0xA8 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task PayloadSizesChooseCompressionAndLengthBothWays(string what, int size, byte header)
    {
        await using var server = await StartServerAsync();
        // The client connects to the relay's port instead of the server's, which lets the test see
        // the raw header bytes in both directions.
        await using var relay = TapRelay.Start(server.TcpEndPoints[0].Port);
        var (client, events) = await SignedInAsync(server, relay.Port);
        using var _c = client;
        var bytes = new byte[size];
        // The array is all zeros otherwise, and 100,000 zeros would shrink far below 64 KiB and
        // need no 4-byte length. The fixed seed gives the same bytes on each run.
        if (header == 0xA8)
        {
            new Random(42).NextBytes(bytes);
        }

        Assert.True(client.SendExtensionRequest("echo", Obj(o => o.PutByteArray("b", bytes))));
        var answer = await events.NextAsync(SfsEventType.ExtensionResponse);
        Assert.Equal(bytes, ((SFSObject)answer.Params["params"]!).GetByteArray("b"));
        // The relay notes a header before it passes the bytes on, so once the answer is here the
        // last entry in each direction belongs to the echo.
        Assert.True(header == relay.Up.Headers[^1], $"{what}: client sent 0x{relay.Up.Headers[^1]:x2}");
        Assert.True(header == relay.Down.Headers[^1], $"{what}: server sent 0x{relay.Down.Headers[^1]:x2}");
    }

    [Fact]
    public async Task PushArrivesWhileRequestsAreOutstanding()
    {
        await using var server = await StartServerAsync();
        var (client, events) = await SignedInAsync(server);
        using var _c = client;

        Assert.True(client.SendExtensionRequest("push", Obj(o => o.PutInt("n", 1))));
        Assert.True(client.SendExtensionRequest("echo", Obj(o => o.PutInt("n", 2))));
        // Two requests give three events: the server's own "pushed" message, then the answers to
        // "push" and "echo".
        await events.PumpUntilAsync(() => events.Of(SfsEventType.ExtensionResponse).Count() == 3, "three answers");

        var answers = events.Of(SfsEventType.ExtensionResponse).Select(e => (string)e.Params["cmd"]!).ToArray();
        Assert.Equal(["pushed", "push", "echo"], answers);
        var all = events.Of(SfsEventType.ExtensionResponse).Select(e => (SFSObject)e.Params["params"]!).ToArray();
        // The pushed message carries the n of the push request, while the answer to that request
        // carries only its ok flag here.
        Assert.Equal(1, all[0].GetInt("n"));
        Assert.True(all[1].GetBool("ok"));
        Assert.Equal(2, all[2].GetInt("n"));
    }

    /// <summary>
    /// Queues 2000 requests without pumping in between, so the answers pile up until the loop is
    /// over.
    /// </summary>
    [Fact]
    public async Task PipelinedRequestsAreAllAnsweredInOrder()
    {
        await using var server = await StartServerAsync();
        var (client, events) = await SignedInAsync(server);
        using var _c = client;
        const int count = 2000;
        for (var fid = 1; fid <= count; fid++)
        {
            // Obj runs the lambda at once, so the shared loop variable still has this round's
            // value.
            Assert.True(client.SendExtensionRequest("echo", Obj(o => { o.PutUtfString("function", "f"); o.PutInt("fid", fid); })));
        }

        // The count must match exactly: a surplus answer delivered in the same pump would make
        // this time out.
        await events.PumpUntilAsync(() => events.Of(SfsEventType.ExtensionResponse).Count() == count, $"{count} answers");
        Assert.Equal(Enumerable.Range(1, count), events.Of(SfsEventType.ExtensionResponse).Select(e => ((SFSObject)e.Params["params"]!).GetInt("fid")));
    }

    /// <summary>
    /// The dr byte picks the reason text; 3 shows that a value beyond idle, kick and ban is
    /// reported as "unknown".
    /// </summary>
    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "kick")]
    [InlineData(2, "ban")]
    [InlineData(3, "unknown")]
    public async Task KickGivesItsReason(byte dr, string reason)
    {
        await using var server = await StartServerAsync();
        var (client, events) = await SignedInAsync(server);
        using var _c = client;

        Assert.True(client.SendExtensionRequest("kick", Obj(o => o.PutByte("dr", dr))));
        Assert.Equal(reason, (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);
        // DrainAsync first waits for the reader to end, so an empty result proves that the loss
        // was reported once and nothing followed it.
        Assert.Empty(await events.DrainAsync());
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task ServerStoppingIsALoss()
    {
        // Not an await using, because disposing the server is the step under test and has to
        // happen while the client is still connected.
        var server = await StartServerAsync();
        var (client, events) = await SignedInAsync(server);
        using var _c = client;
        await server.DisposeAsync();

        Assert.Equal("unknown", (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide; callers read the real one
    /// from TcpEndPoints[0].
    /// </summary>
    private static Task<SfsServer> StartServerAsync() =>
        SfsServer.StartAsync(new ServerSettings { TcpPorts = [0], WsPort = null, TestZone = true }, null);

    /// <summary>
    /// Hides the ConnectAsync imported from ClientTestKit, which talks to a ScriptedPeer. The
    /// recorder subscribes before Connect, so the Connection event cannot be missed.
    /// </summary>
    private static async Task<(SfsClient Client, EventRecorder Events)> ConnectAsync(int port)
    {
        var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", port);
        var connection = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(true, connection.Params["success"]);
        return (client, events);
    }

    /// <summary>
    /// Waits for the Login event before returning, so a test starts signed in. Pass a port to go
    /// through a relay; otherwise the server's own is used.
    /// </summary>
    private static async Task<(SfsClient Client, EventRecorder Events)> SignedInAsync(SfsServer server, int? port = null)
    {
        var (client, events) = await ConnectAsync(port ?? server.TcpEndPoints[0].Port);
        Assert.True(client.Login("tester", "", "proto"));
        await events.NextAsync(SfsEventType.Login);
        return (client, events);
    }
}
