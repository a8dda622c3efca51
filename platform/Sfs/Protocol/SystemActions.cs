namespace Platform.Sfs.Protocol;

/// <summary>
/// Action ids of the system controller (<see cref="SfsMessage.SystemController"/>), and the one id of the
/// extension controller, as every peer of the protocol numbers them.
/// </summary>
public static class SystemActions
{
    /// <summary>The client's hello ("api", "cl") and the server's answer ("tk", "ct", "ms") or refusal ("ec").</summary>
    public const short Handshake = 0;

    /// <summary>Zone sign-in and its answer; a refusal carries "ec" and "ep".</summary>
    public const short Login = 1;

    /// <summary>Zone logout and its answer ("zn").</summary>
    public const short Logout = 2;

    /// <summary>An extension request, answer or push, sent under <see cref="SfsMessage.ExtensionController"/>.</summary>
    public const short CallExtension = 13;

    /// <summary>A keep-alive that the server answers in kind.</summary>
    public const short PingPong = 29;

    /// <summary>The server's notice that it closes the connection ("dr", the reason).</summary>
    public const short ClientDisconnection = 1005;
}
