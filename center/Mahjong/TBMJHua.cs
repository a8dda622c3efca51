namespace Center.Mahjong;

/// <summary>One meld: a claimed or concealed set of tiles.</summary>
public sealed class TBMJHua
{
    public bool success;
    public string reason = string.Empty;

    /// <summary>Seat that holds the meld.</summary>
    public int seat = -1;

    /// <summary>The other seat involved.</summary>
    public int deSeat = -1;

    /// <summary>Meld type code: 32 pong, 123 chow, 42 and 43 exposed kong, 44 concealed kong; others are the server's.</summary>
    public int type;
    public List<int> cards = [];
}
