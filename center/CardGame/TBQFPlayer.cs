namespace Center.CardGame;

/// <summary>One seat of a card-game desk, or the player in it. A fresh record stands for an empty seat.</summary>
public sealed class TBQFPlayer
{
    public bool success;
    public string reason = string.Empty;

    /// <summary>Nobody sits here.</summary>
    public bool empty = true;
    public bool ready;
    public long id;
    public string ip = string.Empty;
    public string nickname = string.Empty;
    public string headimgurl = string.Empty;
    public int sex;
    public int seat = -1;

    /// <summary>Set only by the deal message.</summary>
    public int qiecardseat = -1;
    public int status;
    public int rank;
    public int cscore;
    public int cbombscore;
    public int ascore;
    public int abombscore;

    /// <summary>The value the player sent as "x" when creating or entering the desk.</summary>
    public float x;

    /// <summary>The value the player sent as "y" when creating or entering the desk.</summary>
    public float y;

    /// <summary>The hand.</summary>
    public List<TBQFCard> cards = [];
    public TBQFCards downcards = new();

    /// <summary>Set only by the deal message.</summary>
    public TBQFCard qiecard = new(0, 0, 0);
}
