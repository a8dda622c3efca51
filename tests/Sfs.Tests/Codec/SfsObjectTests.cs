using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Sfs.Tests.Codec;

/// <summary>The object model: typed getters, what a missing key reads as, order and replacement.</summary>
public class SfsObjectTests
{
    /// <summary>Each typed getter, the type it reads and what it returns for a missing key.</summary>
    public static TheoryData<SFSDataType, Func<SFSObject, string, object>, object> Getters => new()
    {
        { SFSDataType.BOOL, (o, k) => o.GetBool(k), false },
        { SFSDataType.BYTE, (o, k) => o.GetByte(k), (byte)0 },
        { SFSDataType.SHORT, (o, k) => o.GetShort(k), (short)0 },
        { SFSDataType.INT, (o, k) => o.GetInt(k), 0 },
        { SFSDataType.LONG, (o, k) => o.GetLong(k), 0L },
        { SFSDataType.FLOAT, (o, k) => o.GetFloat(k), 0f },
        { SFSDataType.DOUBLE, (o, k) => o.GetDouble(k), 0d },
        { SFSDataType.UTF_STRING, (o, k) => o.GetUtfString(k), "" },
        { SFSDataType.TEXT, (o, k) => o.GetText(k), "" },
        { SFSDataType.BOOL_ARRAY, (o, k) => o.GetBoolArray(k), Array.Empty<bool>() },
        { SFSDataType.BYTE_ARRAY, (o, k) => o.GetByteArray(k), Array.Empty<byte>() },
        { SFSDataType.SHORT_ARRAY, (o, k) => o.GetShortArray(k), Array.Empty<short>() },
        { SFSDataType.INT_ARRAY, (o, k) => o.GetIntArray(k), Array.Empty<int>() },
        { SFSDataType.LONG_ARRAY, (o, k) => o.GetLongArray(k), Array.Empty<long>() },
        { SFSDataType.FLOAT_ARRAY, (o, k) => o.GetFloatArray(k), Array.Empty<float>() },
        { SFSDataType.DOUBLE_ARRAY, (o, k) => o.GetDoubleArray(k), Array.Empty<double>() },
        { SFSDataType.UTF_STRING_ARRAY, (o, k) => o.GetUtfStringArray(k), Array.Empty<string>() },
        { SFSDataType.SFS_ARRAY, (o, k) => o.GetSFSArray(k).Size(), 0 },
        { SFSDataType.SFS_OBJECT, (o, k) => o.GetSFSObject(k).Size(), 0 },
    };

    /// <summary>
    /// The array and object rows return Size(), so their expected 0 also proves that the getter
    /// gave an empty container, since a null would throw. Array rows compare by content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Getters))]
    public void MissingKeysReadAsZeroFalseOrEmpty(SFSDataType type, Func<SFSObject, string, object> get, object expected)
    {
        var o = new SFSObject();
        // An unrelated entry makes the look-up miss in a filled object, not just in an empty one.
        o.PutInt("other", 1);

        // The key is looked up again after the read, so a getter that stored its default under the
        // missing key would be caught.
        Assert.Equal(expected, get(o, "missing"));
        Assert.False(o.ContainsKey("missing"), type.ToString());
    }

    /// <summary>
    /// Uses the same table as the missing-key test: absence gives a default, but a present key of
    /// the wrong type throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Getters))]
    public void AKeyOfAnotherTypeIsAClearError(SFSDataType type, Func<SFSObject, string, object> get, object expected)
    {
        var o = new SFSObject();
        // A BYTE where most getters expect something else; a SHORT where BYTE is expected.
        if (type == SFSDataType.BYTE)
        {
            o.PutShort("score", 3);
        }
        else
        {
            o.PutByte("score", 3);
        }

        // There is no widening: the BYTE 3 is refused by GetInt and GetLong too, although the
        // number would fit.
        var e = Assert.Throws<SfsTypeMismatchException>(() => get(o, "score"));

        // Both type ids and the quoted key must reach the caller, as properties or in the message,
        // so a mismatch can be traced to its field.
        Assert.Equal(type, e.Expected);
        Assert.Contains("\"score\"", e.Message);
        Assert.Contains(type.ToString(), e.Message);
        Assert.Contains(e.Actual.ToString(), e.Message);
        // After the failure, a missing key in the same object still reads as its default.
        Assert.Equal(expected, get(o, "missing"));
    }

