using Center.Agent;
using Center.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center.Tests;

public sealed class DispatchTests
{
    /// <summary>
    /// Writes the two fields that answers share, with the types a readable answer needs: success as
    /// a bool and reason as a string.
    /// </summary>
    private static void Succeed(SFSObject answer)
    {
        answer.PutBool("success", true);
        answer.PutUtfString("reason", "");
    }

    [Fact]
    public async Task RequestsCarryTheEnvelopeAndNumbersStartAtOne()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("SearchAdmin");
        // Made before sign-in, so it is refused and uses up no number: the first request that is
        // sent below still gets 1.
        rig.SearchAdmin("before");
        Assert.Contains("必须是登录状态下才能进入游戏", rig.Log.Errors);

        await rig.SignInAsync();
        rig.Home.ADMINACCOUNT = "agent01";
        var screen = rig.AddScreen("lobby");
        rig.SearchAdmin("sub01", screen.SceneObject, "Result");
        rig.SearchAdmin("sub02");

        var requests = await rig.Zone.WaitForRequestsAsync(2);
        Assert.Equal([1, 2], requests.Select(r => r.Fid));
        // Key order and types are part of the check. The envelope of function and fid comes first,
        // then the command's own parameters, with fid as an int.
        Assert.Equal(
            [("function", SFSDataType.UTF_STRING), ("fid", SFSDataType.INT), ("account", SFSDataType.UTF_STRING), ("search", SFSDataType.UTF_STRING)],
            requests[0].Keys);
        Assert.Equal(("Result", "agent01", "sub01"), (requests[0].Params.GetUtfString("function"), requests[0].Params.GetUtfString("account"), requests[0].Params.GetUtfString("search")));
        // With no function given, the request carries the command's name as its function.
        Assert.Equal("SearchAdmin", requests[1].Params.GetUtfString("function"));
        Assert.Equal(2, rig.Log.Infos.Count(t => t == "已经发送 SearchAdmin 请求"));
        Assert.Equal(2, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task RefusalTextsFollowTheGuardAndTakeNoNumber()
    {
        await using var rig = await Rig.StartAsync();
        var calls = 0;
        rig.Home.Request(RequestGuard.Player, "ApplyInfo", _ => calls++);
        rig.Home.Request(RequestGuard.Silent, "WebTest", _ => calls++);
        // The guard decides the refusal text: Player names the command, Agent gives the general
        // login text and Silent writes nothing. Three refused calls thus leave two errors, and the
        // callback never runs.
        rig.Home.Request(RequestGuard.Agent, "AdminLogin", _ => calls++);
        Assert.Equal(0, calls);
        Assert.Equal(["只有登录用户才能使用 ApplyInfo 接口", "必须是登录状态下才能进入游戏"], rig.Log.Errors);

        await rig.SignInAsync();
        var numbers = new List<int>();
        // Once signed in, the Silent guard still takes a number, 1 here, but writes no "sent"
        // text. The Player call after it gets 2 and does write one.
        rig.Home.Request(RequestGuard.Silent, "WebTest", numbers.Add);
        rig.Home.Request(RequestGuard.Player, "ApplyInfo", numbers.Add);
        Assert.Equal([1, 2], numbers);
        Assert.DoesNotContain("已经发送 WebTest 请求", rig.Log.Infos);
        Assert.Contains("已经发送 ApplyInfo 请求", rig.Log.Infos);
    }

    [Fact]
    public async Task TwoScreensAnsweredInReverseOrderEachGetTheirOwnAnswer()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.AnswerInReverse("SearchAdmin", 2, answer =>
        {
            Succeed(answer);
            // The answer already holds the fid of its request when this callback runs, so request
            // 1 is answered with sub1 and request 2 with sub2. A mix-up between screens would show
            // in the account.
            answer.PutUtfString("account", "sub" + answer.GetInt("fid"));
        });
        await rig.SignInAsync();
        var first = rig.AddScreen("findadmin");
        var second = rig.AddScreen("lobby");
        rig.SearchAdmin("a", first.SceneObject, "SearchAdmin");
        rig.SearchAdmin("b", second.SceneObject, "Result");

        await rig.PumpUntil(() => first.Got("SearchAdmin") && second.Got("Result"), "both answers");
        // Request 2 is answered first, so matching by order of arrival would give this screen
        // sub2. Only matching by fid gives sub1.
        Assert.Equal("sub1", Assert.IsType<Admin>(Assert.Single(first.Received).Argument).account);
        var answer = Assert.IsType<Admin>(Assert.Single(second.Received).Argument);
        Assert.Equal(("sub2", true), (answer.account, answer.success));
        Assert.Equal(0, rig.Home.OutstandingRequests);
        Assert.Equal(2, rig.Log.Infos.Count(t => t == "收到服务端 SearchAdmin 信息"));
    }

