/*
 * Checks how messages pushed by the server turn into the values a table script receives: plain
 * numbers, text, int lists or typed records. Each test starts a rig with a table probe, pushes SFS
 * objects through it, then reads the recorded name and argument. The cases cover missing keys,
 * which read as defaults, and keys of the wrong type, which cost a list entry or the whole event.
 * Every test owns its rig and disposes it at the end, so no records carry over between cases.
 */
using Center.Mahjong;
using Platform.Sfs.Data;
using static Center.Tests.Mahjong.MahjongFixtures;
using static Center.Tests.Mahjong.TableRig;

namespace Center.Tests.Mahjong;

public sealed class MahjongEventTests
{
    /// <summary>
    /// Rows hold the command, the message and the expected argument, whose runtime type is also
    /// checked. Lists follow a fixed order whatever order the keys were put in: card 25, system
    /// true, seat 1 arrives as 1, 25, 1, meaning seat, card, then the flag as 1 or 0. Missing keys
    /// give 0 or empty text, and a missing flag counts as 0.
    /// </summary>
    public static TheoryData<string, SFSObject, object> SmallPayloads => new()
    {
        { "GetTBMJPlayerOutOrder", Obj(o => o.PutInt("seat", 3)), 3 },
        { "GetTBMJPlayerOutSeat", Obj(o => o.PutInt("seat", 1)), 1 },
        { "GetTBMJPlayerBaoTing", Obj(o => o.PutInt("seat", 2)), 2 },
        { "GetReady", Obj(o => o.PutInt("seat", 0)), 0 },
        { "GetTBMJNoHu", Obj(o => o.PutInt("seat", 3)), 3 },
        { "GetTBMJPlayerOutOrder", new SFSObject(), 0 },
        { "GetTBMJPlayerWaitWords", Obj(o => o.PutUtfString("words", "等待其他玩家")), "等待其他玩家" },
        { "GetTBMJPlayerWaitWords", new SFSObject(), "" },
        { "GetTBMJPlayerOutCard", Obj(o => { o.PutInt("card", 25); o.PutBool("system", true); o.PutInt("seat", 1); }), new List<int> { 1, 25, 1 } },
        { "GetTBMJPlayerOutCard", Obj(o => { o.PutInt("seat", 2); o.PutInt("card", 7); o.PutBool("system", false); }), new List<int> { 2, 7, 0 } },
        { "GetTBMJPlayerOutCard", Obj(o => { o.PutInt("seat", 2); o.PutInt("card", 7); }), new List<int> { 2, 7, 0 } },
        { "GetTBMJPlayerCard", Obj(o => { o.PutInt("left", 40); o.PutInt("card", 19); o.PutInt("seat", 3); }), new List<int> { 3, 19, 40 } },
        { "ChangeStatus", Obj(o => { o.PutInt("status", 3); o.PutInt("seat", 2); }), new List<int> { 2, 3 } },
    };

