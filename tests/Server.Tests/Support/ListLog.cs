/*
 * Collects log lines in memory for tests to search or wait on. The server may write from several
 * threads while a test reads, hence the concurrent queue. Lines are never removed, so a wait also
 * finds one written before it began.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Server.Logging;

namespace Server.Tests.Support;

/// <summary>Keeps every log line so that tests can wait for one.</summary>
internal sealed class ListLog : IServerLog
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public void Write(LogLevel level, string message) => lines.Enqueue($"{level}: {message}");

    public async Task<string> WaitForAsync(string fragment, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (DateTime.UtcNow < deadline)
        {
            // Searches from the oldest line, so repeated waits for one fragment return the same
            // line.
            var hit = lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (hit is not null)
            {
                return hit;
            }

            await Task.Delay(20);
        }

        throw new TimeoutException($"no log line with \"{fragment}\"; lines:\n{string.Join("\n", lines)}");
    }
}
