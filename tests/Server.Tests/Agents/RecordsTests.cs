/*
 * Checks the record search against histories whose lines, times and sums can be worked out by
 * hand. HistoryAsync builds one agent's past in the store, signs him in and hands back a History,
 * whose SearchAsync sends "SearchRecords" over his connection. The test for pages that start
 * inside a day builds a denser history of its own and reads the store directly. Times are numbers
 * of the form yyMMddHHmmss, so one day later is 1_000_000 more as long as the month does not
 * change.
 */
using Platform.Sfs.Data;
using Server.Agents;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Tests.Agents;

/// <summary>Pages and periods of "SearchRecords" over a history with known times.</summary>
public class RecordsTests
{
    // 25 sales on 25 days, one a day at noon, from 2026-01-01; the nth sells n cards.
    private const long FirstDay = 260101120000;

    /// <summary>
    /// With ten lines a page, 25 sales make pages of 10, 10 and 5. Page 9 is answered as page 3 and
    /// page 0 as page 1.
    /// </summary>
    [Theory]
    [InlineData(1, 10, new[] { 25, 24, 23, 22, 21, 20, 19, 18, 17, 16 })]
    [InlineData(3, 5, new[] { 5, 4, 3, 2, 1 })]
    [InlineData(9, 5, new[] { 5, 4, 3, 2, 1 })]                              // beyond the last page: the last page
    [InlineData(0, 10, new[] { 25, 24, 23, 22, 21, 20, 19, 18, 17, 16 })]    // before the first: the first
    public async Task PagesRunNewestFirstAndAreClamped(int page, int linesOnPage, int[] nums)
    {
        await using var history = await HistoryAsync();
        var answer = await history.SearchAsync(0, 261231000000, RecordKind.SoldToPlayers, page);

        Assert.True(answer.GetBool("success"));
        Assert.Equal(3, answer.GetInt("tpage"));
        Assert.Equal(25, answer.GetInt("tline"));
        // 1 + 2 + … + 25 = 325: the total covers the whole period, not just the page shown.
        Assert.Equal(325, answer.GetInt("total"));
        Assert.Equal(Math.Clamp(page, 1, 3), answer.GetInt("page"));
        Assert.Equal(nums, answer.GetIntArray("nums"));
        Assert.Equal(linesOnPage, answer.GetLongArray("times").Length);
        Assert.Equal(linesOnPage, answer.GetLongArray("ids").Length);
        // Account names arrive percent-encoded, so the space and the Chinese letters are compared
        // in that form.
        Assert.All(answer.GetUtfStringArray("accounts"), a => Assert.Equal(Uri.EscapeDataString("测试 玩家"), a));
        // The nth sale falls on day n, so a page that opens with 25 must open at 260101120000 + 24
        // × 1_000_000 = 260125120000.
        Assert.Equal(FirstDay + ((long)(nums[0] - 1) * 1_000_000), answer.GetLongArray("times")[0]);
    }

    /// <summary>
    /// Days 5 to 9 sell 5 + 6 + 7 + 8 + 9 = 35 cards. Moving each end inwards by one second drops
    /// the sales of days 5 and 9 and leaves 6 + 7 + 8 = 21.
    /// </summary>
    [Theory]
    [InlineData(260105120000, 260109120000, 5, 35)]  // both ends included
    [InlineData(260105120001, 260109115959, 3, 21)]
    [InlineData(260201000000, 260301000000, 0, 0)]
    public async Task APeriodCutsTheLinesAndTheTotal(long start, long end, int lines, int total)
    {
        await using var history = await HistoryAsync();
        var answer = await history.SearchAsync(start, end, RecordKind.SoldToPlayers, 1);

        Assert.Equal((start, end), (answer.GetLong("start"), answer.GetLong("end")));
        Assert.Equal(lines, answer.GetInt("tline"));
        Assert.Equal(total, answer.GetInt("total"));
        // A period without lines has 0 pages, not one empty page.
        Assert.Equal(lines == 0 ? 0 : 1, answer.GetInt("tpage"));
        Assert.All(answer.GetLongArray("times"), t => Assert.InRange(t, start, end));
    }

    [Fact]
    public async Task OpenEndsAnswerTheFullPeriodSearched()
    {
        await using var history = await HistoryAsync();
        // A 0 leaves that end open, and the answer must name the times that were used in its
        // place.
        var answer = await history.SearchAsync(0, 0, RecordKind.SoldToPlayers, 1);

        Assert.Equal(251231000000, answer.GetLong("start"));  // the agent's first day
        Assert.True(DateNumber.TryParse(answer.GetLong("end"), out var end));
        // The open end is the present time by the machine's clock; five minutes either way allow
        // for a slow run.
        Assert.InRange(end, DateTime.Now.AddMinutes(-5), DateTime.Now.AddMinutes(5));
        Assert.Equal(25, answer.GetInt("tline"));
    }

