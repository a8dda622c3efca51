using Platform.Engine.Scenes;

namespace Center.Tests.History;

/// <summary>A screen of a game client that asks for history and records the answers it receives, in order.</summary>
public sealed class HistoryProbe : Script
{
    private readonly List<(string Name, object? Argument)> received = [];

    public IReadOnlyList<(string Name, object? Argument)> Received => received;

    public T Single<T>(string name) => Assert.IsType<T>(Assert.Single(received, r => r.Name == name).Argument);

    private void GetRecords(object? argument) => received.Add((nameof(GetRecords), argument));

    private void GetDetails(object? argument) => received.Add((nameof(GetDetails), argument));

    private void GetQFRecords(object? argument) => received.Add((nameof(GetQFRecords), argument));

    private void GetQFDetails(object? argument) => received.Add((nameof(GetQFDetails), argument));

    private void Result(object? argument) => received.Add((nameof(Result), argument));
}
