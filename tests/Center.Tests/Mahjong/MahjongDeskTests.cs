/*
 * Checks how the answers to creating, entering and leaving a mahjong desk become a TBMJDesk on a
 * screen, and when they change GAME, DESK and SEAT in Home, called the hub here. A test scripts
 * the zone's answer, sends the request, pumps until the probe has the command, then compares the
 * decoded desk. Damage is contained by level: a bad player, meld or board costs only itself,
 * whereas a bad field of the desk itself fails the whole answer. The builders for desks, players
 * and melds come from the static usings.
 */
using Center.Mahjong;
using Center.Tests.Support;
using Platform.Sfs.Data;
using static Center.Tests.Mahjong.MahjongFixtures;
using static Center.Tests.Mahjong.TableRig;

namespace Center.Tests.Mahjong;

public sealed class MahjongDeskTests
{
    /// <summary>
    /// Wraps a desk in a successful answer. The reason text matters to the tests, because it
    /// reappears on the desk's players and melds.
    /// </summary>
    private static Action<SFSObject> DeskAnswer(SFSObject desk) => a =>
    {
        a.PutBool("success", true);
        a.PutUtfString("reason", "创建成功");
        a.PutSFSObject("desk", desk);
    };

    /// <summary>
    /// The scripted answer does not look at the request, so the arguments of the create call have
    /// no effect on the desk that comes back. The caller must dispose the returned rig.
    /// </summary>
    private static async Task<(Rig Rig, TableProbe Table, TBMJDesk Desk)> CreateAsync(SFSObject desk)
    {
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer("CreateTBMJDesk", DeskAnswer(desk)));
        rig.Home.CreateTBMJDesk(8, 2, true, false, true, true, 1f, 2f);
        await rig.PumpUntil(() => table.Got("CreateTBMJDesk"), "the create answer");
        return (rig, table, table.Single<TBMJDesk>("CreateTBMJDesk"));
    }

    [Fact]
    public async Task CreateAnswerDecodesTheWholeDeskAndWritesGameDeskAndSeat()
    {
        var (rig, _, desk) = await CreateAsync(FullDesk());
        await using var _rig = rig;

        Assert.Equal((true, "创建成功"), (desk.success, desk.reason));
        Assert.Equal((1234, 100000, 8, 3, 2), (desk.desk, desk.owner, desk.around, desk.cround, desk.up));
        Assert.Equal((true, false, true, true), (desk.menqing, desk.menqingjiangjiangpao, desk.qiaoxi, desk.kaqiao));
        Assert.Equal((2, 55, 1, 3, 0, 17), (desk.yseat, desk.left, desk.order, desk.outSeat, desk.pointSeat, desk.pointCard));
        // A successful create leaves the server address and port at their initial values.
        Assert.Equal(("0.0.0.0", 0), (desk.server, desk.port));
        Assert.Equal([0, 1, 2, 3], desk.players.Select(p => p.seat));
        // Players take success and reason from the enclosing answer, and so do their melds further
        // down.
        Assert.All(desk.players, p => Assert.Equal((false, true, "创建成功"), (p.empty, p.success, p.reason)));

        var me = desk.players[2];
        Assert.Equal((100002L, "10.1.0.2", "player2", "http://img/2", 1), (me.id, me.ip, me.nickname, me.headimgurl, me.sex));
        Assert.Equal((true, 15, 2, true, "快点", 3.5f, -2.25f), (me.ready, me.score, me.status, me.baoting, me.words, me.x, me.y));
        Assert.Equal([11, 12, 13, 23], me.handcards);
        Assert.Equal([31, 32], me.downcards);
        Assert.Equal([(32, 2, 3), (44, 2, 2)], me.downhuas.Select(h => (h.type, h.seat, h.deSeat)));
        Assert.All(me.downhuas, h => Assert.Equal((true, "创建成功"), (h.success, h.reason)));
        Assert.True(me.selectBoard.show);
        Assert.Equal((1, 1, 1, 0), (me.selectBoard.pengs.Count, me.selectBoard.minggangs.Count, me.selectBoard.chis.Count, me.selectBoard.angangs.Count));
        Assert.False(desk.players[0].selectBoard.show);

        Assert.True(desk.breakBoard.show);
        Assert.Equal(["a", "b", "c", "d"], desk.breakBoard.details.Select(d => d.nickname));

        // GAME becomes 1, DESK comes from the desk number and SEAT from "yseat".
        Assert.Equal((1, 1234, 2), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// Each row gives the length of "emptys", the seat of each player element, and the nickname
    /// expected at each place. In the first row element 0 names seat 2, so "p0" lands third. Seats
    /// outside the list, such as 7 or -1, are dropped without moving the others.
    /// </summary>
    public static TheoryData<int, int[], string[]> Seatings => new()
    {
        // Seats from "emptys", players placed by their own seat, in array order.
        { 4, [2, 0], ["p1", "", "p0", ""] },
        { 4, [7, -1, 3], ["", "", "", "p2"] },
        { 2, [0, 1, 2, 3], ["p0", "p1"] },
        { 0, [0], [] },
        // A later element for the same seat replaces the earlier one.
        { 4, [1, 1], ["", "p1", "", ""] },
        // A desk has four seats whatever "emptys" says.
        { 6, [5, 1], ["", "p1", "", ""] },
    };

    [Theory]
    [MemberData(nameof(Seatings))]
    public async Task PlayersLandAtTheirSeatAndGapsKeepEmptyPlaceholders(int emptys, int[] seats, string[] expected)
    {
        var (rig, _, desk) = await CreateAsync(Obj(o =>
        {
            // Only the length of this array counts. Its values are all false here, yet seats
            // without a player still come out as empty.
            o.PutBoolArray("emptys", new bool[emptys]);
            o.PutSFSArray("players", Objects(seats.Select((seat, i) => Player(seat, "p" + i)).ToArray()));
        }));
        await using var _rig = rig;

        Assert.Equal(expected, desk.players.Select(p => p.nickname));
        // A placeholder does not know its place: its seat is 0 wherever it stands, so code must
        // use the list index for it. Its success also stays false, unlike that of a seated player.
        Assert.All(desk.players.Where(p => p.nickname.Length == 0), p => Assert.Equal((true, 0L, 0, false), (p.empty, p.id, p.seat, p.success)));
        // Gaps must not share one placeholder object, or a change to one seat would show up at
        // another.
        Assert.Equal(desk.players.Count, desk.players.Distinct().Count());
    }

    [Fact]
    public async Task BadPlayerElementsAreSkippedAndTheRestOfTheDeskDecodes()
    {
        // Three unusable elements come before the good one: a number instead of an object, a seat
        // given as text, and a hand of cards given as text. The third names a valid seat, 1, but
        // the whole player is skipped, so that seat keeps its placeholder.
        var players = new SFSArray();
        players.AddInt(5);
        players.AddSFSObject(Obj(o => o.PutUtfString("seat", "0")));
        players.AddSFSObject(Player(1, "bad hand", p => p.PutUtfStringArray("handcards", ["11"])));
        players.AddSFSObject(Player(3, "good", p =>
        {
            // Of the four melds, the one with wrongly typed cards and the plain text are skipped;
            // 32 and 42 keep their order.
            var melds = Objects(Meld(32), Obj(m => m.PutBoolArray("cards", [true])), Meld(42));
            melds.AddUtfString("not a meld");
            p.PutSFSArray("downhuas", melds);
            p.PutBool("select", true);
            // A number where an object belongs: the player survives, with a select board that is
            // not shown and has seat -1.
            p.PutInt("selectBoard", 9);
        }));
        var (rig, _, desk) = await CreateAsync(Obj(o =>
        {
            o.PutInt("desk", 77);
            o.PutBoolArray("emptys", [true, true, true, true]);
            o.PutBool("break", true);
            o.PutSFSObject("breakBoard", Obj(b => b.PutBoolArray("seats", [true])));
            o.PutSFSArray("players", players);
        }));
        await using var _rig = rig;

        Assert.Equal(77, desk.desk);
        // "emptys" says true for each seat, but seat 3 is reported as taken because a player was
        // decoded for it.
        Assert.Equal([true, true, true, false], desk.players.Select(p => p.empty));
        var good = desk.players[3];
        Assert.Equal([32, 42], good.downhuas.Select(h => h.type));
        Assert.False(good.selectBoard.show);
        Assert.Equal(-1, good.selectBoard.seat);
        Assert.False(desk.breakBoard.show);
        Assert.Empty(desk.breakBoard.details);
        // Skipped elements do not produce the "dropped" line that history lists write for arrays
        // of unequal length.
        Assert.DoesNotContain(rig.Log.Errors, e => e.Contains("dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The board sent here is complete, so its absence from the result can only come from the
    /// "break" flag.
    /// </summary>
    [Fact]
    public async Task BreakBoardIsReadOnlyWhenBreakIsTrue()
    {
        var (rig, _, desk) = await CreateAsync(Obj(o =>
        {
            o.PutBool("break", false);
            o.PutSFSObject("breakBoard", Board([0, 1], ["a", "b"], [true, true], [true, true]));
            o.PutBoolArray("emptys", new bool[4]);
        }));
        await using var _rig = rig;

        Assert.False(desk.breakBoard.show);
        Assert.Equal((0, "", "", 0), (desk.breakBoard.seat, desk.breakBoard.nickname, desk.breakBoard.words, desk.breakBoard.time));
        Assert.Empty(desk.breakBoard.details);
    }

    public static TheoryData<string, bool, string, int> Refusals => new()
    {
        // A refused create ignores "server" and "port"; a refused enter carries them, as empty text and 0 when absent.
        { "CreateTBMJDesk", true, "0.0.0.0", 0 },
        { "EnterTBMJDesk", true, "10.0.0.2", 9934 },
        { "EnterTBMJDesk", false, "", 0 },
    };

    /// <summary>
    /// The hub is written only after success, so a refusal leaves GAME 0, DESK 0 and SEAT -1 as
    /// they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedCreateOrEnterDeliversAFreshDeskAndKeepsTheHub(string command, bool withServer, string server, int port)
    {
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer(command, a =>
        {
            a.PutBool("success", false);
            a.PutUtfString("reason", "房间不存在");
            if (withServer)
            {
                a.PutUtfString("server", "10.0.0.2");
                a.PutInt("port", 9934);
            }
            // A full desk accompanies the refusal to show that it is ignored: the delivered desk
            // has only its initial values.
            a.PutSFSObject("desk", FullDesk());
        }));
        await using var _rig = rig;
        if (command == "CreateTBMJDesk")
        {
            rig.Home.CreateTBMJDesk(8, 1, false, true, false, false, 0f, 0f);
        }
        else
        {
            rig.Home.EnterTBMJDesk(1234, 0f, 0f);
        }

        await rig.PumpUntil(() => table.Got(command), "the answer");

        var desk = table.Single<TBMJDesk>(command);
        Assert.Equal((false, "房间不存在", server, port), (desk.success, desk.reason, desk.server, desk.port));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (desk.desk, desk.owner, desk.around, desk.cround, desk.up, desk.yseat, desk.left));
        // The initial rule flags are not uniformly false: menqingjiangjiangpao starts as true.
        Assert.Equal((false, true, false, false), (desk.menqing, desk.menqingjiangjiangpao, desk.qiaoxi, desk.kaqiao));
        // Here -1 means no value yet, since 0 is a valid seat.
        Assert.Equal((-1, -1, -1, -1), (desk.order, desk.outSeat, desk.pointSeat, desk.pointCard));
        Assert.Empty(desk.players);
        Assert.False(desk.breakBoard.show);
        Assert.Equal((0, 0, -1), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// Leaving reports a plain SuccessReason and does not reset GAME, DESK and SEAT, so those
    /// values do not tell whether the player is still at a desk.
    /// </summary>
    [Fact]
    public async Task EnterAnswerWritesTheHubAndLeavingKeepsIt()
    {
        var (rig, _) = await TableRig.StartAsync(r =>
        {
            r.Zone.Answer("EnterTBMJDesk", DeskAnswer(Obj(o =>
            {
                o.PutInt("desk", 1234);
                o.PutInt("yseat", 2);
                o.PutBoolArray("emptys", new bool[4]);
            })));
            r.Zone.Answer("LeaveTBMJDesk", Succeed);
        });
        await using var _rig = rig;
        var screen = rig.AddScreen("desk");
        rig.Home.EnterTBMJDesk(1234, screen.SceneObject, "Result", 3f, 4f);
        await rig.PumpUntil(() => screen.Got("Result"), "the enter answer");
        Assert.Equal((1, 1234, 2), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
        // The answer has no "players" at all, yet four seats exist, because "emptys" alone sets
        // their number.
        Assert.Equal(4, Assert.IsType<TBMJDesk>(Assert.Single(screen.ArgumentsOf("Result"))).players.Count);

        rig.Home.LeaveTBMJDesk(screen.SceneObject, "Result");
        // Both answers arrive under "Result", so waiting for the name alone would end at once on
        // the enter answer. The count must reach two before the last one is read.
        await rig.PumpUntil(() => screen.ArgumentsOf("Result").Count() == 2, "the leave answer");
        var left = Assert.IsType<SuccessReason>(screen.ArgumentsOf("Result").Last());
        Assert.True(left.success);
        Assert.Equal((1, 1234, 2), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
    }

    /// <summary>
    /// "yseat" sent as text belongs to the desk itself, so nothing is salvaged: even the readable
    /// desk number 55 is discarded, and the screen gets a failed desk with Home's own reason. The
    /// hub is not written in part either.
    /// </summary>
    [Fact]
    public async Task AnswerWhoseDeskDoesNotDecodeIsDeliveredAsFailedAndTheHubKeepsItsValues()
    {
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer("CreateTBMJDesk", DeskAnswer(Obj(o =>
        {
            o.PutInt("desk", 55);
            o.PutUtfString("yseat", "2");
        }))));
        await using var _rig = rig;
        rig.Home.CreateTBMJDesk(8, 1, false, true, false, false, 0f, 0f);
        await rig.PumpUntil(() => table.Got("CreateTBMJDesk"), "the failed desk");

        var failed = table.Single<TBMJDesk>("CreateTBMJDesk");
        Assert.Equal((false, Home.UnreadableAnswerReason, 0, 0), (failed.success, failed.reason, failed.desk, failed.players.Count));
        Assert.Equal((0, 0, -1), (rig.Home.GAME, rig.Home.DESK, rig.Home.SEAT));
    }
}