    /// <summary>
    /// The argument must be the only one recorded under the command, so an event delivered twice
    /// fails just as a lost one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmallPayloads))]
    public async Task NumberTextAndListEventsCarryTheirPayload(string command, SFSObject message, object expected)
    {
        var (rig, table) = await TableRig.StartAsync();
        // Deconstruction cannot declare an await using variable, so this second name exists only
        // to dispose the rig when the test ends, even if an assertion throws.
        await using var _rig = rig;
        await rig.PushAndWait(table, command, message);

        var payload = Assert.Single(table.Received, r => r.Name == command).Argument;
        // IsType wants the exact runtime type, so a number delivered as a boxed long would fail
        // here instead of passing as a similar value.
        Assert.IsType(expected.GetType(), payload);
        Assert.Equal(expected, payload);
        Assert.Contains("收到服务端 " + command + " 信息", rig.Log.Infos);
        // A pushed event answers no request, so handling it must leave the count of outstanding
        // requests at zero.
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// Three events share the TBMJPlayer record but fill different parts of it; the rest must stay
    /// at defaults, so a script must not read unnamed fields as news about the player.
    /// </summary>
    [Fact]
    public async Task PlayerEventsCarryOnlyWhatTheMessageNames()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        await rig.PushAndWait(table, "GetTBMJPlayerEnter", Obj(o => o.PutSFSObject("player", Player(1, "新来的"))));
        await rig.PushAndWait(table, "GetTBMJPlayerCards", Obj(o => { o.PutInt("seat", 2); o.PutIntArray("cards", [5, 3, 9]); }));
        // The id lies above the int maximum of 2147483647, so reading it as a 32-bit value
        // anywhere on the way would show in the assertion below.
        await rig.PushAndWait(table, "GetTBMJPlayerLeave", Obj(o => { o.PutInt("seat", 3); o.PutLong("id", 9_000_000_001L); }));

        var entered = table.Single<TBMJPlayer>("GetTBMJPlayerEnter");
        // The pushed player object has no success or reason key; both values are supplied on the
        // receiving side for this event. The false for empty does come from the message.
        Assert.Equal((true, "玩家进入房间", false, 1, "新来的"), (entered.success, entered.reason, entered.empty, entered.seat, entered.nickname));

        var dealt = table.Single<TBMJPlayer>("GetTBMJPlayerCards");
        Assert.Equal([5, 3, 9], dealt.handcards);
        // With no empty key in the message the record reports empty as true, although the seat and
        // cards are filled in. Here empty says nothing about whether cards were dealt.
        Assert.Equal((2, true, 0L, "", false), (dealt.seat, dealt.empty, dealt.id, dealt.reason, dealt.success));

        var left = table.Single<TBMJPlayer>("GetTBMJPlayerLeave");
        Assert.Equal((3, 9_000_000_001L, true, ""), (left.seat, left.id, left.empty, left.nickname));
        Assert.Empty(left.handcards);
    }

    [Fact]
    public async Task PengAndGangCarryTheirMeldAndTheirOwnReason()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        await rig.PushAndWait(table, "GetTBMJPlayerPeng", Obj(o => o.PutSFSObject("hua", Meld(32, 1, 0, 7, 7, 7))));
        await rig.PushAndWait(table, "GetTBMJPlayerGang", Obj(o => o.PutSFSObject("hua", Meld(44, 2, 2, 9, 9, 9, 9))));
        // This message has no hua key at all, yet it must still reach the table as a second gang
        // event.
        await rig.PushAndWait(table, "GetTBMJPlayerGang", Obj(o => o.PutInt("other", 1)));

