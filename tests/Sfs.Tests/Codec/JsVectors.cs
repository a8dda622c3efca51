/*
 * Reads recorded byte vectors from two JSON files and translates between their typed JSON
 * descriptions and SFS values in both directions. Each list loads on first use and is then kept,
 * through Load and the directory that RepositoryRoot finds. BuildObject goes from description to
 * value, recursing through Value and BuildArray for nested containers. Describe goes back through
 * the ToNode overloads, or merely reprints a recorded description, so a test can compare two plain
 * strings. The two directions must stay mirror images: a type whose text form changes in Value has
 * to change in ToNode as well.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Sfs.Data;

namespace Sfs.Tests.Codec;

/// <summary>One object vector: a typed description and the bytes the official JS client serialized it to.</summary>
internal sealed record ObjectVector(string Name, string Source, JsonElement Value, byte[] Bytes)
{
    /// <summary>
    /// Replaces the text a record generates, which would print every member including the whole
    /// JSON value, with the short name.
    /// </summary>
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
    /// <summary>
    /// Lazy runs the directory search once and also keeps an exception thrown by it, so a failed
    /// search is rethrown on later reads without a new attempt.
    /// </summary>
    private static readonly Lazy<string> VectorDir = new(() => Path.Combine(RepositoryRoot(), "tests", "Sfs.Tests", "Vectors"));

    /// <summary>
    /// ToList runs the projection inside the factory, so a missing property, a null hex text or an
    /// odd number of hex digits fails the whole load and not one vector.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ObjectVector>> ObjectList = new(() =>
        Load("js-vectors.json").Select(e => new ObjectVector(
            e.GetProperty("name").GetString()!,
            e.GetProperty("source").GetString()!,
            e.GetProperty("value").Clone(),
            Convert.FromHexString(e.GetProperty("hex").GetString()!))).ToList());

    /// <summary>
    /// The hex covers the whole packet with its header byte, while payloadLength counts the
    /// serialized envelope before framing and compression; the tests compare it with the length of
    /// the re-encoded envelope.
    /// </summary>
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

    /// <summary>
    /// Single throws for an unknown name and also for a name used twice, so names must be unique
    /// within the file.
    /// </summary>
    public static ObjectVector Object(string name) => Objects.Single(v => v.Name == name);

    public static PacketVector Packet(string name) => Packets.Single(v => v.Name == name);

    /// <summary>The repository root, found from the test binaries upwards.</summary>
    public static string RepositoryRoot()
    {
        // Climbs one parent at a time from the test output directory; Parent is null at the file
        // system root, which ends the loop and leads to the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AgentDesk.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No AgentDesk.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Adds the pairs in the order of the description. That order matters because the tests compare
    /// serialized bytes, and entries are written in insertion order.
    /// </summary>
    public static SFSObject BuildObject(JsonElement typed)
    {
        Expect(typed, "SFS_OBJECT");
        var result = new SFSObject();
        foreach (var pair in typed.GetProperty("v").EnumerateArray())
        {
            result.Put(pair[0].GetString()!, Value(pair[1]));
        }

        return result;
    }

    /// <summary>
    /// Array items are bare typed descriptions without a key. An empty "v" gives an empty array.
    /// </summary>
    public static SFSArray BuildArray(JsonElement typed)
    {
        Expect(typed, "SFS_ARRAY");
        var result = new SFSArray();
        foreach (var item in typed.GetProperty("v").EnumerateArray())
        {
            result.Add(Value(item));
        }

        return result;
    }

    /// <summary>The typed description of a decoded object, in the vector format, as compact JSON.</summary>
    public static string Describe(SFSObject value) => ToNode(value).ToJsonString();

    /// <summary>A typed description re-serialized the same way as <see cref="Describe(SFSObject)"/>.</summary>
    public static string Describe(JsonElement typed) => JsonNode.Parse(typed.GetRawText())!.ToJsonString();

    private static IEnumerable<JsonElement> Load(string file)
    {
        // The document is disposed on return and its elements become unreadable with it, so each
        // is cloned, and ToList forces the cloning to happen before the disposal.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(VectorDir.Value, file)));
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// Guards the builders: without it, an array description handed to BuildObject would fail later
    /// with a less clear error, or give an empty object when "v" is empty.
    /// </summary>
    private static void Expect(JsonElement typed, string type)
    {
        var t = typed.GetProperty("t").GetString();
        if (t != type)
        {
            throw new InvalidOperationException($"Expected {type}, found {t}");
        }
    }

    // The value a typed description stands for; SfsValue.Create checks that the CLR value fits the type id.
    private static SfsValue Value(JsonElement typed)
    {
        // Read for every type, so even a NULL description must carry a "v" property; Typed writes
        // one as well.
        var v = typed.GetProperty("v");
        var name = typed.GetProperty("t").GetString()!;
        if (!Enum.TryParse<SFSDataType>(name, out var type))
        {
            throw new InvalidOperationException($"Unknown typed value {name}");
        }

        // The arms share no common type, so each result is boxed as its own CLR type: 200 under
        // BYTE arrives as a byte, not an int, which Create would refuse. GetByte and its siblings
        // throw when the number is out of range. The last arm takes SFS_OBJECT, and BuildObject
        // checks the name again.
        return SfsValue.Create(type, type switch
        {
            SFSDataType.NULL => null,
            SFSDataType.BOOL => v.GetBoolean(),
            SFSDataType.BYTE => v.GetByte(),
            SFSDataType.SHORT => v.GetInt16(),
            SFSDataType.INT => v.GetInt32(),
            SFSDataType.LONG => Long(v),
            SFSDataType.FLOAT => Float(v),
            SFSDataType.DOUBLE => Double(v),
            SFSDataType.UTF_STRING or SFSDataType.TEXT => v.GetString()!,
            SFSDataType.BOOL_ARRAY => Items(v, e => e.GetBoolean()),
            SFSDataType.BYTE_ARRAY => Convert.FromHexString(v.GetString()!),
            SFSDataType.SHORT_ARRAY => Items(v, e => e.GetInt16()),
            SFSDataType.INT_ARRAY => Items(v, e => e.GetInt32()),
            SFSDataType.LONG_ARRAY => Items(v, Long),
            SFSDataType.FLOAT_ARRAY => Items(v, Float),
            SFSDataType.DOUBLE_ARRAY => Items(v, Double),
            SFSDataType.UTF_STRING_ARRAY => Items(v, e => e.GetString()!),
            SFSDataType.SFS_ARRAY => BuildArray(typed),
            _ => BuildObject(typed),
        });
    }

    private static T[] Items<T>(JsonElement v, Func<JsonElement, T> item) => v.EnumerateArray().Select(item).ToArray();

    /// <summary>
    /// Decimal text carries all 64 bits, whereas a JSON number passing through JavaScript is exact
    /// only up to 2^53.
    /// </summary>
    private static long Long(JsonElement e) => long.Parse(e.GetString()!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Works on the bits, not a decimal rendering, so negative zero and NaN patterns survive:
    /// "3fc00000" gives 1.5 and "80000000" gives -0.
    /// </summary>
    private static float Float(JsonElement e) => BitConverter.Int32BitsToSingle((int)uint.Parse(e.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static double Double(JsonElement e) => BitConverter.Int64BitsToDouble((long)ulong.Parse(e.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    /// <summary>
    /// "t" goes in before "v" because the descriptions are compared as text, where member order
    /// counts.
    /// </summary>
    private static JsonObject Typed(string t, JsonNode? v) => new() { ["t"] = t, ["v"] = v };

    /// <summary>
    /// Pairs go into an array, so a changed key order shows up as different text.
    /// </summary>
    private static JsonNode ToNode(SFSObject o)
    {
        var pairs = new JsonArray();
        foreach (var (key, value) in o)
        {
            pairs.Add(new JsonArray(key, ToNode(value)));
        }

        return Typed("SFS_OBJECT", pairs);
    }

    /// <summary>
    /// The case follows the CLR type but the name follows the type id, which is what keeps
    /// UTF_STRING and TEXT apart, both being strings.
    /// </summary>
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
            // Lower case is part of the format: recorded hex is reprinted unchanged, so upper-case
            // digits there would not compare equal.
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
                foreach (var item in a)
                {
                    items.Add(ToNode(item));
                }

                return Typed(name, items);
            }

            case var other: throw new InvalidOperationException($"No description for {other.GetType()}");
        }
    }

    /// <summary>
    /// Big-endian order puts the most significant byte first, giving the digits Float parses, with
    /// leading zeros kept: 1.5 becomes "3fc00000".
    /// </summary>
    private static string Hex(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, f);
        return Convert.ToHexStringLower(b);
    }

    /// <summary>
    /// Sixteen digits, the counterpart of Double: -0 becomes "8000000000000000".
    /// </summary>
    private static string Hex(double d)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, d);
        return Convert.ToHexStringLower(b);
    }
}