    [Fact]
    public async Task AnswerForAClosedScreenDeliversNothingAndLeavesNoEntry()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.AnswerInReverse("SearchAdmin", 2, Succeed);
        await rig.SignInAsync();
        var closing = rig.AddScreen("findadmin");
        var open = rig.AddScreen("lobby");
        rig.SearchAdmin("a", closing.SceneObject, "SearchAdmin");
        // The server holds its answers until two requests have come, so the screen is gone before
        // its own answer can arrive.
        closing.SceneObject.Destroy();
        rig.Host.Step(0.02);
        rig.SearchAdmin("b", open.SceneObject, "SearchAdmin");

        // Answered newest first: the closed screen's answer is the second to arrive.
        await rig.PumpUntil(() => open.Got("SearchAdmin") && rig.Home.OutstandingRequests == 0, "both answers");
        Assert.Empty(closing.Received);
        // An answer with nobody to take it must still remove its entry; otherwise closed screens
        // would leave outstanding requests behind.
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    /// <summary>
    /// A command of each family, the command its answer comes back under, the record the answer is delivered as,
    /// and the numbers that record always carries.
    /// </summary>
    public static TheoryData<string, string, Action<Home, SceneObject>, Type, int[]?> UnreadableAnswers => new()
    {
        { "AdminLogin", "AdminLogin", (h, o) => h.AdminLogin("boss01", "x", o, "Result"), typeof(SuccessReason), null },
        { "SearchUser", "SearchUser", (h, o) => h.SearchUser(7, o, "Result"), typeof(User), null },
        { "GetRunData", "GetRunData", (h, o) => h.GetRunData(o, "Result"), typeof(SuccessReasonInts), [0, 0, 0, 0] },
        { "MinisSellCards", "MinusSellCards", (h, o) => h.MinisSellCards("sub01", 3, o, "Result"), typeof(SuccessReasonInts), [0] },
        { "CreateTBMJDesk", "CreateTBMJDesk", (h, o) => h.CreateTBMJDesk(8, 1, false, false, false, false, o, "Result", 0f, 0f), typeof(Center.Mahjong.TBMJDesk), null },
        { "OutTBQFCards", "OutTBQFCards", (h, o) => h.OutTBQFCards(new Center.CardGame.TBQFCards(), o, "Result"), typeof(SuccessReason), null },
        { "GetQFDetails", "GetQFDetails", (h, o) => h.GetQFDetails(1, 2, 3, 4, o, "Result"), typeof(Center.History.QFRecords), null },
        { "GetGoods", "GetGoods", (h, o) => h.GetGoods(o, "Result"), typeof(Center.Shop.Goods), null },
        { "TBMJVideo", "TBMJVideo", (h, o) => h.TBMJVideo("1", o, "Result"), typeof(Center.Replay.TBMJVideo), null },
    };

    [Theory]
    [MemberData(nameof(UnreadableAnswers))]
    public async Task UnreadableAnswerIsDeliveredAsItsFailedRecordAndFreesItsEntry(string command, string answerAs, Action<Home, SceneObject> send, Type record, int[]? ints)
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Answer(command, answer =>
        {
            // Success is sent as an int where a bool is expected, which makes the whole answer
            // unreadable even though its reason is a valid string.
            answer.PutInt("success", 1);
            answer.PutUtfString("reason", "the server's own reason");
        }, answerAs);
        await rig.SignInAsync();
        var screen = rig.AddScreen("lobby");
        send(rig.Home, screen.SceneObject);

        await rig.PumpUntil(() => screen.Got("Result"), "the unreadable answer");
        var delivered = Assert.Single(screen.ArgumentsOf("Result"));
        Assert.IsType(record, delivered);
        // The screen gets success false and Home's own reason, not the one the server sent.
        // Nothing is salvaged from an unreadable answer, yet the screen is still called back and
        // doesn't wait for ever.
        Assert.Equal((false, Home.UnreadableAnswerReason), ((bool)record.GetField("success")!.GetValue(delivered)!, (string)record.GetField("reason")!.GetValue(delivered)!));
        if (ints is not null)
        {
            // The failed record keeps the array length of its command, filled with zeros: four
            // numbers for GetRunData, one for MinisSellCards.
            Assert.Equal(ints, ((SuccessReasonInts)delivered!).ints);
        }

