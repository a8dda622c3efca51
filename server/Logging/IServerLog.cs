using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>
/// Where the server writes what happens: connects, sign-ins, refusals, disconnections and protocol errors.
/// Called from any thread; implementations must be thread-safe. Callers never pass passwords or tokens, and
/// pass text that came from a peer through <see cref="LogText.Peer"/>.
/// </summary>
public interface IServerLog
{
    void Write(LogLevel level, string message);
}
