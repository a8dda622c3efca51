using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Sfs.Data;

namespace Sfs.Tests.Codec;

/// <summary>One object vector: a typed description and the bytes the official JS client serialized it to.</summary>
internal sealed record ObjectVector(string Name, string Source, JsonElement Value, byte[] Bytes)
{
    public override string ToString() => Name;
}

/// <summary>One whole packet as the official JS client's socket writer framed it.</summary>
internal sealed record PacketVector(string Name, string Source, int CompressionThreshold, byte HeaderByte, int PayloadLength, JsonElement Envelope, byte[] Bytes)
{
    public override string ToString() => Name;
}

/// <summary>
/// Byte vectors produced by sfs2x-api 1.8.6 (tests/interop/make-vectors.js) and the typed-value format they
/// are described in: <c>{"t": TYPE, "v": ...}</c>, LONG as decimal text, FLOAT/DOUBLE as IEEE bits in hex,
/// BYTE_ARRAY as hex, objects as <c>[[key, typed], ...]</c>.
/// </summary>
internal static class JsVectors
{
    private static readonly Lazy<string> VectorDir = new(() => Path.Combine(RepositoryRoot(), "tests", "Sfs.Tests", "Vectors"));

    private static readonly Lazy<IReadOnlyList<ObjectVector>> ObjectList = new(() =>
        Load("js-vectors.json").Select(e => new ObjectVector(
            e.GetProperty("name").GetString()!,
            e.GetProperty("source").GetString()!,
            e.GetProperty("value").Clone(),
            Convert.FromHexString(e.GetProperty("hex").GetString()!))).ToList());

    private static readonly Lazy<IReadOnlyList<PacketVector>> PacketList = new(() =>
        Load("js-packets.json").Select(e => new PacketVector(
            e.GetProperty("name").GetString()!,
            e.GetProperty("source").GetString()!,
            e.GetProperty("compressionThreshold").GetInt32(),
            e.GetProperty("headerByte").GetByte(),
            e.GetProperty("payloadLength").GetInt32(),
            e.GetProperty("envelope").Clone(),
            Convert.FromHexString(e.GetProperty("hex").GetString()!))).ToList());

    public static IReadOnlyList<ObjectVector> Objects => ObjectList.Value;

    public static IReadOnlyList<PacketVector> Packets => PacketList.Value;

    public static ObjectVector Object(string name) => Objects.Single(v => v.Name == name);

    public static PacketVector Packet(string name) => Packets.Single(v => v.Name == name);

