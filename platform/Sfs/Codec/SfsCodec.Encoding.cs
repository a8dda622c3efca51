using Platform.Sfs.Data;

namespace Platform.Sfs.Codec;

public static partial class SfsCodec
{
    // Texts up to this many chars are written in one pass by the writer when they can be.
    private const int ShortText = 64;

    private static void WriteObject(SFSObject value, SfsBufferWriter writer, int depth, SfsLimits limits)
    {
        if (depth > limits.MaxDepth)
        {
            throw new SfsEncodeException($"Nesting deeper than {limits.MaxDepth} levels (does an object contain itself?)");
        }

        var entries = value.EntrySpan;
        CheckCount(entries.Length, "An object");
        writer.WriteTypedInt16(SFSDataType.SFS_OBJECT, (short)entries.Length);
        foreach (ref readonly var entry in entries)
        {
            WriteKey(entry.Key, writer, limits.MaxKeyLength);
            WriteValue(entry.Value, writer, depth, limits);
        }
    }

    private static void WriteArray(SFSArray value, SfsBufferWriter writer, int depth, SfsLimits limits)
    {
        if (depth > limits.MaxDepth)
        {
            throw new SfsEncodeException($"Nesting deeper than {limits.MaxDepth} levels (does an array contain itself?)");
        }

        var items = value.ItemSpan;
        CheckCount(items.Length, "An array");
        writer.WriteTypedInt16(SFSDataType.SFS_ARRAY, (short)items.Length);
        foreach (var item in items)
        {
            WriteValue(item, writer, depth, limits);
        }
    }

    private static void WriteValue(SfsValue value, SfsBufferWriter writer, int depth, SfsLimits limits)
    {
        var type = value.Type;
        switch (type)
        {
            case SFSDataType.SFS_OBJECT:
                WriteObject((SFSObject)value.Reference!, writer, depth + 1, limits);
                return;
            case SFSDataType.SFS_ARRAY:
                WriteArray((SFSArray)value.Reference!, writer, depth + 1, limits);
                return;
        }

        switch (type)
        {
            // The scalars: the type id and the number in one reserved run of bytes.
            case SFSDataType.NULL:
                writer.WriteByte((byte)type);
                return;
            case SFSDataType.BOOL:
            case SFSDataType.BYTE:
                writer.WriteTypedByte(type, (byte)value.Bits);
                return;
            case SFSDataType.SHORT:
                writer.WriteTypedInt16(type, (short)value.Bits);
                return;
            case SFSDataType.INT:
            case SFSDataType.FLOAT:
                writer.WriteTypedInt32(type, (int)value.Bits);
                return;
            case SFSDataType.LONG:
            case SFSDataType.DOUBLE:
                writer.WriteTypedInt64(type, value.Bits);
                return;
        }

        writer.WriteByte((byte)type);
        switch (type)
        {
            case SFSDataType.UTF_STRING:
                WriteShortString((string)value.Reference!, writer, MaxShortCount, "UTF string", "; send it as TEXT");
                break;
            case SFSDataType.TEXT:
                WriteLongString((string)value.Reference!, writer);
                break;
            case SFSDataType.BOOL_ARRAY:
                WriteBools((bool[])value.Reference!, writer);
                break;
            case SFSDataType.BYTE_ARRAY:
            {
                var a = (byte[])value.Reference!;
                writer.WriteInt32(a.Length);
                writer.WriteBytes(a);
                break;
            }

            case SFSDataType.SHORT_ARRAY:
                WriteNumbers<short>((short[])value.Reference!, writer, "A short array");
                break;
            case SFSDataType.INT_ARRAY:
                WriteNumbers<int>((int[])value.Reference!, writer, "An int array");
                break;
            case SFSDataType.LONG_ARRAY:
                WriteNumbers<long>((long[])value.Reference!, writer, "A long array");
                break;
            case SFSDataType.FLOAT_ARRAY:
                WriteNumbers<float>((float[])value.Reference!, writer, "A float array");
                break;
            case SFSDataType.DOUBLE_ARRAY:
                WriteNumbers<double>((double[])value.Reference!, writer, "A double array");
                break;
            case SFSDataType.UTF_STRING_ARRAY:
            {
                var a = (string[])value.Reference!;
                CheckCount(a.Length, "A UTF string array");
                writer.WriteInt16((short)a.Length);
                foreach (var item in a)
                {
                    WriteShortString(item, writer, MaxShortCount, "UTF string", "; send it as TEXT");
                }

                break;
            }

            default:
                throw new SfsEncodeException($"Type {type} cannot be encoded");
        }
    }

