namespace Server.Zones;

/// <summary>
/// Handles one extension command of a zone. Runs on the requesting session's read loop, so the requests of
/// one session are handled one at a time and in order; handlers of different sessions run concurrently. An
/// exception is logged and the session goes on.
/// </summary>
public delegate ValueTask ExtensionHandler(ExtensionRequest request);
