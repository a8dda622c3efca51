namespace Center.Mahjong;

/// <summary>The vote on breaking up a desk, for both games: who asked, and one detail per seat.</summary>
public sealed class BreakBoard
{
    public bool show;

    /// <summary>Seat that asked for the break-up.</summary>
    public int seat;

    /// <summary>Nickname of the player who asked.</summary>
    public string nickname = string.Empty;
    public string words = string.Empty;
    public int time;

    /// <summary>One vote per seat, in the order the server listed them.</summary>
    public List<BreakBoardDetail> details = [];
}
