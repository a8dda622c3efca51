/*
 * Feeds the decoder hand-made and truncated payloads, as hex or as prefixes of the JS vectors, and
 * requires SfsProtocolException for the bad ones. The theory data pairs each broken payload with
 * the words expected in the error's Reason, while the huge-count cases also measure what a
 * rejected decode allocates on the thread. The depth and limit tests build nested payloads on both
 * sides of a bound, so that a limit off by one shows up as a failure.
 */
using Platform.Sfs.Codec;

namespace Sfs.Tests.Codec;

/// <summary>Bad bytes give a protocol error and nothing else: no other exception, no large allocation, no stack overflow.</summary>
public class DecoderRobustnessTests
{
    // {"v": ...}
    private const string V = "120001000176";

    /// <summary>
    /// Cases carry the vector's name, and the test looks the bytes up again, so a failing case is
    /// reported by name.
    /// </summary>
    public static TheoryData<string> ObjectNames => [.. JsVectors.Objects.Select(v => v.Name)];

    /// <summary>
    /// Columns are case name, payload in hex and a part of the expected Reason. Most rows put one
    /// bad value after V: V + "0900020002" is a bool array of two items, 00 and then the illegal
    /// 02.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "payload of two bytes", "1200", "too short" },
        { "top level is not an object", "110000", "not an object" },
        { "trailing bytes", "120000" + "00", "after the end" },
        { "unknown type id 19 (CLASS)", V + "13", "unknown type id 19" },
        { "unknown type id 21", V + "15", "unknown type id 21" },
        { "unknown type id 255", V + "ff", "unknown type id 255" },
        { "bool byte 2", V + "0102", "bool byte 2" },
        { "bool array item 2", V + "0900020002", "bool byte 2" },
        { "negative TEXT length", V + "14ffffffff", "negative text length" },
        { "TEXT longer than the payload", V + "147fffffff41", "needs 2147483647 bytes" },
        { "negative BYTE_ARRAY length", V + "0a80000000", "negative byte array length" },
        { "UTF_STRING longer than the payload", V + "0800054142", "needs 5 bytes" },
        { "key of 256 bytes", "1200010100" + string.Concat(Enumerable.Repeat("6b", 256)) + "00", "key of 256 bytes" },
        { "key longer than the payload", "12000100054142", "needs 5 bytes" },
        { "object count beyond the payload", "12ffff", "needs at least" },
    };

    /// <summary>Containers whose declared count is far beyond the three bytes that follow it.</summary>
    public static TheoryData<string, string> HugeCounts => new()
    {
        { "BOOL_ARRAY", V + "09ffff000000" },
        { "SHORT_ARRAY", V + "0bffff000000" },
        { "INT_ARRAY", V + "0cffff000000" },
        { "LONG_ARRAY", V + "0dffff000000" },
        { "FLOAT_ARRAY", V + "0effff000000" },
        { "DOUBLE_ARRAY", V + "0fffff000000" },
        { "UTF_STRING_ARRAY", V + "10ffff000000" },
        { "SFS_ARRAY", V + "11ffff000000" },
        { "SFS_OBJECT", V + "12ffff000000" },
        { "BYTE_ARRAY", V + "0a7fffffff000000" },
        { "TEXT", V + "147fffffff000000" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedBytesAreAProtocolError(string name, string hex, string reason)
    {
        // Matching the reason matters because a payload could otherwise be rejected for a
        // different fault than the one its row describes.
        var e = Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(Convert.FromHexString(hex)));

        Assert.True(e.Reason.Contains(reason, StringComparison.Ordinal), $"{name}: {e.Message}");
        // Two hex digits make a byte, so this is the payload length. The end itself is allowed,
        // since an error may be found where the bytes run out.
        Assert.InRange(e.Offset, 0, hex.Length / 2);
    }

    [Theory]
    [MemberData(nameof(HugeCounts))]
    public void CountsBeyondTheRemainingBytesFailBeforeAllocating(string name, string hex)
    {
        var bytes = Convert.FromHexString(hex);
        // The first decode is not measured: it takes the one-time costs, such as JIT and static
        // initialisation, out of the count below.
        Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(bytes));

        // The counter belongs to this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The container would take at least 64 KB; what is left is the exception and the small outer object.
        Assert.True(allocated < 16 * 1024, $"{name}: {allocated} bytes allocated");
    }

    [Theory]
    [MemberData(nameof(ObjectNames))]
    public void EveryVectorTruncatedAtEveryLengthIsAProtocolError(string name)
    {
        // Sizes and counts are declared ahead of the data, so a proper prefix must come up short
        // somewhere.
        var bytes = JsVectors.Object(name).Bytes;
        // Starts with the empty payload and stops one byte short of the whole vector, which would
        // decode.
        for (var length = 0; length < bytes.Length; length++)
        {
            try
            {
                SfsCodec.DecodeObject(bytes.AsSpan(0, length));
                // Assert.Fail throws xunit's own exception, which the catch below does not take,
                // so a prefix that decodes still fails the test.
                Assert.Fail($"{name} cut to {length} of {bytes.Length} bytes decoded");
            }
            catch (SfsProtocolException e)
            {
                Assert.InRange(e.Offset, 0, length);
            }
        }
    }

    /// <summary>
    /// No limits are passed, so this pins the default depth of 64 from both sides. At 100,000
    /// levels a decoder that recursed before checking would overflow the stack and kill the test
    /// process.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(100, false)]
    [InlineData(100_000, false)]
    public void NestingIsBoundedByMaxDepth(int depth, bool accepted)
    {
        // depth-1 objects {"n": ...} around an empty one, and the same with arrays inside one object.
        var objects = Convert.FromHexString(string.Concat(Enumerable.Repeat("12000100016e", depth - 1)) + "120000");
        // The outer object and the innermost empty array count as levels too: for 64 that is 1 +
        // 62 + 1. A depth below 2 would make the repeat count negative and throw.
        var arrays = Convert.FromHexString("12000100016e" + string.Concat(Enumerable.Repeat("110001", depth - 2)) + "110000");

        foreach (var bytes in new[] { objects, arrays })
        {
            if (accepted)
            {
                // Getting the same bytes back shows that no level was dropped on the way.
                Assert.Equal(bytes, SfsCodec.ToBytes(SfsCodec.DecodeObject(bytes)));
            }
            else
            {
                var e = Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(bytes));
                Assert.Contains("deeper than 64", e.Reason);
            }
        }
    }

    [Fact]
    public void LimitsAreTakenFromTheOptions()
    {
        // Three levels: two objects holding "n" and an empty one inside. The other payload has the
        // single key "abc" with a null value.
        var nested = Convert.FromHexString("12000100016e" + "12000100016e" + "120000");
        var longKey = Convert.FromHexString("1200010003616263" + "00");

        // Each limit is tried one below what the payload needs and then exactly at it, so both
        // bounds must be inclusive.
        Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(nested, new SfsLimits { MaxDepth = 2 }));
        Assert.Equal(3, CountDepth(SfsCodec.DecodeObject(nested, new SfsLimits { MaxDepth = 3 })));
        Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(longKey, new SfsLimits { MaxKeyLength = 2 }));
        Assert.True(SfsCodec.DecodeObject(longKey, new SfsLimits { MaxKeyLength = 3 }).IsNull("abc"));
    }

    /// <summary>
    /// Counts the object itself and follows "n" until it is missing, so an empty object has depth
    /// 1.
    /// </summary>
    private static int CountDepth(Platform.Sfs.Data.SFSObject o) => o.ContainsKey("n") ? 1 + CountDepth(o.GetSFSObject("n")) : 1;
}
