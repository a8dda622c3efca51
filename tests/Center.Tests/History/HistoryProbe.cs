using Center.Tests.Support;

namespace Center.Tests.History;

/// <summary>A screen of a game client that asks for history and records the answers it receives, in order.</summary>
public sealed class HistoryProbe : RecordingProbe
{
    private void GetRecords(object? argument) => Note(nameof(GetRecords), argument);

    private void GetDetails(object? argument) => Note(nameof(GetDetails), argument);

    private void GetQFRecords(object? argument) => Note(nameof(GetQFRecords), argument);

    private void GetQFDetails(object? argument) => Note(nameof(GetQFDetails), argument);
}
