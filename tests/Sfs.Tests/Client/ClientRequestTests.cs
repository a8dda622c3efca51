/*
 * Checks the packets a client writes for login, logout and extension requests, together with the
 * limits, compression, answers and threading around them. The handshake made by ConnectAsync sets
 * the terms for what follows: its token goes into the password digest, ct decides when packets are
 * compressed and ms caps their size. Tests read raw bytes with ReceivePacketAsync to compare whole
 * packets, and decoded messages with ReceiveAsync to look at single fields. Replies from the peer
 * come back as events through the recorder.
 */
using System.Security.Cryptography;
using Platform.Sfs.Client;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using static Sfs.Tests.Client.ClientTestKit;

namespace Sfs.Tests.Client;

/// <summary>What the client puts on the wire for each request, checked by a scripted peer.</summary>
public class ClientRequestTests
{
    [Fact]
    public async Task LoginIsSentAsTheOfficialClientSendsIt()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, _, _) = await ConnectAsync(peer);
        using var _c = client;

        // The ASCII tail of the expected packet is the digest listed for "secret" in the next
        // test, so the bytes match only if the token and the password are combined in the same
        // way.
        Assert.True(client.Login("alice", "secret", "MyZone"));

        // Captured from the official JS client with session token "token123".
        var expected = Hex("80 00 54 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 03 00 02 7a 6e 08 00 06 4d 79 5a 6f 6e 65 00 02 75 6e 08 00 05 61 6c 69 63 65 00 02 70 77 08 00 20")
            .Concat("24130e2943996f1a682025a49708108a"u8.ToArray()).ToArray();
        Assert.Equal(expected, await peer.ReceivePacketAsync());
    }

    /// <summary>
    /// An empty password stays empty and is not turned into a digest of the token alone. The null
    /// marks a value the test computes itself; its non-ASCII password would expose an encoding
    /// other than UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("secret", "24130e2943996f1a682025a49708108a")]
    [InlineData("密码", null)]
    public async Task PasswordTravelsEmptyOrAsTheTokenDigest(string password, string? expected)
    {
        await using var peer = ScriptedPeer.Start();
        var (client, _, _) = await ConnectAsync(peer);
        using var _c = client;
        var extra = Obj(p => p.PutInt("v", 3));

        Assert.True(client.Login("bob", password, "proto", extra));
        var m = await peer.ReceiveAsync();
        // The digest is MD5 over the token followed directly by the password, written as 32
        // lowercase hex digits. Swapping the two parts would give another value.
        expected ??= Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes("token123" + password)));
        Assert.Equal((0, 1), (m.Controller, m.Action));
        Assert.Equal(expected, m.Params.GetUtfString("pw"));
        // The order of the keys is checked too, with the extra parameters last under p.
        Assert.Equal(["zn", "un", "pw", "p"], m.Params.GetKeys());
        Assert.Equal(3, m.Params.GetSFSObject("p").GetInt("v"));
    }

    [Fact]
    public async Task ExtensionRequestAndLogoutAreSentAsTheOfficialClientSendsThem()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, _, _) = await ConnectAsync(peer);
        using var _c = client;

        Assert.True(client.SendExtensionRequest("getCards", Obj(p => p.PutInt("n", 5))));
        // A given room id travels in r; the request above leaves it out. The peer reads the
        // packets in the order of the calls, so the three reads below match the three sends.
        Assert.True(client.SendExtensionRequest("inRoom", new SFSObject(), roomId: 9));
        Assert.True(client.Logout());

        // getCards: captured from the official JS client.
        Assert.Equal(Hex("80 00 38 12 00 03 00 01 63 02 01 00 01 61 03 00 0d 00 01 70 12 00 03 00 01 63 08 00 08 67 65 74 43 61 72 64 73 00 01 72 04 ff ff ff ff 00 01 70 12 00 01 00 01 6e 04 00 00 00 05"), await peer.ReceivePacketAsync());
        Assert.Equal(9, (await peer.ReceiveAsync()).Params.GetInt("r"));
        var logout = await peer.ReceiveAsync();
        Assert.Equal((0, 2, 0), (logout.Controller, logout.Action, logout.Params.Size()));
    }

    [Fact]
    public async Task RequestOverTheServerLimitIsRefusedAndNotSent()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, _, log) = await ConnectAsync(peer, ms: 200);
        using var _c = client;
        // Random bytes do not compress, so 400 of them stay above the limit of 200 whether or not
        // compression is tried. The fixed seed keeps runs alike.
        var noise = new byte[400];
        new Random(7).NextBytes(noise);

        Assert.False(client.SendExtensionRequest("big", Obj(p => p.PutByteArray("b", noise))));
        Assert.Contains(log.Errors, line => line.Contains("exceeds the server limit of 200", StringComparison.Ordinal));
        // The refusal costs the one request, not the connection. As "small" is the next message
        // the peer reads, nothing of the refused packet reached the wire.
        Assert.True(client.SendExtensionRequest("small", new SFSObject()));
        Assert.Equal("small", (await peer.ReceiveAsync()).Params.GetUtfString("c"));
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task CompressionFollowsTheHandshakeThresholdBothWays()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer, ct: 100, ms: 1000);
        using var _c = client;
        // 250 times 8 characters make 2000 bytes, above both the threshold of 100 and the limit of
        // 1000.
        var text = string.Concat(Enumerable.Repeat("abcdefgh", 250));

        // 2000 bytes of text squeeze under the 1000-byte limit only because they are compressed.
        Assert.True(client.SendExtensionRequest("zip", Obj(p => p.PutUtfString("t", text))));
        Assert.True(client.SendExtensionRequest("tiny", new SFSObject()));
        Assert.Equal(text, (await peer.ReceiveAsync()).Params.GetSFSObject("p").GetUtfString("t"));
        // Read just so that its header is recorded before the comparison below.
        await peer.ReceiveAsync();
        // The headers belong to the handshake, "zip" and "tiny", in that order. 0xA0 is 0x80 with
        // the compressed flag 0x20 added, so the long request alone was compressed.
        Assert.Equal([(byte)0x80, (byte)0xA0, (byte)0x80], peer.Headers);

        // The other direction: threshold 0 makes the peer compress its packet, and the client must
        // unpack it before reading the text.
        await peer.SendAsync(1, 13, Obj(p => { p.PutUtfString("c", "zip"); p.PutSFSObject("p", Obj(q => q.PutUtfString("t", text))); }), threshold: 0);
        var e = await events.NextAsync(SfsEventType.ExtensionResponse);
        Assert.Equal(text, ((SFSObject)e.Params["params"]!).GetUtfString("t"));
    }

    [Fact]
    public async Task LoginAnswersBecomeEventsWhateverIntegerTypeTheServerUses()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        var data = Obj(p => p.PutUtfString("k", "v"));
        // The id comes as a short here, and the error codes below as an int and a short. The
        // events still expose an int id and short error codes, so handlers need not know what the
        // server chose.
        await peer.SendAsync(0, 1, Obj(p => { p.PutShort("id", 12); p.PutUtfString("zn", "proto"); p.PutUtfString("un", "Guest#1"); p.PutSFSObject("p", data); }));
        await peer.SendAsync(0, 1, Obj(p => { p.PutInt("ec", 6); p.PutUtfStringArray("ep", ["bob", "proto"]); }));
        // A code without a text of its own and without parameters still gives a usable message,
        // "server error 99".
        await peer.SendAsync(0, 1, Obj(p => p.PutShort("ec", 99)));

        var login = Assert.IsType<SfsLoginEvent>(await events.NextAsync(SfsEventType.Login));
        Assert.Equal(("proto", "Guest#1", 12, "v"), (login.Zone, login.User, login.Id, login.Data.GetUtfString("k")));
        Assert.Equal(("proto", "Guest#1", 12, login.Data), ((string)login.Params["zone"]!, (string)login.Params["user"]!, (int)login.Params["id"]!, (SFSObject)login.Params["data"]!));
        await events.PumpUntilAsync(() => events.Of(SfsEventType.LoginError).Count() == 2, "two login errors");
        var errors = events.Of(SfsEventType.LoginError).Cast<SfsLoginErrorEvent>().ToArray();
        Assert.Equal([((short)6, "user bob is already logged in zone proto"), ((short)99, "server error 99")], errors.Select(e => (e.ErrorCode, e.ErrorMessage)));
        Assert.Equal((short)6, errors[0].Params["errorCode"]);
        Assert.Equal("server error 99", errors[1].Params["errorMessage"]);
    }

    [Fact]
    public void ErrorTextTakesParametersAsTheyAreEvenWhenTheyLookLikePlaceholders()
    {
        // A user may well pick "{1}" as a name; it must not be filled in with the next parameter.
        Assert.Equal("user {1} is already logged in zone proto", SfsErrorText.For(6, ["{1}", "proto"]));
        // Filling in one placeholder after the other would go wrong here: "{1}x" would go in
        // first, and its "{1}" would then be replaced by "{0}", giving "user name {0}x". The text
        // must be built in a single pass over the template.
        Assert.Equal("user name {1}x contains bad words; filtered: {0}", SfsErrorText.For(9, ["{1}x", "{0}"]));
    }

    [Fact]
    public async Task SendTimeoutBelowAMillisecondStillEndsAWriteThatCannotGoOut()
    {
        // The peer never reads: once the socket buffers are full a write blocks until the time limit. A limit
        // that rounds down to 0 ms must not become a socket without any limit.
        await using var peer = ScriptedPeer.Start();
        // 5000 ticks of 100 ns are 0.5 ms, which becomes 0 as whole milliseconds, and a socket
        // takes a send timeout of 0 as no limit.
        var (client, events, log) = await ConnectAsync(peer, new SfsClientOptions { SendTimeout = TimeSpan.FromTicks(5000) });
        using var _c = client;
        var bulk = new byte[200_000];
        new Random(7).NextBytes(bulk);
        // Sends until a request is refused. The loop runs on its own task so that the wait below
        // can bound it: if the write blocked for good, the test would fail instead of hanging.
        // Random content keeps compression from shrinking the packets.
        var sender = Task.Run(() =>
        {
            while (client.SendExtensionRequest("bulk", Obj(p => p.PutByteArray("b", bulk))))
            {
            }
        });

        await sender.WaitAsync(ScriptedPeer.Wait);
        // A write that times out ends the whole connection, not just the request.
        Assert.Equal("unknown", (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);
        Assert.Contains(log.Errors, line => line.Contains("write timed out", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SendsFromManyThreadsArriveWhole()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, _, _) = await ConnectAsync(peer);
        using var _c = client;
        const int perThread = 200;
        var threads = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Each task has its own command name and counts upwards, so the receiver can check
                // every sender's order separately.
                Assert.True(client.SendExtensionRequest("t" + t, Obj(p => p.PutInt("i", i))));
            }
        })).ToArray();
        await Task.WhenAll(threads);

        // Holds the next number expected per command, starting from 0 for a command not seen
        // before. After 0 and 1 from "t2" it holds 2, so the next "t2" must carry 2. Packets of
        // different tasks may mix freely, but one torn by another would fail to decode or break
        // its count.
        var seen = new Dictionary<string, int>();
        for (var n = 0; n < 4 * perThread; n++)
        {
            var m = await peer.ReceiveAsync();
            var cmd = m.Params.GetUtfString("c");
            var next = seen.GetValueOrDefault(cmd);
            Assert.Equal(next, m.Params.GetSFSObject("p").GetInt("i"));
            seen[cmd] = next + 1;
        }
    }
}
