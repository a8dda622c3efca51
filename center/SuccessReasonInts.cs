namespace Center;

/// <summary>A result with a list of 32-bit numbers besides the success flag and the reason.</summary>
public sealed class SuccessReasonInts
{
    public bool success;
    public string reason = string.Empty;
    public List<int> ints = [];

    /// <summary>An empty result: not successful, no reason, no numbers.</summary>
    public SuccessReasonInts()
    {
    }

    /// <summary>A result holding its own copy of <paramref name="ints"/> (null reads as no numbers).</summary>
    public SuccessReasonInts(bool success, string reason, IEnumerable<int>? ints)
    {
        this.success = success;
        this.reason = reason ?? string.Empty;
        if (ints is not null)
        {
            this.ints.AddRange(ints);
        }
    }

    public override string ToString() => $"success={success} reason={reason} ints=[{string.Join(",", ints)}]";
}
