namespace Center.Tests.Support;

/// <summary>A script that records every by-name message it receives, in order, with its argument.</summary>
public sealed class Probe : RecordingProbe
{
    private void OnConnection(bool open) => Note(nameof(OnConnection), open);

    private void OnConnectionLost() => Note(nameof(OnConnectionLost), null);

    private void OnLogin() => Note(nameof(OnLogin), null);

    private void UserLoginError(CodeReason record) => Note(nameof(UserLoginError), record);

    // Names a screen would pass as "function", and pushed messages.
    private void SearchAdmin(object? argument) => Note(nameof(SearchAdmin), argument);

    private void Sentinel(object? argument) => Note(nameof(Sentinel), argument);

    private void LeftCardsChange(object? argument) => Note(nameof(LeftCardsChange), argument);

    private void ForceQuit(object? argument) => Note(nameof(ForceQuit), argument);
}
