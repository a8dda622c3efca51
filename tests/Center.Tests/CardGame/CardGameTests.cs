/*
 * Checks the TBQF card table from both ends: how answers and pushes become TBQFDesk, TBQFPlayer,
 * TBQFCards and TBQFResult records, and which keys each request sends. Card, Player and
 * CreateAsync build wire objects and start a table; TableRig's probe collects what is delivered
 * under each command name. Create and enter answers also write the hub's GAME, DESK and SEAT,
 * which a refusal or a leave must not change. The last tests cover refusal before the zone sign-in
 * and the initial values of fresh records.
 */
using Center.CardGame;
using Center.Mahjong;
using Center.Tests.Mahjong;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;
using static Center.Tests.Mahjong.TableRig;

namespace Center.Tests.CardGame;

public sealed class CardGameTests
{
    /// <summary>
    /// Short names for the wire types, so the key tables in the request tests stay readable.
    /// </summary>
    private const SFSDataType Utf = SFSDataType.UTF_STRING, Int = SFSDataType.INT, Bool = SFSDataType.BOOL, Float = SFSDataType.FLOAT, Ints = SFSDataType.INT_ARRAY;

    private static SFSObject Card(int num, int type, int fake = 0) => Obj(o =>
    {
        o.PutInt("num", num);
        o.PutInt("type", type);
        o.PutInt("fake", fake);
    });

    /// <summary>
    /// A null seat leaves the "seat" key out, to test what its absence reads as; the id then ends
    /// in 9. The hand travels as "handcards" but is found in the record's cards.
    /// </summary>
    private static SFSObject Player(int? seat, string nickname) => Obj(o =>
    {
        o.PutBool("empty", false);
        o.PutLong("id", 7_000_000_000L + (seat ?? 9));
        o.PutUtfString("nickname", nickname);
        if (seat is { } s)
        {
            o.PutInt("seat", s);
        }

        o.PutInt("rank", 2);
        o.PutInt("cscore", 35);
        o.PutInt("abombscore", -10);
        o.PutBool("ready", true);
        o.PutFloat("x", 0.5f);
        o.PutSFSArray("handcards", Objects(Card(5, 1), Card(13, 4, 1)));
        // The played group is an object of its own inside the player, with its cards split between
        // "main" and "with", here three and two.
        o.PutSFSObject("downcards", Obj(g =>
        {
            g.PutInt("seat", seat ?? 0);
            g.PutUtfString("type", "三带二");
            g.PutSFSArray("main", Objects(Card(9, 1), Card(9, 2), Card(9, 3)));
            g.PutSFSArray("with", Objects(Card(4, 1), Card(4, 2)));
        }));
    });

