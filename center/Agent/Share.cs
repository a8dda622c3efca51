namespace Center.Agent;

/// <summary>
/// An agent's commission share: the answer of <see cref="Home.SearchShare(string)"/>. Every key is read whatever
/// "success" says; a key the answer lacks keeps the initial value (an absent array reads as empty). Made fresh by
/// each answer; it belongs to the object that receives it.
/// </summary>
public sealed class Share
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>Room cards sold.</summary>
    public int sell;

    /// <summary>Current commission rate, in percent.</summary>
    public int rate;

    /// <summary>Commission earned so far, in room cards.</summary>
    public int share;

    /// <summary>Account column of the entry list, every element of "accounts" in order.</summary>
    public List<string> accounts = [];

    /// <summary>
    /// Time column of the entry list, every element of "times" in order, as the server wrote it. Entry i is
    /// (<see cref="accounts"/>[i], <see cref="times"/>[i]); the two lists keep their own lengths when the answer's
    /// arrays differ, so a reader pairs only the first <c>Math.Min</c> of both.
    /// </summary>
    public List<string> times = [];

    public override string ToString() => $"success={success} reason={reason} sell={sell} rate={rate} share={share} accounts={accounts.Count} times={times.Count}";
}
