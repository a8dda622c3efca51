namespace Server.Agents.Database;

/// <summary>One ledger line as the admin tool lists it; the parties are agent accounts or "player 100001", "" for the operator.</summary>
public sealed record LedgerEntry(long Id, long At, LedgerOp Op, string Actor, string From, string To, int Cards, int Price);