        Assert.Equal(0, rig.Home.OutstandingRequests);
        Assert.Single(rig.Log.Errors, t => t.StartsWith("answer " + answerAs + " malformed, delivered as failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UnreadableAnswerWithoutSuccessAndReasonIsDroppedAndFreesItsEntry()
    {
        await using var rig = await Rig.StartAsync();
        // WebTest is correlated but has no failed record in the command table, so an answer that
        // can't be read has nothing to be delivered as. It is dropped and only the entry is
        // cleared.
        rig.Zone.Answer("WebTest", answer => answer.PutInt("time", 1));
        await rig.SignInAsync();
        var screen = rig.AddScreen("lobby");
        rig.Home.WebTest("1", screen.SceneObject, "Result");

        await rig.PumpUntil(() => rig.Home.OutstandingRequests == 0, "the unreadable answer");
        // An absence can't be waited for, so the test synchronises with the server before
        // asserting that nothing was delivered.
        await rig.SyncAsync(screen);
        Assert.False(screen.Got("Result"));
        Assert.Single(rig.Log.Errors, t => t.StartsWith("answer WebTest dropped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnswerUnderACommandOutsideTheTableIsDroppedWithoutAText()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Answer("MinisSellCards", Succeed, answerAs: "MinisSellCards");
        await rig.SignInAsync();
        var screen = rig.AddScreen("findplayer");
        // Request supplies the number and SendCorrelated records it under that number. Calling
        // them directly sends the command without any parameters of its own.
        rig.Home.Request(RequestGuard.Agent, "MinisSellCards", fid => rig.Home.SendCorrelated(fid, "MinisSellCards", screen.SceneObject, "Result", null));
        await rig.Zone.WaitForRequestsAsync(1);
        await rig.SyncAsync(screen);

        Assert.False(screen.Got("Result"));
        Assert.DoesNotContain(rig.Log.Infos, t => t.Contains("MinisSellCards 信息", StringComparison.Ordinal));
        // The name is looked up before the fid is used. An unknown name therefore never reaches
        // the outstanding entry, which stays in place.
        Assert.True(rig.Home.IsOutstanding(1));
    }

    [Fact]
    public async Task MinusSellCardsAnswerIsRecognisedUnderItsTableName()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Answer("MinisSellCards", Succeed, answerAs: "MinusSellCards");
        await rig.SignInAsync();
        var screen = rig.AddScreen("findplayer");
        rig.Home.Request(RequestGuard.Agent, "MinisSellCards", fid => rig.Home.SendCorrelated(fid, "MinisSellCards", screen.SceneObject, "Result", null));

        await rig.PumpUntil(() => screen.Got("Result"), "the answer");
        // The request goes out as MinisSellCards and the answer returns as MinusSellCards. The fid
        // joins the two, so the names need not agree, and the log uses the answer's name.
        Assert.Contains("收到服务端 MinusSellCards 信息", rig.Log.Infos);
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task PushReachesTheListenerWhileRequestsAreOutstanding()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("SearchAdmin");
        await rig.SignInAsync();
        var screen = rig.AddScreen("lobby");
        rig.SearchAdmin("a", screen.SceneObject, "SearchAdmin");
        await rig.Zone.WaitForRequestsAsync(1);

        var push = new SFSObject();
        // Deliberately the number of the outstanding request. A pushed command must ignore it, or
        // the push would be taken for the answer to SearchAdmin.
        push.PutInt("fid", 1);
        push.PutInt("leftCards", 120);
        push.PutInt("card", 20);
        await rig.Zone.PushAsync("LeftCardsChange", push);
        await rig.PumpUntil(() => rig.Listener!.Got("LeftCardsChange"), "the push");

        // The two values part ways: the listener receives card, 20, while leftCards, 120, is
        // stored in ADMINLEFTCARDS.
        Assert.Equal(20, Assert.IsType<int>(Assert.Single(rig.Listener!.ArgumentsOf("LeftCardsChange"))));
        Assert.Equal(120, rig.Home.ADMINLEFTCARDS);
        Assert.Empty(screen.Received);
        Assert.True(rig.Home.IsOutstanding(1));
        Assert.Contains("收到服务端 LeftCardsChange 信息", rig.Log.Infos);
    }

    [Fact]
    public async Task WithoutAListenerAnAnswerIsNotDeliveredButItsEntryIsRemoved()
    {
        await using var rig = await Rig.StartAsync(withCenter: false);
        rig.Zone.Answer("SearchAdmin", Succeed);
        await rig.SignInAsync();
        var screen = rig.AddScreen("lobby");
        // Signing in without a listener has already written the missing-listener text. Clearing
        // the log ensures that the text found below comes from the answer.
        rig.Log.Clear();
        rig.SearchAdmin("a", screen.SceneObject, "SearchAdmin");

        await rig.PumpUntil(() => rig.Home.OutstandingRequests == 0, "the answer");
        Assert.Empty(screen.Received);
        Assert.Contains("监听物体ListenObject不存在，会导致接收不到服务器返回信息，请先设置参数", rig.Log.Errors);
    }

    [Fact]
    public async Task ANumberStillOutstandingIsRefusedAndNothingIsSent()
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("SearchAdmin");
        await rig.SignInAsync();
        Assert.True(rig.Home.SendCorrelated(7, "SearchAdmin", null, "SearchAdmin", null));
        // Number 7 is still waiting, so a second use returns false before anything is sent.
        // Accepting it would leave two requests sharing one number, and an answer could not be
        // told apart.
        Assert.False(rig.Home.SendCorrelated(7, "SearchAdmin", null, "SearchAdmin", p => p.PutUtfString("search", "x")));
        await rig.SyncAsync(rig.Listener!);

        Assert.Single(rig.Zone.Requests, r => r.Command == "SearchAdmin");
        Assert.True(rig.Home.IsOutstanding(7));
        Assert.Equal(1, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task CardChangeKeepsTheCountOnlyForAnIntAndDeliversNothing()
    {
        await using var rig = await Rig.StartAsync();
        await rig.SignInAsync();
        var push = new SFSObject();
        // A string where an int is expected. It goes out ahead of the good push, so the wait for
        // 42 also covers its handling.
        push.PutUtfString("card", "many");
        await rig.Zone.PushAsync("GetCardChange", push);
        var good = new SFSObject();
        good.PutInt("card", 42);
        await rig.Zone.PushAsync("GetCardChange", good);

        await rig.PumpUntil(() => rig.Home.CARD == 42, "the card count");
        // Only the sign-in events are there: a silent command updates CARD without calling the
        // listener.
        Assert.Equal(["OnConnection", "OnLogin"], rig.Listener!.Received.Select(r => r.Name));
    }

    [Fact]
    public async Task AnswerWhoseFidIsNotAnIntIsNotDelivered()
    {
        await using var rig = await Rig.StartAsync();
        // Replaces the fid in the answer with the text "1". It looks like the right number but
        // isn't converted, so no entry is matched and request 1 stays outstanding.
        rig.Zone.Answer("SearchAdmin", p => p.PutUtfString("fid", "1"));
        await rig.SignInAsync();
        var screen = rig.AddScreen("lobby");
        rig.SearchAdmin("a", screen.SceneObject, "SearchAdmin");
        await rig.Zone.WaitForRequestsAsync(1);
        await rig.SyncAsync(screen);

        Assert.False(screen.Got("SearchAdmin"));
        Assert.True(rig.Home.IsOutstanding(1));
    }

    [Fact]
    public async Task WithDebugOffNoProgressTextsAreWritten()
    {
        await using var rig = await Rig.StartAsync(settings: new HomeSettings { DebugMode = false });
        rig.Zone.Answer("SearchAdmin", Succeed);
        await rig.SignInAsync();
        var screen = rig.AddScreen("lobby");
        rig.SearchAdmin("a", screen.SceneObject, "SearchAdmin");
        await rig.PumpUntil(() => screen.Got("SearchAdmin"), "the answer");

        // Turning DebugMode off removes the sent, received and login-success texts, while the
        // answer itself is still delivered, as the wait above shows.
        Assert.DoesNotContain(rig.Log.Infos, t => t.StartsWith("已经发送", StringComparison.Ordinal) || t.StartsWith("收到服务端", StringComparison.Ordinal) || t == "登录成功");
    }

    /// <summary>Answers that carry values a handler would write into the hub, each sent without being asked for.</summary>
    public static TheoryData<string, Action<SFSObject>> StrayAnswers => new()
    {
        { "AdminLogin", p => { Succeed(p); p.PutUtfString("account", "mallory"); p.PutInt("leftCards", 9999); } },
        { "SendCardToUser", p => { Succeed(p); p.PutInt("leftCards", 9999); p.PutInt("sellCards", 9999); } },
        { "ApplyInfo", p => { p.PutUtfString("server", "evil.example"); p.PutInt("port", 1); p.PutUtfString("zone", "evil"); p.PutUtfStringArray("contacts", ["x"]); } },
    };

    [Theory]
    [MemberData(nameof(StrayAnswers))]
    public async Task AnAnswerNobodyWaitsForIsIgnoredBeforeItIsRead(string command, Action<SFSObject> keys)
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Never("SearchAdmin");
        await rig.SignInAsync();
        rig.Home.ADMINACCOUNT = "agent01";
        var screen = rig.AddScreen("lobby");
        rig.SearchAdmin("a", screen.SceneObject, "SearchAdmin");
        await rig.Zone.WaitForRequestsAsync(1);
        var before = (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS, rig.Home.SERVER, rig.Home.PORT, rig.Home.ZONE, rig.Home.CONTACTS.Count);

        // The correlation number of each stray reads as one never issued, none, or a text.
        foreach (var number in new[] { "never issued", "missing", "a text" })
        {
            var stray = new SFSObject();
            switch (number)
            {
                case "never issued":
                    stray.PutInt("fid", 99);
                    break;
                case "a text":
                    stray.PutUtfString("fid", "1");
                    break;
            }
            stray.PutUtfString("function", "SearchAdmin");
            keys(stray);
            await rig.Zone.PushAsync(command, stray);
        }
        await rig.SyncAsync(screen);

        Assert.Equal(before, (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.ADMINSELLCARDS, rig.Home.SERVER, rig.Home.PORT, rig.Home.ZONE, rig.Home.CONTACTS.Count));
        Assert.False(screen.Got("SearchAdmin"));
        Assert.True(rig.Home.IsOutstanding(1));
        Assert.DoesNotContain(rig.Log.Infos, t => t.Contains(command + " 信息", StringComparison.Ordinal));
        Assert.Equal(3, rig.Log.Errors.Count(t => t == "answer " + command + " ignored: its fid is not waiting for an answer"));
    }

    [Theory]
    [InlineData("OnConnectionLost")]
    [InlineData("Sentinel")]
    [InlineData("")]
    public async Task AnAnswerReachesOnlyTheMethodItsRequestNamed(string named)
    {
        await using var rig = await Rig.StartAsync();
        rig.Zone.Answer("SearchAdmin", p =>
        {
            p.PutUtfString("function", named);
            Succeed(p);
        });
        await rig.SignInAsync();
        rig.SearchAdmin("a");

        await rig.PumpUntil(() => rig.Listener!.Got("SearchAdmin"), "the answer");
        Assert.Equal(["OnConnection", "OnLogin", "SearchAdmin"], rig.Listener!.Received.Select(r => r.Name));
        Assert.Equal(0, rig.Home.OutstandingRequests);
    }

    [Fact]
    public async Task AFloodOfPushesIsDeliveredInOrderAtMostTheBudgetPerListen()
    {
        await using var rig = await Rig.StartAsync(settings: new HomeSettings { EventsPerListen = 10, ClientOptions = new Platform.Sfs.Client.SfsClientOptions { ConnectTimeout = Rig.Wait } });
        await rig.SignInAsync();
        var before = rig.Listener!.Received.Count;
        for (var i = 0; i < 25; i++)
        {
            var push = new SFSObject();
            push.PutInt("card", i);
            await rig.Zone.PushAsync("LeftCardsChange", push);
        }
        await rig.WaitForQueuedAsync(25);

        var delivered = new List<int>();
        foreach (var expected in new[] { 10, 20, 25, 25 })
        {
            rig.Home.Listen();
            delivered = [.. rig.Listener.ArgumentsOf("LeftCardsChange").Cast<int>()];
            Assert.Equal(expected, delivered.Count);
        }
        Assert.Equal(Enumerable.Range(0, 25), delivered);
        Assert.Equal(before + 25, rig.Listener.Received.Count);
    }
}
