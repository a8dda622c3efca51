using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Sfs.Data;

namespace Platform.Sfs.Codec;

/// <summary>
/// A growable big-endian byte buffer meant to be reused: <see cref="Reset"/> keeps the storage, so encoding
/// into a warmed-up writer allocates nothing.
/// </summary>
public sealed class SfsBufferWriter : IBufferWriter<byte>
{
    private byte[] buffer;

    public SfsBufferWriter(int initialCapacity = 256) => buffer = new byte[Math.Max(16, initialCapacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, Length);

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlyMemory<byte> WrittenMemory => buffer.AsMemory(0, Length);

    /// <summary>Forgets the content, keeps the storage.</summary>
    public void Reset() => Length = 0;

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Advance(int count)
    {
        if ((uint)count > (uint)(buffer.Length - Length))
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }

        Length += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(Math.Max(1, sizeHint));
        return buffer.AsMemory(Length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(Math.Max(1, sizeHint));
        return buffer.AsSpan(Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[Length++] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt16(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16BigEndian(buffer.AsSpan(Length), value);
        Length += 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(Length), value);
        Length += 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64BigEndian(buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        Ensure(value.Length);
        value.CopyTo(buffer.AsSpan(Length));
        Length += value.Length;
    }

    /// <summary>Appends each number big-endian (floats as their bits): the reverse of <see cref="SfsSpanReader.TryReadBigEndian{T}"/>.</summary>
    public void WriteBigEndian<T>(ReadOnlySpan<T> items)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(items);
        Ensure(bytes.Length);
        ByteOrder.CopyBigEndian<T>(bytes, buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>A type id and a byte, with one check for room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTypedByte(SFSDataType type, byte value)
    {
        Ensure(2);
        ref var at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), Length);
        at = (byte)type;
        Unsafe.Add(ref at, 1) = value;
        Length += 2;
    }

    /// <summary>A type id and a big-endian 16-bit number, with one check for room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTypedInt16(SFSDataType type, short value)
    {
        Ensure(3);
        ref var at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), Length);
        at = (byte)type;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);
        Length += 3;
    }

    /// <summary>A type id and a big-endian 32-bit number, with one check for room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTypedInt32(SFSDataType type, int value)
    {
        Ensure(5);
        ref var at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), Length);
        at = (byte)type;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);
        Length += 5;
    }

    /// <summary>A type id and a big-endian 64-bit number, with one check for room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void WriteTypedInt64(SFSDataType type, long value)
    {
        Ensure(9);
        ref var at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), Length);
        at = (byte)type;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 1), BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value);
        Length += 9;
    }

    /// <summary>
    /// Writes a 16-bit length and the text's UTF-8 bytes in one pass over its chars, when it holds no surrogate
    /// (so that every char is one, two or three bytes) and takes at most <paramref name="maxBytes"/> bytes;
    /// otherwise writes nothing and returns false. Meant for short texts: room for three bytes a char is reserved.
    /// </summary>
    internal bool TryWriteShortText(string value, int maxBytes)
    {
        Ensure(2 + (3 * value.Length));
        ref var start = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), Length);
        var at = 2;
        foreach (var c in value)
        {
            if (c < 0x80)
            {
                Unsafe.Add(ref start, at++) = (byte)c;
            }
            else if (c < 0x800)
            {
                Unsafe.Add(ref start, at) = (byte)(0xC0 | (c >> 6));
                Unsafe.Add(ref start, at + 1) = (byte)(0x80 | (c & 0x3F));
                at += 2;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
            else
            {
                Unsafe.Add(ref start, at) = (byte)(0xE0 | (c >> 12));
                Unsafe.Add(ref start, at + 1) = (byte)(0x80 | ((c >> 6) & 0x3F));
                Unsafe.Add(ref start, at + 2) = (byte)(0x80 | (c & 0x3F));
                at += 3;
            }
        }

        var written = at - 2;
        if (written > maxBytes)
        {
            return false;
        }

        Unsafe.WriteUnaligned(ref start, BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness((ushort)written) : (ushort)written);
        Length += at;
        return true;
    }

    /// <summary>Overwrites two bytes already written (a length filled in after its content).</summary>
    internal void PatchUInt16(int position, ushort value) => BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(position), value);

    /// <summary>Overwrites four bytes already written.</summary>
    internal void PatchInt32(int position, int value) => BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(position), value);

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    internal void Truncate(int length) => Length = length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Ensure(int more)
    {
        if (buffer.Length - Length < more)
        {
            Grow(more);
        }
    }

    private void Grow(int more)
    {
        var needed = (long)Length + more;
        var size = Math.Max(needed, (long)buffer.Length * 2);
        if (size > Array.MaxLength)
        {
            size = needed <= Array.MaxLength ? Array.MaxLength : throw new InvalidOperationException("SfsBufferWriter cannot grow beyond the largest array.");
        }

        Array.Resize(ref buffer, (int)size);
    }
}
