/*
 * Checks the requests Home sends for the mahjong table and the way their answers find the script
 * that asked. A table of rows drives both the sending test and the refusal test, so a new request
 * added there is covered by both. Numbers given to requests start at 1 on a fresh rig, and the
 * assertions on fid and outstanding requests depend on that. ChangeStatus stands outside the table
 * because it carries no function or fid and expects no answer.
 */
using Center.Mahjong;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;
using static Center.Tests.Mahjong.TableRig;

namespace Center.Tests.Mahjong;

public sealed class MahjongRequestTests
{
    private const SFSDataType Utf = SFSDataType.UTF_STRING, Int = SFSDataType.INT, Bool = SFSDataType.BOOL, Float = SFSDataType.FLOAT;

    /// <summary>
    /// A row holds the command, a short call, a full call naming the receiving object and function,
    /// and the keys expected after the envelope in sending order. Keys are compared by name, type
    /// and value. The last row passes null as content and expects empty text on the wire.
    /// </summary>
    public static TheoryData<string, Action<Home>, Action<Home, SceneObject, string>, (string, SFSDataType, object)[]> Requests => new()
    {
        {
            "CreateTBMJDesk", h => h.CreateTBMJDesk(8, 2, true, false, true, false, 1.5f, -3f),
            (h, o, f) => h.CreateTBMJDesk(8, 2, true, false, true, false, o, f, 1.5f, -3f),
            [("round", Int, 8), ("up", Int, 2), ("menqing", Bool, true), ("menqingjiangjiangpao", Bool, false), ("qiaoxi", Bool, true), ("kaqiao", Bool, false), ("x", Float, 1.5f), ("y", Float, -3f)]
        },
        { "EnterTBMJDesk", h => h.EnterTBMJDesk(4321, 0.25f, 8f), (h, o, f) => h.EnterTBMJDesk(4321, o, f, 0.25f, 8f), [("desk", Int, 4321), ("x", Float, 0.25f), ("y", Float, 8f)] },
        { "OutTBMJCard", h => h.OutTBMJCard(27), (h, o, f) => h.OutTBMJCard(27, o, f), [("card", Int, 27)] },
        { "TingTBMJCard", h => h.TingTBMJCard(), (h, o, f) => h.TingTBMJCard(o, f), [] },
        { "CancelTBMJSelectBoard", h => h.CancelTBMJSelectBoard(), (h, o, f) => h.CancelTBMJSelectBoard(o, f), [] },
        { "GangTBMJCard", h => h.GangTBMJCard(9), (h, o, f) => h.GangTBMJCard(9, o, f), [("card", Int, 9)] },
        { "PengTBMJCard", h => h.PengTBMJCard(14), (h, o, f) => h.PengTBMJCard(14, o, f), [("card", Int, 14)] },
        { "LeaveTBMJDesk", h => h.LeaveTBMJDesk(), (h, o, f) => h.LeaveTBMJDesk(o, f), [] },
        { "SelectTBMJBreakBoard", h => h.SelectTBMJBreakBoard(true), (h, o, f) => h.SelectTBMJBreakBoard(true, o, f), [("choose", Bool, true)] },
        { "HuTBMJCard", h => h.HuTBMJCard(), (h, o, f) => h.HuTBMJCard(o, f), [] },
        { "SendInteraction", h => h.SendInteraction(3, 12, "快点出牌"), (h, o, f) => h.SendInteraction(3, 12, "快点出牌", o, f), [("type", Int, 3), ("num", Int, 12), ("content", Utf, "快点出牌")] },
        { "SendInteraction", h => h.SendInteraction(1, 0, null!), (h, o, f) => h.SendInteraction(1, 0, null!, o, f), [("type", Int, 1), ("num", Int, 0), ("content", Utf, "")] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task RequestCarriesTheEnvelopeUnionidAndItsKeysAndItsAnswerReachesTheAsker(
        string command, Action<Home> shortForm, Action<Home, SceneObject, string> fullForm, (string, SFSDataType, object)[] keys)
    {
        // The answer is registered while the rig is being set up, so it is in place before either
        // call is made. It reports a failure, because a refusal has to reach the asker as well.
        var (rig, table) = await TableRig.StartAsync(r => r.Zone.Answer(command, a =>
        {
            a.PutBool("success", false);
            a.PutUtfString("reason", "不是你的回合");
        }));
        await using var _rig = rig;
        var screen = rig.AddScreen("desk");
        shortForm(rig.Home);
        fullForm(rig.Home, screen.SceneObject, "Result");

        var requests = await rig.Zone.WaitForRequestsAsync(2);
        Assert.All(requests, r => Assert.Equal(command, r.Command));
        // Compares the whole key sequence, so an extra, missing or reordered key fails, as does a
        // changed type.
        Assert.All(requests, r => Assert.Equal(
            new[] { ("function", Utf), ("fid", Int), ("unionid", Utf) }.Concat(keys.Select(k => (k.Item1, k.Item2))),
            r.Keys));
        Assert.All(requests, r => Assert.Equal(keys.Select(k => k.Item3), keys.Select(k => r.Params.ValueAt(Index(r.Params, k.Item1)).Value)));
        // The short call uses the command itself as function name; the full call uses the one
        // given. Each call takes the next number, hence 1 and 2.
        Assert.Equal([(command, 1), ("Result", 2)], requests.Select(r => (r.Params.GetUtfString("function"), r.Fid!.Value)));
        Assert.All(requests, r => Assert.Equal("wx-union-7", r.Params.GetUtfString("unionid")));
        Assert.Equal(2, rig.Log.Infos.Count(t => t == "已经发送 " + command + " 请求"));

        // Both calls carry the same command, so the answers can only be told apart by their
        // request: the first must reach the table probe, the second the screen object.
        await rig.PumpUntil(() => table.Got(command) && screen.Got("Result"), "both answers");
        foreach (var answer in new[] { Assert.Single(table.Received, r => r.Name == command).Argument, Assert.Single(screen.ArgumentsOf("Result")) })
        {
            // Two record types can carry the outcome. Any other type throws, so an unexpected
            // answer fails with its value shown.
            var (success, reason) = answer switch
            {
                SuccessReason s => (s.success, s.reason),
                TBMJDesk d => (d.success, d.reason),
                _ => throw new Xunit.Sdk.XunitException("unexpected record " + answer),
            };
            Assert.Equal((false, "不是你的回合"), (success, reason));
            Assert.Equal(command is "CreateTBMJDesk" or "EnterTBMJDesk", answer is TBMJDesk);
        }
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// Finds a key's position by a linear scan, since ValueAt takes an index. A missing key throws,
    /// which names the key in the failure.
    /// </summary>
    private static int Index(SFSObject o, string key)
    {
        for (var i = 0; i < o.Size(); i++)
        {
            if (o.KeyAt(i) == key)
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException("no key " + key);
    }

    [Fact]
    public async Task BeforeTheZoneSignInEveryRequestIsRefusedAndTakesNoNumber()
    {
        // Starts the plain rig, not TableRig, so the calls below happen before the zone sign-in
        // that SignInAsync performs later.
        await using var rig = await Center.Tests.Support.Rig.StartAsync();
        rig.Zone.Never("OutTBMJCard");
        foreach (var row in Requests)
        {
            ((Action<Home>)row[1])(rig.Home);
        }

        rig.Home.ChangeStatus(1);

        var commands = Requests.Select(r => (string)r[0]).Append("ChangeStatus");
        // The errors are compared in call order, one per call. SendInteraction has two rows and so
        // must be logged twice.
        Assert.Equal(commands.Select(c => "只有登录用户才能使用 " + c + " 接口"), rig.Log.Errors);
        Assert.DoesNotContain(rig.Log.Infos, t => t.StartsWith("已经发送", StringComparison.Ordinal));

        await rig.SignInAsync();
        rig.Home.OutTBMJCard(3);
        // Fid 1 shows that none of the refused calls used up a number.
        Assert.Equal(1, Assert.Single(await rig.Zone.WaitForRequestsAsync(1)).Fid);
    }

    [Fact]
    public async Task ChangeStatusSendsOnlyUnionidAndStatusAdvancesTheNumberAndRegistersNothing()
    {
        var (rig, table) = await TableRig.StartAsync(r =>
        {
            // Both commands stay unanswered, so the OutTBMJCard request is still outstanding when
            // the count is taken below.
            r.Zone.Never("ChangeStatus");
            r.Zone.Never("OutTBMJCard");
        });
        await using var _rig = rig;
        rig.Home.ChangeStatus(3);
        rig.Home.OutTBMJCard(11);

        var requests = await rig.Zone.WaitForRequestsAsync(2);
        var status = Assert.Single(requests, r => r.Command == "ChangeStatus");
        Assert.Equal([("unionid", Utf), ("status", Int)], status.Keys);
        Assert.Equal(("wx-union-7", 3), (status.Params.GetUtfString("unionid"), status.Params.GetInt("status")));
        // ChangeStatus does not send its number but still consumes 1, so the next request gets 2.
        Assert.Equal(2, Assert.Single(requests, r => r.Command == "OutTBMJCard").Fid);
        Assert.Contains("已经发送 ChangeStatus 请求", rig.Log.Infos);
        Assert.Equal(1, rig.Home.OutstandingRequests);
        Assert.True(rig.Home.IsOutstanding(2));

        // The same name also arrives as a pushed event. It must reach the table as seat then
        // status, and must not settle the request still waiting.
        await rig.PushAndWait(table, "ChangeStatus", Obj(o => { o.PutInt("seat", 2); o.PutInt("status", 3); }));
        Assert.Equal([2, 3], table.Single<List<int>>("ChangeStatus"));
        Assert.Equal(1, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task UnionidIsReadWhenTheRequestIsBuilt()
    {
        var (rig, _) = await TableRig.StartAsync(r => r.Zone.Never("HuTBMJCard"));
        await using var _rig = rig;
        rig.Home.HuTBMJCard();
        // Changing the id between two identical calls tells a fresh read from a value remembered
        // at sign-in, which would send the first id twice.
        rig.Home.UNIONID = "wx-union-8";
        rig.Home.HuTBMJCard();

        var requests = await rig.Zone.WaitForRequestsAsync(2);
        Assert.Equal(["wx-union-7", "wx-union-8"], requests.Select(r => r.Params.GetUtfString("unionid")));
    }
}
