namespace App.Records;

/// <summary>
/// One bar of the sales chart: the days it covers (both included), the sum of its positive figures (drawn above
/// the axis), the sum of its negative ones (take-backs, drawn below) and its number of lines.
/// </summary>
public readonly record struct ChartBucket(DateOnly First, DateOnly Last, long Up, long Down, int Lines)
{
    /// <summary>The bar's net figure.</summary>
    public long Net => Up + Down;
}
