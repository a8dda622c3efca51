/*
 * Wraps one table's bytes so that parsers can follow offsets found in the font without checking
 * them: the readers all go through Slice, which throws InvalidDataException with the table's tag.
 */
using System.Buffers.Binary;

namespace Tools.EmojiAtlas;

/// <summary>Big-endian reads of an OpenType table's bytes, each checked against the table's end.</summary>
internal readonly struct FontTable(string tag, byte[] data)
{
    public string Tag { get; } = tag;

    public int Length => data.Length;

    public byte U8(int offset) => Slice(offset, 1)[0];

    public ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2));

    public uint U24(int offset)
    {
        var bytes = Slice(offset, 3);
        return (uint)(bytes[0] << 16 | bytes[1] << 8 | bytes[2]);
    }

    public uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4));

    private ReadOnlySpan<byte> Slice(int offset, int length)
    {
        // Subtracting the length, instead of adding it to the offset, keeps a huge offset from
        // overflowing. In a 10-byte table a 4-byte read passes at 6 and throws at 7.
        if (offset < 0 || offset > data.Length - length)
        {
            throw new InvalidDataException($"{Tag}: a read of {length} bytes at {offset} runs past the table's {data.Length} bytes.");
        }

        return data.AsSpan(offset, length);
    }
}
