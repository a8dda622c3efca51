namespace Platform.Engine.Services;

/// <summary>
/// Messages on the desktop outside the app's window: the notifications a desktop shows in its corner and keeps in
/// its list (freedesktop notifications over the session bus on Linux).
/// </summary>
public interface IDesktopNotifier
{
    /// <summary>
    /// Shows <paramref name="summary"/> with <paramref name="body"/> under it as a desktop notification. Returns at
    /// once from any thread; the message is sent in the background. No session bus, no notification service or a
    /// refusal is one log line and nothing else.
    /// </summary>
    void Notify(string summary, string body);
}
