using System.Globalization;
using System.Text;
using App.Records;
using App.Screens;
using App.Tests.Support;
using Server.Agents;
using Tests.Shared;
using static App.Tests.RecordsTests;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>The reference server with the seeded January of <see cref="RecordsSeed"/>, 1,000 lines a page, once for the class.</summary>
public sealed class ExportServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it creates the first test of
    /// the class.
    /// </summary>
    public ServerRig Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The page size decides the request counts the tests expect, such as 20 pages for the
        // seeded sales, and Pages reads the store with the same 1000. The clock is fixed so that
        // periods worked out from the present do not move.
        Server = await ServerRig.StartAsync(a => a.PageSize = 1000, new FixedClock(FixedClock.AppNow));
        await RecordsSeed.RunAsync(Server.Host.Store);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// The records window's export and chart against the reference server: every page fetched one request at a time,
/// the CSV's mark, header, rows and order against the server's own pages, cancel and a stopped server leaving no
/// file, and the chart's bars against the period's total.
/// </summary>
public sealed class ExportTests : IClassFixture<ExportServer>, IDisposable
{
    /// <summary>
    /// Shared by the tests of the class, so a test that stops it must start it again.
    /// </summary>
    private readonly ServerRig server;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "export-tests-" + Guid.NewGuid().ToString("N"));

    public ExportTests(ExportServer fixture)
    {
        server = fixture.Server;
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Points the app's export at this test's folder, so the tests can count files there. The
    /// caller disposes the rig.
    /// </summary>
    private AppRig SignedIn(string account) =>
        new AppRig(server.Port, configure: o => o.ExportFolder = folder).Ready().SignIn(account);

    /// <summary>Signs in, opens the tab of <paramref name="kind"/> and, for January, filters it to the seeded month.</summary>
    private AppRig OnPeriod(string account, int kind, bool january)
    {
        var rig = SignedIn(account);
        Open(rig);
        // Kind 1 is taken to be the tab the window opens with, so it needs no click.
        if (kind != 1)
        {
            Tab(rig, kind);
        }

        if (january)
        {
            rig.Click("records", $"list{kind}/info/shaixuan");
            rig.App.Step();
            // The dates are set on the filter window directly, and the confirm click then asks the
            // server for that month.
            rig.Screen("shaixuan")!.GetComponent<shaixuan>()!.Apply(rig.Find("records", "list" + kind), "2024-1-1", "2024-1-31");
            Answered(rig, () => rig.Click("shaixuan", "panel/confirm"), "the seeded month");
            // Checked here because the tests compare the export with the seeded month; a filter
            // that failed to apply would otherwise show up later as wrong rows.
            Assert.Equal((RecordsSeed.MonthStart, RecordsSeed.MonthEnd), (Panel(rig, kind).starttime, Panel(rig, kind).endtime));
        }
        return rig;
    }

    private static RecordsExport Export(AppRig rig) => rig.Screen("records")!.GetComponent<RecordsExport>()!;

    private static string? Hint(AppRig rig) => SignInFlowTests.HintText(rig);

    /// <summary>Every page of the period straight from the server's store.</summary>
    private List<RecordsPage> Pages(string account, int kind, long start, long end)
    {
        var store = server.Host.Store;
        var id = store.FindAgent(account)!.Id;
        var first = store.ReadRecords(id, kind, start, end, 1, 1000);
        // The first page tells how many there are: with 20, pages 2 to 20 are read as 19 more. Max
        // keeps the count at 0 for an empty period, where 0 - 1 would make Range throw.
        return [first, .. Enumerable.Range(2, Math.Max(0, first.Pages - 1)).Select(p => store.ReadRecords(id, kind, start, end, p, 1000))];
    }

    // The rows a page's lines make, written out here on their own terms.
    private static IEnumerable<string[]> Expected(int kind, RecordsPage page) =>
        Enumerable.Range(0, page.Times.Length).Select(i =>
        {
            // ParseExact throws on a number that is not a real time, so the raw digits RecordsCsv
            // falls back to are not expected here.
            var time = DateTime.ParseExact(page.Times[i].ToString(CultureInfo.InvariantCulture), "yyMMddHHmmss", CultureInfo.InvariantCulture)
                .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            var num = page.Nums[i].ToString(CultureInfo.InvariantCulture);
            // Only kind 2 has an id column and an account that needs unescaping, and it is
            // unescaped before the guard looks at it. The last arm serves kinds 3 and 5.
            return kind switch
            {
                1 or 4 => new[] { time, num },
                2 => [time, page.Ids[i].ToString(CultureInfo.InvariantCulture), Guarded(Uri.UnescapeDataString(page.Accounts[i])), num],
                _ => [time, Guarded(page.Accounts[i]), num],
            };
        });

    /// <summary>
    /// Puts a quote before text that a spreadsheet would read as a formula, so "-5" becomes "'-5".
    /// It is meant for names only; a guarded number would turn into text.
    /// </summary>
    private static string Guarded(string text) => text.Length > 0 && "=+-@".Contains(text[0], StringComparison.Ordinal) ? "'" + text : text;

    /// <summary>
    /// Account, kind, whether to filter to January, and the header row. Kind 4 keeps the period its
    /// tab opens with.
    /// </summary>
    public static readonly TheoryData<string, int, bool, string[]> Kinds = new()
    {
        { "boss01", 2, true, ["时间", "玩家ID", "玩家昵称", "房卡"] },
        { "boss01", 5, true, ["时间", "代理账号", "房卡"] },
        { "agent02", 1, true, ["时间", "房卡"] },
        { "agent03", 3, true, ["时间", "上级账号", "房卡"] },
        { "agent03", 4, false, ["时间", "金额"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheExportOfAKindWritesEveryLineOfItsPagesInOrderUnderItsChineseHeader(string account, int kind, bool january, string[] header)
    {
        using var rig = OnPeriod(account, kind, january);
        var panel = Panel(rig, kind);
        var pages = Pages(account, kind, panel.starttime, panel.endtime);
        var sent = Sent(rig);
        rig.Click("records", "header/tools/export");
        rig.App.Step();
        Assert.True(rig.Shown("records", "progress"));
        rig.Until(() => Hint(rig)?.StartsWith("已导出到 ", StringComparison.Ordinal) == true, "the export", 30);
        Assert.False(rig.Shown("records", "progress"));

        // One request a page, and the file the hint names, in the folder, named by account, kind and period.
        Assert.Equal(sent + Math.Max(1, pages[0].Pages), Sent(rig));
        var path = Hint(rig)!["已导出到 ".Length..];
        var caption = App.Records.RecordKind.Of(kind)!.Caption;
        Assert.Equal(Path.Combine(folder, $"{account}-{caption}-20{panel.starttime / 1_000_000}-20{panel.endtime / 1_000_000}.csv"), path);
        Assert.Equal([path], Directory.GetFiles(folder));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var rows = Csv(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 3, bytes.Length - 3));
        Assert.Equal(header, rows[0]);
        var expected = pages.SelectMany(p => Expected(kind, p)).ToList();
        Assert.Equal(pages[0].Lines, expected.Count);
        Assert.Equal(expected, rows.Skip(1));
        if (january && kind == 2)
        {
            Assert.Equal(RecordsSeed.Sales, expected.Count);
        }
    }

    [Fact]
    public void NicknamesThatASpreadsheetWouldTakeForAFormulaAreQuotedAndNegativeCardsStayNumbers()
    {
        using var rig = OnPeriod("boss01", 2, january: true);
        rig.Click("records", "header/tools/export");
        rig.Until(() => Hint(rig)?.StartsWith("已导出到 ", StringComparison.Ordinal) == true, "the export", 30);
        var rows = Csv(File.ReadAllText(Hint(rig)!["已导出到 ".Length..], Encoding.UTF8)).Skip(1).ToList();
        var names = rows.Select(r => r[2]).Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "'+86 王", "'-5", "'=HYPERLINK(\"http://x\")", "'@团队", "a,b\"c", "张三丰", "🐼熊猫" }.Order(StringComparer.Ordinal), names);
        Assert.Contains(rows, r => r[3].StartsWith('-') && int.Parse(r[3], CultureInfo.InvariantCulture) < 0);
        Assert.All(rows, r => int.Parse(r[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ACancelMidwayLeavesNoFileSaysSoAndTheNextExportIsWhole()
    {
        using var rig = OnPeriod("boss01", 2, january: true);
        var export = Export(rig);
        rig.Click("records", "header/tools/export");
        rig.Until(() => export.Fetch.Fetched >= 5, "five pages");
        Assert.Equal($"已获取 {export.Fetch.Fetched}/20 页", rig.Text("records", "progress/card/count"));
        rig.Click("records", "progress/card/cancel");
        Assert.Equal(RecordsExport.CancelledText, Hint(rig));
        Assert.False(rig.Shown("records", "progress"));
        rig.Run(1);
        Assert.Empty(Directory.GetFileSystemEntries(folder));

        // The answer that was out when the export stopped is dropped; the next export starts from page 1.
        rig.Click("records", "header/tools/export");
        rig.Until(() => Hint(rig)?.StartsWith("已导出到 ", StringComparison.Ordinal) == true, "the second export", 30);
        Assert.Equal(RecordsSeed.Sales + 1, File.ReadAllLines(Directory.GetFiles(folder).Single()).Length);
    }

    [Fact]
    public async Task AServerStoppedMidwayStopsTheExportWithAHintAndNoFile()
    {
        using var rig = OnPeriod("boss01", 2, january: true);
        var export = Export(rig);
        rig.Click("records", "header/tools/export");
        rig.Until(() => export.Fetch.Fetched >= 3, "three pages");
        await server.StopAsync();
        try
        {
            rig.Until(() => Hint(rig) == RecordsExport.LostText, "the hint that the connection dropped");
            Assert.Equal(FetchState.Lost, export.Fetch.State);
            Assert.False(rig.Shown("records", "progress"));
            rig.Run(1);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            await server.StartAgainAsync();
        }
    }

    [Fact]
    public void TheChartsBarsAddUpToThePeriodsTotalAndTheExportAfterItFetchesNothingMore()
    {
        using var rig = OnPeriod("boss01", 2, january: true);
        var books = Pages("boss01", 2, RecordsSeed.MonthStart, RecordsSeed.MonthEnd);
        var sent = Sent(rig);
        rig.Click("records", "header/tools/chart");
        rig.Until(() => rig.Shown("records", "chart"), "the chart", 30);
        Assert.Equal(sent + 20, Sent(rig));
        var chart = rig.Find("records", "chart").GetComponent<SalesChart>()!;
        var data = chart.Data!;
        Assert.Equal(31, data.Buckets.Count);
        Assert.Equal(books[0].Total, data.Total);
        Assert.Equal(books[0].Total, data.Buckets.Sum(b => b.Up + b.Down));
        Assert.Equal(RecordsSeed.Sales, data.Buckets.Sum(b => b.Lines));
        Assert.Equal(RecordsSeed.EmptyDays, data.Buckets.Where(b => b.Lines == 0).Select(b => b.First.Day));
        Assert.Equal($"累计 {books[0].Total}（其中扣回 {data.Down}）", rig.Text("records", "chart/card/total"));
        rig.App.Step();
        Golden.Match(rig.Shot("records-chart-january"), "records-chart-january");

        // the pointer resting on a bar shows its day, the cards sold and the cards taken back
        var bucket = data.Buckets[14];
        var bar = rig.Find("records", "chart/card/bars/u14").GetComponent<Platform.UI.Layout.RectTransform>()!;
        rig.App.Input(Platform.Engine.Input.InputRecord.PointerMove(bar.WorldRect.Center));
        rig.Run(rig.App.Ui.Theme.Sizes.TooltipDelaySeconds + 0.1);
        Assert.Equal($"2024-01-15\n售出 {bucket.Up} 张\n扣回 {-bucket.Down} 张", rig.App.Ui.ShownTooltip?.Text);
        Golden.Match(rig.Shot("records-chart-tooltip"), "records-chart-tooltip");
        rig.App.Input(Platform.Engine.Input.InputRecord.PointerMove(new System.Numerics.Vector2(270, 60)));

        // The export of the same kind and period writes from the pages the chart fetched.
        rig.Click("records", "chart/back");
        rig.Click("records", "header/tools/export");
        rig.Until(() => Hint(rig)?.StartsWith("已导出到 ", StringComparison.Ordinal) == true, "the export", 30);
        Assert.Equal(sent + 20, Sent(rig));
        Assert.Equal(RecordsSeed.Sales + 1, File.ReadAllLines(Directory.GetFiles(folder).Single()).Length);
    }

    /// <summary>Reads CSV as spreadsheet programs do: rows by CRLF, cells by commas, quoted cells with doubled quotes.</summary>
    internal static List<string[]> Csv(string text)
    {
        // Works as a small state machine: cell collects the current text, cells the current row,
        // and quoted tells whether commas and line breaks are plain text. The input "a,b""c",1
        // followed by CRLF gives one row with a,b"c and 1.
        var rows = new List<string[]>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // A doubled quote inside a quoted cell stands for one. It has to be tested before
                // the closing quote, and ++i steps over the second so that it does not close the
                // cell.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append(text[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
            }
            else if (c == ',')
            {
                cells.Add(cell.ToString());
                cell.Clear();
            }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                i++;
                cells.Add(cell.ToString());
                cell.Clear();
                // The spread copies the cells into a new array, so clearing the list for the next
                // row leaves this one intact.
                rows.Add([.. cells]);
                cells.Clear();
            }
            else
            {
                cell.Append(c);
            }
        }
        Assert.False(quoted, "a quoted cell is left open");
        // The last CRLF empties both buffers, so anything left in them is a row without its
        // ending. Empty text passes and gives no rows.
        Assert.True(cell.Length == 0 && cells.Count == 0, "the last row has no CRLF");
        return rows;
    }
}
