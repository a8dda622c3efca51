using System.Buffers.Binary;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Server.Core;

/// <summary>
/// Counts the entries of an encoded request before it is decoded: object entries, array elements and the
/// items of text arrays, all levels together. Each costs an allocation when decoded, and a few bytes are
/// enough to send one, so a request beyond the server's limit is refused without decoding it. The walk
/// reads each byte at most once and allocates nothing; on bytes it cannot follow it stops and leaves the
/// verdict to the decoder, which checks everything.
/// </summary>
internal ref struct EntryCount
{
    private readonly ReadOnlySpan<byte> data;
    private readonly int limit;
    private readonly int maxDepth;
    private int at;
    private int total;

    private EntryCount(ReadOnlySpan<byte> data, int limit, int maxDepth)
    {
        this.data = data;
        this.limit = limit;
        this.maxDepth = maxDepth;
    }

    /// <summary>Throws <see cref="SfsProtocolException"/> when the payload holds more than <paramref name="limit"/> entries.</summary>
    public static void Check(ReadOnlySpan<byte> payload, int limit, int maxDepth)
    {
        var walk = new EntryCount(payload, limit, maxDepth);
        walk.Value(0);
    }

    /// <summary>Skips one value; false when the bytes end or cannot be followed.</summary>
    private bool Value(int depth)
    {
        if (at >= data.Length)
        {
            return false;
        }

        var type = (SFSDataType)data[at++];
        switch (type)
        {
            case SFSDataType.NULL:
                return true;
            case SFSDataType.BOOL or SFSDataType.BYTE:
                return Skip(1);
            case SFSDataType.SHORT:
                return Skip(2);
            case SFSDataType.INT or SFSDataType.FLOAT:
                return Skip(4);
            case SFSDataType.LONG or SFSDataType.DOUBLE:
                return Skip(8);
            case SFSDataType.UTF_STRING:
                return Short(out var length) && Skip(length);
            case SFSDataType.TEXT or SFSDataType.BYTE_ARRAY:
                return Int(out var big) && big >= 0 && Skip(big);
            case SFSDataType.BOOL_ARRAY:
                return Short(out var bools) && Skip(bools);
            case SFSDataType.SHORT_ARRAY:
                return Short(out var shorts) && Skip(shorts * 2);
            case SFSDataType.INT_ARRAY or SFSDataType.FLOAT_ARRAY:
                return Short(out var ints) && Skip(ints * 4);
            case SFSDataType.LONG_ARRAY or SFSDataType.DOUBLE_ARRAY:
                return Short(out var longs) && Skip(longs * 8);
            case SFSDataType.UTF_STRING_ARRAY:
                {
                    if (!Short(out var items) || !Add(items))
                    {
                        return false;
                    }

                    for (var i = 0; i < items; i++)
                    {
                        if (!Short(out var itemLength) || !Skip(itemLength))
                        {
                            return false;
                        }
                    }

                    return true;
                }

            case SFSDataType.SFS_ARRAY or SFSDataType.SFS_OBJECT:
                return Container(depth, keyed: type == SFSDataType.SFS_OBJECT);

            default:
                return false;
        }
    }

    /// <summary>The elements of an array, or the keys and values of an object.</summary>
    private bool Container(int depth, bool keyed)
    {
        if (depth >= maxDepth || !Short(out var count) || !Add(count))
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if ((keyed && !(Short(out var keyLength) && Skip(keyLength))) || !Value(depth + 1))
            {
                return false;
            }
        }

        return true;
    }

    private bool Add(int entries)
    {
        total += entries;
        if (total > limit)
        {
            throw new SfsProtocolException(at, $"request holds more than {limit} entries");
        }

        return true;
    }

    private bool Skip(int length)
    {
        if (length > data.Length - at)
        {
            return false;
        }

        at += length;
        return true;
    }

    private bool Short(out int value) => Number(2, out value);

    private bool Int(out int value) => Number(4, out value);

    /// <summary>A big-endian length or count of 2 bytes (unsigned) or 4 (signed).</summary>
    private bool Number(int size, out int value)
    {
        value = 0;
        if (data.Length - at < size)
        {
            return false;
        }

        value = size == 2 ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : BinaryPrimitives.ReadInt32BigEndian(data[at..]);
        at += size;
        return true;
    }
}
