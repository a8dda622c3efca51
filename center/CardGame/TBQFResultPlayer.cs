namespace Center.CardGame;

/// <summary>One seat's line of a card-game result. <see cref="id"/>, <see cref="nickname"/> and <see cref="seat"/> are not filled from the server's line.</summary>
public sealed class TBQFResultPlayer
{
    public long id;
    public string nickname = string.Empty;
    public int seat;
    public int rank = 1;
    public int rankscore;
    public int cscore;
    public int cbombscore;
    public int ascore;
    public int abombscore;
    public int winnerscore;
    public int score45;
    public int result;
    public List<TBQFCard> cards = [];
}
