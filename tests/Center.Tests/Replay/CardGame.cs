using Platform.Sfs.Data;
using static Center.Tests.Replay.Wire;

namespace Center.Tests.Replay;

/// <summary>
/// The recording of one whole card game as the server sends it: the desk with its three players (listed out of
/// seat order), the cut that the replay does not decode, plays, a bomb and its scores, a round's out-score, the
/// order in which players went out, a pass with no bomb scores and the game's result.
/// </summary>
internal static class CardGame
{
    public static readonly int[] ListedSeats = [2, 0, 1];

    public static readonly string[] Functions =
    [
        "StartTBQFQiePai", "GetOutTBQFCards", "GetOutTBQFCards", "GetBombScore", "GetOutScore", "GetTBQFYou",
        "GetBombScore", "GetTBQFYou", "GetTBQFResult",
    ];

    public static SFSObject Card(int num, int type, int fake = 0) => Obj(("num", num), ("type", type), ("fake", fake));

    public static SFSArray Cards(params (int Num, int Type)[] cards) => Objects([.. cards.Select(c => Card(c.Num, c.Type))]);

    public static SFSObject Group(int seat, string type, SFSArray main, SFSArray with) =>
        Obj(("seat", seat), ("type", type), ("main", main), ("with", with));

    public static SFSObject Recording() => Obj(("desk", Desk(ListedSeats)), ("actions", Actions()));

    public static SFSObject Desk(params int[] seats) => Obj(
        ("desk", 654321), ("astart", true), ("cstart", false), ("minus67", true), ("losestyle", 2), ("xi", 50),
        ("bombplus", true), ("owner", 1), ("order", 2), ("pre", 1), ("can", 0), ("turn", 2), ("round", 3),
        ("yourseat", 1), ("down5s", 4), ("down10s", 5), ("down13s", 6),
        // The cut is not part of a replay desk: these must not be read.
        ("qieseat", 2), ("qienum", 9),
        ("players", Objects([.. seats.Select(Player)])));

    public static SFSObject Player(int seat) => Obj(
        ("empty", false), ("id", 2000 + seat), ("ip", "10.1.0." + seat), ("nickname", "牌手" + seat),
        ("headimgurl", "http://127.0.0.1/q/" + seat), ("sex", 2), ("seat", seat), ("rank", seat + 1),
        ("cscore", 10 * seat), ("cbombscore", seat), ("ascore", 100 * seat), ("abombscore", -seat),
        ("ready", true), ("status", 1), ("x", 1.25f), ("y", 2.5f),
        ("handcards", Cards((3 + seat, 1), (14, 2), (15, 4))),
        ("downcards", Group(seat, "single", Cards((5, 3)), new SFSArray())));

    public static SFSArray Actions() => Objects(
        Action("StartTBQFQiePai", 1.0, Obj(("seat", 0))),
        Action("GetOutTBQFCards", 1.5, Group(0, "three", Cards((7, 1), (7, 2), (7, 3)), Cards((4, 1)))),
        Action("GetOutTBQFCards", 1.0, Group(1, "bomb", Cards((9, 1), (9, 2), (9, 3), (9, 4)), new SFSArray())),
        Action("GetBombScore", 0.5, Obj(("scores", Ints(10, -5, -5)))),
        Action("GetOutScore", 0.5, Obj(("seat", 1), ("down5s", 2), ("down10s", 1), ("down13s", 0))),
        Action("GetTBQFYou", 0.5, Obj(("rank", 1), ("seat", 1))),
        Action("GetBombScore", 0.5, Obj(("scores", new SFSArray()))),
        Action("GetTBQFYou", 0.5, Obj(("rank", 2), ("seat", 0))),
        Action("GetTBQFResult", 3.0, Result()));

    public static SFSObject Result() => Obj(
        ("smallShow", true), ("bigShow", true), ("owner", 1), ("round", 3), ("breakseat", -1),
        ("players", Objects([.. Enumerable.Range(0, 3).Select(seat => Obj(
            ("cscore", 10 * seat), ("cbombscore", seat), ("ascore", 100 * seat), ("abombscore", -seat), ("rank", seat + 1),
            ("rankscore", 5 - seat), ("winnerscore", 20), ("score45", 45), ("result", 1 - seat),
            ("cards", Cards((3, seat + 1)))))])),
        ("cards6", Cards((1, 1), (2, 2), (3, 3), (4, 4), (5, 1), (6, 2))));
}
