using Center.Mahjong;

namespace Center.CardGame;

/// <summary>
/// One card-game desk as the receiving client sees it: the options chosen at creation, the state of the hand and
/// one entry per seat. Made fresh by each answer; the receiver owns it and everything it holds.
/// </summary>
public sealed class TBQFDesk
{
    public bool success;
    public string reason = string.Empty;

    /// <summary>Desk number.</summary>
    public int desk;
    public bool astart;
    public bool cstart;
    public bool minus67;
    public int losestyle = 46;
    public int xi = 100;
    public bool bombplus;
    public int owner;
    public int order = -1;
    public int pre;
    public int can = 1;
    public int turn = -1;

    /// <summary>The receiving client's own seat.</summary>
    public int yourseat;

    /// <summary>One entry per seat, indexed by seat number; an unoccupied seat holds a player whose <c>empty</c> is true and <c>seat</c> -1.</summary>
    public List<TBQFPlayer> players = [];

    /// <summary>Not filled from a desk message.</summary>
    public List<TBQFCard> cards6 = [];
    public int down5s;
    public int down10s;
    public int down13s;
    public int round = 1;
    public int qieseat = -1;
    public int qienum = -1;

    /// <summary>Server that holds the desk; set only by a refused enter answer.</summary>
    public string server = "0.0.0.0";

    /// <summary>Port of <see cref="server"/>; set only by a refused enter answer.</summary>
    public int port;

    /// <summary>The vote on breaking the desk up; a fresh board (its <c>show</c> false) when no vote is under way.</summary>
    public BreakBoard breakBoard = new();
}
