/*
 * Pins the binary format at its edges: exact bytes or lengths for extreme values, refusal of
 * values that do not fit, and depth and key limits applied alike when writing and reading. The
 * theory tables hold delegates that put a value into a fresh object; the test then encodes it,
 * compares the result and decodes it again. Round trips are judged by encoding the decoded object
 * a second time, so a lost bit shows up as a different byte. Small builders at the end make the
 * nested and very large inputs.
 */
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Codec;

/// <summary>Boundary values of every type: their exact bytes or encoded length, and a bit-exact round trip.</summary>
public class CodecBoundaryTests
{
    // {"v": value} is 12 00 01 00 01 76 followed by the value with its type id.
    private const string Prefix = "120001000176";

    /// <summary>
    /// 69,994 one-byte characters plus two of three bytes each make 70,000 bytes of UTF-8 from only
    /// 69,996 characters, so a length counted in characters would be caught.
    /// </summary>
    private static readonly string Long70000 = new string('x', 69_994) + "房卡";

    /// <summary>Name, how to put the value under "v", and the value's bytes (hex) or, for long ones, its length.</summary>
    public static TheoryData<string, Action<SFSObject>, string> Values => new()
    {
        { "NULL", o => o.PutNull("v"), "00" },
        { "BOOL false", o => o.PutBool("v", false), "0100" },
        { "BOOL true", o => o.PutBool("v", true), "0101" },
        { "BYTE 0", o => o.PutByte("v", 0), "0200" },
        { "BYTE 255 as a raw octet", o => o.PutByte("v", 255), "02ff" },
        { "SHORT min", o => o.PutShort("v", short.MinValue), "038000" },
        { "SHORT max", o => o.PutShort("v", short.MaxValue), "037fff" },
        { "INT min", o => o.PutInt("v", int.MinValue), "0480000000" },
        { "INT max", o => o.PutInt("v", int.MaxValue), "047fffffff" },
        { "LONG min", o => o.PutLong("v", long.MinValue), "058000000000000000" },
        { "LONG max", o => o.PutLong("v", long.MaxValue), "057fffffffffffffff" },
        { "FLOAT -0", o => o.PutFloat("v", -0f), "0680000000" },
        { "FLOAT +infinity", o => o.PutFloat("v", float.PositiveInfinity), "067f800000" },
        { "FLOAT NaN with payload", o => o.PutFloat("v", BitConverter.Int32BitsToSingle(0x7fc12345)), "067fc12345" },
        { "FLOAT signalling NaN", o => o.PutFloat("v", FloatFromBits(unchecked((int)0xff800001))), "06ff800001" },
        { "DOUBLE -0", o => o.PutDouble("v", -0d), "078000000000000000" },
        { "DOUBLE -infinity", o => o.PutDouble("v", double.NegativeInfinity), "07fff0000000000000" },
        { "DOUBLE NaN with payload", o => o.PutDouble("v", BitConverter.Int64BitsToDouble(0x7ff8_0000_dead_beef)), "077ff80000deadbeef" },
        { "UTF_STRING empty", o => o.PutUtfString("v", ""), "080000" },
        { "UTF_STRING surrogate pair", o => o.PutUtfString("v", "😀"), "080004f09f9880" },
        { "UTF_STRING 32767 bytes", o => o.PutUtfString("v", new string('a', 32_767)), "len 32770" },
        { "UTF_STRING 32767 bytes of 3-byte chars and one", o => o.PutUtfString("v", new string('房', 10_922) + "a"), "len 32770" },
        { "TEXT empty", o => o.PutText("v", ""), "1400000000" },
        { "TEXT over 65535 bytes", o => o.PutText("v", Long70000), "len 70005" },
        { "BOOL_ARRAY", o => o.PutBoolArray("v", [true, false]), "0900020100" },
        { "BOOL_ARRAY 32767", o => o.PutBoolArray("v", new bool[32_767]), "len 32770" },
        { "BYTE_ARRAY empty", o => o.PutByteArray("v", []), "0a00000000" },
        { "BYTE_ARRAY 0 and 255", o => o.PutByteArray("v", [0, 255]), "0a0000000200ff" },
        { "BYTE_ARRAY over 65535", o => o.PutByteArray("v", new byte[70_000]), "len 70005" },
        { "SHORT_ARRAY", o => o.PutShortArray("v", [short.MinValue, -1, short.MaxValue]), "0b00038000ffff7fff" },
        { "SHORT_ARRAY 32767", o => o.PutShortArray("v", new short[32_767]), "len 65537" },
        { "INT_ARRAY", o => o.PutIntArray("v", [int.MinValue, int.MaxValue]), "0c0002800000007fffffff" },
        { "INT_ARRAY 32767", o => o.PutIntArray("v", new int[32_767]), "len 131071" },
        { "LONG_ARRAY", o => o.PutLongArray("v", [long.MinValue, -5]), "0d00028000000000000000fffffffffffffffb" },
        { "LONG_ARRAY 32767", o => o.PutLongArray("v", new long[32_767]), "len 262139" },
        { "FLOAT_ARRAY NaN, -0, infinity", o => o.PutFloatArray("v", [FloatFromBits(0x7fa00001), -0f, float.NegativeInfinity]), "0e00037fa0000180000000ff800000" },
        { "FLOAT_ARRAY 32767", o => o.PutFloatArray("v", new float[32_767]), "len 131071" },
        { "DOUBLE_ARRAY NaN, -0", o => o.PutDoubleArray("v", [BitConverter.Int64BitsToDouble(0x7ff0_0000_0000_0001), -0d]), "0f00027ff00000000000018000000000000000" },
        { "DOUBLE_ARRAY 32767", o => o.PutDoubleArray("v", new double[32_767]), "len 262139" },
        { "UTF_STRING_ARRAY", o => o.PutUtfStringArray("v", ["", "é"]), "10000200000002c3a9" },
        { "UTF_STRING_ARRAY 32767", o => o.PutUtfStringArray("v", Enumerable.Repeat("", 32_767).ToArray()), "len 65537" },
        { "SFS_ARRAY empty", o => o.PutSFSArray("v", new SFSArray()), "110000" },
        { "SFS_ARRAY 32767", o => o.PutSFSArray("v", ArrayOfNulls(32_767)), "len 32770" },
        { "SFS_OBJECT empty", o => o.PutSFSObject("v", new SFSObject()), "120000" },
        { "SFS_OBJECT 32767 keys", o => o.PutSFSObject("v", ObjectOfNulls(32_767)), "len 229372" },
    };

