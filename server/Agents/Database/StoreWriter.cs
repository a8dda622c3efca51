using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Server.Agents.Database;

/// <summary>
/// The single writer of the database: one thread, one connection, a queue of operations. Each operation
/// runs in its own transaction (BEGIN IMMEDIATE ... COMMIT), committed when it returns a success and rolled
/// back when it returns a refusal or throws. The task completes after the commit, off the writer thread.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly SqlContext context;
    private readonly Thread thread;

    public StoreWriter(SqliteConnection connection)
    {
        context = new SqlContext(connection);
        thread = new Thread(Loop) { IsBackground = true, Name = "store writer" };
        thread.Start();
    }

    public Task<StoreResult<T>> RunAsync<T>(Func<SqlContext, StoreResult<T>> operation)
    {
        var done = new TaskCompletionSource<StoreResult<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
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

        try
        {
            queue.Add(Work);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(AgentStore));
        }

        return done.Task;
    }

    /// <summary>Runs what is queued, then stops the thread and closes the connection.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join();
        context.Dispose();
        queue.Dispose();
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
        foreach (var work in queue.GetConsumingEnumerable())
        {
            work();
        }
    }
}
