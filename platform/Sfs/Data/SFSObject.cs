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

    // Finds repeated keys in a large decoded object; one per thread, emptied after each use.
    [ThreadStatic]
    private static HashSet<string>? keyProbe;

    private string[] keys;
    private SfsValue[] values;
    private int count;
    private int version;
    private Dictionary<string, int>? index;

    public SFSObject()
        : this(4)
    {
    }

    public SFSObject(int capacity)
    {
        keys = capacity == 0 ? [] : new string[capacity];
        values = capacity == 0 ? [] : new SfsValue[capacity];
    }

    /// <summary>A new empty object.</summary>
    public static SFSObject NewInstance() => new();

    /// <summary>Number of keys.</summary>
    public int Size() => count;

    /// <summary>Number of keys.</summary>
    public int Count => count;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>The keys in insertion order.</summary>
    public string[] GetKeys() => keys.AsSpan(0, count).ToArray();

    /// <summary>Removes a key; later keys keep their order.</summary>
    public bool RemoveElement(string key)
    {
        var i = IndexOf(key);
        if (i < 0)
        {
            return false;
        }

        Array.Copy(keys, i + 1, keys, i, count - i - 1);
        Array.Copy(values, i + 1, values, i, count - i - 1);
        count--;
        keys[count] = null!;
        values[count] = default;
        index = null;
        version++;
        return true;
    }

    /// <summary>The key at a position of the insertion order.</summary>
    public string KeyAt(int position) => position < count ? keys[position] : throw new ArgumentOutOfRangeException(nameof(position));

    /// <summary>The value at a position of the insertion order.</summary>
    public SfsValue ValueAt(int position) => position < count ? values[position] : throw new ArgumentOutOfRangeException(nameof(position));

    /// <summary>The typed value under a key, or false when the key is missing.</summary>
    public bool TryGetValue(string key, out SfsValue value)
    {
        var i = IndexOf(key);
        value = i >= 0 ? values[i] : default;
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

            sb.Append(keys[i]).Append(':').Append(values[i].Type).Append('=').Append(values[i].ToString());
        }

        return sb.Append('}').ToString();
    }

    /// <summary>The entries in insertion order, without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>Appends a decoded entry as it stands; <see cref="MergeRepeatedKeys"/> settles repeated keys once the object is read.</summary>
    internal void AppendDecoded(string key, SfsValue value) => Add(key, value);

    /// <summary>
    /// Makes a key that arrived more than once one entry, at the place of its first arrival, holding its last
    /// value: what the official client makes of such bytes, so that both ends of a connection read one object.
    /// </summary>
    internal void MergeRepeatedKeys()
    {
        if (!HasRepeatedKey())
        {
            return;
        }

        var places = new Dictionary<string, int>(count, StringComparer.Ordinal);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (places.TryGetValue(keys[i], out var place))
            {
                values[place] = values[i];
                continue;
            }

            places.Add(keys[i], kept);
            keys[kept] = keys[i];
            values[kept] = values[i];
            kept++;
        }

        Array.Clear(keys, kept, count - kept);
        Array.Clear(values, kept, count - kept);
        count = kept;
        index = null;
        version++;
    }

    internal ReadOnlySpan<string> KeySpan => keys.AsSpan(0, count);

    internal ReadOnlySpan<SfsValue> ValueSpan => values.AsSpan(0, count);

    private bool HasRepeatedKey()
    {
        if (count <= IndexThreshold)
        {
            for (var i = 1; i < count; i++)
            {
                for (var j = 0; j < i; j++)
                {
                    if (string.Equals(keys[i], keys[j], StringComparison.Ordinal))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        var seen = keyProbe ??= new HashSet<string>(StringComparer.Ordinal);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (!seen.Add(keys[i]))
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            seen.Clear();
        }
    }

    private void Set(string key, SfsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        if (i >= 0)
        {
            values[i] = value;
            return;
        }

        Add(key, value);
    }

    private void Add(string key, SfsValue value)
    {
        if (count == keys.Length)
        {
            var size = Math.Max(4, count * 2);
            Array.Resize(ref keys, size);
            Array.Resize(ref values, size);
        }

        keys[count] = key;
        values[count] = value;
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

        var v = values[i];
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
                if (string.Equals(keys[i], key, StringComparison.Ordinal))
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
                index.TryAdd(keys[i], i);
            }
        }

        return index.TryGetValue(key, out var found) ? found : -1;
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

        public readonly KeyValuePair<string, SfsValue> Current => new(owner.keys[position], owner.values[position]);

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
