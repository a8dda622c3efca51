using Platform.Sfs.Data;

namespace Platform.Sfs.Client;

/// <summary>An extension answer or push (<see cref="SfsEventType.ExtensionResponse"/>).</summary>
public sealed class SfsExtensionResponseEvent(string? command, SFSObject parameters, int? room) : SfsEvent(SfsEventType.ExtensionResponse)
{
    /// <summary>The command the server answers or pushes under; null when the packet names none.</summary>
    public string? Command { get; } = command;

    /// <summary>The command's parameters; an empty object when the packet has none.</summary>
    public SFSObject Parameters { get; } = parameters ?? throw new ArgumentNullException(nameof(parameters));

    /// <summary>The room the packet names; null for the zone's extension.</summary>
    public int? Room { get; } = room;

    private protected override Dictionary<string, object?> BuildParams()
    {
        var map = new Dictionary<string, object?>(3);
        if (Command is not null)
        {
            map["cmd"] = Command;
        }

        map["params"] = Parameters;
        if (Room is { } id)
        {
            map["room"] = id;
        }

        return map;
    }
}
