using System.Text;
using App.Records;
using Center.Agent;

namespace App.Tests;

/// <summary>The export's plain parts on their own: the all-pages fetch, the CSV writer, the folder and name, the chart's bars.</summary>
public sealed class ExportPartsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the name is new each time and a
    /// test that counts the folder's entries sees only its own files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "export-parts-" + Guid.NewGuid().ToString("N"));

    public ExportPartsTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Runs after a failed test too; without recursive the delete would throw on a folder that
    /// still holds files.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds a successful answer whose defaults agree: three pages of one line with 10 cards each
    /// make the 3 lines and the total of 30. A test changes one argument to break that agreement.
    /// The count is what the answer really holds, while lines and total are only what it claims.
    /// </summary>
    private static AdminRecords Page(int page, int pages, int lines = 3, int total = 30, int kind = 2, long start = 240101000000, long end = 240131235959, int count = 1)
    {
        var answer = new AdminRecords { success = true, start = start, end = end, type = kind, page = page, tpage = pages, tline = lines, total = total };
        for (var i = 0; i < count; i++)
        {
            // The number falls with page and line, so lines gathered in page order run from newest
            // to oldest.
            answer.times.Add(240131120000 - page * 100 - i);
            answer.ids.Add(100_000 + page);
            answer.accounts.Add("p" + page);
            answer.nums.Add(10);
        }
        return answer;
    }

    /// <summary>
    /// Takes the place of the connection. RecordsFetch gets Send as a delegate and learns from its
    /// result whether the request went out; while Up is false nothing is recorded, so Sent holds
    /// only requests that left.
    /// </summary>
    private sealed class Sender
    {
        public List<(long Start, long End, int Kind, int Page)> Sent { get; } = [];

        public bool Up { get; set; } = true;

        public bool Send(long start, long end, int kind, int page)
        {
            if (Up)
            {
                Sent.Add((start, end, kind, page));
            }

            return Up;
        }
    }

    [Fact]
    public void TheFetchAsksPageAfterPageWithThePeriodTheFirstAnswerNamesAndGathersTheLinesInOrder()
    {
        var sender = new Sender();
        var fetch = new RecordsFetch(sender.Send);
        // The start is 0 here, and only page 1 is asked with it. The answer names 240101000000,
        // and pages 2 and 3 must carry that start instead.
        fetch.Start(2, 0, 240131235959);
        Assert.Equal([(0L, 240131235959L, 2, 1)], sender.Sent);
        fetch.Take(Page(1, 3));
        // One answer brings one request, so page 2 is out now and page 3 waits until page 2 has
        // been taken.
        Assert.Equal(2, sender.Sent.Count);
        fetch.Take(Page(2, 3));
        Assert.Equal(FetchState.Fetching, fetch.State);
        Assert.Equal((2, 3), (fetch.Fetched, fetch.Pages));
        fetch.Take(Page(3, 3));
        Assert.Equal(FetchState.Done, fetch.State);
        Assert.Equal([(0L, 240131235959L, 2, 1), (240101000000L, 240131235959L, 2, 2), (240101000000L, 240131235959L, 2, 3)], sender.Sent);
        Assert.Equal(["p1", "p2", "p3"], fetch.Result!.Lines.Select(l => l.Account));
        Assert.Equal((240101000000L, 30), (fetch.Result.Start, fetch.Result.Total));
    }

    // What the second answer differs in, and the state it leaves.
    public static readonly TheoryData<string, AdminRecords, FetchState, string> SecondAnswers = new()
    {
        { "refused", new AdminRecords { reason = "不行" }, FetchState.Failed, "不行" },
        { "refused without a reason", new AdminRecords(), FetchState.Failed, RecordsFetch.RefusedReason },
        { "more pages", Page(2, 4), FetchState.Failed, RecordsFetch.ChangedReason },
        { "more lines", Page(2, 3, lines: 4), FetchState.Failed, RecordsFetch.ChangedReason },
        { "another total", Page(2, 3, total: 31), FetchState.Failed, RecordsFetch.ChangedReason },
        { "another page", Page(3, 3), FetchState.Failed, RecordsFetch.ChangedReason },
        { "another kind", Page(2, 3, kind: 5), FetchState.Failed, RecordsFetch.ChangedReason },
        { "another end", Page(2, 3, end: 240130235959), FetchState.Failed, RecordsFetch.ChangedReason },
        { "the right page", Page(2, 3), FetchState.Fetching, "" },
    };

    /// <summary>
    /// The first answer fixes the page count, line count, total, kind and end, and the second must
    /// repeat them and be the page that was asked for. A total of 31 against 30 is enough to fail.
    /// A refusal fails with its own reason, or with RefusedReason when it brings none.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondAnswers))]
    public void ARefusalOrPagesThatChangedUnderTheFetchFailIt(string what, AdminRecords second, FetchState state, string reason)
    {
        var sender = new Sender();
        var fetch = new RecordsFetch(sender.Send);
        fetch.Start(2, 240101000000, 240131235959);
        fetch.Take(Page(1, 3));
        fetch.Take(second);
        // The tuples are compared inside Assert.True so that the row's name becomes the failure
        // message.
        Assert.True((state, reason) == (fetch.State, fetch.Reason), what);
        // Start sends page 1 and the first answer brings the request for page 2. Only the right
        // second page brings a third; a failed fetch asks for nothing more.
        Assert.Equal(state == FetchState.Fetching ? 3 : 2, sender.Sent.Count);
    }

    // Under a limit of 3 pages and 5 lines: the first answer, the second, and whether the second is asked for.
    public static readonly TheoryData<string, AdminRecords, AdminRecords?> OverTheLimit = new()
    {
        { "endless pages claimed", Page(1, int.MaxValue, lines: 3), null },
        { "more lines claimed than allowed", Page(1, 2, lines: 65_535), null },
        { "pages that bring more lines than claimed", Page(1, 2, lines: 4, count: 4), Page(2, 2, lines: 4, count: 4) },
    };

    [Theory]
    [MemberData(nameof(OverTheLimit))]
    public void APeriodOverTheLimitFailsWithItsHintAndLetsGoOfTheLines(string what, AdminRecords first, AdminRecords? second)
    {
        var sender = new Sender();
        var limit = new RecordsLimit(3, 5);
        var fetch = new RecordsFetch(sender.Send, limit);
        fetch.Start(2, 240101000000, 240131235959);
        fetch.Take(first);
        if (second is not null)
        {
            Assert.Equal(FetchState.Fetching, fetch.State);
            fetch.Take(second);
        }
        Assert.True((FetchState.Failed, limit.Reason) == (fetch.State, fetch.Reason), what);
        Assert.Equal(second is null ? 1 : 2, sender.Sent.Count);
        Assert.Null(fetch.Result);
        Assert.Contains("3页", limit.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void ACancelLetsGoOfTheLinesFetched()
    {
        var fetch = new RecordsFetch(new Sender().Send);
        fetch.Start(2, 240101000000, 240131235959);
        fetch.Take(Page(1, 3, count: 1000));
        Assert.Equal(1000, fetch.Result!.Lines.Count);
        fetch.Cancel();
        Assert.Null(fetch.Result);
    }

    /// <summary>
    /// Both answers agree with each other, so the gap shows only at the end: 1 + 1 lines were
    /// gathered against the 3 counted, and the fetch fails rather than hand over a short result as
    /// done.
    /// </summary>
    [Fact]
    public void FewerLinesThanCountedFailTheLastPage()
    {
        var fetch = new RecordsFetch(new Sender().Send);
        fetch.Start(2, 240101000000, 240131235959);
        fetch.Take(Page(1, 2, lines: 3));
        fetch.Take(Page(2, 2, lines: 3));
        Assert.Equal((FetchState.Failed, RecordsFetch.ChangedReason), (fetch.State, fetch.Reason));
    }

    /// <summary>
    /// An empty period answers with a page count of 0, not 1. That one answer must end the fetch,
    /// with a Result that is there but holds no lines.
    /// </summary>
    [Fact]
    public void APeriodWithoutLinesIsDoneAfterOnePage()
    {
        var sender = new Sender();
        var fetch = new RecordsFetch(sender.Send);
        fetch.Start(4, 240101000000, 240131235959);
        fetch.Take(Page(1, 0, lines: 0, total: 0, kind: 4, count: 0));
        Assert.Equal(FetchState.Done, fetch.State);
        Assert.Single(sender.Sent);
        Assert.Empty(fetch.Result!.Lines);
    }

    [Fact]
    public void AfterACancelTheAnswerStillOutIsDroppedAndTheNextFetchAsksOnlyThen()
    {
        var sender = new Sender();
        var fetch = new RecordsFetch(sender.Send);
        fetch.Start(2, 240101000000, 240131235959);
        fetch.Take(Page(1, 3));
        // Page 2 has been asked for and not answered at this point, so its answer can still come
        // in after the cancel.
        fetch.Cancel();
        Assert.Equal(FetchState.Cancelled, fetch.State);
        // The new fetch holds its first request back, as the old answer could otherwise be taken
        // for the reply to it. The count stays at 2.
        fetch.Start(2, 240101000000, 240131235959);
        Assert.Equal(2, sender.Sent.Count);
        // The late answer is dropped, so Fetched stays 0, but its arrival lets the new fetch send
        // its page 1 as the third request.
        fetch.Take(Page(2, 3));
        Assert.Equal(3, sender.Sent.Count);
        Assert.Equal(1, sender.Sent[^1].Page);
        Assert.Equal(0, fetch.Fetched);
        fetch.Take(Page(1, 3));
        Assert.Equal(1, fetch.Fetched);
        Assert.Equal(["p1"], fetch.Result!.Lines.Select(l => l.Account));
    }

    [Fact]
    public void ALostConnectionStopsTheFetchAndARequestThatCannotGoOutCountsAsOne()
    {
        var sender = new Sender();
        var fetch = new RecordsFetch(sender.Send);
        fetch.Start(2, 240101000000, 240131235959);
        fetch.ConnectionLost();
        Assert.Equal(FetchState.Lost, fetch.State);
        // An answer that comes in after the loss must not bring the fetch back to life.
        fetch.Take(Page(1, 3));
        Assert.Equal(FetchState.Lost, fetch.State);

        // Send now returns false, so Start itself ends in Lost instead of waiting for an answer
        // that cannot come.
        sender.Up = false;
        fetch.Start(2, 240101000000, 240131235959);
        Assert.Equal(FetchState.Lost, fetch.State);
    }

    // A line of each kind and the cells it writes.
    public static readonly TheoryData<int, RecordLine, string[]> Lines = new()
    {
        { 1, new RecordLine(240305140709, 0, "", 50), ["2024-03-05 14:07:09", "50"] },
        { 4, new RecordLine(240229235959, 0, "", -3), ["2024-02-29 23:59:59", "-3"] },
        { 2, new RecordLine(240101000000, 100_001, "%E5%BC%A0%E4%B8%89", 9), ["2024-01-01 00:00:00", "100001", "张三", "9"] },
        { 2, new RecordLine(240101000000, 100_002, "%3DSUM(A1)", -9), ["2024-01-01 00:00:00", "100002", "'=SUM(A1)", "-9"] },
        { 2, new RecordLine(240101000000, 100_003, "-5", 1), ["2024-01-01 00:00:00", "100003", "'-5", "1"] },
        { 3, new RecordLine(240101000000, 0, "@boss", 2), ["2024-01-01 00:00:00", "'@boss", "2"] },
        { 5, new RecordLine(240101000000, 0, "+agent", -2), ["2024-01-01 00:00:00", "'+agent", "-2"] },
        { 5, new RecordLine(240101000000, 0, "\tagent", 2), ["2024-01-01 00:00:00", "'\tagent", "2"] },
        { 5, new RecordLine(240101000000, 0, "a=b", 2), ["2024-01-01 00:00:00", "a=b", "2"] },
        { 1, new RecordLine(241301000000, 0, "", 1), ["241301000000", "1"] },
        { 1, new RecordLine(12345, 0, "", 1), ["12345", "1"] },
    };

    /// <summary>
    /// A time gets "20" in front and is written as a date only if it is one: month 13 in
    /// 241301000000 and the short 12345 stay as bare digits. Kind 2 is decoded before the check for
    /// a formula, so "%3DSUM(A1)" becomes "=SUM(A1)" and then gets its quote. Only the first
    /// character counts, which leaves "a=b" alone, and the number column keeps its minus without a
    /// quote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void EachKindWritesItsCellsAndTextThatLooksLikeAFormulaGetsAQuote(int kind, RecordLine line, string[] cells) =>
        Assert.Equal(cells, RecordsCsv.Cells(kind, line));

    [Fact]
    public void TheFileHasItsMarkAHeaderAndQuotedCellsAndTakesTheNextNameWhenOneIsTaken()
    {
        var set = new RecordSet(3, 240101000000, 240131235959, 1, 2, 3);
        set.Lines.Add(new RecordLine(240102030405, 0, "a,b\"c", 1));
        set.Lines.Add(new RecordLine(240102030404, 0, "x\ny", 2));
        var first = RecordsCsv.WriteFile(folder, "a.csv", set);
        var second = RecordsCsv.WriteFile(folder, "a.csv", set);
        // The second write must not replace the first file, so it gets "-2" before the extension.
        Assert.Equal((Path.Combine(folder, "a.csv"), Path.Combine(folder, "a-2.csv")), (first, second));
        var bytes = File.ReadAllBytes(first);
        Assert.Equal(bytes, File.ReadAllBytes(second));
        Assert.Equal("\uFEFF时间,上级账号,房卡\r\n2024-01-02 03:04:05,\"a,b\"\"c\",1\r\n2024-01-02 03:04:04,\"x\ny\",2\r\n", Encoding.UTF8.GetString(bytes));
        // Two writes leave two entries, so no working file may stay behind either.
        Assert.Equal(2, Directory.GetFileSystemEntries(folder).Length);
    }

    [Fact]
    public void ACancelledWriteLeavesNoFileAndANameThatIsAPathIsRefused()
    {
        var set = new RecordSet(1, 240101000000, 240131235959, 1, 5000, 0);
        for (var i = 0; i < 5000; i++)
        {
            set.Lines.Add(new RecordLine(240101000000 + i, 0, "", i));
        }

        using var cancel = new CancellationTokenSource();
        // The token is cancelled before the write starts. ThrowsAny is used because it also
        // accepts types derived from OperationCanceledException.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => RecordsCsv.WriteFile(folder, "b.csv", set, cancel.Token));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        foreach (var name in new[] { "../b.csv", "x/b.csv", "..", "/tmp/b.csv" })
        {
            // The name must be refused before anything is written, since it could otherwise lead
            // out of the folder. Throws wants exactly ArgumentException, not a type derived from
            // it.
            Assert.Throws<ArgumentException>(() => RecordsCsv.WriteFile(folder, name, set));
        }

        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    // The account and caption, and the name they make.
    [Theory]
    [InlineData("boss01", "售卡记录", 240101000000, 240131235959, "boss01-售卡记录-20240101-20240131.csv")]
    [InlineData("../../etc/passwd", "进卡记录", 240101000000, 240131235959, "______etc_passwd-进卡记录-20240101-20240131.csv")]
    [InlineData("a b:c*?\"<>|\\", "x", 240101000000, 240131235959, "a_b_c_______-x-20240101-20240131.csv")]
    [InlineData("", "", 0, 240131235959, "agent-records-0-20240131.csv")]
    [InlineData(".hidden", "代理转卡", 240101000000, 240101235959, "_hidden-代理转卡-20240101-20240101.csv")]
    public void TheFileNameKeepsOnlySafeCharacters(string account, string caption, long start, long end, string name)
    {
        // Unwanted characters are replaced one for one, so "../../" becomes six underscores. An
        // empty account becomes "agent", an empty caption "records", and a start of 0 is written
        // as "0".
        Assert.Equal(name, ExportFolder.FileName(account, caption, start, end));
        // The name equals its own last path part, so it holds no folder and fits what WriteFile
        // accepts.
        Assert.Equal(name, Path.GetFileName(name));
    }

    /// <summary>
    /// The cut applies to the account alone; the caption, both dates and the extension stay whole
    /// after the 64 letters.
    /// </summary>
    [Fact]
    public void TheAccountInTheNameIsCutAt64Characters() =>
        Assert.Equal(new string('a', 64) + "-x-20240101-20240101.csv", ExportFolder.FileName(new string('a', 200), "x", 240101000000, 240101235959));

    [Fact]
    public void TheFolderIsTheDocumentsThenTheDownloadsFolderThenDocumentsThenHome()
    {
        var home = Path.Combine(folder, "home");
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        var env = new Dictionary<string, string?>();
        // Home and the environment are both passed in, so the result does not depend on the
        // machine that runs the test. A variable that is not set reads as null.
        string Resolve() => ExportFolder.Resolve(home, name => env.GetValueOrDefault(name));

        // The cases build on each other: each adds a folder, an entry or a variable to what is
        // already there, so their order matters.
        Assert.Equal(home, Resolve());
        Directory.CreateDirectory(Path.Combine(home, "Documents"));
        Assert.Equal(Path.Combine(home, "Documents"), Resolve());

        Directory.CreateDirectory(Path.Combine(home, "下载"));
        Directory.CreateDirectory(Path.Combine(home, "文档"));
        // Only the download entry is written at first. It must win over the existing
        // home/Documents, and the documents entry appended next must win over it in turn.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DOWNLOAD_DIR=\"$HOME/下载\"\nXDG_MUSIC_DIR=\"$HOME/音乐\"\n");
        Assert.Equal(Path.Combine(home, "下载"), Resolve());
        File.AppendAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/文档\"\n");
        Assert.Equal(Path.Combine(home, "文档"), Resolve());

        // The environment wins over the file; a relative or missing folder is passed over.
        env["XDG_DOCUMENTS_DIR"] = "relative/docs";
        Assert.Equal(Path.Combine(home, "文档"), Resolve());
        env["XDG_DOCUMENTS_DIR"] = Path.Combine(home, "missing");
        Assert.Equal(Path.Combine(home, "文档"), Resolve());
        // $HOME is expanded in a variable's value just as in the file.
        env["XDG_DOCUMENTS_DIR"] = "$HOME/Documents";
        Assert.Equal(Path.Combine(home, "Documents"), Resolve());

        // XDG_CONFIG_HOME moves the file.
        env.Clear();
        var other = Path.Combine(folder, "other");
        Directory.CreateDirectory(other);
        // The moved file has only a download entry, which points at home. Home comes back although
        // home/Documents exists, and the documents entry of the old file no longer counts.
        File.WriteAllText(Path.Combine(other, "user-dirs.dirs"), $"XDG_DOWNLOAD_DIR=\"{home}\"\n");
        env["XDG_CONFIG_HOME"] = other;
        Assert.Equal(home, Resolve());
    }

    /// <summary>
    /// Makes a one-page set of kind 2 whose line count and total are worked out from the lines, so
    /// the two cannot disagree with them.
    /// </summary>
    private static RecordSet Set(long start, long end, params (long Time, int Num)[] lines)
    {
        var set = new RecordSet(2, start, end, 1, lines.Length, lines.Sum(l => l.Num));
        foreach (var (time, num) in lines)
        {
            set.Lines.Add(new RecordLine(time, 0, "", num));
        }

        return set;
    }

    [Fact]
    public void AMonthDrawsADayABarWithEmptyDaysAndTakeBacksBelow()
    {
        // February 2024 has 29 days, so the bar at index 28 is the 29th. It keeps 5 and -2 apart
        // instead of netting them to 3.
        var data = SalesChartData.Build(Set(240201000000, 240229235959, (240229100000, 5), (240229090000, -2), (240203000000, 7), (240201000001, 1)));
        Assert.False(data.Weekly);
        Assert.Equal(29, data.Buckets.Count);
        Assert.Equal(new DateOnly(2024, 2, 29), data.Buckets[^1].Last);
        Assert.Equal((5L, -2L, 2), (data.Buckets[28].Up, data.Buckets[28].Down, data.Buckets[28].Lines));
        Assert.Equal((7L, 0L), (data.Buckets[2].Up, data.Buckets[2].Down));
        Assert.Equal(0, data.Buckets[1].Lines);
        // The total is 5 - 2 + 7 + 1 = 11. MaxDown is the size of the deepest take-back, 2,
        // without its sign.
        Assert.Equal((11L, 7L, 2L), (data.Total, data.MaxUp, data.MaxDown));
    }

    // The period, and whether it draws days, its bars and the days per bar.
    [Theory]
    [InlineData(240101000000, 240229235959, false, 60, 1)]
    [InlineData(240101000000, 240301235959, true, 9, 7)]
    [InlineData(230101000000, 231231235959, true, 53, 7)]
    [InlineData(200101000000, 241231235959, true, 53, 35)]
    [InlineData(240305140000, 240305140700, false, 1, 1)]
    public void SixtyDaysDrawAsDaysAndLongerPeriodsAsWeeksFromMonday(long start, long end, bool weekly, int bars, int perBar)
    {
        // January and February 2024 make 60 days and stay days; one day more gives 61, which is 9
        // weeks. The five years make 1,827 days, so a bar takes 35 days, five whole weeks, to keep
        // to 53 bars.
        var data = SalesChartData.Build(Set(start, end, (end, 3), (start, -1)));
        Assert.Equal((weekly, bars, perBar), (data.Weekly, data.Buckets.Count, data.DaysPerBar));
        Assert.InRange(data.Buckets.Count, 1, SalesChartData.MaxBars);
        Assert.Equal(2, data.Total);
        // The first bar starts on the period's first day, not on the Monday before it. 1 January
        // 2023 was a Sunday, so that bar holds one day, and the Monday check below skips it.
        Assert.Equal(SalesChartData.TryDay(start, out var first) ? first : default, data.Buckets[0].First);
        if (weekly)
        {
            Assert.All(data.Buckets.Skip(1), b => Assert.Equal(DayOfWeek.Monday, b.First.DayOfWeek));
        }
    }

    [Fact]
    public void AYearOfWeeksHoldsEveryLineOnce()
    {
        // One line at noon for each day of the leap year, with numbers running -1, 0, 1, 2, 3 in
        // turn. Days with 0 are in there too, so a line must count even if it adds nothing.
        var lines = Enumerable.Range(0, 366).Select(d => (Time: long.Parse(new DateTime(2024, 1, 1).AddDays(d).ToString("yyMMdd", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture) * 1_000_000 + 120000, Num: d % 5 - 1)).ToArray();
        var data = SalesChartData.Build(Set(240101000000, 241231235959, lines));
        Assert.True(data.Weekly);
        Assert.Equal(53, data.Buckets.Count);
        Assert.Equal(lines.Sum(l => l.Num), data.Total);
        Assert.Equal(366, data.Buckets.Sum(b => b.Lines));
        // The days the bars span add up to the year's 366, which a gap or an overlap between two
        // bars would upset.
        Assert.Equal(366, data.Buckets.Sum(b => b.Last.DayNumber - b.First.DayNumber + 1));
        Assert.Equal(0, data.Skipped);
    }
}