    [Fact]
    public void KeysKeepInsertionOrderAndAPutReplacesInPlace()
    {
        var o = new SFSObject();
        // Counts down from k19 to k0, so insertion order differs from sorted order and a store
        // that sorts its keys would fail.
        var names = Enumerable.Range(0, 20).Select(i => "k" + (19 - i)).ToArray();
        foreach (var name in names)
        {
            o.PutInt(name, 1);
        }

        // Past the size where look-ups switch to an index: replacement, removal and additions must agree with it.
        o.PutUtfString("k10", "replaced");
        // k15 sits at position 4, so everything behind it moves up by one; k10 goes from 9 to 8.
        // Any index by position has to follow, which the look-ups of k10, k0 and k15 below check.
        Assert.True(o.RemoveElement("k15"));
        o.PutInt("late", 2);

        // Twenty keys less k15 plus "late" is twenty again. k10 stays where it was first put
        // although its value changed from INT to UTF_STRING, and "late" goes to the end rather
        // than into the gap.
        var expectedKeys = names.Where(n => n != "k15").Append("late").ToArray();
        Assert.Equal(expectedKeys, o.GetKeys());
        Assert.Equal(20, o.Size());
        Assert.Equal("replaced", o.GetUtfString("k10"));
        Assert.Equal(2, o.GetInt("late"));
        Assert.False(o.ContainsKey("k15"));
        Assert.True(o.ContainsKey("k0"));

        // Order and replacement must also survive encoding and decoding, not only hold in memory.
        var decoded = SfsCodec.DecodeObject(SfsCodec.ToBytes(o));
        Assert.Equal(expectedKeys, decoded.GetKeys());
        Assert.Equal("replaced", decoded.GetUtfString("k10"));
    }

