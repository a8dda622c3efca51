using System.Threading.Channels;

namespace Server.Agents.Security;

/// <summary>
/// Where password hashes are computed: by <c>workers</c> loops, with at most <c>waiting</c> more in line;
/// beyond that a hash is not computed at all and the request is refused as busy. A flood of sign-ins then
/// takes a bounded share of the cores, and the rest of the server goes on. Thread-safe.
/// </summary>
public sealed class HashQueue
{
    private readonly Channel<Action> line;
    private long computed;

    public HashQueue(int workers, int waiting)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(waiting);
        line = Channel.CreateBounded<Action>(new BoundedChannelOptions(waiting) { FullMode = BoundedChannelFullMode.Wait });
        for (var i = 0; i < workers; i++)
        {
            _ = Task.Run(WorkAsync);
        }
    }

    /// <summary>Work items started so far.</summary>
    public long Computed => Interlocked.Read(ref computed);

    /// <summary>A quarter of the cores, at least one.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Runs <paramref name="work"/> on a worker; false, without running it, when the line is full.</summary>
    public async ValueTask<(bool Ran, T Value)> TryRunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }

        if (!line.Writer.TryWrite(Run))
        {
            return (false, default!);
        }

        return (true, await done.Task.ConfigureAwait(false));
    }

    private async Task WorkAsync()
    {
        await foreach (var work in line.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            Interlocked.Increment(ref computed);
            work();
        }
    }
}
