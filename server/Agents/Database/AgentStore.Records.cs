namespace Server.Agents.Database;

public sealed partial class AgentStore
{
    /// <summary>A date-time number divided by this is its day (yyMMdd).</summary>
    private const long DayDigits = 1_000_000;

    private const long LastSecond = 235959;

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
            var days = PeriodDays(c, agentId, kind, start, end);
            var lines = days.Sum(d => d.Lines);
            var total = days.Sum(d => d.Total);
            var pages = (int)((lines + pageSize - 1) / pageSize);
            var at = Math.Clamp(page, 1, Math.Max(1, pages));

            // Skip whole days by their counts, so that a deep page reads only from the day it starts in.
            var skip = (long)(at - 1) * pageSize;
            var upper = end;
            foreach (var day in days)
            {
                if (skip < day.Lines)
                {
                    break;
                }

                skip -= day.Lines;
                upper = Math.Min(end, (day.Day * DayDigits) - 1);
            }

            // The page's ids come from the covering index alone, so a deep offset skips index entries, not rows.
            var rows = c.List(
                "SELECT r.at, r.num, r.player, p.nickname, o.account FROM " +
                "(SELECT id FROM records WHERE agent = @p0 AND kind = @p1 AND at BETWEEN @p2 AND @p3 ORDER BY at DESC, num DESC, id DESC LIMIT @p4 OFFSET @p5) page " +
                "JOIN records r ON r.id = page.id LEFT JOIN players p ON p.id = r.player LEFT JOIN agents o ON o.id = r.other ORDER BY r.at DESC, r.num DESC, r.id DESC",
                r => (At: r.GetInt64(0), Num: r.GetInt32(1), Player: r.IsDBNull(2) ? 0 : r.GetInt64(2), Nickname: r.IsDBNull(3) ? string.Empty : r.GetString(3), Other: r.IsDBNull(4) ? null : r.GetString(4)),
                agentId, kind, start, upper, pageSize, skip);
            var times = new long[rows.Count];
            var nums = new int[rows.Count];
            for (var i = 0; i < rows.Count; i++)
            {
                times[i] = rows[i].At;
                nums[i] = rows[i].Num;
            }

            var ids = kind == RecordKind.SoldToPlayers ? rows.Select(r => r.Player).ToArray() : [];
            var accounts = kind switch
            {
                RecordKind.SoldToPlayers => rows.Select(r => Uri.EscapeDataString(r.Nickname)).ToArray(),
                RecordKind.TakenBySuperior or RecordKind.ToSubAgents => rows.Select(r => r.Other ?? Reasons.Operator).ToArray(),
                _ => [],
            };
            return new RecordsPage(start, end, kind, at, pages, (int)Math.Min(lines, int.MaxValue), (int)Math.Clamp(total, int.MinValue, int.MaxValue), accounts, times, ids, nums);
        });
    }

    /// <summary>
    /// Lines and sum of every day of a period that has lines, newest first: whole days from their kept counts,
    /// a day the period covers only in part from its lines.
    /// </summary>
    private static List<(long Day, long Lines, long Total)> PeriodDays(SqlContext c, long agentId, int kind, long start, long end)
    {
        (long Day, long Lines, long Total) Part(long day, long from, long to) =>
            c.One("SELECT COUNT(*), COALESCE(SUM(num), 0) FROM records WHERE agent = @p0 AND kind = @p1 AND at BETWEEN @p2 AND @p3", r => (day, r.GetInt64(0), r.GetInt64(1)), agentId, kind, from, to);

        (long Day, long Lines, long Total) Whole(long day) =>
            c.One("SELECT lines, total FROM record_days WHERE agent = @p0 AND kind = @p1 AND day = @p2", r => (day, r.GetInt64(0), r.GetInt64(1)), agentId, kind, day);

        var startDay = start / DayDigits;
        var endDay = end / DayDigits;
        var days = new List<(long Day, long Lines, long Total)>();
        if (startDay == endDay)
        {
            days.Add(start % DayDigits == 0 && end % DayDigits == LastSecond ? Whole(startDay) : Part(startDay, start, end));
        }
        else
        {
            days.Add(end % DayDigits == LastSecond ? Whole(endDay) : Part(endDay, endDay * DayDigits, end));
            days.AddRange(c.List(
                "SELECT day, lines, total FROM record_days WHERE agent = @p0 AND kind = @p1 AND day > @p2 AND day < @p3 ORDER BY day DESC",
                r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)),
                agentId, kind, startDay, endDay));
            days.Add(start % DayDigits == 0 ? Whole(startDay) : Part(startDay, start, (startDay * DayDigits) + LastSecond));
        }

        days.RemoveAll(d => d.Lines == 0);
        return days;
    }
}
