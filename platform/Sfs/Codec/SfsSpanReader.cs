using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Sfs.Codec;

/// <summary>
/// Big-endian reads over a span: the one layer through which the decoder and the frame reader take bytes. Every
/// <c>TryRead</c> leaves the position unchanged when the bytes are not there, so a caller can treat "not enough
/// bytes" as a result.
/// </summary>
public ref struct SfsSpanReader
{
    private readonly ReadOnlySpan<byte> data;

    public SfsSpanReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadByte(out byte value)
    {
        var p = Position;
        if ((uint)p >= (uint)data.Length)
        {
            value = 0;
            return false;
        }

        value = data[p];
        Position = p + 1;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadInt16(out short value)
    {
        if (!TryReadBytes(2, out var bytes))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt16BigEndian(bytes);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadUInt16(out ushort value)
    {
        if (!TryReadBytes(2, out var bytes))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt16BigEndian(bytes);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadInt32(out int value)
    {
        if (!TryReadBytes(4, out var bytes))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt32BigEndian(bytes);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadUInt32(out uint value)
    {
        if (!TryReadBytes(4, out var bytes))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadInt64(out long value)
    {
        if (!TryReadBytes(8, out var bytes))
        {
            value = 0;
            return false;
        }

        value = BinaryPrimitives.ReadInt64BigEndian(bytes);
        return true;
    }

    /// <summary>Takes <paramref name="length"/> bytes as a slice, or nothing when fewer remain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadBytes(int length, out ReadOnlySpan<byte> value)
    {
        var p = Position;
        if ((uint)length > (uint)(data.Length - p))
        {
            value = default;
            return false;
        }

        value = data.Slice(p, length);
        Position = p + length;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="items"/> with as many big-endian numbers (2, 4 or 8 bytes each; floats as their
    /// bits), in machine order, or reads nothing when fewer bytes remain.
    /// </summary>
    public bool TryReadBigEndian<T>(Span<T> items)
        where T : unmanaged
    {
        var target = MemoryMarshal.AsBytes(items);
        if (!TryReadBytes(target.Length, out var source))
        {
            return false;
        }

        ByteOrder.CopyBigEndian(source, target, Unsafe.SizeOf<T>());
        return true;
    }
}
