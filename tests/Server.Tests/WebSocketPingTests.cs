using System.Net.Sockets;
using System.Text;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// WebSocket pings are answered at most once per 900 ms, like the protocol's own; the rest go unanswered
/// without upsetting the frames around them, and a flood of them ends that connection only.
/// </summary>
public class WebSocketPingTests
{
    [Fact]
    public async Task PingsAreAnsweredAtARateAndOtherFramesPassUntouched()
    {
        var clock = new ManualClock();
        var (server, _) = await TestServer.StartAsync(clock, s => { s.SessionIdleSeconds = 0; s.GuestSeconds = 0; });
        await using var _s = server;
        using var ws = await RawWebSocket.ConnectAsync(server);

        await ws.SendAsync(0x9, "a"u8.ToArray());
        Assert.Equal((0xA, "a"), await ws.ReceiveAsync());

        // Too soon: unanswered, and the handshake right behind it still arrives whole.
        await ws.SendAsync(0x9, "b"u8.ToArray());
        var handshake = new SFSObject();
        handshake.PutUtfString("api", "1.8.6");
        await ws.SendAsync(0x2, new SfsPacketWriter().Write(new SfsMessage(0, SystemActions.Handshake, handshake), SfsPacketWriter.NeverCompress).ToArray());
        var (opcode, _) = await ws.ReceiveAsync();
        Assert.Equal(0x2, opcode);

        clock.Advance(TimeSpan.FromSeconds(1));
        await ws.SendAsync(0x9, "c"u8.ToArray());
        Assert.Equal((0xA, "c"), await ws.ReceiveAsync());
    }

    [Fact]
    public async Task AFloodOfPingsEndsThatConnectionOnly()
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var other = await TestClient.SignedInAsync(server, Transport.Ws, "other");
        using var ws = await RawWebSocket.ConnectAsync(server);
        for (var i = 0; i < PingLimitedStream.MaxDroppedPings + 5; i++)
        {
            try
            {
                await ws.SendAsync(0x9, [(byte)i]);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                break;
            }
        }

        await log.WaitForAsync("sent pings faster than they are answered");
        Assert.True(await ws.ClosedAsync());
        await other.SendExtensionAsync("echo", new SFSObject());
        await other.ReceiveExtensionAsync("echo");
    }

    /// <summary>A WebSocket client on a bare socket, to send frames the framework's client does not let one send.</summary>
    private sealed class RawWebSocket : IDisposable
    {
        private readonly Socket socket;
        private readonly NetworkStream stream;

        private RawWebSocket(Socket socket)
        {
            this.socket = socket;
            stream = new NetworkStream(socket);
        }

        public static async Task<RawWebSocket> ConnectAsync(SfsServer server)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(server.WebSocketEndPoint!);
            var ws = new RawWebSocket(socket);
            var request = $"GET {SfsServer.WebSocketPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
            await ws.stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            var seen = new StringBuilder();
            while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                seen.Append((char)await ws.ReadByteAsync());
            }

            Assert.StartsWith("HTTP/1.1 101", seen.ToString(), StringComparison.Ordinal);
            return ws;
        }

        /// <summary>Sends one masked frame (the mask is zero, as a client may choose).</summary>
        public async Task SendAsync(int opcode, byte[] payload)
        {
            var frame = new List<byte> { (byte)(0x80 | opcode) };
            if (payload.Length < 126)
            {
                frame.Add((byte)(0x80 | payload.Length));
            }
            else
            {
                frame.Add(0x80 | 126);
                frame.Add((byte)(payload.Length >> 8));
                frame.Add((byte)payload.Length);
            }

            frame.AddRange(new byte[4]);
            frame.AddRange(payload);
            await stream.WriteAsync(frame.ToArray());
        }

        /// <summary>The next frame from the server, skipping none: its opcode and payload as text.</summary>
        public async Task<(int Opcode, string Text)> ReceiveAsync()
        {
            var first = await ReadByteAsync();
            long length = await ReadByteAsync() & 0x7F;
            if (length == 126)
            {
                length = (await ReadByteAsync() << 8) | await ReadByteAsync();
            }

            var payload = new byte[length];
            for (var i = 0; i < length; i++)
            {
                payload[i] = await ReadByteAsync();
            }

            return (first & 0x0F, Encoding.Latin1.GetString(payload));
        }

        /// <summary>True when the server closed the connection (a close frame, the end of the stream or a reset).</summary>
        public async Task<bool> ClosedAsync()
        {
            try
            {
                while (true)
                {
                    var (opcode, _) = await ReceiveAsync();
                    if (opcode == 0x8)
                    {
                        return true;
                    }
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or SocketException)
            {
                return true;
            }
        }

        public void Dispose()
        {
            stream.Dispose();
            socket.Dispose();
        }

        private async Task<byte> ReadByteAsync()
        {
            var one = new byte[1];
            using var timeout = new CancellationTokenSource(TestClient.Wait);
            if (await stream.ReadAsync(one, timeout.Token) == 0)
            {
                throw new EndOfStreamException();
            }

            return one[0];
        }
    }
}
