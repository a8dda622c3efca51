using System.Buffers;
using System.Buffers.Binary;
using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Server.Core;

/// <summary>The header of one client packet: its flags, its own length (3 or 5 bytes) and the payload's.</summary>
internal readonly record struct PacketHeader(SfsPacketFlags Flags, int Length, int PayloadLength)
{
    public bool IsCompressed => (Flags & SfsPacketFlags.Compressed) != 0;

    /// <summary>Header and payload together.</summary>
    public int PacketLength => Length + PayloadLength;

    /// <summary>
    /// Reads the header at the start of <paramref name="input"/>; false when not all of it has arrived. Bad
    /// flags, an empty payload or one declared above <paramref name="maxPayload"/> throw
    /// <see cref="SfsProtocolException"/> at stream offset <paramref name="at"/>.
    /// </summary>
    public static bool TryRead(ReadOnlySequence<byte> input, long at, int maxPayload, out PacketHeader header)
    {
        header = default;
        if (input.IsEmpty)
        {
            return false;
        }

        var flags = (SfsPacketFlags)input.FirstSpan[0];
        if ((flags & SfsPacketFlags.Binary) == 0)
        {
            throw new SfsProtocolException(at, $"header byte 0x{(byte)flags:x2} lacks the binary bit");
        }

        if ((flags & SfsPacketFlags.Encrypted) != 0)
        {
            throw new SfsProtocolException(at, "encrypted packets are not supported");
        }

        var big = (flags & SfsPacketFlags.BigSized) != 0;
        var length = big ? 5 : 3;
        if (input.Length < length)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[5];
        input.Slice(0, length).CopyTo(bytes);
        long payload = big ? BinaryPrimitives.ReadUInt32BigEndian(bytes[1..]) : BinaryPrimitives.ReadUInt16BigEndian(bytes[1..]);
        if (payload < 1)
        {
            throw new SfsProtocolException(at + 1, "empty packet");
        }

        if (payload > maxPayload)
        {
            throw new SfsProtocolException(at + 1, $"packet of {payload} bytes exceeds the limit of {maxPayload}");
        }

        header = new PacketHeader(flags, length, (int)payload);
        return true;
    }
}
