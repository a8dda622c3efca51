/*
 * Builds the SFS objects that mahjong table tests push or answer with, from a single meld up to a
 * full desk. Small builders feed larger ones: melds go into players and select boards, and these
 * go into the desk. Values are fixed or computed from the seat, so a test can work out what to
 * expect. Each call creates a new object, which a caller may change freely.
 */
using Platform.Sfs.Data;
using static Center.Tests.Mahjong.TableRig;

namespace Center.Tests.Mahjong;

/// <summary>Server objects of the mahjong table as the server sends them.</summary>
internal static class MahjongFixtures
{
    /// <summary>
    /// Without cards the meld gets three copies of type % 30, so type 32 holds 2, 2, 2 and type 44
    /// holds 14, 14, 14. An empty list therefore cannot be requested; pass cards when their number
    /// matters, such as four for a gang.
    /// </summary>
    public static SFSObject Meld(int type, int seat = 1, int deSeat = 2, params int[] cards) => Obj(o =>
    {
        o.PutInt("seat", seat);
        o.PutInt("deSeat", deSeat);
        o.PutInt("type", type);
        o.PutIntArray("cards", cards.Length == 0 ? [type % 30, type % 30, type % 30] : cards);
    });

    /// <summary>
    /// Most values follow from the seat: seat 2 gives id 100002, sex 1, score 15, x 3.5 and a last
    /// hand card of 23. Seat 0 gives a score of -5, so a negative number is covered too.
    /// </summary>
    public static SFSObject Player(int seat, string nickname, Action<SFSObject>? more = null) => Obj(o =>
    {
        o.PutBool("empty", false);
        o.PutLong("id", 100000L + seat);
        o.PutUtfString("ip", "10.1.0." + seat);
        o.PutUtfString("nickname", nickname);
        o.PutUtfString("headimgurl", "http://img/" + seat);
        o.PutInt("sex", 1 + seat % 2);
        o.PutInt("seat", seat);
        o.PutInt("score", 10 * seat - 5);
        o.PutBool("ready", true);
        o.PutInt("status", 2);
        o.PutBool("baoting", seat == 2);
        o.PutUtfString("words", "快点");
        o.PutFloat("x", 1.5f + seat);
        o.PutFloat("y", -2.25f);
        o.PutIntArray("handcards", [11, 12, 13, 21 + seat]);
        o.PutIntArray("downcards", [31, 32]);
        o.PutSFSArray("downhuas", new SFSArray());
        // Runs last so that the callback can replace keys set above as well as add new ones;
        // FullDesk relies on this to swap the empty downhuas for real melds.
        more?.Invoke(o);
    });

    /// <summary>
    /// The four arrays are parallel by index but their lengths are not checked, which lets tests
    /// pass uneven ones on purpose.
    /// </summary>
    public static SFSObject Board(int[] seats, string[] nicknames, bool[] selecteds, bool[] chooses) => Obj(o =>
    {
        o.PutBool("show", true);
        o.PutInt("seat", 1);
        o.PutUtfString("nickname", "asker");
        o.PutInt("time", 60);
        o.PutUtfString("words", "解散吗");
        o.PutIntArray("seats", seats);
        o.PutUtfStringArray("nicknames", nicknames);
        o.PutBoolArray("selecteds", selecteds);
        o.PutBoolArray("chooses", chooses);
    });

    /// <summary>
    /// The header is fixed at seat 2, deSeat 3 and card 27; only the melds vary, and they keep the
    /// order given.
    /// </summary>
    public static SFSObject SelectBoard(params SFSObject[] melds) => Obj(o =>
    {
        o.PutBool("show", true);
        o.PutInt("seat", 2);
        o.PutInt("deSeat", 3);
        o.PutInt("card", 27);
        o.PutBool("baoting", true);
        o.PutBool("hu", true);
        o.PutSFSArray("pengchigangs", Objects(melds));
    });

    /// <summary>A desk of four seats, every seat taken, each player with two melds and the one at seat 2 offered a select board.</summary>
    public static SFSObject FullDesk() => Obj(o =>
    {
        o.PutInt("desk", 1234);
        o.PutInt("around", 8);
        o.PutInt("cround", 3);
        o.PutInt("up", 2);
        // Equals the id Player gives seat 0, so that player is the owner; here it is written as an
        // int, while the player's id is a long.
        o.PutInt("owner", 100000);
        o.PutInt("left", 55);
        o.PutInt("order", 1);
        o.PutInt("outSeat", 3);
        o.PutInt("pointSeat", 0);
        o.PutInt("pointCard", 17);
        o.PutInt("yseat", 2);
        o.PutBool("menqing", true);
        o.PutBool("menqingjiangjiangpao", false);
        o.PutBool("qiaoxi", true);
        o.PutBool("kaqiao", true);
        o.PutBool("break", true);
        o.PutSFSObject("breakBoard", Board([0, 1, 2, 3], ["a", "b", "c", "d"], [true, false, true, false], [true, false, false, false]));
        o.PutBoolArray("emptys", [false, false, false, false]);
        var players = new SFSArray();
        // The seats are added out of order, so an array index does not match its seat except at
        // index 2. Code that takes the index for the seat will show it.
        foreach (var seat in new[] { 3, 0, 2, 1 })
        {
            players.AddSFSObject(Player(seat, "player" + seat, p =>
            {
                // The first meld's deSeat is the next seat, wrapping from 3 to 0; the second names
                // the player's own seat.
                p.PutSFSArray("downhuas", Objects(Meld(32, seat, (seat + 1) % 4), Meld(44, seat, seat)));
                // Only seat 2 gets these keys, matching the fixed seat in SelectBoard; for the
                // others they are absent, not false or empty.
                if (seat == 2)
                {
                    p.PutBool("select", true);
                    p.PutSFSObject("selectBoard", SelectBoard(Meld(32), Meld(43), Meld(123, 2, 1, 14, 15, 16)));
                }
            }));
        }
        o.PutSFSArray("players", players);
    });
}
