/*
 * Checks how a recorded card game is requested through Home.TBQFVideo and decoded into a
 * TBQFVideo. Tests of the whole path call FetchAsync, which scripts the zone's answer and returns
 * the rig together with the delivered video; the caller then owns the rig and disposes it. Tests
 * of a single rule build a small SFSObject and call the static decoders of Home directly, with no
 * rig. Expected values follow the formulas in CardGame, so a change to that recording has to be
 * matched here.
 */
using Center.CardGame;
using Center.Replay;
using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;
using static Center.Tests.Replay.Wire;

namespace Center.Tests.Replay;

public sealed class CardGameReplayTests
{
    // Signs in with the zone answering "TBQFVideo" by the given script, and asks for recording "170612143065432101"
    // for the listening object.
    private static Task<(Rig Rig, TBQFVideo Video)> FetchAsync(Action<SFSObject> answer) =>
        ReplayProbe.FetchAsync<TBQFVideo>("TBQFVideo", answer, static (home, screen) =>
        {
            // The one-argument call below names no receiver, so the listening object has to be set
            // first. The message then arrives under the function's own name, which is why
            // "TBQFVideo" is also the name passed last to the probe.
            home.LISTENOBEJCT = screen;
            home.TBQFVideo("170612143065432101");
        }, "TBQFVideo");

    /// <summary>
    /// The first call comes before the sign-in and must end in one logged error without sending
    /// anything. The later assertion on fid 1 proves it: had the refused call used up a request
    /// number, the first real request would carry a higher one.
    /// </summary>
    [Fact]
    public async Task RequestCarriesUnionIdAndRecordingAsTextsAndIsRefusedBeforeSignIn()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("TBQFVideo");
        rig.Home.TBQFVideo("1");
        Assert.Equal(["只有登录用户才能使用 TBQFVideo 接口"], rig.Log.Errors);

