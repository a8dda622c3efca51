using System.Globalization;

namespace App.Records;

/// <summary>
/// How much one export or chart may fetch: the pages and the lines of one kind over one period. A period the first
/// answer says is bigger, or whose pages bring more lines, is refused with <see cref="Reason"/> before anything more
/// is asked, so a server that claims endless pages cannot keep the app fetching.
/// </summary>
/// <param name="MaxPages">Pages at most; above 0.</param>
/// <param name="MaxLines">Lines at most; above 0.</param>
public readonly record struct RecordsLimit(int MaxPages, int MaxLines)
{
    /// <summary>A thousand pages and two hundred thousand lines: years of an agent's sales, a few tens of megabytes.</summary>
    public static RecordsLimit Default { get; } = new(1_000, 200_000);

    /// <summary>The hint of a period over the limit.</summary>
    public string Reason =>
        "记录过多（最多" + MaxPages.ToString(CultureInfo.InvariantCulture) + "页、" + MaxLines.ToString(CultureInfo.InvariantCulture) + "条），请缩短时间范围";
}
