using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Admin;
using Server.Agents;
using Server.Core;
using Server.Tests.Support;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>Who may do what: the signed-in agent only, on his own sub-agents, within his balance and his type.</summary>
public class AgentRuleTests
{
    /// <summary>
    /// Both theories fed by this list call CallAsync without a separate answer name, so a command
    /// belongs here only if its answer carries the same name. MinisSellCards is answered as
    /// MinusSellCards; listed here, its answer would be filed under Pushes while NextAsync went on
    /// waiting.
    /// </summary>
    public static TheoryData<string> AgentCommands =>
    [
        "ChangePassword", "AddAdmin", "ResetPassword", "SearchUser", "SearchAdmin", "GetRunData", "SendCardToAdmin",
        "SendCardToUser", "SendNotice", "SearchBack", "SendBack", "SearchShare", "SearchRecords",
    ];

    /// <summary>
    /// The connection has passed the zone sign-in done by ConnectAsync but has sent no AdminLogin.
    /// Being in the zone must not be enough for an agent command.
    /// </summary>
    [Theory]
    [MemberData(nameof(AgentCommands))]
    public async Task CommandsBeforeTheAgentSignInAreRefused(string command)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.ConnectAsync();
        var p = client.Request(command, withAccount: false);
        // The request names an existing agent, so the refusal must come from the missing sign-in
        // and not from an unknown or absent account.
        p.PutUtfString("account", DemoSeed.TopAgent);
        var answer = await client.CallAsync(command, p);
        Assert.False(answer.GetBool("success"));
        Assert.Equal(Reasons.NotSignedIn, answer.GetUtfString("reason"));
    }

    /// <summary>
    /// The connection is bound to one agent while the request's account names his parent. The
    /// server has to compare the two rather than act for whichever account the request names.
    /// </summary>
    [Theory]
    [MemberData(nameof(AgentCommands))]
    public async Task ARequestNamingAnotherAgentIsRefused(string command)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
        var p = second.Request(command, withAccount: false);
        p.PutUtfString("account", DemoSeed.TopAgent);
        // The target is a direct sub-agent of the named top agent, and content and card are filled
        // in as well. A server that trusted the account key would find much of what it needs here,
        // which leaves the mismatch as the reason to refuse.
        p.PutUtfString("admin", DemoSeed.OtherSecondAgent);
        p.PutUtfString("content", "冒充");
        p.PutInt("card", 1);
        var answer = await second.CallAsync(command, p);
        Assert.False(answer.GetBool("success"));
        Assert.Equal(Reasons.WrongAccount, answer.GetUtfString("reason"));
        // SendNotice is the command in the list that could alter this text, so the check matters
        // for that row. The literal has to stay equal to the notice the seed writes.
        Assert.Equal("欢迎各位代理！本周活动：单次充卡满1000张赠送100张。", host.Store.Notice());
    }

    /// <summary>
    /// Reach is exactly one level down. With top over second over third, top may act on second but
    /// not on third, second may not act on his sibling or on top, and an unknown name gets a reason
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(DemoSeed.SecondAgent, "SendCardToAdmin", DemoSeed.OtherSecondAgent, Reasons.NotYourSubAgent)] // a sibling
    [InlineData(DemoSeed.TopAgent, "SendCardToAdmin", DemoSeed.ThirdAgent, Reasons.NotYourSubAgent)]         // a grandchild
    [InlineData(DemoSeed.ThirdAgent, "SendCardToAdmin", DemoSeed.SecondAgent, Reasons.NotYourSubAgent)]      // his own parent
    [InlineData(DemoSeed.TopAgent, "SendCardToAdmin", "nobody99", Reasons.NoSuchAgent)]
    [InlineData(DemoSeed.SecondAgent, "SearchAdmin", DemoSeed.OtherSecondAgent, Reasons.NotYourSubAgent)]
    [InlineData(DemoSeed.SecondAgent, "SendBack", DemoSeed.OtherSecondAgent, Reasons.NotYourSubAgent)]
    [InlineData(DemoSeed.SecondAgent, "ResetPassword", DemoSeed.TopAgent, Reasons.NotYourSubAgent)]
    [InlineData(DemoSeed.SecondAgent, "SearchBack", DemoSeed.OtherSecondAgent, Reasons.NotYourSubAgent)]
    [InlineData(DemoSeed.SecondAgent, "SearchShare", DemoSeed.TopAgent, Reasons.NotYourSubAgent)]
    [InlineData(DemoSeed.TopAgent, "MinisSellCards", DemoSeed.ThirdAgent, Reasons.NotYourSubAgent)]
    public async Task AnAgentReachesOnlyHisOwnSubAgents(string actor, string command, string target, string reason)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.SignInAsync(actor);
        // Taken before the call so that the ledger can be compared afterwards; a refused transfer
        // or payment must not leave a line behind.
        var before = host.Store.Check();
        var p = client.Request(command);
        p.PutUtfString("admin", target);
        // One request serves every row, whichever of these keys its command reads. The amounts are
        // small and valid, so that the relation between the agents is what decides and not a count
        // or a balance.
        p.PutInt("card", 1);
        p.PutInt("price", 1);
        // This command's answer comes back under a different spelling. Without the third argument
        // the call would keep reading for a message that does not come.
        var answer = await client.CallAsync(command, p, command == "MinisSellCards" ? "MinusSellCards" : null);
        Assert.False(answer.GetBool("success"));
        Assert.Equal(reason, answer.GetUtfString("reason"));
        Assert.Equal(before.LedgerLines, host.Store.Check().LedgerLines);
    }

    /// <summary>
    /// Refusals that depend on the acting agent's own type, whatever the target. The request is
    /// filled for all five rows at once, so each command finds its keys and gets as far as the type
    /// check.
    /// </summary>
    [Theory]
    [InlineData(DemoSeed.ThirdAgent, "AddAdmin", Reasons.NoSubAgentsForType3)]
    [InlineData(DemoSeed.SecondAgent, "SendNotice", Reasons.OnlyTopLevel)]
    [InlineData(DemoSeed.ThirdAgent, "SendNotice", Reasons.OnlyTopLevel)]
    [InlineData(DemoSeed.SecondAgent, "GetRunData", Reasons.OnlyTopLevel)]
    [InlineData(DemoSeed.ThirdAgent, "SendCardToUser", Reasons.NoTakeBackForType3)]
    public async Task TypeRules(string actor, string command, string reason)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.SignInAsync(actor);
        var p = client.Request(command);
        p.PutUtfString("father", string.Empty);
        p.PutUtfString("admin", "newagent7");
        p.PutUtfString("password", PasswordDigest.Of("123456"));
        p.PutUtfString("content", "不该发布");
        p.PutLong("id", AgentStore.FirstPlayerId + 2);
        // A negative count turns SendCardToUser into taking cards back, which is the direction
        // refused to a type 3 agent. A positive count would test an ordinary sale instead.
        p.PutInt("card", -1);
        var answer = await client.CallAsync(command, p);
        Assert.False(answer.GetBool("success"));
        Assert.Equal(reason, answer.GetUtfString("reason"));
        // Proves for the AddAdmin row that the refusal came before the account was written; for
        // the other rows it holds anyway.
        Assert.Null(host.Store.FindAgent("newagent7"));
    }

    /// <summary>
    /// A new agent's parent is the one who creates him, while his inviter may be somebody else. The
    /// two accounts differ only in the father key, so comparing them separates the two relations.
    /// </summary>
    [Fact]
    public async Task SubAgentsGetTheNextTypeAndTheirInviter()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
        // An empty father makes the creator the inviter, and a named father becomes the inviter
        // instead. Here sub1x gets second as both parent and inviter, while sub2x gets second as
        // parent and top as inviter.
        foreach (var (account, father) in new[] { ("sub1x", string.Empty), ("sub2x", DemoSeed.TopAgent) })
        {
            var p = second.Request("AddAdmin");
            p.PutUtfString("father", father);
            p.PutUtfString("admin", account);
            p.PutUtfString("password", PasswordDigest.Of("123456"));
            Assert.True((await second.CallAsync("AddAdmin", p)).GetBool("success"));
        }

        var top = host.Store.FindAgent(DemoSeed.TopAgent)!;
        var me = host.Store.FindAgent(DemoSeed.SecondAgent)!;
        Assert.Equal((3, me.Id, me.Id), (host.Store.FindAgent("sub1x")!.Type, host.Store.FindAgent("sub1x")!.ParentId, host.Store.FindAgent("sub1x")!.InviterId));
        Assert.Equal((3, me.Id, top.Id), (host.Store.FindAgent("sub2x")!.Type, host.Store.FindAgent("sub2x")!.ParentId, host.Store.FindAgent("sub2x")!.InviterId));

        // The same account name a second time must be refused, even though the same parent asks
        // for it.
        var again = second.Request("AddAdmin");
        again.PutUtfString("father", string.Empty);
        again.PutUtfString("admin", "sub1x");
        again.PutUtfString("password", PasswordDigest.Of("123456"));
        Assert.Equal(Reasons.AccountTaken, (await second.CallAsync("AddAdmin", again)).GetUtfString("reason"));
        // SignInAsync asserts success itself, so this line proves that the digest sent with
        // AddAdmin was stored as a working password.
        await using var sub = await host.SignInAsync("sub1x", "123456");
    }

    /// <summary>
    /// The sign picks the direction: 1 hands cards out and -1 takes them back. Each row asks for
    /// one card more than the limit allows or beyond, and each direction has its own reason.
    /// </summary>
    [Theory]
    [InlineData("SendCardToAdmin", 1, Reasons.NotEnoughCards)]     // more than he holds
    [InlineData("SendCardToAdmin", -1, Reasons.OtherNotEnoughCards)] // more than the sub-agent holds
    [InlineData("SendCardToUser", 1, Reasons.NotEnoughCards)]
    [InlineData("SendCardToUser", -1, Reasons.OnlyOwnSales)]       // more than he sold to the player
    public async Task OverdraftsAreRefusedAndChangeNothing(string command, int sign, string reason)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var second = await host.SignInAsync(DemoSeed.SecondAgent);
        var me = host.Store.FindAgent(DemoSeed.SecondAgent)!;
        var sub = host.Store.FindAgent(DemoSeed.ThirdAgent)!;
        var p = second.Request(command);
        p.PutUtfString("admin", DemoSeed.ThirdAgent);
        p.PutLong("id", AgentStore.FirstPlayerId + 1);
        // One more than the giving side holds. If the agent has 50 cards, the positive rows ask
        // for 51; if the sub-agent has 20, the negative rows ask for -21. The row that takes back
        // from a player uses the sub-agent's figure too, so it relies on the seeded sales to that
        // player being lower than that.
        p.PutInt("card", sign * ((sign > 0 ? me.Cards : sub.Cards) + 1));
        p.PutInt("price", 0);
        var answer = await second.CallAsync(command, p);

        Assert.False(answer.GetBool("success"));
        Assert.Equal(reason, answer.GetUtfString("reason"));
        // Both agents are read again and compared with the readings from before the call, so a
        // transfer booked on one side only would show up here. Balanced then checks the store as a
        // whole.
        Assert.Equal(me, host.Store.FindAgent(DemoSeed.SecondAgent));
        Assert.Equal(sub, host.Store.FindAgent(DemoSeed.ThirdAgent));
        Assert.True(host.Store.Check().Balanced);
    }

    /// <summary>
    /// Zero moves nothing. A negative count must be negated to get the number of cards to take
    /// back, and int.MinValue has no positive counterpart in an int: negating it unchecked gives
    /// -2147483648 again, which could slip past a balance comparison.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(int.MinValue)]
    public async Task AZeroOrUnnegatableCountIsRefused(int cards)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        var p = boss.Request("SendCardToAdmin");
        p.PutUtfString("admin", DemoSeed.SecondAgent);
        p.PutInt("card", cards);
        p.PutInt("price", 0);
        Assert.Equal(Reasons.BadCardCount, (await boss.CallAsync("SendCardToAdmin", p)).GetUtfString("reason"));
    }

    [Fact]
    public async Task ATransferAnswersTheNewFiguresAndPushesTheChangeToEveryConnectionOfTheOtherAgent()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        await using var second1 = await host.SignInAsync(DemoSeed.SecondAgent);
        await using var second2 = await host.SignInAsync(DemoSeed.SecondAgent);
        // Both readings must come before the transfer, since the expected figures below are worked
        // out from them.
        var top = host.Store.FindAgent(DemoSeed.TopAgent)!;
        var sub = host.Store.FindAgent(DemoSeed.SecondAgent)!;

        var take = boss.Request("SendCardToAdmin");
        take.PutUtfString("admin", DemoSeed.SecondAgent);
        // Minus seven takes cards back from the sub-agent. If top holds 100 and has sold 40, the
        // answer must show leftCards 107 and sellCards 33, because a return also lowers what
        // counts as sold.
        take.PutInt("card", -7);
        take.PutInt("price", 0);
        var answer = await boss.CallAsync("SendCardToAdmin", take);

        Assert.True(answer.GetBool("success"));
        Assert.Equal(top.Cards + 7, answer.GetInt("leftCards"));
        Assert.Equal(top.Sold - 7, answer.GetInt("sellCards"));
        // The same agent is signed in twice, and both connections must hear of the change; the
        // server may not notify just the latest one.
        foreach (var connection in new[] { second1, second2 })
        {
            // PushAsync looks among the kept messages first and only then reads on, so it does not
            // matter whether the push arrived before or after this point.
            var push = await connection.PushAsync("LeftCardsChange");
            Assert.Equal("leftCards:INT card:INT", Shape.Of(push));
            Assert.Equal(sub.Cards - 7, push.GetInt("leftCards"));
            Assert.Equal(-7, push.GetInt("card"));
        }

        // The acting agent is not told about his own change.
        var echo = boss.Request("WebTest", withAccount: false);
        // A round trip used as a marker. CallAsync files every other extension message it reads
        // under Pushes, so a push sent to this connection ahead of the echo's answer would be in
        // the list when it is checked below.
        echo.PutUtfString("time", "after");
        Assert.Equal("after", (await boss.CallAsync("WebTest", echo)).GetUtfString("time"));
        Assert.DoesNotContain(boss.Pushes, p => p.Command == "LeftCardsChange");
    }

    [Theory]
    [InlineData("SendCardToAdmin", 5)]   // a transfer to a sub-agent
    [InlineData("SendCardToAdmin", -3)]  // a take-back from him
    [InlineData("SendCardToUser", 4)]    // a sale
    [InlineData("SendCardToUser", -1)]   // a take-back from a player
    public async Task AnOwnBalanceChangeIsPushedToTheAgentsOtherConnectionsOnly(string command, int cards)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var desk = await host.SignInAsync(DemoSeed.TopAgent);
        await using var phone = await host.SignInAsync(DemoSeed.TopAgent);
        var before = host.Store.FindAgent(DemoSeed.TopAgent)!.Cards;

        if (cards < 0 && command == "SendCardToUser")
        {
            // Something of his own to take back.
            var sale = desk.Request(command);
            sale.PutLong("id", AgentStore.FirstPlayerId + 2);
            sale.PutInt("card", 2);
            Assert.True((await desk.CallAsync(command, sale)).GetBool("success"));
            Assert.Equal(before - 2, (await phone.PushAsync("LeftCardsChange")).GetInt("leftCards"));
            before -= 2;
        }

        var p = desk.Request(command);
        p.PutUtfString("admin", DemoSeed.SecondAgent);
        p.PutLong("id", AgentStore.FirstPlayerId + 2);
        p.PutInt("card", cards);
        p.PutInt("price", 0);
        var answer = await desk.CallAsync(command, p);
        Assert.True(answer.GetBool("success"), answer.GetUtfString("reason"));
        Assert.Equal(before - cards, answer.GetInt("leftCards"));

        var push = await phone.PushAsync("LeftCardsChange");
        Assert.Equal("leftCards:INT card:INT", Shape.Of(push));
        Assert.Equal(before - cards, push.GetInt("leftCards"));
        Assert.Equal(-cards, push.GetInt("card"));

        // The asking connection reads its figures in the answer and gets no push of its own change.
        var echo = desk.Request("WebTest", withAccount: false);
        echo.PutUtfString("time", "after");
        Assert.Equal("after", (await desk.CallAsync("WebTest", echo)).GetUtfString("time"));
        Assert.DoesNotContain(desk.Pushes, x => x.Command == "LeftCardsChange");
    }

    [Fact]
    public async Task ARefusedTransferPushesNothing()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var desk = await host.SignInAsync(DemoSeed.TopAgent);
        await using var phone = await host.SignInAsync(DemoSeed.TopAgent);
        var p = desk.Request("SendCardToAdmin");
        p.PutUtfString("admin", DemoSeed.SecondAgent);
        p.PutInt("card", int.MaxValue);
        p.PutInt("price", 0);
        Assert.False((await desk.CallAsync("SendCardToAdmin", p)).GetBool("success"));

        var echo = phone.Request("WebTest", withAccount: false);
        echo.PutUtfString("time", "after");
        Assert.Equal("after", (await phone.CallAsync("WebTest", echo)).GetUtfString("time"));
        Assert.DoesNotContain(phone.Pushes, x => x.Command == "LeftCardsChange");
    }

    [Fact]
    public async Task AZoneLogoutEndsTheAgentSignIn()
    {
        await using var host = await AgentTestHost.StartAsync();
        // The raw client is kept next to its AgentClient wrapper because the test must send
        // zone-level messages itself. Disposing the wrapper disposes the raw connection too, so
        // only one of them is declared for disposal.
        var raw = await TestClient.ConnectReadyAsync(host.Host.Server, Transport.Tcp);
        await using var client = new AgentClient(raw);
        // A zone answer without the ec key is an accepted sign-in, the same test ConnectAsync
        // applies.
        Assert.False((await raw.LoginAsync("tambermajiang", "device1")).P.ContainsKey("ec"));
        Assert.True((await client.AdminLoginAsync(DemoSeed.TopAgent, AgentTestHost.Password)).GetBool("success"));

        await raw.SendAsync(new SfsMessage(0, SystemActions.Logout, new SFSObject()));
        // The logout answer has to be read before signing in again; otherwise it would still be
        // waiting in the stream and be taken for the next login answer.
        Assert.Equal(SystemActions.Logout, (await raw.ReceiveAsync()).Action);
        Assert.False((await raw.LoginAsync("tambermajiang", "device2")).P.ContainsKey("ec"));

        // A new zone sign-in on the same connection is no agent until it signs in as one again.
        var answer = await client.CallAsync("GetRunData", client.Request("GetRunData"));
        // The client object still has Account set from the first sign-in, so the request does name
        // the agent. The refusal therefore shows that the server dropped its own binding at
        // logout.
        Assert.False(answer.GetBool("success"));
        Assert.Equal(Reasons.NotSignedIn, answer.GetUtfString("reason"));
        Assert.Empty(host.Host.Agents.SessionsOf(DemoSeed.TopAgent));
    }

    /// <summary>
    /// Three failures are free; after them the account is locked for a time, and a locked account
    /// is refused whatever password comes.
    /// </summary>
    [Fact]
    public async Task WrongPasswordsAreRefusedAndThenLockTheAccountOut()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.FreeSignInFailures = 3);
        await using var client = await host.ConnectAsync();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Reasons.BadCredentials, (await client.AdminLoginAsync(DemoSeed.SecondAgent, "wrong" + i)).GetUtfString("reason"));
        }

        // The password is right this time, which shows that the lock is checked apart from the
        // password. Were it accepted, a guesser could simply go on trying.
        Assert.Equal(Reasons.TooManyAttempts, (await client.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password)).GetUtfString("reason"));
        // An unknown account gets the same reason as a wrong password, so the answer does not tell
        // which accounts exist. The next line shows that the lock belongs to the account and not
        // to the connection, which can still sign in as another agent.
        Assert.Equal(Reasons.BadCredentials, (await client.AdminLoginAsync("nobody99", "x")).GetUtfString("reason"));
        Assert.True((await client.AdminLoginAsync(DemoSeed.TopAgent, AgentTestHost.Password)).GetBool("success"));
    }

    [Fact]
    public async Task WrongPasswordsSentAtOnceFromManyConnectionsGetNoMoreThanTheFreeTries()
    {
        // Slow hashes, so that the guesses are being checked at the same time.
        await using var host = await AgentTestHost.StartAsync(a =>
        {
            a.FreeSignInFailures = 3;
            a.PasswordIterations = 200_000;
        });
        var clients = new List<AgentClient>();
        try
        {
            // All connections are opened before the first guess is sent, so that the sign-ins
            // overlap and are not spread out by connection setup.
            for (var i = 0; i < 12; i++)
            {
                clients.Add(await host.ConnectAsync());
            }

            var answers = await Task.WhenAll(clients.Select((c, i) => c.AdminLoginAsync(DemoSeed.SecondAgent, "guess" + i)));
            Assert.All(answers, a => Assert.False(a.GetBool("success")));
            // Of 12 guesses, 3 may be checked against the password and the other 9 must be turned
            // away as too many. If failures were counted only after the slow hash, more than 3
            // guesses could pass the limit while the first were still being worked on.
            Assert.Equal(3, answers.Count(a => a.GetUtfString("reason") == Reasons.BadCredentials));
            Assert.Equal(9, answers.Count(a => a.GetUtfString("reason") == Reasons.TooManyAttempts));
        }
        finally
        {
            // Runs even when a connection attempt or an assertion fails, and closes the clients
            // before the host itself is disposed.
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task PasswordsChangeAndResetToTheSetting()
    {
        await using var host = await AgentTestHost.StartAsync();
        // The inner block closes this connection before the new password is tried, so the sign-ins
        // below start on connections of their own.
        await using (var second = await host.SignInAsync(DemoSeed.SecondAgent))
        {
            var change = second.Request("ChangePassword");
            change.PutUtfString("oldP", PasswordDigest.Of("not-it"));
            // Sent with a wrong old password first; the identical new password is then accepted
            // with the right one, so the old password alone makes the difference.
            change.PutUtfString("newP", PasswordDigest.Of("新密码abc"));
            Assert.Equal(Reasons.WrongOldPassword, (await second.CallAsync("ChangePassword", change)).GetUtfString("reason"));
            change = second.Request("ChangePassword");
            change.PutUtfString("oldP", PasswordDigest.Of(AgentTestHost.Password));
            change.PutUtfString("newP", PasswordDigest.Of("新密码abc"));
            Assert.True((await second.CallAsync("ChangePassword", change)).GetBool("success"));
        }

        await using var fresh = await host.ConnectAsync();
        Assert.False((await fresh.AdminLoginAsync(DemoSeed.SecondAgent, AgentTestHost.Password)).GetBool("success"));
        // The new password has three characters above 0x7F followed by abc. Each of the three is
        // hashed as one question mark, so typing ???abc gives the same digest. The count matters:
        // two or four question marks would not match.
        Assert.True((await fresh.AdminLoginAsync(DemoSeed.SecondAgent, "???abc")).GetBool("success"), "a character above 0x7F hashes as a question mark");

        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        // The parent needs neither the old password nor a new one in the request; the account gets
        // the configured reset password. The sign-in below fails the test if that did not happen.
        var reset = boss.Request("ResetPassword");
        reset.PutUtfString("admin", DemoSeed.SecondAgent);
        Assert.True((await boss.CallAsync("ResetPassword", reset)).GetBool("success"));
        await using var afterReset = await host.SignInAsync(DemoSeed.SecondAgent, AgentTestHost.ResetTo);
    }

    [Theory]
    [InlineData("password", "e10adc3949ba59abbe56e057f20f883e")] // lower case
    [InlineData("password", "E10ADC3949BA59ABBE56E057F20F883")]  // 31 digits
    [InlineData("password", "123456")]                           // clear text
    public async Task APasswordThatIsNotADigestIsRefused(string key, string value)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.ConnectAsync();
        var p = client.Request("AdminLogin", withAccount: false);
        p.PutUtfString("account", DemoSeed.TopAgent);
        p.PutUtfString(key, value);
        Assert.Equal(Reasons.BadDigest, (await client.CallAsync("AdminLogin", p)).GetUtfString("reason"));
    }

    [Fact]
    public async Task AValueOfTheWrongTypeIsABadRequestAndTheConnectionGoesOn()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        var p = boss.Request("SendCardToAdmin");
        p.PutUtfString("admin", DemoSeed.SecondAgent);
        // The card count is sent as a long where an int is read. The value 5 would fit, so it is
        // the type alone that makes the request bad.
        p.PutLong("card", 5);
        p.PutInt("price", 0);
        Assert.Equal(Reasons.BadRequest, (await boss.CallAsync("SendCardToAdmin", p)).GetUtfString("reason"));
        // The echo shows that the connection survived the bad request, and that an empty string
        // comes back as an empty string and not as a missing key.
        var echo = boss.Request("WebTest", withAccount: false);
        echo.PutUtfString("time", string.Empty);
        Assert.Equal(string.Empty, (await boss.CallAsync("WebTest", echo)).GetUtfString("time"));
    }

    [Fact]
    public async Task CashbackIsPaidUpToWhatTheSubAgentCanClaim()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        // The standing is read from the store first, as the yardstick for all answers below. The
        // 10 passed here appears again in the expected ints at the end, so the two have to change
        // together.
        var standing = host.Store.Cashback(host.Store.FindAgent(DemoSeed.SecondAgent)!.Id, 100, 10)!;
        // A precondition on the seed: with nothing to claim, the full payment below would be a
        // payment of zero and prove nothing.
        Assert.True(standing.Claimable > 0);

        var tooMuch = boss.Request("SendBack");
        tooMuch.PutUtfString("admin", DemoSeed.SecondAgent);
        // One above the limit must fail and the exact limit must pass. If 30 were earned and 10
        // already paid, 20 could be claimed: 21 is refused, 20 is accepted, and the paid total
        // then equals the 30 earned.
        tooMuch.PutInt("price", (int)standing.Claimable + 1);
        Assert.Equal(Reasons.CashbackExceeds, (await boss.CallAsync("SendBack", tooMuch)).GetUtfString("reason"));

        var all = boss.Request("SendBack");
        all.PutUtfString("admin", DemoSeed.SecondAgent);
        all.PutInt("price", (int)standing.Claimable);
        Assert.True((await boss.CallAsync("SendBack", all)).GetBool("success"));

        var look = boss.Request("SearchAdmin");
        look.PutUtfString("admin", DemoSeed.SecondAgent);
        var admin = await boss.CallAsync("SearchAdmin", look);
        Assert.Equal(standing.Earned, admin.GetInt("back"));
        Assert.Equal(standing.Earned, admin.GetInt("backed"));

        var back = boss.Request("SearchBack");
        back.PutUtfString("admin", DemoSeed.SecondAgent);
        // The fourth value is what can still be claimed, now 0, and the fifth is what has been
        // paid, now all that was earned. Sold and CardsToNext are unchanged, because paying
        // cashback moves no cards.
        Assert.Equal([standing.Sold, standing.CardsToNext, 10, 0, (int)standing.Earned], (await boss.CallAsync("SearchBack", back)).GetIntArray("ints"));
    }

    [Fact]
    public async Task TheNoticeIsStoredAndShownAtTheNextSignIn()
    {
        await using var host = await AgentTestHost.StartAsync(a => a.MaxNoticeLength = 20);
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        var tooLong = boss.Request("SendNotice");
        // One character over the limit of 20 set for this host.
        tooLong.PutUtfString("content", new string('长', 21));
        Assert.Equal(Reasons.NoticeTooLong, (await boss.CallAsync("SendNotice", tooLong)).GetUtfString("reason"));
        var p = boss.Request("SendNotice");
        // The emoji lies outside the basic plane and takes two chars in a .NET string, so this
        // also checks that such text survives the protocol and the database.
        p.PutUtfString("content", "今晚维护 🐼");
        var answer = await boss.CallAsync("SendNotice", p);
        // On success the reason key carries the published text instead of staying a refusal
        // reason.
        Assert.Equal((true, "今晚维护 🐼"), (answer.GetBool("success"), answer.GetUtfString("reason")));

        await using var third = await host.ConnectAsync();
        Assert.Equal("今晚维护 🐼", (await third.AdminLoginAsync(DemoSeed.ThirdAgent, AgentTestHost.Password)).GetUtfString("adminNotice"));
    }

    [Fact]
    public async Task PlayerLookupListsSalesAndEscapesTheNickname()
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var boss = await host.SignInAsync(DemoSeed.TopAgent);
        // Relies on the seed numbering its players in the order of Nicknames, without gaps. If the
        // name were removed from the array, IndexOf would return -1 and the id would fall just
        // below the first player.
        var panda = AgentStore.FirstPlayerId + Array.IndexOf(DemoSeed.Nicknames, "🐼熊猫");
        // The sale must come before the lookup: its 3 cards and the seller's name are then
        // expected at index 0, which means that the newest sale is listed first.
        var sell = boss.Request("SendCardToUser");
        sell.PutLong("id", panda);
        sell.PutInt("card", 3);
        Assert.True((await boss.CallAsync("SendCardToUser", sell)).GetBool("success"));

        var p = boss.Request("SearchUser");
        p.PutLong("id", panda);
        var user = await boss.CallAsync("SearchUser", p);
        Assert.Equal(Uri.EscapeDataString("🐼熊猫"), user.GetUtfString("nickname"));
        Assert.Equal(host.Store.FindPlayer(panda)!.Cards, user.GetInt("card"));
        Assert.Equal(3, user.GetIntArray("cards")[0]);
        Assert.Equal(DemoSeed.TopAgent, user.GetUtfStringArray("admins")[0]);
        // The three arrays are parallel, one entry per sale at the same index, so a client walking
        // them together needs equal lengths.
        var lengths = new[] { user.GetIntArray("cards").Length, user.GetLongArray("times").Length, user.GetUtfStringArray("admins").Length };
        Assert.All(lengths, n => Assert.Equal(lengths[0], n));
        Assert.StartsWith($"http://127.0.0.1:{host.Host.Avatars!.EndPoint.Port}/avatars/{panda}.png", user.GetUtfString("head"));
    }
}
