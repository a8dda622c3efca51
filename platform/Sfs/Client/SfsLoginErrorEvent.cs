namespace Platform.Sfs.Client;

/// <summary>The zone sign-in was refused (<see cref="SfsEventType.LoginError"/>).</summary>
public sealed class SfsLoginErrorEvent(short errorCode, string errorMessage) : SfsEvent(SfsEventType.LoginError)
{
    /// <summary>The server's error code.</summary>
    public short ErrorCode { get; } = errorCode;

    /// <summary>The code's text with the server's parameters filled in.</summary>
    public string ErrorMessage { get; } = errorMessage ?? throw new ArgumentNullException(nameof(errorMessage));

    private protected override Dictionary<string, object?> BuildParams() =>
        new(2) { ["errorCode"] = ErrorCode, ["errorMessage"] = ErrorMessage };
}
