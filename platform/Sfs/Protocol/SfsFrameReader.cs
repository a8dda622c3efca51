using System.IO.Compression;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Platform.Sfs.Protocol;

/// <summary>
/// Cuts a byte stream into packets, whatever the split of the bytes: feed it what arrives and it hands back
/// each whole payload (inflated when the packet was compressed). Bad framing throws
/// <see cref="SfsProtocolException"/>; after that the reader is not to be used again. Not thread-safe.
/// </summary>
public sealed class SfsFrameReader
{
    private enum State
    {
        Header,
        Length,
        Payload,
    }

    private readonly SfsLimits limits;
    private readonly byte[] lengthBytes = new byte[4];
    private byte[] body = [];
    private byte[] inflated = [];
    private State state;
    private SfsPacketFlags flags;
    private int lengthNeeded;
    private int lengthHave;
    private int payloadLength;
    private int payloadHave;

    public SfsFrameReader(SfsLimits? limits = null) => this.limits = limits ?? SfsLimits.Default;

    /// <summary>Bytes consumed since the start of the stream.</summary>
    public long StreamPosition { get; private set; }

    /// <summary>True when no packet is partly read.</summary>
    public bool AtPacketBoundary => state == State.Header;

    /// <summary>
    /// Consumes bytes from <paramref name="input"/> until one packet is complete. Returns true with the
    /// packet's payload (valid until the next call); returns false when every byte was consumed and the
    /// packet is still incomplete.
    /// </summary>
    public bool TryReadPacket(ref ReadOnlySpan<byte> input, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        while (!input.IsEmpty)
        {
            switch (state)
            {
                case State.Header:
                    ReadHeader(input[0]);
                    Consume(ref input, 1);
                    break;

                case State.Length:
                {
                    var take = Math.Min(lengthNeeded - lengthHave, input.Length);
                    input[..take].CopyTo(lengthBytes.AsSpan(lengthHave));
                    lengthHave += take;
                    Consume(ref input, take);
                    if (lengthHave == lengthNeeded)
                    {
                        StartPayload();
                    }

                    break;
                }

                case State.Payload:
                {
                    if (payloadHave == 0 && input.Length >= payloadLength)
                    {
                        // The whole payload is at hand: no copy.
                        var whole = input[..payloadLength];
                        Consume(ref input, payloadLength);
                        payload = Finish(whole);
                        return true;
                    }

                    var take = Math.Min(payloadLength - payloadHave, input.Length);
                    EnsureBody(payloadHave + take);
                    input[..take].CopyTo(body.AsSpan(payloadHave));
                    payloadHave += take;
                    Consume(ref input, take);
                    if (payloadHave == payloadLength)
                    {
                        payload = Finish(body.AsSpan(0, payloadLength));
                        return true;
                    }

                    break;
                }
            }
        }

        return false;
    }

    /// <summary>Consumes bytes until a packet is complete and decodes it as a message.</summary>
    public bool TryReadMessage(ref ReadOnlySpan<byte> input, out SfsMessage message)
    {
        if (!TryReadPacket(ref input, out var payload))
        {
            message = default;
            return false;
        }

        message = SfsMessage.FromEnvelope(SfsCodec.DecodeObject(payload, limits));
        return true;
    }

    /// <summary>
    /// Reads a buffer that must hold exactly one whole packet (a WebSocket message): anything short of it,
    /// or beyond it, is a protocol error.
    /// </summary>
    public static SfsMessage ReadSingleMessage(ReadOnlySpan<byte> packet, SfsLimits? limits = null)
    {
        var reader = new SfsFrameReader(limits);
        var input = packet;
        if (!reader.TryReadMessage(ref input, out var message))
        {
            throw new SfsProtocolException(packet.Length, "message ends inside its packet");
        }

        if (!input.IsEmpty)
        {
            throw new SfsProtocolException(packet.Length - input.Length, $"{input.Length} bytes after the packet");
        }

        return message;
    }

    private void Consume(ref ReadOnlySpan<byte> input, int count)
    {
        input = input[count..];
        StreamPosition += count;
    }

    private void ReadHeader(byte header)
    {
        flags = (SfsPacketFlags)header;
        if ((flags & SfsPacketFlags.Binary) == 0)
        {
            throw new SfsProtocolException(StreamPosition, $"header byte 0x{header:x2} lacks the binary bit");
        }

        if ((flags & SfsPacketFlags.Encrypted) != 0)
        {
            throw new SfsProtocolException(StreamPosition, "encrypted packets are not supported");
        }

        lengthNeeded = (flags & SfsPacketFlags.BigSized) != 0 ? 4 : 2;
        lengthHave = 0;
        state = State.Length;
    }

    private void StartPayload()
    {
        // Every length byte has arrived, so the read cannot come up short.
        var bytes = new SfsSpanReader(lengthBytes.AsSpan(0, lengthNeeded));
        long length = lengthNeeded == 4
            ? (bytes.TryReadUInt32(out var big) ? big : 0)
            : (bytes.TryReadUInt16(out var small) ? small : 0);
        if (length < 1)
        {
            throw new SfsProtocolException(StreamPosition - lengthNeeded, "empty packet");
        }

        if (length > limits.MaxPacketSize)
        {
            throw new SfsProtocolException(StreamPosition - lengthNeeded, $"packet of {length} bytes exceeds the limit of {limits.MaxPacketSize}");
        }

        payloadLength = (int)length;
        payloadHave = 0;
        state = State.Payload;
    }

    private void EnsureBody(int size)
    {
        if (body.Length < size)
        {
            // Grow with what has arrived, not with what the peer declared.
            Array.Resize(ref body, (int)Math.Min(payloadLength, Math.Max(size, Math.Max(body.Length * 2L, 4096))));
        }
    }

    private ReadOnlySpan<byte> Finish(ReadOnlySpan<byte> raw)
    {
        state = State.Header;
        if ((flags & SfsPacketFlags.Compressed) == 0)
        {
            return raw;
        }

        return Inflate(raw);
    }

    private ReadOnlySpan<byte> Inflate(ReadOnlySpan<byte> raw)
    {
        var at = StreamPosition - raw.Length;
        var source = raw.ToArray();
        try
        {
            using var z = new ZLibStream(new MemoryStream(source, writable: false), CompressionMode.Decompress);
            var length = 0;
            if (inflated.Length == 0)
            {
                inflated = new byte[Math.Min(limits.MaxInflatedSize, Math.Max(4096, source.Length * 4))];
            }

            while (true)
            {
                if (length == inflated.Length)
                {
                    if (inflated.Length >= limits.MaxInflatedSize)
                    {
                        // One more byte would cross the limit.
                        if (z.ReadByte() < 0)
                        {
                            break;
                        }

                        throw new SfsProtocolException(at, $"inflated packet exceeds the limit of {limits.MaxInflatedSize} bytes");
                    }

                    Array.Resize(ref inflated, (int)Math.Min(limits.MaxInflatedSize, inflated.Length * 2L));
                }

                var n = z.Read(inflated, length, inflated.Length - length);
                if (n == 0)
                {
                    break;
                }

                length += n;
            }

            if (length == 0)
            {
                throw new SfsProtocolException(at, "compressed packet inflates to nothing");
            }

            return inflated.AsSpan(0, length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // IOException covers ZLibException, thrown for streams that ask for a preset dictionary.
            throw new SfsProtocolException(at, "compressed payload is not valid zlib data", e);
        }
    }
}