    /// <summary>Values the format cannot carry: the encoder refuses them instead of writing a wrong length.</summary>
    public static TheoryData<string, Action<SFSObject>, string> Refused => new()
    {
        { "key of 256 bytes", o => o.PutInt(new string('k', 256), 1), "256 bytes" },
        { "key of 86 three-byte chars", o => o.PutInt(new string('键', 86), 1), "258 bytes" },
        { "UTF_STRING of 32768 bytes", o => o.PutUtfString("v", new string('a', 32_768)), "TEXT" },
        { "UTF_STRING of 70000 bytes", o => o.PutUtfString("v", Long70000), "TEXT" },
        { "UTF_STRING_ARRAY item of 32768 bytes", o => o.PutUtfStringArray("v", ["", new string('a', 32_768)]), "TEXT" },
        { "BOOL_ARRAY 32768", o => o.PutBoolArray("v", new bool[32_768]), "32768" },
        { "SHORT_ARRAY 32768", o => o.PutShortArray("v", new short[32_768]), "32768" },
        { "INT_ARRAY 32768", o => o.PutIntArray("v", new int[32_768]), "32768" },
        { "LONG_ARRAY 32768", o => o.PutLongArray("v", new long[32_768]), "32768" },
        { "FLOAT_ARRAY 32768", o => o.PutFloatArray("v", new float[32_768]), "32768" },
        { "DOUBLE_ARRAY 32768", o => o.PutDoubleArray("v", new double[32_768]), "32768" },
        { "UTF_STRING_ARRAY 32768", o => o.PutUtfStringArray("v", Enumerable.Repeat("", 32_768).ToArray()), "32768" },
        { "SFS_ARRAY 32768", o => o.PutSFSArray("v", ArrayOfNulls(32_768)), "32768" },
        { "SFS_OBJECT 32768 keys", o => o.PutSFSObject("v", ObjectOfNulls(32_768)), "32768" },
    };

    /// <summary>
    /// Each row puts one value under "v". A "len" row gives the size of the value with its type id:
    /// 32767 ASCII bytes as a UTF_STRING take 1 + 2 + 32767 = 32770, and 70,000 bytes of TEXT take
    /// 1 + 4 + 70000 = 70005.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesEncodeToTheirBytesAndRoundTripBitExact(string name, Action<SFSObject> put, string expected)
    {
        var o = new SFSObject();
        put(o);

        var bytes = SfsCodec.ToBytes(o);

        Assert.StartsWith(Prefix, Convert.ToHexStringLower(bytes));
        if (expected.StartsWith("len ", StringComparison.Ordinal))
        {
            // Prefix is hex, two characters to a byte, so its 12 characters stand for 6 bytes to
            // subtract.
            Assert.Equal(int.Parse(expected[4..]), bytes.Length - Prefix.Length / 2);
        }
        else
        {
            // Here both sides are hex text, so the prefix is cut by its full 12 characters.
            Assert.Equal(expected, Convert.ToHexStringLower(bytes)[Prefix.Length..]);
        }

        var decoded = SfsCodec.DecodeObject(bytes);
        // Checked separately so that a value decoded as another type fails with a clear message.
        Assert.Equal(o.ValueAt(0).Type, decoded.ValueAt(0).Type);
        // Bytes are compared instead of values because ordinary equality treats -0 and 0 as equal
        // and would not tell one NaN payload from another.
        Assert.True(bytes.AsSpan().SequenceEqual(SfsCodec.ToBytes(decoded)), name);
    }