    /// <summary>
    /// Scripts the create answer around the given desk, sends the request and returns once the
    /// table has the decoded record. The caller takes over the rig and must dispose of it.
    /// </summary>
    private static async Task<(Center.Tests.Support.Rig Rig, TableProbe Table, TBQFDesk Desk)> CreateAsync(SFSObject desk)
    {
        // The answer is registered in the start callback, so it is in place before the request
        // below goes out.
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer("CreateTBQFDesk", a =>
        {
            a.PutBool("success", true);
            a.PutUtfString("reason", "ok");
            a.PutSFSObject("desk", desk);
        }));
        rig.Home.CreateTBQFDesk(true, false, 46, 100, 1f, 2f);
        await rig.PumpUntil(() => table.Got("CreateTBQFDesk"), "the create answer");
        return (rig, table, table.Single<TBQFDesk>("CreateTBQFDesk"));
    }

    /// <summary>
    /// Most numbers differ from a fresh desk's, including "order" 0 against -1 and "can" 0 against
    /// 1, so a zero that was taken for a missing value would be noticed. Keys that are not sent,
    /// such as the one for cstart, keep their initial value.
    /// </summary>
    [Fact]
    public async Task CreateAnswerDecodesTheDeskWithAGapAndWritesTheHub()
    {
        var (rig, _, desk) = await CreateAsync(Obj(o =>
        {
            o.PutInt("desk", 808);
            o.PutBool("astart", true);
            o.PutBool("minus67", true);
            o.PutInt("losestyle", 2);
            o.PutInt("xi", 5);
            o.PutBool("bombplus", true);
            o.PutInt("owner", 3);
            o.PutInt("order", 0);
            o.PutInt("pre", 2);
            o.PutInt("can", 0);
            o.PutInt("turn", 1);
            o.PutInt("round", 4);
            o.PutInt("qieseat", 1);
            o.PutInt("qienum", 20);
            o.PutInt("yourseat", 2);
            o.PutInt("down5s", 1);
            o.PutInt("down10s", 2);
            o.PutInt("down13s", 3);
            // Sent, yet the desk's cards6 must come out empty: a create answer does not fill that
            // list.
            o.PutSFSArray("cards6", Objects(Card(6, 1)));
            o.PutBool("break", false);
            // A complete board is present, but "break" is false, so it must be ignored and stay
            // hidden.
            o.PutSFSObject("breakBoard", MahjongFixtures.Board([0], ["a"], [true], [true]));
            o.PutBoolArray("emptys", [false, true, false]);
            // Listed out of seat order and with one seat too many. Each player goes to the slot
            // given by his own seat, so the result is zero, a gap, two; seat 3 lies beyond the
            // last slot and is dropped.
            o.PutSFSArray("players", Objects(Player(2, "two"), Player(0, "zero"), Player(3, "outside")));
        }));
        // The rig came out of a tuple, so it needs a variable of its own for await using to
        // dispose of it at the end.
        await using var _rig = rig;

        Assert.Equal((true, "ok", 808, true, false, true), (desk.success, desk.reason, desk.desk, desk.astart, desk.cstart, desk.minus67));
        Assert.Equal((2, 5, true, 3, 0, 2, 0, 1), (desk.losestyle, desk.xi, desk.bombplus, desk.owner, desk.order, desk.pre, desk.can, desk.turn));
        Assert.Equal((4, 1, 20, 2, 1, 2, 3), (desk.round, desk.qieseat, desk.qienum, desk.yourseat, desk.down5s, desk.down10s, desk.down13s));
        Assert.Empty(desk.cards6);
        Assert.False(desk.breakBoard.show);
        Assert.Equal(("0.0.0.0", 0), (desk.server, desk.port));
        Assert.Equal(["zero", "", "two"], desk.players.Select(p => p.nickname));
        // A slot nobody fills holds a fresh record marked empty with seat -1, not null, so readers
        // may use it without a null check.
        Assert.Equal((true, -1, false), (desk.players[1].empty, desk.players[1].seat, desk.players[1].success));

        var two = desk.players[2];
        // The "ok" is not part of the player on the wire; a decoded player takes over success and
        // reason from the answer around him.
        Assert.Equal((true, "ok", false, 7_000_000_002L, 2, 2, 35, -10, true, 0.5f), (two.success, two.reason, two.empty, two.id, two.seat, two.rank, two.cscore, two.abombscore, two.ready, two.x));
        Assert.Equal([(5, 1, 0), (13, 4, 1)], two.cards.Select(c => (c.num, c.type, c.fake)));
        Assert.Equal(("三带二", 3, 2), (two.downcards.type, two.downcards.main.Count, two.downcards.with.Count));
        Assert.Equal((-1, 0, 0, 0), (two.qiecardseat, two.qiecard.num, two.qiecard.type, two.qiecard.fake));

        // SEAT is taken from "yourseat", and DESK from the number in the answer.
        Assert.Equal((1, 808, 2), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
    }

    public static TheoryData<int, SFSObject[], string[]> Seatings => new()
    {
        // A player without "seat" reads seat 0.
        { 3, [Player(null, "no seat"), Player(2, "two")], ["no seat", "", "two"] },
        // Three seats whatever "emptys" says; seats outside are skipped.
        { 5, [Player(4, "four"), Player(-1, "minus"), Player(1, "one")], ["", "one", ""] },
        { 2, [Player(2, "two")], ["", ""] },
    };

    /// <summary>
    /// The length of "emptys" sets the number of seats, up to three: 5 flags still give 3 seats,
    /// while 2 flags give 2, and then a player at seat 2 is already outside. Negative seats are
    /// skipped as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seatings))]
    public async Task PlayersLandAtTheirSeatWithinTheSeatCount(int emptys, SFSObject[] players, string[] expected)
    {
        var (rig, _, desk) = await CreateAsync(Obj(o =>
        {
            o.PutBoolArray("emptys", new bool[emptys]);
            o.PutSFSArray("players", Objects(players));
        }));
        await using var _rig = rig;
        Assert.Equal(expected, desk.players.Select(p => p.nickname));
    }

    /// <summary>
    /// The board keeps the order in which it was sent: seats 2, 0, 1 stay c, a, b and are not
    /// sorted.
    /// </summary>
    [Fact]
    public async Task BreakBoardIsReadWhenBreakIsTrueAndABadOneKeepsTheFreshBoard()
    {
        var (rig, _, desk) = await CreateAsync(Obj(o =>
        {
            o.PutBool("break", true);
            o.PutSFSObject("breakBoard", MahjongFixtures.Board([2, 0, 1], ["c", "a", "b"], [true, true, false], [true, false, false]));
            o.PutBoolArray("emptys", new bool[3]);
            var players = Objects(Player(1, "one"));
            // "downcards" is a number here instead of an object. Only that part is lost: the
            // player himself is still seated, with an empty group.
            players.AddSFSObject(Obj(p => { p.PutInt("seat", 0); p.PutInt("downcards", 1); }));
            o.PutSFSArray("players", players);
        }));
        await using var _rig = rig;
        Assert.Equal(["c", "a", "b"], desk.breakBoard.details.Select(d => d.nickname));
        // A player whose played group does not decode keeps the empty group.
        Assert.Equal((false, "", 0), (desk.players[0].empty, desk.players[0].downcards.type, desk.players[0].downcards.main.Count));
    }

    public static TheoryData<string, bool, string, int> Refusals => new()
    {
        { "CreateTBQFDesk", true, "0.0.0.0", 0 },
        { "EnterTBQFDesk", true, "10.0.0.3", 9935 },
        { "EnterTBQFDesk", false, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedCreateOrEnterDeliversAFreshDeskAndKeepsTheHub(string command, bool withServer, string server, int port)
    {
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer(command, a =>
        {
            a.PutBool("success", false);
            a.PutUtfString("reason", "房卡不足");
            if (withServer)
            {
                a.PutUtfString("server", "10.0.0.3");
                a.PutInt("port", 9935);
            }
        }));
        await using var _rig = rig;
        if (command == "CreateTBQFDesk")
        {
            rig.Home.CreateTBQFDesk(false, false, 46, 100, 0f, 0f);
        }
        else
        {
            rig.Home.EnterTBQFDesk(808, 0f, 0f);
        }

        await rig.PumpUntil(() => table.Got(command), "the answer");

        var desk = table.Single<TBQFDesk>(command);
        Assert.Equal((false, "房卡不足", server, port), (desk.success, desk.reason, desk.server, desk.port));
        // These are the initial values of a fresh desk: apart from the reason and, for enter, the
        // address, a refusal fills nothing in.
        Assert.Equal((46, 100, 1, -1, -1, 1, -1, -1), (desk.losestyle, desk.xi, desk.can, desk.order, desk.turn, desk.round, desk.qieseat, desk.qienum));
        Assert.Empty(desk.players);
        // The hub still shows no game, no desk and seat -1, so a refused player is not taken to be
        // sitting anywhere.
        Assert.Equal((0, 0, -1), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
    }

    [Fact]
    public async Task EnterWritesTheHubAndLeavingKeepsTheDesk()
    {
        var (rig, table) = await TableRig.StartAsync(r =>
        {
            r.Zone.Answer("EnterTBQFDesk", a =>
            {
                Succeed(a);
                a.PutSFSObject("desk", Obj(o => { o.PutInt("desk", 909); o.PutInt("yourseat", 1); o.PutBoolArray("emptys", new bool[3]); }));
            });
            r.Zone.Answer("LeaveTBQFDesk", Succeed);
        });
        await using var _rig = rig;
        // Both requests go out back to back and only the leave answer is awaited. The checks below
        // then need the enter answer too, so they count on the answers arriving in the order of
        // the requests.
        rig.Home.EnterTBQFDesk(909, 1f, 1f);
        rig.Home.LeaveTBQFDesk();
        await rig.PumpUntil(() => table.Got("LeaveTBQFDesk"), "the leave answer");
        Assert.True(table.Single<SuccessReason>("LeaveTBQFDesk").success);
        Assert.Equal(3, table.Single<TBQFDesk>("EnterTBQFDesk").players.Count);
        // A successful leave does not clear the hub: GAME, DESK and SEAT still name the desk that
        // was left.
        Assert.Equal((1, 909, 1), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
    }

    /// <summary>
    /// Each row gives a push and the exact payload expected. The order inside a list is fixed by
    /// the client and is not always that of the keys: GetTBQFOutOrder yields seat, can, pre (2, 1,
    /// 0), and GetTBQFYou yields rank before seat (1, 0). An empty "scores" array yields an empty
    /// list, not null.
    /// </summary>
    public static TheoryData<string, SFSObject, object> SmallPayloads => new()
    {
        { "StartTBQFQiePai", Obj(o => o.PutInt("seat", 2)), 2 },
        { "GetChangeTBQFQiePai", Obj(o => o.PutInt("num", 31)), 31 },
        { "GetTBQFOutOrder", Obj(o => { o.PutInt("pre", 0); o.PutInt("can", 1); o.PutInt("seat", 2); }), new List<int> { 2, 1, 0 } },
        { "GetOutScore", Obj(o => { o.PutInt("seat", 1); o.PutInt("down5s", 2); o.PutInt("down10s", 3); o.PutInt("down13s", 4); }), new List<int> { 1, 2, 3, 4 } },
        { "GetBombScore", Obj(o => o.PutIntArray("scores", [30, -10, -20])), new List<int> { 30, -10, -20 } },
        { "GetBombScore", Obj(o => o.PutIntArray("scores", [])), new List<int>() },
        { "GetTBQFYou", Obj(o => { o.PutInt("seat", 0); o.PutInt("rank", 1); }), new List<int> { 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(SmallPayloads))]
    public async Task NumberAndListEventsCarryTheirPayload(string command, SFSObject message, object expected)
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        await rig.PushAndWait(table, command, message);
        var payload = Assert.Single(table.Received, r => r.Name == command).Argument;
        // IsType demands the exact type, so a single number must arrive as a plain int and several
        // as a List<int>; a receiver casting to either depends on this.
        Assert.IsType(expected.GetType(), payload);
        Assert.Equal(expected, payload);
        Assert.Contains("收到服务端 " + command + " 信息", rig.Log.Infos);
    }

    /// <summary>
    /// The player events share one record type, and each fills only the fields it knows. The rest
    /// keep their initial values, so a receiver must not read, say, a nickname from the card or
    /// leave event.
    /// </summary>
    [Fact]
    public async Task PlayerAndCardEventsCarryTheirRecords()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        await rig.PushAndWait(table, "GetTBQFPlayerEnter", Obj(o => o.PutSFSObject("player", Player(1, "来了"))));
        var dealt = Objects(Card(3, 1), Card(14, 2));
        // A stray number among the card objects is skipped, and the two cards before it are still
        // delivered.
        dealt.AddInt(7);
        await rig.PushAndWait(table, "GetTBQFPlayerCards", Obj(o =>
        {
            o.PutInt("seat", 2);
            o.PutInt("qiecardseat", 1);
            o.PutInt("qienum", 12);
            o.PutInt("qietype", 3);
            o.PutInt("fake", 1);
            o.PutSFSArray("cards", dealt);
        }));
        await rig.PushAndWait(table, "GetTBQFPlayerLeave", Obj(o => { o.PutInt("seat", 1); o.PutLong("id", 7_000_000_001L); }));
        await rig.PushAndWait(table, "GetOutTBQFCards", Obj(o =>
        {
            o.PutInt("seat", 0);
            o.PutUtfString("type", "炸弹");
            o.PutSFSArray("main", Objects(Card(8, 1), Card(8, 2), Card(8, 3), Card(8, 4)));
            o.PutSFSArray("with", new SFSArray());
        }));
        await rig.PushAndWait(table, "GetTBQFBreakBoard", Obj(o => o.PutSFSObject("breakBoard", MahjongFixtures.Board([1, 2], ["b", "c"], [true, false], [true, false]))));

        var entered = table.Single<TBQFPlayer>("GetTBQFPlayerEnter");
        // The reason is not in the message; the client supplies this text itself, along with
        // success, when a player enters.
        Assert.Equal((true, "玩家进入房间", 1, "来了"), (entered.success, entered.reason, entered.seat, entered.nickname));

        var cards = table.Single<TBQFPlayer>("GetTBQFPlayerCards");
        // The flat keys "qienum", "qietype" and "fake" are gathered into the one qiecard object.
        Assert.Equal((2, 1, 12, 3, 1), (cards.seat, cards.qiecardseat, cards.qiecard.num, cards.qiecard.type, cards.qiecard.fake));
        Assert.Equal([(3, 1), (14, 2)], cards.cards.Select(c => (c.num, c.type)));
        // The record is still marked empty although it holds cards, because the event says nothing
        // about who the player is.
        Assert.Equal((true, 0L, ""), (cards.empty, cards.id, cards.nickname));

        var left = table.Single<TBQFPlayer>("GetTBQFPlayerLeave");
        Assert.Equal((1, 7_000_000_001L, true, "", -1), (left.seat, left.id, left.empty, left.nickname, left.qiecardseat));

        var played = table.Single<TBQFCards>("GetOutTBQFCards");
        Assert.Equal(("炸弹", 0, 4), (played.type, played.seat, played.main.Count));
        Assert.Empty(played.with);

        Assert.Equal([1, 2], table.Single<BreakBoard>("GetTBQFBreakBoard").details.Select(d => d.seat));
    }

    /// <summary>
    /// Result lines are matched to slots by their place in the array; the "seat" and "nickname" in
    /// them are not read. The list is always three long: two lines leave the third slot fresh, with
    /// rank 1 and no scores, and a fourth line is dropped.
    /// </summary>
    [Fact]
    public async Task ResultFillsThreeSlotsByPosition()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        // Builds one result line. "cscore" is set one above "rankscore" so that a mix-up of the
        // two would show in the comparison.
        SFSObject Line(int rank, int score) => Obj(o =>
        {
            o.PutInt("rank", rank);
            o.PutInt("rankscore", score);
            o.PutInt("cscore", score + 1);
            o.PutInt("winnerscore", 2);
            o.PutInt("score45", 45);
            o.PutInt("result", 1);
            o.PutInt("seat", 2);
            o.PutUtfString("nickname", "ignored");
            o.PutSFSArray("cards", Objects(Card(1, 1)));
        });
        await rig.PushAndWait(table, "GetTBQFResult", Obj(o =>
        {
            o.PutBool("bigShow", true);
            o.PutInt("round", 6);
            o.PutInt("breakseat", 2);
            o.PutSFSArray("players", Objects(Line(3, 10), Line(2, 20)));
            o.PutSFSArray("cards6", Objects(Card(6, 1), Card(6, 2)));
        }));
        await rig.PushAndWait(table, "GetTBQFResult", Obj(o => o.PutSFSArray("players", Objects(Line(1, 1), Line(1, 2), Line(1, 3), Line(1, 4)))));

        var results = table.Received.Where(r => r.Name == "GetTBQFResult").Select(r => Assert.IsType<TBQFResult>(r.Argument)).ToList();
        var first = results[0];
        Assert.Equal((false, true, 6, 2), (first.smallShow, first.bigShow, first.round, first.breakseat));
        Assert.Equal([(3, 10, 11), (2, 20, 21), (1, 0, 0)], first.players.Select(p => (p.rank, p.rankscore, p.cscore)));
        Assert.Equal((0, "", 0L), (first.players[0].seat, first.players[0].nickname, first.players[0].id));
        Assert.Empty(first.players[2].cards);
        Assert.Equal(2, first.cards6.Count);
        Assert.Equal([1, 2, 3], results[1].players.Select(p => p.rankscore));
    }

    /// <summary>
    /// Each row holds a command, its short form, its full form with a receiver and a function name,
    /// and the keys it adds, in wire order. A property with =&gt; builds new rows at every read, so
    /// tests share no instances.
    /// </summary>
    public static TheoryData<string, Action<Home>, Action<Home, SceneObject, string>, (string, SFSDataType)[]> Requests => new()
    {
        {
            "CreateTBQFDesk", h => h.CreateTBQFDesk(true, false, 46, 100, 1.25f, 2f), (h, o, f) => h.CreateTBQFDesk(true, false, 46, 100, o, f, 1.25f, 2f),
            [("minus67", Bool), ("bombplus", Bool), ("losestyle", Int), ("xi", Int), ("x", Float), ("y", Float)]
        },
        { "EnterTBQFDesk", h => h.EnterTBQFDesk(808, 1f, 2f), (h, o, f) => h.EnterTBQFDesk(808, o, f, 1f, 2f), [("desk", Int), ("x", Float), ("y", Float)] },
        { "ChangeTBQFQiePai", h => h.ChangeTBQFQiePai(17), (h, o, f) => h.ChangeTBQFQiePai(17, o, f), [("num", Int)] },
        { "ConfirmTBQFQiePai", h => h.ConfirmTBQFQiePai(17), (h, o, f) => h.ConfirmTBQFQiePai(17, o, f), [("num", Int)] },
        { "LeaveTBQFDesk", h => h.LeaveTBQFDesk(), (h, o, f) => h.LeaveTBQFDesk(o, f), [] },
        { "SelectTBQFBreakBoard", h => h.SelectTBQFBreakBoard(false), (h, o, f) => h.SelectTBQFBreakBoard(false, o, f), [("choose", Bool)] },
    };

    /// <summary>
    /// The key comparison covers order and type as well as names: the row's keys must follow the
    /// three common ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task RequestCarriesTheEnvelopeUnionidAndItsKeys(string command, Action<Home> shortForm, Action<Home, SceneObject, string> fullForm, (string, SFSDataType)[] keys)
    {
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer(command, Succeed));
        await using var _rig = rig;
        var screen = rig.AddScreen("desk");
        shortForm(rig.Home);
        fullForm(rig.Home, screen.SceneObject, "Result");

        var requests = await rig.Zone.WaitForRequestsAsync(2);
        Assert.All(requests, r => Assert.Equal(new[] { ("function", Utf), ("fid", Int), ("unionid", Utf) }.Concat(keys), r.Keys));
        // "function" holds the name the answer is to be delivered under, not the command: the
        // short form fills in the command itself, the full form the caller's "Result". Numbers run
        // on from 1 across both.
        Assert.Equal([(command, 1), ("Result", 2)], requests.Select(r => (r.Params.GetUtfString("function"), r.Fid!.Value)));
        await rig.PumpUntil(() => table.Got(command) && screen.Got("Result"), "both answers");
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// Cards travel as columns: index i of the number, type and fake arrays together describes card
    /// i. The second card of the first group, (4, 2, 1), is thus found as 4, 2 and 1 at index 1 of
    /// the three "m" arrays, and the "w" arrays do the same for the with list.
    /// </summary>
    [Fact]
    public async Task OutTBQFCardsPacksTheGroupIntoParallelArraysAndLeavesTheSeatOut()
    {
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer("OutTBQFCards", Succeed));
        await using var _rig = rig;
        // The seat is set so that the key list below, which has no "seat", can show that it is
        // left out.
        var group = new TBQFCards { seat = 2, type = "顺子" };
        group.main.AddRange([new TBQFCard(3, 1, 0), new TBQFCard(4, 2, 1), new TBQFCard(5, 3, 0)]);
        rig.Home.OutTBQFCards(group);
        var pair = new TBQFCards { type = "对子" };
        pair.main.AddRange([new TBQFCard(9, 1, 0), new TBQFCard(9, 4, 0)]);
        pair.with.Add(new TBQFCard(2, 2, 1));
        rig.Home.OutTBQFCards(pair);
        var holes = new TBQFCards { type = null!, with = null! };
        holes.main.AddRange([null!, new TBQFCard(7, 2, 0)]);
        rig.Home.OutTBQFCards(holes);
        // A null group is sent like an empty one and not refused, so it still takes a number and
        // gets an answer.
        rig.Home.OutTBQFCards(null!);

        var requests = await rig.Zone.WaitForRequestsAsync(4);
        // All ten keys are sent every time, with empty arrays where there are no cards, so the
        // form of the message never depends on the group.
        Assert.All(requests, r => Assert.Equal(
            [("function", Utf), ("fid", Int), ("unionid", Utf), ("type", Utf), ("mnums", Ints), ("mtypes", Ints), ("mfakes", Ints), ("wnums", Ints), ("wtypes", Ints), ("wfakes", Ints)],
            r.Keys));
        var first = requests[0].Params;
        Assert.Equal("顺子", first.GetUtfString("type"));
        Assert.Equal([3, 4, 5], first.GetIntArray("mnums"));
        Assert.Equal([1, 2, 3], first.GetIntArray("mtypes"));
        Assert.Equal([0, 1, 0], first.GetIntArray("mfakes"));
        Assert.Equal((0, 0, 0), (first.GetIntArray("wnums").Length, first.GetIntArray("wtypes").Length, first.GetIntArray("wfakes").Length));
        var second = requests[1].Params;
        Assert.Equal("对子", second.GetUtfString("type"));
        Assert.Equal([9, 9], second.GetIntArray("mnums"));
        Assert.Equal([1, 4], second.GetIntArray("mtypes"));
        // Joins three arrays of one element each, so the expected list reads number 2, type 2,
        // fake 1.
        Assert.Equal([2, 2, 1], second.GetIntArray("wnums").Concat(second.GetIntArray("wtypes")).Concat(second.GetIntArray("wfakes")));
        // Null parts travel as the empty form: no kind, no cards, a null card left out.
        var third = requests[2].Params;
        Assert.Equal("", third.GetUtfString("type"));
        Assert.Equal([7, 2, 0], third.GetIntArray("mnums").Concat(third.GetIntArray("mtypes")).Concat(third.GetIntArray("mfakes")));
        Assert.Empty(third.GetIntArray("wnums"));
        var fourth = requests[3].Params;
        Assert.Equal(("", 0, 0), (fourth.GetUtfString("type"), fourth.GetIntArray("mnums").Length, fourth.GetIntArray("wfakes").Length));
        await rig.PumpUntil(() => table.Received.Count(r => r.Name == "OutTBQFCards") == 4, "the answers");
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// The check sits in front of everything else: each call leaves one error line naming its
    /// command, in call order, and no other error.
    /// </summary>
    [Fact]
    public async Task BeforeTheZoneSignInEveryRequestIsRefused()
    {
        await using var rig = await Center.Tests.Support.Rig.StartAsync();
        // Only the short form in column 1 is used; the cast is needed because an untyped row holds
        // plain objects.
        foreach (var row in Requests)
        {
            ((Action<Home>)row[1])(rig.Home);
        }

        rig.Home.OutTBQFCards(new TBQFCards());
        var commands = Requests.Select(r => (string)r[0]).Append("OutTBQFCards");
        Assert.Equal(commands.Select(c => "只有登录用户才能使用 " + c + " 接口"), rig.Log.Errors);
    }

    /// <summary>
    /// Decoders leave a field alone when its key is missing, so these initial values are what
    /// receivers see then; changing one changes the result of incomplete answers.
    /// </summary>
    [Fact]
    public void FreshRecordsHoldTheirInitialValuesAndOwnTheirParts()
    {
        var desk = new TBQFDesk();
        Assert.Equal((46, 100, 1, 1, -1, -1, -1, -1, "0.0.0.0"), (desk.losestyle, desk.xi, desk.can, desk.round, desk.order, desk.turn, desk.qieseat, desk.qienum, desk.server));
        var result = new TBQFResult();
        // Distinct gives 3 only if the slots hold three separate records. One record repeated
        // would make a write to one place appear in all.
        Assert.Equal(3, result.players.Distinct().Count());
        Assert.All(result.players, p => Assert.Equal((1, 0, 0), (p.rank, p.cscore, p.ascore)));
        Assert.Equal(-1, result.breakseat);
        var mahjong = new TBMJResult();
        Assert.Equal((8, 1, 4), (mahjong.around, mahjong.cround, mahjong.players.Distinct().Count()));
        var mjDesk = new TBMJDesk();
        Assert.Equal((true, -1, -1, -1, -1), (mjDesk.menqingjiangjiangpao, mjDesk.order, mjDesk.outSeat, mjDesk.pointSeat, mjDesk.pointCard));
        // Two players must not share a board, or filling one would change the other.
        Assert.NotSame(new TBMJPlayer().selectBoard, new TBMJPlayer().selectBoard);
    }
}
