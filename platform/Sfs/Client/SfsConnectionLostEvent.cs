namespace Platform.Sfs.Client;

/// <summary>An open connection ended (<see cref="SfsEventType.ConnectionLost"/>); always the last event of a connection.</summary>
public sealed class SfsConnectionLostEvent(string reason) : SfsEvent(SfsEventType.ConnectionLost)
{
    /// <summary>"idle", "kick", "ban", "manual" (our own disconnection) or "unknown".</summary>
    public string Reason { get; } = reason ?? throw new ArgumentNullException(nameof(reason));

    private protected override Dictionary<string, object?> BuildParams() => new(1) { ["reason"] = Reason };
}
