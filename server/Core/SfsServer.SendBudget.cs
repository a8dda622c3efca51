using Microsoft.Extensions.Logging;
using Server.Logging;

namespace Server.Core;

public sealed partial class SfsServer
{
    // After a check that found the open connections within the budget, the next waits this long.
    private const long ShedCheckMs = 50;

    private long queuedInAll;
    private long lastShedCheck = long.MinValue / 2;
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
            // What the readers dropped before still hold is going, and counts no more: without this, one
            // flood would drop reader after reader while the first ones' writes unwind.
            var now = NowMs;
            if (now - Volatile.Read(ref lastShedCheck) < ShedCheckMs)
            {
                return;
            }

            var readers = sessions.Values
                .Where(s => s.IsOpen)
                .Select(s => (Session: s, Started: s.SendStartedAt, Bytes: s.QueuedBytes))
                .Where(r => r.Bytes > 0)
                .ToList();
            var total = readers.Sum(r => (long)r.Bytes);
            if (total <= budget)
            {
                Volatile.Write(ref lastShedCheck, now);
                return;
            }

            var before = total;
            var target = budget / 10 * 9;
            readers.Sort((a, b) =>
            {
                var byStart = (a.Started == 0 ? long.MaxValue : a.Started).CompareTo(b.Started == 0 ? long.MaxValue : b.Started);
                return byStart != 0 ? byStart : b.Bytes.CompareTo(a.Bytes);
            });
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

            shedReaders.Write(LogLevel.Warning, $"{before} bytes queued for clients, more than {budget}: dropped the {dropped} slowest readers", NowMs);
        }
        finally
        {
            Volatile.Write(ref shedding, 0);
        }
    }
}
