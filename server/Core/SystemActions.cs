namespace Server.Core;

/// <summary>Action ids the protocol core handles or sends.</summary>
public static class SystemActions
{
    public const short Handshake = 0;
    public const short Login = 1;
    public const short Logout = 2;
    public const short CallExtension = 13;
    public const short PingPong = 29;
    public const short ClientDisconnection = 1005;
}
