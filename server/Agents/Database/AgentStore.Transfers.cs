/*
 * Moves cards between the operator, agents and players and writes the history of each move. Each
 * public method does its work in one WriteAsync call: it makes all its checks before the first
 * change, so a refusal leaves the data untouched, then updates balances, adds a ledger line and
 * adds records carrying that line's id. Balance then reads the new figures for the result.
 * MinusSoldAsync is the exception, as it changes only a sold figure and writes no history. Check
 * compares balances, ledger, records and day counts, so a new kind of move must write them all.
 */
namespace Server.Agents.Database;

public sealed partial class AgentStore
{
    /// <summary>
    /// Parameters are positional, so AddLedgerLine must pass its values in this column order.
    /// RETURNING hands back the new id in the same statement, ready for the records.
    /// </summary>
    private const string InsertLedgerLine =
        "INSERT INTO ledger(at, op, actor, src_agent, src_player, dst_agent, dst_player, cards, price) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8) RETURNING id";

    /// <summary>
    /// The ledger column may be null: cashback is recorded without a ledger line.
    /// </summary>
    private const string InsertRecord =
        "INSERT INTO records(agent, kind, at, num, player, other, ledger) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6)";

    private const string AddToDay =
        "INSERT INTO record_days(agent, kind, day, lines, total) VALUES (@p0, @p1, @p2, 1, @p3) " +
        "ON CONFLICT(agent, kind, day) DO UPDATE SET lines = lines + 1, total = total + excluded.total";

    /// <summary>
    /// An agent gives <paramref name="cards"/> to his sub-agent, or takes <c>-cards</c> back when negative, at a
    /// price recorded with the ledger line (0 or more). Refused unless the other agent is his direct sub-agent
    /// and the giving side holds the cards. Giving adds to the agent's running sold figure, taking back
    /// subtracts from it.
    /// </summary>
    public Task<StoreResult<TransferOutcome>> TransferToAgentAsync(long actorId, string subAccount, int cards, int price, long now) =>
        WriteAsync(c =>
        {
            // int.MinValue has no positive counterpart in an int, so Math.Abs below would throw on
            // it.
            if (cards is 0 or int.MinValue)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.BadCardCount);
            }

