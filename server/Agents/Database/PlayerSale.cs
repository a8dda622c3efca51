namespace Server.Agents.Database;

/// <summary>One sale to a player (negative: a take-back): when, by which agent, how many cards.</summary>
public sealed record PlayerSale(long At, string Agent, int Cards);