    /// <summary>The repository root, found from the test binaries upwards.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AgentDesk.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No AgentDesk.slnx above {AppContext.BaseDirectory}");
    }

    public static SFSObject BuildObject(JsonElement typed)
    {
        Expect(typed, "SFS_OBJECT");
        var result = new SFSObject();
        foreach (var pair in typed.GetProperty("v").EnumerateArray())
        {
            Put(result, pair[0].GetString()!, pair[1]);
        }

        return result;
    }

    public static SFSArray BuildArray(JsonElement typed)
    {
        Expect(typed, "SFS_ARRAY");
        var result = new SFSArray();
        foreach (var item in typed.GetProperty("v").EnumerateArray())
        {
            Add(result, item);
        }

        return result;
    }

    /// <summary>The typed description of a decoded object, in the vector format, as compact JSON.</summary>
    public static string Describe(SFSObject value) => ToNode(value).ToJsonString();

    /// <summary>A typed description re-serialized the same way as <see cref="Describe(SFSObject)"/>.</summary>
    public static string Describe(JsonElement typed) => JsonNode.Parse(typed.GetRawText())!.ToJsonString();

    private static IEnumerable<JsonElement> Load(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(VectorDir.Value, file)));
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    private static void Expect(JsonElement typed, string type)
    {
        var t = typed.GetProperty("t").GetString();
        if (t != type)
        {
            throw new InvalidOperationException($"Expected {type}, found {t}");
        }
    }

    private static void Put(SFSObject o, string key, JsonElement typed)
    {
        var v = typed.GetProperty("v");
        switch (typed.GetProperty("t").GetString())
        {
            case "NULL": o.PutNull(key); break;
            case "BOOL": o.PutBool(key, v.GetBoolean()); break;
            case "BYTE": o.PutByte(key, v.GetByte()); break;
            case "SHORT": o.PutShort(key, v.GetInt16()); break;
            case "INT": o.PutInt(key, v.GetInt32()); break;
            case "LONG": o.PutLong(key, Long(v)); break;
            case "FLOAT": o.PutFloat(key, Float(v)); break;
            case "DOUBLE": o.PutDouble(key, Double(v)); break;
            case "UTF_STRING": o.PutUtfString(key, v.GetString()!); break;
            case "TEXT": o.PutText(key, v.GetString()!); break;
            case "BOOL_ARRAY": o.PutBoolArray(key, Items(v, e => e.GetBoolean())); break;
            case "BYTE_ARRAY": o.PutByteArray(key, Convert.FromHexString(v.GetString()!)); break;
            case "SHORT_ARRAY": o.PutShortArray(key, Items(v, e => e.GetInt16())); break;
            case "INT_ARRAY": o.PutIntArray(key, Items(v, e => e.GetInt32())); break;
            case "LONG_ARRAY": o.PutLongArray(key, Items(v, Long)); break;
            case "FLOAT_ARRAY": o.PutFloatArray(key, Items(v, Float)); break;
            case "DOUBLE_ARRAY": o.PutDoubleArray(key, Items(v, Double)); break;
            case "UTF_STRING_ARRAY": o.PutUtfStringArray(key, Items(v, e => e.GetString()!)); break;
            case "SFS_ARRAY": o.PutSFSArray(key, BuildArray(typed)); break;
            case "SFS_OBJECT": o.PutSFSObject(key, BuildObject(typed)); break;
            case var t: throw new InvalidOperationException($"Unknown typed value {t}");
        }
    }

    private static void Add(SFSArray a, JsonElement typed)
    {
        var v = typed.GetProperty("v");
        switch (typed.GetProperty("t").GetString())
        {
            case "NULL": a.AddNull(); break;
            case "BOOL": a.AddBool(v.GetBoolean()); break;
            case "BYTE": a.AddByte(v.GetByte()); break;
            case "SHORT": a.AddShort(v.GetInt16()); break;
            case "INT": a.AddInt(v.GetInt32()); break;
            case "LONG": a.AddLong(Long(v)); break;
            case "FLOAT": a.AddFloat(Float(v)); break;
            case "DOUBLE": a.AddDouble(Double(v)); break;
            case "UTF_STRING": a.AddUtfString(v.GetString()!); break;
            case "TEXT": a.AddText(v.GetString()!); break;
            case "BOOL_ARRAY": a.AddBoolArray(Items(v, e => e.GetBoolean())); break;
            case "BYTE_ARRAY": a.AddByteArray(Convert.FromHexString(v.GetString()!)); break;
            case "SHORT_ARRAY": a.AddShortArray(Items(v, e => e.GetInt16())); break;
            case "INT_ARRAY": a.AddIntArray(Items(v, e => e.GetInt32())); break;
            case "LONG_ARRAY": a.AddLongArray(Items(v, Long)); break;
            case "FLOAT_ARRAY": a.AddFloatArray(Items(v, Float)); break;
            case "DOUBLE_ARRAY": a.AddDoubleArray(Items(v, Double)); break;
            case "UTF_STRING_ARRAY": a.AddUtfStringArray(Items(v, e => e.GetString()!)); break;
            case "SFS_ARRAY": a.AddSFSArray(BuildArray(typed)); break;
            case "SFS_OBJECT": a.AddSFSObject(BuildObject(typed)); break;
            case var t: throw new InvalidOperationException($"Unknown typed value {t}");
        }
    }

    private static T[] Items<T>(JsonElement v, Func<JsonElement, T> item) => v.EnumerateArray().Select(item).ToArray();

    private static long Long(JsonElement e) => long.Parse(e.GetString()!, CultureInfo.InvariantCulture);

    private static float Float(JsonElement e) => BitConverter.Int32BitsToSingle((int)uint.Parse(e.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static double Double(JsonElement e) => BitConverter.Int64BitsToDouble((long)ulong.Parse(e.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static JsonObject Typed(string t, JsonNode? v) => new() { ["t"] = t, ["v"] = v };

    private static JsonNode ToNode(SFSObject o)
    {
        var pairs = new JsonArray();
        for (var i = 0; i < o.Count; i++)
        {
            pairs.Add(new JsonArray(o.KeyAt(i), ToNode(o.ValueAt(i))));
        }

        return Typed("SFS_OBJECT", pairs);
    }

    private static JsonNode ToNode(SfsValue value)
    {
        var name = value.Type.ToString();
        switch (value.Value)
        {
            case null: return Typed(name, null);
            case bool b: return Typed(name, b);
            case byte b: return Typed(name, b);
            case short s: return Typed(name, s);
            case int i: return Typed(name, i);
            case long l: return Typed(name, l.ToString(CultureInfo.InvariantCulture));
            case float f: return Typed(name, Hex(f));
            case double d: return Typed(name, Hex(d));
            case string s: return Typed(name, s);
            case bool[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)x).ToArray()));
            case byte[] a: return Typed(name, Convert.ToHexStringLower(a));
            case short[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)x).ToArray()));
            case int[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)x).ToArray()));
            case long[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)x.ToString(CultureInfo.InvariantCulture)).ToArray()));
            case float[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)Hex(x)).ToArray()));
            case double[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)Hex(x)).ToArray()));
            case string[] a: return Typed(name, new JsonArray(a.Select(x => (JsonNode?)x).ToArray()));
            case SFSObject o: return ToNode(o);
            case SFSArray a:
                {
                    var items = new JsonArray();
                    for (var i = 0; i < a.Count; i++)
                    {
                        items.Add(ToNode(a.GetValue(i)));
                    }

                    return Typed(name, items);
                }

            case var other: throw new InvalidOperationException($"No description for {other.GetType()}");
        }
    }

    private static string Hex(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, f);
        return Convert.ToHexStringLower(b);
    }

    private static string Hex(double d)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, d);
        return Convert.ToHexStringLower(b);
    }
}
