namespace Server.Agents.Database;

/// <summary>What a ledger line records. Every line moves a positive number of cards from its source to its destination.</summary>
public enum LedgerOp
{
    /// <summary>The operator issues new cards to an agent (no source).</summary>
    Issue = 1,

    /// <summary>The operator withdraws cards from an agent (no destination).</summary>
    Burn = 2,

    /// <summary>An agent gives cards to his sub-agent.</summary>
    ToSubAgent = 3,

    /// <summary>An agent takes cards back from his sub-agent.</summary>
    FromSubAgent = 4,

    /// <summary>An agent sells cards to a player.</summary>
    ToPlayer = 5,

    /// <summary>An agent takes cards back from a player.</summary>
    FromPlayer = 6,
}
