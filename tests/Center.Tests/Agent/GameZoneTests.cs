/*
 * Drives agent apps against a running reference server and compares the record delivered to the
 * screen, the fields the hub keeps, and the rows read straight from the server's store. Each test
 * starts its own GameRig with a freshly seeded database, so changes to cards, passwords or the
 * notice don't reach other tests. An app takes in messages while its own PumpUntil runs, directly
 * or inside AskAsync, so a test that expects a push on a second connection has to pump that app.
 */
using Center.Agent;
using Server.Admin;
using Server.Agents;
using Server.Agents.Database;

namespace Center.Tests.Agent;

/// <summary>
/// <see cref="Home"/> against the real reference server: the seeded demo agents and players, the store's figures,
/// the pushes between agents' connections, the refusals' own texts, and the information zone.
/// </summary>
public sealed class GameZoneTests
{
    /// <summary>
    /// The tests rely on the seeded hierarchy: Top signs in as type 1, Second as type 2 with Top as
    /// its father, and Third is refused sub-agents as a type 3.
    /// </summary>
    private const string Top = DemoSeed.TopAgent, Second = DemoSeed.SecondAgent, Third = DemoSeed.ThirdAgent;

    [Fact]
    public async Task SeededAgentSignsInAndTheHubHoldsHisStoredValues()
    {
        await using var rig = await GameRig.StartAsync();
        var app = await rig.OpenAsync();

        // The refused attempt comes first, while the hub holds no agent, so the next assert can
        // show that a refusal leaves the account empty, the cards at 0 and the type at 3. The same
        // connection must then still accept the right password.
        var refused = await app.AskAsync<SuccessReason>((h, o, f) => h.AdminLogin(Top, "wrong-password", o, f));
        Assert.Equal((false, Reasons.BadCredentials), (refused.success, refused.reason));
        Assert.Equal(("", 0, 3), (app.Home.ADMINACCOUNT, app.Home.ADMINLEFTCARDS, app.Home.ADMINTYPE));

        // The untyped AskAsync is used because the Delivery itself is needed: it carries the
        // account and remaining cards beside the SuccessReason argument.
        var signedIn = await app.AskAsync((h, o, f) => h.AdminLogin(Top, GameRig.Password, o, f));
        Assert.True(Assert.IsType<SuccessReason>(signedIn.Argument).success);
        var stored = rig.Agent(Top);
        Assert.Equal((Top, stored.Cards), (signedIn.Account, signedIn.LeftCards));
        var h = app.Home;
        Assert.Equal((Top, stored.Cards, stored.Sold, 1), (h.ADMINACCOUNT, h.ADMINLEFTCARDS, h.ADMINSELLCARDS, h.ADMINTYPE));
        // rig.Settings is a separate AgentSettings with default values, not the server's own
        // instance. The comparison holds only while GameRig.StartAsync leaves these explanation
        // texts at their defaults.
        Assert.Equal((rig.Store.Notice(), rig.Settings.SellExplain, rig.Settings.ShareExplain, rig.Settings.BackExplain, rig.Settings.BuyExplain, rig.Settings.BackContact),
            (h.ADMINNOTICE, h.SELLEXPLAIN, h.SHAREEXPLAIN, h.BACKEXPLAIN, h.BUYEXPLAIN, h.BACKCONTACT));
    }

    [Fact]
    public async Task LookupsDecodeTheStoresSubAgentAndPlayer()
    {
        await using var rig = await GameRig.StartAsync();
        var app = await rig.SignInAsync(Top);

        var sub = await app.AskAsync<Admin>((h, o, f) => h.SearchAdmin(Second, o, f));
        var stored = rig.Agent(Second);
        Assert.Equal((true, Second, Top, stored.Cards, stored.Sold), (sub.success, sub.account, sub.father, sub.card, sub.sell));

        // The seed's first player, with a Chinese nickname and sales from several agents.
        var playerId = AgentStore.FirstPlayerId;
        var user = await app.AskAsync<User>((h, o, f) => h.SearchUser(playerId, o, f));
        var player = rig.Store.FindPlayer(playerId)!;
        // The store is asked with the same listing limit as the server's settings, so both sides
        // cover the same sales.
        var sales = rig.Store.PlayerSales(playerId, rig.Settings.PlayerSalesListed);
        Assert.Equal((true, playerId, player.Cards), (user.success, user.id, user.card));
        // The nickname is delivered percent-encoded, so it has to be unescaped before it can equal
        // the stored text.
        Assert.Equal(player.Nickname, Uri.UnescapeDataString(user.nickname));
        // Without this check, two empty lists would satisfy both comparisons below.
        Assert.NotEmpty(sales);
        // Sequence equality also fixes the order of the sales. Both times go through or match
        // Home.ChangeToDataTime, so the pattern on the next line checks the text form
        // independently of that method.
        Assert.Equal(sales.Select(s => (Home.ChangeToDataTime(s.At), s.Agent, s.Cards)), user.records.Select(r => (r.time, r.admin, r.card)));
        Assert.All(user.records, r => Assert.Matches(@"^20\d\d-\d\d-\d\d \d\d:\d\d:\d\d$", r.time));
    }

