namespace Center.Mahjong;

/// <summary>One seat of a mahjong desk, or the player in it. A fresh record stands for an empty seat.</summary>
public sealed class TBMJPlayer
{
    public bool success;
    public string reason = string.Empty;

    /// <summary>Nobody sits here.</summary>
    public bool empty = true;

    /// <summary>Player ID.</summary>
    public long id;
    public string ip = string.Empty;
    public string nickname = string.Empty;

    /// <summary>Avatar address.</summary>
    public string headimgurl = string.Empty;
    public int sex;
    public int seat;
    public bool ready;
    public int score;
    public int status;

    /// <summary>The player has declared ready.</summary>
    public bool baoting;
    public string words = string.Empty;

    /// <summary>The value the player sent as "x" when creating or entering the desk.</summary>
    public float x;

    /// <summary>The value the player sent as "y" when creating or entering the desk.</summary>
    public float y;
    public List<int> handcards = [];
    public List<int> downcards = [];

    /// <summary>The melds the player has laid down.</summary>
    public List<TBMJHua> downhuas = [];

    /// <summary>The choices offered to the player; a fresh board (its <c>show</c> false) when none are offered.</summary>
    public TBMJSelectBoard selectBoard = new();
}
