namespace Center.Agent;

/// <summary>One sale of room cards to a player, an entry of <see cref="User.records"/>.</summary>
public sealed class BuyRecord
{
    /// <summary>When the cards were sold, as display text (the answer's date-time number through <see cref="Home.ChangeToDataTime"/>).</summary>
    public string time = "2000-01-01 00:00:00";

    /// <summary>Account of the agent who sold them; "无" when the answer names none.</summary>
    public string admin = "无";

    /// <summary>Number of cards sold.</summary>
    public int card;

    public override string ToString() => $"{time} {admin} {card}";
}
