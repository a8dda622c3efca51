namespace Center.CardGame;

/// <summary>A group of cards played together: the main cards and the cards played with them.</summary>
public sealed class TBQFCards
{
    public int seat;

    /// <summary>The kind of the group, a text chosen by the server and passed on unchanged.</summary>
    public string type = string.Empty;
    public List<TBQFCard> main = [];
    public List<TBQFCard> with = [];
}