    /// <summary>
    /// Counts and string lengths stop at 32767, the largest signed 16-bit number, so 32768 is the
    /// first that must fail. The message has to contain the given text: the offending size, or TEXT
    /// as the type that can hold a longer string.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void ValuesTheFormatCannotCarryAreRefused(string name, Action<SFSObject> put, string mentioned)
    {
        var o = new SFSObject();
        // Filling the object stands outside the Throws check: the put itself must succeed, and
        // only encoding may refuse.
        put(o);

        var e = Assert.Throws<SfsEncodeException>(() => SfsCodec.ToBytes(o));

        Assert.True(e.Message.Contains(mentioned, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: 85 characters of three bytes reach 255 just as
    /// 255 ASCII ones do. One more of either is among the refused rows, at 258 and 256 bytes.
    /// </summary>
    [Theory]
    [InlineData(255, 'k')]
    [InlineData(85, '键')]
    public void KeysOf255BytesAreWrittenAndRead(int chars, char c)
    {
        var key = new string(c, chars);
        var o = new SFSObject();
        o.PutInt(key, 7);

        var decoded = SfsCodec.DecodeObject(SfsCodec.ToBytes(o));

        Assert.Equal(7, decoded.GetInt(key));
    }

    /// <summary>Objects just inside and just outside limits of a depth of 2 and keys of 3 bytes.</summary>
    public static TheoryData<string, Func<SFSObject>, bool> AtTheLimits => new()
    {
        { "key of 3 bytes", () => Obj(o => o.PutInt("abc", 1)), true },
        { "key of 4 bytes", () => Obj(o => o.PutInt("abcd", 1)), false },
        { "key of 2 three-byte chars", () => Obj(o => o.PutInt("键键", 1)), false },
        { "object in an object", () => Obj(o => o.PutSFSObject("o", new SFSObject())), true },
        { "array in an object", () => Obj(o => o.PutSFSArray("a", new SFSArray())), true },
        { "object in an object in an object", () => Obj(o => o.PutSFSObject("o", Obj(i => i.PutSFSObject("o", new SFSObject())))), false },
        { "object in an array in an object", () => Obj(o => o.PutSFSArray("a", ArrayOf(new SFSObject()))), false },
    };

    /// <summary>
    /// Whatever one side refuses the other must refuse too, or a peer could write what its partner
    /// cannot read. The outermost object counts as depth 1, so an object inside it is depth 2 and
    /// still allowed, while a third level fails even when it is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheLimits))]
    public void EncoderAndDecoderKeepToTheSameLimits(string name, Func<SFSObject> build, bool accepted)
    {
        var limits = new SfsLimits { MaxDepth = 2, MaxKeyLength = 3 };
        var value = build();
        // Encoded under the default limits, which gives the reference bytes and also supplies the
        // decoder with input that the limited encoder would refuse to produce.
        var unlimited = SfsCodec.ToBytes(value);

        if (accepted)
        {
            // Limits may only accept or refuse; they must not change a single byte of what is
            // written.
            Assert.True(unlimited.AsSpan().SequenceEqual(SfsCodec.ToBytes(value, limits)), name);
            Assert.True(unlimited.AsSpan().SequenceEqual(SfsCodec.ToBytes(SfsCodec.DecodeObject(unlimited, limits))), name);
        }
        else
        {
            // The two sides report the same breach with different exception types.
            Assert.Throws<SfsEncodeException>(() => SfsCodec.ToBytes(value, limits));
            Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(unlimited, limits));
        }
    }

    /// <summary>
    /// The same message with a 4-byte key goes through a writer with default limits and fails in
    /// one that allows 3, which shows that the constructor's limits reach the encoder.
    /// </summary>
    [Fact]
    public void PacketWriterEncodesUnderTheLimitsItWasMadeWith()
    {
        var message = new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, Obj(o => o.PutInt("abcd", 1)));

        Assert.NotEqual(0, new SfsPacketWriter().Write(message, SfsPacketWriter.NeverCompress).Length);
        Assert.Throws<SfsEncodeException>(() => new SfsPacketWriter(new SfsLimits { MaxKeyLength = 3 }).Write(message, SfsPacketWriter.NeverCompress));
    }

    /// <summary>
    /// Covers the typed getters, which the re-encoding tests do not call.
    /// </summary>
    [Fact]
    public void FloatAndDoubleBitsSurviveTheGetters()
    {
        var o = new SFSObject();
        o.PutFloat("f", BitConverter.Int32BitsToSingle(0x7fc12345));
        o.PutDouble("d", BitConverter.Int64BitsToDouble(unchecked((long)0xfff8_0000_0000_0007)));
        o.PutFloat("z", -0f);

        var decoded = SfsCodec.DecodeObject(SfsCodec.ToBytes(o));

        // Compared as integers, since float equality would accept any NaN for this one and 0 for
        // the -0 below.
        Assert.Equal(0x7fc12345, BitConverter.SingleToInt32Bits(decoded.GetFloat("f")));
        Assert.Equal(unchecked((long)0xfff8_0000_0000_0007), BitConverter.DoubleToInt64Bits(decoded.GetDouble("d")));
        // 0x80000000 is the sign bit alone, which is -0; the cast needs unchecked because the
        // constant is too large for an int.
        Assert.Equal(unchecked((int)0x80000000), BitConverter.SingleToInt32Bits(decoded.GetFloat("z")));
    }

    /// <summary>
    /// The object holds an array that holds the object again, so a plain recursive walk would not
    /// end. The encoder has to throw, because .NET cannot catch a stack overflow and the whole test
    /// process would die.
    /// </summary>
    [Fact]
    public void AnObjectThatContainsItselfIsRefusedNotAStackOverflow()
    {
        var o = new SFSObject();
        var a = new SFSArray();
        o.PutSFSArray("a", a);
        a.AddSFSObject(o);

        Assert.Throws<SfsEncodeException>(() => SfsCodec.ToBytes(o));
    }

    [Fact]
    public void EncodingAppendsToAReusedWriter()
    {
        var o = new SFSObject();
        o.PutInt("n", 5);
        var writer = new SfsBufferWriter(16);
        // A byte already in the writer, to show that Encode adds after it instead of starting at
        // the beginning.
        writer.WriteByte(0xee);

        SfsCodec.Encode(o, writer);
        SfsCodec.Encode(o, writer);

        // One marker byte and two copies of 11 bytes make 23, more than the 16 given to the
        // constructor, so this also covers writing past that size.
        Assert.Equal("ee" + "120001" + "00016e0400000005" + "120001" + "00016e0400000005", Convert.ToHexStringLower(writer.WrittenSpan));
        // After Reset only the empty array's three bytes may remain: its type id and a count of
        // zero.
        writer.Reset();
        SfsCodec.Encode(new SFSArray(), writer);
        Assert.Equal("110000", Convert.ToHexStringLower(writer.WrittenSpan));
    }

    /// <summary>
    /// Runs the delegate at once and returns the filled object, so nested objects can be written
    /// inline in the tables.
    /// </summary>
    private static SFSObject Obj(Action<SFSObject> fill)
    {
        var o = new SFSObject();
        fill(o);
        return o;
    }

    /// <summary>
    /// Adds one level of nesting, for the depth rows.
    /// </summary>
    private static SFSArray ArrayOf(SFSObject item)
    {
        var a = new SFSArray();
        a.AddSFSObject(item);
        return a;
    }

    /// <summary>
    /// A null is a single byte, its type id, so the encoded size follows from the count: 32767
    /// items take 1 + 2 + 32767 = 32770 bytes.
    /// </summary>
    private static SFSArray ArrayOfNulls(int count)
    {
        var a = new SFSArray(count);
        for (var i = 0; i < count; i++)
        {
            a.AddNull();
        }

        return a;
    }

    /// <summary>
    /// Each entry takes 7 bytes: a 2-byte key length, 4 key bytes and the null. 32767 of them plus
    /// 3 for type and count give the 229372 in the table.
    /// </summary>
    private static SFSObject ObjectOfNulls(int count)
    {
        var o = new SFSObject(count);
        for (var i = 0; i < count; i++)
        {
            // Keys must differ to reach the wanted count. Four hex digits keep them equally long,
            // up to "7fff" for the 32768th key.
            o.PutNull(i.ToString("x4"));
        }

        return o;
    }

    // Built at run time: a constant-folded signalling NaN comes out quieted in optimised builds,
    // which would test the compiler rather than the codec.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static float FloatFromBits(int bits) => BitConverter.Int32BitsToSingle(bits);
}
