using System.Text.Json;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Server.Tests;

/// <summary>
/// The server's entry limit is counted by the decoder in its one pass: on every byte vector of the official
/// client, a limit of exactly the vector's entries decodes it, one fewer refuses it.
/// </summary>
public class EntryLimitVectorTests
{
    public static TheoryData<string> Names => [.. Vectors().Select(v => v.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void TheLimitHoldsAtExactlyTheEntriesOfEachVector(string name)
    {
        var bytes = Vectors().Single(v => v.Name == name).Bytes;
        var entries = Entries(SfsCodec.DecodeObject(bytes));

        var decoded = SfsCodec.DecodeObject(bytes, new SfsLimits { MaxEntries = entries });
        Assert.Equal(entries, Entries(decoded));
        if (entries > 0)
        {
            var e = Assert.Throws<SfsProtocolException>(() => SfsCodec.DecodeObject(bytes, new SfsLimits { MaxEntries = entries - 1 }));
            Assert.Contains($"more than {entries - 1} entries", e.Reason, StringComparison.Ordinal);
        }
    }

    /// <summary>Object entries, array elements and text array items, all levels together.</summary>
    private static int Entries(SFSObject o) => o.GetKeys().Sum(k => 1 + Entries(o.TryGetValue(k, out var v) ? v : default));

    private static int Entries(SfsValue value) => value.Value switch
    {
        SFSObject o => Entries(o),
        SFSArray a => a.Count + Enumerable.Range(0, a.Count).Sum(i => Entries(a.GetValue(i))),
        string[] texts when value.Type == SFSDataType.UTF_STRING_ARRAY => texts.Length,
        _ => 0,
    };

    private static IEnumerable<(string Name, byte[] Bytes)> Vectors()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "AgentDesk.slnx")))
        {
            dir = dir.Parent;
        }

        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "tests", "Sfs.Tests", "Vectors", "js-vectors.json")));
        return json.RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, Convert.FromHexString(e.GetProperty("hex").GetString()!)))
            .ToList();
    }
}
