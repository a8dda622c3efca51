namespace Server.Agents;

/// <summary>The agent a game-zone connection is signed in as (kept in the session's state slot).</summary>
public sealed record AgentConnection(long AgentId, string Account);
