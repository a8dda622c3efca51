using System.Globalization;
using App.Screens;
using App.Tests.Support;
using Center.Agent;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Visuals;
using Server.Agents;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>
/// The sales records window and its filter against the reference server, whose seed and clock stand at the app's
/// test moment (2024-03-05 14:07), so that "now" is the same on both sides and the seeded history is fixed.
/// </summary>
public sealed class RecordsTests : IAsyncLifetime
{
    /// <summary>
    /// 5 March 2024, 14:07:00 as yyMMddHHmmss. It must name the same moment as FixedClock.AppNow,
    /// or the expected end of a period no longer matches the one the app sends.
    /// </summary>
    internal const long AppNow = 240305140700;

    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync(clock: new FixedClock(FixedClock.AppNow));

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Counts since the rig was started, so callers compare two readings and do not rely on the
    /// number itself.
    /// </summary>
    internal static int Sent(AppRig rig) => rig.Doubles.Log.Infos.Count(line => line.Contains("已经发送 SearchRecords 请求", StringComparison.Ordinal));

    /// <summary>
    /// A refusal is logged as an answer too, which lets Answered wait for refused requests.
    /// </summary>
    private static int Answers(AppRig rig) => rig.Doubles.Log.Infos.Count(line => line.Contains("收到服务端 SearchRecords 信息", StringComparison.Ordinal));

    /// <summary>Runs <paramref name="act"/> and waits for the answer of the request it sends.</summary>
    internal static void Answered(AppRig rig, Action act, string what)
    {
        // Both counts are taken before the action, so an answer that came earlier cannot end the
        // wait.
        var before = Answers(rig);
        var sent = Sent(rig);
        act();
        rig.Until(() => Answers(rig) > before, what);
        // Fails if the action sent nothing or sent twice, so every caller checks this as well.
        Assert.Equal(sent + 1, Sent(rig));
        // One more frame, so that the answer is on the screen when the caller reads it.
        rig.App.Step();
    }

    /// <summary>
    /// The caller owns the rig and must dispose it.
    /// </summary>
    internal static AppRig SignedIn(ServerRig server, string account, int width = 540, int height = 960) =>
        new AppRig(server.Port, width: width, height: height).Ready().SignIn(account);

    /// <summary>Opens the records window from the lobby and waits for the first tab's answer.</summary>
    internal static void Open(AppRig rig)
    {
        // Opening the window sends the request for tab 1 by itself, so no tab needs to be clicked
        // for it.
        Answered(rig, () => rig.Click("lobby", "page/content/functions/grid/records"), "the first page of records");
        Assert.Null(rig.Screen("lobby"));
    }

    /// <summary>
    /// Needs the window open. It also requires the click to send a request, so a tab that showed
    /// remembered rows without asking would fail here.
    /// </summary>
    internal static void Tab(AppRig rig, int kind) => Answered(rig, () => rig.Click("records", "btn/" + kind), "the records of tab " + kind);

    internal static RecordA Panel(AppRig rig, int kind) => rig.Find("records", "list" + kind).GetComponent<RecordA>()!;

    internal static string Info(AppRig rig, int kind) => rig.Text("records", $"list{kind}/info/infotxt");

    internal static string PageText(AppRig rig, int kind) => rig.Text("records", $"list{kind}/pager/pagetxt");

    internal static VirtualList List(AppRig rig, int kind) => rig.Find("records", $"list{kind}/table/list").GetComponent<VirtualList>()!;

    /// <summary>The rows in view, top first: the texts of their labels c0, c1 (and c2) and their names.</summary>
    internal static List<(string Name, string[] Cells)> Rows(AppRig rig, int kind) =>
        [.. List(rig, kind).Pool.Where(r => r.ActiveSelf).OrderBy(r => r.Rect().WorldRect.Y)
            .Select(r => (r.Name, r.Children.Where(c => c.Name.StartsWith('c')).Select(c => c.GetComponent<Label>()!.Text).ToArray()))];

