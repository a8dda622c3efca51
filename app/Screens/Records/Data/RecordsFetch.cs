using Center.Agent;

namespace App.Records;

/// <summary>
/// Fetches every page of one kind over one period, one request at a time: page 1 with the period as given, then
/// page after page with the period the first answer names, until the number of pages that answer gave. Each answer
/// is handed in through <see cref="Take"/>; the lines gather in a <see cref="RecordSet"/>.
/// </summary>
/// <remarks>
/// Main thread only; nothing here waits. A period whose lines change while it is fetched (another page count, line
/// count or total in a later answer, or fewer lines than counted) fails with <see cref="ChangedReason"/> rather than
/// hand on a set with a line missing or twice. The answer to a request still out when the fetch was cancelled is
/// dropped when it comes, and a fetch started in the meantime sends its first request only then, so that no two
/// requests are ever out at once and no answer is taken for another fetch's. A period over the
/// <see cref="RecordsLimit"/> fails with its reason. A fetch that fails, is cancelled or loses its connection lets
/// go of the lines it gathered.
/// </remarks>
public sealed class RecordsFetch
{
    /// <summary>The reason of a failure when the pages changed under the fetch.</summary>
    public const string ChangedReason = "导出期间记录有变动，请重新导出";

    /// <summary>The reason of a refusal that came without one.</summary>
    public const string RefusedReason = "获取记录失败";

    /// <summary>Asks the server for one page; false when the request cannot go out (not signed in).</summary>
    public delegate bool PageSender(long start, long end, int kind, int page);

    private readonly PageSender send;
    private readonly RecordsLimit limit;
    private int kind;
    private long start;
    private long end;
    private bool awaiting;
    private bool staleOut;
    private bool firstPending;

    /// <exception cref="ArgumentOutOfRangeException">A bound of <paramref name="limit"/> is not above 0.</exception>
    public RecordsFetch(PageSender send, RecordsLimit? limit = null)
    {
        this.send = send ?? throw new ArgumentNullException(nameof(send));
        this.limit = limit ?? RecordsLimit.Default;
        if (this.limit.MaxPages <= 0 || this.limit.MaxLines <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(limit), this.limit, $"{nameof(RecordsFetch)}: the limit's pages and lines must be above 0.");
        }
    }

    /// <summary>What one fetch may gather.</summary>
    public RecordsLimit Limit => limit;

    public FetchState State { get; private set; }

    /// <summary>Pages taken so far.</summary>
    public int Fetched { get; private set; }

    /// <summary>Pages in all, from the first answer; 0 before it and once the lines are let go.</summary>
    public int Pages => Result?.Pages ?? 0;

    /// <summary>The lines gathered; complete when <see cref="State"/> is <see cref="FetchState.Done"/>, null after a failure, a cancel or a loss.</summary>
    public RecordSet? Result { get; private set; }

    /// <summary>Why the fetch failed; empty otherwise.</summary>
    public string Reason { get; private set; } = string.Empty;

    /// <summary>The kind being fetched.</summary>
    public int Kind => kind;

    /// <summary>True while pages are still to come.</summary>
    public bool Busy => State == FetchState.Fetching;

    /// <summary>Starts over for <paramref name="recordKind"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    /// <exception cref="InvalidOperationException">A fetch is running.</exception>
    public void Start(int recordKind, long from, long to)
    {
        if (Busy)
        {
            throw new InvalidOperationException($"{nameof(RecordsFetch)}.{nameof(Start)}: a fetch is running; cancel it first.");
        }

        kind = recordKind;
        start = from;
        end = to;
        Result = null;
        Fetched = 0;
        Reason = string.Empty;
        State = FetchState.Fetching;
        if (staleOut)
        {
            firstPending = true;
        }
        else
        {
            Ask(1);
        }
    }

    /// <summary>Takes the answer to the request that is out.</summary>
    public void Take(AdminRecords answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (staleOut)
        {
            staleOut = false;
            if (firstPending)
            {
                firstPending = false;
                Ask(1);
            }
            return;
        }
        if (!Busy || !awaiting)
        {
            return;
        }

        awaiting = false;
        if (!answer.success)
        {
            Fail(answer.reason.Length > 0 ? answer.reason : RefusedReason);
            return;
        }
        var expected = Fetched + 1;
        if (Result is null)
        {
            if (answer.tpage > limit.MaxPages || answer.tline > limit.MaxLines)
            {
                Fail(limit.Reason);
                return;
            }
            Result = new RecordSet(kind, answer.start, answer.end, answer.tpage, answer.tline, answer.total);
            start = answer.start;
            end = answer.end;
        }
        else if (answer.tpage != Result.Pages || answer.tline != Result.LineCount || answer.total != Result.Total
            || answer.start != start || answer.end != end)
        {
            Fail(ChangedReason);
            return;
        }
        if (answer.page != expected || answer.type != kind)
        {
            Fail(ChangedReason);
            return;
        }
        if (Result.Lines.Count + answer.times.Count > limit.MaxLines)
        {
            Fail(limit.Reason);
            return;
        }
        Add(Result, answer);
        Fetched = expected;
        if (Fetched < Result.Pages)
        {
            Ask(Fetched + 1);
            return;
        }
        if (Result.Lines.Count != Result.LineCount)
        {
            Fail(ChangedReason);
            return;
        }
        State = FetchState.Done;
    }

    /// <summary>Stops the fetch; the answer still out is dropped when it comes.</summary>
    public void Cancel()
    {
        if (!Busy)
        {
            return;
        }

        if (awaiting)
        {
            staleOut = true;
        }

        firstPending = false;
        awaiting = false;
        Result = null;
        State = FetchState.Cancelled;
    }

    /// <summary>The connection dropped: no answer is coming any more.</summary>
    public void ConnectionLost()
    {
        staleOut = false;
        firstPending = false;
        awaiting = false;
        if (Busy)
        {
            Result = null;
            State = FetchState.Lost;
        }
    }

    private void Ask(int page)
    {
        if (!send(start, end, kind, page))
        {
            ConnectionLost();
            return;
        }
        awaiting = true;
    }

    private void Fail(string reason)
    {
        Reason = reason;
        Result = null;
        State = FetchState.Failed;
    }

    // Line i of a page is times[i] with the other lists' entry i, as far as each list reaches.
    private static void Add(RecordSet set, AdminRecords page)
    {
        var times = page.times;
        for (var i = 0; i < times.Count; i++)
        {
            set.Lines.Add(new RecordLine(
                times[i],
                i < page.ids.Count ? page.ids[i] : 0,
                i < page.accounts.Count ? page.accounts[i] : string.Empty,
                i < page.nums.Count ? page.nums[i] : 0));
        }
    }
}