    [Fact]
    public void ArraysAreTypedAndBounded()
    {
        var a = new SFSArray();
        a.AddInt(5);
        a.AddNull();
        a.AddUtfString("x");

        Assert.Equal(3, a.Size());
        Assert.Equal(5, a.GetInt(0));
        Assert.True(a.IsNull(1));
        Assert.Equal(SFSDataType.UTF_STRING, a.GetElementType(2));
        // The INT 5 is not widened to a long, and for arrays the message names the position where
        // objects name the key.
        var e = Assert.Throws<SfsTypeMismatchException>(() => a.GetLong(0));
        Assert.Contains("Index 0", e.Message);
        // With three items the valid positions are 0 to 2, so 3 and -1 test both edges. Unlike a
        // missing key, a missing position throws and gives no default.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt(-1));

        // Removal closes the gap: "x" moves from position 2 to 1.
        a.RemoveElementAt(0);
        Assert.Equal("x", a.GetUtfString(1));
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only. A null string or key must give
    /// ArgumentNullException, while a null inside a string array must give plain ArgumentException,
    /// because the array itself is not null.
    /// </summary>
    [Fact]
    public void NullsAreRefusedWhereTheWireHasNoNull()
    {
        var o = new SFSObject();

        Assert.Throws<ArgumentNullException>(() => o.PutUtfString("k", null!));
        Assert.Throws<ArgumentNullException>(() => o.PutInt(null!, 1));
        Assert.Throws<ArgumentException>(() => o.PutUtfStringArray("k", ["a", null!]));
        Assert.Throws<ArgumentException>(() => new SFSArray().AddUtfStringArray([null!]));
        // A refused put leaves nothing behind, neither the key nor a partly filled entry.
        Assert.Equal(0, o.Size());
    }

    /// <summary>For each type id, a CLR value it holds and one it does not.</summary>
    public static TheoryData<SFSDataType, object?, object?> Typed => new()
    {
        { SFSDataType.NULL, null, 0 },
        { SFSDataType.BOOL, true, 1 },
        { SFSDataType.BYTE, (byte)200, 200 },
        { SFSDataType.SHORT, (short)-2, -2 },
        { SFSDataType.INT, -3, -3L },
        { SFSDataType.LONG, long.MinValue, 1 },
        { SFSDataType.FLOAT, -0f, -0d },
        { SFSDataType.DOUBLE, double.Epsilon, 1f },
        { SFSDataType.UTF_STRING, "房卡", null },
        { SFSDataType.TEXT, "", 'x' },
        { SFSDataType.BOOL_ARRAY, new[] { true, false }, new byte[] { 1 } },
        { SFSDataType.BYTE_ARRAY, new byte[] { 0, 255 }, new[] { 1 } },
        { SFSDataType.SHORT_ARRAY, new short[] { 1, -1 }, new[] { 1 } },
        { SFSDataType.INT_ARRAY, new[] { 7, -7 }, new[] { 7L } },
        { SFSDataType.LONG_ARRAY, new[] { 1L << 40 }, new[] { 1 } },
        { SFSDataType.FLOAT_ARRAY, new[] { 1.5f }, new[] { 1.5d } },
        { SFSDataType.DOUBLE_ARRAY, new[] { -1.5d }, new[] { -1.5f } },
        { SFSDataType.UTF_STRING_ARRAY, new[] { "a", "" }, new[] { "a", null } },
        { SFSDataType.SFS_ARRAY, new SFSArray(), new SFSObject() },
        { SFSDataType.SFS_OBJECT, new SFSObject(), new SFSArray() },
    };

    /// <summary>
    /// Checks Create from both sides: the accepted value must encode and decode under its type id
    /// in an object and in an array, and the other value must be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void CreatedValuesTravelLikeTypedPutsAndRefuseOtherClrTypes(SFSDataType type, object? holds, object? doesNotHold)
    {
        var value = SfsValue.Create(type, holds);
        var o = new SFSObject();
        o.Put("v", value);
        var a = new SFSArray();
        a.Add(value);

        var decoded = SfsCodec.DecodeObject(SfsCodec.ToBytes(o)).ValueAt(0);
        Assert.Equal(type, decoded.Type);
        // Encoding the decoded value again catches what equality would let pass, such as the lost
        // sign of -0f, since 0f equals -0f. Copy stores under the same key "v", without which the
        // bytes would differ.
        Assert.Equal(SfsCodec.ToBytes(o), SfsCodec.ToBytes(Copy(decoded)));
        Assert.Equal(type, SfsCodec.DecodeArray(SfsCodec.ToBytes(a)).GetElementType(0));
        // Nested containers are left to the byte comparison above; other values are compared
        // directly, arrays item by item.
        if (holds is not (SFSArray or SFSObject))
        {
            Assert.Equal(holds, decoded.Value);
        }

        // Fitting the range is not enough: the int 200 is refused for BYTE and the int 1 for LONG.
        // A null for UTF_STRING must also give plain ArgumentException, as Assert.Throws does not
        // accept a subclass.
        Assert.Throws<ArgumentException>(() => SfsValue.Create(type, doesNotHold));
    }

    /// <summary>Each scalar reader and the value it reads back.</summary>
    public static TheoryData<SfsValue, Func<SfsValue, object>, object> Scalars => new()
    {
        { SfsValue.Of(true), v => v.AsBool(), true },
        { SfsValue.Of((byte)255), v => v.AsByte(), (byte)255 },
        { SfsValue.Of((short)-32768), v => v.AsShort(), (short)-32768 },
        { SfsValue.Of(int.MinValue), v => v.AsInt(), int.MinValue },
        { SfsValue.Of(long.MaxValue), v => v.AsLong(), long.MaxValue },
        { SfsValue.Of(-0f), v => BitConverter.SingleToInt32Bits(v.AsFloat()), int.MinValue },
        { SfsValue.Of(-0d), v => BitConverter.DoubleToInt64Bits(v.AsDouble()), long.MinValue },
    };

    /// <summary>
    /// Covers two promises for each scalar: the typed reader returns the exact value and refuses
    /// another type, and reading this way allocates far less than reading through Value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scalars))]
    public void ScalarsReadBackWithoutBoxingAndRefuseOtherTypes(SfsValue value, Func<SfsValue, object> read, object expected)
    {
        Assert.Equal(expected, read(value));
        // Picks a value whose type differs from the one under test: LONG for the INT row, INT for
        // the rest.
        var other = value.Type == SFSDataType.INT ? SfsValue.Of(1L) : SfsValue.Of(1);
        var e = Assert.Throws<SfsTypeMismatchException>(() => read(other));
        Assert.Equal((value.Type, other.Type), (e.Expected, e.Actual));

        var o = new SFSObject();
        o.Put("v", value);
        // One pass gives the amount a single read adds, from which the expected total of the
        // thousand passes follows at the end.
        var once = SumInts(o, 1);
        // Warm up first: the runtime's own work while it compiles the loop (tiering, on-stack replacement) allocates.
        SumInts(o, 1000);
        SumInts(o, 1000);
        // The counter covers this thread alone, so tests running in parallel do not disturb the
        // difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = SumInts(o, 1000);
        var unboxed = GC.GetAllocatedBytesForCurrentThread() - before;
        // The array is allocated before the counter is read again, so its own memory stays out of
        // the boxed figure.
        var boxes = new object?[1000];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = o.ValueAt(0).Value;
        }

        // The check below is strict, so it needs boxed to be above zero: if Value allocated
        // nothing either, 0 * 10 < 0 would be false and the test would fail.
        var boxed = GC.GetAllocatedBytesForCurrentThread() - before;
        // A thousand reads without boxing against a thousand through Value (the runtime may allocate a little of its own meanwhile).
        Assert.True(unboxed * 10 < boxed, $"{unboxed} bytes allocated reading without boxing, {boxed} with");
        // Holds for long.MaxValue too: in unchecked arithmetic the sum and the product both wrap
        // round to -1000.
        Assert.Equal(1000 * once, sum);
    }

