using Platform.Sfs.Data;
using Server.Core;
using Server.Agents.Security;

namespace Server.Zones;

/// <summary>What a client sent to sign into a zone.</summary>
/// <param name="Session">The connection asking.</param>
/// <param name="UserName">The name as sent (<c>un</c>); "" when missing.</param>
/// <param name="PasswordDigest">
/// The password key as sent (<c>pw</c>): "" or lower-case hex MD5 of session token + password. Never log it.
/// </param>
/// <param name="Token">The session token the handshake gave this connection; the digest is made with it.</param>
/// <param name="Params">Custom parameters (<c>p</c>); empty when missing.</param>
public sealed record SignInRequest(Session Session, string UserName, string PasswordDigest, string Token, SFSObject Params);
