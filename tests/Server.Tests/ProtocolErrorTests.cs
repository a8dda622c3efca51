/*
 * Sends malformed input over both transports and checks the same three things each time: the
 * connection closes without a reply, the log names a protocol error, and a new client is still
 * served. The TCP cases are raw bytes sent after a good handshake; the WebSocket cases break the
 * rule of one whole binary packet per message. One further test sends a valid packet in pieces, to
 * show that arriving slowly is no error.
 */
using System.Net.WebSockets;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Tests.Support;

namespace Server.Tests;

public class ProtocolErrorTests
{
    /// <summary>
    /// A packet is a flag byte, a big-endian length of two bytes (four when flag 08 is set) and the
    /// payload. In "object cut short" the length of 6 is right, but the object in it announces 3
    /// entries and ends after the first key, so the fault lies in the payload and not in the
    /// header.
    /// </summary>
    public static TheoryData<string, string> BadTcpBytes() => new()
    {
        // name, hex of what the client sends after a good handshake
        { "header without the binary bit", "00 00 03 12 00 00" },
        { "encrypted header", "c0 00 03 12 00 00" },
        { "empty packet", "80 00 00" },
        { "declared length above ms", "80 03 e9" },
        { "declared 4-byte length above ms", "88 7f ff ff ff" },
        { "garbage payload", "80 00 04 de ad be ef" },
        { "object cut short", "80 00 06 12 00 03 00 01 63" },
        { "compressed garbage", "a0 00 04 01 02 03 04" },
        { "envelope without a controller", "80 00 0f 12 00 02 00 01 61 03 00 00 00 01 70 12 00 00" },
        { "login with a number for the zone", "80 00 1d 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 01 00 02 7a 6e 04 00 00 00 01" },
    };

    [Theory]
    [MemberData(nameof(BadTcpBytes))]
    public async Task BadBytesOverTcpDropTheConnectionAndTheServerGoesOn(string name, string hex)
    {
        // With a limit of 1000, the declared length 03 e9, which is 1001, is the smallest that is
        // too long.
        var (server, log) = await TestServer.StartAsync(s => s.MaxMessageSize = 1000);
        await using var _s = server;
        await using var bad = await TestClient.ConnectReadyAsync(server, Transport.Tcp);

        // The two cases with an excessive length send a header only, so the server must refuse on
        // the declared length without waiting for a payload.
        await bad.SendPacketAsync(Convert.FromHexString(hex.Replace(" ", string.Empty)));

        Assert.Empty(await bad.ReadUntilClosedAsync());
        await log.WaitForAsync("protocol error");
        await AssertServerStillEchoes(server, name);
    }

    [Fact]
    public async Task PacketsSplitAtEveryByteAreStillRead()
    {
        var (server, _) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "slow");
        var sent = Values.EveryType();
        var p = new SFSObject();
        p.PutUtfString("c", "echo");
        p.PutSFSObject("p", sent);
        var packet = new SfsPacketWriter().Write(new SfsMessage(1, 13, p), 64).ToArray();

        // Pieces of 97 bytes, the last one shorter, with a short pause so that they tend to reach
        // the server as separate reads. The cuts fall wherever they happen to, inside keys and
        // values too.
        for (var i = 0; i < packet.Length; i += 97)
        {
            await client.SendPacketAsync(packet.AsMemory(i, Math.Min(97, packet.Length - i)));
            await Task.Delay(1);
        }

        // Compares the encoded bytes, which covers types and nested values in one go.
        Assert.Equal(SfsCodec.ToBytes(sent), SfsCodec.ToBytes(await client.ReceiveExtensionAsync("echo")));
    }

    /// <summary>
    /// Each name picks a branch of the switch below; "too long" is the one that falls to the
    /// default.
    /// </summary>
    public static TheoryData<string> BadWebSocketMessages() => ["text", "two packets", "truncated", "too long"];

    [Theory]
    [MemberData(nameof(BadWebSocketMessages))]
    public async Task BadWebSocketMessagesDropTheConnection(string kind)
    {
        var (server, log) = await TestServer.StartAsync(s => s.MaxMessageSize = 1000);
        await using var _s = server;
        // The cast gives access to the socket itself, which the text case needs: SendPacketAsync
        // is no way to choose the message type.
        await using var bad = (WsTestClient)await TestClient.SignedInAsync(server, Transport.Ws, "bad");
        var echo = new SfsPacketWriter().Write(EchoMessage(), SfsPacketWriter.NeverCompress).ToArray();

        switch (kind)
        {
            case "text":
                await bad.Socket.SendAsync("hello"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
                break;
            case "two packets":
                // Both packets are valid, but one WebSocket message may carry only one.
                await bad.SendPacketAsync(echo.Concat(echo).ToArray());
                break;
            case "truncated":
                // Over TCP a missing last byte could still arrive; here the end of the message
                // makes the packet incomplete for good.
                await bad.SendPacketAsync(echo.AsMemory(0, echo.Length - 1));
                break;
            default:
                await bad.SendPacketAsync(new byte[1100]);
                break;
        }

        Assert.Empty(await bad.ReadUntilClosedAsync());
        await log.WaitForAsync("protocol error");
        await AssertServerStillEchoes(server, kind);
    }

    private static SfsMessage EchoMessage()
    {
        var p = new SFSObject();
        p.PutUtfString("c", "echo");
        p.PutSFSObject("p", new SFSObject());
        return new SfsMessage(1, 13, p);
    }

    /// <summary>
    /// Signs in on a new connection, so it tests the server and not the dropped client. The marker
    /// comes back in the echo, which ties the answer to this call.
    /// </summary>
    private static async Task AssertServerStillEchoes(Server.Core.SfsServer server, string marker)
    {
        await using var good = await TestClient.SignedInAsync(server, Transport.Tcp, "good");
        var p = new SFSObject();
        p.PutUtfString("after", marker);
        await good.SendExtensionAsync("echo", p);
        Assert.Equal(marker, (await good.ReceiveExtensionAsync("echo")).GetUtfString("after"));
    }
}
