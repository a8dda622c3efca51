namespace Center.Mahjong;

/// <summary>The choices offered to one seat after a discard or a draw, the melds sorted by kind.</summary>
public sealed class TBMJSelectBoard
{
    /// <summary>The board is to be shown.</summary>
    public bool show;
    public int seat = -1;
    public int deSeat = -1;
    public int card;

    /// <summary>Declaring ready is offered.</summary>
    public bool baoting;

    /// <summary>Winning is offered.</summary>
    public bool hu;

    /// <summary>Melds of type 32.</summary>
    public List<TBMJHua> pengs = [];

    /// <summary>Melds of type 123.</summary>
    public List<TBMJHua> chis = [];

    /// <summary>Melds of type 42 or 43.</summary>
    public List<TBMJHua> minggangs = [];

    /// <summary>Melds of type 44.</summary>
    public List<TBMJHua> angangs = [];
}
