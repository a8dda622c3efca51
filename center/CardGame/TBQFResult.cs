namespace Center.CardGame;

/// <summary>The result of a hand or of the whole game, one line per seat.</summary>
public sealed class TBQFResult
{
    public bool smallShow;
    public bool bigShow;
    public int owner;
    public int round = 1;
    public int breakseat = -1;

    /// <summary>Exactly three lines, slot i for the server's line i; a line is identified by its slot.</summary>
    public TBQFResultPlayer[] players = [new(), new(), new()];
    public List<TBQFCard> cards6 = [];
}
