using Platform.Sfs.Data;
using Server.Core;

namespace Server.Zones;

/// <summary>One extension request of a signed-in user, as handed to an <see cref="ExtensionHandler"/>.</summary>
public sealed class ExtensionRequest
{
    internal ExtensionRequest(SfsServer server, Session session, Zone zone, string command, int roomId, SFSObject parameters)
    {
        Server = server;
        Session = session;
        Zone = zone;
        Command = command;
        RoomId = roomId;
        Params = parameters;
    }

    /// <summary>The server, to reach other zones and sessions.</summary>
    public SfsServer Server { get; }

    /// <summary>The connection that sent the request; signed in to <see cref="Zone"/>.</summary>
    public Session Session { get; }

    public Zone Zone { get; }

    /// <summary>Command name (<c>c</c>), never empty.</summary>
    public string Command { get; }

    /// <summary>Room id (<c>r</c>); -1 for a zone-level request or when missing.</summary>
    public int RoomId { get; }

    /// <summary>Parameters (<c>p</c>); empty when missing. Typed getters read missing keys as 0/false/"".</summary>
    public SFSObject Params { get; }

    /// <summary>Answers under the request's command name.</summary>
    public ValueTask<bool> ReplyAsync(SFSObject parameters) => Session.SendExtensionAsync(Command, parameters);
}
