using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Sfs.Codec;

/// <summary>Moves fixed-width numbers between the wire's big-endian order and the machine's.</summary>
internal static class ByteOrder
{
    /// <summary>
    /// Copies items of <typeparamref name="T"/> (1, 2, 4 or 8 bytes wide) from <paramref name="source"/> to
    /// <paramref name="target"/>, swapping each one's bytes on a little-endian machine. The swap is the same in
    /// both directions, so one copy serves the reader and the writer. The width is known per instantiation, so
    /// the choice of swap is made when the code is compiled, not per call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CopyBigEndian<T>(ReadOnlySpan<byte> source, Span<byte> target)
        where T : unmanaged
    {
        if (Unsafe.SizeOf<T>() == 1 || !BitConverter.IsLittleEndian)
        {
            source.CopyTo(target);
        }
        else if (Unsafe.SizeOf<T>() == 2)
        {
            BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, short>(source), MemoryMarshal.Cast<byte, short>(target));
        }
        else if (Unsafe.SizeOf<T>() == 4)
        {
            BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, int>(source), MemoryMarshal.Cast<byte, int>(target));
        }
        else if (Unsafe.SizeOf<T>() == 8)
        {
            BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, long>(source), MemoryMarshal.Cast<byte, long>(target));
        }
        else
        {
            throw new ArgumentOutOfRangeException(nameof(T), Unsafe.SizeOf<T>(), "Numbers are 1, 2, 4 or 8 bytes wide.");
        }
    }
}
