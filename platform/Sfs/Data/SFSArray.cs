/*
 * Stores a growable sequence of tagged values in one backing array, of which only the first
 * `count` slots are live. The typed adders pair a value with its wire type and go through `Add`,
 * the one place that grows the storage. The typed getters go through `Get`, which checks the index
 * and then the type before the value is unpacked. `ItemSpan` exposes just the live slots, and
 * `foreach` walks that same view.
 */
using System.Text;

namespace Platform.Sfs.Data;

/// <summary>
/// An ordered list of typed values of the wire protocol; every element carries its own type. Typed getters
/// throw <see cref="SfsTypeMismatchException"/> when the element holds another type and
/// <see cref="ArgumentOutOfRangeException"/> for an index outside the array. <c>foreach</c> gives the values in
/// order. Not thread-safe.
/// </summary>
public sealed class SFSArray
{
    /// <summary>
    /// Its length is the capacity; slots from `count` on are spare and must not be shown to
    /// callers, so bounds are checked against `count`.
    /// </summary>
    private SfsValue[] items;
    private int count;

    public SFSArray()
        : this(4)
    {
    }

    /// <summary>
    /// Zero capacity starts on an empty array, and the first `Add` then grows it to 4. A negative
    /// capacity throws `OverflowException` from the array allocation.
    /// </summary>
    public SFSArray(int capacity) => items = capacity == 0 ? [] : new SfsValue[capacity];

    /// <summary>A new empty array.</summary>
    public static SFSArray NewInstance() => new();

    /// <summary>Number of elements.</summary>
    public int Size() => count;

    /// <summary>Number of elements.</summary>
    public int Count => count;

    /// <summary>The typed value at an index.</summary>
    public SfsValue GetValue(int index) => (uint)index < (uint)count ? items[index] : throw OutOfRange(index);

    /// <summary>The wire type of the element at an index.</summary>
    public SFSDataType GetElementType(int index) => GetValue(index).Type;

    /// <summary>
    /// Still throws for an index outside the array; an absent element is not reported as NULL.
    /// </summary>
    public bool IsNull(int index) => GetValue(index).Type == SFSDataType.NULL;

    public void RemoveElementAt(int index)
    {
        // The unsigned compare covers both ends at once: -1 becomes 4294967295, which is not below
        // any count.
        if ((uint)index >= (uint)count)
        {
            throw OutOfRange(index);
        }

        // Closes the gap by moving the tail down one place; with 5 elements and index 1, 3
        // elements move from slot 2 to slot 1. Removing the last element copies nothing.
        Array.Copy(items, index + 1, items, index, count - index - 1);
        // Clears the vacated last slot so that the array does not keep a removed string, array or
        // nested object alive.
        items[--count] = default;
    }

    /// <summary>Appends a typed value as it is (see <see cref="SfsValue.Create"/>).</summary>
    public void Add(SfsValue value)
    {
        if (count == items.Length)
        {
            // Doubling keeps appends cheap on average: 4, 8, 16. The floor of 4 is needed because
            // doubling a count of 0 would leave no room for the write below.
            Array.Resize(ref items, Math.Max(4, count * 2));
        }

        items[count++] = value;
    }

