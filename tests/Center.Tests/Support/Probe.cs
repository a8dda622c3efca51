using Platform.Engine.Scenes;

namespace Center.Tests.Support;

/// <summary>A script that records every by-name message it receives, in order, with its argument.</summary>
public sealed class Probe : Script
{
    private readonly List<(string Name, object? Argument)> received = [];

    public IReadOnlyList<(string Name, object? Argument)> Received => received;

    public IEnumerable<object?> ArgumentsOf(string name) => received.Where(r => r.Name == name).Select(r => r.Argument);

    public bool Got(string name) => received.Any(r => r.Name == name);

    private void OnConnection(bool open) => received.Add((nameof(OnConnection), open));

    private void OnConnectionLost() => received.Add((nameof(OnConnectionLost), null));

    private void OnLogin() => received.Add((nameof(OnLogin), null));

    private void UserLoginError(CodeReason record) => received.Add((nameof(UserLoginError), record));

    // Names a screen would pass as "function", and pushed messages.
    private void SearchAdmin(object? argument) => received.Add((nameof(SearchAdmin), argument));

    private void Result(object? argument) => received.Add((nameof(Result), argument));

    private void Sentinel(object? argument) => received.Add((nameof(Sentinel), argument));

    private void LeftCardsChange(object? argument) => received.Add((nameof(LeftCardsChange), argument));

    private void ForceQuit(object? argument) => received.Add((nameof(ForceQuit), argument));
}
