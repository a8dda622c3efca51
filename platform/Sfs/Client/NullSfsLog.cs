namespace Platform.Sfs.Client;

/// <summary>A log that drops every line.</summary>
public sealed class NullSfsLog : ISfsLog
{
    public static NullSfsLog Instance { get; } = new();

    private NullSfsLog()
    {
    }

    public void Info(string text)
    {
    }

    public void Error(string text)
    {
    }
}