    /// <summary>
    /// The expected page, read from the store without going through the app. It uses the server's
    /// own page size, so the records are split at the same places as in the answers.
    /// </summary>
    private RecordsPage Books(string account, int kind, long start, long end, int page = 1) =>
        server.Host.Store.ReadRecords(server.Host.Store.FindAgent(account)!.Id, kind, start, end, page, server.Settings.Agents.PageSize);

    /// <summary>
    /// Midnight of the day the account was created, which is the start the server puts in place of
    /// a 0.
    /// </summary>
    private long FirstDay(string account) => DateNumber.StartOfDay(server.Host.Store.FindAgent(account)!.Created);

    /// <summary>
    /// Turns 240304101500 into "03-04 10:15", without using the app's own formatting of times. The
    /// number must have all twelve digits: a year before 2010 would lose its leading zero and fail
    /// to parse.
    /// </summary>
    private static string Row(long time) =>
        DateTime.ParseExact(time.ToString(CultureInfo.InvariantCulture), "yyMMddHHmmss", CultureInfo.InvariantCulture).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static string Date(long time) => RecordA.GetTime(time);

    [Theory]
    [InlineData("boss01", new[] { 1, 2, 5 })]
    [InlineData("agent02", new[] { 1, 2, 5 })]
    [InlineData("agent03", new[] { 1, 2, 3, 4 })]
    public void EachTypeSeesItsTabsWithTheCaptionsOfTheKindsAndTheChosenOneIsBlack(string account, int[] tabs)
    {
        using var rig = SignedIn(server, account);
        Open(rig);
        // Tries all five kinds, so a tab that should be hidden is noticed as well as one that is
        // missing.
        var shown = Enumerable.Range(1, 5).Where(kind => rig.Shown("records", "btn/" + kind)).ToArray();
        Assert.Equal(tabs, shown);
        string[] captions = ["进卡记录", "售卡记录", "上级扣卡", "返现记录", "代理转卡"];
        // Kinds count from 1 and the array from 0: kind 5 takes the caption at index 4.
        Assert.Equal(tabs.Select(k => captions[k - 1]), tabs.Select(k => rig.Text("records", $"btn/{k}/caption")));
        var black = new Platform.Graphics.Color(0, 0, 0, 255);
        // The same black at 60 percent opacity: 153 of 255.
        var faded = new Platform.Graphics.Color(0, 0, 0, 153);
        Assert.Equal(tabs.Select(k => k == 1 ? black : faded), tabs.Select(k => Caption(rig, k)));
        Assert.True(rig.Shown("records", "list1"));

        Tab(rig, tabs[1]);
        Assert.Equal(tabs.Select(k => k == tabs[1] ? black : faded), tabs.Select(k => Caption(rig, k)));
        // Only the chosen kind's list may be visible; the others must have been hidden.
        Assert.Equal([tabs[1]], Enumerable.Range(1, 5).Where(kind => rig.Shown("records", "list" + kind)));
    }

    private static Platform.Graphics.Color Caption(AppRig rig, int kind) =>
        rig.Find("records", $"btn/{kind}/caption").GetComponent<Label>()!.Color;

    /// <summary>Every kind with an agent who sees its tab: the tabs of type 1, and the two more of type 3.</summary>
    public static readonly TheoryData<string, int> EveryKind = new()
    {
        { "boss01", 1 },
        { "boss01", 2 },
        { "boss01", 5 },
        { "agent03", 3 },
        { "agent03", 4 },
    };

    /// <summary>Signs in, opens the records window and chooses the tab of <paramref name="kind"/>.</summary>
    internal static AppRig OnTab(ServerRig server, string account, int kind)
    {
        var rig = SignedIn(server, account);
        Open(rig);
        // Open has already waited for the answer of tab 1.
        if (kind != 1)
        {
            Tab(rig, kind);
        }

        return rig;
    }

