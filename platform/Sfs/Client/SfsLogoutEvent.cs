namespace Platform.Sfs.Client;

/// <summary>Logged out of the zone; the connection stays open (<see cref="SfsEventType.Logout"/>).</summary>
public sealed class SfsLogoutEvent(string zone) : SfsEvent(SfsEventType.Logout)
{
    /// <summary>The zone left; empty when the answer names none.</summary>
    public string Zone { get; } = zone ?? throw new ArgumentNullException(nameof(zone));

    private protected override Dictionary<string, object?> BuildParams() => new(1) { ["zone"] = Zone };
}
