namespace Server.Core;

/// <summary>
/// A few permits and a bounded line of those waiting for one, where trusted sessions go before the others: a
/// flood of guests waits behind itself, not in front of an agent. Thread-safe.
/// </summary>
internal sealed class PermitGate(int permits, int maxWaiting)
{
    private readonly Queue<TaskCompletionSource<bool>> trusted = new();
    private readonly Queue<TaskCompletionSource<bool>> others = new();
    private readonly Lock gate = new();
    private readonly int count = permits;
    private int free = permits;
    private int waiting;

    /// <summary>Permits held now.</summary>
    public int Held
    {
        get
        {
            lock (gate)
            {
                return count - free;
            }
        }
    }

    /// <summary>Waiting now.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return waiting;
            }
        }
    }

    /// <summary>
    /// A permit, at once or once it is this one's turn; false when the line is full (the caller gets none and
    /// must not release). Throws <see cref="OperationCanceledException"/> when cancelled while waiting.
    /// </summary>
    public async ValueTask<bool> EnterAsync(bool priority, CancellationToken cancellationToken)
    {
        TaskCompletionSource<bool> turn;
        lock (gate)
        {
            if (free > 0)
            {
                free--;
                return true;
            }

            if (waiting >= maxWaiting)
            {
                return false;
            }

            turn = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            (priority ? trusted : others).Enqueue(turn);
            waiting++;
        }

        await using var registration = cancellationToken.Register(() =>
        {
            lock (gate)
            {
                if (turn.TrySetCanceled(cancellationToken))
                {
                    waiting--;
                }
            }
        }).ConfigureAwait(false);
        return await turn.Task.ConfigureAwait(false);
    }

    /// <summary>Gives a permit back: to the first trusted one waiting, else to the first other one.</summary>
    public void Release()
    {
        lock (gate)
        {
            while (trusted.TryDequeue(out var next) || others.TryDequeue(out next))
            {
                if (next.TrySetResult(true))
                {
                    waiting--;
                    return;
                }
            }

            free++;
        }
    }
}
