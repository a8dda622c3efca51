namespace Platform.Sfs.Client;

/// <summary>Writes log lines to standard error, prefixed with the level; safe from any thread.</summary>
public sealed class ConsoleSfsLog : ISfsLog
{
    public static ConsoleSfsLog Instance { get; } = new();

    public void Info(string text) => Console.Error.WriteLine("[sfs] " + text);

    public void Error(string text) => Console.Error.WriteLine("[sfs] error: " + text);
}
