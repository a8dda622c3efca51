namespace Server.Agents.Database;

/// <summary>An agent as stored (without his password hash). Times are date-time numbers.</summary>
public sealed record AgentRow(
    long Id,
    string Account,
    int Type,
    long? ParentId,
    string ParentAccount,
    long? InviterId,
    int Cards,
    int Sold,
    long Created);