    [Fact]
    public async Task CardTransferWritesBothSidesAndPushesTheOtherAgentsConnection()
    {
        await using var rig = await GameRig.StartAsync();
        var top = await rig.SignInAsync(Top);
        var second = await rig.SignInAsync(Second);
        // Read before the transfer, so the later checks hold for any seeded balance: with 500
        // cards, the hub must show 525 after the gift and 500 again after the take-back.
        var before = rig.Agent(Second).Cards;

        var given = await top.AskAsync<SuccessReason>((h, o, f) => h.SendCardToAdmin(Second, 25, 75, o, f));
        Assert.True(given.success, given.reason);
        Assert.Equal((rig.Agent(Top).Cards, rig.Agent(Top).Sold), (top.Home.ADMINLEFTCARDS, top.Home.ADMINSELLCARDS));
        // The push travels on the sub-agent's connection, so that app is pumped. Top's AskAsync
        // pumps only Top's hub.
        await second.PumpUntil(() => second.Listener.Got("LeftCardsChange"), "the push to the sub-agent");
        Assert.Equal(25, second.Listener.Single("LeftCardsChange").Argument);
        Assert.Equal(before + 25, second.Home.ADMINLEFTCARDS);

        // A negative count takes cards back through the same command.
        var taken = await top.AskAsync<SuccessReason>((h, o, f) => h.SendCardToAdmin(Second, -25, 0, o, f));
        Assert.True(taken.success, taken.reason);
        // The first push is still in Received, so waiting for the name alone would end at once.
        // The count of 2 waits for the second one.
        await second.PumpUntil(() => second.Listener.Received.Count(r => r.Name == "LeftCardsChange") == 2, "the take-back push");
        Assert.Equal(-25, second.Listener.Received.Last(r => r.Name == "LeftCardsChange").Argument);
        Assert.Equal((before, rig.Agent(Top).Cards), (second.Home.ADMINLEFTCARDS, top.Home.ADMINLEFTCARDS));
        // The agent who acted gets his figures in the answer, not as a push.
        Assert.False(top.Listener.Got("LeftCardsChange"));
    }

    [Fact]
    public async Task PlayerTransferWritesTheAgentsFiguresFromTheServer()
    {
        await using var rig = await GameRig.StartAsync();
        var app = await rig.SignInAsync(Second);
        var playerId = AgentStore.FirstPlayerId + 1;
        // Taken before the transfer, because the last assert needs the player's old balance to
        // show that exactly 12 cards were added.
        var cards = rig.Store.FindPlayer(playerId)!.Cards;

        var done = await app.AskAsync<SuccessReason>((h, o, f) => h.SendCardToUser(playerId, 12, o, f));

        Assert.True(done.success, done.reason);
        // The hub's figures are compared with the agent's row after the transfer, so the test
        // needs no assumption about how the server books the sale.
        Assert.Equal((rig.Agent(Second).Cards, rig.Agent(Second).Sold), (app.Home.ADMINLEFTCARDS, app.Home.ADMINSELLCARDS));
        Assert.Equal(cards + 12, rig.Store.FindPlayer(playerId)!.Cards);
    }

