using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Sfs.Data;

namespace Platform.Sfs.Codec;

public static partial class SfsCodec
{
    // A decoder past the type id of a whole payload, which must start with the container that is asked for.
    private static SfsDecoder StartWhole(ReadOnlySpan<byte> data, SfsLimits? limits, SFSDataType expected, string what)
    {
        // The smallest container is a type id and a 16-bit count of zero: 3 bytes.
        if (data.Length < 3)
        {
            throw new SfsProtocolException(0, $"payload of {data.Length} bytes is too short for {what}");
        }

        var decoder = new SfsDecoder(data, limits ?? SfsLimits.Default);
        var type = decoder.ReadByte();
        if (type != (byte)expected)
        {
            throw new SfsProtocolException(0, $"payload starts with type {type}, not {what}");
        }

        return decoder;
    }

    // Up to this many keys, repeated keys are spotted from one bit per key hash; larger objects use a set.
    private const int SmallObjectKeys = 32;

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
        // 128 bits, one per key hash: only a key whose bit is already set is compared with the keys before it.
        ulong seenLow = 0, seenHigh = 0;
        var repeated = false;
        for (var i = 0; i < count; i++)
        {
            var keyLength = d.ReadUInt16();
            if (keyLength > d.MaxKeyLength)
            {
                throw d.Error(d.Position - 2, $"key of {keyLength} bytes is longer than {d.MaxKeyLength}");
            }

            var key = d.ReadKey(keyLength, out var hash);
            result.AppendDecoded(key, ReadValue(ref d, depth));
            if (count <= SmallObjectKeys && !repeated)
            {
                var bit = 1UL << (int)(hash & 63);
                ref var seen = ref (hash & 64) == 0 ? ref seenLow : ref seenHigh;
                if ((seen & bit) != 0)
                {
                    repeated = result.RepeatsEarlierKey(i);
                }

                seen |= bit;
            }
        }

        if (repeated || (count > SmallObjectKeys && HasRepeatedKey(result)))
        {
            result.MergeRepeatedKeys();
        }

        return result;
    }

    private static bool HasRepeatedKey(SFSObject o)
    {
        var seen = new HashSet<string>(o.Count, StringComparer.Ordinal);
        foreach (ref readonly var entry in o.EntrySpan)
        {
            if (!seen.Add(entry.Key))
            {
                return true;
            }
        }

        return false;
    }

    private static SFSArray ReadArrayBody(ref SfsDecoder d, int depth)
    {
        if (depth > d.MaxDepth)
        {
            throw d.Error(d.Position, $"nesting deeper than {d.MaxDepth} levels");
        }

        var count = d.ReadUInt16();
        // An element takes at least its type byte, so the count is also the fewest bytes that must
        // follow; tested before the count sizes the array.
        d.Need(count, count, "an array of", "elements");
        var result = new SFSArray(count);
        for (var i = 0; i < count; i++)
        {
            result.AppendDecoded(ReadValue(ref d, depth));
        }

        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SfsValue ReadValue(ref SfsDecoder d, int depth)
    {
        // Kept from before the type byte is consumed, so that the unknown-type error points at
        // that byte.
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
                // Floats and doubles stay as their raw bits, with no numeric conversion, and
                // WriteValue sends the same bits back.
                return new SfsValue(SFSDataType.FLOAT, d.ReadInt32(), null);
            case SFSDataType.DOUBLE:
                return new SfsValue(SFSDataType.DOUBLE, d.ReadInt64(), null);
            case SFSDataType.UTF_STRING:
                // The inner read runs first: the 16-bit byte count, then that many bytes of UTF-8.
                return SfsValue.Ref(type, d.ReadUtf8(d.ReadUInt16()));
            case SFSDataType.TEXT:
                return SfsValue.Ref(type, d.ReadUtf8(ReadLength(ref d, "text")));
            case SFSDataType.BOOL_ARRAY:
                return SfsValue.Ref(type, ReadBools(ref d));
            case SFSDataType.BYTE_ARRAY:
                // ToArray gives the value its own copy, independent of the input buffer.
                return SfsValue.Ref(type, d.Take(ReadLength(ref d, "byte array")).ToArray());
            case SFSDataType.SHORT_ARRAY:
                return SfsValue.Ref(type, d.ReadNumbers<short>());
            case SFSDataType.INT_ARRAY:
                return SfsValue.Ref(type, d.ReadNumbers<int>());
            case SFSDataType.LONG_ARRAY:
                return SfsValue.Ref(type, d.ReadNumbers<long>());
            case SFSDataType.FLOAT_ARRAY:
                return SfsValue.Ref(type, d.ReadNumbers<float>());
            case SFSDataType.DOUBLE_ARRAY:
                return SfsValue.Ref(type, d.ReadNumbers<double>());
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

    // The 32-bit length of a TEXT or BYTE_ARRAY; negative is no length.
    private static int ReadLength(ref SfsDecoder d, string what)
    {
        var length = d.ReadInt32();
        if (length < 0)
        {
            throw d.Error(d.Position - 4, $"negative {what} length {length}");
        }

        return length;
    }

    /// <summary>
    /// Reads a 16-bit count and one byte per item. With bytes 1, 0, 7, 1 the first bad index is 2,
    /// and position - 4 + 2 is the offset of the 7.
    /// </summary>
    private static bool[] ReadBools(ref SfsDecoder d)
    {
        var count = d.ReadUInt16();
        var bytes = d.Take(count);
        var bad = bytes.IndexOfAnyExcept((byte)0, (byte)1);
        if (bad >= 0)
        {
            throw d.Error(d.Position - count + bad, $"bool byte {bytes[bad]} is neither 0 nor 1");
        }

        // The cast reinterprets the bytes without normalising them, which is why values other than
        // 0 and 1 are refused above.
        return count == 0 ? [] : MemoryMarshal.Cast<byte, bool>(bytes).ToArray();
    }
}
