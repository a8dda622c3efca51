namespace Platform.Sfs.Client;

/// <summary>
/// The kinds of event an <see cref="SfsClient"/> delivers; handlers are registered per kind, and each kind comes
/// as its own subclass of <see cref="SfsEvent"/>. The keys are those of <see cref="SfsEvent.Params"/>.
/// </summary>
public enum SfsEventType
{
    /// <summary>A connection attempt finished, either way (<see cref="SfsConnectionEvent"/>): "success" (bool); on failure "errorMessage" and, for a refused handshake, "errorCode".</summary>
    Connection,

    /// <summary>An open connection ended (<see cref="SfsConnectionLostEvent"/>): "reason" ("idle", "kick", "ban", "manual" or "unknown"). Always the last event of a connection.</summary>
    ConnectionLost,

    /// <summary>Zone sign-in accepted (<see cref="SfsLoginEvent"/>): "zone", "user", "id", "data".</summary>
    Login,

    /// <summary>Zone sign-in refused (<see cref="SfsLoginErrorEvent"/>): "errorCode" (short), "errorMessage".</summary>
    LoginError,

    /// <summary>Logged out of the zone; the connection stays open (<see cref="SfsLogoutEvent"/>): "zone".</summary>
    Logout,

    /// <summary>An extension answer or push (<see cref="SfsExtensionResponseEvent"/>): "cmd", "params" and, when the packet names a room, "room".</summary>
    ExtensionResponse,
}
