namespace Server.Agents.Database;

/// <summary>The three levels of agents, as the app numbers them: each level's sub-agents are of the next.</summary>
public static class AgentType
{
    /// <summary>一级代理: publishes the notice and sees the operating figures.</summary>
    public const int Top = 1;

    public const int Second = 2;

    /// <summary>三级代理: has no sub-agents and takes no cards back from players.</summary>
    public const int Third = 3;

    public static bool IsKnown(int type) => type is >= Top and <= Third;
}
