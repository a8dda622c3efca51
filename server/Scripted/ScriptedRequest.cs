using Platform.Sfs.Data;

namespace Server.Scripted;

/// <summary>One extension request a <see cref="ScriptedZone"/> received, in arrival order.</summary>
/// <param name="SessionId">The connection that sent it.</param>
/// <param name="UserName">The user it was signed in as.</param>
/// <param name="Command">The command name as sent.</param>
/// <param name="Params">The parameters as decoded; do not change them.</param>
public sealed record ScriptedRequest(int SessionId, string UserName, string Command, SFSObject Params)
{
    /// <summary>The keys of <see cref="Params"/> with their wire types, in the order they were sent.</summary>
    public IReadOnlyList<(string Key, SFSDataType Type)> Keys
    {
        get
        {
            var keys = new (string, SFSDataType)[Params.Size()];
            for (var i = 0; i < keys.Length; i++)
                keys[i] = (Params.KeyAt(i), Params.ValueAt(i).Type);
            return keys;
        }
    }

    /// <summary>The request's "fid" when it carries one as an INT; null otherwise.</summary>
    public int? Fid => Params.TryGetValue("fid", out var value) && value.Type == SFSDataType.INT ? Params.GetInt("fid") : null;
}