    /// <summary>
    /// Each row names who signs in and which refusal to expect. The reason also selects the command
    /// in the test's switch, so a new reason needs its own arm there; otherwise it falls to the
    /// default, which looks up another second-level agent.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { Third, Reasons.NoSubAgentsForType3 },
        { Third, Reasons.NotEnoughCards },
        { Second, Reasons.OnlyTopLevel },
        { Top, Reasons.NoSuchAgent },
        { Second, Reasons.NotYourSubAgent },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusalReachesTheScreenWithTheServersTextUnchangedAndChangesNothing(string account, string reason)
    {
        await using var rig = await GameRig.StartAsync();
        var app = await rig.SignInAsync(account);
        // Captured after the sign-in has filled the hub, as the baseline that the refused command
        // must leave untouched.
        var (left, sold, notice) = (app.Home.ADMINLEFTCARDS, app.Home.ADMINSELLCARDS, app.Home.ADMINNOTICE);

        // Typed as object because the arms deliver two record types, Admin for lookups and
        // SuccessReason for the rest. Asking for left + 1 cards exceeds the balance by one
        // whatever the seed gave: an agent with 40 cards tries to send 41.
        object answer = reason switch
        {
            Reasons.NoSubAgentsForType3 => await app.AskAsync<SuccessReason>((h, o, f) => h.AddAdmin("newsub01", "123456", "", o, f)),
            Reasons.NotEnoughCards => await app.AskAsync<SuccessReason>((h, o, f) => h.SendCardToUser(AgentStore.FirstPlayerId, left + 1, o, f)),
            Reasons.OnlyTopLevel => await app.AskAsync<SuccessReason>((h, o, f) => h.SendNotice("不该发布", o, f)),
            Reasons.NoSuchAgent => await app.AskAsync<Admin>((h, o, f) => h.SearchAdmin("nobody99", o, f)),
            _ => await app.AskAsync<Admin>((h, o, f) => h.SearchAdmin(DemoSeed.OtherSecondAgent, o, f)),
        };

        var (success, text) = answer is Admin admin ? (admin.success, admin.reason) : (((SuccessReason)answer).success, ((SuccessReason)answer).reason);
        Assert.Equal((false, reason), (success, text));
        Assert.Equal((left, sold, notice), (app.Home.ADMINLEFTCARDS, app.Home.ADMINSELLCARDS, app.Home.ADMINNOTICE));
    }

    [Fact]
    public async Task RecordPagesMatchTheStoreAndTheOpenPeriodComesBackInFull()
    {
        await using var rig = await GameRig.StartAsync();
        var app = await rig.SignInAsync(Top);

        // Zero for both start and end asks for the open period. The answer returns the actual
        // bounds, which the store query and the later pages reuse.
        var first = await app.AskAsync<AdminRecords>((h, o, f) => h.SearchRecords(0, 0, 2, 1, o, f));
        Assert.True(first.success, first.reason);
        Assert.True(first.start >= 100_000_000_000L && first.end >= first.start, $"period {first.start}..{first.end}");
        Assert.True(first.tpage >= 1);
        // Reading the store with the bounds from the answer makes both sides cover the same
        // period, so pages, line count, total and all four columns can be compared exactly.
        var stored = rig.Store.ReadRecords(rig.Agent(Top).Id, 2, first.start, first.end, 1, rig.Settings.PageSize);
        Assert.Equal((stored.Pages, stored.Lines, stored.Total), (first.tpage, first.tline, first.total));
        Assert.Equal(stored.Times, first.times);
        Assert.Equal(stored.Ids, first.ids);
        Assert.Equal(stored.Accounts, first.accounts);
        Assert.Equal(stored.Nums, first.nums);
        Assert.InRange(first.times.Count, 1, rig.Settings.PageSize);

        // Every page of the period, each no longer than a page, adds up to the line count.
        var lines = first.times.Count;
        // Page 1 is already counted in lines, so the loop starts at 2 and doesn't run at all when
        // there is a single page.
        for (var page = 2; page <= first.tpage; page++)
        {
            // The lambda captures this copy, which is new in each pass, instead of the loop
            // variable shared by all passes.
            var p = page;
            var next = await app.AskAsync<AdminRecords>((h, o, f) => h.SearchRecords(first.start, first.end, 2, p, o, f));
            Assert.Equal((true, p, first.tpage), (next.success, next.page, next.tpage));
            Assert.InRange(next.times.Count, 1, rig.Settings.PageSize);
            Assert.Equal(next.times.Count, next.nums.Count);
            lines += next.times.Count;
        }
        // Shows that paging neither drops nor repeats lines in number: with a page size of 20, 45
        // lines would have to arrive as 20, 20 and 5.
        Assert.Equal(first.tline, lines);

        var badKind = await app.AskAsync<AdminRecords>((h, o, f) => h.SearchRecords(0, 0, 9, 1, o, f));
        Assert.Equal((false, Reasons.BadRecordKind), (badKind.success, badKind.reason));
        Assert.Empty(badKind.times);
    }

