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

        var reader = new SfsSpanReader(data);
        var type = ReadByte(ref reader);
        if (type != (byte)SFSDataType.SFS_OBJECT)
        {
            throw new SfsProtocolException(0, $"payload starts with type {type}, not an object");
        }

        var result = ReadObjectBody(ref reader, 1, limits);
        CheckEnd(ref reader);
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

        var reader = new SfsSpanReader(data);
        var type = ReadByte(ref reader);
        if (type != (byte)SFSDataType.SFS_ARRAY)
        {
            throw new SfsProtocolException(0, $"payload starts with type {type}, not an array");
        }

        var result = ReadArrayBody(ref reader, 1, limits);
        CheckEnd(ref reader);
        return result;
    }

    private static void CheckEnd(ref SfsSpanReader reader)
    {
        if (reader.Remaining != 0)
        {
            throw new SfsProtocolException(reader.Position, $"{reader.Remaining} bytes after the end of the value");
        }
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
                    foreach (var item in a)
                    {
                        writer.WriteInt16(item);
                    }

                    break;
                }

            case SFSDataType.INT_ARRAY:
                {
                    var a = (int[])value.Reference!;
                    CheckCount(a.Length, "An int array");
                    writer.WriteInt16((short)a.Length);
                    foreach (var item in a)
                    {
                        writer.WriteInt32(item);
                    }

                    break;
                }

            case SFSDataType.LONG_ARRAY:
                {
                    var a = (long[])value.Reference!;
                    CheckCount(a.Length, "A long array");
                    writer.WriteInt16((short)a.Length);
                    foreach (var item in a)
                    {
                        writer.WriteInt64(item);
                    }

                    break;
                }

            case SFSDataType.FLOAT_ARRAY:
                {
                    var a = (float[])value.Reference!;
                    CheckCount(a.Length, "A float array");
                    writer.WriteInt16((short)a.Length);
                    foreach (var item in a)
                    {
                        writer.WriteInt32(BitConverter.SingleToInt32Bits(item));
                    }

                    break;
                }

            case SFSDataType.DOUBLE_ARRAY:
                {
                    var a = (double[])value.Reference!;
                    CheckCount(a.Length, "A double array");
                    writer.WriteInt16((short)a.Length);
                    foreach (var item in a)
                    {
                        writer.WriteInt64(BitConverter.DoubleToInt64Bits(item));
                    }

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

    // ---- decoding ----

    private static byte ReadByte(ref SfsSpanReader reader) =>
        reader.TryReadByte(out var v) ? v : throw Truncated(ref reader, 1);

    private static int ReadCount16(ref SfsSpanReader reader) =>
        reader.TryReadUInt16(out var v) ? v : throw Truncated(ref reader, 2);

    private static int ReadInt32(ref SfsSpanReader reader) =>
        reader.TryReadInt32(out var v) ? v : throw Truncated(ref reader, 4);

    private static long ReadInt64(ref SfsSpanReader reader) =>
        reader.TryReadInt64(out var v) ? v : throw Truncated(ref reader, 8);

    private static SfsProtocolException Truncated(ref SfsSpanReader reader, long needed) =>
        new(reader.Position, $"needs {needed} bytes, {reader.Remaining} remain");

    private static void Need(ref SfsSpanReader reader, long bytes, string what)
    {
        if (bytes > reader.Remaining)
        {
            throw new SfsProtocolException(reader.Position, $"{what} needs at least {bytes} bytes, {reader.Remaining} remain");
        }
    }

    private static string ReadUtf8(ref SfsSpanReader reader, int length)
    {
        if (!reader.TryReadBytes(length, out var bytes))
        {
            throw Truncated(ref reader, length);
        }

        return length == 0 ? string.Empty : Utf8.GetString(bytes);
    }

    private static SFSObject ReadObjectBody(ref SfsSpanReader reader, int depth, SfsLimits limits)
    {
        if (depth > limits.MaxDepth)
        {
            throw new SfsProtocolException(reader.Position, $"nesting deeper than {limits.MaxDepth} levels");
        }

        var count = ReadCount16(ref reader);
        Need(ref reader, count * 3L, $"an object of {count} entries");
        var result = new SFSObject(count);
        for (var i = 0; i < count; i++)
        {
            var keyLength = ReadCount16(ref reader);
            if (keyLength > limits.MaxKeyLength)
            {
                throw new SfsProtocolException(reader.Position - 2, $"key of {keyLength} bytes is longer than {limits.MaxKeyLength}");
            }

            var key = ReadUtf8(ref reader, keyLength);
            result.AppendDecoded(key, ReadValue(ref reader, depth, limits));
        }

        return result;
    }

    private static SFSArray ReadArrayBody(ref SfsSpanReader reader, int depth, SfsLimits limits)
    {
        if (depth > limits.MaxDepth)
        {
            throw new SfsProtocolException(reader.Position, $"nesting deeper than {limits.MaxDepth} levels");
        }

        var count = ReadCount16(ref reader);
        Need(ref reader, count, $"an array of {count} elements");
        var result = new SFSArray(count);
        for (var i = 0; i < count; i++)
        {
            result.AppendDecoded(ReadValue(ref reader, depth, limits));
        }

        return result;
    }

    private static SfsValue ReadValue(ref SfsSpanReader reader, int depth, SfsLimits limits)
    {
        var at = reader.Position;
        var type = (SFSDataType)ReadByte(ref reader);
        switch (type)
        {
            case SFSDataType.NULL:
                return SfsValue.Null;
            case SFSDataType.BOOL:
                return SfsValue.Of(ReadBool(ref reader));
            case SFSDataType.BYTE:
                return SfsValue.Of(ReadByte(ref reader));
            case SFSDataType.SHORT:
                return reader.TryReadInt16(out var s) ? SfsValue.Of(s) : throw Truncated(ref reader, 2);
            case SFSDataType.INT:
                return SfsValue.Of(ReadInt32(ref reader));
            case SFSDataType.LONG:
                return SfsValue.Of(ReadInt64(ref reader));
            case SFSDataType.FLOAT:
                return new SfsValue(SFSDataType.FLOAT, ReadInt32(ref reader), null);
            case SFSDataType.DOUBLE:
                return new SfsValue(SFSDataType.DOUBLE, ReadInt64(ref reader), null);
            case SFSDataType.UTF_STRING:
                return SfsValue.Ref(type, ReadUtf8(ref reader, ReadCount16(ref reader)));
            case SFSDataType.TEXT:
                {
                    var length = ReadInt32(ref reader);
                    if (length < 0)
                    {
                        throw new SfsProtocolException(reader.Position - 4, $"negative text length {length}");
                    }

                    return SfsValue.Ref(type, ReadUtf8(ref reader, length));
                }

            case SFSDataType.BOOL_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count, $"a bool array of {count}");
                    var a = new bool[count];
                    for (var i = 0; i < count; i++)
                    {
                        a[i] = ReadBool(ref reader);
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.BYTE_ARRAY:
                {
                    var length = ReadInt32(ref reader);
                    if (length < 0)
                    {
                        throw new SfsProtocolException(reader.Position - 4, $"negative byte array length {length}");
                    }

                    return reader.TryReadBytes(length, out var bytes) ? SfsValue.Ref(type, bytes.ToArray()) : throw Truncated(ref reader, length);
                }

            case SFSDataType.SHORT_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count * 2L, $"a short array of {count}");
                    var a = new short[count];
                    for (var i = 0; i < count; i++)
                    {
                        reader.TryReadInt16(out a[i]);
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.INT_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count * 4L, $"an int array of {count}");
                    var a = new int[count];
                    for (var i = 0; i < count; i++)
                    {
                        reader.TryReadInt32(out a[i]);
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.LONG_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count * 8L, $"a long array of {count}");
                    var a = new long[count];
                    for (var i = 0; i < count; i++)
                    {
                        reader.TryReadInt64(out a[i]);
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.FLOAT_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count * 4L, $"a float array of {count}");
                    var a = new float[count];
                    for (var i = 0; i < count; i++)
                    {
                        reader.TryReadInt32(out var bits);
                        a[i] = BitConverter.Int32BitsToSingle(bits);
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.DOUBLE_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count * 8L, $"a double array of {count}");
                    var a = new double[count];
                    for (var i = 0; i < count; i++)
                    {
                        reader.TryReadInt64(out var bits);
                        a[i] = BitConverter.Int64BitsToDouble(bits);
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.UTF_STRING_ARRAY:
                {
                    var count = ReadCount16(ref reader);
                    Need(ref reader, count * 2L, $"a UTF string array of {count}");
                    var a = new string[count];
                    for (var i = 0; i < count; i++)
                    {
                        a[i] = ReadUtf8(ref reader, ReadCount16(ref reader));
                    }

                    return SfsValue.Ref(type, a);
                }

            case SFSDataType.SFS_ARRAY:
                return SfsValue.Ref(type, ReadArrayBody(ref reader, depth + 1, limits));
            case SFSDataType.SFS_OBJECT:
                return SfsValue.Ref(type, ReadObjectBody(ref reader, depth + 1, limits));
            default:
                throw new SfsProtocolException(at, $"unknown type id {(byte)type}");
        }
    }

    private static bool ReadBool(ref SfsSpanReader reader)
    {
        var b = ReadByte(ref reader);
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new SfsProtocolException(reader.Position - 1, $"bool byte {b} is neither 0 nor 1"),
        };
    }
}
