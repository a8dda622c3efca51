using Platform.Sfs.Data;

namespace Bench.Codec;

/// <summary>
/// The managed size of the objects a decode yields, from the 64-bit object layout: every object has a 16-byte
/// header and method table pointer and takes at least 24 bytes; an array adds its 8-byte length word and its
/// elements; a string adds its 4-byte length and UTF-16 chars with a terminator; all sizes round up to 8. The
/// instance sizes of SFSObject and SFSArray are measured once (an empty one allocates only its instance).
/// The shared empty string and shared empty arrays are not counted, since decoding does not allocate them;
/// every key string is counted, although the decoder reuses short ASCII keys across decodes on a thread.
/// </summary>
internal static class YieldedSize
{
    private const int SfsValueSize = 24; // byte type id + long bits + reference, padded
    private const int EntrySize = 8 + SfsValueSize; // key reference + value

    private static readonly Lazy<long> ObjectInstance = new(() => Measure(() => new SFSObject(0)));
    private static readonly Lazy<long> ArrayInstance = new(() => Measure(() => new SFSArray(0)));

    public static long Of(SFSObject o)
    {
        long size = ObjectInstance.Value + ArrayBytes(o.Count, EntrySize);
        foreach (var entry in o.EntrySpan)
        {
            size += StringBytes(entry.Key) + Of(entry.Value);
        }

        return size;
    }

    public static long Of(SFSArray a)
    {
        long size = ArrayInstance.Value + ArrayBytes(a.Count, SfsValueSize);
        foreach (var value in a.ItemSpan)
        {
            size += Of(value);
        }

        return size;
    }

    private static long Of(SfsValue value) => value.Reference switch
    {
        null => 0,
        string s => StringBytes(s),
        bool[] a => ArrayBytes(a.Length, 1),
        byte[] a => ArrayBytes(a.Length, 1),
        short[] a => ArrayBytes(a.Length, 2),
        int[] a => ArrayBytes(a.Length, 4),
        float[] a => ArrayBytes(a.Length, 4),
        long[] a => ArrayBytes(a.Length, 8),
        double[] a => ArrayBytes(a.Length, 8),
        string[] a => ArrayBytes(a.Length, 8) + a.Sum(StringBytes),
        SFSObject o => Of(o),
        SFSArray a => Of(a),
        var other => throw new InvalidOperationException($"No size for {other.GetType()}"),
    };

    private static long ArrayBytes(int length, int elementSize) => length == 0 ? 0 : Round(24 + (long)length * elementSize);

    private static long StringBytes(string s) => s.Length == 0 ? 0 : Round(22 + 2L * s.Length);

    private static long Round(long bytes) => Math.Max(24, (bytes + 7) & ~7L);

    private static long Measure(Func<object> make)
    {
        GC.KeepAlive(make());
        var before = GC.GetAllocatedBytesForCurrentThread();
        var made = make();
        var size = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(made);
        return size;
    }
}
