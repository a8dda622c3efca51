namespace Server.Agents.Database;

/// <summary>The five kinds of an agent's records, as "SearchRecords" numbers them.</summary>
public static class RecordKind
{
    /// <summary>进卡记录: cards received from the superior or issued by the operator; time and cards.</summary>
    public const int Received = 1;

    /// <summary>售卡记录: cards sold to players (take-backs negative); time, player ID, nickname, cards.</summary>
    public const int SoldToPlayers = 2;

    /// <summary>上级扣卡: cards the superior (or the operator) took back; time, the superior's account, cards.</summary>
    public const int TakenBySuperior = 3;

    /// <summary>返现记录: cashback received; time and amount.</summary>
    public const int Cashback = 4;

    /// <summary>代理转卡: cards given to sub-agents (take-backs negative); time, sub-agent account, cards.</summary>
    public const int ToSubAgents = 5;

    public static bool IsKnown(int kind) => kind is >= Received and <= ToSubAgents;
}
