/*
 * Builds one fixed desk object by hand, encodes it once, and times the desk decoder with and
 * without the codec in front of it. Setup has to run first: it fills the two fields that both
 * benchmarks only read, and stops the run if the decoded desk lacks a player, a meld or a vote
 * entry. FullDesk assembles the fixture and calls Meld for the laid-down groups and the offered
 * ones. Because both benchmarks start from equal content, the difference between them is the cost
 * of decoding the bytes.
 */
using BenchmarkDotNet.Attributes;
using Center;
using Center.Mahjong;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Bench.Center;

/// <summary>
/// Decoding a full mahjong desk: four seated players, each with a 13-tile hand, three laid-down melds and a select
/// board offering four melds, and a break-up vote over four seats. <see cref="Desk"/> measures the desk decoder on
/// the object as the codec hands it over; <see cref="DeskFromBytes"/> adds the codec's decoding of the wire bytes.
/// </summary>
[MemoryDiagnoser]
public class MahjongDecodeBenchmarks
{
    private SFSObject desk = null!;
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        desk = FullDesk();
        // Encoded from the very object that Desk decodes, so the two benchmarks stay comparable.
        bytes = SfsCodec.ToBytes(desk);
        // Starting from the bytes makes the check cover the encoding as well as the desk decoder.
        // The offered groups are spread over several lists of the select board, so the list sizes
        // are summed and only the total of four is required.
        var check = Home.DeTBMJDesk(SfsCodec.DecodeObject(bytes), true, "");
        if (check.players.Count != 4 || check.players.Any(p => p.empty || p.downhuas.Count != 3 || p.selectBoard.pengs.Count + p.selectBoard.minggangs.Count + p.selectBoard.angangs.Count + p.selectBoard.chis.Count != 4)
            || check.breakBoard.details.Count != 4)
        {
            throw new InvalidOperationException("the fixture desk does not decode in full");
        }
    }

    /// <summary>
    /// Returning the decoded desk lets BenchmarkDotNet consume it, so the JIT can't drop the work
    /// as unused.
    /// </summary>
    [Benchmark(Baseline = true)]
    public TBMJDesk Desk() => Home.DeTBMJDesk(desk, true, "");

    [Benchmark]
    public TBMJDesk DeskFromBytes() => Home.DeTBMJDesk(SfsCodec.DecodeObject(bytes), true, "");

    private static SFSObject Meld(int type, int seat, int deSeat, int tile)
    {
        var meld = new SFSObject();
        meld.PutInt("seat", seat);
        meld.PutInt("deSeat", deSeat);
        meld.PutInt("type", type);
        // The type picks the tile pattern: 42, 43 and 44 repeat the tile four times, 123 runs
        // upward from it, and other types repeat it three times. Type 123 with tile 25 gives 25,
        // 26, 27; type 32 with tile 24 gives 24, 24, 24.
        meld.PutIntArray("cards", type is 42 or 43 or 44 ? [tile, tile, tile, tile] : type == 123 ? [tile, tile + 1, tile + 2] : [tile, tile, tile]);
        return meld;
    }

    private static SFSObject FullDesk()
    {
        var o = new SFSObject();
        o.PutInt("desk", 123456);
        o.PutInt("around", 8);
        o.PutInt("cround", 3);
        o.PutInt("up", 2);
        o.PutInt("owner", 100001);
        o.PutInt("left", 48);
        o.PutInt("order", 1);
        o.PutInt("outSeat", 2);
        o.PutInt("pointSeat", 3);
        o.PutInt("pointCard", 17);
        o.PutInt("yseat", 0);
        o.PutBool("menqing", true);
        o.PutBool("menqingjiangjiangpao", true);
        o.PutBool("qiaoxi", false);
        o.PutBool("kaqiao", true);
        o.PutBool("break", true);
        var board = new SFSObject();
        board.PutBool("show", true);
        board.PutInt("seat", 1);
        board.PutUtfString("nickname", "东风吹");
        board.PutInt("time", 120);
        board.PutUtfString("words", "申请解散房间");
        // This array and the three after it run in step, one entry per seat; Setup expects four
        // vote details from them.
        board.PutIntArray("seats", [0, 1, 2, 3]);
        board.PutUtfStringArray("nicknames", ["东风吹", "南风起", "西风落", "北风寒"]);
        board.PutBoolArray("selecteds", [true, true, false, false]);
        board.PutBoolArray("chooses", [true, true, false, false]);
        o.PutSFSObject("breakBoard", board);
        o.PutBoolArray("emptys", [false, false, false, false]);
        var players = new SFSArray();
        for (var seat = 0; seat < 4; seat++)
        {
            var p = new SFSObject();
            p.PutBool("empty", false);
            p.PutLong("id", 100001L + seat);
            p.PutUtfString("ip", "192.168.10." + (20 + seat));
            p.PutUtfString("nickname", "玩家" + seat);
            p.PutUtfString("headimgurl", "http://thirdwx.qlogo.cn/mmopen/vi_32/avatar" + seat + "/132");
            p.PutInt("sex", 1 + seat % 2);
            p.PutInt("seat", seat);
            // Gives -30, -10, 10 and 30 for seats 0 to 3, so negative values are decoded too.
            p.PutInt("score", 20 * seat - 30);
            p.PutBool("ready", true);
            p.PutInt("status", 3);
            p.PutBool("baoting", seat == 1);
            p.PutUtfString("words", "");
            p.PutFloat("x", 113.25f + seat);
            p.PutFloat("y", 23.125f);
            // Thirteen tiles, of which only the last depends on the seat: 31 for seat 0, 34 for
            // seat 3.
            p.PutIntArray("handcards", [11, 11, 12, 13, 14, 15, 16, 21, 22, 23, 31, 31, 31 + seat]);
            p.PutIntArray("downcards", [18, 27, 35, 19, 29]);
            var downhuas = new SFSArray();
            downhuas.AddSFSObject(Meld(32, seat, (seat + 1) % 4, 24));
            downhuas.AddSFSObject(Meld(123, seat, seat, 25));
            downhuas.AddSFSObject(Meld(44, seat, seat, 33));
            p.PutSFSArray("downhuas", downhuas);
            p.PutBool("select", true);
            var select = new SFSObject();
            select.PutBool("show", true);
            select.PutInt("seat", seat);
            select.PutInt("deSeat", (seat + 3) % 4);
            select.PutInt("card", 17);
            select.PutBool("baoting", false);
            select.PutBool("hu", seat == 2);
            var melds = new SFSArray();
            // (seat + 3) % 4 is the seat before, wrapping from 0 to 3. Setup counts these four
            // groups, so adding or removing one means changing its check.
            melds.AddSFSObject(Meld(32, seat, (seat + 3) % 4, 17));
            melds.AddSFSObject(Meld(43, seat, (seat + 3) % 4, 17));
            melds.AddSFSObject(Meld(44, seat, seat, 11));
            melds.AddSFSObject(Meld(123, seat, (seat + 3) % 4, 15));
            select.PutSFSArray("pengchigangs", melds);
            p.PutSFSObject("selectBoard", select);
            players.AddSFSObject(p);
        }
        o.PutSFSArray("players", players);
        return o;
    }
}
