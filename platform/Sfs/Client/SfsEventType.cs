namespace Platform.Sfs.Client;

/// <summary>The kinds of event an <see cref="SfsClient"/> delivers; handlers are registered per kind.</summary>
public enum SfsEventType
{
    /// <summary>A connection attempt finished, either way: "success" (bool); on failure "errorMessage" and, for a refused handshake, "errorCode".</summary>
    Connection,

    /// <summary>An open connection ended: "reason" ("idle", "kick", "ban", "manual" or "unknown"). Always the last event of a connection.</summary>
    ConnectionLost,

    /// <summary>Zone sign-in accepted: "zone", "user", "id", "data".</summary>
    Login,

    /// <summary>Zone sign-in refused: "errorCode" (short), "errorMessage".</summary>
    LoginError,

    /// <summary>Logged out of the zone; the connection stays open: "zone".</summary>
    Logout,

    /// <summary>An extension answer or push: "cmd", "params" and, when the packet names a room, "room".</summary>
    ExtensionResponse,
}