    [Fact]
    public async Task EachKindListsItsOwnColumns()
    {
        await using var history = await HistoryAsync();
        var received = await history.SearchAsync(0, 0, RecordKind.Received, 1);
        // Newest first: 500 from the parent, then 1000 from the operator. The 40 he took back are
        // a kind of their own and do not lower these lines.
        Assert.Equal([500, 1000], received.GetIntArray("nums"));
        Assert.Empty(received.GetUtfStringArray("accounts"));
        Assert.Empty(received.GetLongArray("ids"));

        var taken = await history.SearchAsync(0, 0, RecordKind.TakenBySuperior, 1);
        // The store was given -40 for this transfer, but the list shows the amount taken as a
        // positive number.
        Assert.Equal([40], taken.GetIntArray("nums"));
        Assert.Equal(["rparent1"], taken.GetUtfStringArray("accounts"));

        var toSubs = await history.SearchAsync(0, 0, RecordKind.ToSubAgents, 1);
        // Here the sign is kept: the 3 taken back appear as -3, and the total is 30 - 3 = 27.
        Assert.Equal([-3, 30], toSubs.GetIntArray("nums"));
        Assert.Equal(["rchild1", "rchild1"], toSubs.GetUtfStringArray("accounts"));
        Assert.Equal(27, toSubs.GetInt("total"));

        var cashback = await history.SearchAsync(0, 0, RecordKind.Cashback, 1);
        Assert.Equal([20], cashback.GetIntArray("nums"));
    }

    /// <summary>
    /// With seven lines a page, row 1 covers ten sales and shows 309 to 303. Row 2 covers 5 + 10 +
    /// 10 = 25, and its second page runs 302, 301, 300, 209 to 206, across midnight. Row 3 covers
    /// 10 + 5 = 15, so its third page holds one line, 200.
    /// </summary>
    [Theory]
    [InlineData(1, 260103000000, 260103235959)]   // whole days
    [InlineData(2, 260101050000, 260103120000)]   // a period that starts and ends inside a day
    [InlineData(3, 260102000000, 260103045959)]
    public async Task PagesThatStartInsideADayHoldTheRightLines(int page, long start, long end)
    {
        // Ten sales a day on three days, one an hour from 00:00; the sale at day d, hour h sells 100 d + h cards.
        await using var host = await AgentTestHost.StartAsync(a => a.PageSize = 7, seed: false);
        var (salt, hash) = PasswordHasher.Hash(PasswordDigest.Of("pw"), 1_000);
        Assert.True((await host.Store.AddAgentAsync("pager1", 1, null, null, salt, hash, 1_000, 251201000000)).Ok);
        var agent = host.Store.FindAgent("pager1")!.Id;
        var player = (await host.Store.AddPlayerAsync(null, "p", null, null, 0, 251201000000)).Value!.Id;
        // Must come before the sales, which draw on this stock; together they take 6,135 cards.
        Assert.True((await host.Store.IssueAsync("pager1", 100_000, 251201000000)).Ok);
        var all = new List<(long At, int Num)>();
        for (var d = 1; d <= 3; d++)
        {
            for (var h = 0; h < 10; h++)
            {
                // Day 2, hour 5 gives 260102050000, and the sale is of 205 cards, so each number
                // tells its own time.
                var at = 260100000000 + (d * 1_000_000L) + (h * 10_000L);
                Assert.True((await host.Store.TransferToPlayerAsync(agent, player, (100 * d) + h, at)).Ok);
                all.Add((at, (100 * d) + h));
            }
        }

        // Worked out from the plain list, with both ends included, so that the store's paging is
        // compared with an independent reckoning.
        var expected = all.Where(l => l.At >= start && l.At <= end).OrderByDescending(l => l.At).ToList();
        var records = host.Store.ReadRecords(agent, RecordKind.SoldToPlayers, start, end, page, 7);
        Assert.Equal(expected.Skip((page - 1) * 7).Take(7).Select(l => l.Num), records.Nums);
        // Lines and total count the whole period, however few of its lines the page holds.
        Assert.Equal(expected.Count, records.Lines);
        Assert.Equal(expected.Sum(l => l.Num), records.Total);
    }