    /// <summary>
    /// For rows with integer false, expected is the 0 that the out parameter must hold after a
    /// failed read, not the stored value.
    /// </summary>
    [Theory]
    [InlineData(SFSDataType.BYTE, 255L, true)]
    [InlineData(SFSDataType.SHORT, -1L, true)]
    [InlineData(SFSDataType.INT, -2147483648L, true)]
    [InlineData(SFSDataType.LONG, long.MaxValue, true)]
    [InlineData(SFSDataType.FLOAT, 0L, false)]
    [InlineData(SFSDataType.UTF_STRING, 0L, false)]
    public void AnyIntegerTypeReadsAsALong(SFSDataType type, long expected, bool integer)
    {
        // The stored 1f and "1" look like whole numbers, so these rows show that TryGetInteger
        // goes by the type id and neither rounds nor parses.
        var value = type switch
        {
            SFSDataType.BYTE => SfsValue.Of((byte)expected),
            SFSDataType.SHORT => SfsValue.Of((short)expected),
            SFSDataType.INT => SfsValue.Of((int)expected),
            SFSDataType.LONG => SfsValue.Of(expected),
            SFSDataType.FLOAT => SfsValue.Of(1f),
            _ => SfsValue.Create(type, "1"),
        };

        // Tuple items are evaluated from left to right, so read is filled before it is compared.
        // BYTE 255 must come back as 255, not -1, while SHORT -1 keeps its sign.
        Assert.Equal((integer, expected), (value.TryGetInteger(out var read), read));
    }

