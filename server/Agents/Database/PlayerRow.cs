namespace Server.Agents.Database;

/// <summary>
/// A player as stored. <see cref="Head"/> is null without a picture; a value starting with "/" is a path on
/// the avatar server. <see cref="Nickname"/> is the plain text (escaped only on the wire).
/// </summary>
public sealed record PlayerRow(long Id, string? UnionId, string Nickname, int Sex, string? Head, int Cards, long LastActive);
