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

    /// <summary>The bytes not read yet.</summary>
    internal readonly ReadOnlySpan<byte> UnreadSpan => data[Position..];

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

    public bool TryReadInt16(out short value) => TryReadNumber(out value);

    public bool TryReadUInt16(out ushort value) => TryReadNumber(out value);

    public bool TryReadInt32(out int value) => TryReadNumber(out value);

    public bool TryReadUInt32(out uint value) => TryReadNumber(out value);

    public bool TryReadInt64(out long value) => TryReadNumber(out value);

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
    public bool TryReadBigEndian<T>(scoped Span<T> items)
        where T : unmanaged
    {
        var target = MemoryMarshal.AsBytes(items);
        if (!TryReadBytes(target.Length, out var source))
        {
            return false;
        }

        ByteOrder.CopyBigEndian<T>(source, target);
        return true;
    }

    // One big-endian number, or nothing (and 0) when fewer bytes remain.
    private bool TryReadNumber<T>(out T value)
        where T : unmanaged
    {
        value = default;
        return TryReadBigEndian(MemoryMarshal.CreateSpan(ref value, 1));
    }
}
