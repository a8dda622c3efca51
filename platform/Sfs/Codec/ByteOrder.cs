using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Platform.Sfs.Codec;

/// <summary>Moves fixed-width numbers between the wire's big-endian order and the machine's.</summary>
internal static class ByteOrder
{
    /// <summary>
    /// Copies items of <paramref name="width"/> bytes (1, 2, 4 or 8) from <paramref name="source"/> to
    /// <paramref name="target"/>, swapping each one's bytes on a little-endian machine. The swap is the same in
    /// both directions, so one copy serves the reader and the writer.
    /// </summary>
    public static void CopyBigEndian(ReadOnlySpan<byte> source, Span<byte> target, int width)
    {
        if (width == 1 || !BitConverter.IsLittleEndian)
        {
            source.CopyTo(target);
            return;
        }

        switch (width)
        {
            case 2:
                BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, short>(source), MemoryMarshal.Cast<byte, short>(target));
                break;
            case 4:
                BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, int>(source), MemoryMarshal.Cast<byte, int>(target));
                break;
            case 8:
                BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, long>(source), MemoryMarshal.Cast<byte, long>(target));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(width), width, "Numbers are 1, 2, 4 or 8 bytes wide.");
        }
    }
}