    /// <summary>
    /// NULL elements are added only explicitly here or as a ready-made value; the adders of
    /// reference types throw on a null argument before the array changes.
    /// </summary>
    public void AddNull() => Add(SfsValue.Null);
    public void AddBool(bool value) => Add(SfsValue.Of(value));
    public void AddByte(byte value) => Add(SfsValue.Of(value));
    public void AddShort(short value) => Add(SfsValue.Of(value));
    public void AddInt(int value) => Add(SfsValue.Of(value));
    public void AddLong(long value) => Add(SfsValue.Of(value));
    public void AddFloat(float value) => Add(SfsValue.Of(value));
    public void AddDouble(double value) => Add(SfsValue.Of(value));
    public void AddUtfString(string value) => Add(SfsValue.Ref(SFSDataType.UTF_STRING, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddText(string value) => Add(SfsValue.Ref(SFSDataType.TEXT, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddBoolArray(bool[] value) => Add(SfsValue.Ref(SFSDataType.BOOL_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddByteArray(byte[] value) => Add(SfsValue.Ref(SFSDataType.BYTE_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddShortArray(short[] value) => Add(SfsValue.Ref(SFSDataType.SHORT_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddIntArray(int[] value) => Add(SfsValue.Ref(SFSDataType.INT_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddLongArray(long[] value) => Add(SfsValue.Ref(SFSDataType.LONG_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddFloatArray(float[] value) => Add(SfsValue.Ref(SFSDataType.FLOAT_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddDoubleArray(double[] value) => Add(SfsValue.Ref(SFSDataType.DOUBLE_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));

    /// <summary>
    /// The array itself is checked for null first, then passed through `SfsValue.CheckItems`, whose
    /// result is what gets stored.
    /// </summary>
    public void AddUtfStringArray(string[] value) =>
        Add(SfsValue.Ref(SFSDataType.UTF_STRING_ARRAY, SfsValue.CheckItems(value ?? throw new ArgumentNullException(nameof(value)))));

    public void AddSFSArray(SFSArray value) => Add(SfsValue.Ref(SFSDataType.SFS_ARRAY, value ?? throw new ArgumentNullException(nameof(value))));
    public void AddSFSObject(SFSObject value) => Add(SfsValue.Ref(SFSDataType.SFS_OBJECT, value ?? throw new ArgumentNullException(nameof(value))));

    /// <summary>
    /// Getters need the exact wire type and never widen: `GetInt` on a SHORT element throws, as
    /// does `GetUtfString` on a TEXT or NULL one.
    /// </summary>
    public bool GetBool(int index) => Get(index, SFSDataType.BOOL).Bits != 0;
    public byte GetByte(int index) => (byte)Get(index, SFSDataType.BYTE).Bits;
    public short GetShort(int index) => (short)Get(index, SFSDataType.SHORT).Bits;
    public int GetInt(int index) => (int)Get(index, SFSDataType.INT).Bits;
    public long GetLong(int index) => Get(index, SFSDataType.LONG).Bits;
    /// <summary>
    /// The low 32 bits are reinterpreted, not converted: 1065353216 (0x3F800000) reads as 1.0f. A
    /// numeric cast would give 1065353216f instead.
    /// </summary>
    public float GetFloat(int index) => BitConverter.Int32BitsToSingle((int)Get(index, SFSDataType.FLOAT).Bits);
    public double GetDouble(int index) => BitConverter.Int64BitsToDouble(Get(index, SFSDataType.DOUBLE).Bits);
    public string GetUtfString(int index) => (string)Get(index, SFSDataType.UTF_STRING).Reference!;
    public string GetText(int index) => (string)Get(index, SFSDataType.TEXT).Reference!;
    public bool[] GetBoolArray(int index) => (bool[])Get(index, SFSDataType.BOOL_ARRAY).Reference!;
    public byte[] GetByteArray(int index) => (byte[])Get(index, SFSDataType.BYTE_ARRAY).Reference!;
    public short[] GetShortArray(int index) => (short[])Get(index, SFSDataType.SHORT_ARRAY).Reference!;
    public int[] GetIntArray(int index) => (int[])Get(index, SFSDataType.INT_ARRAY).Reference!;
    public long[] GetLongArray(int index) => (long[])Get(index, SFSDataType.LONG_ARRAY).Reference!;
    public float[] GetFloatArray(int index) => (float[])Get(index, SFSDataType.FLOAT_ARRAY).Reference!;
    public double[] GetDoubleArray(int index) => (double[])Get(index, SFSDataType.DOUBLE_ARRAY).Reference!;
    public string[] GetUtfStringArray(int index) => (string[])Get(index, SFSDataType.UTF_STRING_ARRAY).Reference!;
    public SFSArray GetSFSArray(int index) => (SFSArray)Get(index, SFSDataType.SFS_ARRAY).Reference!;
    public SFSObject GetSFSObject(int index) => (SFSObject)Get(index, SFSDataType.SFS_OBJECT).Reference!;

    /// <summary>A readable dump: <c>[TYPE=value,...]</c>.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(items[i].Type).Append('=').Append(items[i].ToString());
        }

        return sb.Append(']').ToString();
    }

    /// <summary>The values in order, without allocating; changing the array meanwhile is not allowed.</summary>
    public ReadOnlySpan<SfsValue>.Enumerator GetEnumerator() => ItemSpan.GetEnumerator();

    internal void AppendDecoded(SfsValue value) => Add(value);

    /// <summary>
    /// Take a fresh span after any change: `Add` may move the elements to a new backing array, and
    /// a span taken earlier keeps its old length.
    /// </summary>
    internal ReadOnlySpan<SfsValue> ItemSpan => items.AsSpan(0, count);

    /// <summary>
    /// Unlike the getters of `SFSObject`, which give a default for a missing key, this has no
    /// fallback: a bad index throws in `GetValue`, before the type is compared.
    /// </summary>
    private SfsValue Get(int index, SFSDataType expected)
    {
        var v = GetValue(index);
        return v.Type == expected ? v : throw new SfsTypeMismatchException($"Index {index}", expected, v.Type);
    }

    private ArgumentOutOfRangeException OutOfRange(int index) =>
        new(nameof(index), index, $"The array holds {count} elements.");
}
