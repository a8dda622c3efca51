namespace Center.Mahjong;

/// <summary>One seat's vote on breaking up a desk.</summary>
public sealed class BreakBoardDetail
{
    public int seat = -1;
    public string nickname = string.Empty;

    /// <summary>The seat has voted.</summary>
    public bool selected;

    /// <summary>Its vote.</summary>
    public bool choose;
}
