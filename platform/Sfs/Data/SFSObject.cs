using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Sfs.Data;

/// <summary>
/// A typed key-value object of the wire protocol. Keys keep their insertion order (the order they are
/// encoded in); putting an existing key replaces its value in place. Typed getters read a missing key as
/// 0, false, the empty text or an empty array, and throw <see cref="SfsTypeMismatchException"/> when the
/// key holds another type. <c>foreach</c> gives the entries in order. Not thread-safe.
/// </summary>
public sealed class SFSObject
{
    // Below this many entries a linear scan beats hashing; above it a key index is built on demand.
    private const int IndexThreshold = 8;

    // Keys and values side by side in one array: one allocation per object besides the object itself.
    private Entry[] entries;
    private int count;
    private int version;
    private Dictionary<string, int>? index;

    public SFSObject()
        : this(4)
    {
    }

    public SFSObject(int capacity)
    {
        entries = capacity == 0 ? [] : new Entry[capacity];
    }

    /// <summary>A new empty object.</summary>
    public static SFSObject NewInstance() => new();

    /// <summary>Number of keys.</summary>
    public int Size() => count;

    /// <summary>Number of keys.</summary>
    public int Count => count;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The keys in insertion order.</summary>
    public string[] GetKeys()
    {
        var result = count == 0 ? [] : new string[count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = entries[i].Key;
        }

        return result;
    }

