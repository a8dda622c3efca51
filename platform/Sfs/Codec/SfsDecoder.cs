using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Platform.Sfs.Codec;

/// <summary>
/// The decoder's cursor over one payload: the reads of <see cref="SfsSpanReader"/>, with "not enough bytes" turned
/// into <see cref="SfsProtocolException"/>, and the limits the payload is read under. Messages are only formatted
/// on failure, so the checks cost a compare on the way through.
/// </summary>
internal ref struct SfsDecoder
{
    private readonly SfsKeyCache.Slot[] keys;
    private SfsSpanReader reader;
    private readonly int maxEntries;
    private int entriesLeft;

    public SfsDecoder(ReadOnlySpan<byte> data, SfsLimits limits)
    {
        reader = new SfsSpanReader(data);
        keys = SfsKeyCache.Table;
        MaxDepth = limits.MaxDepth;
        MaxKeyLength = limits.MaxKeyLength;
        maxEntries = entriesLeft = limits.MaxEntries;
    }

    public readonly int MaxDepth { get; }

    public readonly int MaxKeyLength { get; }

    public readonly int Position => reader.Position;

    public readonly int Remaining => reader.Remaining;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (!reader.TryReadByte(out var value))
        {
            ThrowTruncated(1);
        }

        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1)
        {
            ThrowBadBool(b);
        }

        return b != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short ReadInt16() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>The next <paramref name="length"/> bytes, checked against what remains before anything is made of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> Take(int length)
    {
        if (!reader.TryReadBytes(length, out var value))
        {
            ThrowTruncated(length);
        }

        return value;
    }

    /// <summary>
    /// A 16-bit count, then as many big-endian numbers; the count is checked against what remains before the array
    /// is made.
    /// </summary>
    public T[] ReadNumbers<T>()
        where T : unmanaged
    {
        var count = ReadUInt16();
        if (count == 0)
        {
            return [];
        }

        var width = Unsafe.SizeOf<T>();
        if ((long)count * width > Remaining)
        {
            ThrowTruncated((long)count * width);
        }

        var items = GC.AllocateUninitializedArray<T>(count);
        reader.TryReadBigEndian<T>(items);
        return items;
    }

    public string ReadUtf8(int length)
    {
        if (length == 0)
        {
            return string.Empty;
        }

        var bytes = Take(length);
        return length <= ShortText ? ReadShortUtf8(bytes) : SfsCodec.Utf8.GetString(bytes);
    }

    /// <summary>A key of <paramref name="length"/> bytes, read once, and a hash of its bytes (0 for the empty key).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string ReadKey(int length, out uint hash)
    {
        if (length == 0)
        {
            hash = 0;
            return string.Empty;
        }

        var rest = reader.UnreadSpan;
        if (length > rest.Length)
        {
            ThrowTruncated(length);
        }

        var key = SfsKeyCache.Get(keys, rest, length, out hash);
        reader.TryReadBytes(length, out _);
        return key;
    }

    /// <summary>
    /// Fails when fewer than <paramref name="bytes"/> remain for <paramref name="count"/> items, or when they take
    /// the payload's entries past <see cref="SfsLimits.MaxEntries"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Need(long bytes, int count, string what, string items)
    {
        if (bytes > Remaining)
        {
            ThrowNeed(bytes, count, what, items);
        }

        entriesLeft -= count;
        if (entriesLeft < 0)
        {
            ThrowTooManyEntries();
        }
    }

    public readonly void CheckEnd()
    {
        if (Remaining != 0)
        {
            throw Error(Position, $"{Remaining} bytes after the end of the value");
        }
    }

    public readonly SfsProtocolException Error(int offset, string reason) => new(offset, reason);

    // A text of up to this many bytes is decoded by hand into a stack buffer when it is ASCII or made of two- and
    // three-byte sequences; a longer one, or one with anything else, goes to the protocol's encoding.
    private const int ShortText = 64;

    // One pass over the bytes instead of the encoding's count and then convert. Only well-formed sequences are
    // taken here (no overlong form, no surrogate), which have one reading; anything else, invalid bytes
    // included, is left to the encoding, so the chars are always the ones it gives.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string ReadShortUtf8(ReadOnlySpan<byte> bytes)
    {
        // UTF-8 never takes fewer bytes than UTF-16 takes chars.
        Span<char> chars = stackalloc char[ShortText];
        var n = 0;
        var i = 0;
        while (i < bytes.Length)
        {
            uint b = bytes[i];
            if (b < 0x80)
            {
                chars[n++] = (char)b;
                i++;
                continue;
            }

            if ((b & 0xF0) == 0xE0 && i + 2 < bytes.Length)
            {
                uint b1 = bytes[i + 1], b2 = bytes[i + 2];
                var c = ((b & 0x0F) << 12) | ((b1 & 0x3F) << 6) | (b2 & 0x3F);
                if ((b1 & 0xC0) == 0x80 && (b2 & 0xC0) == 0x80 && c >= 0x800 && c is < 0xD800 or > 0xDFFF)
                {
                    chars[n++] = (char)c;
                    i += 3;
                    continue;
                }
            }
            else if ((b & 0xE0) == 0xC0 && b >= 0xC2 && i + 1 < bytes.Length && (bytes[i + 1] & 0xC0) == 0x80)
            {
                chars[n++] = (char)(((b & 0x1F) << 6) | (bytes[i + 1] & 0x3Fu));
                i += 2;
                continue;
            }

            return SfsCodec.Utf8.GetString(bytes);
        }

        return new string(chars[..n]);
    }

    [DoesNotReturn]
    private readonly void ThrowTruncated(long needed) =>
        throw new SfsProtocolException(Position, $"needs {needed} bytes, {Remaining} remain");

    [DoesNotReturn]
    private readonly void ThrowTooManyEntries() =>
        throw new SfsProtocolException(Position, $"request holds more than {maxEntries} entries");

    [DoesNotReturn]
    private readonly void ThrowBadBool(byte b) =>
        throw new SfsProtocolException(Position - 1, $"bool byte {b} is neither 0 nor 1");

    [DoesNotReturn]
    private readonly void ThrowNeed(long bytes, int count, string what, string items) =>
        throw new SfsProtocolException(Position, $"{what} {count} {items} needs at least {bytes} bytes, {Remaining} remain");
}
