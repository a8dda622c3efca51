using System.Text.Json;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Bench.Codec;

/// <summary>
/// The payloads of the codec benchmark (two large, four small), built with the same formulas as the JS twin
/// (bench/js/codec-bench.js), and checked against the bytes the official client wrote to bench/js/payloads.json.
/// </summary>
internal static class CodecPayloads
{
    public const string Records = "records";
    public const string Desk = "desk";
    public const string Scalars = "scalars";
    public const string Strings = "strings";
    public const string Arrays = "arrays";
    public const string Nested = "nested";

    public static SFSObject Build(string name) => name switch
    {
        Records => RecordsPayload(1000),
        Desk => DeskPayload(),
        Scalars => ScalarsPayload(),
        Strings => StringsPayload(),
        Arrays => ArraysPayload(),
        Nested => NestedPayload(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown payload"),
    };

    /// <summary>The payload's bytes as the JS client serialized them; throws when ours differ.</summary>
    public static byte[] CheckedBytes(string name, SFSObject value)
    {
        var ours = SfsCodec.ToBytes(value);
        var path = Path.Combine(RepositoryRoot(), "bench", "js", "payloads.json");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // Single throws when no entry, or more than one, carries the name, so a missing or doubled
        // recording cannot pass unnoticed.
        var js = doc.RootElement.EnumerateArray().Single(e => e.GetProperty("name").GetString() == name);
        var theirs = Convert.FromHexString(js.GetProperty("hex").GetString()!);
        if (!theirs.AsSpan().SequenceEqual(ours))
        {
            throw new InvalidOperationException($"Payload {name}: {ours.Length} bytes here differ from the JS client's {theirs.Length} bytes in {path}");
        }

        return ours;
    }

    /// <summary>An answer of <paramref name="n"/> record lines: four parallel arrays.</summary>
    public static SFSObject RecordsPayload(int n)
    {
        var o = new SFSObject();
        o.PutInt("fid", 7);
        o.PutUtfString("function", "SearchRecords");
        o.PutBool("success", true);
        o.PutUtfString("reason", "");
        o.PutLongArray("times", Enumerable.Range(0, n).Select(i => 261223101500L + i).ToArray());
        o.PutLongArray("ids", Enumerable.Range(0, n).Select(i => 100000L + 7 * i).ToArray());
        o.PutUtfStringArray("names", Enumerable.Range(0, n).Select(i => "玩家" + i).ToArray());
        // Counts stay within -100 to 399, so negative values are encoded too: i = 13 gives 481 -
        // 100 = 381, and i = 14 wraps to 18 - 100 = -82.
        o.PutIntArray("counts", Enumerable.Range(0, n).Select(i => (37 * i) % 500 - 100).ToArray());
        return o;
    }

    /// <summary>A desk of four players with their cards, flower sets and flags.</summary>
    public static SFSObject DeskPayload()
    {
        var players = new SFSArray();
        for (var s = 0; s < 4; s++)
        {
            var player = new SFSObject();
            player.PutInt("seat", s);
            player.PutLong("id", 100000 + 7 * s);
            player.PutUtfString("name", "玩家" + s);
            player.PutInt("score", 1250 * s - 2000);
            // Card numbers lie in 1 to 34 and continue from seat to seat: seat 2 starts at 28 % 34
            // + 1 = 29, reaches 34 at j = 5 and wraps to 1 at j = 6.
            player.PutIntArray("cards", Enumerable.Range(0, 14).Select(j => (14 * s + j) % 34 + 1).ToArray());
            var huas = new SFSArray();
            for (var h = 0; h < 3; h++)
            {
                var hua = new SFSObject();
                hua.PutInt("type", h + 1);
                // 3 * s + h numbers the twelve sets 0 to 11, four cards each: s = 2, h = 2 is set
                // 8 and holds 33, 34, 1, 2.
                hua.PutIntArray("cards", Enumerable.Range(0, 4).Select(j => (4 * (3 * s + h) + j) % 34 + 1).ToArray());
                huas.AddSFSObject(hua);
            }

            player.PutSFSArray("huas", huas);
            player.PutBoolArray("flags", [s % 2 == 0, s == 1, true, false]);
            players.AddSFSObject(player);
        }

        var desk = new SFSObject();
        desk.PutInt("id", 1001);
        desk.PutInt("round", 3);
        desk.PutSFSArray("players", players);
        var o = new SFSObject();
        o.PutSFSObject("desk", desk);
        o.PutBoolArray("emptys", [false, true, false, true]);
        return o;
    }

    /// <summary>A dozen scalars of every width under keys of one or two letters.</summary>
    public static SFSObject ScalarsPayload()
    {
        var o = new SFSObject();
        o.PutBool("ok", true);
        o.PutByte("b", 200);
        o.PutShort("s", -1234);
        o.PutInt("i", 123456789);
        o.PutLong("l", 9007199254740991);
        o.PutFloat("f", 1.5f);
        o.PutDouble("d", Math.PI);
        o.PutShort("hp", 300);
        o.PutInt("sc", -2000);
        o.PutLong("t", 261223101500);
        o.PutFloat("x", -100f);
        o.PutDouble("y", 0.1);
        return o;
    }

    /// <summary>Short texts and a short text array.</summary>
    public static SFSObject StringsPayload()
    {
        var o = new SFSObject();
        o.PutUtfString("c", "lobby");
        o.PutUtfString("un", "agent007");
        o.PutUtfString("zn", "Operator");
        o.PutUtfString("rs", "");
        o.PutUtfString("nm", "玩家3");
        o.PutUtfString("ms", "ok");
        o.PutUtfString("tk", "3f9a1c27e0b44d51");
        o.PutUtfString("ln", "zh");
        o.PutUtfStringArray("tg", ["a", "bb", "ccc"]);
        return o;
    }

    /// <summary>One short typed array of each kind.</summary>
    public static SFSObject ArraysPayload()
    {
        var o = new SFSObject();
        o.PutBoolArray("bs", [true, false, true, true, false, false, true, false]);
        o.PutByteArray("by", Enumerable.Range(0, 16).Select(j => (byte)j).ToArray());
        o.PutShortArray("sh", Enumerable.Range(0, 8).Select(j => (short)(1000 * j - 3000)).ToArray());
        o.PutIntArray("ca", Enumerable.Range(0, 14).Select(j => j % 34 + 1).ToArray());
        o.PutLongArray("lo", Enumerable.Range(0, 4).Select(j => 100000L + 7 * j).ToArray());
        o.PutFloatArray("fl", [0.5f, -1.5f, 2.25f, 1000f]);
        o.PutDoubleArray("db", [0.1, -2.5, 1e10, Math.PI]);
        o.PutUtfStringArray("st", ["a", "bc", "玩家", ""]);
        return o;
    }

    /// <summary>A few keys nested three objects deep.</summary>
    public static SFSObject NestedPayload()
    {
        var r = new SFSObject();
        r.PutInt("id", 3);
        r.PutUtfString("v", "leaf");
        var q = new SFSObject();
        q.PutInt("id", 2);
        q.PutSFSObject("r", r);
        var p = new SFSObject();
        p.PutInt("id", 1);
        p.PutSFSObject("q", q);
        var o = new SFSObject();
        o.PutInt("id", 7);
        o.PutSFSObject("p", p);
        o.PutBool("ok", true);
        return o;
    }

    private static string RepositoryRoot()
    {
        // Parent is null at the file system root, which ends the walk and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AgentDesk.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No AgentDesk.slnx above {AppContext.BaseDirectory}");
    }
}
