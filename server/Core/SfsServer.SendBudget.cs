using Microsoft.Extensions.Logging;
using Server.Logging;

namespace Server.Core;

public sealed partial class SfsServer
{
    private long queuedInAll;
    private int shedding;

    /// <summary>Bytes queued for clients over all sessions, the packets being written included.</summary>
    internal long QueuedInAll => Interlocked.Read(ref queuedInAll);

    internal void CountQueued(int bytes) => Interlocked.Add(ref queuedInAll, bytes);

    /// <summary>
    /// Past the server-wide budget of queued bytes, drops the slowest readers (the oldest write still in
    /// progress first, then the longest queue) until what they hold brings the sum back under nine tenths of
    /// it. One caller sheds at a time; the others go on.
    /// </summary>
    internal void ShedSlowReadersIfOver()
    {
        var budget = Settings.MaxQueuedBytesInAll;
        if (Interlocked.Read(ref queuedInAll) <= budget || Interlocked.Exchange(ref shedding, 1) != 0)
        {
            return;
        }

        try
        {
            var total = Interlocked.Read(ref queuedInAll);
            if (total <= budget)
            {
                return;
            }

            var target = budget / 10 * 9;
            var readers = sessions.Values
                .Select(s => (Session: s, Started: s.SendStartedAt, Bytes: s.QueuedBytes))
                .Where(r => r.Bytes > 0 && r.Session.IsOpen)
                .OrderBy(r => r.Started == 0 ? long.MaxValue : r.Started)
                .ThenByDescending(r => r.Bytes)
                .ToList();
            var dropped = 0;
            foreach (var reader in readers)
            {
                if (total <= target)
                {
                    break;
                }

                total -= reader.Bytes;
                dropped++;
                reader.Session.Abort("slowest reader past the send budget");
            }

            shedReaders.Write(LogLevel.Warning, $"{QueuedInAll} bytes queued for clients, more than {budget}: dropped the {dropped} slowest readers", NowMs);
        }
        finally
        {
            Volatile.Write(ref shedding, 0);
        }
    }
}
