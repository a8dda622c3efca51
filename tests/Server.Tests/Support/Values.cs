/*
 * Supplies sample data for tests, built anew on each call, so a test may change its copy without
 * affecting another, while repeated calls give equal contents.
 */
using Platform.Sfs.Data;

namespace Server.Tests.Support;

internal static class Values
{
    /// <summary>Every wire type once, with boundary values, nested containers and non-ASCII text.</summary>
    public static SFSObject EveryType()
    {
        var o = new SFSObject();
        o.PutNull("null");
        o.PutBool("bool", true);
        // Above 127, so a codec that reads the byte as signed shows up.
        o.PutByte("byte", 255);
        o.PutShort("short", short.MinValue);
        o.PutInt("int", int.MinValue);
        o.PutLong("long", long.MaxValue);
        o.PutFloat("float", -1.5e-30f);
        o.PutDouble("double", double.Epsilon);
        // Mixes characters of two, three and four UTF-8 bytes; the last is a surrogate pair in a
        // .NET string.
        o.PutUtfString("utf", "玩家é😀");
        // 12,000 characters of three bytes make 36,000 bytes, more than a signed 16-bit length can
        // hold.
        o.PutText("text", new string('长', 12_000));
        o.PutBoolArray("bools", [true, false, true]);
        o.PutByteArray("bytes", [0, 1, 127, 128, 255]);
        o.PutShortArray("shorts", [short.MinValue, -1, short.MaxValue]);
        o.PutIntArray("ints", [int.MinValue, 0, int.MaxValue]);
        o.PutLongArray("longs", [long.MinValue, -2, long.MaxValue]);
        o.PutFloatArray("floats", [float.MinValue, 0f, float.MaxValue]);
        // -0.0 equals 0.0 under ==, so a lost sign shows only when the bits are compared.
        o.PutDoubleArray("doubles", [double.MinValue, -0.0, double.MaxValue]);
        o.PutUtfStringArray("utfs", ["", "a", "玩家"]);
        var array = new SFSArray();
        array.AddNull();
        array.AddInt(7);
        array.AddUtfString("in an array");
        var inner = new SFSObject();
        // This is -(2^53 - 1), the edge of the range where a double holds every integer exactly.
        inner.PutLong("deep", -9_007_199_254_740_991);
        array.AddSFSObject(inner);
        o.PutSFSArray("array", array);
        var nested = new SFSObject();
        nested.PutSFSObject("empty", new SFSObject());
        nested.PutSFSArray("none", new SFSArray());
        nested.PutIntArray("noInts", []);
        o.PutSFSObject("object", nested);
        return o;
    }

    /// <summary>Bytes that zlib cannot shrink (fixed seed).</summary>
    public static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(12345).NextBytes(bytes);
        return bytes;
    }
}
