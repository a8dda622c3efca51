/*
 * Checks that SfsSpanReader decodes big-endian numbers and keeps its position when a read fails.
 * One theory puts the scalar reads named in Reads through a shared delegate, first on spans that
 * are too short, then on one with a byte to spare. The other test pins the bytes SfsBufferWriter
 * produces and reads them back.
 */
using Platform.Sfs.Codec;

namespace Sfs.Tests.Codec;

public class SpanReaderTests
{
    /// <summary>
    /// Func cannot take ref or out parameters, and the reader goes by ref so that the caller sees
    /// its position move.
    /// </summary>
    private delegate bool Read(ref SfsSpanReader reader, out long value);

    /// <summary>Each read with its width and what it makes of the bytes 80 01 02 03 04 05 06 07 08.</summary>
    public static TheoryData<string, int, long> Reads => new()
    {
        { "byte", 1, 0x80 },
        { "int16", 2, unchecked((short)0x8001) },
        { "uint16", 2, 0x8001 },
        { "int32", 4, unchecked((int)0x80010203) },
        { "uint32", 4, 0x80010203 },
        { "int64", 8, unchecked((long)0x8001020304050607) },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadsAreBigEndianAndNeverAdvanceWhenBytesAreMissing(string name, int width, long expected)
    {
        // The widest read takes 8 bytes and the last check wants one spare, hence nine. The
        // leading 0x80 sets the sign bit: int16 gives -32767, uint16 gives 32769.
        byte[] bytes = [0x80, 1, 2, 3, 4, 5, 6, 7, 8];
        var read = ReadOf(name);
        for (var length = 0; length < width; length++)
        {
            var reader = new SfsSpanReader(bytes.AsSpan(0, length));
            Assert.False(read(ref reader, out _), $"{name} from {length} bytes");
            Assert.Equal((0, length), (reader.Position, reader.Remaining));
        }

        var whole = new SfsSpanReader(bytes.AsSpan(0, width + 1));
        Assert.True(read(ref whole, out var value));
        Assert.Equal(expected, value);
        Assert.Equal((width, 1), (whole.Position, whole.Remaining));
    }

    [Fact]
    public void NumberArraysRoundTripThroughTheWriterInWireOrder()
    {
        var writer = new SfsBufferWriter(16);
        writer.WriteBigEndian<short>([0x0102, -2]);
        writer.WriteBigEndian<float>([1f]);
        writer.WriteBigEndian<double>([-0d]);
        Assert.Equal("0102fffe3f8000008000000000000000", Convert.ToHexStringLower(writer.WrittenSpan));

        var reader = new SfsSpanReader(writer.WrittenSpan);
        var shorts = new short[2];
        var floats = new float[1];
        var doubles = new double[2];
        Assert.True(reader.TryReadBigEndian<short>(shorts));
        Assert.True(reader.TryReadBigEndian<float>(floats));
        // Two doubles need 16 bytes and only 8 remain, so the read fails as a whole and the single
        // double can still be read afterwards.
        Assert.False(reader.TryReadBigEndian<double>(doubles));
        Assert.Equal(8, reader.Position);
        Assert.True(reader.TryReadBigEndian(doubles.AsSpan(0, 1)));
        Assert.Equal([(short)0x0102, (short)-2], shorts);
        // -0d equals 0d by value, so the bits are compared; the sign bit alone is long.MinValue.
        Assert.Equal((1f, long.MinValue), (floats[0], BitConverter.DoubleToInt64Bits(doubles[0])));
    }

    /// <summary>
    /// A name without an arm falls through to the int64 read, so a new row in Reads needs an arm
    /// here.
    /// </summary>
    private static Read ReadOf(string name) => name switch
    {
        "byte" => static (ref SfsSpanReader r, out long v) => Widen(r.TryReadByte(out var b), b, out v),
        "int16" => static (ref SfsSpanReader r, out long v) => Widen(r.TryReadInt16(out var b), b, out v),
        "uint16" => static (ref SfsSpanReader r, out long v) => Widen(r.TryReadUInt16(out var b), b, out v),
        "int32" => static (ref SfsSpanReader r, out long v) => Widen(r.TryReadInt32(out var b), b, out v),
        "uint32" => static (ref SfsSpanReader r, out long v) => Widen(r.TryReadUInt32(out var b), b, out v),
        _ => static (ref SfsSpanReader r, out long v) => r.TryReadInt64(out v),
    };

    /// <summary>
    /// Arguments are evaluated left to right, so the read has already set b when b is passed as the
    /// value.
    /// </summary>
    private static bool Widen(bool read, long value, out long widened)
    {
        widened = value;
        return read;
    }
}
