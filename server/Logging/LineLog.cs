using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>
/// A log of text lines written by a thread of its own: <see cref="Write"/> makes the line, with the time it is
/// called, and queues it, so that no caller waits for a disk or a pipe. At most 100,000 lines wait; beyond
/// that lines are dropped and counted, and a line says how many once the writer has caught up. Lines are
/// flushed after each run of queued lines; <see cref="Dispose()"/> writes what waits first.
/// </summary>
public abstract class LineLog : IServerLog, IDisposable
{
    private const int MaxWaiting = 100_000;

    private readonly BlockingCollection<string> waiting = new(MaxWaiting);
    private readonly LogLevel minimum;
    private readonly Thread writer;
    private long dropped;
    private int disposed;

    protected LineLog(LogLevel minimum)
    {
        this.minimum = minimum;
        writer = new Thread(Run) { IsBackground = true, Name = "log writer" };
        writer.Start();
    }

    public void Write(LogLevel level, string message)
    {
        if (level < minimum)
        {
            return;
        }

        if (!waiting.TryAdd(Line(level, message)))
        {
            Interlocked.Increment(ref dropped);
        }
    }

    /// <summary>Writes what waits, then stops the writer (5 s at most) and releases the output.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            waiting.CompleteAdding();
            writer.Join(TimeSpan.FromSeconds(5));
            Dispose(disposing: true);
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>One line of the log: <c>2025-01-01 12:00:00.000 info  message</c>.</summary>
    internal static string Line(LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {message}");

    /// <summary>Writes one line; on the writer thread.</summary>
    protected abstract void WriteLine(string line);

    /// <summary>Pushes what was written out; on the writer thread, after each run of lines.</summary>
    protected abstract void Flush();

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            waiting.Dispose();
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        _ => "error",
    };

    private void Run()
    {
        while (waiting.TryTake(out var line, Timeout.Infinite))
        {
            do
            {
                WriteLine(line);
            }
            while (waiting.TryTake(out line));

            if (Interlocked.Exchange(ref dropped, 0) is var lost and > 0)
            {
                WriteLine(Line(LogLevel.Warning, $"{lost} log lines dropped: the log could not keep up"));
            }

            Flush();
        }
    }
}
