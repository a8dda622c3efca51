using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>
/// Writes one line per entry, with a UTC time stamp and the level, to a text writer (standard error for the
/// program), from a thread of its own (<see cref="LineLog"/>). Thread-safe: lines are never interleaved.
/// </summary>
public sealed class TextServerLog(TextWriter writer, LogLevel minimum = LogLevel.Information) : LineLog(minimum)
{
    protected override void WriteLine(string line) => writer.WriteLine(line);

    protected override void Flush() => writer.Flush();
}
