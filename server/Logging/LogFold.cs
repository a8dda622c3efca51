using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>
/// Folds a run of log lines that a peer can repeat at will (refused or ignored requests, refused
/// connections): the first line of each interval is written at once, the rest of the interval become one
/// line, written when the next one comes after the interval or when <see cref="Flush"/> finds it over.
/// Thread-safe. Times are milliseconds of one monotonic clock.
/// </summary>
public sealed class LogFold(IServerLog log, string what, long intervalMs = LogFold.DefaultIntervalMs)
{
    public const long DefaultIntervalMs = 10_000;

    private readonly Lock gate = new();
    private bool started;
    private long since;
    private int folded;
    private LogLevel foldedLevel;
    private string? last;

    /// <summary>Writes the line, or counts it in when a line was written less than an interval ago.</summary>
    public void Write(LogLevel level, string message, long now)
    {
        string? summary;
        LogLevel summaryLevel;
        lock (gate)
        {
            if (started && now - since < intervalMs)
            {
                folded++;
                foldedLevel = (LogLevel)Math.Max((int)foldedLevel, (int)level);
                last = message;
                return;
            }

            (summary, summaryLevel) = Take(now);
            since = now;
            started = true;
        }

        if (summary is not null)
        {
            log.Write(summaryLevel, summary);
        }

        log.Write(level, message);
    }

    /// <summary>Writes the folded line once its interval is over, or at once when <paramref name="force"/>.</summary>
    public void Flush(long now, bool force = false)
    {
        string? summary;
        LogLevel level;
        lock (gate)
        {
            if (folded == 0 || (!force && now - since < intervalMs))
            {
                return;
            }

            (summary, level) = Take(now);
        }

        log.Write(level, summary!);
    }

    private (string? Summary, LogLevel Level) Take(long now)
    {
        if (folded == 0)
        {
            return (null, LogLevel.None);
        }

        var summary = $"{folded} more {what} in the last {(now - since) / 1000.0:0.0} s, the last: {last}";
        var level = foldedLevel;
        folded = 0;
        foldedLevel = LogLevel.Trace;
        last = null;
        return (summary, level);
    }
}
