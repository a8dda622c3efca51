using Platform.Sfs.Data;

namespace Platform.Sfs.Client;

/// <summary>The zone sign-in was accepted (<see cref="SfsEventType.Login"/>).</summary>
public sealed class SfsLoginEvent(string zone, string user, int id, SFSObject data) : SfsEvent(SfsEventType.Login)
{
    /// <summary>The zone signed into; empty when the answer names none.</summary>
    public string Zone { get; } = zone ?? throw new ArgumentNullException(nameof(zone));

    /// <summary>The user name the server gave; empty when the answer has none.</summary>
    public string User { get; } = user ?? throw new ArgumentNullException(nameof(user));

    /// <summary>The user's id in the zone; 0 when the answer has none.</summary>
    public int Id { get; } = id;

    /// <summary>The zone's own sign-in data; an empty object when the answer has none.</summary>
    public SFSObject Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    private protected override Dictionary<string, object?> BuildParams() =>
        new(4) { ["zone"] = Zone, ["user"] = User, ["id"] = Id, ["data"] = Data };
}
