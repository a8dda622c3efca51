namespace Server.Zones;

/// <summary>Values of <c>dr</c> in the disconnection packet that the official clients name.</summary>
public static class DisconnectionReasons
{
    public const byte Idle = 0;
    public const byte Kick = 1;
    public const byte Ban = 2;

    /// <summary>A short name for logs.</summary>
    public static string Name(byte reason) => reason switch
    {
        Idle => "idle",
        Kick => "kick",
        Ban => "ban",
        _ => $"reason {reason}",
    };
}
