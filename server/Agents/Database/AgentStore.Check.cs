/*
 * Compares the stored card totals with the history that should explain them, and reads that
 * history back as ledger entries. Check gathers each mismatch as text and changes nothing, so it
 * depends on the transfer methods keeping balances, ledger, records and record_days in step.
 * Ledger and AllLedger turn party ids into text: an agent becomes his account, a player "player "
 * and his ID, nobody an empty string.
 */
namespace Server.Agents.Database;

public sealed partial class AgentStore
{
    /// <summary>
    /// Audits the books at one commit: every agent's and player's balance against his ledger lines, the total
    /// held against the net issued, lines without a party or of an unknown kind, and SQLite's own quick check.
    /// </summary>
    public StoreCheck Check() => Read(c =>
    {
        // No test returns early, so one mismatch does not hide the next.
        var problems = new List<string>();
        if (c.One("PRAGMA quick_check", r => r.GetString(0)) is { } quick && quick != "ok")
        {
            problems.Add($"quick_check: {quick}");
        }

        // Booked is cards in minus cards out: 100 received and 30 given must leave 70. COALESCE
        // turns the NULL sum of an agent without lines on one side into 0; otherwise the whole
        // difference would be NULL.
        foreach (var (account, cards, booked) in c.List(
            "SELECT a.account, a.cards, COALESCE((SELECT SUM(cards) FROM ledger WHERE dst_agent = a.id), 0) - COALESCE((SELECT SUM(cards) FROM ledger WHERE src_agent = a.id), 0) FROM agents a",
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2))))
        {
            if (cards != booked)
            {
                problems.Add($"agent {account} holds {cards} cards, the ledger books {booked}");
            }
        }

