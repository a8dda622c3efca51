using System.Globalization;

namespace App.Records;

/// <summary>
/// The bars of the sales chart for a <see cref="RecordSet"/>: one per day of the period, empty days included, or,
/// for a period of more than <see cref="DayLimit"/> days, one per calendar week (Monday to Sunday, the first and
/// last cut to the period). A period so long that its weeks would pass <see cref="MaxBars"/> takes several weeks per
/// bar. Every line with a readable time falls into exactly one bar, so the bars add up to the lines' sum.
/// </summary>
public sealed class SalesChartData
{
    /// <summary>Periods of up to this many days draw one bar per day.</summary>
    public const int DayLimit = 60;

    /// <summary>The most bars a chart draws.</summary>
    public const int MaxBars = 60;

    private SalesChartData(int kind, DateOnly first, DateOnly last, int daysPerBar, ChartBucket[] buckets, int skipped)
    {
        Kind = kind;
        First = first;
        Last = last;
        DaysPerBar = daysPerBar;
        Buckets = buckets;
        Skipped = skipped;
        foreach (var bucket in buckets)
        {
            Up += bucket.Up;
            Down += bucket.Down;
            MaxUp = Math.Max(MaxUp, bucket.Up);
            MaxDown = Math.Max(MaxDown, -bucket.Down);
        }
    }

    public int Kind { get; }

    /// <summary>First day of the period.</summary>
    public DateOnly First { get; }

    /// <summary>Last day of the period.</summary>
    public DateOnly Last { get; }

    /// <summary>1 for a bar per day, 7 or a multiple for weeks.</summary>
    public int DaysPerBar { get; }

    public bool Weekly => DaysPerBar > 1;

    public IReadOnlyList<ChartBucket> Buckets { get; }

    /// <summary>Sum of the positive figures.</summary>
    public long Up { get; }

    /// <summary>Sum of the negative figures (0 or less).</summary>
    public long Down { get; }

    /// <summary>The period's total: every bar's net figure added up.</summary>
    public long Total => Up + Down;

    /// <summary>The tallest bar above the axis.</summary>
    public long MaxUp { get; }

    /// <summary>The deepest bar below the axis, as a positive number.</summary>
    public long MaxDown { get; }

    /// <summary>Lines whose time reads as no date; they are in no bar.</summary>
    public int Skipped { get; }

    /// <summary>The bars of <paramref name="set"/>.</summary>
    public static SalesChartData Build(RecordSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var days = new List<(DateOnly Day, int Num)>(set.Lines.Count);
        var skipped = 0;
        foreach (var line in set.Lines)
        {
            if (TryDay(line.Time, out var day))
            {
                days.Add((day, line.Num));
            }
            else
            {
                skipped++;
            }
        }
        if (!TryDay(set.Start, out var first))
        {
            first = days.Count > 0 ? days.Min(d => d.Day) : default;
        }

        if (!TryDay(set.End, out var last))
        {
            last = days.Count > 0 ? days.Max(d => d.Day) : first;
        }

        if (last < first)
        {
            (first, last) = (last, first);
        }

        var span = last.DayNumber - first.DayNumber + 1;
        int perBar;
        DateOnly origin;
        if (span <= DayLimit)
        {
            perBar = 1;
            origin = first;
        }
        else
        {
            origin = first.AddDays(-(((int)first.DayOfWeek + 6) % 7));
            var weeks = (last.DayNumber - origin.DayNumber) / 7 + 1;
            perBar = 7 * ((weeks + MaxBars - 1) / MaxBars);
        }
        var count = (last.DayNumber - origin.DayNumber) / perBar + 1;
        var up = new long[count];
        var down = new long[count];
        var lines = new int[count];
        foreach (var (day, num) in days)
        {
            // A line outside the period (the server's clock against ours) goes to the nearest bar.
            var at = Math.Clamp((day.DayNumber - origin.DayNumber) / perBar, 0, count - 1);
            if (num >= 0)
            {
                up[at] += num;
            }
            else
            {
                down[at] += num;
            }

            lines[at]++;
        }
        var buckets = new ChartBucket[count];
        for (var i = 0; i < count; i++)
        {
            var from = origin.AddDays(i * perBar);
            var to = from.AddDays(perBar - 1);
            buckets[i] = new ChartBucket(from < first ? first : from, to > last ? last : to, up[i], down[i], lines[i]);
        }
        return new SalesChartData(set.Kind, first, last, perBar, buckets, skipped);
    }

    /// <summary>The day of a date-time number (yyMMddHHmmss, the year 2000 + yy).</summary>
    public static bool TryDay(long time, out DateOnly day) => DateTimeNumber.TryDay(time, out day);
}
