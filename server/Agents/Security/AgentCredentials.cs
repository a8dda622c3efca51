namespace Server.Agents.Security;

/// <summary>An agent's stored password hash with its salt and iteration count.</summary>
internal sealed record AgentCredentials(long AgentId, byte[] Salt, byte[] Hash, int Iterations);
