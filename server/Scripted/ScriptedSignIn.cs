using Server.Agents.Security;

namespace Server.Scripted;

/// <summary>One sign-in a <see cref="ScriptedZone"/> was asked for, and what it answered.</summary>
/// <param name="UserName">The user name as sent.</param>
/// <param name="PasswordDigest">The password key as sent: "" for an empty password.</param>
/// <param name="RefusedWith">The error code it was refused with; null when it was accepted.</param>
public sealed record ScriptedSignIn(string UserName, string PasswordDigest, short? RefusedWith);
