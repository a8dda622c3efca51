/*
 * Checks how a recorded mahjong round is requested through Home.TBMJVideo and decoded into a
 * TBMJVideo. Tests of the whole path use FetchAsync, which scripts the zone's answer and hands
 * back the rig, to be disposed by the caller, along with the delivered video. The recording comes
 * from MahjongRound, either intact or with single parts replaced by mistyped ones. Failures are
 * expected at three levels: a refused or unreadable answer gives no desk and no actions, an
 * unreadable desk is replaced by a fresh one, and a malformed player or action is left out alone.
 */
using Center.Mahjong;
using Center.Replay;
using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;
using static Center.Tests.Replay.Wire;

namespace Center.Tests.Replay;

public sealed class MahjongReplayTests
{
    // Signs in with the zone answering "TBMJVideo" by the given script, and asks for recording "170612143012345602".
    private static Task<(Rig Rig, TBMJVideo Video)> FetchAsync(Action<SFSObject> answer) =>
        ReplayProbe.FetchAsync<TBMJVideo>("TBMJVideo", answer, static (home, screen) => home.TBMJVideo("170612143012345602", screen, "Result"), "Result");

    /// <summary>
    /// The refused call logs an error and must send nothing: the request found after the sign-in is
    /// the single one recorded, and it has fid 1.
    /// </summary>
    [Fact]
    public async Task RequestCarriesUnionIdAndRecordingAsTextsAndIsRefusedBeforeSignIn()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("TBMJVideo");
        rig.Home.TBMJVideo("1");
        Assert.Equal(["只有登录用户才能使用 TBMJVideo 接口"], rig.Log.Errors);

