using System.Globalization;

namespace Platform.Sfs.Data;

/// <summary>
/// One typed value of an <see cref="SFSObject"/> or <see cref="SFSArray"/>. Scalars are held in
/// <see cref="Bits"/> without boxing; texts, arrays and nested containers in <see cref="Reference"/>. The default
/// value is <see cref="Null"/>.
/// </summary>
/// <remarks>
/// A value is made with <see cref="Of(int)"/> and its overloads for the scalars (no boxing), or with
/// <see cref="Create"/> for any type from its type id and a CLR value; <see cref="SFSObject.Put"/> and
/// <see cref="SFSArray.Add"/> store it as it is. The <c>As...</c> readers return a scalar without boxing and throw
/// <see cref="SfsTypeMismatchException"/> for a value of another type.
/// </remarks>
public readonly struct SfsValue
{
    internal SfsValue(SFSDataType type, long bits, object? reference)
    {
        Type = type;
        Bits = bits;
        Reference = reference;
    }

    /// <summary>The wire type of the value.</summary>
    public SFSDataType Type { get; }

    /// <summary>Scalar payload: 0/1 for BOOL, the octet for BYTE, the integer for SHORT/INT/LONG, IEEE bits for FLOAT/DOUBLE.</summary>
    internal long Bits { get; }

    /// <summary>Payload of the non-scalar types: string, typed array, SFSArray or SFSObject.</summary>
    internal object? Reference { get; }

    /// <summary>The value as a CLR object (boxes scalars): bool, byte, short, int, long, float, double, string, a typed array, SFSArray, SFSObject, or null.</summary>
    public object? Value => Type switch
    {
        SFSDataType.NULL => null,
        SFSDataType.BOOL => Bits != 0,
        SFSDataType.BYTE => (byte)Bits,
        SFSDataType.SHORT => (short)Bits,
        SFSDataType.INT => (int)Bits,
        SFSDataType.LONG => Bits,
        SFSDataType.FLOAT => BitConverter.Int32BitsToSingle((int)Bits),
        SFSDataType.DOUBLE => BitConverter.Int64BitsToDouble(Bits),
        _ => Reference,
    };

    /// <summary>The NULL value.</summary>
    public static SfsValue Null => default;

    public static SfsValue Of(bool value) => new(SFSDataType.BOOL, value ? 1 : 0, null);
    public static SfsValue Of(byte value) => new(SFSDataType.BYTE, value, null);
    public static SfsValue Of(short value) => new(SFSDataType.SHORT, value, null);
    public static SfsValue Of(int value) => new(SFSDataType.INT, value, null);
    public static SfsValue Of(long value) => new(SFSDataType.LONG, value, null);
    public static SfsValue Of(float value) => new(SFSDataType.FLOAT, BitConverter.SingleToInt32Bits(value), null);
    public static SfsValue Of(double value) => new(SFSDataType.DOUBLE, BitConverter.DoubleToInt64Bits(value), null);

    /// <summary>
    /// A value of <paramref name="type"/> made from the CLR value that <see cref="Value"/> would give back: null
    /// for NULL, bool, byte, short, int, long, float or double for the scalars, a string for UTF_STRING and TEXT, the
    /// matching array for the typed arrays (a UTF string array without null items), an <see cref="SFSArray"/> or an
    /// <see cref="SFSObject"/>. Arrays and containers are held, not copied.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="value"/> is not what <paramref name="type"/> holds, or the type id is unknown.</exception>
    public static SfsValue Create(SFSDataType type, object? value) => (type, value) switch
    {
        (SFSDataType.NULL, null) => Null,
        (SFSDataType.BOOL, bool v) => Of(v),
        (SFSDataType.BYTE, byte v) => Of(v),
        (SFSDataType.SHORT, short v) => Of(v),
        (SFSDataType.INT, int v) => Of(v),
        (SFSDataType.LONG, long v) => Of(v),
        (SFSDataType.FLOAT, float v) => Of(v),
        (SFSDataType.DOUBLE, double v) => Of(v),
        (SFSDataType.UTF_STRING or SFSDataType.TEXT, string) => Ref(type, value),
        (SFSDataType.BOOL_ARRAY, bool[]) => Ref(type, value),
        (SFSDataType.BYTE_ARRAY, byte[]) => Ref(type, value),
        (SFSDataType.SHORT_ARRAY, short[]) => Ref(type, value),
        (SFSDataType.INT_ARRAY, int[]) => Ref(type, value),
        (SFSDataType.LONG_ARRAY, long[]) => Ref(type, value),
        (SFSDataType.FLOAT_ARRAY, float[]) => Ref(type, value),
        (SFSDataType.DOUBLE_ARRAY, double[]) => Ref(type, value),
        (SFSDataType.UTF_STRING_ARRAY, string[] v) => Ref(type, CheckItems(v)),
        (SFSDataType.SFS_ARRAY, SFSArray) => Ref(type, value),
        (SFSDataType.SFS_OBJECT, SFSObject) => Ref(type, value),
        _ => throw new ArgumentException($"A {type} value cannot hold {value?.GetType().Name ?? "null"}.", nameof(value)),
    };

    /// <summary>The BOOL value.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public bool AsBool() => Expect(SFSDataType.BOOL).Bits != 0;

    /// <summary>The BYTE value.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public byte AsByte() => (byte)Expect(SFSDataType.BYTE).Bits;

    /// <summary>The SHORT value.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public short AsShort() => (short)Expect(SFSDataType.SHORT).Bits;

    /// <summary>The INT value.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public int AsInt() => (int)Expect(SFSDataType.INT).Bits;

    /// <summary>The LONG value.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public long AsLong() => Expect(SFSDataType.LONG).Bits;

    /// <summary>The FLOAT value, bit for bit.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public float AsFloat() => BitConverter.Int32BitsToSingle((int)Expect(SFSDataType.FLOAT).Bits);

    /// <summary>The DOUBLE value, bit for bit.</summary>
    /// <exception cref="SfsTypeMismatchException">The value is of another type.</exception>
    public double AsDouble() => BitConverter.Int64BitsToDouble(Expect(SFSDataType.DOUBLE).Bits);

    /// <summary>Reads a BYTE (as unsigned), SHORT, INT or LONG as a long; false for any other type.</summary>
    public bool TryGetInteger(out long value)
    {
        switch (Type)
        {
            case SFSDataType.BYTE:
                value = (byte)Bits;
                return true;
            case SFSDataType.SHORT or SFSDataType.INT or SFSDataType.LONG:
                value = Bits;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    internal static SfsValue Ref(SFSDataType type, object value) => new(type, 0, value);

    internal static string[] CheckItems(string[] value)
    {
        if (Array.IndexOf(value, null) >= 0)
        {
            throw new ArgumentException("A UTF string array may not hold null items.", nameof(value));
        }

        return value;
    }

    private SfsValue Expect(SFSDataType expected) =>
        Type == expected ? this : throw new SfsTypeMismatchException("Value", expected, Type);

    /// <summary>A compact, readable dump used in logs and test failures.</summary>
    public override string ToString() => Type switch
    {
        SFSDataType.NULL => "null",
        SFSDataType.BOOL => Bits != 0 ? "true" : "false",
        SFSDataType.FLOAT => ((float)Value!).ToString("R", CultureInfo.InvariantCulture) + "f",
        SFSDataType.DOUBLE => ((double)Value!).ToString("R", CultureInfo.InvariantCulture),
        SFSDataType.UTF_STRING or SFSDataType.TEXT => "\"" + (string)Reference! + "\"",
        SFSDataType.BYTE_ARRAY => "0x" + Convert.ToHexString((byte[])Reference!),
        SFSDataType.BOOL_ARRAY => "[" + string.Join(",", ((bool[])Reference!).Select(b => b ? "true" : "false")) + "]",
        SFSDataType.SHORT_ARRAY => Join((short[])Reference!),
        SFSDataType.INT_ARRAY => Join((int[])Reference!),
        SFSDataType.LONG_ARRAY => Join((long[])Reference!),
        SFSDataType.FLOAT_ARRAY => Join((float[])Reference!),
        SFSDataType.DOUBLE_ARRAY => Join((double[])Reference!),
        SFSDataType.UTF_STRING_ARRAY => "[" + string.Join(",", ((string[])Reference!).Select(s => "\"" + s + "\"")) + "]",
        SFSDataType.SFS_ARRAY or SFSDataType.SFS_OBJECT => Reference!.ToString()!,
        _ => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? "",
    };

    private static string Join<T>(T[] items) where T : IFormattable =>
        "[" + string.Join(",", items.Select(i => i.ToString(null, CultureInfo.InvariantCulture))) + "]";
}
