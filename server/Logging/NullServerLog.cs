/*
 * Satisfies IServerLog with an empty Write and no state, so threads can share Instance.
 */
using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>A log that drops everything.</summary>
public sealed class NullServerLog : IServerLog
{
    public static NullServerLog Instance { get; } = new();

    public void Write(LogLevel level, string message)
    {
    }
}