    /// <summary>
    /// A key carries no type id, and its limit comes from the caller's limits rather than from the
    /// 16-bit count.
    /// </summary>
    private static void WriteKey(string key, SfsBufferWriter writer, int maxKeyLength) =>
        WriteShortString(key, writer, maxKeyLength, "Key", string.Empty);

    // A 16-bit byte count, then the UTF-8 bytes. A short text without surrogates is encoded as it is scanned;
    // any other by the encoding, its count filled in once the bytes are written.
    private static void WriteShortString(string value, SfsBufferWriter writer, int maxBytes, string what, string hint)
    {
        if (value.Length <= ShortText && writer.TryWriteShortText(value, maxBytes))
        {
            return;
        }

        WriteShortStringSlow(value, writer, maxBytes, what, hint);
    }

    private static void WriteShortStringSlow(string value, SfsBufferWriter writer, int maxBytes, string what, string hint)
    {
        var start = writer.Length;
        writer.Ensure(2 + Utf8.GetMaxByteCount(value.Length));
        writer.Advance(2);
        var written = Utf8.GetBytes(value, writer.GetSpan(0));
        if (written > maxBytes)
        {
            writer.Truncate(start);
            throw new SfsEncodeException($"{what} of {written} bytes is longer than {maxBytes} bytes{hint}");
        }

        writer.Advance(written);
        writer.PatchUInt16(start, (ushort)written);
    }

    /// <summary>
    /// Measures before writing, unlike WriteShortString: the string is walked twice, but the buffer
    /// needs room only for the exact size, and the 32-bit count can be written straight away.
    /// </summary>
    private static void WriteLongString(string value, SfsBufferWriter writer)
    {
        var count = Utf8.GetByteCount(value);
        writer.WriteInt32(count);
        writer.Ensure(count);
        writer.Advance(Utf8.GetBytes(value, writer.GetSpan(count)));
    }

    private static void WriteBools(bool[] items, SfsBufferWriter writer)
    {
        CheckCount(items.Length, "A bool array");
        writer.WriteInt16((short)items.Length);
        // Taking the span does not move the writer's length; the items count as written only at
        // the Advance below. Nothing else may be written in between, since growing replaces the
        // array behind the span.
        var span = writer.GetSpan(items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            // A bool may hold any non-zero byte in memory; the wire wants exactly 1.
            span[i] = items[i] ? (byte)1 : (byte)0;
        }

        writer.Advance(items.Length);
    }

    // One path for the five typed number arrays: a 16-bit count, then each number big-endian (floats as their bits).
    private static void WriteNumbers<T>(T[] items, SfsBufferWriter writer, string what)
        where T : unmanaged
    {
        CheckCount(items.Length, what);
        // The count is in elements, not bytes: three ints give a count of 3 followed by 12 bytes.
        writer.WriteInt16((short)items.Length);
        writer.WriteBigEndian<T>(items);
    }

    /// <summary>
    /// Guards the 16-bit counts; exactly MaxShortCount elements still pass. Callers run it before
    /// writing their count, so a refused array leaves no count behind.
    /// </summary>
    private static void CheckCount(int count, string what)
    {
        if (count > MaxShortCount)
        {
            throw new SfsEncodeException($"{what} of {count} elements is longer than {MaxShortCount}");
        }
    }
}
