namespace Server.Agents.Database;

/// <summary>
/// An agent's cashback under the rule "every <c>ruleCards</c> cards sold earn <c>ruleAmount</c>": cards sold,
/// money earned, money received from the superior, and what can be claimed now (never below 0).
/// </summary>
public sealed record CashbackStanding(int Sold, long Earned, long Received, int RuleCards, int RuleAmount)
{
    public long Claimable => Math.Max(0, Earned - Received);

    /// <summary>Cards still to sell before the next step of the rule; a full step right after one.</summary>
    public int CardsToNext => RuleCards - (Sold % RuleCards);

    public static long EarnedFor(long sold, int ruleCards, int ruleAmount) => sold / ruleCards * ruleAmount;
}