        foreach (var (id, cards, booked) in c.List(
            "SELECT p.id, p.cards, COALESCE((SELECT SUM(cards) FROM ledger WHERE dst_player = p.id), 0) - COALESCE((SELECT SUM(cards) FROM ledger WHERE src_player = p.id), 0) FROM players p",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2))))
        {
            if (cards != booked)
            {
                problems.Add($"player {id} holds {cards} cards, the ledger books {booked}");
            }
        }

        var agentCards = c.Long("SELECT COALESCE(SUM(cards), 0) FROM agents");
        var playerCards = c.Long("SELECT COALESCE(SUM(cards), 0) FROM players");
        // Only issues and burns change the total: 500 issued and 200 burned give 300, however
        // often cards changed hands in between.
        var net = c.Long("SELECT COALESCE(SUM(CASE op WHEN @p0 THEN cards WHEN @p1 THEN -cards ELSE 0 END), 0) FROM ledger", (int)LedgerOp.Issue, (int)LedgerOp.Burn);
        // Catches what the loops above cannot, such as a line whose agent or player has no row.
        if (agentCards + playerCards != net)
        {
            problems.Add($"agents and players hold {agentCards + playerCards} cards, the operator issued {net} net");
        }

        // The range test needs Issue and FromPlayer to stay the lowest and highest LedgerOp
        // values; a new operation outside them would be counted here. Issues must have no source
        // and burns no destination, while the other operations need both their sides filled.
        var malformed = c.Long(
            "SELECT COUNT(*) FROM ledger WHERE op NOT BETWEEN @p0 AND @p5 " +
            "OR (op = @p0 AND (dst_agent IS NULL OR src_agent IS NOT NULL OR src_player IS NOT NULL)) " +
            "OR (op = @p1 AND (src_agent IS NULL OR dst_agent IS NOT NULL OR dst_player IS NOT NULL)) " +
            "OR (op IN (@p2, @p3) AND (src_agent IS NULL OR dst_agent IS NULL)) " +
            "OR (op = @p4 AND (src_agent IS NULL OR dst_player IS NULL)) " +
            "OR (op = @p5 AND (src_player IS NULL OR dst_agent IS NULL))",
            (int)LedgerOp.Issue,
            (int)LedgerOp.Burn,
            (int)LedgerOp.ToSubAgent,
            (int)LedgerOp.FromSubAgent,
            (int)LedgerOp.ToPlayer,
            (int)LedgerOp.FromPlayer);
        if (malformed > 0)
        {
            problems.Add($"{malformed} ledger lines with a missing or extra party");
        }

        // One record per ledger line satisfies this test. Cashback records carry no ledger id and
        // do not matter here, since the search starts from the ledger.
        var unrecorded = c.Long("SELECT COUNT(*) FROM ledger l WHERE NOT EXISTS (SELECT 1 FROM records r WHERE r.ledger = l.id)");
        if (unrecorded > 0)
        {
            problems.Add($"{unrecorded} ledger lines without a record line");
        }

        // Rebuilds the day counts from the records and compares them with the kept ones. The full
        // join also keeps days found on one side only, and IS NOT treats their NULL as a
        // difference where <> would not. The divisor must equal DayDigits. ReadRecords skips whole
        // days by these counts, so a wrong one shifts its pages.
        var days = c.Long(
            "SELECT COUNT(*) FROM (SELECT agent, kind, at / 1000000 AS day, COUNT(*) AS lines, SUM(num) AS total FROM records GROUP BY agent, kind, day) r " +
            "FULL OUTER JOIN record_days d ON d.agent = r.agent AND d.kind = r.kind AND d.day = r.day " +
            "WHERE r.lines IS NOT d.lines OR r.total IS NOT d.total");
        if (days > 0)
        {
            problems.Add($"{days} days whose kept record counts differ from their lines");
        }

        // The totals are returned even when tests failed; an empty problem list means that all
        // passed.
        return new StoreCheck(agentCards, playerCards, net, c.Long("SELECT COUNT(*) FROM ledger"), problems);
    });

    /// <summary>The newest ledger lines that move cards from or to an agent, at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<LedgerEntry> Ledger(long agentId, int limit) => Read(c => c.List(
        "SELECT l.id, l.at, l.op, COALESCE(ac.account, ''), COALESCE(sa.account, CASE WHEN l.src_player IS NULL THEN '' ELSE 'player ' || l.src_player END), " +
        "COALESCE(da.account, CASE WHEN l.dst_player IS NULL THEN '' ELSE 'player ' || l.dst_player END), l.cards, l.price " +
        "FROM ledger l LEFT JOIN agents ac ON ac.id = l.actor LEFT JOIN agents sa ON sa.id = l.src_agent LEFT JOIN agents da ON da.id = l.dst_agent " +
        "WHERE l.id IN (SELECT id FROM ledger WHERE src_agent = @p0 UNION SELECT id FROM ledger WHERE dst_agent = @p0) ORDER BY l.id DESC LIMIT @p1",
        r => new LedgerEntry(r.GetInt64(0), r.GetInt64(1), (LedgerOp)r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7)),
        agentId,
        limit));

    /// <summary>Every ledger line, oldest first (the crash test reads the books with it).</summary>
    public IReadOnlyList<LedgerEntry> AllLedger() => Read(c => c.List(
        "SELECT l.id, l.at, l.op, COALESCE(ac.account, ''), COALESCE(sa.account, CASE WHEN l.src_player IS NULL THEN '' ELSE 'player ' || l.src_player END), " +
        "COALESCE(da.account, CASE WHEN l.dst_player IS NULL THEN '' ELSE 'player ' || l.dst_player END), l.cards, l.price " +
        "FROM ledger l LEFT JOIN agents ac ON ac.id = l.actor LEFT JOIN agents sa ON sa.id = l.src_agent LEFT JOIN agents da ON da.id = l.dst_agent ORDER BY l.id",
        r => new LedgerEntry(r.GetInt64(0), r.GetInt64(1), (LedgerOp)r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7))));
}
