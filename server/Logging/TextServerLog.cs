using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>
/// Writes one line per entry, with a UTC time stamp and the level, to a text writer (standard error for the
/// program). Thread-safe: lines are never interleaved.
/// </summary>
public sealed class TextServerLog(TextWriter writer, LogLevel minimum = LogLevel.Information) : IServerLog
{
    private readonly Lock gate = new();

    public void Write(LogLevel level, string message)
    {
        if (level < minimum)
        {
            return;
        }

        var line = Line(level, message);
        lock (gate)
        {
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    /// <summary>One line of the log: <c>2025-01-01 12:00:00.000 info  message</c>.</summary>
    internal static string Line(LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}");

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };
}
