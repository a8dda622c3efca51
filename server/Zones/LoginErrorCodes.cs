namespace Server.Zones;

/// <summary>Error codes of sign-in refusals that every official client has a message template for.</summary>
public static class LoginErrorCodes
{
    /// <summary>Client API too old; params: sent version, required version.</summary>
    public const short ApiObsolete = 0;

    /// <summary>No such zone; params: zone.</summary>
    public const short BadZoneName = 1;

    /// <summary>Unknown user; params: user.</summary>
    public const short BadUserName = 2;

    /// <summary>Wrong password; params: user.</summary>
    public const short BadPassword = 3;

    /// <summary>User banned; params: user.</summary>
    public const short BannedUser = 4;

    /// <summary>Zone full; params: zone.</summary>
    public const short ZoneFull = 5;

    /// <summary>The user is already signed into the zone, or this connection already is; params: user, zone.</summary>
    public const short AlreadyLogged = 6;

    /// <summary>Server full; no params.</summary>
    public const short ServerFull = 7;

    /// <summary>Zone inactive; params: zone.</summary>
    public const short InactiveZone = 8;

    /// <summary>Name holds bad words; params: name, filtered name.</summary>
    public const short NameContainsBadWords = 9;

    /// <summary>Guests not allowed; params: zone.</summary>
    public const short GuestNotAllowed = 10;

    /// <summary>IP address banned; params: address.</summary>
    public const short BannedIp = 11;

    /// <summary>Free text in the first param.</summary>
    public const short GenericError = 28;
}
