namespace Platform.Sfs.Client;

/// <summary>
/// Where an <see cref="SfsClient"/> writes what happens to its connection. Called from the caller's thread
/// and from the background reader, so implementations must be thread-safe. Passwords never reach the log.
/// </summary>
public interface ISfsLog
{
    void Info(string text);

    void Error(string text);
}
