namespace Center.Mahjong;

/// <summary>A message sent at the table; its codes are the game client's.</summary>
public sealed class Interaction
{
    public int type = -1;

    /// <summary>Sender's seat.</summary>
    public int seat = -1;
    public int num = -1;
    public string content = string.Empty;
}
