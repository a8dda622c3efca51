namespace Load;

/// <summary>Counters shared by every connection of a run; updated with interlocked operations from any thread.</summary>
internal sealed class LoadStats
{
    public long Sent;
    public long Answered;
    public long WrongAnswers;
    public long Unanswered;
    public long ConnectionsLost;
    public long SignInFailures;

    public long Read(ref long counter) => Interlocked.Read(ref counter);
}