    [Fact]
    public async Task InformationZoneNamesTheGameServerTheAgentThenSignsInto()
    {
        await using var rig = await GameRig.StartAsync();
        // Signs into the information zone instead of the default game zone; no agent account is
        // involved yet.
        var app = await rig.OpenAsync("login");

        // ApplyInfo gets its own callback name in place of the "Result" that AskAsync offers, and
        // the delivery must arrive under that name. It has no argument, because the published
        // values are read from the hub's fields.
        var delivery = await app.AskAsync((h, o, f) => h.ApplyInfo(o, "GetInfo"));
        Assert.Equal(("GetInfo", null), (delivery.Name, delivery.Argument));
        var info = rig.Settings.Info;
        Assert.Equal(("127.0.0.1", rig.Port, rig.Settings.GameZone), (app.Home.SERVER, app.Home.PORT, app.Home.ZONE));
        Assert.Equal(info.Contacts, app.Home.CONTACTS);
        Assert.Equal((info.AgentVersion, info.BackApk, info.BackIpa, info.Notice), (app.Home.AGENTVERSION, app.Home.BACKAPK, app.Home.BACKIPA, app.Home.NOTICE));

        // As the app goes on: to the published game server and zone, then the agent's sign-in.
        app.Home.DisConnect();
        // The address and zone are read from the hub after DisConnect, so they must outlive the
        // connection that delivered them. The user name is a fixed one outside the rig's counter,
        // which starts at 100000000.
        await app.ConnectAsync(app.Home.SERVER, app.Home.PORT, app.Home.ZONE, "222222222");
        var signedIn = await app.AskAsync<SuccessReason>((h, o, f) => h.AdminLogin(Second, GameRig.Password, o, f));
        Assert.True(signedIn.success, signedIn.reason);
        Assert.Equal((Second, 2), (app.Home.ADMINACCOUNT, app.Home.ADMINTYPE));
    }

    [Fact]
    public async Task AccountCommandsChangeWhatTheNextSignInNeeds()
    {
        await using var rig = await GameRig.StartAsync();
        var top = await rig.SignInAsync(Top);

        var added = await top.AskAsync<SuccessReason>((h, o, f) => h.AddAdmin("newsub01", "first-pass", Second, o, f));
        Assert.True(added.success, added.reason);
        var found = await top.AskAsync<Admin>((h, o, f) => h.SearchAdmin("newsub01", o, f));
        // The new agent's father is Top, who sent the command, although Second was passed as the
        // third argument. It starts with 0 cards.
        Assert.Equal((true, "newsub01", Top, 0), (found.success, found.account, found.father, found.card));
        await rig.SignInAsync("newsub01", "first-pass");

        // The request names only the account. The new password is the server's configured reset
        // password, which GameRig sets to ResetTo.
        var reset = await top.AskAsync<SuccessReason>((h, o, f) => h.ResetPassword("newsub01", o, f));
        Assert.True(reset.success, reset.reason);
        var sub = await rig.SignInAsync("newsub01", GameRig.ResetTo);

        // The reset has already replaced "first-pass", so offering it as the old password must be
        // refused, and the change after it has to start from ResetTo.
        var wrongOld = await sub.AskAsync<SuccessReason>((h, o, f) => h.ChangePassword("first-pass", "third-pass", o, f));
        Assert.Equal((false, Reasons.WrongOldPassword), (wrongOld.success, wrongOld.reason));
        var changed = await sub.AskAsync<SuccessReason>((h, o, f) => h.ChangePassword(GameRig.ResetTo, "third-pass", o, f));
        Assert.True(changed.success, changed.reason);
        await rig.SignInAsync("newsub01", "third-pass");
    }

