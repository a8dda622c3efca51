namespace Server.Agents.Database;

/// <summary>
/// An agent's commission: the cards sold by the agents he invited, the rate that total reaches, the commission
/// in cards, and the invitees with the time each joined (date-time numbers), newest first.
/// </summary>
public sealed record ShareStanding(long InviteesSold, int Rate, long Share, IReadOnlyList<(string Account, long Joined)> Invitees);
