namespace Center.Mahjong;

/// <summary>The result of a round or of the whole game, one line per seat.</summary>
public sealed class TBMJResult
{
    /// <summary>Show the round's result.</summary>
    public bool smallShow;

    /// <summary>Show the game's result.</summary>
    public bool bigShow;
    public int owner;
    public int around = 8;
    public int cround = 1;
    public int niao;
    public int card;

    /// <summary>Exactly four lines, slot i for the server's line i; a line the server did not send stays fresh.</summary>
    public TBMJResultPlayer[] players = [new(), new(), new(), new()];
    public List<int> cards = [];
}