        var peng = table.Single<TBMJHua>("GetTBMJPlayerPeng");
        Assert.Equal((true, "收到碰牌", 1, 0, 32), (peng.success, peng.reason, peng.seat, peng.deSeat, peng.type));
        Assert.Equal([7, 7, 7], peng.cards);
        // Two events share this name, so they are filtered out of the record in arrival order:
        // index 0 is the full meld, index 1 the one without hua.
        var gangs = table.Received.Where(r => r.Name == "GetTBMJPlayerGang").Select(r => Assert.IsType<TBMJHua>(r.Argument)).ToList();
        Assert.Equal((true, "收到杠牌", 44), (gangs[0].success, gangs[0].reason, gangs[0].type));
        Assert.Equal([9, 9, 9, 9], gangs[0].cards);
        // A message without its meld reads as an empty one.
        Assert.Equal((0, 0, 0), (gangs[1].seat, gangs[1].deSeat, gangs[1].type));
    }

    [Fact]
    public async Task SelectBoardSortsMeldsByTypeAndDropsOthers()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        // Type 32 belongs in pengs, 43 and 42 in minggangs, 44 in angangs and 123 in chis. Type 7
        // matches no group, and the last object holds its type as text; both must vanish without
        // spoiling the rest of the board.
        var board = SelectBoard(Meld(32, cards: [1, 1, 1]), Meld(43, cards: [2, 2, 2, 2]), Meld(44), Meld(123), Meld(7), Meld(42, cards: [3, 3, 3, 3]), Obj(m => m.PutUtfString("type", "32")));
        // Adds a bare int among the objects, so the reader also has to pass over an element that
        // is not an SFS object.
        board.GetSFSArray("pengchigangs").AddInt(32);
        await rig.PushAndWait(table, "GetTBMJPlayerSelectBoard", Obj(o => o.PutSFSObject("selectBoard", board)));

        var got = table.Single<TBMJSelectBoard>("GetTBMJPlayerSelectBoard");
        Assert.Equal((true, 2, 3, 27, true, true), (got.show, got.seat, got.deSeat, got.card, got.baoting, got.hu));
        Assert.Equal([1, 1, 1], Assert.Single(got.pengs).cards);
        // Within a group the melds keep the order of the message, so 43 stays ahead of 42; nothing
        // sorts them by number.
        Assert.Equal([43, 42], got.minggangs.Select(h => h.type));
        Assert.Equal([2, 2, 2, 2], got.minggangs[0].cards);
        Assert.Equal(44, Assert.Single(got.angangs).type);
        Assert.Equal(123, Assert.Single(got.chis).type);
        Assert.All(got.pengs.Concat(got.minggangs).Concat(got.angangs).Concat(got.chis), h => Assert.Equal((true, "获得选择板"), (h.success, h.reason)));
    }

    /// <summary>
    /// Each expected string reads seat, nickname, selected, choose, taken from one index of the
    /// four arrays. In the first row index 0 gives seat 3, c, true, false, hence "3 c True False";
    /// the details keep array order and are not sorted by seat.
    /// </summary>
    public static TheoryData<SFSObject, string[]> Boards => new()
    {
        { Board([3, 1, 0], ["c", "b", "a"], [true, false, true], [false, false, true]), ["3 c True False", "1 b False False", "0 a True True"] },
        // Arrays of different lengths: details only where all four have an element.
        { Board([0, 1, 2, 3], ["a", "b"], [true, true, true], [false, false, false, false]), ["0 a True False", "1 b True False"] },
        { Board([], [], [], []), [] },
        { new SFSObject(), [] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task BreakBoardDetailsFollowTheParallelArrays(SFSObject board, string[] details)
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        await rig.PushAndWait(table, "GetTBMJBreakBoard", Obj(o => o.PutSFSObject("breakBoard", board)));

        var got = table.Single<BreakBoard>("GetTBMJBreakBoard");
        Assert.Equal(details, got.details.Select(d => $"{d.seat} {d.nickname} {d.selected} {d.choose}"));
        // Only the bare SFSObject has size 0 and so no header values to compare. The board with
        // four empty arrays still carries its header keys and is checked here.
        if (board.Size() > 0)
        {
            Assert.Equal((true, 1, "asker", "解散吗", 60), (got.show, got.seat, got.nickname, got.words, got.time));
        }
    }

    [Fact]
    public async Task ResultFillsFourSlotsSkipsABadLineAndIgnoresAFifth()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        // Builds one player's result line with values derived from the seat, so mixed-up lines
        // show: seat 2 gives id 502, aScore 42 and cScore -2.
        SFSObject Line(int seat) => Obj(o =>
        {
            o.PutLong("id", 500L + seat);
            o.PutUtfString("nickname", "n" + seat);
            o.PutInt("seat", seat);
            o.PutInt("aZimo", 1);
            o.PutInt("aScore", 40 + seat);
            o.PutUtfStringArray("aAchieves", ["自摸", "杠上花"]);
            o.PutInt("cJiepao", 2);
            o.PutInt("cScore", -seat);
            o.PutInt("cBeiqiaoxi", 1);
            o.PutUtfStringArray("cAchieves", ["门清"]);
            o.PutBool("niao", seat == 0);
            o.PutIntArray("cards", [seat, seat]);
            // The second meld has a bool as its type. It must be dropped alone, leaving one meld
            // in the list while the player's line survives.
            o.PutSFSArray("huas", Objects(Meld(32, seat, 1), Obj(m => m.PutBool("type", true))));
        });
        var bad = Line(1);
        // Replaces a number with text in an otherwise good line, which makes the line for seat 1
        // unreadable.
        bad.PutUtfString("aScore", "many");
        var message = Obj(o =>
        {
            o.PutBool("smallShow", true);
            o.PutInt("owner", 500);
            o.PutInt("around", 16);
            o.PutInt("cround", 5);
            o.PutInt("niao", 2);
            o.PutInt("card", 33);
            o.PutIntArray("cards", [33, 34]);
            // Five lines go in for four slots. Position and seat agree in this data, so the test
            // does not tell which of them picks the slot.
            o.PutSFSArray("players", Objects(Line(0), bad, Line(2), Line(3), Line(4)));
        });
        await rig.PushAndWait(table, "GetTBMJResult", message);

        var result = table.Single<TBMJResult>("GetTBMJResult");
        // The message has no bigShow key, so false is the default here.
        Assert.Equal((true, false, 500, 16, 5, 2, 33), (result.smallShow, result.bigShow, result.owner, result.around, result.cround, result.niao, result.card));
        Assert.Equal([33, 34], result.cards);
        Assert.Equal(4, result.players.Length);
        // The bad line leaves its slot blank instead of moving later players up: n2 stays at index
        // 2, and n4 appears nowhere.
        Assert.Equal(["n0", "", "n2", "n3"], result.players.Select(p => p.nickname));
        var first = result.players[0];
        Assert.Equal((500L, 0, 1, 40, 2, 0, 1, true), (first.id, first.seat, first.aZimo, first.aScore, first.cJiepao, first.cScore, first.cBeiqiaoxi, first.niao));
        Assert.Equal(["自摸", "杠上花"], first.aAchieves);
        Assert.Equal(["门清"], first.cAchieves);
        Assert.Equal((true, "", 32), (Assert.Single(first.huas).success, first.huas[0].reason, first.huas[0].type));
        // The id and melds of the bad line were readable, but the slot shows none of them: a line
        // counts whole or not at all.
        Assert.Equal((0L, 0, 0), (result.players[1].id, result.players[1].aScore, result.players[1].huas.Count));
    }

    [Fact]
    public async Task InteractionCarriesItsFourFields()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        await rig.PushAndWait(table, "GetInteraction", Obj(o => { o.PutInt("type", 2); o.PutInt("seat", 1); o.PutInt("num", 6); o.PutUtfString("content", "你好"); }));
        // Only the seat is given, so type and num must read as 0 and content as empty text, not
        // null.
        await rig.PushAndWait(table, "GetInteraction", Obj(o => o.PutInt("seat", 3)));

        var both = table.Received.Where(r => r.Name == "GetInteraction").Select(r => Assert.IsType<Interaction>(r.Argument)).ToList();
        Assert.Equal((2, 1, 6, "你好"), (both[0].type, both[0].seat, both[0].num, both[0].content));
        Assert.Equal((0, 3, 0, ""), (both[1].type, both[1].seat, both[1].num, both[1].content));
    }

    [Fact]
    public async Task EventWithAKeyOfTheWrongTypeIsDroppedWithALogLineAndLaterEventsStillArrive()
    {
        var (rig, table) = await TableRig.StartAsync();
        await using var _rig = rig;
        // These three pushes use PushAsync because nothing should reach the table, so waiting for
        // an arrival would not end well. The good GetReady after them is the signal that the
        // earlier ones have been dealt with.
        await rig.Zone.PushAsync("GetTBMJPlayerOutOrder", Obj(o => o.PutUtfString("seat", "2")));
        // One nested array of the wrong type is enough to drop the whole event. This differs from
        // a short or missing array, which only shortens the details.
        await rig.Zone.PushAsync("GetTBMJBreakBoard", Obj(o => o.PutSFSObject("breakBoard", Board([0], ["a"], [true], [true]).Also(b => b.PutIntArray("nicknames", [1])))));
        await rig.Zone.PushAsync("GetTBMJResult", Obj(o => o.PutBoolArray("players", [true])));
        await rig.PushAndWait(table, "GetReady", Obj(o => o.PutInt("seat", 1)));

        Assert.Equal(["GetReady"], table.Received.Select(r => r.Name));
        // One error line is expected per bad event. GetReady does not match the prefix, so it
        // could not be counted by accident.
        Assert.Equal(3, rig.Log.Errors.Count(e => e.StartsWith("answer GetTBMJ", StringComparison.Ordinal) && e.Contains("dropped", StringComparison.Ordinal)));
    }
}

internal static class SfsObjectTestExtensions
{
    /// <summary>
    /// Changes the given object in place and returns that same instance, so a fixture can be
    /// adjusted inside an expression; no copy is made.
    /// </summary>
    public static SFSObject Also(this SFSObject o, Action<SFSObject> change)
    {
        change(o);
        return o;
    }
}