    /// <summary>
    /// The rows are an unknown kind, a period that ends before it starts, and a start in month 13,
    /// which is no date.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6, Reasons.BadRecordKind)]
    [InlineData(260109000000, 260101000000, 2, Reasons.BadPeriod)]
    [InlineData(261399000000, 0, 2, Reasons.BadPeriod)]
    public async Task BadKindsAndPeriodsAreRefusedWithEmptyColumns(long start, long end, int kind, string reason)
    {
        await using var history = await HistoryAsync();
        var answer = await history.SearchAsync(start, end, kind, 1);
        Assert.Equal((false, reason), (answer.GetBool("success"), answer.GetUtfString("reason")));
        // A refusal still carries the columns, empty, so that a reader finds the keys it expects.
        Assert.Empty(answer.GetIntArray("nums"));
        Assert.Equal(0, answer.GetInt("tline"));
    }

    /// <summary>
    /// Agent "rmiddle1" (type 2, made 2025-12-31) under "rparent1": 1000 cards received from the operator and
    /// 500 from his parent, who took 40 back; 30 given to his sub-agent "rchild1" and 3 taken back; 25 sales
    /// to one player; cashback 20 from his parent.
    /// </summary>
    private static async Task<History> HistoryAsync()
    {
        var host = await AgentTestHost.StartAsync(a => a.PageSize = 10, seed: false);
        try
        {
            var s = host.Store;
            // One salt and hash serve the three agents; the 1_000 given to Hash goes to the store
            // with them.
            var (salt, hash) = PasswordHasher.Hash(PasswordDigest.Of("pw"), 1_000);
            Assert.True((await s.AddAgentAsync("rparent1", 1, null, null, salt, hash, 1_000, 251230100000)).Ok);
            // Each agent is added after the superior he names, and his creation time is later too.
            Assert.True((await s.AddAgentAsync("rmiddle1", 2, "rparent1", null, salt, hash, 1_000, 251231100000)).Ok);
            Assert.True((await s.AddAgentAsync("rchild1", 3, "rmiddle1", null, salt, hash, 1_000, 251231110000)).Ok);
            var parent = s.FindAgent("rparent1")!.Id;
            var middle = s.FindAgent("rmiddle1")!.Id;
            var player = (await s.AddPlayerAsync(null, "测试 玩家", null, null, 1, 251231000000)).Value!.Id;
            // Stock comes before the transfers that spend it. "rmiddle1" ends up with 1000 + 500 -
            // 40 - 30 + 3 = 1433 cards, enough for the 325 he sells.
            Assert.True((await s.IssueAsync("rparent1", 10_000, 251231120000)).Ok);
            Assert.True((await s.IssueAsync("rmiddle1", 1_000, 251231130000)).Ok);
            Assert.True((await s.TransferToAgentAsync(parent, "rmiddle1", 500, 0, 251231140000)).Ok);
            Assert.True((await s.TransferToAgentAsync(parent, "rmiddle1", -40, 0, 251231150000)).Ok);
            Assert.True((await s.TransferToAgentAsync(middle, "rchild1", 30, 0, 251231160000)).Ok);
            Assert.True((await s.TransferToAgentAsync(middle, "rchild1", -3, 0, 251231170000)).Ok);
            for (var n = 1; n <= 25; n++)
            {
                Assert.True((await s.TransferToPlayerAsync(middle, player, n, FirstDay + ((long)(n - 1) * 1_000_000))).Ok);
            }

            // Paid later than the last sale, so a search for cashback must reach beyond the sales
            // to find it.
            Assert.True((await s.PayCashbackAsync(parent, "rmiddle1", 20, 100, 10, 260201000000)).Ok);
            var client = await host.ConnectAsync();
            Assert.True((await client.AdminLoginAsync("rmiddle1", "pw")).GetBool("success"));
            return new History(host, client);
        }
        catch
        {
            // Until a History is returned nobody else owns the host, so a failed step has to stop
            // it here before the error goes on.
            await host.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Owns both the connection and the host, so a test disposes of this one object.
    /// </summary>
    private sealed class History(AgentTestHost host, AgentClient client) : IAsyncDisposable
    {
        public async Task<SFSObject> SearchAsync(long start, long end, int kind, int page)
        {
            var p = client.Request("SearchRecords");
            p.PutLong("start", start);
            p.PutLong("end", end);
            p.PutInt("type", kind);
            p.PutInt("page", page);
            return await client.CallAsync("SearchRecords", p);
        }

        public async ValueTask DisposeAsync()
        {
            // The client goes first, while the server it is connected to is still running.
            await client.DisposeAsync();
            await host.DisposeAsync();
        }
    }
}
