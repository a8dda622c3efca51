using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Sfs.Codec;

/// <summary>
/// The decoder's cursor over one payload: bounds-checked big-endian reads that throw
/// <see cref="SfsProtocolException"/> when the bytes are not there. Messages are only formatted on failure,
/// so the checks cost a compare on the way through.
/// </summary>
internal ref struct SfsDecoder
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly ReadOnlySpan<byte> data;

    public SfsDecoder(ReadOnlySpan<byte> data, SfsLimits limits)
    {
        this.data = data;
        MaxDepth = limits.MaxDepth;
        MaxKeyLength = limits.MaxKeyLength;
        Position = 0;
    }

    public readonly int MaxDepth { get; }

    public readonly int MaxKeyLength { get; }

    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        var p = Position;
        if ((uint)p >= (uint)data.Length)
        {
            ThrowTruncated(1);
        }

        Position = p + 1;
        return data[p];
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
        var p = Position;
        if ((uint)length > (uint)(data.Length - p))
        {
            ThrowTruncated(length);
        }

        Position = p + length;
        return data.Slice(p, length);
    }

    public string ReadUtf8(int length) => length == 0 ? string.Empty : Utf8.GetString(Take(length));

    public string ReadKey(int length) => length == 0 ? string.Empty : SfsKeyCache.Get(Take(length), Utf8);

    /// <summary>Fails when fewer than <paramref name="bytes"/> remain for <paramref name="count"/> items.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Need(long bytes, int count, string what, string items)
    {
        if (bytes > Remaining)
        {
            ThrowNeed(bytes, count, what, items);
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

    [DoesNotReturn]
    private readonly void ThrowTruncated(long needed) =>
        throw new SfsProtocolException(Position, $"needs {needed} bytes, {Remaining} remain");

    [DoesNotReturn]
    private readonly void ThrowBadBool(byte b) =>
        throw new SfsProtocolException(Position - 1, $"bool byte {b} is neither 0 nor 1");

    [DoesNotReturn]
    private readonly void ThrowNeed(long bytes, int count, string what, string items) =>
        throw new SfsProtocolException(Position, $"{what} {count} {items} needs at least {bytes} bytes, {Remaining} remain");
}