        await rig.SignInAsync();
        rig.Home.UNIONID = "union-3";
        // With only the recording number given, the "function" text falls back to the method's own
        // name, as the assertion on the first value shows.
        rig.Home.TBMJVideo("170612143012345602");
        var request = Assert.Single(await rig.Zone.WaitForRequestsAsync(1));
        Assert.Equal(
            [("function", SFSDataType.UTF_STRING), ("fid", SFSDataType.INT), ("unionid", SFSDataType.UTF_STRING), ("video", SFSDataType.UTF_STRING)],
            request.Keys);
        Assert.Equal(("TBMJVideo", 1, "union-3", "170612143012345602"),
            (request.Params.GetUtfString("function"), request.Fid!.Value, request.Params.GetUtfString("unionid"), request.Params.GetUtfString("video")));
        Assert.Contains("已经发送 TBMJVideo 请求", rig.Log.Infos);
    }

    [Fact]
    public async Task WholeRoundDecodesItsDeskWithPlayersInRecordedOrder()
    {
        // The answer's reason is set to "录像" so that it can be told apart from the desk's own
        // reason, which stays empty.
        var (rig, video) = await FetchAsync(Answer(MahjongRound.Recording(), reason: "录像"));
        await using var _ = rig;

        Assert.Equal((true, "录像"), (video.success, video.reason));
        var desk = Assert.IsType<TBMJDesk>(video.desk);
        Assert.Equal((true, ""), (desk.success, desk.reason));
        Assert.Equal((123456, 8, 2, 3, 0, 83), (desk.desk, desk.around, desk.cround, desk.up, desk.owner, desk.left));
        Assert.Equal((0, 0, 1, 22, 2), (desk.order, desk.outSeat, desk.pointSeat, desk.pointCard, desk.yseat));
        Assert.Equal((true, false, true, false), (desk.menqing, desk.menqingjiangjiangpao, desk.qiaoxi, desk.kaqiao));
        Assert.False(desk.breakBoard.show);
        // The replay desk keeps the recording's order: seat 2 is first, not at index 2.
        Assert.Equal(MahjongRound.ListedSeats, desk.players.Select(p => p.seat));
        foreach (var player in desk.players)
        {
            // IdOf gives seat 2 the value int.MaxValue and the others 1000 plus their seat, so a
            // mix-up of players shows in the ID as well as in the hand.
            Assert.Equal(MahjongRound.IdOf(player.seat), player.id);
            Assert.Equal(MahjongRound.HandOf(player.seat), player.handcards);
            // The score is seat * 10 - 15, which is -15 for seat 0 and 15 for seat 3, so both
            // signs are covered.
            Assert.Equal(("玩家" + player.seat, "w" + player.seat, player.seat * 10 - 15), (player.nickname, player.words, player.score));
            Assert.Equal((false, true, 2, player.seat == 3), (player.empty, player.ready, player.status, player.baoting));
            // Recorded players keep success false and an empty reason although the desk around
            // them is marked successful. The card game differs here: its players take over the
            // desk's success.
            Assert.Equal((false, ""), (player.success, player.reason));
            Assert.Empty(player.downcards);
            Assert.False(player.selectBoard.show);
        }
        // Seat 2 is listed first, so index 0 holds the largest ID that still fits the int of the
        // wire.
        Assert.Equal(int.MaxValue, desk.players[0].id);
        // A malformed part would be reported in an error starting with the function's name, so
        // this proves that the intact recording is read without leaving anything out.
        Assert.DoesNotContain(rig.Log.Errors, e => e.StartsWith("TBMJVideo", StringComparison.Ordinal));
    }

    [Fact]
    public async Task EveryActionKindDecodesByItsFunction()
    {
        var (rig, video) = await FetchAsync(Answer(MahjongRound.Recording()));
        await using var _ = rig;
        var actions = video.actions;
        // Undecoded messages keep their entries too, so the indexes below follow
        // MahjongRound.Actions.
        Assert.Equal(MahjongRound.Functions, actions.Select(a => a.function));
        Assert.Equal([1.5f, 0.1f, 2f, 1f, 1f, 1f, 1f, 0.5f, 0.5f, 0.5f, 3f], actions.Select(a => a.nexttime));

        // A draw becomes seat, card, left. A discard becomes seat, card and the "system" flag
        // turned into a number: false gives the last 0 at index 1, true gives the last 1 at index
        // 4.
        Assert.Equal([0, 11, 82], Assert.IsType<List<int>>(actions[0].action));
        Assert.Equal([0, 19, 0], Assert.IsType<List<int>>(actions[1].action));
        Assert.Equal([1, 5, 1], Assert.IsType<List<int>>(actions[4].action));
        Assert.Equal([2, 33, 81], Assert.IsType<List<int>>(actions[5].action));

        // The board sorts the recorded "pengchigangs" by type: 32 goes to pengs, 43 to minggangs,
        // 44 to angangs and 123 to chis. Five melds are recorded and four are found, one in each
        // list.
        var board = Assert.IsType<TBMJSelectBoard>(actions[2].action);
        Assert.Equal((true, 1, 0, 19, false, true), (board.show, board.seat, board.deSeat, board.card, board.baoting, board.hu));
        // Melds of the replay carry their tiles as SFSArrays; the type-7 meld has no place on the board.
        Assert.Equal([19, 19, 19], Assert.Single(board.pengs).cards);
        Assert.Equal([19, 19, 19, 19], Assert.Single(board.minggangs).cards);
        Assert.Equal([7, 7, 7, 7], Assert.Single(board.angangs).cards);
        Assert.Equal([17, 18, 19], Assert.Single(board.chis).cards);
        // The recording holds no such text: the decoder supplies the reason, and it differs by
        // message, as the claimed meld and the kong below show.
        Assert.Equal((true, "得到选择板"), (board.pengs[0].success, board.pengs[0].reason));

        var peng = Assert.IsType<TBMJHua>(actions[3].action);
        Assert.Equal((1, 0, 32, true, "收到碰牌"), (peng.seat, peng.deSeat, peng.type, peng.success, peng.reason));
        Assert.Equal([19, 19, 19], peng.cards);
        var gang = Assert.IsType<TBMJHua>(actions[6].action);
        Assert.Equal((2, 44, "收到杠牌"), (gang.seat, gang.type, gang.reason));
        Assert.Equal([33, 33, 33, 33], gang.cards);

        // Actions that carry only a seat decode to a bare int, not to a list with one element.
        // Callers must choose the cast by the function name.
        Assert.Equal(3, Assert.IsType<int>(actions[7].action));
        // The waiting-words message has an object on the wire but is kept with a null action.
        Assert.Null(actions[8].action);
        Assert.Equal(1, Assert.IsType<int>(actions[9].action));

        var result = Assert.IsType<TBMJResult>(actions[10].action);
        Assert.Equal((true, false, 0, 2, 8, 3, 27), (result.smallShow, result.bigShow, result.owner, result.cround, result.around, result.niao, result.card));
        Assert.Equal([1, 2, 3], result.cards);
        // The loop relies on the result lines being recorded in seat order 0 to 3, unlike the
        // players of the desk.
        for (var seat = 0; seat < 4; seat++)
        {
            var line = result.players[seat];
            Assert.Equal((MahjongRound.IdOf(seat), "玩家" + seat, seat), (line.id, line.nickname, line.seat));
            // The counters run 1 to 7 here and 11 to 19 below, a different number for each field,
            // so two fields swapped in the decoder cannot pass unnoticed. The scores depend on the
            // seat: for seat 3 they are 15 and -3.
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, seat * 5], [line.aZimo, line.aJiepao, line.aFangpao, line.aAngang, line.aMinggang, line.aJiegang, line.aFanggang, line.aScore]);
            Assert.Equal([11, 12, 13, 14, 15, 16, 17, -seat, 18, 19],
                [line.cZimo, line.cJiepao, line.cFangpao, line.cAngang, line.cMinggang, line.cJiegang, line.cFanggang, line.cScore, line.cQiaoxi, line.cBeiqiaoxi]);
            Assert.Equal(["自摸", "杠上花"], line.aAchieves);
            Assert.Equal(["门清"], line.cAchieves);
            Assert.Equal(seat == 2, line.niao);
            Assert.Equal(MahjongRound.HandOf(seat), line.cards);
            var hua = Assert.Single(line.huas);
            // Melds inside a result are marked successful with an empty reason, unlike those of
            // the select board. For seat 3 deSeat wraps round to (3 + 1) % 4 = 0.
            Assert.Equal((seat, (seat + 1) % 4, 32, true, ""), (hua.seat, hua.deSeat, hua.type, hua.success, hua.reason));
            Assert.Equal([9, 9, 9], hua.cards);
        }
    }

    /// <summary>
    /// The wire carries a double and the decoded member is a float. 1e-50 is below the smallest
    /// positive float and becomes 0. 16777217 is 2^24 + 1, which a float cannot hold; it lies
    /// halfway between 16777216 and 16777218 and rounds to the even one, 16777216. A negative delay
    /// is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1.5f)]
    [InlineData(0.1, 0.1f)]
    [InlineData(0.0, 0f)]
    [InlineData(1e-50, 0f)]
    [InlineData(16777217.0, 16777216f)]
    [InlineData(-2.25, -2.25f)]
    public void NexttimeIsTheNearestFloat(double wire, float expected)
    {
        // An empty desk object is enough for the decoder to go on to the actions, so the recording
        // can stay this small.
        var recording = Obj(("desk", new SFSObject()), ("actions", Objects(Action("GetTBMJNoHu", wire, Obj(("seat", 0))))));
        Assert.Equal(expected, Assert.Single(Home.DeTBMJVideo(recording, true, "").actions).nexttime);
    }

    [Fact]
    public async Task RefusedRecordingHasNoDeskAndNoActions()
    {
        // Not even a missing or mistyped recording is read when the answer says it failed.
        var (rig, video) = await FetchAsync(a =>
        {
            // The answer has no "video" key at all. It must still arrive with the server's own
            // reason instead of being reported as unreadable.
            a.PutBool("success", false);
            a.PutUtfString("reason", "录像不存在");
        });
        await using var _ = rig;
        Assert.Equal((false, "录像不存在"), (video.success, video.reason));
        Assert.Null(video.desk);
        Assert.Empty(video.actions);
        // A refused answer still completes its request; otherwise it would stay counted as
        // outstanding.
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task EmptyActionListYieldsTheDeskAlone()
    {
        // An empty array is a valid list of actions and must not turn the answer into a failure or
        // cost the desk.
        var (rig, video) = await FetchAsync(Answer(Obj(("desk", MahjongRound.Desk()), ("actions", new SFSArray()))));
        await using var _ = rig;
        Assert.Equal(4, video.desk!.players.Count);
        Assert.Empty(video.actions);
    }

    [Fact]
    public async Task MalformedActionsAreLeftOutAndTheRestDecodes()
    {
        // Expected to survive are the draw, the waiting words, the result and the last refused
        // win. The waiting words stay although their seat is a text, because that message's object
        // is not read. The earlier refused win is dropped for its nexttime alone, sent as an int
        // where a double is required.
        var actions = Objects(
            Action("GetTBMJPlayerCard", 1, Obj(("seat", 0), ("card", 11), ("left", 82))),
            Obj(("function", "GetTBMJNoHu"), ("nexttime", 1), ("action", Obj(("seat", 1)))),
            Action("GetTBMJPlayerBaoTing", 1, Obj(("seat", "3"))),
            Action("GetTBMJPlayerGang", 1, Obj(("hua", Obj(("seat", 2), ("type", 44), ("cards", Texts("33")))))),
            Action("GetTBMJPlayerWaitWords", 1, Obj(("seat", "not read"))),
            Action("GetTBMJResult", 2, Obj(("players", Objects([.. Enumerable.Range(0, 5).Select(MahjongRound.ResultLine)])))),
            Action("GetTBMJNoHu", 1, Obj(("seat", 2))));
        actions.AddInt(7);
        // The desk lists seats 2, 0, 3, 1, so index 1 in the replacement below is seat 0, and the
        // order left over is 2, 3, 1.
        var desk = MahjongRound.Desk();
        // A player whose ID needs 64 bits cannot travel in a recording: that player is left out, not the desk.
        desk.GetSFSArray("players").GetSFSObject(1).PutLong("id", 1L << 40);
        var (rig, video) = await FetchAsync(Answer(Obj(("desk", desk), ("actions", actions))));
        await using var _ = rig;

        Assert.Equal([2, 3, 1], video.desk!.players.Select(p => p.seat));
        Assert.Equal(["GetTBMJPlayerCard", "GetTBMJPlayerWaitWords", "GetTBMJResult", "GetTBMJNoHu"], video.actions.Select(a => a.function));
        var result = Assert.IsType<TBMJResult>(video.actions[2].action);
        // The recorded result has five lines, for seats 0 to 4. The fifth is left out and counted,
        // while the result itself stays.
        Assert.Equal([0, 1, 2, 3], result.players.Select(p => p.seat));
        Assert.Equal(2, Assert.IsType<int>(video.actions[3].action));
        // The player, the int-typed nexttime, the mistyped seat, the text tile, the fifth result line, the int element.
        Assert.Contains("TBMJVideo: 6 malformed parts of the recording left out", rig.Log.Errors);
    }

    [Fact]
    public async Task MistypedDeskLeavesAFreshDeskAndKeepsTheActions()
    {
        // The desk number is a text, which spoils the desk as a whole rather than one field. What
        // is delivered is a fresh desk with number 0, order -1 and no players, although the
        // recording lists four.
        var (rig, video) = await FetchAsync(Answer(Obj(("desk", Obj(("desk", "123"))), ("actions", MahjongRound.Actions()))));
        await using var _ = rig;
        Assert.True(video.success);
        Assert.Equal((0, -1, true), (video.desk!.desk, video.desk.order, video.desk.success));
        Assert.Empty(video.desk.players);
        // The actions are decoded independently of the desk, so none may be lost with it.
        Assert.Equal(MahjongRound.Functions.Length, video.actions.Count);
    }

    [Fact]
    public async Task MistypedRecordingIsDeliveredAsFailed()
    {
        // Here the recording itself has the wrong type, so nothing can be salvaged. The server's
        // success and "ok" are replaced by a failure with the decoder's own reason, and the
        // listener still gets its message.
        var (rig, video) = await FetchAsync(a =>
        {
            a.PutBool("success", true);
            a.PutUtfString("reason", "ok");
            a.PutUtfString("video", "not an object");
        });
        await using var _ = rig;
        Assert.Equal((false, Home.UnreadableAnswerReason, null), (video.success, video.reason, video.desk));
        Assert.Contains(rig.Log.Errors, e => e.StartsWith("answer TBMJVideo malformed", StringComparison.Ordinal));
        // An unreadable answer has to release its request as well, just as a refused one does.
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task InputNestedToTheCodecLimitDecodesWithoutFollowingIt()
    {
        // Nesting the decoder never asks for costs it nothing: 50 levels under one action and one player, near the
        // codec's limit of 64 once the message's own levels are counted.
        var deep = new SFSObject();
        // Each pass wraps the previous object under "inner" and adds a list holding one empty
        // object, so both objects and arrays occur on the way down.
        for (var level = 0; level < 50; level++)
        {
            deep = Obj(("inner", deep), ("list", Objects(new SFSObject())));
        }

        var desk = MahjongRound.Desk();
        // The nested value hangs under keys the decoder does not know, once in the first player
        // and once in the first action's object.
        desk.GetSFSArray("players").GetSFSObject(0).PutSFSObject("deep", deep);
        var actions = MahjongRound.Actions();
        actions.GetSFSObject(0).GetSFSObject("action").PutSFSObject("deep", deep);
        var (rig, video) = await FetchAsync(Answer(Obj(("desk", desk), ("actions", actions))));
        await using var _ = rig;
        // Both carriers must decode as if the extra key were absent: all four players are there
        // and the first draw still reads seat 0, card 11, left 82.
        Assert.Equal(4, video.desk!.players.Count);
        Assert.Equal([0, 11, 82], Assert.IsType<List<int>>(video.actions[0].action));
    }
}