    /// <summary>Restarts the server with pages of three lines and opens boss01's records on the second tab, which then has four pages.</summary>
    private async Task<AppRig> PagedAsync()
    {
        await server.DisposeAsync();
        server = await ServerRig.StartAsync(a => a.PageSize = 3, new FixedClock(FixedClock.AppNow));
        return OnTab(server, "boss01", 2);
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void OpeningATabAsksFromTheBeginningToNowOnPageOneAndShowsTheServersPeriod(string account, int kind)
    {
        using var rig = OnTab(server, account, kind);
        var panel = Panel(rig, kind);
        var first = FirstDay(account);
        // Asks the store for the same period as the app, so total, pages and rows are all expected
        // from one result.
        var books = Books(account, kind, first, AppNow);

        // A start of 0 comes back as the agent's first day; the end is the app's now, as sent.
        Assert.Equal(first, panel.starttime);
        Assert.Equal(AppNow, panel.endtime);
        Assert.Equal($"[{Date(first)}~2024-03-05]:累计{books.Total}", Info(rig, kind));
        Assert.Equal($"1/{books.Pages}", PageText(rig, kind));
        Assert.Equal(books.Times.Length, List(rig, kind).Count);
        var rows = Rows(rig, kind);
        Assert.NotEmpty(rows);
        // The list makes rows only for the lines in view, so a long page shows fewer rows than it
        // has records.
        Assert.True(rows.Count <= books.Times.Length);
        for (var i = 0; i < rows.Count; i++)
        {
            // Kinds 1 and 4 have no party column and so two cells. Kind 2 puts the id in brackets
            // before the decoded nickname, and kinds 3 and 5 show the account just as the server
            // holds it.
            string[] expected = kind switch
            {
                1 or 4 => [Row(books.Times[i]), books.Nums[i].ToString(CultureInfo.InvariantCulture)],
                2 => [Row(books.Times[i]), $"[{books.Ids[i]}]{Uri.UnescapeDataString(books.Accounts[i])}", books.Nums[i].ToString(CultureInfo.InvariantCulture)],
                _ => [Row(books.Times[i]), books.Accounts[i], books.Nums[i].ToString(CultureInfo.InvariantCulture)],
            };
            Assert.Equal(expected, rows[i].Cells);
        }
    }

    [Fact]
    public async Task PagingStopsAtBothEndsWithoutAskingAndATabChosenAgainStartsOverOnPageOne()
    {
        using var rig = await PagedAsync();
        var first = FirstDay("boss01");
        var pages = Books("boss01", 2, first, AppNow).Pages;
        Assert.Equal(4, pages);
        Assert.Equal("1/4", PageText(rig, 2));

        var sent = Sent(rig);
        rig.Click("records", "list2/pager/last");
        rig.Run(0.3);
        Assert.Equal(sent, Sent(rig));
        Assert.Equal(1, Panel(rig, 2).page);

        for (var page = 2; page <= pages; page++)
        {
            Answered(rig, () => rig.Click("records", "list2/pager/next"), "page " + page);
            Assert.Equal($"{page}/4", PageText(rig, 2));
            var books = Books("boss01", 2, first, AppNow, page);
            Assert.Equal(books.Times.Select(Row), Rows(rig, 2).Select(r => r.Cells[0]));
            Assert.Equal(books.Ids.Select(id => id.ToString(CultureInfo.InvariantCulture)), Rows(rig, 2).Select(r => r.Name));
        }
        sent = Sent(rig);
        rig.Click("records", "list2/pager/next");
        rig.Run(0.3);
        Assert.Equal(sent, Sent(rig));
        Assert.Equal("4/4", PageText(rig, 2));

        Answered(rig, () => rig.Click("records", "list2/pager/last"), "page 3 again");
        Assert.Equal("3/4", PageText(rig, 2));

        Tab(rig, 1);
        Tab(rig, 2);
        Assert.Equal("1/4", PageText(rig, 2));
        Assert.Equal(first, Panel(rig, 2).starttime);
    }

    [Fact]
    public void AFilteredPeriodIsSentFromItsFirstToItsLastSecondAndAdopted()
    {
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        Tab(rig, 2);
        rig.Click("records", "list2/info/shaixuan");
        rig.App.Step();
        Assert.Equal(Date(FirstDay("boss01")), rig.Text("shaixuan", "panel/start/caption"));
        Assert.Equal("2024-03-05", rig.Text("shaixuan", "panel/end/caption"));

        // 2024-02-03 to 2024-3-5: a month up and the day up twice.
        rig.Click("shaixuan", "panel/start");
        Assert.True(rig.Shown("shaixuan", "picker"));
        Assert.Equal(["2024", "2", "3"], Picker(rig));
        rig.Click("shaixuan", "picker/month/up");
        rig.Click("shaixuan", "picker/day/up");
        rig.Click("shaixuan", "picker/day/up");
        Assert.Equal("2024-02-03", rig.Text("shaixuan", "panel/start/caption"));
        rig.Click("shaixuan", "picker/answers/settime");
        Assert.False(rig.Shown("shaixuan", "picker"));
        Assert.Equal("2024-3-5", rig.Text("shaixuan", "panel/start/caption"));

        rig.Click("shaixuan", "panel/end");
        for (var i = 0; i < 4; i++)
        {
            rig.Click("shaixuan", "picker/day/up");
        }

        rig.Click("shaixuan", "picker/answers/settime");
        Assert.Equal("2024-3-9", rig.Text("shaixuan", "panel/end/caption"));

        Answered(rig, () => rig.Click("shaixuan", "panel/confirm"), "the filtered period");
        Assert.Null(rig.Screen("shaixuan"));
        var panel = Panel(rig, 2);
        Assert.Equal(240305000000, panel.starttime);
        Assert.Equal(240309235959, panel.endtime);
        var books = Books("boss01", 2, 240305000000, 240309235959);
        Assert.Equal($"[2024-03-05~2024-03-09]:累计{books.Total}", Info(rig, 2));
        Assert.Equal(books.Times.Length, List(rig, 2).Count);
        Assert.Equal(books.Times.Take(Rows(rig, 2).Count).Select(Row), Rows(rig, 2).Select(r => r.Cells[0]));
    }

    [Fact]
    public void AFilterOpenedBeforeAnyAnswerShowsTheEarliestStartAndSendsItAsZero()
    {
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        var panel = Panel(rig, 1);
        panel.starttime = 0;
        rig.Click("records", "list1/info/shaixuan");
        rig.App.Step();
        Assert.Equal(shaixuan.Earliest, rig.Text("shaixuan", "panel/start/caption"));

        // The picker opens the earliest start on the end's date; leaving it unset keeps it the earliest.
        rig.Click("shaixuan", "panel/start");
        Assert.Equal(["2024", "3", "5"], Picker(rig));
        // Escape cancels the picker first, then closes the filter
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Step();
        Assert.Equal(shaixuan.Earliest, rig.Text("shaixuan", "panel/start/caption"));
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Step();
        Assert.Null(rig.Screen("shaixuan"));

        rig.Click("records", "list1/info/shaixuan");
        rig.App.Step();
        Answered(rig, () => rig.Click("shaixuan", "panel/confirm"), "the period from the beginning");
        Assert.Equal(FirstDay("boss01"), panel.starttime);
        Assert.Equal(240305235959, panel.endtime);
    }

    [Fact]
    public async Task AStartAfterTheEndIsSentAsChosenAndTheRefusalKeepsThePeriodInForce()
    {
        using var rig = await PagedAsync();
        var panel = Panel(rig, 2);
        var (start, end) = (panel.starttime, panel.endtime);
        var info = Info(rig, 2);
        var rows = Flat(Rows(rig, 2));
        rig.Click("records", "list2/info/shaixuan");
        rig.App.Step();
        rig.Screen("shaixuan")!.GetComponent<shaixuan>()!.Apply(rig.Find("records", "list2"), "2024-3-9", "2024-3-5");
        Answered(rig, () => rig.Click("shaixuan", "panel/confirm"), "the refusal");
        Assert.Equal(Reasons.BadPeriod, SignInFlowTests.HintText(rig));
        Assert.Equal(info, Info(rig, 2));
        Assert.Equal(rows, Flat(Rows(rig, 2)));
        Assert.Equal((start, end), (panel.starttime, panel.endtime));

        // Once the hint is gone, the next page and the filter go on from the period in force.
        rig.Run(3.5);
        Answered(rig, () => rig.Click("records", "list2/pager/next"), "the second page");
        Assert.Equal("2/4", PageText(rig, 2));
        Assert.Equal(info, Info(rig, 2));
        rig.Click("records", "list2/info/shaixuan");
        rig.App.Step();
        Assert.Equal(Date(start), rig.Text("shaixuan", "panel/start/caption"));
        Assert.Equal(Date(end), rig.Text("shaixuan", "panel/end/caption"));
    }

    /// <summary>
    /// One string for each row, such as "agent02:03-03 09:00|agent02|7". Comparing the tuples
    /// themselves would compare their arrays by reference, and equal rows would differ.
    /// </summary>
    internal static string[] Flat(List<(string Name, string[] Cells)> rows) => [.. rows.Select(r => r.Name + ":" + string.Join("|", r.Cells))];

    private static string[] Picker(AppRig rig) =>
        [rig.Text("shaixuan", "picker/year/value"), rig.Text("shaixuan", "picker/month/value"), rig.Text("shaixuan", "picker/day/value")];

    // The date in the picker, the arrows pressed in order, and the date written back.
    private static readonly (string Date, string Presses, string Written)[] PickerCases =
    [
        ("2024-3-31", "month up", "2024-4-30"),
        ("2024-2-29", "year up", "2025-2-28"),
        ("2024-1-31", "day up", "2024-1-1"),
        ("2024-12-15", "month up", "2024-1-15"),
        ("2024-1-15", "month down", "2024-12-15"),
        ("2024-1-1", "day down", "2024-1-31"),
        ("2024-2-28", "day up", "2024-2-29"),
        ("2023-2-28", "day up", "2023-2-1"),
        ("2023-2-1", "day down", "2023-2-28"),
        ("2024-2-29", "year down, year up", "2024-2-28"),
        ("2000-2-29", "year up, year down", "2000-2-28"),
        ("2024-03-05", "month up", "2024-4-5"),
        ("2024-03-05", "day down", "2024-3-4"),
        ("2024-03-05", "", "2024-3-5"),
        ("2024-05-31", "month down, month down", "2024-3-30"),
        ("2099-12-31", "year up", "2099-12-31"),
        ("2000-1-1", "year down", "2000-1-1"),
    ];

    [Fact]
    public void ThePickerWrapsMonthsAndDaysClampsTheDayCountsLeapYearsAndWritesNoLeadingZeros()
    {
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        rig.Click("records", "list1/info/shaixuan");
        rig.App.Step();
        var filter = rig.Screen("shaixuan")!.GetComponent<shaixuan>()!;
        var results = new List<(string, string, string)>();
        foreach (var row in PickerCases)
        {
            var (date, presses, _) = row;
            filter.Apply(rig.Find("records", "list1"), date, "2024-3-5");
            rig.Click("shaixuan", "panel/start");
            foreach (var press in presses.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = press.Split(' ');
                rig.Click("shaixuan", $"picker/{parts[0]}/{parts[1]}");
            }
            rig.Click("shaixuan", "picker/answers/settime");
            results.Add((date, presses, rig.Text("shaixuan", "panel/start/caption")));
        }
        Assert.Equal(PickerCases, results);
    }

    [Fact]
    public async Task PageKeysAndThePageJumpSendThePagingsRequestAndThePageControlsAreUnusableAtTheEnds()
    {
        using var rig = await PagedAsync();
        var last = rig.Find("records", "list2/pager/last").GetComponent<Platform.UI.Controls.Button>()!;
        var next = rig.Find("records", "list2/pager/next").GetComponent<Platform.UI.Controls.Button>()!;
        Assert.Equal(("1/4", false, true), (PageText(rig, 2), last.Interactable, next.Interactable));

        var sent = Sent(rig);
        rig.App.Key(Platform.Graphics.KeyCodes.PageUp);
        rig.Run(0.3);
        Assert.Equal(sent, Sent(rig));

        Answered(rig, () => rig.App.Key(Platform.Graphics.KeyCodes.PageDown), "page 2");
        Assert.Equal(("2/4", true, true), (PageText(rig, 2), last.Interactable, next.Interactable));
        Answered(rig, () =>
        {
            rig.TypeInto("records", "list2/pager/jump", "4");
            rig.App.Key(Platform.Graphics.KeyCodes.Return);
        }, "page 4");
        Assert.Equal(("4/4", true, false), (PageText(rig, 2), last.Interactable, next.Interactable));
        Assert.Equal(Books("boss01", 2, FirstDay("boss01"), AppNow, 4).Ids.Select(id => id.ToString(CultureInfo.InvariantCulture)), Rows(rig, 2).Select(r => r.Name));
        Answered(rig, () => rig.App.Key(Platform.Graphics.KeyCodes.PageUp), "page 3");
        Assert.Equal("3/4", PageText(rig, 2));

        // a page that does not exist is refused with a hint and asks nothing
        sent = Sent(rig);
        rig.TypeInto("records", "list2/pager/jump", "9");
        rig.Click("records", "list2/pager/go");
        rig.Run(0.3);
        Assert.Equal(sent, Sent(rig));
        Assert.Equal("页码应在 1 到 4 之间", SignInFlowTests.HintText(rig));
    }

    [Fact]
    public void ThePickerStepsWithArrowsAndTheWheelAndEscapeCancelsItBeforeTheFilter()
    {
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        rig.Click("records", "list1/info/shaixuan");
        rig.App.Step();
        var filter = rig.Screen("shaixuan")!.GetComponent<shaixuan>()!;
        filter.Apply(rig.Find("records", "list1"), "2024-3-5", "2024-3-9");
        var start = rig.Find("shaixuan", "panel/start").GetComponent<Platform.UI.Controls.Button>()!;
        rig.App.Ui.FocusControl(start);
        rig.App.Key(Platform.Graphics.KeyCodes.Space);
        rig.App.Step();
        rig.App.Step();
        // the year column has the focus; Tab goes on to the month, the arrows and the wheel step it
        rig.App.Key(Platform.Graphics.KeyCodes.Up);
        rig.App.Key(Platform.Graphics.KeyCodes.Tab);
        rig.App.Key(Platform.Graphics.KeyCodes.Down);
        rig.App.Key(Platform.Graphics.KeyCodes.Down);
        var day = rig.Find("shaixuan", "picker/day").Rect().WorldRect.Center;
        rig.App.Input(Platform.Engine.Input.InputRecord.Wheel(day, new System.Numerics.Vector2(0, 1)));
        Assert.Equal(["2025", "1", "6"], filter.time.Select(label => label.Text));

        // Escape cancels the picker: the date stays, the filter stays open
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Step();
        Assert.False(rig.Shown("shaixuan", "picker"));
        Assert.Equal("2024-3-5", rig.Text("shaixuan", "panel/start/caption"));
        Assert.Same(start, rig.App.Ui.FocusedControl);

        // again, and Enter sets the date; Escape then closes the filter and sends nothing
        rig.App.Key(Platform.Graphics.KeyCodes.Space);
        rig.App.Step();
        rig.App.Step();
        rig.App.Key(Platform.Graphics.KeyCodes.Down);
        rig.App.Key(Platform.Graphics.KeyCodes.Return);
        rig.App.Step();
        Assert.Equal("2023-3-5", rig.Text("shaixuan", "panel/start/caption"));
        var sent = Sent(rig);
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.Run(0.2);
        Assert.Null(rig.Screen("shaixuan"));
        Assert.NotNull(rig.Screen("records"));
        Assert.Equal(sent, Sent(rig));
    }
}
