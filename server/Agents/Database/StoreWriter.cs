using Microsoft.Data.Sqlite;

namespace Server.Agents.Database;

/// <summary>
/// The single writer of the database: one thread, one connection, a queue of operations. Each operation
/// runs in its own transaction (BEGIN IMMEDIATE ... COMMIT), committed when it returns a success and rolled
/// back when it returns a refusal or throws. The task completes after the commit, off the writer thread.
/// Operations queued under a lane (<see cref="CurrentLane"/>: the requesting peer's address) take turns with
/// the other lanes, one each, and a lane, like the whole queue, holds a bounded number: a flood from some
/// peers waits behind itself, not in front of everyone, and past its share is refused
/// (<see cref="StoreBusyException"/>). Operations without a lane (the server's own, the admin tool) are
/// not bounded and take their turn as one lane.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>The lane of the writes queued from this flow; null: none (not bounded).</summary>
    public static readonly AsyncLocal<string?> CurrentLane = new();

    private const string Unbounded = "\0unbounded";

    private readonly Dictionary<string, Queue<Action>> lanes = new(StringComparer.Ordinal);
    private readonly Queue<string> turns = new();
    private readonly object gate = new();
    private readonly SqlContext context;
    private readonly Thread thread;
    private readonly int maxWaiting;
    private readonly int perLane;
    private int waiting;
    private long run;
    private bool completed;

    /// <param name="maxWaiting">Operations that may wait, all lanes together (those without a lane not counted).</param>
    /// <param name="perLane">Operations one lane may have waiting.</param>
    public StoreWriter(SqliteConnection connection, int maxWaiting = int.MaxValue, int perLane = int.MaxValue)
    {
        context = new SqlContext(connection);
        this.maxWaiting = maxWaiting;
        this.perLane = perLane;
        thread = new Thread(Loop) { IsBackground = true, Name = "store writer" };
        thread.Start();
    }

    /// <summary>Operations started so far.</summary>
    public long Run => Interlocked.Read(ref run);

    public Task<StoreResult<T>> RunAsync<T>(Func<SqlContext, StoreResult<T>> operation)
    {
        var done = new TaskCompletionSource<StoreResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lane = CurrentLane.Value;
        void Work()
        {
            try
            {
                context.Exec("BEGIN IMMEDIATE");
                StoreResult<T> result;
                try
                {
                    result = operation(context);
                }
                catch
                {
                    RollBackQuietly();
                    throw;
                }

                context.Exec(result.Ok ? "COMMIT" : "ROLLBACK");
                done.SetResult(result);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }

        lock (gate)
        {
            if (completed)
            {
                throw new ObjectDisposedException(nameof(AgentStore));
            }

            var key = lane ?? Unbounded;
            lanes.TryGetValue(key, out var queue);
            if (lane is not null && (waiting >= maxWaiting || queue?.Count >= perLane))
            {
                throw new StoreBusyException(waiting >= maxWaiting ? $"{waiting} writes waiting" : $"{queue!.Count} writes waiting for {lane}");
            }

            if (queue is null)
            {
                queue = new Queue<Action>();
                lanes[key] = queue;
                turns.Enqueue(key);
            }

            queue.Enqueue(Work);
            if (lane is not null)
            {
                waiting++;
            }

            Monitor.Pulse(gate);
        }

        return done.Task;
    }

    /// <summary>Runs what is queued, then stops the thread and closes the connection.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            completed = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
        context.Dispose();
    }

    private void RollBackQuietly()
    {
        try
        {
            context.Exec("ROLLBACK");
        }
        catch (SqliteException)
        {
            // SQLite already rolled back after the failure.
        }
    }

    private void Loop()
    {
        while (Next() is { } work)
        {
            Interlocked.Increment(ref run);
            work();
        }
    }

    /// <summary>The next operation: the first of the lane whose turn it is; null once disposed and drained.</summary>
    private Action? Next()
    {
        lock (gate)
        {
            while (turns.Count == 0)
            {
                if (completed)
                {
                    return null;
                }

                Monitor.Wait(gate);
            }

            var key = turns.Dequeue();
            var queue = lanes[key];
            var work = queue.Dequeue();
            if (key != Unbounded)
            {
                waiting--;
            }

            if (queue.Count > 0)
            {
                turns.Enqueue(key);
            }
            else
            {
                lanes.Remove(key);
            }

            return work;
        }
    }
}

/// <summary>The writer's queue, or the requesting peer's share of it, is full: refused as busy, nothing written.</summary>
public sealed class StoreBusyException(string message) : Exception(message);