        await rig.SignInAsync();
        rig.Home.UNIONID = "union-4";
        var screen = rig.AddScreen("replay");
        rig.Home.TBQFVideo("170612143065432101", screen.SceneObject, "Result");
        // A null recording number is still sent. The second request must keep its fourth key, and
        // keep it as a text, instead of dropping the key or sending a null type.
        rig.Home.TBQFVideo(null!, screen.SceneObject, "Result");
        var requests = await rig.Zone.WaitForRequestsAsync(2);
        var request = requests[0];
        // Compares names, wire types and order together, so a reordered key or a fid sent as a
        // text fails here even when its value is right.
        Assert.Equal(
            [("function", SFSDataType.UTF_STRING), ("fid", SFSDataType.INT), ("unionid", SFSDataType.UTF_STRING), ("video", SFSDataType.UTF_STRING)],
            request.Keys);
        Assert.Equal(("Result", 1, "union-4", "170612143065432101"),
            (request.Params.GetUtfString("function"), request.Fid!.Value, request.Params.GetUtfString("unionid"), request.Params.GetUtfString("video")));
        Assert.Equal(("", SFSDataType.UTF_STRING), (requests[1].Params.GetUtfString("video"), requests[1].Keys[3].Item2));
    }

    [Fact]
    public async Task WholeGameDecodesItsDeskWithPlayersAtTheirSeats()
    {
        var (rig, video) = await FetchAsync(Answer(CardGame.Recording(), reason: "录像"));
        await using var _ = rig;

        Assert.Equal((true, "录像"), (video.success, video.reason));
        var desk = Assert.IsType<TBQFDesk>(video.desk);
        // The desk does not inherit the answer's reason: the video carries "录像" while its desk is
        // marked successful with an empty reason.
        Assert.Equal((true, ""), (desk.success, desk.reason));
        Assert.Equal((654321, true, false, true, 2, 50, true), (desk.desk, desk.astart, desk.cstart, desk.minus67, desk.losestyle, desk.xi, desk.bombplus));
        Assert.Equal((1, 2, 1, 0, 2, 3, 1), (desk.owner, desk.order, desk.pre, desk.can, desk.turn, desk.round, desk.yourseat));
        Assert.Equal((4, 5, 6), (desk.down5s, desk.down10s, desk.down13s));
        // The recording holds qieseat 2 and qienum 9, so -1 in both shows that the decoder left
        // the fresh desk's values alone.
        Assert.Equal((-1, -1), (desk.qieseat, desk.qienum));
        Assert.False(desk.breakBoard.show);
        Assert.Empty(desk.cards6);
        // Listed 2, 0, 1 in the recording; placed by seat in the desk.
        Assert.Equal([0, 1, 2], desk.players.Select(p => p.seat));
        foreach (var player in desk.players)
        {
            // Expected values are computed from the seat, not from the list position. For seat 2
            // that gives ID 2002, rank 3, cscore 20, ascore 200 and abombscore -2, so a player put
            // in the wrong place or given another player's data is noticed.
            var seat = player.seat;
            Assert.Equal((false, 2000L + seat, "牌手" + seat, true, 1), (player.empty, player.id, player.nickname, player.ready, player.status));
            Assert.Equal((seat + 1, 10 * seat, seat, 100 * seat, -seat), (player.rank, player.cscore, player.cbombscore, player.ascore, player.abombscore));
            Assert.Equal((true, ""), (player.success, player.reason));
            // x and y are not part of a recorded player.
            Assert.Equal((0f, 0f), (player.x, player.y));
            // The wire key is "handcards" but the decoded member is cards. The first card's number
            // depends on the seat (3, 4, 5), which ties each hand to its player.
            Assert.Equal([(3 + seat, 1), (14, 2), (15, 4)], player.cards.Select(c => (c.num, c.type)));
            Assert.Equal((seat, "single", 5), (player.downcards.seat, player.downcards.type, Assert.Single(player.downcards.main).num));
            Assert.Empty(player.downcards.with);
        }
    }

    [Fact]
    public async Task EveryActionKindDecodesByItsFunction()
    {
        var (rig, video) = await FetchAsync(Answer(CardGame.Recording()));
        await using var _ = rig;
        var actions = video.actions;
        // An action that is not decoded still keeps its entry, with function and nexttime. The
        // indexes used below therefore match the positions in CardGame.Actions.
        Assert.Equal(CardGame.Functions, actions.Select(a => a.function));
        Assert.Equal([1f, 1.5f, 1f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 3f], actions.Select(a => a.nexttime));

        // StartTBQFQiePai comes with an object on the wire, yet its decoded action is null.
        Assert.Null(actions[0].action);
        var three = Assert.IsType<TBQFCards>(actions[1].action);
        Assert.Equal((0, "three"), (three.seat, three.type));
        Assert.Equal([(7, 1), (7, 2), (7, 3)], three.main.Select(c => (c.num, c.type)));
        Assert.Equal(4, Assert.Single(three.with).num);
        Assert.Equal("bomb", Assert.IsType<TBQFCards>(actions[2].action).type);
        // From here the actions are plain integer lists whose meaning lies in the position: scores
        // as sent, then seat with the three down counts, then rank before seat. The pair [1, 1]
        // cannot tell rank from seat; [2, 0] at index 7 can.
        Assert.Equal([10, -5, -5], Assert.IsType<List<int>>(actions[3].action));
        Assert.Equal([1, 2, 1, 0], Assert.IsType<List<int>>(actions[4].action));
        Assert.Equal([1, 1], Assert.IsType<List<int>>(actions[5].action));
        // An empty score array is valid and yields an empty list, not null and not a dropped
        // action.
        Assert.Empty(Assert.IsType<List<int>>(actions[6].action));
        Assert.Equal([2, 0], Assert.IsType<List<int>>(actions[7].action));

        var result = Assert.IsType<TBQFResult>(actions[8].action);
        Assert.Equal((true, true, 1, 3, -1), (result.smallShow, result.bigShow, result.owner, result.round, result.breakseat));
        Assert.Equal(6, result.cards6.Count);
        Assert.Equal([1, 2, 3], result.players.Select(p => p.rank));
        // Recorded as 1 - seat, so the three lines give 1, 0 and -1; a negative value has to
        // survive decoding.
        Assert.Equal([1, 0, -1], result.players.Select(p => p.result));
        Assert.Equal([5, 4, 3], result.players.Select(p => p.rankscore));
    }

    /// <summary>
    /// The first row uses five different numbers, so any swap shows: it must give [7, 1, 3, 2], and
    /// the 5 sent as "rank" must not appear. The last row shows that the extremes of int and a
    /// negative seat pass through without a range check.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 3, 2, 5)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(-1, int.MaxValue, int.MinValue, 1, 0)]
    public void OutScoreKeepsTheOrderSeatDown5sDown10sDown13s(int seat, int down5s, int down10s, int down13s, int unrelated)
    {
        // The keys arrive in another order than the list: the list order is fixed, not the wire's.
        var action = Obj(("down13s", down13s), ("down10s", down10s), ("rank", unrelated), ("down5s", down5s), ("seat", seat));
        // The desk lists no players, which is enough here because only the action is examined.
        var recording = Obj(("desk", CardGame.Desk()), ("actions", Objects(Action("GetOutScore", 1, action))));
        Assert.Equal([seat, down5s, down10s, down13s], Assert.IsType<List<int>>(Assert.Single(Home.DeTBQFVideo(recording, true, "").actions).action));
    }

    /// <summary>
    /// Each row pairs the seats listed on the wire with the expected empty flags of places 0 to 2.
    /// With [3, 0, -1] only seat 0 is in range, giving false, true, true. With [2, 2] both entries
    /// claim place 2, so one place is filled and the other two stay empty; the row does not settle
    /// which entry wins.
    /// </summary>
    public static TheoryData<int[], bool[]> Seatings => new()
    {
        { [1], [true, false, true] },
        { [], [true, true, true] },
        { [3, 0, -1], [false, true, true] },
        { [2, 2], [true, true, false] },
    };

    [Theory]
    [MemberData(nameof(Seatings))]
    public void DeskAlwaysHasThreePlacesAndSeatsOutsideThemAreLeftOut(int[] seats, bool[] empty)
    {
        var desk = Home.DeTBQFVideoDesk(CardGame.Desk(seats), true, "r");
        Assert.Equal(empty, desk.players.Select(p => p.empty));
        // The third item compares ready with false, so the expected true means "not ready". An
        // empty place keeps its fresh values and an empty reason, whereas filled places take over
        // the success and reason given to the decoder.
        Assert.All(desk.players.Where(p => p.empty), p => Assert.Equal((-1, 0L, true, ""), (p.seat, p.id, p.ready == false, p.reason)));
        Assert.All(desk.players.Where(p => !p.empty), p => Assert.Equal((true, "r"), (p.success, p.reason)));
    }

    [Fact]
    public async Task RefusedRecordingHasNoDeskAndNoActions()
    {
        // The answer contains a complete, well-formed recording, so the missing desk and actions
        // can only result from success being false.
        var (rig, video) = await FetchAsync(Answer(CardGame.Recording(), success: false, reason: "录像已过期"));
        await using var _ = rig;
        Assert.Equal((false, "录像已过期", null), (video.success, video.reason, video.desk));
        Assert.Empty(video.actions);
    }

    [Fact]
    public async Task MalformedActionsAreLeftOutAndTheRestDecodes()
    {
        // Of these entries only GetOutScore and GetTBQFResult survive. The others have a value of
        // the wrong type: a text score, a long rank, a text seat and a number as function.
        var actions = Objects(
            Action("GetBombScore", 1, Obj(("scores", Texts("10")))),
            Action("GetTBQFYou", 1, Obj(("rank", 1L), ("seat", 0))),
            Action("GetOutTBQFCards", 1, Obj(("seat", "0"))),
            Obj(("function", 5), ("nexttime", 1.0)),
            Action("GetOutScore", 1, Obj(("seat", 2))),
            Action("GetTBQFResult", 1, Obj(("round", 2), ("players", Texts("x")))));
        actions.AddUtfString("not an action");
        var desk = CardGame.Desk(0, 1, 7);
        // Replaces the int ID of the second listed player, seat 1, with a long. Seat 7 has no
        // place either, so only place 0 ends up filled.
        desk.GetSFSArray("players").GetSFSObject(1).PutLong("id", 1L << 40);
        var (rig, video) = await FetchAsync(Answer(Obj(("desk", desk), ("actions", actions))));
        await using var _ = rig;

        Assert.Equal([false, true, true], video.desk!.players.Select(p => p.empty));
        Assert.Equal(["GetOutScore", "GetTBQFResult"], video.actions.Select(a => a.function));
        // Absent keys differ from mistyped ones: the three missing counts become 0, the action is
        // kept and nothing is added to the malformed count.
        Assert.Equal([2, 0, 0, 0], Assert.IsType<List<int>>(video.actions[0].action));
        // A result line that is not an object keeps its fresh line, as at the table.
        Assert.Equal(2, Assert.IsType<TBQFResult>(video.actions[1].action).round);
        // Seat 7, the 64-bit ID, the text score, the long rank, the text seat, the number as function, the text element.
        Assert.Contains("TBQFVideo: 7 malformed parts of the recording left out", rig.Log.Errors);
    }
}
