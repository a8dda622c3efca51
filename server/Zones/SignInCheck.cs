namespace Server.Zones;

/// <summary>
/// Decides a sign-in into a zone. Runs on the requesting session's read loop: that session sends nothing
/// else until it completes, other sessions go on. An exception is logged and refused with
/// <see cref="LoginErrorCodes.GenericError"/>.
/// </summary>
public delegate ValueTask<SignInResult> SignInCheck(SignInRequest request);
