using Platform.Sfs.Data;
using static Center.Tests.Replay.Wire;

namespace Center.Tests.Replay;

/// <summary>
/// The recording of one whole mahjong round as the server sends it: the desk with four players listed out of seat
/// order, a draw, a discard, the select board it raises, a claimed pung, a discard the server made for a player
/// who timed out, a draw and a concealed kong, a ready declaration, a message the replay does not decode, a
/// refused win and the round's result.
/// </summary>
internal static class MahjongRound
{
    /// <summary>Seats of the players in the order the recording lists them.</summary>
    public static readonly int[] ListedSeats = [2, 0, 3, 1];

    public static readonly string[] Functions =
    [
        "GetTBMJPlayerCard", "GetTBMJPlayerOutCard", "GetTBMJPlayerSelectBoard", "GetTBMJPlayerPeng", "GetTBMJPlayerOutCard",
        "GetTBMJPlayerCard", "GetTBMJPlayerGang", "GetTBMJPlayerBaoTing", "GetTBMJPlayerWaitWords", "GetTBMJNoHu", "GetTBMJResult",
    ];

    public static long IdOf(int seat) => seat == 2 ? int.MaxValue : 1000 + seat;

    public static int[] HandOf(int seat) => [.. Enumerable.Range(0, 13).Select(k => seat * 100 + k)];

    public static SFSObject Recording() => Obj(("desk", Desk()), ("actions", Actions()));

    public static SFSObject Desk() => Obj(
        ("desk", 123456), ("around", 8), ("cround", 2), ("up", 3), ("owner", 0), ("left", 83), ("order", 0),
        ("outSeat", 0), ("pointSeat", 1), ("pointCard", 22), ("yseat", 2),
        ("menqing", true), ("menqingjiangjiangpao", false), ("qiaoxi", true), ("kaqiao", false),
        ("players", Objects([.. ListedSeats.Select(Player)])));

    public static SFSObject Player(int seat) => Obj(
        ("empty", false), ("id", (int)IdOf(seat)), ("ip", "10.0.0." + seat), ("nickname", "玩家" + seat),
        ("headimgurl", "http://127.0.0.1/h/" + seat), ("sex", 1 + seat % 2), ("seat", seat), ("score", seat * 10 - 15),
        ("ready", true), ("status", 2), ("baoting", seat == 3), ("words", "w" + seat), ("handcards", Ints(HandOf(seat))));

    public static SFSObject Hua(int seat, int deSeat, int type, params int[] cards) =>
        Obj(("seat", seat), ("deSeat", deSeat), ("type", type), ("cards", Ints(cards)));

    public static SFSArray Actions() => Objects(
        Action("GetTBMJPlayerCard", 1.5, Obj(("seat", 0), ("card", 11), ("left", 82))),
        Action("GetTBMJPlayerOutCard", 0.1, Obj(("seat", 0), ("card", 19), ("system", false))),
        Action("GetTBMJPlayerSelectBoard", 2.0, Obj(
            ("show", true), ("seat", 1), ("deSeat", 0), ("card", 19), ("baoting", false), ("hu", true),
            ("pengchigangs", Objects(
                Hua(1, 0, 32, 19, 19, 19), Hua(1, 0, 43, 19, 19, 19, 19), Hua(1, 1, 44, 7, 7, 7, 7),
                Hua(1, 0, 123, 17, 18, 19), Hua(1, 0, 7, 1))))),
        Action("GetTBMJPlayerPeng", 1.0, Obj(("hua", Hua(1, 0, 32, 19, 19, 19)))),
        Action("GetTBMJPlayerOutCard", 1.0, Obj(("seat", 1), ("card", 5), ("system", true))),
        Action("GetTBMJPlayerCard", 1.0, Obj(("seat", 2), ("card", 33), ("left", 81))),
        Action("GetTBMJPlayerGang", 1.0, Obj(("hua", Hua(2, 2, 44, 33, 33, 33, 33)))),
        Action("GetTBMJPlayerBaoTing", 0.5, Obj(("seat", 3))),
        Action("GetTBMJPlayerWaitWords", 0.5, Obj(("words", "等待"), ("seat", 3))),
        Action("GetTBMJNoHu", 0.5, Obj(("seat", 1))),
        Action("GetTBMJResult", 3.0, Result()));

    public static SFSObject Result() => Obj(
        ("smallShow", true), ("bigShow", false), ("owner", 0), ("cround", 2), ("around", 8), ("niao", 3), ("card", 27),
        ("cards", Ints(1, 2, 3)),
        ("players", Objects([.. Enumerable.Range(0, 4).Select(ResultLine)])));

    public static SFSObject ResultLine(int seat) => Obj(
        ("id", (int)IdOf(seat)), ("nickname", "玩家" + seat), ("seat", seat),
        ("aZimo", 1), ("aJiepao", 2), ("aFangpao", 3), ("aAngang", 4), ("aMinggang", 5), ("aJiegang", 6), ("aFanggang", 7), ("aScore", seat * 5),
        ("aAchieves", Texts("自摸", "杠上花")),
        ("cZimo", 11), ("cJiepao", 12), ("cFangpao", 13), ("cAngang", 14), ("cMinggang", 15), ("cJiegang", 16), ("cFanggang", 17),
        ("cScore", -seat), ("cQiaoxi", 18), ("cBeiqiaoxi", 19),
        ("cAchieves", Texts("门清")), ("niao", seat == 2), ("cards", Ints(HandOf(seat))),
        ("huas", Objects(Hua(seat, (seat + 1) % 4, 32, 9, 9, 9))));
}
