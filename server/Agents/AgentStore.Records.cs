/*
 * Reads one page of an agent's records in two queries. The first counts the matching records and
 * sums their amounts over the whole time range, which settles the number of pages and the page to
 * show. The second fetches just that page, and its rows are split into parallel arrays in which
 * equal indexes describe the same record.
 */
namespace Server.Agents;

public sealed partial class AgentStore
{
    /// <summary>
    /// One page of an agent's records of one kind with times from <paramref name="start"/> to
    /// <paramref name="end"/> (both included), newest first. The page is clamped to 1 .. the number of pages;
    /// for kind 2 the accounts column holds the players' nicknames, URL-escaped as they travel.
    /// </summary>
    public RecordsPage ReadRecords(long agentId, int kind, long start, long end, int page, int pageSize)
    {
        if (!RecordKind.IsKnown(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "AgentStore.ReadRecords: kind is 1 to 5.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 1);
        return Read(c =>
        {
            var (lines, total) = c.One(
                "SELECT COUNT(*), COALESCE(SUM(num), 0) FROM records WHERE agent = @p0 AND kind = @p1 AND at BETWEEN @p2 AND @p3",
                r => (r.GetInt64(0), r.GetInt64(1)),
                agentId, kind, start, end);
            // Rounds up: 41 records at 20 a page give (41 + 19) / 20 = 3 pages. Asking for page 9
            // then shows page 3 at offset 40, with one row. With no records, pages is 0 but the
            // page shown is still 1, so the offset can't go negative.
            var pages = (int)((lines + pageSize - 1) / pageSize);
            var at = Math.Clamp(page, 1, Math.Max(1, pages));
            // The left joins keep a record whose player or other agent has no row, so the rows
            // agree with the count above. Ordering by id after the time settles ties; without it,
            // records of the same second could repeat or vanish between pages.
            var rows = c.List(
                "SELECT r.at, r.num, r.player, p.nickname, o.account FROM records r LEFT JOIN players p ON p.id = r.player LEFT JOIN agents o ON o.id = r.other " +
                "WHERE r.agent = @p0 AND r.kind = @p1 AND r.at BETWEEN @p2 AND @p3 ORDER BY r.at DESC, r.id DESC LIMIT @p4 OFFSET @p5",
                r => (At: r.GetInt64(0), Num: r.GetInt32(1), Player: r.IsDBNull(2) ? 0 : r.GetInt64(2), Nickname: r.IsDBNull(3) ? string.Empty : r.GetString(3), Other: r.IsDBNull(4) ? null : r.GetString(4)),
                agentId, kind, start, end, pageSize, (long)(at - 1) * pageSize);
            var times = new long[rows.Count];
            var nums = new int[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                times[i] = rows[i].At;
                nums[i] = rows[i].Num;
            }

            var ids = kind == RecordKind.SoldToPlayers ? rows.Select(r => r.Player).ToArray() : [];
            // A record without another agent's account is shown under the operator's name. Kinds
            // not listed get an empty array, not one of blanks.
            var accounts = kind switch
            {
                RecordKind.SoldToPlayers => rows.Select(r => Uri.EscapeDataString(r.Nickname)).ToArray(),
                RecordKind.TakenBySuperior or RecordKind.ToSubAgents => rows.Select(r => r.Other ?? Reasons.Operator).ToArray(),
                _ => [],
            };
            // The count and sum are 64-bit but travel as int, so they saturate instead of wrapping
            // round.
            return new RecordsPage(start, end, kind, at, pages, (int)Math.Min(lines, int.MaxValue), (int)Math.Clamp(total, int.MinValue, int.MaxValue), accounts, times, ids, nums);
        });
    }
}
