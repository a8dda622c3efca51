namespace Server.Agents.Database;

/// <summary>
/// The result of <see cref="AgentStore.Check"/>: the cards held by agents and players, the net issued by the
/// operator (issued minus withdrawn), and every inconsistency found (empty when the books balance).
/// </summary>
public sealed record StoreCheck(long AgentCards, long PlayerCards, long NetIssued, long LedgerLines, IReadOnlyList<string> Problems)
{
    public bool Balanced => Problems.Count == 0;
}
