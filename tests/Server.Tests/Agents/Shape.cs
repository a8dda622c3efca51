using Platform.Sfs.Data;

namespace Server.Tests.Agents;

internal static class Shape
{
    /// <summary>"key:TYPE" for every entry, in order, as the client reads them.</summary>
    public static string Of(SFSObject o) => string.Join(" ", o.GetKeys().Select((k, i) => $"{k}:{o.ValueAt(i).Type}"));
}
