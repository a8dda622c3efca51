namespace App.Records;

/// <summary>
/// Every line of one kind over one period, fetched page after page: the period as the server answered it (a start
/// of 0 comes back as the agent's first day), the server's figures for the whole period, and the lines in the
/// order the pages hold them (newest first). Filled by <see cref="RecordsFetch"/>; not changed once complete.
/// </summary>
public sealed class RecordSet
{
    public RecordSet(int kind, long start, long end, int pages, int lineCount, int total)
    {
        Kind = kind;
        Start = start;
        End = end;
        Pages = pages;
        LineCount = lineCount;
        Total = total;
    }

    /// <summary>Record kind, 1 to 5.</summary>
    public int Kind { get; }

    /// <summary>Start of the period, a date-time number.</summary>
    public long Start { get; }

    /// <summary>End of the period, a date-time number.</summary>
    public long End { get; }

    /// <summary>Number of pages the server said the period has.</summary>
    public int Pages { get; }

    /// <summary>Number of lines the server said the period has.</summary>
    public int LineCount { get; }

    /// <summary>The server's cumulative figure over the period.</summary>
    public int Total { get; }

    /// <summary>The lines, page after page.</summary>
    public List<RecordLine> Lines { get; } = [];
}
