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

    [Theory]
    [MemberData(nameof(Getters))]
    public void MissingKeysReadAsZeroFalseOrEmpty(SFSDataType type, Func<SFSObject, string, object> get, object expected)
    {
        var o = new SFSObject();
        o.PutInt("other", 1);

        Assert.Equal(expected, get(o, "missing"));
        Assert.False(o.ContainsKey("missing"), type.ToString());
    }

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

        var e = Assert.Throws<SfsTypeMismatchException>(() => get(o, "score"));

        Assert.Equal(type, e.Expected);
        Assert.Contains("\"score\"", e.Message);
        Assert.Contains(type.ToString(), e.Message);
        Assert.Contains(e.Actual.ToString(), e.Message);
        Assert.Equal(expected, get(o, "missing"));
    }

    [Fact]
    public void KeysKeepInsertionOrderAndAPutReplacesInPlace()
    {
        var o = new SFSObject();
        var names = Enumerable.Range(0, 20).Select(i => "k" + (19 - i)).ToArray();
        foreach (var name in names)
        {
            o.PutInt(name, 1);
        }

        // Past the size where look-ups switch to an index: replacement, removal and additions must agree with it.
        o.PutUtfString("k10", "replaced");
        Assert.True(o.RemoveElement("k15"));
        o.PutInt("late", 2);

        var expectedKeys = names.Where(n => n != "k15").Append("late").ToArray();
        Assert.Equal(expectedKeys, o.GetKeys());
        Assert.Equal(20, o.Size());
        Assert.Equal("replaced", o.GetUtfString("k10"));
        Assert.Equal(2, o.GetInt("late"));
        Assert.False(o.ContainsKey("k15"));
        Assert.True(o.ContainsKey("k0"));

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
        var e = Assert.Throws<SfsTypeMismatchException>(() => a.GetLong(0));
        Assert.Contains("Index 0", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetInt(-1));

        a.RemoveElementAt(0);
        Assert.Equal("x", a.GetUtfString(1));
    }

    [Fact]
    public void NullsAreRefusedWhereTheWireHasNoNull()
    {
        var o = new SFSObject();

        Assert.Throws<ArgumentNullException>(() => o.PutUtfString("k", null!));
        Assert.Throws<ArgumentNullException>(() => o.PutInt(null!, 1));
        Assert.Throws<ArgumentException>(() => o.PutUtfStringArray("k", ["a", null!]));
        Assert.Throws<ArgumentException>(() => new SFSArray().AddUtfStringArray([null!]));
        Assert.Equal(0, o.Size());
    }
}
