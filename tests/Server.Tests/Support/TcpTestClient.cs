/*
 * Carries whole packets over a TCP connection for the shared test client, which encodes and
 * decodes the messages. TCP keeps no packet borders, so receiving rebuilds them from the header
 * byte and the length.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Server.Tests.Support;

internal sealed class TcpTestClient(TcpClient client) : TestClient
{
    private readonly NetworkStream stream = client.GetStream();

    public override async Task SendPacketAsync(ReadOnlyMemory<byte> packet) => await stream.WriteAsync(packet);

    protected override async Task<byte[]?> ReceivePacketAsync(CancellationToken cancellationToken)
    {
        var head = new byte[5];
        // Only an end before the first byte counts as a close and gives null; an end inside a
        // packet throws.
        if (await stream.ReadAtLeastAsync(head.AsMemory(0, 1), 1, throwOnEndOfStream: false, cancellationToken) == 0)
        {
            return null;
        }

        var lengthBytes = (head[0] & 0x08) != 0 ? 4 : 2;
        await stream.ReadExactlyAsync(head.AsMemory(1, lengthBytes), cancellationToken);
        var length = lengthBytes == 4 ? BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(1)) : BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(1));
        // Header and length stay in the result because the caller reads them again: a two-byte
        // length of 300 gives 303 bytes.
        var packet = new byte[1 + lengthBytes + length];
        head.AsSpan(0, 1 + lengthBytes).CopyTo(packet);
        await stream.ReadExactlyAsync(packet.AsMemory(1 + lengthBytes), cancellationToken);
        return packet;
    }

    public override ValueTask DisposeAsync()
    {
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}