    [Fact]
    public void EntriesWalkInInsertionOrderAndAChangeOfKeysEndsTheWalk()
    {
        var o = new SFSObject();
        foreach (var key in new[] { "z", "a", "m" })
        {
            // The char widens to its code, so z holds 122, a holds 97 and m holds 109.
            o.PutInt(key, key[0]);
        }

        o.PutUtfString("a", "replaced");
        var walked = new List<string>();
        foreach (var (key, value) in o)
        {
            walked.Add($"{key}={value}");
            // The entry for z was already listed as 122 when this first sets it to 0, so the
            // expected text still shows the old value.
            o.PutInt("z", 0);   // a replacement is no change of keys
        }

        Assert.Equal(["z=122", "a=\"replaced\"", "m=109"], walked);
        // Adding a key inside the loop must end the walk with an exception instead of letting it
        // go on over a changed set of entries.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in o)
            {
                o.PutNull("new");
            }
        });
        // Removal counts as a change of keys as well. It works on the same object, where "m" is
        // still present, because removing an absent key would change nothing.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var _ in o)
            {
                o.RemoveElement("m");
            }
        });

        // Arrays can be walked as well, and a null item appears as a value of type NULL rather
        // than being skipped.
        var a = new SFSArray();
        a.AddInt(1);
        a.AddNull();
        var types = new List<SFSDataType>();
        foreach (var item in a)
        {
            types.Add(item.Type);
        }

        Assert.Equal([SFSDataType.INT, SFSDataType.NULL], types);
    }

    /// <summary>
    /// Objects whose bytes repeat a key; sfs2x-api 1.8.6 (SFSObject.newFromBinaryData) reads each as one entry at
    /// the key's first place holding its last value, the expected keys and values here.
    /// </summary>
    public static TheoryData<string, string, string[], string> RepeatedKeys => new()
    {
        { "a, b, a", "120003" + "0001610400000001" + "0001620400000002" + "00016108000178", ["a", "b"], "{a:UTF_STRING=\"x\",b:INT=2}" },
        { "a three times", "120003" + "0001610400000001" + "0001610400000002" + "0001610400000003", ["a"], "{a:INT=3}" },
        { "nested", "120001" + "00016f" + "120002" + "00016b00" + "00016b0101", ["o"], "{o:SFS_OBJECT={k:BOOL=true}}" },
        { "twelve keys, two repeated", Keys12WithRepeats(), ["k0", "k1", "k2", "k3", "k4", "k5", "k6", "k7", "k8", "k9"], "" },
    };

    /// <summary>
    /// In the first row a is 1, b is 2, then a comes again as "x": a keeps its place before b but
    /// takes both the new value and the new type. The nested row shows that the rule also holds
    /// inside a contained object.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepeatedKeys))]
    public void ARepeatedKeyIsOneEntryHoldingItsLastValue(string name, string hex, string[] keys, string dump)
    {
        var decoded = SfsCodec.DecodeObject(Convert.FromHexString(hex));

        Assert.Equal(keys, decoded.GetKeys());
        Assert.Equal(keys.Length, decoded.Count);
        // An empty dump marks the generated row, which is checked by its numbers instead: k0 reads
        // 10 in first place and k9 reads 11 in last, the rest keep their own index.
        if (dump.Length > 0)
        {
            Assert.Equal(dump, decoded.ToString());
        }
        else
        {
            Assert.Equal([10, 1, 2, 3, 4, 5, 6, 7, 8, 11], keys.Select(decoded.GetInt));
        }

        // Encoding the result again must give an object that reads the same, which requires the
        // entry count written to match the merged keys and not the count first read.
        var again = SfsCodec.DecodeObject(SfsCodec.ToBytes(decoded));
        Assert.True(decoded.ToString() == again.ToString(), name);
    }

    /// <summary>
    /// Key lists for the repeated-key rule across the decoder's paths: keys packed in machine words (up to 16
    /// bytes), longer and non-ASCII keys, keys that differ only in a trailing zero byte or their last byte, and
    /// objects on either side of the size where repeats are found with a set instead of hash bits.
    /// </summary>
    public static TheoryData<string, string[]> KeyLists => new()
    {
        { "trailing zero byte", ["ab", "ab\0", "ab", "\0", "\0\0"] },
        { "last byte differs at 16 and 17 bytes", ["abcdefghijklmnop", "abcdefghijklmnoq", "abcdefghijklmnopq", "abcdefghijklmnopr", "abcdefghijklmnoq"] },
        { "long keys", [new string('x', 20), "y", new string('x', 20), new string('z', 40), new string('z', 40), new string('z', 39)] },
        { "non-ASCII keys", ["玩家", "玩", "玩家", "é", "e"] },
        { "32 distinct", Enumerable.Range(0, 32).Select(i => "k" + i).ToArray() },
        { "32 with a repeat", Enumerable.Range(0, 31).Select(i => "k" + i).Append("k30").ToArray() },
        { "33 distinct", Enumerable.Range(0, 33).Select(i => "k" + i).ToArray() },
        { "40 with repeats", Enumerable.Range(0, 38).Select(i => "k" + i).Append("k5").Append("k37").ToArray() },
    };

    [Theory]
    [MemberData(nameof(KeyLists))]
    public void EveryKeyIsKeptOnceAtItsFirstPlaceWithItsLastValue(string name, string[] keys)
    {
        var bytes = new List<byte> { 0x12, 0, (byte)keys.Length };
        for (var i = 0; i < keys.Length; i++)
        {
            var key = System.Text.Encoding.UTF8.GetBytes(keys[i]);
            bytes.AddRange([0, (byte)key.Length, .. key, 0x04, 0, 0, 0, (byte)i]);
        }

        // Twice, so that the second decode meets the keys the first one left in the key cache.
        for (var round = 0; round < 2; round++)
        {
            var decoded = SfsCodec.DecodeObject(bytes.ToArray());

            var distinct = keys.Distinct(StringComparer.Ordinal).ToArray();
            Assert.True(distinct.SequenceEqual(decoded.GetKeys()), name);
            foreach (var key in distinct)
            {
                Assert.Equal(Array.LastIndexOf(keys, key), decoded.GetInt(key));
            }
        }
    }

    // k0..k9 with the values 0..9, then k0 = 10 and k9 = 11: past the size where look-ups use an index.
    private static string Keys12WithRepeats()
    {
        // The header counts all twelve entries (000c) although only ten keys differ. Each entry is
        // a two-byte key length, the ASCII key, the INT type byte and the value as eight hex
        // digits, so k0 = 10 becomes 0002 6b30 04 0000000a. Each key must stay two characters
        // long, as the length is fixed at 0002.
        var entries = Enumerable.Range(0, 10).Select(i => ("k" + i, i)).Append(("k0", 10)).Append(("k9", 11));
        return "12000c" + string.Concat(entries.Select(e => "0002" + Convert.ToHexStringLower(System.Text.Encoding.ASCII.GetBytes(e.Item1)) + "04" + e.Item2.ToString("x8")));
    }

    /// <summary>
    /// Wraps a value under the key "v", the key the round-trip test uses, so that the bytes of both
    /// objects can be compared.
    /// </summary>
    private static SFSObject Copy(SfsValue value)
    {
        var o = new SFSObject();
        o.Put("v", value);
        return o;
    }

    /// <summary>
    /// Reads through the typed readers only and never through Value, since a box made here would
    /// spoil the allocation measurement. Fractions are cut off by the casts, so -0f and -0d add 0.
    /// </summary>
    private static long SumInts(SFSObject o, int times)
    {
        long sum = 0;
        for (var i = 0; i < times; i++)
        {
            foreach (var (_, value) in o)
            {
                if (value.TryGetInteger(out var integer))
                {
                    sum += integer;
                }
                else if (value.Type == SFSDataType.BOOL)
                {
                    sum += value.AsBool() ? 1 : 0;
                }
                else if (value.Type == SFSDataType.FLOAT)
                {
                    sum += (long)value.AsFloat();
                }
                else
                {
                    // Takes whatever is left as DOUBLE; AsDouble throws for other types, so a new
                    // row in Scalars of another kind needs its own branch here.
                    sum += (long)value.AsDouble();
                }
            }
        }

        return sum;
    }
}
