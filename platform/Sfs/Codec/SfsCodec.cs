using System.Text;
using Platform.Sfs.Data;

namespace Platform.Sfs.Codec;

/// <summary>
/// The binary form of <see cref="SFSObject"/> and <see cref="SFSArray"/>: big-endian, UTF-8, a type id before
/// every value. Encoding writes only forms every peer can read back (16-bit lengths and counts at most 32767,
/// keys no longer than <see cref="SfsLimits.MaxKeyLength"/>) and throws <see cref="SfsEncodeException"/>
/// otherwise. Decoding reads 16-bit lengths and counts as unsigned, checks every count against the bytes that
/// remain before allocating, and throws <see cref="SfsProtocolException"/> and nothing else on bad bytes. Both
/// sides nest no deeper than <see cref="SfsLimits.MaxDepth"/>.
/// </summary>
public static partial class SfsCodec
{
    /// <summary>Largest 16-bit length or count that a peer with a signed reader accepts.</summary>
    public const int MaxShortCount = short.MaxValue;

    /// <summary>The protocol's text encoding: no byte-order mark, invalid bytes read as U+FFFD.</summary>
    internal static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Appends the encoded object (starting with its type id) to the writer.</summary>
    public static void Encode(SFSObject value, SfsBufferWriter writer, SfsLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(writer);
        WriteObject(value, writer, 1, limits ?? SfsLimits.Default);
    }

    /// <summary>Appends the encoded array (starting with its type id) to the writer.</summary>
    public static void Encode(SFSArray value, SfsBufferWriter writer, SfsLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(writer);
        WriteArray(value, writer, 1, limits ?? SfsLimits.Default);
    }

    /// <summary>The encoded object as a new array.</summary>
    public static byte[] ToBytes(SFSObject value, SfsLimits? limits = null)
    {
        var writer = new SfsBufferWriter(512);
        Encode(value, writer, limits);
        return writer.ToArray();
    }

    /// <summary>The encoded array as a new array.</summary>
    public static byte[] ToBytes(SFSArray value, SfsLimits? limits = null)
    {
        var writer = new SfsBufferWriter(512);
        Encode(value, writer, limits);
        return writer.ToArray();
    }

    /// <summary>Decodes a whole payload that holds exactly one object.</summary>
    public static SFSObject DecodeObject(ReadOnlySpan<byte> data, SfsLimits? limits = null)
    {
        var decoder = StartWhole(data, limits, SFSDataType.SFS_OBJECT, "an object");
        var result = ReadObjectBody(ref decoder, 1);
        decoder.CheckEnd();
        return result;
    }

    /// <summary>Decodes a whole payload that holds exactly one array.</summary>
    public static SFSArray DecodeArray(ReadOnlySpan<byte> data, SfsLimits? limits = null)
    {
        var decoder = StartWhole(data, limits, SFSDataType.SFS_ARRAY, "an array");
        var result = ReadArrayBody(ref decoder, 1);
        decoder.CheckEnd();
        return result;
    }
}