    /// <summary>Removes a key; later keys keep their order.</summary>
    public bool RemoveElement(string key)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            return false;
        }

        Array.Copy(entries, i + 1, entries, i, count - i - 1);
        count--;
        entries[count] = default;
        index = null;
        version++;
        return true;
    }

    /// <summary>The key at a position of the insertion order.</summary>
    public string KeyAt(int position) => position < count ? entries[position].Key : throw new ArgumentOutOfRangeException(nameof(position));

    /// <summary>The value at a position of the insertion order.</summary>
    public SfsValue ValueAt(int position) => position < count ? entries[position].Value : throw new ArgumentOutOfRangeException(nameof(position));

    /// <summary>The typed value under a key, or false when the key is missing.</summary>
    public bool TryGetValue(string key, out SfsValue value)
    {
        var i = IndexOf(key);
        value = i >= 0 ? entries[i].Value : default;
        return i >= 0;
    }

    /// <summary>True when the key is present and holds NULL.</summary>
    public bool IsNull(string key) => TryGetValue(key, out var v) && v.Type == SFSDataType.NULL;

    /// <summary>Puts a typed value as it is (see <see cref="SfsValue.Create"/>): copying a value from another object, say.</summary>
    public void Put(string key, SfsValue value) => Set(key, value);

    public void PutNull(string key) => Set(key, SfsValue.Null);
    public void PutBool(string key, bool value) => Set(key, SfsValue.Of(value));
    public void PutByte(string key, byte value) => Set(key, SfsValue.Of(value));
    public void PutShort(string key, short value) => Set(key, SfsValue.Of(value));
    public void PutInt(string key, int value) => Set(key, SfsValue.Of(value));
    public void PutLong(string key, long value) => Set(key, SfsValue.Of(value));
    public void PutFloat(string key, float value) => Set(key, SfsValue.Of(value));
    public void PutDouble(string key, double value) => Set(key, SfsValue.Of(value));
    public void PutUtfString(string key, string value) => Set(key, SfsValue.Ref(SFSDataType.UTF_STRING, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutText(string key, string value) => Set(key, SfsValue.Ref(SFSDataType.TEXT, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutBoolArray(string key, bool[] value) => Set(key, SfsValue.Ref(SFSDataType.BOOL_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutByteArray(string key, byte[] value) => Set(key, SfsValue.Ref(SFSDataType.BYTE_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutShortArray(string key, short[] value) => Set(key, SfsValue.Ref(SFSDataType.SHORT_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutIntArray(string key, int[] value) => Set(key, SfsValue.Ref(SFSDataType.INT_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutLongArray(string key, long[] value) => Set(key, SfsValue.Ref(SFSDataType.LONG_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutFloatArray(string key, float[] value) => Set(key, SfsValue.Ref(SFSDataType.FLOAT_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutDoubleArray(string key, double[] value) => Set(key, SfsValue.Ref(SFSDataType.DOUBLE_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutUtfStringArray(string key, string[] value) => Set(key, SfsValue.Ref(SFSDataType.UTF_STRING_ARRAY, SfsValue.CheckItems(value ?? throw new ArgumentNullException(nameof(value)))));
    public void PutSFSArray(string key, SFSArray value) => Set(key, SfsValue.Ref(SFSDataType.SFS_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void PutSFSObject(string key, SFSObject value) => Set(key, SfsValue.Ref(SFSDataType.SFS_OBJECT, value ?? throw new ArgumentNullException(nameof(value))));

    public bool GetBool(string key) => Get(key, SFSDataType.BOOL) is { } v && v.Bits != 0;
    public byte GetByte(string key) => Get(key, SFSDataType.BYTE) is { } v ? (byte)v.Bits : (byte)0;
    public short GetShort(string key) => Get(key, SFSDataType.SHORT) is { } v ? (short)v.Bits : (short)0;
    public int GetInt(string key) => Get(key, SFSDataType.INT) is { } v ? (int)v.Bits : 0;
    public long GetLong(string key) => Get(key, SFSDataType.LONG) is { } v ? v.Bits : 0;
    public float GetFloat(string key) => Get(key, SFSDataType.FLOAT) is { } v ? BitConverter.Int32BitsToSingle((int)v.Bits) : 0f;
    public double GetDouble(string key) => Get(key, SFSDataType.DOUBLE) is { } v ? BitConverter.Int64BitsToDouble(v.Bits) : 0d;
    public string GetUtfString(string key) => Get(key, SFSDataType.UTF_STRING) is { } v ? (string)v.Reference! : string.Empty;
    public string GetText(string key) => Get(key, SFSDataType.TEXT) is { } v ? (string)v.Reference! : string.Empty;
    public bool[] GetBoolArray(string key) => Get(key, SFSDataType.BOOL_ARRAY) is { } v ? (bool[])v.Reference! : [];
    public byte[] GetByteArray(string key) => Get(key, SFSDataType.BYTE_ARRAY) is { } v ? (byte[])v.Reference! : [];
    public short[] GetShortArray(string key) => Get(key, SFSDataType.SHORT_ARRAY) is { } v ? (short[])v.Reference! : [];
    public int[] GetIntArray(string key) => Get(key, SFSDataType.INT_ARRAY) is { } v ? (int[])v.Reference! : [];
    public long[] GetLongArray(string key) => Get(key, SFSDataType.LONG_ARRAY) is { } v ? (long[])v.Reference! : [];
    public float[] GetFloatArray(string key) => Get(key, SFSDataType.FLOAT_ARRAY) is { } v ? (float[])v.Reference! : [];
    public double[] GetDoubleArray(string key) => Get(key, SFSDataType.DOUBLE_ARRAY) is { } v ? (double[])v.Reference! : [];
    public string[] GetUtfStringArray(string key) => Get(key, SFSDataType.UTF_STRING_ARRAY) is { } v ? (string[])v.Reference! : [];

    /// <summary>The nested array under a key; a missing key reads as a new empty array.</summary>
    public SFSArray GetSFSArray(string key) => Get(key, SFSDataType.SFS_ARRAY) is { } v ? (SFSArray)v.Reference! : new SFSArray(0);

    /// <summary>The nested object under a key; a missing key reads as a new empty object.</summary>
    public SFSObject GetSFSObject(string key) => Get(key, SFSDataType.SFS_OBJECT) is { } v ? (SFSObject)v.Reference! : new SFSObject(0);

    /// <summary>A readable dump: <c>{key:value,...}</c> in insertion order with type-tagged scalars.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            ref readonly var e = ref entries[i];
            sb.Append(e.Key).Append(':').Append(e.Value.Type).Append('=').Append(e.Value.ToString());
        }

        return sb.Append('}').ToString();
    }

    /// <summary>The entries in insertion order, without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// Appends a decoded entry as it stands, into the room the decoder asked for with the object's capacity;
    /// <see cref="MergeRepeatedKeys"/> settles repeated keys once the object is read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AppendDecoded(string key, SfsValue value)
    {
        if (count == entries.Length)
        {
            Add(key, value);
            return;
        }

        entries[count++] = new Entry(key, value);
    }

    /// <summary>
    /// Makes a key that arrived more than once one entry, at the place of its first arrival, holding its last
    /// value: what the official client makes of such bytes, so that both ends of a connection read one object.
    /// The decoder calls it only when it saw a key twice.
    /// </summary>
    internal void MergeRepeatedKeys()
    {
        var places = new Dictionary<string, int>(count, StringComparer.Ordinal);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (places.TryGetValue(entry.Key, out var place))
            {
                entries[place] = new Entry(entries[place].Key, entry.Value);
                continue;
            }

            places.Add(entry.Key, kept);
            entries[kept++] = entry;
        }

        Array.Clear(entries, kept, count - kept);
        count = kept;
        index = null;
        version++;
    }

    /// <summary>Whether the key of the entry at <paramref name="position"/> equals that of an earlier entry.</summary>
    internal bool RepeatsEarlierKey(int position)
    {
        var key = entries[position].Key;
        for (var j = 0; j < position; j++)
        {
            if (string.Equals(entries[j].Key, key, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    internal ReadOnlySpan<Entry> EntrySpan => entries.AsSpan(0, count);

    private void Set(string key, SfsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        if (i >= 0)
        {
            entries[i] = new Entry(key, value);
            return;
        }

        Add(key, value);
    }

    private void Add(string key, SfsValue value)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, Math.Max(4, count * 2));
        }

        entries[count] = new Entry(key, value);
        index?.TryAdd(key, count);
        count++;
        version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private SfsValue? Get(string key, SFSDataType expected)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            return null;
        }

        var v = entries[i].Value;
        if (v.Type != expected)
        {
            throw new SfsTypeMismatchException($"Key \"{key}\"", expected, v.Type);
        }

        return v;
    }

    private int IndexOf(string key)
    {
        if (count <= IndexThreshold)
        {
            for (var i = 0; i < count; i++)
            {
                if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
                {
                    return i;
                }
            }

            return -1;
        }

        if (index is null)
        {
            index = new Dictionary<string, int>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                index.TryAdd(entries[i].Key, i);
            }
        }

        return index.TryGetValue(key, out var found) ? found : -1;
    }

    /// <summary>One key and its value, as an object stores them.</summary>
    internal readonly struct Entry(string key, SfsValue value)
    {
        public readonly string Key = key;
        public readonly SfsValue Value = value;
    }

    /// <summary>Walks the entries of an object in insertion order; adding or removing a key meanwhile ends the walk with an exception.</summary>
    public struct Enumerator
    {
        private readonly SFSObject owner;
        private readonly int version;
        private int position;

        internal Enumerator(SFSObject owner)
        {
            this.owner = owner;
            version = owner.version;
            position = -1;
        }

        public readonly KeyValuePair<string, SfsValue> Current => new(owner.entries[position].Key, owner.entries[position].Value);

        /// <exception cref="InvalidOperationException">A key was added or removed since the walk began.</exception>
        public bool MoveNext()
        {
            if (version != owner.version)
            {
                throw new InvalidOperationException("SFSObject: a key was added or removed while its entries were walked.");
            }

            return ++position < owner.count;
        }
    }
}
