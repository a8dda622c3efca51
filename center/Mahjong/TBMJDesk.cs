namespace Center.Mahjong;

/// <summary>
/// One mahjong desk as the receiving client sees it: the rules chosen at creation, the state of the round and one
/// entry per seat. Made fresh by each answer or event; the receiver owns it and everything it holds.
/// </summary>
public sealed class TBMJDesk
{
    public bool success;
    public string reason = string.Empty;

    /// <summary>Desk number.</summary>
    public int desk;
    public int owner;

    /// <summary>Number of rounds of the game.</summary>
    public int around;

    /// <summary>Current round.</summary>
    public int cround;

    /// <summary>Rule value chosen at creation.</summary>
    public int up;
    public bool menqing;
    public bool menqingjiangjiangpao = true;
    public bool qiaoxi;
    public bool kaqiao;

    /// <summary>The receiving player's own seat.</summary>
    public int yseat;

    /// <summary>Tiles left in the wall.</summary>
    public int left;
    public int order = -1;
    public int outSeat = -1;
    public int pointSeat = -1;
    public int pointCard = -1;

    /// <summary>Server that holds the desk; set only by a refused enter answer.</summary>
    public string server = "0.0.0.0";

    /// <summary>Port of <see cref="server"/>; set only by a refused enter answer.</summary>
    public int port;

    /// <summary>One entry per seat, indexed by seat number; an unoccupied seat holds a player whose <c>empty</c> is true.</summary>
    public List<TBMJPlayer> players = [];

    /// <summary>The vote on breaking the desk up; a fresh board (its <c>show</c> false) when no vote is under way.</summary>
    public BreakBoard breakBoard = new();
}
