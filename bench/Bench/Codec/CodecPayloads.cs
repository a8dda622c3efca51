/*
 * Builds two fixed SFSObject trees from arithmetic formulas and checks that their encoding equals
 * bytes recorded from another client. Build picks a payload by name; CheckedBytes encodes the
 * value it is given and compares the result with the hex stored under the same name in
 * payloads.json, which it finds by walking up from the running binary. The formulas and that JSON
 * file therefore have to change together, or CheckedBytes throws.
 */
using System.Text.Json;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Bench.Codec;

/// <summary>
/// The two payloads of the codec benchmark, built with the same formulas as the JS twin
/// (bench/js/codec-bench.js), and checked against the bytes the official client wrote to bench/js/payloads.json.
/// </summary>
internal static class CodecPayloads
{
    public const string Records = "records";
    public const string Desk = "desk";

    public static SFSObject Build(string name) => name switch
    {
        Records => RecordsPayload(1000),
        Desk => DeskPayload(),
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
