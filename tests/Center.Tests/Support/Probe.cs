namespace Center.Tests.Support;

/// <summary>A script that records every by-name message it receives, in order, with its argument.</summary>
public sealed class Probe : RecordingProbe
{
    public void OnConnection(bool open) => Note(nameof(OnConnection), open);

    public void OnConnectionLost() => Note(nameof(OnConnectionLost), null);

    public void OnLogin() => Note(nameof(OnLogin), null);

    public void UserLoginError(CodeReason record) => Note(nameof(UserLoginError), record);

    // Names a screen would pass as "function", and pushed messages.
    public void SearchAdmin(object? argument) => Note(nameof(SearchAdmin), argument);

    public void Sentinel(object? argument) => Note(nameof(Sentinel), argument);

    public void LeftCardsChange(object? argument) => Note(nameof(LeftCardsChange), argument);

    public void ForceQuit(object? argument) => Note(nameof(ForceQuit), argument);
}
