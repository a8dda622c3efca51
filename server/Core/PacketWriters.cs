using System.Buffers;
using System.Collections.Concurrent;
using Platform.Sfs.Protocol;

namespace Server.Core;

/// <summary>
/// The packet writers of a server, shared by its sessions: a session frames a message with a writer taken
/// from here and queues a copy in a pooled buffer, so no session keeps writer buffers of its own. A writer
/// that grew for a big packet is let go rather than kept. Thread-safe.
/// </summary>
internal sealed class PacketWriters
{
    private const int KeptPacketSize = 64 * 1024;

    private readonly ConcurrentBag<SfsPacketWriter> idle = [];
    private readonly int keep = Environment.ProcessorCount * 2;

    /// <summary>The framed message in a buffer of <see cref="ArrayPool{T}.Shared"/>; the caller returns it.</summary>
    public (byte[] Buffer, int Length) Frame(SfsMessage message, int compressionThreshold)
    {
        var writer = idle.TryTake(out var w) ? w : new SfsPacketWriter();
        var packet = writer.Write(message, compressionThreshold).Span;
        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(buffer);
        var length = packet.Length;
        if (length <= KeptPacketSize && idle.Count < keep)
        {
            idle.Add(writer);
        }

        return (buffer, length);
    }
}
