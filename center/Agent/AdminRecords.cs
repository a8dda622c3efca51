namespace Center.Agent;

/// <summary>
/// One page of the signed-in agent's records of one kind over a period: the answer of
/// <see cref="Home.SearchRecords(long, long, int, int)"/>. Every key is read whatever "success" says; a key the
/// answer lacks keeps the initial value (an absent array reads as empty). Times stay date-time numbers
/// (yyMMddHHmmss); nothing is sorted, filtered or converted. Made fresh by each answer; it belongs to the object
/// that receives it.
/// </summary>
/// <remarks>
/// The four lists are parallel (line i is <c>times[i]</c>, <c>ids[i]</c>, <c>accounts[i]</c>, <c>nums[i]</c>, as far
/// as the kind uses each list) but each keeps the length of its own array: kinds 1 and 4 carry empty
/// <see cref="ids"/> and <see cref="accounts"/>, and a reader must bound every index by the list it reads.
/// </remarks>
public sealed class AdminRecords
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>Start of the period searched, a date-time number.</summary>
    public long start;

    /// <summary>End of the period searched, a date-time number.</summary>
    public long end;

    /// <summary>Record kind, 1 to 5.</summary>
    public int type;

    /// <summary>Number of this page, counted from 1.</summary>
    public int page;

    /// <summary>Number of pages.</summary>
    public int tpage;

    /// <summary>A further count the server sends with the page ("tline"); the agent app does not show it.</summary>
    public int tline;

    /// <summary>Cumulative figure over the whole period.</summary>
    public int total;

    /// <summary>Time of each line, a date-time number.</summary>
    public List<long> times = [];

    /// <summary>Number of each line (room cards).</summary>
    public List<int> nums = [];

    /// <summary>Player ID of each line, where the kind has one.</summary>
    public List<long> ids = [];

    /// <summary>Account (or, for kind 2, the player's URL-escaped nickname) of each line.</summary>
    public List<string> accounts = [];

    public override string ToString() =>
        $"success={success} reason={reason} start={start} end={end} type={type} page={page}/{tpage} tline={tline} total={total} lines={times.Count},{nums.Count},{ids.Count},{accounts.Count}";
}
