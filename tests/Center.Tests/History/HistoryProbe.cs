using Center.Tests.Support;

namespace Center.Tests.History;

/// <summary>A screen of a game client that asks for history and records the answers it receives, in order.</summary>
public sealed class HistoryProbe : RecordingProbe
{
    public void GetRecords(object? argument) => Note(nameof(GetRecords), argument);

    public void GetDetails(object? argument) => Note(nameof(GetDetails), argument);

    public void GetQFRecords(object? argument) => Note(nameof(GetQFRecords), argument);

    public void GetQFDetails(object? argument) => Note(nameof(GetQFDetails), argument);
}
