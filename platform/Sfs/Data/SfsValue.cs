using System.Globalization;

namespace Platform.Sfs.Data;

/// <summary>
/// One typed value of an <see cref="SFSObject"/> or <see cref="SFSArray"/>. Scalars are held in
/// <see cref="Bits"/> without boxing; texts, arrays and nested containers in <see cref="Reference"/>.
/// </summary>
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

    internal static SfsValue Null => new(SFSDataType.NULL, 0, null);
    internal static SfsValue Of(bool v) => new(SFSDataType.BOOL, v ? 1 : 0, null);
    internal static SfsValue Of(byte v) => new(SFSDataType.BYTE, v, null);
    internal static SfsValue Of(short v) => new(SFSDataType.SHORT, v, null);
    internal static SfsValue Of(int v) => new(SFSDataType.INT, v, null);
    internal static SfsValue Of(long v) => new(SFSDataType.LONG, v, null);
    internal static SfsValue Of(float v) => new(SFSDataType.FLOAT, BitConverter.SingleToInt32Bits(v), null);
    internal static SfsValue Of(double v) => new(SFSDataType.DOUBLE, BitConverter.DoubleToInt64Bits(v), null);
    internal static SfsValue Ref(SFSDataType type, object value) => new(type, 0, value);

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