    [Fact]
    public async Task EarningsNoticeAndFiguresCommandsAnswerFromTheStore()
    {
        await using var rig = await GameRig.StartAsync();
        var top = await rig.SignInAsync(Top);

        var back = await top.AskAsync<SuccessReasonInts>((h, o, f) => h.SearchBack(Second, o, f));
        var standing = rig.Store.Cashback(rig.Agent(Second).Id, rig.Settings.CashbackCards, rig.Settings.CashbackAmount)!;
        Assert.True(back.success, back.reason);
        // The answer is positional: sold, cards to the next step, rule amount, claimable,
        // received. Reordering the server's array would break readers that go by index.
        Assert.Equal([standing.Sold, standing.CardsToNext, standing.RuleAmount, (int)standing.Claimable, (int)standing.Received], back.ints);

        // One more than the claimable amount is the smallest request that exceeds it: with 30
        // claimable, 31 is refused.
        var tooMuch = await top.AskAsync<SuccessReason>((h, o, f) => h.SendBack(Second, (int)standing.Claimable + 1, o, f));
        Assert.Equal((false, Reasons.CashbackExceeds), (tooMuch.success, tooMuch.reason));

        var share = await top.AskAsync<Share>((h, o, f) => h.SearchShare(Top, o, f));
        Assert.True(share.success, share.reason);
        // Accounts and times are separate lists, so equal length is what lets entry n of one
        // belong to entry n of the other.
        Assert.Equal(share.accounts.Count, share.times.Count);

        var minus = await top.AskAsync<SuccessReasonInts>((h, o, f) => h.MinisSellCards(Second, 1, o, f));
        Assert.True(minus.success, minus.reason);
        Assert.Single(minus.ints);

        var notice = await top.AskAsync((h, o, f) => h.SendNotice("今晚十点维护", o, f));
        Assert.True(Assert.IsType<SuccessReason>(notice.Argument).success);
        Assert.Equal(("今晚十点维护", "今晚十点维护"), (notice.Notice, rig.Store.Notice()));

        var figures = await top.AskAsync<SuccessReasonInts>((h, o, f) => h.GetRunData(o, f));
        Assert.True(figures.success, figures.reason);
        Assert.Equal(4, figures.ints.Count);
        // Index 2 holds the number of players in the store, and index 0 counts agents online,
        // which is at least 1 because the asking agent is connected.
        Assert.Equal(rig.Store.Players().Count, figures.ints[2]);
        Assert.True(figures.ints[0] >= 1, "the asking agent is online");

        var echo = await top.AskAsync((h, o, f) => h.WebTest("", o, f));
        Assert.Equal("", echo.Argument);
    }

    [Fact]
    public async Task PlayerSignsInOnTheGameZoneAndTheHubHoldsHim()
    {
        await using var rig = await GameRig.StartAsync();
        var app = await rig.OpenAsync();
        // UserLogin takes no identity arguments, so these hub fields must be set before the call;
        // the answer is expected to return the same union id, nickname and sex.
        app.Home.UNIONID = "wx-union-new";
        app.Home.NICKNAME = "新玩家";
        app.Home.SEX = 1;
        app.Home.HEADIMGURL = "http://127.0.0.1/head.png";

        var player = await app.AskAsync<JUser>((h, o, f) => h.UserLogin(1, 1f, o, f));

        Assert.True(player.success, player.reason);
        Assert.Equal(("wx-union-new", "新玩家", 1, -1), (player.unionid, player.nickname, player.sex, player.seat));
        // The id and card count are chosen by the server, so the hub is compared with the
        // delivered record, while -1 is the seat of a player who has just signed in.
        Assert.Equal((player.id, player.card, -1, 1), (app.Home.ID, app.Home.CARD, app.Home.SEAT, app.Home.GAME));
        Assert.Equal("127.0.0.1", app.Home.IP);
    }
    [Fact]
    public async Task ForcedQuitFromTheServerReachesEveryConnectionOfTheAgentOnly()
    {
        await using var rig = await GameRig.StartAsync();
        // The same account signs in on two connections at once, and both must stay open for the
        // count of 2 below.
        var first = await rig.SignInAsync(Second);
        var second = await rig.SignInAsync(Second);
        var other = await rig.SignInAsync(Top);

        Assert.Equal(2, await rig.Host.Agents.ForceQuitAsync(Second, "账号已被停用"));

        await first.PumpUntil(() => first.Listener.Got("ForceQuit"), "the first connection's push");
        await second.PumpUntil(() => second.Listener.Got("ForceQuit"), "the second connection's push");
        Assert.Equal("账号已被停用", first.Listener.Single("ForceQuit").Argument);
        // The push only informs the app: the hub still holds the account and remains signed into
        // the zone afterwards.
        Assert.Equal((Second, true), (first.Home.ADMINACCOUNT, first.Home.ISLOGED));
        // A full round trip on Top's connection gives a wrongly addressed push time to arrive
        // before its absence is checked; without it, the last assert could pass too early.
        await other.AskAsync((h, o, f) => h.WebTest("after", o, f));
        Assert.False(other.Listener.Got("ForceQuit"));
    }
}
