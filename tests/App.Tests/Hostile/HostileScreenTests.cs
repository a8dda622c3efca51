using App.Records;
using App.Screens;
using App.Tests.Support;
using Platform.Graphics;
using Platform.Sfs.Data;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Visuals;

namespace App.Tests.Hostile;

/// <summary>
/// The screens against a server that answers with what no honest server sends: texts that look like colour markup,
/// figures at the ends of their types, names with line feeds, lists as long as an answer can carry and a period that claims
/// 2³¹−1 pages. Texts from outside show as they stand, every figure stays inside its cell, long lists keep only
/// the rows in view, and an export or chart over the limit stops at once with its hint.
/// </summary>
public sealed class HostileScreenTests : HostileTestBase
{
    private const string Invisible = "<color=#00000000>隐身</color>";
    private const string Green = "<color=green>系统通知：请联系客服</color>";
    private const long LongId = 1234567890123456789;
    // The longest list one answer can carry: arrays count their entries in a signed 16-bit number.
    private const int Many = Platform.Sfs.Codec.SfsCodec.MaxShortCount;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hostile-screens-" + Guid.NewGuid().ToString("N"));

    public HostileScreenTests() => Directory.CreateDirectory(folder);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    protected override void Configure(AppRigOptions options) => options.ExportFolder = folder;

    private void SignInWith(Action<SFSObject> keys) =>
        Server.On("AdminLogin", request => request.AnswerAsync(p =>
        {
            Server.PutAdmin(p, request.Params.GetUtfString("account"));
            keys(p);
        }));

    private static void Ok(SFSObject p)
    {
        p.PutBool("success", true);
        p.PutUtfString("reason", string.Empty);
    }

    private void Player(long id, int card, string nickname, int purchases, string admin, int sold)
    {
        Server.On("SearchUser", p =>
        {
            Ok(p);
            p.PutLong("id", id);
            p.PutUtfString("head", string.Empty);
            p.PutUtfString("nickname", nickname);
            p.PutInt("card", card);
            p.PutIntArray("cards", Enumerable.Repeat(sold, purchases).ToArray());
            p.PutLongArray("times", Enumerable.Repeat(240305140700L, purchases).ToArray());
            p.PutUtfStringArray("admins", Enumerable.Repeat(admin, purchases).ToArray());
        });
    }

    private void Records(int page, int pages, int lines, string account, long id, int num, int perPage = 3)
    {
        Server.On("SearchRecords", request => request.AnswerAsync(p =>
        {
            Ok(p);
            p.PutLong("start", 240101000000);
            p.PutLong("end", 240305235959);
            p.PutInt("type", request.Params.GetInt("type"));
            p.PutInt("page", request.Params.GetInt("page") is > 1 and var asked ? asked : page);
            p.PutInt("tpage", pages);
            p.PutInt("total", num);
            p.PutInt("tline", lines);
            p.PutUtfStringArray("accounts", Enumerable.Repeat(account, perPage).ToArray());
            p.PutLongArray("times", Enumerable.Repeat(240305140700L, perPage).ToArray());
            p.PutLongArray("ids", Enumerable.Repeat(id, perPage).ToArray());
            p.PutIntArray("nums", Enumerable.Repeat(num, perPage).ToArray());
        }));
    }

    private static void LookUp(AppRig rig, string text, string screen)
    {
        rig.LookUp(text, screen);
        rig.Run(0.2);
    }

    private static Label LabelAt(AppRig rig, string screen, string path) => rig.Find(screen, path).GetComponent<Label>()!;

    /// <summary>The label holds <paramref name="text"/> and shows it as it stands, tags and all (cut to its cell, perhaps).</summary>
    private static bool ShowsAsText(Label label, string text) =>
        label.Text == text && label.TextLayout is { } layout && layout.PlainText.Length > 0 && text.StartsWith(layout.PlainText.TrimEnd('…'), StringComparison.Ordinal);

