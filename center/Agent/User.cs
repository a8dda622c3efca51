namespace Center.Agent;

/// <summary>
/// A player as an agent sees him: the answer of <see cref="Home.SearchUser(long)"/>. Made fresh by each answer;
/// it belongs to the object that receives it. Everything but <see cref="success"/> and <see cref="reason"/> is
/// read only from a successful answer; a key the answer lacks keeps the initial value.
/// </summary>
public sealed class User
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer, shown when the lookup failed; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>Player ID.</summary>
    public long id;

    /// <summary>Avatar address; the text "null" when the player has none.</summary>
    public string head = string.Empty;

    /// <summary>Nickname as it travels (URL-escaped); the screens unescape it.</summary>
    public string nickname = string.Empty;

    /// <summary>Room cards the player holds.</summary>
    public int card;

    /// <summary>Room cards sold to the player, one entry per sale, in the server's order.</summary>
    public List<BuyRecord> records = [];

    public override string ToString() => $"success={success} reason={reason} id={id} card={card} records={records.Count}";
}
