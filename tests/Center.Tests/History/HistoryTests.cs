/*
 * Drives the four history requests of Home against a scripted zone and checks both directions: the
 * keys sent, and the Records or QFRecords object delivered to a screen. A typical test scripts an
 * answer, signs in, sends a request, pumps the host until the probe has received something, then
 * inspects the decoded entries and the log. The script must be in place before the request goes
 * out, and the rig must be disposed by the test that started it. RecordingKey is also checked
 * directly, without a rig.
 */
using Center.History;
using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;
using Server.Scripted;

namespace Center.Tests.History;

public sealed class HistoryTests
{
    /// <summary>
    /// The returned rig belongs to the caller, who disposes it with "await using". The new screen
    /// is not made the listening object here, so a test either passes it with the request or
    /// assigns LISTENOBEJCT itself.
    /// </summary>
    private static async Task<(Rig Rig, HistoryProbe Screen)> StartAsync(Action<ScriptedZone> script)
    {
        var rig = await Rig.StartAsync();
        script(rig.Zone);
        await rig.SignInAsync();
        // Requests carry this value under "unionid".
        rig.Home.UNIONID = "union-7";
        var screen = new SceneObject("history");
        var probe = screen.AddComponent<HistoryProbe>();
        rig.Host.Scene.Add(screen);
        return (rig, probe);
    }

    /// <summary>
    /// Writes the two keys that head an answer; a test adds its arrays after them.
    /// </summary>
    private static void Succeed(SFSObject answer, string reason = "")
    {
        answer.PutBool("success", true);
        answer.PutUtfString("reason", reason);
    }

    /// <summary>
    /// Types are listed in the order the keys are sent. The test pairs them by position with its
    /// own key names, so a new key has to be added in both places; Zip would silently cut the
    /// longer list.
    /// </summary>
    public static TheoryData<string, SFSDataType[]> RequestShapes => new()
    {
        { "GetRecords", [SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.LONG] },
        { "GetDetails", [SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.LONG, SFSDataType.INT, SFSDataType.INT] },
        { "GetQFRecords", [SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.LONG] },
        { "GetQFDetails", [SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.UTF_STRING, SFSDataType.INT, SFSDataType.LONG, SFSDataType.INT, SFSDataType.INT] },
    };

    /// <summary>
    /// Maps a command name to the matching call with fixed arguments, which the request test then
    /// expects back. The id 5,000,000,001 and the time 170612143015 both exceed the int range, so
    /// they would not survive being sent as INT.
    /// </summary>
    private static void Send(Home home, string command, SceneObject? backObject, string? function)
    {
        // The short form when no function is given: the listening object and the command's name.
        switch (command, function)
        {
            case ("GetRecords", null): home.GetRecords(3, 5_000_000_001L); break;
            case ("GetRecords", { } f): home.GetRecords(3, 5_000_000_001L, backObject, f); break;
            case ("GetDetails", null): home.GetDetails(3, 170612143015L, 123456, 77); break;
            case ("GetDetails", { } f): home.GetDetails(3, 170612143015L, 123456, 77, backObject, f); break;
            case ("GetQFRecords", null): home.GetQFRecords(3, 5_000_000_001L); break;
            case ("GetQFRecords", { } f): home.GetQFRecords(3, 5_000_000_001L, backObject, f); break;
            case ("GetQFDetails", null): home.GetQFDetails(3, 170612143015L, 123456, 77); break;
            // Takes GetQFDetails with a function, and also any command name not listed above, so a
            // new command needs its own cases.
            default: home.GetQFDetails(3, 170612143015L, 123456, 77, backObject, function!); break;
        }
    }

    [Theory]
    [MemberData(nameof(RequestShapes))]
    public async Task RequestsCarryTheirKeysInOrderAndAreRefusedBeforeSignIn(string command, SFSDataType[] types)
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never(command);
        // Before sign-in the call only logs its refusal. The exact comparison of the error list
        // also shows that nothing else was reported.
        Send(rig.Home, command, null, null);
        Assert.Equal(["只有登录用户才能使用 " + command + " 接口"], rig.Log.Errors);

        await rig.SignInAsync();
        rig.Home.UNIONID = "union-7";
        var screen = rig.AddScreen("history");
        Send(rig.Home, command, screen.SceneObject, "Result");
        Send(rig.Home, command, null, null);