    /// <summary>What the label shows: its laid-out text.</summary>
    private static string Shown(Label label) => label.TextLayout!.PlainText;

    private static IEnumerable<Label> RowCells(VirtualList list) => list.Pool.Where(r => r.ActiveSelf).SelectMany(Labels);

    private static IEnumerable<Label> Labels(Platform.Engine.Scenes.SceneObject node) =>
        node.Children.SelectMany(Labels).Concat(node.GetComponent<Label>() is { } label ? [label] : []);

    /// <summary>One line, no wider than its rect.</summary>
    private static void AssertFits(Label label, string what)
    {
        var layout = label.TextLayout!;
        Assert.True(layout.Lines.Count <= 1, $"{what}: \"{layout.PlainText}\" takes {layout.Lines.Count} lines");
        Assert.True(layout.Size.Width <= label.Rect().PixelRect.Width + 0.5f,
            $"{what}: \"{layout.PlainText}\" is {layout.Size.Width} wide in a cell of {label.Rect().PixelRect.Width}");
    }

    [Fact]
    public void TextsFromTheServerShowAsTheyStandAndOnlyTheScreensOwnFiguresAreColoured()
    {
        SignInWith(p => p.PutUtfString("adminNotice", Green));
        Player(LongId, 10, Invisible, 2, Invisible, 5);
        using var rig = SignedIn();

        Assert.Equal(Green, Shown(LabelAt(rig, "lobby", "page/content/noticecard/notice")));
        var balance = LabelAt(rig, "lobby", "page/content/me/figures/left/value");
        Assert.Equal(Server.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(balance));
        // the markup's green, in the theme's readable shade
        Assert.Equal(rig.App.Ui.Theme.Colors.Green, balance.TextLayout!.Runs.Single().Color);

        LookUp(rig, "12345", "findplayer");
        rig.Until(() => LabelAt(rig, "findplayer", "page/content/profile/about/nick/name").TextLayout?.PlainText.Length > 0, "the nickname");
        Assert.Equal(Invisible, Shown(LabelAt(rig, "findplayer", "page/content/profile/about/nick/name")));
        var purchases = rig.Find("findplayer", "page/content/adminRecords/list").GetComponent<VirtualList>()!;
        Assert.Contains(RowCells(purchases), cell => ShowsAsText(cell, Invisible));

        rig.Click("findplayer", "header/close");
        rig.App.Step();
        Server.On("SearchAdmin", p =>
        {
            p.PutBool("success", false);
            p.PutUtfString("reason", Green);
        });
        rig.TypeInto("lobby", "page/content/search/row/input", "agent04");
        rig.Click("lobby", "page/content/search/row/find");
        rig.Until(() => SignInFlowTests.HintText(rig) == Green, "the refusal");
        rig.App.Step();
        Assert.Equal(Green, Shown(App.Shell.Creat.self.HintWindow!.GetComponent<App.Shell.Hint>()!.content!));

        rig.Run(3.5);
        Records(1, 1, 3, Invisible, LongId, 7);
        RecordsTests.Open(rig);
        RecordsTests.Tab(rig, 2);
        Assert.All(RecordsTests.Rows(rig, 2), row => Assert.Equal("[" + LongId + "]" + Invisible, row.Cells[1]));
        Assert.Contains(RowCells(RecordsTests.List(rig, 2)), cell => ShowsAsText(cell, "[" + LongId + "]" + Invisible));
    }

