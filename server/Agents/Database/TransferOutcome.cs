namespace Server.Agents.Database;

/// <summary>
/// A committed card transfer: the acting agent's balance and sold figure after it, and, when the other side
/// is an agent, his id, his balance after it and the change to it (for the "LeftCardsChange" push).
/// </summary>
public sealed record TransferOutcome(long LedgerId, int LeftCards, int SellCards, long? OtherAgentId, int OtherCards, int OtherChange);
