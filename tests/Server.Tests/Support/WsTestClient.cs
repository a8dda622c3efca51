/*
 * Carries server test packets over the WebSocket it is given, one binary message per packet, and
 * disposes that socket with itself.
 */
using System.Net.WebSockets;

namespace Server.Tests.Support;

internal sealed class WsTestClient(ClientWebSocket socket) : TestClient
{
    public ClientWebSocket Socket => socket;

    public override async Task SendPacketAsync(ReadOnlyMemory<byte> packet) =>
        await socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);

    protected override async Task<byte[]?> ReceivePacketAsync(CancellationToken cancellationToken)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        // A message may arrive in several fragments, so they gather in the stream until
        // EndOfMessage; one larger than the 64 KiB buffer still comes back whole. A close frame
        // gives null and drops fragments gathered so far.
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancellationToken);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                return message.ToArray();
            }
        }
    }

    public override ValueTask DisposeAsync()
    {
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