        // Two requests are expected although three calls were made: the refused one never reached
        // the zone. It used up no number either, since the first request that arrives has fid 1.
        var requests = await rig.Zone.WaitForRequestsAsync(2);
        var detail = command.EndsWith("Details", StringComparison.Ordinal);
        string[] keys = detail ? ["function", "fid", "unionid", "game", "time", "desk", "rand"] : ["function", "fid", "unionid", "game", "id"];
        // Compares name and type pairs in sequence, so a reordered key fails as surely as a
        // missing one.
        Assert.Equal(keys.Zip(types), requests[0].Keys);
        var first = requests[0].Params;
        Assert.Equal(("Result", 1, "union-7", 3), (first.GetUtfString("function"), first.GetInt("fid"), first.GetUtfString("unionid"), first.GetInt("game")));
        if (detail)
        {
            Assert.Equal((170612143015L, 123456, 77), (first.GetLong("time"), first.GetInt("desk"), first.GetInt("rand")));
        }
        else
        {
            Assert.Equal(5_000_000_001L, first.GetLong("id"));
        }

        // Without a function argument the command's own name is sent as "function", and fid has
        // moved on to 2.
        Assert.Equal((command, 2), (requests[1].Params.GetUtfString("function"), requests[1].Fid!.Value));
        // Two lines, not three: a refused call does not claim to have been sent.
        Assert.Equal(2, rig.Log.Infos.Count(t => t == "已经发送 " + command + " 请求"));
    }

    [Fact]
    public async Task GameListEntriesCarryTheirPlayersInNameOrderAndNoKey()
    {
        // The arrays are parallel: index i of each one describes game i, and the per-player texts
        // are split again at "/".
        var (rig, screen) = await StartAsync(s => s.Answer("GetRecords", a =>
        {
            Succeed(a);
            a.PutIntArray("rounds", [8, 4]);
            a.PutIntArray("desks", [100200, 7]);
            a.PutIntArray("rands", [31, 32]);
            a.PutLongArray("times", [170612143015L, 5L]);
            a.PutUtfStringArray("names", ["甲/乙/丙/丁", "a//c"]);
            a.PutUtfStringArray("scores", ["10/-5/0/-5", "1/x/3"]);
        }));
        await using var _ = rig;
        rig.Home.GetRecords(1, 42, screen.SceneObject, "Result");
        await rig.PumpUntil(() => screen.Received.Count > 0, "the game list");

        var records = screen.Single<Records>("Result");
        Assert.True(records.success);
        Assert.Equal(2, records.records.Count);
        var first = records.records[0];
        // The fifth value is the recording key, which stays 0 for entries of the game list.
        Assert.Equal((8, 100200, 31, 170612143015L, 0L), (first.round, first.desk, first.rand, first.time, first.video));
        Assert.Equal(["甲", "乙", "丙", "丁"], first.names);
        Assert.Equal([10, -5, 0, -5], first.scores);
        // The empty piece between two "/" is a player without a name; a piece that is no number keeps its place as 0.
        Assert.Equal(["a", "", "c"], records.records[1].names);
        Assert.Equal([1, 0, 3], records.records[1].scores);
        // The count covers only the "x" in the scores; the empty name is a valid piece and is not
        // reported.
        Assert.Contains("GetRecords: 1 per-player pieces are not whole numbers, read as 0", rig.Log.Errors);
        Assert.Contains("收到服务端 GetRecords 信息", rig.Log.Infos);
        // The answered request must leave the table of outstanding requests.
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task RoundsOfAGameGetTheirRecordingKeys()
    {
        // Each round's key is time * 100,000,000 + desk * 100 + round. The first entry gives
        // 100,000,000 + 200 + 3 = 100000203, the second 170612143000000000 + 12345600 + 12 =
        // 170612143012345612.
        var (rig, screen) = await StartAsync(s => s.Answer("GetDetails", a =>
        {
            Succeed(a);
            a.PutIntArray("rounds", [3, 12, 1]);
            a.PutIntArray("desks", [2, 123456, 5]);
            a.PutIntArray("rands", [0, 0, 0]);
            // A twelve-digit date-time is past what the key can hold in 64 bits: the key wraps.
            a.PutLongArray("times", [1L, 1706121430L, 170612143015L]);
            a.PutUtfStringArray("names", ["a/b", "a/b", "a/b"]);
            a.PutUtfStringArray("scores", ["1/-1", "", "0/0"]);
        }));
        await using var _ = rig;
        // The request below names no screen, so the answer goes to the listening object, to the
        // method called like the command.
        rig.Home.LISTENOBEJCT = screen.SceneObject;
        rig.Home.GetDetails(1, 1706121430L, 123456, 9);
        await rig.PumpUntil(() => screen.Received.Count > 0, "the rounds");

        var rounds = screen.Single<Records>("GetDetails").records;
        // The third sum is 17061214301500000501, above long.MaxValue; subtracting 2^64 leaves
        // -1385529772209551115.
        Assert.Equal([100000203L, 170612143012345612L, -1385529772209551115L], rounds.Select(r => r.video));
        // An empty score text holds no scores; an empty list, not one made-up zero.
        Assert.Empty(rounds[1].scores);
    }

    /// <summary>
    /// Desk and round are added, not masked into their digits: desk 1000000 carries into the time
    /// part (500000000 + 100000000), and round -1 borrows from the desk part (500000100 - 1). The
    /// rows with 92233720368 sit on either side of the overflow: round 7 reaches long.MaxValue
    /// exactly, and round 8 wraps to long.MinValue without an exception.
    /// </summary>
    [Theory]
    [InlineData(1L, 2, 3, 100000203L)]
    [InlineData(0L, 0, 0, 0L)]
    [InlineData(1706121430L, 999999, 99, 170612143099999999L)]
    [InlineData(92233720368L, 547758, 7, long.MaxValue)]
    [InlineData(92233720368L, 547758, 8, long.MinValue)]
    [InlineData(170612143015L, 1, 1, -1385529772209551515L)]
    [InlineData(5L, 1000000, 0, 600000000L)]
    [InlineData(5L, 1, -1, 500000099L)]
    public void RecordingKeyIsTheSixtyFourBitSumAndWrapsLikeTheServers(long time, int desk, int round, long key) =>
        Assert.Equal(key, HistoryFields.RecordingKey(time, desk, round));

    /// <summary>
    /// "rounds" has five elements and "rands" two, and two entries come out, so the length of
    /// "rounds" plays no part in this list.
    /// </summary>
    [Fact]
    public async Task CardGameListIsCountedByRandsAndFillsResultsNotRanks()
    {
        var (rig, screen) = await StartAsync(s => s.Answer("GetQFRecords", a =>
        {
            Succeed(a);
            a.PutIntArray("rounds", [1, 2, 3, 4, 5]);
            a.PutIntArray("desks", [11, 12]);
            a.PutIntArray("rands", [21, 22]);
            a.PutLongArray("times", [31L, 32L]);
            a.PutUtfStringArray("names", ["x/y/z", "p/q/r"]);
            a.PutUtfStringArray("scores", ["30/-10/-20", "0/0/0"]);
            a.PutUtfStringArray("xis", ["1/2/3", "4/5/6"]);
            a.PutUtfStringArray("results", ["1/0/-1", "-1/1/0"]);
            // Sent on purpose although the list does not use it: the entries must come out with
            // empty ranks.
            a.PutUtfStringArray("ranks", ["9/9/9", "9/9/9"]);
        }));
        await using var _ = rig;
        rig.Home.GetQFRecords(2, 42, screen.SceneObject, "Result");
        await rig.PumpUntil(() => screen.Received.Count > 0, "the card-game list");

        var records = screen.Single<QFRecords>("Result").records;
        Assert.Equal(2, records.Count);
        var first = records[0];
        // Round stays 0 although "rounds" was sent, and no recording key is computed for the list.
        Assert.Equal((0, 11, 21, 31L, 0L), (first.round, first.desk, first.rand, first.time, first.video));
        Assert.Equal(["x", "y", "z"], first.names);
        Assert.Equal([30, -10, -20], first.scores);
        Assert.Equal([1, 2, 3], first.xis);
        Assert.Equal([1, 0, -1], first.results);
        Assert.Empty(first.ranks);
        Assert.Equal([-1, 1, 0], records[1].results);
    }

    /// <summary>
    /// The counterpart of the card-game list: here "ranks" and "rounds" are read, a key is
    /// computed, and "results" is left out even when the answer has it.
    /// </summary>
    [Fact]
    public async Task CardGameRoundsFillRanksAndKeys()
    {
        var (rig, screen) = await StartAsync(s => s.Answer("GetQFDetails", a =>
        {
            Succeed(a);
            a.PutIntArray("rounds", [1, 2]);
            a.PutIntArray("desks", [654321, 654321]);
            a.PutIntArray("rands", [5, 5]);
            a.PutLongArray("times", [1706121430L, 1706121431L]);
            a.PutUtfStringArray("names", ["x/y/z", "x/y/z"]);
            a.PutUtfStringArray("scores", ["30/-10/-20", "-5/10/-5"]);
            a.PutUtfStringArray("xis", ["0/0/100", "0/0/0"]);
            a.PutUtfStringArray("ranks", ["1/2/3", "2/1/3"]);
            a.PutUtfStringArray("results", ["9/9/9", "9/9/9"]);
        }));
        await using var _ = rig;
        rig.Home.GetQFDetails(2, 1706121430L, 654321, 5, screen.SceneObject, "Result");
        await rig.PumpUntil(() => screen.Received.Count > 0, "the card-game rounds");

        var rounds = screen.Single<QFRecords>("Result").records;
        // For the first round: 1706121430 * 100,000,000 + 654321 * 100 + 1 = 170612143065432101.
        Assert.Equal([170612143065432101L, 170612143165432102L], rounds.Select(r => r.video));
        Assert.Equal([1, 2], rounds.Select(r => r.round));
        Assert.Equal([2, 1, 3], rounds[1].ranks);
        Assert.Equal([0, 0, 100], rounds[0].xis);
        Assert.All(rounds, r => Assert.Empty(r.results));
    }

    /// <summary>
    /// Each row holds a label, the keys of the answer and the reason the screen must see. The
    /// refused row carries one complete entry, so an empty result there proves that the arrays are
    /// ignored when success is false. The wrong-type row sends "rounds" as text, which turns a
    /// successful answer into a failed one with Home's own reason.
    /// </summary>
    public static TheoryData<string, Action<SFSObject>, string> Failures => new()
    {
        { "refused", a => { a.PutBool("success", false); a.PutUtfString("reason", "没有记录"); a.PutIntArray("rounds", [1]); a.PutIntArray("desks", [1]); a.PutIntArray("rands", [1]); a.PutLongArray("times", [1]); a.PutUtfStringArray("names", ["a"]); a.PutUtfStringArray("scores", ["1"]); }, "没有记录" },
        { "empty", a => { Succeed(a, "ok"); a.PutIntArray("rounds", []); a.PutIntArray("desks", []); a.PutIntArray("rands", []); a.PutLongArray("times", []); a.PutUtfStringArray("names", []); a.PutUtfStringArray("scores", []); }, "ok" },
        { "no arrays", a => Succeed(a, "ok"), "ok" },
        { "wrong type", a => { Succeed(a, "ok"); a.PutUtfStringArray("rounds", ["1"]); }, Home.UnreadableAnswerReason },
    };

    /// <summary>
    /// The screen has to get an object in each of these cases, otherwise it would wait for an
    /// answer that never shows. Missing arrays count as an empty history, so success stays true for
    /// them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AnswersWithoutEntriesStillReleaseTheScreen(string kind, Action<SFSObject> keys, string reason)
    {
        var (rig, screen) = await StartAsync(s => s.Answer("GetDetails", keys));
        await using var _ = rig;
        rig.Home.GetDetails(1, 1, 1, 1, screen.SceneObject, "Result");
        await rig.PumpUntil(() => screen.Received.Count > 0, "the answer (" + kind + ")");

        var records = screen.Single<Records>("Result");
        Assert.Equal((kind == "empty" || kind == "no arrays", reason), (records.success, records.reason));
        Assert.Empty(records.records);
        Assert.Equal(0, rig.Home.OutstandingRequests);
        // Only the undecodable answer is logged as malformed; a refusal or an empty history is an
        // ordinary outcome.
        Assert.Equal(kind == "wrong type", rig.Log.Errors.Any(e => e.StartsWith("answer GetDetails malformed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "times" holds two values against three elsewhere, so the third entry cannot be completed.
    /// The first two are kept, and the loss is logged with the count taken from "rounds".
    /// </summary>
    [Fact]
    public async Task EntriesStopWhereAnArrayRunsOut()
    {
        var (rig, screen) = await StartAsync(s => s.Answer("GetRecords", a =>
        {
            Succeed(a);
            a.PutIntArray("rounds", [1, 2, 3]);
            a.PutIntArray("desks", [1, 2, 3]);
            a.PutIntArray("rands", [1, 2, 3]);
            a.PutLongArray("times", [1, 2]);
            a.PutUtfStringArray("names", ["a", "b", "c"]);
            a.PutUtfStringArray("scores", ["1", "2", "3"]);
        }));
        await using var _ = rig;
        rig.Home.GetRecords(1, 1, screen.SceneObject, "Result");
        await rig.PumpUntil(() => screen.Received.Count > 0, "the game list");

        Assert.Equal([1, 2], screen.Single<Records>("Result").records.Select(r => r.round));
        Assert.Contains("GetRecords: 1 of 3 entries of \"rounds\" dropped, other arrays are shorter", rig.Log.Errors);
    }

    /// <summary>
    /// Naming a screen in the request is not enough: with no listening object set, the answer is
    /// not passed on even to that screen. The request is still cleared, so it does not stay
    /// outstanding for good.
    /// </summary>
    [Fact]
    public async Task WithoutAListeningObjectNothingIsDeliveredAndTheEntryGoes()
    {
        await using var rig = await Rig.StartAsync(withCenter: false);
        rig.Zone.Answer("GetQFRecords", a => Succeed(a));
        await rig.SignInAsync();
        var screen = new SceneObject("history");
        var probe = screen.AddComponent<HistoryProbe>();
        rig.Host.Scene.Add(screen);
        rig.Home.GetQFRecords(1, 1, screen, "Result");
        // Nothing will arrive at the probe, so the count of outstanding requests is the only sign
        // that the answer was handled.
        await rig.PumpUntil(() => rig.Home.OutstandingRequests == 0, "the answer");

        Assert.Empty(probe.Received);
        Assert.Contains("监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数", rig.Log.Errors);
    }
}