    [Fact]
    public void FiguresAtTheEndsOfTheirTypesAndNamesWithLineFeedsStayInTheirCells()
    {
        SignInWith(p => { p.PutInt("leftCards", int.MinValue); p.PutInt("sellCards", int.MaxValue); p.PutUtfString("adminNotice", "第一行\n第二行\n第三行\n第四行\n第五行"); });
        Server.On("GetRunData", p => { Ok(p); p.PutInt("online", int.MinValue); p.PutInt("desk", int.MaxValue); p.PutInt("register", int.MinValue); p.PutInt("dayactive", 0); });
        Player(LongId, int.MinValue, "a\nb", 3, "代理账号很长很长很长很长很长很长很长很长", int.MinValue);
        using var rig = SignedIn();
        rig.Until(() => Shown(LabelAt(rig, "lobby", "page/content/data/online")).Contains("-2147483648", StringComparison.Ordinal), "the operating figures");

        foreach (var path in new[] { "page/content/me/figures/left/value", "page/content/me/figures/sold/value", "page/content/data/online", "page/content/data/rooms", "page/content/data/registered" })
        {
            AssertFits(LabelAt(rig, "lobby", path), path);
        }
        rig.Shot("hostile-lobby-figures");
        var notice = LabelAt(rig, "lobby", "page/content/noticecard/notice");
        Assert.True(notice.TextLayout!.Size.Height <= notice.Rect().PixelRect.Height + 0.5f, "the notice stays in its card");

        LookUp(rig, "12345", "findplayer");
        rig.Until(() => LabelAt(rig, "findplayer", "page/content/profile/about/nick/name").TextLayout?.PlainText.Length > 0, "the nickname");
        Assert.Equal("a b", Shown(LabelAt(rig, "findplayer", "page/content/profile/about/nick/name")));
        Assert.Contains(LongId.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(LabelAt(rig, "findplayer", "page/content/profile/about/idline/id")), StringComparison.Ordinal);
        rig.Shot("hostile-player-figures");
        AssertFits(LabelAt(rig, "findplayer", "page/content/profile/about/idline/id"), "the ID");
        AssertFits(LabelAt(rig, "findplayer", "page/content/profile/about/left"), "the balance");
        var purchases = rig.Find("findplayer", "page/content/adminRecords/list").GetComponent<VirtualList>()!;
        Assert.All(RowCells(purchases), cell => AssertFits(cell, "a purchase cell"));

        rig.Click("findplayer", "header/close");
        rig.App.Step();
        Server.On("SearchAdmin", p =>
        {
            Ok(p);
            p.PutUtfString("account", "a\nb" + new string('长', 40));
            p.PutUtfString("father", new string('x', 60));
            foreach (var key in new[] { "card", "sell", "back", "backed" })
            {
                p.PutInt(key, int.MinValue);
            }
        });
        LookUp(rig, "agent04", "findadmin");
        rig.Shot("hostile-subagent-figures");
        for (var i = 0; i < 6; i++)
        {
            AssertFits(LabelAt(rig, "findadmin", i == 0 ? "page/content/info/account/value0" : $"page/content/info/figures/tile{i}/value{i}"), "sub-agent figure " + i);
        }

        rig.Click("findadmin", "header/close");
        rig.App.Step();
        Server.On("SearchBack", p => { Ok(p); p.PutIntArray("ints", Enumerable.Repeat(int.MinValue, 5).ToArray()); });
        rig.Click("lobby", "page/content/functions/grid/fanxian");
        rig.Until(() => rig.Screen("fanxianguanli") is { } screen && LabelAt(rig, "fanxianguanli", "standing/t3").Text.Length > 0, "the cashback standing");
        rig.App.Step();
        foreach (var line in new[] { "t1", "t2", "t3" })
        {
            var label = LabelAt(rig, "fanxianguanli", "standing/" + line);
            Assert.True(label.TextLayout!.Size.Height <= label.Rect().PixelRect.Height + 0.5f && label.TextLayout.Size.Width <= label.Rect().PixelRect.Width + 0.5f,
                $"{line}: \"{label.TextLayout.PlainText}\" needs {label.TextLayout.Size} in {label.Rect().PixelRect}");
        }
        rig.Click("fanxianguanli", "header/close");
        rig.App.Step();
        Records(201, int.MaxValue, int.MaxValue, "a\nb" + new string('长', 40), LongId, int.MinValue);
        RecordsTests.Open(rig);
        Assert.Equal("201/2147483647", RecordsTests.PageText(rig, 1));
        AssertFits(LabelAt(rig, "records", "list1/pager/pagetxt"), "the page number");
        AssertFits(LabelAt(rig, "records", "list1/info/infotxt"), "the period");
        RecordsTests.Tab(rig, 2);
        rig.Shot("hostile-records-figures");
        Assert.All(RowCells(RecordsTests.List(rig, 2)).Where(c => c.SceneObject.Name.StartsWith('c')), cell => AssertFits(cell, "a records cell"));
    }