            // The price is only stored with the ledger line; the direction comes from the sign of
            // cards and no balance uses the price.
            if (price < 0)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.NegativePrice);
            }

            var actor = c.One("SELECT " + AgentColumns + AgentFrom + "WHERE a.id = @p0", ReadAgent, actorId);
            var sub = FindAgent(c, subAccount);
            if (actor is null || sub is null)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.NoSuchAgent);
            }

            // Only the direct parent passes; a sub-agent's own sub-agent is refused.
            if (sub.ParentId != actor.Id)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.NotYourSubAgent);
            }

            // From here the sign only picks the branch: -30 becomes n = 30 taken back, so the SQL
            // and the ledger work with positive counts.
            var n = Math.Abs(cards);
            long ledger;
            if (cards > 0)
            {
                if (actor.Cards < n)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.NotEnoughCards);
                }

                // Widened to long before adding, since an int sum could wrap to a negative number
                // and pass. For example 2,147,483,000 + 1,000 exceeds int.MaxValue and is refused.
                if ((long)sub.Cards + n > int.MaxValue)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.TooManyCards);
                }

                // Only the giver's sold figure rises; the sub-agent's grows when he passes cards
                // on himself.
                c.Exec("UPDATE agents SET cards = cards - @p0, sold = sold + @p0 WHERE id = @p1", n, actor.Id);
                c.Exec("UPDATE agents SET cards = cards + @p0 WHERE id = @p1", n, sub.Id);
                ledger = AddLedgerLine(c, now, LedgerOp.ToSubAgent, n, actor: actor.Id, fromAgent: actor.Id, toAgent: sub.Id, price: price);
                // One ledger line gets two records, one in each agent's history, each naming the
                // other agent.
                AddRecord(c, actor.Id, RecordKind.ToSubAgents, now, n, null, sub.Id, ledger);
                AddRecord(c, sub.Id, RecordKind.Received, now, n, null, actor.Id, ledger);
            }
            else
            {
                if (sub.Cards < n)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.OtherNotEnoughCards);
                }

                if ((long)actor.Cards + n > int.MaxValue)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.TooManyCards);
                }

                c.Exec("UPDATE agents SET cards = cards - @p0 WHERE id = @p1", n, sub.Id);
                c.Exec("UPDATE agents SET cards = cards + @p0, sold = sold - @p0 WHERE id = @p1", n, actor.Id);
                ledger = AddLedgerLine(c, now, LedgerOp.FromSubAgent, n, actor: actor.Id, fromAgent: sub.Id, toAgent: actor.Id, price: price);
                // The actor's record is negative under the same kind, so that kind sums to the net
                // given: 50 given and 20 taken back make 30. The sub-agent's record stays
                // positive, because its kind already says that the cards left him.
                AddRecord(c, actor.Id, RecordKind.ToSubAgents, now, -n, null, sub.Id, ledger);
                AddRecord(c, sub.Id, RecordKind.TakenBySuperior, now, n, null, actor.Id, ledger);
            }

            var after = Balance(c, actor.Id);
            // Cards keeps its sign here, so the caller can tell a take-back from a gift.
            return StoreResult<TransferOutcome>.Done(new TransferOutcome(ledger, after.Cards, after.Sold, sub.Id, Balance(c, sub.Id).Cards, cards));
        });

    /// <summary>
    /// An agent sells <paramref name="cards"/> to a player, or takes <c>-cards</c> back when negative. A
    /// take-back is refused to agents of type 3, and beyond the cards this agent sold to this player net of
    /// his earlier take-backs.
    /// </summary>
    public Task<StoreResult<TransferOutcome>> TransferToPlayerAsync(long actorId, long playerId, int cards, long now) =>
        WriteAsync(c =>
        {
            if (cards is 0 or int.MinValue)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.BadCardCount);
            }

            var actor = c.One("SELECT " + AgentColumns + AgentFrom + "WHERE a.id = @p0", ReadAgent, actorId);
            if (actor is null)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.NoSuchAgent);
            }

            // Read as a nullable long so that a missing player (null) differs from one who holds 0
            // cards.
            var playerCards = c.One("SELECT cards FROM players WHERE id = @p0", r => (long?)r.GetInt64(0), playerId);
            if (playerCards is null)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.NoSuchPlayer);
            }

            var n = Math.Abs(cards);
            long ledger;
            if (cards > 0)
            {
                if (actor.Cards < n)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.NotEnoughCards);
                }

                // No cast is needed, as the player's balance is already a long.
                if (playerCards.Value + n > int.MaxValue)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.TooManyCards);
                }

                c.Exec("UPDATE agents SET cards = cards - @p0, sold = sold + @p0 WHERE id = @p1", n, actor.Id);
                c.Exec("UPDATE players SET cards = cards + @p0 WHERE id = @p1", n, playerId);
                ledger = AddLedgerLine(c, now, LedgerOp.ToPlayer, n, actor: actor.Id, fromAgent: actor.Id, toPlayer: playerId);
                // A sale makes one record, in the agent's history, with the player in his own
                // column; PlayerSales reads the same lines from the player's side.
                AddRecord(c, actor.Id, RecordKind.SoldToPlayers, now, n, playerId, null, ledger);
            }
            else
            {
                if (actor.Type == AgentType.Third)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.NoTakeBackForType3);
                }

                // Take-backs are stored as negative numbers, so the sum is what remains of this
                // agent's sales to this player: 50 sold and 20 taken back allow 30 more. The
                // agent's sold figure would not do, as it covers all his customers and
                // MinusSoldAsync can lower it.
                var net = c.Long("SELECT SUM(num) FROM records WHERE player = @p0 AND agent = @p1 AND kind = @p2", playerId, actor.Id, RecordKind.SoldToPlayers);
                if (net < n)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.OnlyOwnSales);
                }

                // Separate from the test above: the player may hold cards from other agents, or
                // fewer than this agent sold him.
                if (playerCards.Value < n)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.PlayerNotEnoughCards);
                }

                if ((long)actor.Cards + n > int.MaxValue)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.TooManyCards);
                }

                c.Exec("UPDATE players SET cards = cards - @p0 WHERE id = @p1", n, playerId);
                c.Exec("UPDATE agents SET cards = cards + @p0, sold = sold - @p0 WHERE id = @p1", n, actor.Id);
                ledger = AddLedgerLine(c, now, LedgerOp.FromPlayer, n, actor: actor.Id, fromPlayer: playerId, toAgent: actor.Id);
                // The minus sign uses up the allowance that the net sum above grants; a positive
                // number would raise it.
                AddRecord(c, actor.Id, RecordKind.SoldToPlayers, now, -n, playerId, null, ledger);
            }

            var after = Balance(c, actor.Id);
            return StoreResult<TransferOutcome>.Done(new TransferOutcome(ledger, after.Cards, after.Sold, null, 0, cards));
        });

    /// <summary>
    /// The operator issues <paramref name="cards"/> new cards to an agent, or withdraws <c>-cards</c> when
    /// negative (refused beyond his balance). The only operation that changes the total of cards.
    /// </summary>
    public Task<StoreResult<TransferOutcome>> IssueAsync(string account, int cards, long now) =>
        WriteAsync(c =>
        {
            if (cards is 0 or int.MinValue)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.BadCardCount);
            }

            // The operator is not an agent, so no actor is looked up and the ledger line's actor
            // stays null.
            var agent = FindAgent(c, account);
            if (agent is null)
            {
                return StoreResult<TransferOutcome>.Refuse(Reasons.NoSuchAgent);
            }

            var n = Math.Abs(cards);
            long ledger;
            if (cards > 0)
            {
                if ((long)agent.Cards + n > int.MaxValue)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.TooManyCards);
                }

                // Sold stays as it is, since an issue is no sale by the agent.
                c.Exec("UPDATE agents SET cards = cards + @p0 WHERE id = @p1", n, agent.Id);
                // An issue names no source, as Check demands; it counts toward the net total
                // there.
                ledger = AddLedgerLine(c, now, LedgerOp.Issue, n, toAgent: agent.Id);
                AddRecord(c, agent.Id, RecordKind.Received, now, n, null, null, ledger);
            }
            else
            {
                if (agent.Cards < n)
                {
                    return StoreResult<TransferOutcome>.Refuse(Reasons.NotEnoughCards);
                }

                c.Exec("UPDATE agents SET cards = cards - @p0 WHERE id = @p1", n, agent.Id);
                ledger = AddLedgerLine(c, now, LedgerOp.Burn, n, fromAgent: agent.Id);
                // With no other agent given, ReadRecords shows Reasons.Operator as the one who
                // took the cards.
                AddRecord(c, agent.Id, RecordKind.TakenBySuperior, now, n, null, null, ledger);
            }

            var after = Balance(c, agent.Id);
            return StoreResult<TransferOutcome>.Done(new TransferOutcome(ledger, after.Cards, after.Sold, null, 0, cards));
        });

    /// <summary>Lowers a direct sub-agent's sold figure by <paramref name="cards"/> (more than 0, at most his shown figure); the value is his new shown figure.</summary>
    public Task<StoreResult<int>> MinusSoldAsync(long actorId, string subAccount, int cards) =>
        WriteAsync(c =>
        {
            var sub = FindAgent(c, subAccount);
            if (sub is null)
            {
                return StoreResult<int>.Refuse(Reasons.NoSuchAgent);
            }

            if (sub.ParentId != actorId)
            {
                return StoreResult<int>.Refuse(Reasons.NotYourSubAgent);
            }

            // A negative count would raise the sold figure through the subtraction below.
            if (cards <= 0)
            {
                return StoreResult<int>.Refuse(Reasons.BadCardCount);
            }

            if (sub.Sold < cards)
            {
                return StoreResult<int>.Refuse(Reasons.NotEnoughSold);
            }

            // No cards move, so neither a ledger line nor a record is written and the balances
            // still match the books.
            c.Exec("UPDATE agents SET sold = sold - @p0 WHERE id = @p1", cards, sub.Id);
            return StoreResult<int>.Done(Balance(c, sub.Id).Sold);
        });

    /// <summary>
    /// One ledger line: <paramref name="cards"/> (more than 0) move from the source to the destination, each an
    /// agent or a player or, for the operator's issues and withdrawals, nobody; the value is the line's id.
    /// </summary>
    private static long AddLedgerLine(
        SqlContext c,
        long at,
        LedgerOp op,
        int cards,
        long? actor = null,
        long? fromAgent = null,
        long? fromPlayer = null,
        long? toAgent = null,
        long? toPlayer = null,
        int price = 0) =>
        c.Long(InsertLedgerLine, at, (int)op, actor, fromAgent, fromPlayer, toAgent, toPlayer, cards, price);

    /// <summary>A record line and its day's count and sum, which let a period be counted without reading its lines.</summary>
    private static void AddRecord(SqlContext c, long agent, int kind, long at, long num, long? player, long? other, long? ledger)
    {
        // Both statements belong together: a record without its day count makes Check report that
        // day and ReadRecords miscount its pages.
        c.Exec(InsertRecord, agent, kind, at, num, player, other, ledger);
        // Integer division drops the time of day: 240131101500 becomes day 240131. A negative num
        // lowers the day's total but still adds one line.
        c.Exec(AddToDay, agent, kind, at / DayDigits, num);
    }

    /// <summary>
    /// Must run after the updates to return the new figures. Sold comes through the ShownSold
    /// expression rather than from a sum worked out by the caller.
    /// </summary>
    private static (int Cards, int Sold) Balance(SqlContext c, long agentId) =>
        c.One("SELECT a.cards, " + ShownSold + " FROM agents a WHERE a.id = @p0", r => (r.GetInt32(0), r.GetInt32(1)), agentId);
}
