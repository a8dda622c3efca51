namespace Server.Agents.Database;

public sealed partial class AgentStore
{
    /// <summary>An agent's cashback standing under the given rule; null when there is no such agent.</summary>
    public CashbackStanding? Cashback(long agentId, int ruleCards, int ruleAmount) => Read(c => Cashback(c, agentId, ruleCards, ruleAmount));

    /// <summary>
    /// An agent's commission standing; <paramref name="rateFor"/> gives the rate in percent for the cards sold
    /// by his invitees. Null when there is no such agent.
    /// </summary>
    public ShareStanding? Share(long agentId, Func<long, int> rateFor) => Read(c =>
    {
        if (c.Long("SELECT COUNT(*) FROM agents WHERE id = @p0", agentId) == 0)
        {
            return null;
        }

        var sold = c.Long("SELECT SUM(" + ShownSold + ") FROM agents a WHERE a.inviter = @p0 AND a.id <> @p0", agentId);
        var invitees = c.List(
            "SELECT account, created FROM agents WHERE inviter = @p0 AND id <> @p0 ORDER BY created DESC, id DESC",
            r => (r.GetString(0), r.GetInt64(1)),
            agentId);
        var rate = rateFor(sold);
        return new ShareStanding(sold, rate, sold * rate / 100, invitees);
    });

    /// <summary>
    /// An agent pays cashback to his direct sub-agent: refused for an amount of 0 or less or above what the
    /// sub-agent can claim under the rule.
    /// </summary>
    public Task<StoreResult<CashbackStanding>> PayCashbackAsync(long actorId, string subAccount, int amount, int ruleCards, int ruleAmount, long now) =>
        WriteAsync(c =>
        {
            var sub = FindAgent(c, subAccount);
            if (sub is null)
            {
                return StoreResult<CashbackStanding>.Refuse(Reasons.NoSuchAgent);
            }

            if (sub.ParentId != actorId)
            {
                return StoreResult<CashbackStanding>.Refuse(Reasons.NotYourSubAgent);
            }

            if (amount <= 0)
            {
                return StoreResult<CashbackStanding>.Refuse(Reasons.BadAmount);
            }

            var standing = Cashback(c, sub.Id, ruleCards, ruleAmount)!;
            if (amount > standing.Claimable)
            {
                return StoreResult<CashbackStanding>.Refuse(Reasons.CashbackExceeds);
            }

            c.Exec("INSERT INTO cashback(at, payer, payee, amount) VALUES (@p0, @p1, @p2, @p3)", now, actorId, sub.Id, amount);
            AddRecord(c, sub.Id, RecordKind.Cashback, now, amount, null, actorId, null);
            return StoreResult<CashbackStanding>.Done(standing with { Received = standing.Received + amount });
        });

    private static CashbackStanding? Cashback(SqlContext c, long agentId, int ruleCards, int ruleAmount)
    {
        var sold = c.One("SELECT " + ShownSold + " FROM agents a WHERE a.id = @p0", r => (int?)r.GetInt32(0), agentId);
        if (sold is null)
        {
            return null;
        }

        var received = c.Long("SELECT SUM(amount) FROM cashback WHERE payee = @p0", agentId);
        return new CashbackStanding(sold.Value, CashbackStanding.EarnedFor(sold.Value, ruleCards, ruleAmount), received, ruleCards, ruleAmount);
    }
}
