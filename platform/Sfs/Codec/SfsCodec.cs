using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Sfs.Data;

namespace Platform.Sfs.Codec;

/// <summary>
/// The binary form of <see cref="SFSObject"/> and <see cref="SFSArray"/>: big-endian, UTF-8, a type id before
/// every value. Encoding writes only forms every peer can read back (16-bit lengths and counts at most 32767,
/// keys at most 255 bytes) and throws <see cref="SfsEncodeException"/> otherwise. Decoding reads 16-bit lengths
/// and counts as unsigned, checks every count against the bytes that remain before allocating, and throws
/// <see cref="SfsProtocolException"/> and nothing else on bad bytes.
/// </summary>
public static class SfsCodec
{
    /// <summary>Largest 16-bit length or count that a peer with a signed reader accepts.</summary>
    public const int MaxShortCount = short.MaxValue;

    /// <summary>Longest key in bytes.</summary>
    public const int MaxKeyBytes = 255;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Appends the encoded object (starting with its type id) to the writer.</summary>
    public static void Encode(SFSObject value, SfsBufferWriter writer, int maxDepth = 64)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(writer);
        WriteObject(value, writer, 1, maxDepth);
    }

    /// <summary>Appends the encoded array (starting with its type id) to the writer.</summary>
    public static void Encode(SFSArray value, SfsBufferWriter writer, int maxDepth = 64)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(writer);
        WriteArray(value, writer, 1, maxDepth);
    }

    /// <summary>The encoded object as a new array.</summary>
    public static byte[] ToBytes(SFSObject value)
    {
        var writer = new SfsBufferWriter(512);
        Encode(value, writer);
        return writer.ToArray();
    }

    /// <summary>The encoded array as a new array.</summary>
    public static byte[] ToBytes(SFSArray value)
    {
        var writer = new SfsBufferWriter(512);
        Encode(value, writer);
        return writer.ToArray();
    }

    /// <summary>Decodes a whole payload that holds exactly one object.</summary>
    public static SFSObject DecodeObject(ReadOnlySpan<byte> data, SfsLimits? limits = null)
    {
        limits ??= SfsLimits.Default;
        if (data.Length < 3)
        {
            throw new SfsProtocolException(0, $"payload of {data.Length} bytes is too short for an object");
        }

        var decoder = new SfsDecoder(data, limits);
        var type = decoder.ReadByte();
        if (type != (byte)SFSDataType.SFS_OBJECT)
        {
            throw new SfsProtocolException(0, $"payload starts with type {type}, not an object");
        }

        var result = ReadObjectBody(ref decoder, 1);
        decoder.CheckEnd();
        return result;
    }

    /// <summary>Decodes a whole payload that holds exactly one array.</summary>
    public static SFSArray DecodeArray(ReadOnlySpan<byte> data, SfsLimits? limits = null)
    {
        limits ??= SfsLimits.Default;
        if (data.Length < 3)
        {
            throw new SfsProtocolException(0, $"payload of {data.Length} bytes is too short for an array");
        }

        var decoder = new SfsDecoder(data, limits);
        var type = decoder.ReadByte();
        if (type != (byte)SFSDataType.SFS_ARRAY)
        {
            throw new SfsProtocolException(0, $"payload starts with type {type}, not an array");
        }

        var result = ReadArrayBody(ref decoder, 1);
        decoder.CheckEnd();
        return result;
    }

    // ---- encoding ----

    private static void WriteObject(SFSObject value, SfsBufferWriter writer, int depth, int maxDepth)
    {
        if (depth > maxDepth)
        {
            throw new SfsEncodeException($"Nesting deeper than {maxDepth} levels (does an object contain itself?)");
        }

        var keys = value.KeySpan;
        var values = value.ValueSpan;
        CheckCount(keys.Length, "An object");
        writer.WriteByte((byte)SFSDataType.SFS_OBJECT);
        writer.WriteInt16((short)keys.Length);
        for (var i = 0; i < keys.Length; i++)
        {
            WriteKey(keys[i], writer);
            WriteValue(values[i], writer, depth, maxDepth);
        }
    }

    private static void WriteArray(SFSArray value, SfsBufferWriter writer, int depth, int maxDepth)
    {
        if (depth > maxDepth)
        {
            throw new SfsEncodeException($"Nesting deeper than {maxDepth} levels (does an array contain itself?)");
        }

        var items = value.ItemSpan;
        CheckCount(items.Length, "An array");
        writer.WriteByte((byte)SFSDataType.SFS_ARRAY);
        writer.WriteInt16((short)items.Length);
        foreach (var item in items)
        {
            WriteValue(item, writer, depth, maxDepth);
        }
    }

    private static void WriteKey(string key, SfsBufferWriter writer)
    {
        var start = writer.Length;
        writer.Ensure(2 + Utf8.GetMaxByteCount(key.Length));
        writer.Advance(2);
        var written = Utf8.GetBytes(key, writer.GetSpan(0));
        if (written > MaxKeyBytes)
        {
            writer.Truncate(start);
            throw new SfsEncodeException($"Key of {written} bytes is longer than {MaxKeyBytes} bytes");
        }

        writer.Advance(written);
        writer.PatchUInt16(start, (ushort)written);
    }

    private static void WriteShortString(string value, SfsBufferWriter writer)
    {
        var start = writer.Length;
        writer.Ensure(2 + Utf8.GetMaxByteCount(value.Length));
        writer.Advance(2);
        var written = Utf8.GetBytes(value, writer.GetSpan(0));
        if (written > MaxShortCount)
        {
            writer.Truncate(start);
            throw new SfsEncodeException($"UTF string of {written} bytes is longer than {MaxShortCount} bytes; send it as TEXT");
        }

        writer.Advance(written);
        writer.PatchUInt16(start, (ushort)written);
    }

    private static void WriteLongString(string value, SfsBufferWriter writer)
    {
        var count = Utf8.GetByteCount(value);
        writer.WriteInt32(count);
        writer.Ensure(count);
        writer.Advance(Utf8.GetBytes(value, writer.GetSpan(count)));
    }

    private static void CheckCount(int count, string what)
    {
        if (count > MaxShortCount)
        {
            throw new SfsEncodeException($"{what} of {count} elements is longer than {MaxShortCount}");
        }
    }

    private static void WriteValue(SfsValue value, SfsBufferWriter writer, int depth, int maxDepth)
    {
        var type = value.Type;
        switch (type)
        {
            case SFSDataType.SFS_OBJECT:
                WriteObject((SFSObject)value.Reference!, writer, depth + 1, maxDepth);
                return;
            case SFSDataType.SFS_ARRAY:
                WriteArray((SFSArray)value.Reference!, writer, depth + 1, maxDepth);
                return;
        }

        writer.WriteByte((byte)type);
        switch (type)
        {
            case SFSDataType.NULL:
                break;
            case SFSDataType.BOOL:
            case SFSDataType.BYTE:
                writer.WriteByte((byte)value.Bits);
                break;
            case SFSDataType.SHORT:
                writer.WriteInt16((short)value.Bits);
                break;
            case SFSDataType.INT:
            case SFSDataType.FLOAT:
                writer.WriteInt32((int)value.Bits);
                break;
            case SFSDataType.LONG:
            case SFSDataType.DOUBLE:
                writer.WriteInt64(value.Bits);
                break;
            case SFSDataType.UTF_STRING:
                WriteShortString((string)value.Reference!, writer);
                break;
            case SFSDataType.TEXT:
                WriteLongString((string)value.Reference!, writer);
                break;
            case SFSDataType.BOOL_ARRAY:
                {
                    var a = (bool[])value.Reference!;
                    CheckCount(a.Length, "A bool array");
                    writer.WriteInt16((short)a.Length);
                    var span = writer.GetSpan(a.Length);
                    for (var i = 0; i < a.Length; i++)
                    {
                        // A bool may hold any non-zero byte in memory; the wire wants exactly 1.
                        span[i] = a[i] ? (byte)1 : (byte)0;
                    }

                    writer.Advance(a.Length);
                    break;
                }

            case SFSDataType.BYTE_ARRAY:
                {
                    var a = (byte[])value.Reference!;
                    writer.WriteInt32(a.Length);
                    writer.WriteBytes(a);
                    break;
                }

            case SFSDataType.SHORT_ARRAY:
                {
                    var a = (short[])value.Reference!;
                    CheckCount(a.Length, "A short array");
                    writer.WriteInt16((short)a.Length);
                    ToBigEndian(a, writer);
                    break;
                }

            case SFSDataType.INT_ARRAY:
                {
                    var a = (int[])value.Reference!;
                    CheckCount(a.Length, "An int array");
                    writer.WriteInt16((short)a.Length);
                    ToBigEndian(a, writer);
                    break;
                }

            case SFSDataType.LONG_ARRAY:
                {
                    var a = (long[])value.Reference!;
                    CheckCount(a.Length, "A long array");
                    writer.WriteInt16((short)a.Length);
                    ToBigEndian(a, writer);
                    break;
                }

            case SFSDataType.FLOAT_ARRAY:
                {
                    var a = (float[])value.Reference!;
                    CheckCount(a.Length, "A float array");
                    writer.WriteInt16((short)a.Length);
                    ToBigEndian(MemoryMarshal.Cast<float, int>(a.AsSpan()), writer);
                    break;
                }

            case SFSDataType.DOUBLE_ARRAY:
                {
                    var a = (double[])value.Reference!;
                    CheckCount(a.Length, "A double array");
                    writer.WriteInt16((short)a.Length);
                    ToBigEndian(MemoryMarshal.Cast<double, long>(a.AsSpan()), writer);
                    break;
                }

            case SFSDataType.UTF_STRING_ARRAY:
                {
                    var a = (string[])value.Reference!;
                    CheckCount(a.Length, "A UTF string array");
                    writer.WriteInt16((short)a.Length);
                    foreach (var item in a)
                    {
                        WriteShortString(item, writer);
                    }

                    break;
                }

            default:
                throw new SfsEncodeException($"Type {type} cannot be encoded");
        }
    }

    private static void ToBigEndian(ReadOnlySpan<short> items, SfsBufferWriter writer)
    {
        var target = MemoryMarshal.Cast<byte, short>(writer.GetSpan(items.Length * 2));
        CopyBigEndian(items, target);
        writer.Advance(items.Length * 2);
    }

    private static void ToBigEndian(ReadOnlySpan<int> items, SfsBufferWriter writer)
    {
        var target = MemoryMarshal.Cast<byte, int>(writer.GetSpan(items.Length * 4));
        CopyBigEndian(items, target);
        writer.Advance(items.Length * 4);
    }

    private static void ToBigEndian(ReadOnlySpan<long> items, SfsBufferWriter writer)
    {
        var target = MemoryMarshal.Cast<byte, long>(writer.GetSpan(items.Length * 8));
        CopyBigEndian(items, target);
        writer.Advance(items.Length * 8);
    }

    // ---- decoding ----

    private static SFSObject ReadObjectBody(ref SfsDecoder d, int depth)
    {
        if (depth > d.MaxDepth)
        {
            throw d.Error(d.Position, $"nesting deeper than {d.MaxDepth} levels");
        }

        var count = d.ReadUInt16();
        // The smallest entry is a key length and a NULL: 3 bytes.
        d.Need(count * 3L, count, "an object of", "entries");
        var result = new SFSObject(count);
        for (var i = 0; i < count; i++)
        {
            var keyLength = d.ReadUInt16();
            if (keyLength > d.MaxKeyLength)
            {
                throw d.Error(d.Position - 2, $"key of {keyLength} bytes is longer than {d.MaxKeyLength}");
            }

            var key = d.ReadKey(keyLength);
            result.AppendDecoded(key, ReadValue(ref d, depth));
        }

        return result;
    }

    private static SFSArray ReadArrayBody(ref SfsDecoder d, int depth)
    {
        if (depth > d.MaxDepth)
        {
            throw d.Error(d.Position, $"nesting deeper than {d.MaxDepth} levels");
        }

        var count = d.ReadUInt16();
        d.Need(count, count, "an array of", "elements");
        var result = new SFSArray(count);
        for (var i = 0; i < count; i++)
        {
            result.AppendDecoded(ReadValue(ref d, depth));
        }

        return result;
    }

    private static SfsValue ReadValue(ref SfsDecoder d, int depth)
    {
        var at = d.Position;
        var type = (SFSDataType)d.ReadByte();
        switch (type)
        {
            case SFSDataType.NULL:
                return SfsValue.Null;
            case SFSDataType.BOOL:
                return SfsValue.Of(d.ReadBool());
            case SFSDataType.BYTE:
                return SfsValue.Of(d.ReadByte());
            case SFSDataType.SHORT:
                return SfsValue.Of(d.ReadInt16());
            case SFSDataType.INT:
                return SfsValue.Of(d.ReadInt32());
            case SFSDataType.LONG:
                return SfsValue.Of(d.ReadInt64());
            case SFSDataType.FLOAT:
                return new SfsValue(SFSDataType.FLOAT, d.ReadInt32(), null);
            case SFSDataType.DOUBLE:
                return new SfsValue(SFSDataType.DOUBLE, d.ReadInt64(), null);
            case SFSDataType.UTF_STRING:
                return SfsValue.Ref(type, d.ReadUtf8(d.ReadUInt16()));
            case SFSDataType.TEXT:
                {
                    var length = d.ReadInt32();
                    if (length < 0)
                    {
                        throw d.Error(d.Position - 4, $"negative text length {length}");
                    }

                    return SfsValue.Ref(type, d.ReadUtf8(length));
                }

            case SFSDataType.BOOL_ARRAY:
                {
                    var count = d.ReadUInt16();
                    var bytes = d.Take(count);
                    var bad = bytes.IndexOfAnyExcept((byte)0, (byte)1);
                    if (bad >= 0)
                    {
                        throw d.Error(d.Position - count + bad, $"bool byte {bytes[bad]} is neither 0 nor 1");
                    }

                    return SfsValue.Ref(type, count == 0 ? Array.Empty<bool>() : MemoryMarshal.Cast<byte, bool>(bytes).ToArray());
                }

            case SFSDataType.BYTE_ARRAY:
                {
                    var length = d.ReadInt32();
                    if (length < 0)
                    {
                        throw d.Error(d.Position - 4, $"negative byte array length {length}");
                    }

                    return SfsValue.Ref(type, d.Take(length).ToArray());
                }

            case SFSDataType.SHORT_ARRAY:
                {
                    var source = MemoryMarshal.Cast<byte, short>(d.Take(d.ReadUInt16() * 2));
                    var a = source.Length == 0 ? [] : new short[source.Length];
                    CopyBigEndian(source, a);
                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.INT_ARRAY:
                {
                    var source = MemoryMarshal.Cast<byte, int>(d.Take(d.ReadUInt16() * 4));
                    var a = source.Length == 0 ? [] : new int[source.Length];
                    CopyBigEndian(source, a);
                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.LONG_ARRAY:
                {
                    var source = MemoryMarshal.Cast<byte, long>(d.Take(d.ReadUInt16() * 8));
                    var a = source.Length == 0 ? [] : new long[source.Length];
                    CopyBigEndian(source, a);
                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.FLOAT_ARRAY:
                {
                    var source = MemoryMarshal.Cast<byte, int>(d.Take(d.ReadUInt16() * 4));
                    var a = source.Length == 0 ? [] : new float[source.Length];
                    CopyBigEndian(source, MemoryMarshal.Cast<float, int>(a.AsSpan()));
                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.DOUBLE_ARRAY:
                {
                    var source = MemoryMarshal.Cast<byte, long>(d.Take(d.ReadUInt16() * 8));
                    var a = source.Length == 0 ? [] : new double[source.Length];
                    CopyBigEndian(source, MemoryMarshal.Cast<double, long>(a.AsSpan()));
                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.UTF_STRING_ARRAY:
                {
                    var count = d.ReadUInt16();
                    d.Need(count * 2L, count, "a UTF string array of", "items");
                    var a = count == 0 ? [] : new string[count];
                    for (var i = 0; i < a.Length; i++)
                    {
                        a[i] = d.ReadUtf8(d.ReadUInt16());
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.SFS_ARRAY:
                return SfsValue.Ref(type, ReadArrayBody(ref d, depth + 1));
            case SFSDataType.SFS_OBJECT:
                return SfsValue.Ref(type, ReadObjectBody(ref d, depth + 1));
            default:
                throw d.Error(at, $"unknown type id {(byte)type}");
        }
    }

    // Copies items between wire order and machine order; the swap is the same in both directions.
    private static void CopyBigEndian(ReadOnlySpan<short> source, Span<short> target)
    {
        if (BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(source, target);
        }
        else
        {
            source.CopyTo(target);
        }
    }

    private static void CopyBigEndian(ReadOnlySpan<int> source, Span<int> target)
    {
        if (BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(source, target);
        }
        else
        {
            source.CopyTo(target);
        }
    }

    private static void CopyBigEndian(ReadOnlySpan<long> source, Span<long> target)
    {
        if (BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(source, target);
        }
        else
        {
            source.CopyTo(target);
        }
    }
}