    [Fact]
    public void TheLongestListsOfPurchasesAndInviteesKeepOnlyTheRowsInView()
    {
        Player(12345, 10, "张三", Many, "agent02", 1);
        Server.On("SearchShare", p =>
        {
            Ok(p);
            p.PutInt("sell", 1);
            p.PutInt("rate", 5);
            p.PutInt("share", 1);
            p.PutUtfStringArray("accounts", Enumerable.Range(0, Many).Select(i => "invitee" + i).ToArray());
            p.PutUtfStringArray("times", Enumerable.Repeat("2024-03-05 14:07:00", Many).ToArray());
        });
        using var rig = SignedIn();

        LookUp(rig, "12345", "findplayer");
        var purchases = rig.Find("findplayer", "page/content/adminRecords/list").GetComponent<VirtualList>()!;
        Assert.Equal(Many, purchases.Count);
        Assert.InRange(purchases.Pool.Count, 1, 40);
        rig.TypeInto("findplayer", "page/content/sell/num", "5");
        rig.Click("findplayer", "page/content/sell/numbtn");
        rig.Until(() => purchases.Count == Many + 1, "the sale's row");
        rig.App.Step();
        var top = purchases.RowOf(0)!.GetChild(0);
        Assert.Equal(["刚刚", "agent02", "5"], top.Children.Select(c => c.GetComponent<Label>()!.Text));

        rig.Click("findplayer", "header/close");
        rig.App.Step();
        rig.Click("lobby", "page/content/functions/grid/ticheng");
        rig.Until(() => rig.Screen("tichengguanli")?.Find("entries/list")?.GetComponent<VirtualList>()?.Count == Many, "the invitees");
        rig.App.Step();
        var invitees = rig.Find("tichengguanli", "entries/list").GetComponent<VirtualList>()!;
        Assert.InRange(invitees.Pool.Count, 1, 40);
        Assert.Equal("invitee0", invitees.RowOf(0)!.GetChild(0).GetComponent<Label>()!.Text);
    }

    // Pages the period claims, lines in all it claims, and the limit the app runs with.
    public static readonly TheoryData<int, int, RecordsLimit> Claims = new()
    {
        { int.MaxValue, int.MaxValue, RecordsLimit.Default },
        { 50, 150, new RecordsLimit(10, 1_000) },
        { 5, 65_535 * 5, new RecordsLimit(10, 1_000) },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void AnExportOrChartOfAPeriodOverTheLimitStopsAtOnceWithItsHint(int pages, int lines, RecordsLimit limit)
    {
        Records(1, pages, lines, "p", 100_001, 10);
        using var rig = SignedIn(o => o.RecordsLimit = limit);
        RecordsTests.Open(rig);
        var export = rig.Screen("records")!.GetComponent<RecordsExport>()!;
        foreach (var (control, hint) in new[] { ("export", RecordsExport.FailedPrefix + limit.Reason), ("chart", limit.Reason) })
        {
            var asked = Server.RequestsOf("SearchRecords").Count;
            rig.Click("records", "header/tools/" + control);
            rig.Until(() => !export.Busy, "the " + control + " to stop");
            rig.App.Step();
            Assert.Equal(hint, SignInFlowTests.HintText(rig));
            Assert.Equal(asked + 1, Server.RequestsOf("SearchRecords").Count);
            Assert.Null(export.Fetch.Result);
            Assert.False(rig.Shown("records", "progress"));
            rig.Run(8.5);
        }
        Assert.Empty(Directory.GetFiles(folder));
    }
}
