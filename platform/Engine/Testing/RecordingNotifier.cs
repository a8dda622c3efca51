using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>A desktop notifier that keeps what it was asked to show, in order. Any thread.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    private readonly List<(string Summary, string Body)> shown = [];

    /// <summary>The notifications asked for so far.</summary>
    public IReadOnlyList<(string Summary, string Body)> Shown
    {
        get
        {
            lock (shown)
            {
                return [.. shown];
            }
        }
    }

    public void Notify(string summary, string body)
    {
        lock (shown)
        {
            shown.Add((summary, body));
        }
    }
}
