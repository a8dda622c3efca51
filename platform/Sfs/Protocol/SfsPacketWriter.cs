using System.IO.Compression;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Platform.Sfs.Protocol;

/// <summary>
/// Frames messages into packets: header byte, a 2- or 4-byte big-endian payload length, the payload.
/// The payload is zlib-compressed when its encoded length is strictly greater than the threshold; the
/// 4-byte length is used when the final payload exceeds 65535 bytes. Reuse one writer per connection:
/// its buffers are kept between packets. Not thread-safe.
/// </summary>
public sealed class SfsPacketWriter
{
    /// <summary>Threshold meaning "never compress".</summary>
    public const int NeverCompress = int.MaxValue;

    private readonly SfsLimits limits;
    private readonly SfsBufferWriter payload = new(1024);
    private readonly SfsBufferWriter compressed = new(256);
    private readonly SfsBufferWriter packet = new(1024);

    /// <summary>A writer that encodes under <paramref name="limits"/> (nesting depth, key length); the defaults when none.</summary>
    public SfsPacketWriter(SfsLimits? limits = null) => this.limits = limits ?? SfsLimits.Default;

    /// <summary>Compression level for payloads above the threshold.</summary>
    public CompressionLevel CompressionLevel { get; init; } = CompressionLevel.Fastest;

    /// <summary>Payload length (after compression) of the last packet written.</summary>
    public int LastPayloadLength { get; private set; }

    /// <summary>Frames one message; the packet is valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write(in SfsMessage message, int compressionThreshold) =>
        Write(message.ToEnvelope(), compressionThreshold, int.MaxValue);

    /// <summary>
    /// Frames one message whose payload, after compression, may not exceed <paramref name="maxPayloadSize"/>
    /// (the server's "ms"); a larger one throws <see cref="SfsEncodeException"/> and nothing is framed.
    /// </summary>
    public ReadOnlyMemory<byte> Write(in SfsMessage message, int compressionThreshold, int maxPayloadSize) =>
        Write(message.ToEnvelope(), compressionThreshold, maxPayloadSize);

    /// <summary>Frames one envelope object; the packet is valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write(SFSObject envelope, int compressionThreshold) =>
        Write(envelope, compressionThreshold, int.MaxValue);

    /// <summary>Frames one envelope object within a payload size limit; the packet is valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write(SFSObject envelope, int compressionThreshold, int maxPayloadSize)
    {
        payload.Reset();
        SfsCodec.Encode(envelope, payload, limits);
        return Frame(payload.WrittenSpan, compressionThreshold, maxPayloadSize);
    }

    /// <summary>Frames an already encoded payload; the packet is valid until the next call.</summary>
    public ReadOnlyMemory<byte> Frame(ReadOnlySpan<byte> body, int compressionThreshold) =>
        Frame(body, compressionThreshold, int.MaxValue);

    /// <summary>Frames an already encoded payload within a payload size limit; the packet is valid until the next call.</summary>
    public ReadOnlyMemory<byte> Frame(ReadOnlySpan<byte> body, int compressionThreshold, int maxPayloadSize)
    {
        var flags = SfsPacketFlags.Binary;
        if (body.Length > compressionThreshold)
        {
            compressed.Reset();
            using (var z = new ZLibStream(new BufferWriterStream(compressed), CompressionLevel, leaveOpen: false))
            {
                z.Write(body);
            }

            body = compressed.WrittenSpan;
            flags |= SfsPacketFlags.Compressed;
        }

        if (body.Length > maxPayloadSize)
        {
            throw new SfsEncodeException($"Message size is too big: {body.Length} bytes; the server limit is {maxPayloadSize}");
        }

        packet.Reset();
        if (body.Length > ushort.MaxValue)
        {
            packet.WriteByte((byte)(flags | SfsPacketFlags.BigSized));
            packet.WriteInt32(body.Length);
        }
        else
        {
            packet.WriteByte((byte)flags);
            packet.WriteUInt16((ushort)body.Length);
        }

        packet.WriteBytes(body);
        LastPayloadLength = body.Length;
        return packet.WrittenMemory;
    }
}
