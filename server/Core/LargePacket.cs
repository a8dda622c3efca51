namespace Server.Core;

/// <summary>
/// The gathering slot and the time limit of the big packet a session is reading: once a slot is held the rest
/// of the packet must arrive within <see cref="Time"/>, so that slow senders cannot keep the slots from others.
/// Used by one read loop at a time.
/// </summary>
internal sealed class LargePacket : IDisposable
{
    public static readonly TimeSpan Time = TimeSpan.FromSeconds(10);

    private RequestDecoder.Permit permit;
    private CancellationTokenSource? deadline;

    public bool Held => deadline is not null;

    /// <summary>Cancelled when the packet took too long; none while no permit is held.</summary>
    public CancellationToken Deadline => deadline?.Token ?? CancellationToken.None;

    public bool TimedOut => deadline?.IsCancellationRequested == true;

    public async ValueTask EnterAsync(RequestDecoder requests, TimeProvider clock, bool trusted, long at, CancellationToken aborted)
    {
        permit = await requests.EnterGatherAsync(trusted, at, aborted).ConfigureAwait(false);
        deadline = new CancellationTokenSource(Time, clock);
    }

    public void Dispose() => Leave();

    /// <summary>Gives the permit back, if one is held.</summary>
    public void Leave()
    {
        if (deadline is null)
        {
            return;
        }

        permit.Dispose();
        permit = default;
        deadline.Dispose();
        deadline = null;
    }
}
