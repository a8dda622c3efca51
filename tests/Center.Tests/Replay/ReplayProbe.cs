using Platform.Engine.Scenes;

namespace Center.Tests.Replay;

/// <summary>A replay screen of a game client: records the recordings it receives.</summary>
public sealed class ReplayProbe : Script
{
    private readonly List<(string Name, object? Argument)> received = [];

    public IReadOnlyList<(string Name, object? Argument)> Received => received;

    private void TBMJVideo(object? argument) => received.Add((nameof(TBMJVideo), argument));

    private void TBQFVideo(object? argument) => received.Add((nameof(TBQFVideo), argument));

    private void Result(object? argument) => received.Add((nameof(Result), argument));
}
