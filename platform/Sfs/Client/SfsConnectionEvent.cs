namespace Platform.Sfs.Client;

/// <summary>A connection attempt finished, either way (<see cref="SfsEventType.Connection"/>).</summary>
public sealed class SfsConnectionEvent : SfsEvent
{
    public SfsConnectionEvent(bool success, string? errorMessage = null, short? errorCode = null)
        : base(SfsEventType.Connection)
    {
        Success = success;
        ErrorMessage = errorMessage;
        ErrorCode = errorCode;
    }

    /// <summary>True once the handshake answer arrived: the connection is open.</summary>
    public bool Success { get; }

    /// <summary>Why the attempt failed; null on success.</summary>
    public string? ErrorMessage { get; }

    /// <summary>The server's error code when it refused the handshake; null otherwise.</summary>
    public short? ErrorCode { get; }

    private protected override Dictionary<string, object?> BuildParams()
    {
        var map = new Dictionary<string, object?>(3) { ["success"] = Success };
        if (ErrorMessage is not null)
        {
            map["errorMessage"] = ErrorMessage;
        }

        if (ErrorCode is { } code)
        {
            map["errorCode"] = code;
        }

        return map;
    }
}
