using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Platform.Sfs.Codec;

/// <summary>
/// Big-endian reads over a span. Every <c>TryRead</c> leaves the position unchanged when the bytes are
/// not there, so a caller can treat "not enough bytes" as a result.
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
        if (Position >= data.Length)
        {
            value = 0;
            return false;
        }

        value = data[Position++];
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadInt16(out short value)
    {
        if (!BinaryPrimitives.TryReadInt16BigEndian(data[Position..], out value))
        {
            return false;
        }

        Position += 2;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadUInt16(out ushort value)
    {
        if (!BinaryPrimitives.TryReadUInt16BigEndian(data[Position..], out value))
        {
            return false;
        }

        Position += 2;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadInt32(out int value)
    {
        if (!BinaryPrimitives.TryReadInt32BigEndian(data[Position..], out value))
        {
            return false;
        }

        Position += 4;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadInt64(out long value)
    {
        if (!BinaryPrimitives.TryReadInt64BigEndian(data[Position..], out value))
        {
            return false;
        }

        Position += 8;
        return true;
    }

    /// <summary>Takes <paramref name="length"/> bytes as a slice, or nothing when fewer remain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadBytes(int length, out ReadOnlySpan<byte> value)
    {
        if ((uint)length > (uint)Remaining)
        {
            value = default;
            return false;
        }

        value = data.Slice(Position, length);
        Position += length;
        return true;
    }
}
